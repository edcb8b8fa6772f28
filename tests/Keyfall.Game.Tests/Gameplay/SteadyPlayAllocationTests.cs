using System.Diagnostics;
using Xunit.Abstractions;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>
/// A minute of a packed song played by the bot on the headless host with the whole game booted as the executable
/// boots it (catalogue, loaders, progress store, SDK layer, content server): no frame of steady play allocates,
/// on any thread of the process (the main loop, the audio, the loaders and transfers preloading the next songs).
/// The minute runs in a fresh process of its own (<see cref="SteadyPlayProbe"/>): in this one the test runner
/// allocates on its own threads at a steady rate in real time, and work left by earlier tests lands late on a loaded
/// machine, so a count across this process measured the machine's load instead of the game.
/// </summary>
public sealed class SteadyPlayAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kf-alloc-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string AssetsDir()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "assets", "manifest.json"))) dir = Path.GetDirectoryName(dir);
        return dir == null ? throw new InvalidOperationException("assets/ is not built (bash build/build-content.sh)") : Path.Combine(dir, "assets");
    }

    [Fact]
    public void A_minute_of_steady_play_allocates_nothing_in_any_frame_on_any_thread()
    {
        string song = File.Exists(Path.Combine(AssetsDir(), "json", "EN108.json")) ? "EN108" : (string)PackedSongTests.PackedSongs().First()[0];
        var f = Run(song);
        output.WriteLine($"{f.Song}: {f.Frames} steady frames, {f.ReportFrames} with the frame-rate report, {f.ReleaseFrames} with the " +
                         $"idle release ({f.ClipsReleased} clips let go), {f.Tiles} tiles touched, {f.OtherThreads} B on other threads, " +
                         $"{f.Collections} collections");
        Assert.True(f.Error is null, f.Error);
        Assert.True(f.Frames >= 50 * 60, $"only {f.Frames} steady frames");
        Assert.True(f.Tiles > 60, "the bot touched too few tiles to mean anything");
        // the frames that once allocated by nature are in the minute and measured like the others: the report is
        // composed as the run starts, and a release that lets clips go walks kept lists
        Assert.True(f.ReportFrames == 1, $"{f.ReportFrames} frames with the frame-rate report in the minute, not 1");
        Assert.True(f.ReleaseFrames >= 1 && f.ClipsReleased >= 1, $"{f.ReleaseFrames} idle releases letting go of {f.ClipsReleased} clips");
        Assert.True(f.Offenders.Count == 0, "frames that allocated: " + string.Join("; ", f.Offenders));
        // a picture first drawn in play (the next colour variant's tiles, a combo badge) is uploaded there, and an
        // upload decodes and allocates in the window; the scene readies them before play
        Assert.True(f.FirstDraws.Count == 0, "pictures first drawn in play, not readied before: " + string.Join(", ", f.FirstDraws));
        // every other thread of the game's own process: preloading, decoding or transfers in play would be megabytes,
        // and any per-frame churn above 18 B a frame crosses this line
        Assert.True(f.OtherThreads <= 64 * 1024, $"{f.OtherThreads} B allocated on other threads during a minute of play");
    }

    private SteadyPlayFigures Run(string song)
    {
        var dll = typeof(SteadyPlayProbe).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "steady-play", AssetsDir(), song, _data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the measuring process did not finish in 3 minutes"); }
        p.WaitForExit();
        var line = stdout.GetAwaiter().GetResult().Split('\n').LastOrDefault(l => l.StartsWith("figures: ", StringComparison.Ordinal));
        Assert.True(p.ExitCode == 0 && line != null,
            $"the measuring process ended with {p.ExitCode}: {stderr.GetAwaiter().GetResult()}{stdout.GetAwaiter().GetResult()[^Math.Min(2000, stdout.GetAwaiter().GetResult().Length)..]}");
        return SteadyPlayFigures.FromJson(line!["figures: ".Length..])!;
    }
}
