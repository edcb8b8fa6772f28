/*
 * Drives the static facades (preferences, resources, web requests, audio, haptics and the review
 * card) the way game code does, with a headless host standing behind them. The constructor writes
 * a small assets folder, and Host() starts a context over it; the facades work on the current
 * context, so a host must be alive while they are used. Async work finishes only as the host is
 * stepped, so tests start an operation, step until it is done and then check the result. Disposing
 * the host ends the context, which saves preferences and drops running transfers. Hosts made in
 * one test share the data folder, so a second one sees what the first saved.
 */
using System.Text;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Net;
using Keyfall.Engine.Services;

namespace Keyfall.Engine.Tests.Services;

/// <summary>The facades as game code uses them, on the headless host.</summary>
public sealed class ServiceFacadeTests : IDisposable
{
    readonly TempDir _dir = new();
    string DataDir => Path.Combine(_dir.Path, "data");
    string AssetsDir => Path.Combine(_dir.Path, "assets");

    public ServiceFacadeTests()
    {
        Directory.CreateDirectory(Path.Combine(AssetsDir, "sfx"));
        File.WriteAllBytes(Path.Combine(AssetsDir, "sfx", "coin.wav"), VirtualAudioTests.SineWav(0.5f, 880));
        File.WriteAllBytes(Path.Combine(AssetsDir, "sfx", "miss.wav"), VirtualAudioTests.SineWav(0.25f, 220));
        File.WriteAllText(Path.Combine(AssetsDir, "hello.txt"), "\uFEFFhello");
        File.WriteAllText(Path.Combine(AssetsDir, "manifest.json"), """
            { "version": 1, "entries": [
              { "address": "Sound/coin", "file": "sfx/coin.wav", "kind": "audio", "labels": ["Sound"], "name": "金币获得.wav" },
              { "address": "Sound/miss", "file": "sfx/miss.wav", "kind": "audio", "labels": ["Sound"] },
              { "address": "Text/hello", "file": "hello.txt", "kind": "text" }
            ] }
            """);
    }

    public void Dispose() => _dir.Dispose();

    static bool StepUntil(HeadlessHost host, Func<bool> cond, double realSeconds = 10) => host.StepUntil(cond, realSeconds);

    /// <summary>
    /// With FailOnError set, an error a test provokes on purpose has to be announced first with
    /// ExpectError.
    /// </summary>
    HeadlessHost Host() => new(new HeadlessOptions { DataDir = DataDir, AssetsDir = AssetsDir, FailOnError = true });

    [Fact]
    public void Preferences_are_saved_when_the_context_ends_and_read_by_the_next()
    {
        // Nothing here saves explicitly: leaving the using block disposes the host, and that must
        // write prefs.json before the next host reads it.
        using (var host = Host())
        {
            Prefs.SetInt("coins", 200);
            Prefs.SetString("SelectedMusic", "song7");
            host.Step();
        }
        Assert.True(File.Exists(Path.Combine(DataDir, "prefs.json")));
        using (var host = Host())
        {
            Assert.Equal(200, Prefs.GetInt("coins"));
            Assert.Equal("song7", Prefs.GetString("SelectedMusic"));
        }
    }

    [Fact]
    public void Resources_are_shared_counted_and_freed_on_the_last_release()
    {
        using var host = Host();
        var a = Resources.Load<AudioClip>("Sound/coin")!;
        var b = Resources.Load<AudioClip>("Sound/coin")!;
        // Two loads of one address give the same object and count two uses. The first release
        // leaves one use, so the clip stays loaded; the second brings the count to zero and frees
        // it.
        Assert.Same(a, b);
        Assert.Equal("金币获得.wav", a.Name);
        Assert.Equal(0.5f, a.Length, 3);
        Resources.Release(a);
        Assert.True(a.IsLoaded);
        Resources.Release(b);
        Assert.False(a.IsLoaded);

        Assert.Equal("hello", Resources.Load<TextAsset>("Text/hello")!.Text);

        // Must come before the failing load, or the logged error would fail the test. The load
        // itself returns null and does not throw.
        host.ExpectError("Sound/none");
        Assert.Null(Resources.Load<AudioClip>("Sound/none"));
        Assert.Contains(host.Errors, e => e.Contains("Sound/none"));
    }

