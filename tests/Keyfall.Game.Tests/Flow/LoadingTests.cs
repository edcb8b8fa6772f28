using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Flow;

/// <summary>The song loading scene against a content host that is down, then up; and offline.</summary>
public sealed class LoadingTests
{
    private const string Dead = "http://127.0.0.1:9/";

    /// <summary>Starts the game with the content host down, waits for the first song and opens the loading scene for <paramref name="song"/>.</summary>
    private static LoadingMusic OpenLoading(LoopHost loop, string song, int? allowance = null)
    {
        loop.UntilPlaying();
        GameManager.Instance!.SelectedMusic = song;
        if (allowance is { } a) GameManager.Instance.checkLoginTime = a;
        SceneManager.LoadScene("LoadingGame");
        loop.UntilScene("LoadingGame", 2);
        return LoadingMusic.Instance!;
    }

    [Fact]
    public void A_song_that_cannot_be_fetched_is_retried_every_second_with_its_events_until_the_server_answers()
    {
        using var loop = new LoopHost(new() { ["content:host"] = Dead }, autoplay: false);
        loop.UntilPlaying();
        string song = LoopHost.RemoteSongs()[0];
        var loading = OpenLoading(loop, song);
        double start = Time.Now;
        loop.Until(() => loading.ChartRetries >= 3 && loading.ClipRetries >= 3, 20, "three retries");
        // one retry a second: a failing transfer takes real time, so the stepped clock only bounds the count from above
        double elapsed = Time.Now - start;
        Assert.InRange(loading.ChartRetries, 3, (int)elapsed + 1);
        Assert.InRange(loading.ClipRetries, 3, (int)elapsed + 1);
        Assert.Equal(song, loading.musicId);
        Assert.True(loading.progress <= 70, $"progress {loading.progress}");
        Assert.InRange(loading.lastIndex, 0, (int)Math.Round(0.7 * LoadingMusicScene.Segments));
        Assert.True(loading.networkPopup!.ActiveSelf);
        var states = loop.Events("game_play_loading").Select(e => e.data.GetValueOrDefault("view_state")).ToList();
        Assert.Equal(loading.ClipRetries, states.Count(s => s == "错误原因：error_musicFail"));
        Assert.Equal(loading.ChartRetries, states.Count(s => s == "错误原因：error_JsonFail"));
        Assert.Equal(loading.ClipRetries + loading.ChartRetries, states.Count(s => s == "加载错误"));

        using var server = new ContentServer(Path.Combine(LoopHost.Assets, "remote")).Start(0);
        ContentHost.Host = server.BaseUrl;
        var m = loop.UntilPlaying(30);
        Assert.Equal(song, m.musicId);
        Assert.Equal(100, loading.progress);
        var last = loop.Events("game_play_loading").TakeLast(4).Select(e => e.data.Keys.Single() + ":" + (e.data.Keys.Single() == "loading_time" ? "t" : e.data.Values.Single()));
        Assert.Equal(["view_state:end", "loading_time:t", "view_state:尾帧", "loading_time:t"], last);
    }

    [Theory]
    // the remote song's chart is already cached (only its audio fails) / nothing of it is on the device
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_with_the_allowance_used_up_falls_back_to_the_new_player_song_with_its_own_chart(bool chartCached)
    {
        string? song = null;
        using var loop = new LoopHost(new() { ["content:host"] = Dead }, autoplay: false, reach: NetworkReachability.NotReachable);
        loop.UntilPlaying();
        song = LoopHost.RemoteSongs()[0];
        if (chartCached)
        {
            var cached = GameManager.Instance!.musicCenter.chartInfos[song].CachePath;
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.Copy(Path.Combine(LoopHost.Assets, "remote", "json", song + ".json"), cached);
        }
        var gm = GameManager.Instance!;
        string newPlayer = gm.NewPlayerMusic;
        var loading = OpenLoading(loop, song, allowance: 0);
        var m = loop.UntilPlaying(30);
        Assert.Equal(newPlayer, m.musicId);
        Assert.Equal(newPlayer, gm.SelectedMusic);
        Assert.Equal(gm.musicCenter.chartLoader.GetChart(newPlayer), loading.json);
        Assert.Equal(newPlayer, m.clip!.Name);
        Assert.Equal(1, loading.ClipRetries);
    }
}

/// <summary>The plain song list that stands in for the hall.</summary>
public sealed class FallbackHallTests
{
    [Fact]
    public void It_lists_the_catalogue_and_starts_an_unlocked_song_through_the_loading_scene()
    {
        using var loop = new LoopHost(autoplay: false);
        loop.UntilPlaying();
        var gm = GameManager.Instance!;
        SceneManager.Register("SongList", FallbackHall.Build);
        SceneManager.LoadScene("SongList");
        loop.UntilScene("SongList", 2);
        loop.Host.Step(1 / 30f);
        var content = SceneManager.ActiveScene!.Root.Find("list/content")!;
        Assert.Equal(gm.musicCenter.musicIdList, content.Children.Select(c => c.Name));
        string locked = gm.musicCenter.musicIdList.First(id => content.Find(id + "/play") == null);
        Assert.NotNull(content.Find(locked + "/lock"));
        string first = gm.musicCenter.musicIdList[0];
        Assert.True(loop.Host.Click("list/content/" + first + "/play"));
        loop.UntilScene("LoadingGame", 2);
        Assert.Equal(first, loop.UntilPlaying().musicId);
    }
}

public sealed class LoadingCaptionTests
{
    [Theory]
    [InlineData("Loading", new[] { "L", "o", "a", "d", "i", "n", "g", ".", ".", "." })]
    [InlineData("加载中", new[] { "加", "载", "中", ".", ".", "." })]
    [InlineData("กำลังโหลด", new[] { "กำลังโหลด", ".", ".", "." })]      // Thai marks stay on their letters
    [InlineData("Đang tải", new[] { "Đ", "a", "n", "g", " ", "t", "ả", "i", ".", ".", "." })]
    public void The_caption_bounces_letter_by_letter_except_where_letters_join(string word, string[] pieces) =>
        Assert.Equal(pieces, LoadingMusicScene.Pieces(word));
}
