/*
 * Covers the song loading scene: its retries, its cover picture, its offline fallback, its caption
 * and its progress bar. The scene tests run the whole game through LoopHost with a content host
 * that does not answer, and pick a remote song so that loading cannot finish from local files.
 * OpenLoading brings the game to that point; the tests then read the LoadingMusic instance, which
 * they keep even after the play scene has replaced it. The caption and bar tests need no running
 * game: one calls a static method, the other builds five segments by hand.
 */
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Flow;

/// <summary>The song loading scene against a content host that is down, then up; and offline.</summary>
public sealed class LoadingTests
{
    /// <summary>
    /// A loopback address where nothing is expected to listen, so transfers fail without leaving
    /// the machine.
    /// </summary>
    private const string Dead = "http://127.0.0.1:9/";

    /// <summary>Starts the game with the content host down, waits for the first song and opens the loading scene for <paramref name="song"/>.</summary>
    private static LoadingMusic OpenLoading(LoopHost loop, string song, int? allowance = null)
    {
        loop.UntilPlaying();
        // The selection has to be set before the scene loads, because it tells the loading scene
        // which song to fetch.
        GameManager.Instance!.SelectedMusic = song;
        // Only null leaves the allowance alone; 0 is a real value and means it is used up.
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
        // With 4.6 seconds elapsed the count may be 3 to 5: one try per whole second plus the one
        // at the start.
        Assert.InRange(loading.ChartRetries, 3, (int)elapsed + 1);
        Assert.InRange(loading.ClipRetries, 3, (int)elapsed + 1);
        Assert.Equal(song, loading.musicId);
        Assert.True(loading.progress <= 70, $"progress {loading.progress}");
        // The bar's counterpart of the 70 percent cap: while both files are missing, no segment
        // past 0.7 of the total may be reached.
        Assert.InRange(loading.lastIndex, 0, (int)Math.Round(0.7 * LoadingMusicScene.Segments));
        Assert.True(loading.networkPopup!.ActiveSelf);
        var states = loop.Events("game_play_loading").Select(e => e.data.GetValueOrDefault("view_state")).ToList();
        // Each failed try logs two events, one with its own reason and one general error. Three
        // audio and four chart failures therefore give seven general ones.
        Assert.Equal(loading.ClipRetries, states.Count(s => s == "错误原因：error_musicFail"));
        Assert.Equal(loading.ChartRetries, states.Count(s => s == "错误原因：error_JsonFail"));
        Assert.Equal(loading.ClipRetries + loading.ChartRetries, states.Count(s => s == "加载错误"));

        using var server = new ContentServer(Path.Combine(LoopHost.Assets, "remote")).Start(0);
        // Switching the host while the scene is still retrying lets a later try succeed; the scene
        // is not loaded again.
        ContentHost.Host = server.BaseUrl;
        var m = loop.UntilPlaying(30);
        Assert.Equal(song, m.musicId);
        Assert.Equal(100, loading.progress);
        // Single also checks that each event carries exactly one entry. The time itself varies, so
        // it is replaced by "t".
        var last = loop.Events("game_play_loading").TakeLast(4).Select(e => e.data.Keys.Single() + ":" + (e.data.Keys.Single() == "loading_time" ? "t" : e.data.Values.Single()));
        Assert.Equal(["view_state:end", "loading_time:t", "view_state:尾帧", "loading_time:t"], last);
    }