    [Fact]
    public void Async_loads_complete_in_a_later_frame_on_the_main_thread()
    {
        using var host = Host();
        int mainThread = Environment.CurrentManagedThreadId;
        var names = new List<string>();
        var threads = new HashSet<int>();
        // The callback runs once per clip, in whatever order loads finish, while the Asset list of
        // the operation is put in manifest order.
        var all = Resources.LoadAllAsync<AudioClip>("Sound", c => { names.Add(c.Name); threads.Add(Environment.CurrentManagedThreadId); });
        var one = Resources.LoadAsync<TextAsset>("Text/hello");
        // Even a small file must not complete inside the call, so callers can attach handlers
        // after starting a load.
        Assert.False(all.IsDone);
        Assert.False(one.IsDone);
        Assert.True(StepUntil(host, () => all.IsDone && one.IsDone));
        Assert.Equal(new[] { "金币获得.wav", "miss" }, all.Asset!.Select(c => c.Name));   // manifest order, whatever finished first
        Assert.Equal(2, names.Count);
        // One distinct thread id, equal to the test's own, shows that the callbacks ran inside the
        // host's steps and not on a worker.
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Equal("hello", one.Asset!.Text);
        // Releasing the group operation gives up the clips it loaded, so the caller need not
        // release them one by one.
        Resources.Release(all);
        Assert.All(all.Asset!, c => Assert.False(c.IsLoaded));
    }

