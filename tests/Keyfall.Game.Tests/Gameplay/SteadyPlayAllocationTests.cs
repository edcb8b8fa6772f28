using Keyfall.Engine;
using Keyfall.Engine.Rendering;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Xunit.Abstractions;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>
/// A minute of a packed song played by the bot on the headless host with the whole game booted as the executable
/// boots it (catalogue, loaders, progress store, SDK layer, content server): no frame of steady play allocates,
/// on any thread of the process (the main loop, the audio, the loaders and transfers preloading the next songs).
/// </summary>
public sealed class SteadyPlayAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly string _data = Directory.CreateTempSubdirectory("kf-alloc-").FullName;

    public void Dispose()
    {
        AutoplayBot.Active = null;
        PlayServices.UseDefaults();
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string AssetsDir()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "assets", "manifest.json"))) dir = Path.GetDirectoryName(dir);
        return dir == null ? throw new InvalidOperationException("assets/ is not built (bash build/build-content.sh)") : Path.Combine(dir, "assets");
    }

    /// <summary>Stands in for the window's GPU uploads: which pictures were readied before their first draw.</summary>
    private sealed class ReadiedTextures : ITextureFactory
    {
        public readonly HashSet<Texture2D> Ready = new(ReferenceEqualityComparer.Instance);
        public byte[]? Decode(byte[] encoded, out int width, out int height) { width = height = 0; return null; }
        public void Release(Texture2D texture) => Ready.Remove(texture);
        public void Prepare(Texture2D texture) => Ready.Add(texture);
    }

    /// <summary>The pictures of this frame's draw list not uploaded yet (the window would upload them in this frame).</summary>
    private static void FirstDraws(ReadiedTextures textures, List<string>? firsts)
    {
        foreach (ref readonly var c in EngineContext.Current.Frame.Commands)
            if (c.Texture is { } t && textures.Ready.Add(t) && firsts != null && firsts.Count < 20) firsts.Add(t.Name);
    }

    [Fact]
    public void A_minute_of_steady_play_allocates_nothing_in_any_frame_on_any_thread()
    {
        string song = File.Exists(Path.Combine(AssetsDir(), "json", "EN108.json")) ? "EN108" : (string)PackedSongTests.PackedSongs().First()[0];
        var launch = new GameLaunch { AutoplaySong = song, AutoplayQuits = false };
        var textures = new ReadiedTextures();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data, AssetsDir = AssetsDir(), Settings = new Dictionary<string, string> { ["content:port"] = "0" },
            Boot = _ => GameBoot.Start(launch), Textures = textures,
        });

        // loading runs on worker threads in real time
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // the next songs are preloaded as the scene opens; stepped time runs far ahead of a real transfer, so their
        // downloads are let finish first (a player reads the intro meanwhile): what is left is the steady frame
        bool Steady() => MainGameManager.Instance is { Playing: true } && Audio.SoundManager.Instance is { } sm && sm.CheckNowPlay()
                         && sm.GetSouceTime() > 3f && host.BackgroundWork == 0;
        while (!Steady())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "play never started; errors: " + string.Join("; ", host.Errors));
            host.Step(Dt);
            FirstDraws(textures, null);
            Thread.Sleep(1);
        }

        // Two jobs may run inside play and allocate by nature: the play's analytics events (the fps report, once a
        // run) and the catalogue's once-a-minute release of idle songs. Their frames are told apart, not excused
        // by a threshold.
        bool exempt = false;
        var realEvent = PlayServices.Event;
        PlayServices.Event = (e, p) => { exempt = true; realEvent(e, p); };
        Func<string, bool> sweep = _ => { exempt = true; return false; };
        var inUse = GameManager.Instance!.musicCenter.InUseChecks;
        inUse.Add(sweep);
        try
        {
            var m = MainGameManager.Instance!;
            int frames = 0, exemptFrames = 0;
            long otherThreads = 0;
            var offenders = new List<string>();
            // a picture first drawn in play (the next colour variant's tiles, a combo badge) is uploaded, and an upload
            // decodes and allocates in the window; the scene readies them before play
            var firstDraws = new List<string>();
            int perfectBefore = PointCount.Instance!.perfectCount;
            for (int i = 0; i < 60 * 60 && m.Playing && !m.Finished && !m.Failed; i++)
            {
                exempt = false;
                long before = GC.GetAllocatedBytesForCurrentThread(), beforeAll = GC.GetTotalAllocatedBytes(precise: true);
                host.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long others = GC.GetTotalAllocatedBytes(precise: true) - beforeAll - bytes;
                frames++;
                FirstDraws(textures, firstDraws);
                if (exempt) { exemptFrames++; continue; }
                otherThreads += others;
                if (bytes != 0 && offenders.Count < 20) offenders.Add($"frame {i} (audio {Audio.SoundManager.Instance!.GetSouceTime():F2} s): {bytes} B");
            }
            output.WriteLine($"{song}: {frames} steady frames, {exemptFrames} with an analytics event or idle release, " +
                             $"{PointCount.Instance!.perfectCount - perfectBefore} tiles touched, {otherThreads} B on other threads");
            Assert.True(frames >= 50 * 60, $"only {frames} steady frames");
            Assert.True(PointCount.Instance!.perfectCount - perfectBefore > 60, "the bot touched too few tiles to mean anything");
            Assert.True(exemptFrames <= 3, $"{exemptFrames} frames with analytics or release work");
            Assert.True(offenders.Count == 0, "frames that allocated: " + string.Join("; ", offenders));
            Assert.True(firstDraws.Count == 0, "pictures first drawn in play, not readied before: " + string.Join(", ", firstDraws));
            // the other threads are counted process-wide, so the test runner's own messages (a few hundred bytes to a
            // few KB over the minute, more in a full run) are in there too; preloading, decoding or transfers in play
            // would be megabytes, and any per-frame churn above 18 B a frame crosses this line
            Assert.True(otherThreads <= 64 * 1024, $"{otherThreads} B allocated on other threads during a minute of play");
        }
        finally
        {
            inUse.Remove(sweep);
            PlayServices.Event = realEvent;
        }
    }
}
