/*
 * Plays the game from first launch into a second song and checks what each scene leaves behind.
 * LoopHost drives the clock, and each wait has a limit after which the test fails. The managers
 * are reached through static instances that belong to the current scene or game, so
 * MainGameManager.Instance is read again after the second song loads.
 */
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;
using Keyfall.Game.Progress.Settlement;

namespace Keyfall.Game.Tests.Flow;

/// <summary>Whole runs of the game loop: start-up, play, results, the next song.</summary>
public sealed class GameLoopTests
{
    [Fact]
    public void A_first_launch_plays_the_new_player_song_settles_it_and_goes_on_to_the_next_song()
    {
        using var loop = new LoopHost();
        loop.UntilScene("MainGame", 30);
        loop.Until(() => MainGameManager.Instance is { Ready: true }, 10, "the play scene");
        var gm = GameManager.Instance!;
        // Kept for the later comparisons, because SelectedMusic already names the next song by the
        // time the results are checked.
        string first = gm.NewPlayerMusic;
        Assert.Equal(first, MainGameManager.Instance!.musicId);
        var start = loop.Events("startAPP_loading").Select(e => e.data.GetValueOrDefault("view_state")).ToList();
        Assert.Equal("首帧", start[0]);
        Assert.Contains("尾帧", start);

        loop.UntilScene("Settlement", 600);
        var s = SettlementManager.Instance!;
        // Totals and labels are read only once the result is stored and the animation and flying
        // coins are done; earlier they could still be changing. The last argument only builds the
        // failure text.
        loop.Until(() => s.Stored && !s.if_played_animation && s.CoinsInFlight == 0, 20,
            "the settlement", () => $"(stored {s.Stored}, animating {s.if_played_animation}, coins {s.CoinsInFlight}, {s.status}, run {s.Run})");
        Assert.Equal("胜利", s.status);
        Assert.False(gm.configCenter.IsNewPlayer);
        // The default differs from the expected value, so a key that was never written fails the
        // check.
        Assert.Equal(0, Prefs.GetInt("freerevive", 1));
        int point = s.Run.Point;
        Assert.True(point > 0);
        Assert.Equal(point, SecurePrefs.GetInt(first, -1));
        // One settled song on a fresh profile makes the total, week and month sums equal its
        // points.
        Assert.Equal(point, PlayerCenter.Instance!.TotalPoint);
        Assert.Equal(point, PlayerCenter.Instance.WeekTotalPoint);
        Assert.Equal(point, PlayerCenter.Instance.MonthTotalPoint);
        Assert.Equal(3, CoinStarManager.Instance.StarNum);
        string next = s.nextSongId;
        Assert.NotEqual(first, next);
        Assert.True(SecurePrefs.GetInt(next, -1) >= 0, "the next song is unlocked");
        Assert.Equal(next, gm.SelectedMusic);
        Assert.True(s.returnBtn!.ActiveSelf);
        Assert.Equal(s.Run.Point.ToString(), s.Points!.Content);

        Assert.True(loop.Host.Click("nextBtn"));
        loop.UntilScene("LoadingGame", 5);
        loop.UntilScene("MainGame", 30);
        loop.Until(() => MainGameManager.Instance is { Ready: true }, 10, "the play scene");
        Assert.Equal(next, MainGameManager.Instance!.musicId);
        var loading = loop.Events("game_play_loading").Select(e => e.data.Keys.First() + "=" + e.data.Values.First()).ToList();
        Assert.Equal("view_state=首帧", loading[0]);
        // Loading times vary from run to run, so those entries are cut down to their key before
        // comparing.
        Assert.Equal(["view_state=end", "loading_time", "view_state=尾帧", "loading_time"],
            loading.TakeLast(4).Select(l => l.StartsWith("loading_time") ? "loading_time" : l));
    }
}