    [Fact]
    public void Web_requests_complete_inside_the_frame_loop_with_decoded_payloads()
    {
        using var server = new LocalHttpServer();
        var wav = VirtualAudioTests.SineWav(1.5f, 440);
        // The length is set before the body is written, because the headers go out with the first
        // write.
        server.Map("/song.wav", async ctx => { ctx.Response.ContentLength64 = wav.Length; await ctx.Response.OutputStream.WriteAsync(wav); ctx.Response.Close(); });
        server.Map("/chart.json", ctx => LocalHttpServer.Write(ctx, "{\"notes\":[]}"));
        server.Map("/cover.png", ctx => LocalHttpServer.Write(ctx, "not a png"));
        using var host = Host();
        int mainThread = Environment.CurrentManagedThreadId;

        var text = WebRequest.Get(server.BaseUrl + "chart.json", DownloadKind.Text, 5);
        var audio = WebRequest.Get(server.BaseUrl + "song.wav", DownloadKind.Audio, 5);
        var texture = WebRequest.Get(server.BaseUrl + "cover.png", DownloadKind.Texture, 5);
        var missing = WebRequest.Get(server.BaseUrl + "none", DownloadKind.Bytes, 5);
        int completedOn = -1;
        text.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The four requests run side by side and end differently: two succeed, the cover arrives
        // but cannot be decoded, and the unmapped path gets a 404. The checks below keep those
        // last two apart as DataProcessingError and ProtocolError.
        Assert.True(StepUntil(host, () => text.IsDone && audio.IsDone && texture.IsDone && missing.IsDone));
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(WebResult.Success, text.Result);
        Assert.Equal("{\"notes\":[]}", text.Text);
        Assert.Equal(WebResult.Success, audio.Result);
        Assert.Equal(1.5f, audio.AudioClip!.Length, 3);
        Assert.Equal(WebResult.DataProcessingError, texture.Result);
        Assert.Null(texture.Texture);
        Assert.Equal(WebResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
    }

    [Fact]
    public void A_get_with_headers_exposes_the_response_headers_once_done()
    {
        using var server = new LocalHttpServer();
        server.Map("/who", ctx =>
        {
            // Echoes the request header into the response, so one round trip proves both that the
            // header was sent and that the answer can be read.
            ctx.Response.AddHeader("X-Seen", ctx.Request.Headers["X-Token"] ?? "none");
            return LocalHttpServer.Write(ctx, "ok");
        });
        using var host = Host();
        var op = WebRequest.Get(server.BaseUrl + "who", DownloadKind.Text, 5, new Dictionary<string, string> { ["X-Token"] = "t1" });
        // Before completion the headers are an empty collection, not null, and a lookup gives
        // null.
        Assert.Empty(op.ResponseHeaders);
        Assert.Null(op.GetResponseHeader("X-Seen"));
        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.Equal(WebResult.Success, op.Result);
        // Asked for in lower case on purpose: header lookup ignores case. The length "2" below is
        // the byte count of the body "ok".
        Assert.Equal("t1", op.GetResponseHeader("x-seen"));
        Assert.Equal("2", op.GetResponseHeader("Content-Length"));
        Assert.NotNull(op.GetResponseHeader("DATE"));
        Assert.Null(op.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void Awaited_and_aborted_requests_resume_on_the_main_thread()
    {
        using var server = new LocalHttpServer();
        server.Map("/slow", async ctx => { await Task.Delay(3000); await LocalHttpServer.Write(ctx, "late"); });
        server.Map("/fast", ctx => LocalHttpServer.Write(ctx, "ok"));
        var host = Host();
        int mainThread = Environment.CurrentManagedThreadId;
        string? text = null;
        int resumedOn = -1;
        // Uses a plain await with no dispatching of its own, so resumedOn shows where the engine
        // resumes game code.
        async Task Fetch()
        {
            var op = await WebRequest.Get(server.BaseUrl + "fast", DownloadKind.Text);
            text = op.Text;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Runs up to the await and returns; the rest continues while the host is stepped. Were it
        // to throw, text would stay null and the wait below would time out.
        _ = Fetch();
        var slow = WebRequest.Get(server.BaseUrl + "slow");
        var left = WebRequest.Get(server.BaseUrl + "slow");
        slow.Abort();
        // The limit of 5 real seconds covers both requests. An aborted request still has to reach
        // IsDone, and it reports ConnectionError with the abort message.
        Assert.True(StepUntil(host, () => text != null && slow.IsDone, 5));
        Assert.Equal("ok", text);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(WebResult.ConnectionError, slow.Result);
        Assert.Equal(HttpTransfer.AbortMessage, slow.Error);

        // Ending the context aborts what is still running; nothing completes afterwards.
        host.Dispose();
        Thread.Sleep(100);
        Assert.False(left.IsDone);
    }

    [Fact]
    public void RunUntil_waits_in_real_time_for_a_slow_answer_and_every_transfer_ends_its_work_once()
    {
        using var server = new LocalHttpServer();
        server.Map("/slow", async ctx => { await Task.Delay(300); await LocalHttpServer.Write(ctx, "late"); });
        server.Map("/hang", async ctx => { await Task.Delay(5000); await LocalHttpServer.Write(ctx, "never"); });
        var host = Host();
        host.Step();
        // Kept in a local because the counter is read again after the host has been disposed.
        var work = host.Context.MainThread;

        // 0.2 s of stepped time passes in a blink; the transfer's announced work keeps the wait going in real time.
        var op = WebRequest.Get(server.BaseUrl + "slow", DownloadKind.Text, 5);
        var load = Resources.LoadAsync<TextAsset>("Text/hello");
        // One unit for the transfer and one for the file load, both counted as soon as the calls
        // return.
        Assert.Equal(2, work.BackgroundWork);
        // The server answers after 300 ms, longer than the 0.2 s limit of stepped time, so this
        // passes only if pending background work extends the wait.
        Assert.True(host.RunUntil(() => op.IsDone, 0.2f));
        Assert.Equal("late", op.Text);
        Assert.True(load.IsDone);
        Assert.Equal(0, work.BackgroundWork);

        // Failure and abort end the work too, and a request dropped with the context does not stay counted.
        var missing = WebRequest.Get("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/", DownloadKind.Text, 5);
        var aborted = WebRequest.Get(server.BaseUrl + "hang");
        aborted.Abort();
        // Nothing listens on the free port, so that request fails to connect, while the other is
        // aborted before its 5 s answer. Both must give back their unit of work.
        Assert.True(host.RunUntil(() => missing.IsDone && aborted.IsDone, 0.2f));
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Equal(0, work.BackgroundWork);
        var left = WebRequest.Get(server.BaseUrl + "hang");
        Assert.Equal(1, work.BackgroundWork);
        // Disposal takes the dropped request out of the count without completing it: IsDone stays
        // false.
        host.Dispose();
        Assert.Equal(0, work.BackgroundWork);
        Assert.False(left.IsDone);
    }

    [Fact]
    public void An_audio_source_keeps_the_song_clock_headless()
    {
        using var host = Host();
        var go = new GameObject("Sound");
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(VirtualAudioTests.SineWav(3, 440), "song", AudioFormat.Wav, stream: true);
        // The clock starts at 1, reaches 1.5 after half a second, holds through the paused second,
        // and gets to 2.0 after another half.
        source.Time = 1;
        source.Play();
        host.RunFor(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5, source.TimePrecise, 2);

        source.Pause();
        host.RunFor(1);
        Assert.Equal(1.5, source.TimePrecise, 2);
        source.UnPause();
        host.RunFor(0.5f);
        Assert.Equal(2.0, source.TimePrecise, 2);

        source.Play();   // already playing: from the start
        Assert.Equal(0, source.TimePrecise);
        // Slightly longer than the 3 s clip, so playback runs off the end; the source then stops
        // by itself and its time returns to 0.
        host.RunFor(3.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);

        var fx = AudioClip.FromBytes(VirtualAudioTests.SineWav(0.2f, 880), "fx", AudioFormat.Wav, stream: false);
        // One-shots overlap freely and are counted apart from the main clip, which has stopped by
        // now. Both 0.2 s sounds are over after the 0.5 s run.
        source.PlayOneShot(fx, 2);
        source.PlayOneShot(fx);
        host.Step();
        Assert.Equal(2, source.OneShotCount);
        host.RunFor(0.5f);
        Assert.Equal(0, source.OneShotCount);

        // Play on awake starts with the first frame; unloading the clip silences its sources.
        var auto = new GameObject("Auto").AddComponent<AudioSource>();
        auto.Clip = fx;
        auto.PlayOnAwake = true;
        host.Step();
        Assert.True(auto.IsPlaying);
        fx.Unload();
        Assert.False(auto.IsPlaying);
        Assert.False(fx.IsLoaded);

        var spectrum = new float[64];
        // looping, so a decode slowed by a loaded machine still finds the source playing when it arrives
        source.Loop = true;
        source.Play();
        host.RunFor(0.2f);
        source.GetSpectrumData(spectrum, 0);
        // The decode behind the spectrum runs in the background, so early calls may yield nothing
        // useful. Asking again on each step lets the test pass as soon as one bin rises above
        // 0.01.
        Assert.True(StepUntil(host, () => { source.GetSpectrumData(spectrum, 0); return spectrum.Max() > 0.01f; }));
    }

    [Fact]
    public void Playing_music_with_a_spectrum_every_frame_allocates_nothing()
    {
        using var host = Host();
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(VirtualAudioTests.SineWav(2, 440), "song", AudioFormat.Wav, stream: false);
        source.Loop = true;
        source.Play();
        var bins = new float[64];
        double clock = 0;
        // Warm-up: the first frames may allocate while code is compiled and buffers are created,
        // so 30 of them run before measuring starts.
        for (int i = 0; i < 30; i++) { host.Step(); source.GetSpectrumData(bins, 0); }
        // a per-frame allocation shows in every window; a one-off of the runtime under a loaded machine in one only
        long fewest = long.MaxValue;
        // Takes the smallest of up to three windows of 300 frames and stops early at zero. If the
        // first allocated 4096 bytes and the second none, fewest is 0 and the test passes; an
        // allocation in every frame would show in all three.
        for (int window = 0; window < 3 && fewest > 0; window++)
        {
            // Counts bytes allocated by this thread only, so work on background threads does not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                host.Step();
                clock += source.TimePrecise;
                source.GetSpectrumData(bins, 0);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Guards against an empty success: the clock must have moved and the spectrum must hold
        // data, or zero allocation would prove nothing.
        Assert.True(source.IsPlaying && clock > 0 && bins.Max() > 0);
    }

    [Fact]
    public void Haptics_are_recorded_and_announced()
    {
        using var host = Host();
        var seen = new List<string>();
        Haptics.Pulsed += seen.Add;
        Haptics.Vibrate();
        Haptics.Play("Failure");
        // A plain Vibrate is recorded under the name "Default". The event must report the same
        // names in the same order as the history.
        Assert.Equal(new[] { "Default", "Failure" }, Haptics.History);
        Assert.Equal(seen, Haptics.History);
    }

    [Theory]
    [InlineData("Star4", true, 4)]
    [InlineData("Close", false, 0)]
    public void The_review_card_answers_with_the_players_choice(string button, bool expected, int rating)
    {
        using var host = Host();
        host.Step();
        bool? answer = null;
        ReviewFlow.RequestReview(r => answer = r);
        // Gives the card time to appear before its title is looked up.
        host.RunFor(0.3f);
        Assert.NotNull(host.FindText(ReviewFlow.Title));
        bool? second = null;
        ReviewFlow.RequestReview(r => second = r);
        // Checked without stepping: a request made while the card is open is answered false at
        // once and does not disturb the first one, whose answer is still pending.
        Assert.False(second);

        // Finds the button by object name under the card's own root, so the test data must match
        // those names: Star4 answers true with rating 4, Close answers false with rating 0.
        var target = EngineContext.Current.Roots.First(r => r.Name == "ReviewFlow").FindDeep(button)!;
        host.Click(target);
        Assert.True(host.RunUntil(() => answer != null, 2));
        Assert.Equal(expected, answer);
        Assert.Equal(rating, ReviewFlow.LastRating);
        // The answer may arrive before the card is gone, so one more frame runs before checking
        // that it has closed.
        host.Step();
        Assert.False(ReviewFlow.IsShowing);
        Assert.Null(host.FindText(ReviewFlow.Title));
    }
}
