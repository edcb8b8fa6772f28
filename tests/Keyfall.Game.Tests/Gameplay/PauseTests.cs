using Keyfall.Engine;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Tests.Flow;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Pause, resume on the countdown, retry and the way out: scripted on the headless host.</summary>
public class PauseTests
{
    // the first tile reaches the line at 5 s of audio: nothing is missed before the pause
    private static string Evenly(int count, int gapMs) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"time\":{5000 + i * gapMs},\"pressKey\":\"light\"}}")) + "]";

    private static void Press(PlayHarness h, Key k)
    {
        h.Host.KeyDown(k);
        h.Step();
        h.Host.KeyUp(k);
        h.Step();
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("focus")]
    public void A_pause_freezes_the_song_clock_and_the_field_until_the_countdown_ends(string how)
    {
        using var h = new PlayHarness(Evenly(40, 250), 14);
        h.Start();
        h.RunToAudio(1.5f);
        if (how == "escape") Press(h, Key.Escape); else { h.Host.Context.App.RaisePaused(true); h.Step(); }
        Assert.Equal(PlayPause.State.Menu, h.M.pause.Now);
        Assert.True(h.M.pausePanel!.ActiveSelf);
        float audio = h.AudioTime, field = h.M.FieldY;
        int judged = h.P.perfectCount + h.P.greatCount + h.P.missCount;
        h.Step(240); // four seconds in the menu
        Assert.Equal((audio, field), (h.AudioTime, h.M.FieldY));
        Assert.Equal(judged, h.P.perfectCount + h.P.greatCount + h.P.missCount);

        // the menu by keys: the first Down focuses "resume", Enter clicks it
        Press(h, Key.Down);
        Press(h, Key.Enter);
        Assert.Equal(PlayPause.State.Countdown, h.M.pause.Now);
        Assert.False(h.M.pausePanel.Find("card")!.ActiveSelf);
        h.Step(170); // under the three seconds of the countdown: still frozen
        Assert.Equal((audio, field), (h.AudioTime, h.M.FieldY));
        h.Step(15);
        Assert.Equal(PlayPause.State.Running, h.M.pause.Now);
        Assert.False(h.M.pausePanel.ActiveSelf);
        h.Step(60);
        Assert.InRange(h.AudioTime - audio, 0.9f, 1.1f);
        Assert.True(h.M.FieldY < field);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Escape_pauses_in_play_resumes_from_the_menu_and_before_the_start_goes_back_to_the_hall()
    {
        using (var h = new PlayHarness(Evenly(40, 250), 14))
        {
            h.Start();
            h.RunToAudio(1.2f);
            Press(h, Key.Escape);
            Assert.Equal(PlayPause.State.Menu, h.M.pause.Now);
            Press(h, Key.Escape);
            Assert.Equal(PlayPause.State.Countdown, h.M.pause.Now);
        }
        using (var h = new PlayHarness(Evenly(40, 250), 14))
        {
            SceneManager.Register("MusicHall", _ => { });
            Press(h, Key.Escape); // not started: nothing to pause, Escape is "back"
            Assert.Equal("MusicHall", SceneManager.ActiveSceneName);
        }
    }

    [Theory]
    [InlineData("key")]
    [InlineData("menu")]
    public void A_retry_goes_through_the_loading_scene_and_leaves_the_progress_store_untouched(string how)
    {
        using var loop = new LoopHost(autoplay: false);
        var m = loop.UntilPlaying();
        string song = m.musicId;
        // past the intro pages, then start
        loop.Until(() =>
        {
            if (m.newPlayerPanel is { ActiveSelf: true } || !m.spawning) { loop.Host.KeyDown(Key.Space); loop.Host.Step(1 / 30f); loop.Host.KeyUp(Key.Space); }
            return m.spawning && m.newPlayerPanel is not { ActiveSelf: true };
        }, 10, "the start");
        loop.Until(() => Audio.SoundManager.Instance!.GetSouceTime() > 1.5f, 10, "the song");
        Prefs.Save();
        var before = Snapshot(loop.Data);

        if (how == "key") loop.Host.KeyDown(Key.R);
        else { loop.Host.KeyDown(Key.Escape); loop.Host.Step(1 / 30f); loop.Host.KeyUp(Key.Escape); Assert.True(loop.Host.Click("pausePanel/card/retry")); }
        // straight to the loading scene: an abandoned run never reaches the results
        loop.UntilScene("LoadingGame", 2);
        loop.Host.KeyUp(Key.R);
        var again = loop.UntilPlaying();
        Assert.NotSame(m, again);
        Assert.Equal(song, again.musicId);
        Assert.False(again.spawning);
        Assert.Equal(1f, Time.TimeScale);
        Prefs.Save();
        Assert.Equal(before, Snapshot(loop.Data));
        Assert.DoesNotContain(loop.Events("level"), e => e.data.ContainsValue("胜利") || e.data.ContainsValue("失败"));
    }

    /// <summary>The progress store: preferences, the score files, the leaderboard bucket.</summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is "prefs.json" or "userPoint.json" or "weekScore.json" or "monthScore.json"
                        || f.Contains("board-bucket"))
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllText);
}
