using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Engine.Rendering;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>What a minute of steady play allocated: per frame on the main thread, and on every other thread of the process;
/// the frames that sent the frame-rate report and ran the idle-song release, and the clips that release let go.</summary>
public sealed record SteadyPlayFigures(string Song, int Frames, int ReportFrames, int ReleaseFrames, int ClipsReleased, int Tiles,
    long OtherThreads, int Collections, List<string> Offenders, string? Error, List<string> FirstDraws)
{
    public string ToJson() => JsonSerializer.Serialize(this);
    public static SteadyPlayFigures? FromJson(string line) => JsonSerializer.Deserialize<SteadyPlayFigures>(line);
}

/// <summary>
/// The minute of steady play itself: a packed song played by the bot on the headless host with the whole game booted
/// as the executable boots it. It runs in a process of its own (<see cref="Program"/>), so "every other thread" is the
/// game's threads and the runtime's, not a test runner's (which allocates at a steady rate in real time) nor work
/// that earlier tests left behind.
/// </summary>
public static class SteadyPlayProbe
{
    private const float Dt = 1 / 60f;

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

    public static SteadyPlayFigures Measure(string assets, string song, string data)
    {
        var launch = new GameLaunch { AutoplaySong = song, AutoplayQuits = false };
        var textures = new ReadiedTextures();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = data, AssetsDir = assets, Settings = new Dictionary<string, string> { ["content:port"] = "0" },
            Boot = _ => GameBoot.Start(launch), Textures = textures,
        });
        SteadyPlayFigures Failed(string error) => new(song, 0, 0, 0, 0, 0, 0, 0, [], error, []);

        // loading runs on worker threads in real time
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // the next songs are preloaded as the scene opens; stepped time runs far ahead of a real transfer, so their
        // downloads are let finish first (a player reads the intro meanwhile): what is left is the steady frame
        bool Steady() => MainGameManager.Instance is { Playing: true } && Audio.SoundManager.Instance is { } sm && sm.CheckNowPlay()
                         && sm.GetSouceTime() > 3f && host.BackgroundWork == 0;
        while (!Steady())
        {
            if (watch.Elapsed.TotalSeconds >= 60) return Failed("play never started; errors: " + string.Join("; ", host.Errors));
            host.Step(Dt);
            FirstDraws(textures, null);
            Thread.Sleep(1);
        }

        // Two jobs run inside play besides the field: the frame-rate report (once a run, a quarter into the song) and
        // the catalogue's once-a-minute release of idle songs. Their frames are measured like every other; the
        // release is also run once late in the minute (as its routine would), when the next songs preloaded before
        // play have been idle long enough to be let go, so a release that frees clips is always among the frames.
        var m = MainGameManager.Instance!;
        var center = GameManager.Instance!.musicCenter;
        int frames = 0, reportFrames = 0, releaseFrames = 0;
        long otherThreads = 0;
        var offenders = new List<string>();
        var firstDraws = new List<string>();
        int perfectBefore = PointCount.Instance!.perfectCount;
        int collectionsBefore = GC.CollectionCount(0);
        int clipsBefore = center.clipUseTimes.Count;
        const int ReleaseAt = 45 * 60;
        try
        {
            for (int i = 0; i < 60 * 60 && m.Playing && !m.Finished && !m.Failed; i++)
            {
                int events = m.analytics.EventsSent, releases = center.Releases;
                long before = GC.GetAllocatedBytesForCurrentThread(), beforeAll = GC.GetTotalAllocatedBytes(precise: true);
                host.Step(Dt);
                if (i == ReleaseAt) center.ReleaseIdle();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long others = GC.GetTotalAllocatedBytes(precise: true) - beforeAll - bytes;
                frames++;
                FirstDraws(textures, firstDraws);
                string what = "";
                if (m.analytics.EventsSent != events) { reportFrames++; what += ", the frame-rate report"; }
                if (center.Releases != releases) { releaseFrames++; what += ", the idle release"; }
                otherThreads += others;
                if (bytes != 0 && offenders.Count < 20) offenders.Add($"frame {i} (audio {Audio.SoundManager.Instance!.GetSouceTime():F2} s{what}): {bytes} B");
            }
            return new SteadyPlayFigures(song, frames, reportFrames, releaseFrames, clipsBefore - center.clipUseTimes.Count,
                PointCount.Instance!.perfectCount - perfectBefore, otherThreads, GC.CollectionCount(0) - collectionsBefore, offenders,
                host.Errors.Count > 0 ? string.Join("; ", host.Errors) : null, firstDraws);
        }
        finally
        {
            AutoplayBot.Active = null;
            PlayServices.UseDefaults();
        }
    }
}

/// <summary>
/// The test assembly run as a program: <c>dotnet Keyfall.Game.Tests.dll steady-play ASSETS SONG DATA</c> measures a
/// minute of steady play in this fresh process and prints its figures as one JSON line after "figures: ".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "steady-play")
        {
            Console.Error.WriteLine("usage: Keyfall.Game.Tests.dll steady-play ASSETS SONG DATA");
            return 2;
        }
        var figures = SteadyPlayProbe.Measure(args[1], args[2], args[3]);
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        Console.Out.WriteLine("figures: " + figures.ToJson());
        return 0;
    }
}
