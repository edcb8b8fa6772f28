using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Flow;

/// <summary>A returning player's start whose selected song has to come from the content server.</summary>
public sealed class StartupTests
{
    private const string Dead = "http://127.0.0.1:9/";

    /// <summary>A first launch that leaves a returning player whose selected song is a remote one; the game is stopped.</summary>
    private static string ReturningWithRemoteSong(LoopHost loop)
    {
        loop.UntilPlaying();
        string song = LoopHost.RemoteSongs()[0];
        GameManager.Instance!.configCenter.IsNewPlayer = false;
        SecurePrefs.Store.SetString("SelectedMusic", song);
        SecurePrefs.Store.Save();
        loop.Stop();
        return song;
    }

    [Theory]
    // network reachable (the server comes back) / offline with the returning player's allowance of 1
    [InlineData(NetworkReachability.ViaLocalArea)]
    [InlineData(NetworkReachability.NotReachable)]
    public void A_start_whose_song_cannot_be_fetched_keeps_retrying_the_same_song_until_it_arrives(NetworkReachability reach)
    {
        using var loop = new LoopHost(new() { ["content:host"] = Dead }, autoplay: false);
        string song = ReturningWithRemoteSong(loop);
        loop.Start(new() { ["content:host"] = Dead }, autoplay: false, reach: reach);
        loop.UntilScene("LoadingHall", 5);
        int frames = 0;
        int Failures() => loop.Events("startAPP_loading").Count(e => e.data.GetValueOrDefault("view_state") == "错误原因：error_JsonFail");
        // transfers of one song start a real second apart: wait for the failures, not for the stepped clock
        loop.Until(() => ++frames % 20 == 0 && Failures() >= 3, 30, "three failed chart loads");
        Assert.Equal("LoadingHall", loop.Scene);
        Assert.Equal(1, GameManager.Instance!.checkLoginTime);
        Assert.Equal(song, SecurePrefs.Store.GetString("SelectedMusic", ""));

        using var server = new ContentServer(Path.Combine(LoopHost.Assets, "remote")).Start(0);
        ContentHost.Host = server.BaseUrl;
        Assert.Equal(song, loop.UntilPlaying(30).musicId);
    }
}

public sealed class StartRoutingTests
{
    [Theory]
    // value, new player -> stored value, scene opened (null: none)
    [InlineData("home", false, "home", "MusicHall")]
    [InlineData("level", false, "level", "MainGame")]
    [InlineData("home", true, "home", null)]        // a new player is not routed
    [InlineData("shop", false, null, null)]         // not a routing value: refused
    public void The_routing_value_is_stored_and_sends_a_returning_player_to_the_hall_or_a_song(string value, bool newPlayer, string? stored, string? scene)
    {
        using var loop = new LoopHost(autoplay: false);
        loop.UntilPlaying();
        GameManager.Instance!.configCenter.IsNewPlayer = newPlayer;
        SceneManager.LoadScene("LoadingGame");   // somewhere neither route leads
        loop.UntilScene("LoadingGame", 2);
        StartRouting.SetLoadScene(value);
        loop.Host.Step(1 / 30f);
        Assert.Equal(stored, Prefs.HasKey(StartRouting.Key) ? Prefs.GetString(StartRouting.Key, "") : null);
        Assert.Equal(scene ?? "LoadingGame", SceneManager.PendingSceneName ?? loop.Scene);
    }
}