    [Fact]
    public void The_card_shows_the_default_cover_until_the_songs_picture_fades_in_over_it()
    {
        // a remote song with the content host down: the scene stays while the cover arrives
        using var loop = new LoopHost(new() { ["content:host"] = Dead }, autoplay: false);
        loop.UntilPlaying();
        GameManager.Instance!.SelectedMusic = LoopHost.RemoteSongs()[0];
        SceneManager.LoadScene("LoadingGame");
        // Exactly one frame, so the checks below see the card before the picture can have arrived.
        loop.Host.Step(1 / 60f);
        Assert.Equal("LoadingGame", loop.Scene);
        var loading = LoadingMusic.Instance!;
        var placeholder = loading.placeholder!;
        // the first frame: the packed default cover, never a bare square; the picture's image still clear
        Assert.Same(Resources.Load<Sprite>(LoadingMusicScene.DefaultCover), placeholder.Sprite);
        Assert.Null(placeholder.Gradient);
        Assert.Equal(0, loading.cover!.Color.A);
        loop.Until(() => loading.cover.Sprite != null, 5, "the cover picture");
        double arrived = Time.Now;
        // The wait returns a little after the sprite is set, so the fade may already have begun;
        // anything up to half still counts as fading in.
        Assert.InRange(loading.cover.Color.A, 0, 0.5f);                      // it fades in, it does not pop
        loop.Until(() => loading.cover.Color.A >= 1, 2, "the fade");
        // Arrival and end are noticed only between steps, hence the small tolerance on both sides
        // of CoverFade.
        Assert.InRange(Time.Now - arrived, LoadingMusic.CoverFade - 0.05, LoadingMusic.CoverFade + 0.1);
        Assert.True(placeholder.GameObject.ActiveInHierarchy);               // under the picture, never a gap between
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
            // Placing the chart at the song's own cache path makes it available offline, which
            // leaves the audio as the only part that fails. The folder may not exist yet, so it is
            // created first.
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
        // The chart must change together with the song. In the cached case the remote song's chart
        // was available, and keeping it would pair its notes with the new player song's audio.
        Assert.Equal(gm.musicCenter.chartLoader.GetChart(newPlayer), loading.json);
        Assert.Equal(newPlayer, m.clip!.Name);
        // With no network and no allowance left, a single retry precedes the fallback, unlike the
        // online case, which keeps trying.
        Assert.Equal(1, loading.ClipRetries);
    }
}

/// <summary>
/// Pieces splits the translated word into single characters and adds three separate dots, so
/// "Loading" gives ten pieces. A space counts as a piece of its own, while the Thai word stays
/// whole and gives four.
/// </summary>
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

public sealed class LoadingBarTests
{
    /// <summary>
    /// A segment's state depends on its distance from the reached index: the reached one rises to
    /// 50, the next to 20, those behind drop to 0 and settle, and those further ahead stay at 0
    /// unsettled.
    /// </summary>
    [Fact]
    public void The_reached_segment_lifts_the_next_one_half_lifts_and_passed_ones_settle_filled()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        var bar = new GameObject("Background");
        var items = new List<MusicLoadingItem>();
        for (int i = 0; i < 5; i++)
        {
            var seg = new GameObject("seg" + i, bar);
            var item = seg.AddComponent<MusicLoadingItem>();
            item.body = seg.AddComponent<Keyfall.Engine.UI.Image>();
            item.body.Color = new Color(1, 1, 1, 0.16f);
            item.light = new GameObject("light", seg).AddComponent<Keyfall.Engine.UI.Image>();
            item.light.Color = new Color(1, 1, 1, 0);
            items.Add(item);
        }
        var owner = new GameObject("owner");
        owner.SetActive(false);   // only its events are used here
        var loading = owner.AddComponent<LoadingMusic>();
        foreach (var item in items) item.Init(-1, loading);
        // Segment i sits at 5 + 25 * i, so i = 3 gives 80.
        Assert.Equal([5f, 30f, 55f, 80f, 105f], items.Select(i => i.Transform.AnchoredPosition.X));

        // reached index -> heights of the five segments, and which have settled
        (int hit, float[] heights, bool[] settled)[] steps =
        [
            (2, [0, 0, 50, 20, 0], [true, true, false, false, false]),
            (3, [0, 0, 0, 50, 20], [true, true, true, false, false]),
        ];
        // The steps run in order on the same items: in the second, segment 2 falls from 50 to 0
        // and settles while segment 3 climbs from 20 to 50.
        foreach (var (hit, heights, settled) in steps)
        {
            foreach (var item in items) item.Hit(hit);
            // Half a second is enough for the movement to end, so the heights can be compared
            // exactly.
            host.RunFor(0.5f);
            Assert.Equal(heights, items.Select(i => i.Transform.AnchoredPosition.Y));
            Assert.Equal(settled, items.Select(i => i.settled));
            Assert.Equal(1f, items[hit].light!.Color.A, 3);
        }
        Assert.Equal(items[0].filled.A, items[0].body!.Color.A, 3);   // passed segments keep the filled colour
        Assert.Equal(items[0].filled.G, items[0].body!.Color.G, 3);
        // This light was fully on after the first step, so it must have faded out again once the
        // bar moved on.
        Assert.Equal(0f, items[2].light!.Color.A, 3);
    }
}
