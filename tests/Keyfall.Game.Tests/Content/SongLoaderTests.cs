/*
 * Checks that ClipLoader and ChartLoader share transfers, cache what they download, delete the
 * oldest files and refuse broken data. The constructor writes 22 small songs to a remote folder
 * and starts a host with a 3 s transfer time-out. A test describes a song with Clip or Chart,
 * starts a load, and steps frames with Wait until its task completes. Cache files are written in
 * the background after that, so Drain has to come before a look at the cache folder. StepUntil
 * also serves the other test classes.
 */
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Content;

namespace Keyfall.Game.Tests.Content;

/// <summary>Song transfers against a real server on loopback: the content server and one that fails on purpose.</summary>
public sealed class SongLoaderTests : IDisposable
{
    /// <summary>
    /// Holds both the served files and the game's data folder. xUnit makes a new instance for each
    /// test, so no cache carries over from one to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kf-loader-").FullName;
    private readonly string _remote;
    private readonly HeadlessHost _host;

    public SongLoaderTests()
    {
        _remote = Path.Combine(_dir, "remote");
        Directory.CreateDirectory(Path.Combine(_remote, "bgm"));
        Directory.CreateDirectory(Path.Combine(_remote, "json"));
        // The deletion test needs them all: S0000 to S0020 to go one over the limit, then S0021
        // for a second round.
        for (int i = 0; i < 22; i++)
        {
            File.WriteAllBytes(Path.Combine(_remote, "bgm", $"S{i:D4}.mp3"), TestAudio.SilentMp3(20, (byte)i));
            File.WriteAllText(Path.Combine(_remote, "json", $"S{i:D4}.json"), ChartText(i));
        }
        // The time-out is cut to 3 s so that the stalled-host test ends soon. The slow-answer test
        // relies on its 1.5 s delay staying below it.
        _host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = Path.Combine(_dir, "data"), AssetsDir = _dir, FailOnError = true,
            Settings = new Dictionary<string, string> { [SharedLoads<AudioClip>.TimeoutSetting] = "3" },
        });
    }

    public void Dispose()
    {
        // The host stops first so that no new load begins, then the writes end, and only then can
        // the folder be deleted.
        _host.Dispose();
        ContentHost.Reset();
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);   // background cache writes end first
        Directory.Delete(_dir, true);
    }

    private string Data => Application.PersistentDataPath;

    /// <summary>
    /// Two notes, because a chart with a single note is refused as unplayable. ChartText(1) has its
    /// notes at 1 and 501, so each song's text is different.
    /// </summary>
    private static string ChartText(int i) => $"[{{\"time\":{i},\"pressKey\":\"light\"}},{{\"time\":{i + 500},\"pressKey\":\"light\"}}]";

    /// <summary>
    /// The base must end in "/", since the folder name is joined straight on. The cache file is
    /// named after the id.
    /// </summary>
    private ClipInfo Clip(string id, string baseUrl) => new()
    {
        MusicId = id, AddressType = AddressType.Http, HttpPath = baseUrl + "bgm/" + id + ".mp3",
        CachePath = Data + "/Download/bgm/" + id + ".mp3",
    };

    private ChartInfo Chart(string id, string baseUrl) => new()
    {
        MusicId = id, AddressType = AddressType.Http, HttpPath = baseUrl + "json/" + id + ".json",
        CachePath = Data + "/Download/json/" + id + ".json",
    };

    private void Wait(Func<bool> done, float seconds = 10) => Assert.True(StepUntil(_host, done, seconds), "timed out");

    /// <summary>Steps frames with a short real sleep: transfers finish on worker threads in real time.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> done, float seconds = 10)
    {
        // The limit is in real time, not game time, because frames here can run much faster than
        // the clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Checked only after done() has said no, so a condition that already holds passes
            // whatever the limit.
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            // Asks again after the frame, so a wait that has just ended does not sleep once more.
            if (!done()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Asks the writer afresh on each pass, so writes queued while waiting are waited for too.
    /// </summary>
    private void Drain() => Wait(() => CacheWriter.Drain().IsCompleted);

    /// <summary>
    /// A folder that was never made counts as empty. The names are sorted because the file system
    /// promises no order.
    /// </summary>
    private string[] FilesIn(string folder) =>
        Directory.Exists(Data + folder) ? Directory.GetFiles(Data + folder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    [Fact]
    public void Concurrent_requests_share_one_transfer_and_the_files_are_cached()
    {
        using var server = new ContentServer(_remote).Start(0);
        var loader = new ClipLoader();
        var charts = new ChartLoader();
        var info = Clip("S0001", ContentHost.CatalogueBase);
        ContentHost.Host = server.BaseUrl;       // the catalogue base is replaced at request time
        AudioClip? a = null, b = null;
        var t1 = loader.Load(info, c => a = c);
        var t2 = loader.Load(info, c => b = c);
        string? text = null;
        var t3 = charts.Load(Chart("S0001", ContentHost.CatalogueBase), s => text = s);
        Wait(() => t1.IsCompleted && t2.IsCompleted && t3.IsCompleted);
        Assert.NotNull(a);
        // Both callers get the very same clip object, so neither may treat it as its own.
        Assert.Same(a, b);
        Assert.Equal("S0001", a!.Name);
        Assert.Equal(1, loader.TransfersStarted);
        // One request for the audio, shared by two callers, and one for the chart.
        Assert.Equal(2, server.RequestCount);
        Assert.Equal(ChartText(1), text);
        Drain();
        Assert.Equal(["S0001.mp3"], FilesIn("/Download/bgm"));
        Assert.Equal(["S0001.json"], FilesIn("/Download/json"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_remote, "bgm", "S0001.mp3")), File.ReadAllBytes(info.CachePath));
        Assert.Single(loader.CacheList);

        // A new loader (next start) with the server gone reads the cached files.
        server.Stop();
        var again = new ClipLoader();
        // Register puts the file already on the device on the list without loading it.
        again.Register(info);
        Assert.Single(again.CacheList);
        AudioClip? c = null;
        string? text2 = null;
        var t4 = again.Load(info, x => c = x);
        var t5 = new ChartLoader().Load(Chart("S0001", ContentHost.CatalogueBase), s => text2 = s);
        Wait(() => t4.IsCompleted && t5.IsCompleted);
        Assert.NotNull(c);
        Assert.Equal(text, text2);
    }

    [Theory]
    [InlineData(FaultyServer.Mode.DropMidway)]
    [InlineData(FaultyServer.Mode.NotFound)]
    public void A_failed_transfer_tells_every_caller_leaves_no_file_and_the_next_request_retries(FaultyServer.Mode mode)
    {
        // The failures here are wanted, so the host must not fail the test over them.
        _host.FailOnError = false;
        using var server = new FaultyServer(mode, TestAudio.SilentMp3(200));
        var loader = new ClipLoader();
        var charts = new ChartLoader();
        var info = Clip("S0002", server.BaseUrl);
        int fails = 0, oks = 0;
        var t1 = loader.Load(info, _ => oks++, onFail: () => fails++);
        var t2 = loader.Load(info, _ => oks++, onFail: () => fails++);
        var t3 = charts.Load(Chart("S0002", server.BaseUrl), _ => oks++, () => fails++);
        Wait(() => t1.IsCompleted && t2.IsCompleted && t3.IsCompleted);
        Drain();
        // Three failures: two callers of the shared clip and one of the chart. Each caller's own
        // callback must run, although only two requests reached the server.
        Assert.Equal((0, 3), (oks, fails));
        Assert.Equal(2, server.Requests);
        Assert.Empty(FilesIn("/Download/bgm"));
        Assert.Empty(FilesIn("/Download/json"));
        // Had the failed transfer stayed listed as loading, the next request would have joined it
        // and not started anew.
        Assert.False(loader.IsLoading("S0002"));

        server.Behaviour = FaultyServer.Mode.Good;
        var t4 = loader.Load(info, _ => oks++, onFail: () => fails++);
        Wait(() => t4.IsCompleted);
        Assert.Equal((1, 3), (oks, fails));
        // The first shared transfer and the retry make two. The failure counts above stay at
        // three, so old callers are not told again.
        Assert.Equal(2, loader.TransfersStarted);
        Drain();
        Assert.Equal(["S0002.mp3"], FilesIn("/Download/bgm"));
    }

    [Fact]
    public void A_slow_answer_is_waited_for_and_shared()
    {
        using var server = new FaultyServer(FaultyServer.Mode.Slow, TestAudio.SilentMp3(20)) { Delay = TimeSpan.FromSeconds(1.5) };
        var loader = new ClipLoader();
        var info = Clip("S0003", server.BaseUrl);
        int oks = 0;
        var t1 = loader.Load(info, _ => oks++);
        _host.RunFor(0.5f);
        // Asked while the first answer is still on its way, this load joins that transfer, and the
        // server sees one request.
        var t2 = loader.Load(info, _ => oks++);
        Wait(() => t1.IsCompleted && t2.IsCompleted, 20);
        Assert.Equal(2, oks);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void The_21st_download_deletes_the_oldest_file_not_in_use()
    {
        using var server = new ContentServer(_remote).Start(0);
        var loader = new ClipLoader { IsInUse = id => id == "S0000" };
        // Each download is finished and written before the next starts, so the order of the list
        // is the order of the numbers.
        for (int i = 0; i < 21; i++)
        {
            var t = loader.Load(Clip($"S{i:D4}", server.BaseUrl), null);
            Wait(() => t.IsCompleted);
            Drain();
        }
        // 21 downloads against a limit of 20 cost one file. S0000 is the oldest but in use, so
        // S0001 goes.
        Assert.Equal(20, loader.CacheList.Count);
        var files = FilesIn("/Download/bgm");
        Assert.Equal(20, files.Length);
        Assert.Contains("S0000.mp3", files);           // the selected song survives although it is the oldest
        Assert.DoesNotContain("S0001.mp3", files);     // the oldest song not in use went
        // Deleting the cache file also drops the clip from memory.
        Assert.False(loader.IsInMemory("S0001"));
        Assert.True(loader.IsInMemory("S0000"));

        // A listed file deleted behind the loader's back is skipped; the next oldest goes.
        File.Delete(Data + "/Download/bgm/S0002.mp3");
        // S0000 is in use, S0001 went earlier and S0002 has no file left, so S0003 is the oldest
        // file that can be deleted.
        var last = loader.Load(Clip("S0021", server.BaseUrl), null);
        Wait(() => last.IsCompleted);
        Drain();
        files = FilesIn("/Download/bgm");
        Assert.DoesNotContain("S0003.mp3", files);
        Assert.Contains("S0021.mp3", files);
        Assert.Equal(20, loader.CacheList.Count + 0);
    }

    [Fact]
    public void Cached_files_that_do_not_decode_are_dropped_and_downloaded_again()
    {
        _host.FailOnError = false;
        using var server = new ContentServer(_remote).Start(0);
        var info = Clip("S0004", server.BaseUrl);
        Directory.CreateDirectory(Path.GetDirectoryName(info.CachePath)!);
        File.WriteAllText(info.CachePath, "not audio");
        var chartInfo = Chart("S0004", server.BaseUrl);
        Directory.CreateDirectory(Path.GetDirectoryName(chartInfo.CachePath)!);
        // Cut off in the middle, as a partly written file would be.
        File.WriteAllText(chartInfo.CachePath, "{\"notes\": [1, 2");
        var charts = new ChartLoader();
        bool chartFailed = false;
        // A bad cache file fails this load and is deleted. The load does not turn to the server by
        // itself: it is the next request that downloads.
        var c = charts.Load(chartInfo, null, () => chartFailed = true);
        Wait(() => c.IsCompleted);
        Assert.True(chartFailed);
        Assert.False(File.Exists(chartInfo.CachePath));
        string? text = null;
        c = charts.Load(chartInfo, s => text = s);
        Wait(() => c.IsCompleted);
        Assert.Equal(ChartText(4), text);
        var loader = new ClipLoader();
        bool failed = false;
        // The same two rounds for audio: the first load fails and removes the file, the second
        // fetches a good one.
        var t = loader.Load(info, null, onFail: () => failed = true);
        Wait(() => t.IsCompleted);
        Assert.True(failed);
        Assert.False(File.Exists(info.CachePath));
        AudioClip? clip = null;
        t = loader.Load(info, c => clip = c);
        Wait(() => t.IsCompleted);
        Assert.NotNull(clip);
    }

    /// <summary>
    /// Each row gives the cache folder, which also picks the loader, then the body the server sends
    /// and how it sends it. Four of the five arrive whole, so only a look at the content can refuse
    /// them.
    /// </summary>
    public static TheoryData<string, byte[], FaultyServer.Mode> BrokenDownloads => new()
    {
        { "bgm", TestAudio.SilentMp3(200), FaultyServer.Mode.CutUnsized },                  // cut, and no length to tell
        { "bgm", RandomBytes(40_000), FaultyServer.Mode.Good },                             // noise behind a 200
        { "bgm", [.. TestAudio.SilentMp3(200), .. RandomBytes(5_000)], FaultyServer.Mode.Good },  // audio then junk
        { "json", "{\"song\":1}"u8.ToArray(), FaultyServer.Mode.Good },                    // JSON, but not a chart
        { "json", "[{\"time\":1,\"pressKey\":\"light\"}]"u8.ToArray(), FaultyServer.Mode.Good },   // one note: nothing to play
    };

    /// <summary>
    /// The seed keeps the bytes the same on each run. n must be at least 4, or copying the header
    /// throws.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        // a real frame header up front, so only a whole-file check can tell
        TestAudio.SilentMp3(1).AsSpan(0, 4).CopyTo(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_broken_download_fails_and_is_never_cached(string folder, byte[] body, FaultyServer.Mode mode)
    {
        _host.FailOnError = false;
        using var server = new FaultyServer(mode, body);
        bool failed = false, loaded = false;
        Task t;
        var charts = new ChartLoader();
        var clips = new ClipLoader();
        if (folder == "bgm") t = clips.Load(Clip("S0005", server.BaseUrl), _ => loaded = true, onFail: () => failed = true);
        else t = charts.Load(Chart("S0005", server.BaseUrl), _ => loaded = true, () => failed = true);
        Wait(() => t.IsCompleted);
        // Waits for the writer first, since a wrongly queued file could otherwise appear after the
        // folder was checked.
        Drain();
        Assert.Equal((false, true), (loaded, failed));
        Assert.Empty(FilesIn("/Download/" + folder));
        if (folder == "json") Assert.Contains("not a playable chart", charts.FailureOf("S0005"));
        else Assert.Contains("does not decode", clips.FailureOf("S0005"));
    }

    [Fact]
    public void A_failing_chart_is_logged_once_and_its_reason_clears_when_it_loads()
    {
        _host.FailOnError = false;
        using var server = new FaultyServer(FaultyServer.Mode.NotFound, []);
        var charts = new ChartLoader();
        var info = Chart("S0006", server.BaseUrl);
        var warnings = new List<string>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Other songs' messages are left out. The event is static, so the handler is taken off in
        // the finally block, or it would outlive the test.
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning && text.Contains("S0006")) warnings.Add(text); }
        Log.Logged += OnLog;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var t = charts.Load(info, null);
                // Each load ends before the next begins. Started together, they would share one
                // request and the count of three would fail.
                Wait(() => t.IsCompleted);
            }
        }
        finally { Log.Logged -= OnLog; }
        Assert.Single(warnings);
        Assert.Contains("404", charts.FailureOf("S0006"));
        // three requests as fast as the caller could ask, spaced in real time all the same
        Assert.Equal(3, server.Requests);
        // Three requests have two gaps between them, which must add up to at least 1.9 s, or 0.95
        // s each on average.
        Assert.True(watch.Elapsed.TotalSeconds >= 1.9, $"retries came after {watch.Elapsed.TotalSeconds:0.00} s");

        using var good = new ContentServer(_remote).Start(0);
        ContentHost.Host = good.BaseUrl;
        var ok = charts.Load(Chart("S0006", ContentHost.CatalogueBase), null);
        Wait(() => ok.IsCompleted);
        // A reason left over from the failed tries would make a song that now loads look broken.
        Assert.Null(charts.FailureOf("S0006"));
    }

    [Fact]
    public void A_cache_under_a_relative_folder_with_a_hash_in_its_name_is_read_from_the_device()
    {
        var folder = Path.Combine(_dir, "data #2");
        Directory.CreateDirectory(folder);
        // In a URL a "#" starts the fragment, so a cache path pasted into one unescaped would be
        // cut at "data ". The path is also relative, which a file URL cannot carry.
        var cache = Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.Combine(folder, "S0007.mp3"));
        File.WriteAllBytes(cache, TestAudio.SilentMp3(30));
        var info = new ClipInfo
        {
            MusicId = "S0007", AddressType = AddressType.Http, CachePath = cache,
            HttpPath = $"http://127.0.0.1:{FreePort()}/bgm/S0007.mp3",   // nobody there: only the cache can answer
        };
        AudioClip? clip = null;
        var t = new ClipLoader().Load(info, c => clip = c);
        Wait(() => t.IsCompleted);
        Assert.NotNull(clip);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It must be read before Stop, and after Stop nothing
    /// listens there, so a connection is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_stalled_host_ends_in_the_transfer_time_out()
    {
        _host.FailOnError = false;
        // The answer would take 30 s and the test waits at most 15, so only the loader's own 3 s
        // time-out can end the load. The range of 2.5 to 6 s leaves room for a busy machine.
        using var server = new FaultyServer(FaultyServer.Mode.Slow, TestAudio.SilentMp3(20)) { Delay = TimeSpan.FromSeconds(30) };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool failed = false;
        var t = new ClipLoader().Load(Clip("S0008", server.BaseUrl), null, onFail: () => failed = true);
        Wait(() => t.IsCompleted, 15);
        Assert.True(failed);
        Assert.InRange(watch.Elapsed.TotalSeconds, 2.5, 6);
    }

    [Fact]
    public void A_chart_saved_with_a_byte_order_mark_loads_without_it()
    {
        // The first three bytes are the UTF-8 byte order mark. If they were kept, the text would
        // start with an invisible character before the "[".
        using var server = new FaultyServer(FaultyServer.Mode.Good, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(ChartText(9))]);
        string? text = null;
        var t = new ChartLoader().Load(Chart("S0009", server.BaseUrl), s => text = s);
        Wait(() => t.IsCompleted);
        Assert.Equal(ChartText(9), text);
    }
}
