/*
 * Runs the benchmark project's quick figures and prints them as aligned rows. Run chooses between
 * a single group and the full sequence by the words it is given; the window figures are left out
 * of the full sequence and must be asked for. Measure supplies time and allocation per call, and
 * Row is the shared output format that the other figure classes use too.
 */
using System.Diagnostics;
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.Benchmarks;

/// <summary>Quick figures without BenchmarkDotNet's full statistics: mean time and allocated bytes per operation.</summary>
public static class Report
{
    /// <summary>
    /// The tests are made in order, so "catalogue" wins over "startup" when both are given. Those
    /// two match anywhere in the arguments, but "window" must come first because the song count is
    /// read from the place after it; a missing or unreadable count gives 10.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Contains("catalogue")) { CatalogueFigures.Run(); return 0; }
        if (args.Contains("startup")) { StartupFigures.Run(); return 0; }
        if (args.Length > 0 && args[0] == "window")
        {
            WindowFigures.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 10);
            return 0;
        }
        Console.WriteLine("Keyfall benchmark report (Release build recommended)");
        if (args.Contains("loop")) { Loop.LoopFigures.Print(); return 0; }   // "report loop": the game loop's figures alone
        TextFigures();
        EngineFigures.Run();
        Gameplay.PlayFigures.Print();
        Hall.HallFigures.Print();
        ContentFigures.Run();
        LeaderboardFigures.Run();
        Loop.LoopFigures.Print();
        CatalogueFigures.Run();
        StartupFigures.Run();
        return 0;
    }

    /// <summary>
    /// The warm-up calls keep JIT compilation and first-use costs out of the mean, and the
    /// collection clears their garbage before timing starts. Bytes are counted for the calling
    /// thread only, so op should do its work there. For example, 200 iterations in 50,000 µs give
    /// 250 µs; iterations must be above zero.
    /// </summary>
    public static (double MeanMicros, double BytesPerOp) Measure(Action op, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++) op();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) op();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMicroseconds / iterations, (after - before) / (double)iterations);
    }

    private static void TextFigures()
    {
        using var fonts = FontLibrary.Open();
        var engine = new LineShaper(fonts);
        var style = new RasterStyle(40, Shadow: true);
        var raster = new TextRasterizer();
        var (layoutUs, _) = Measure(() => engine.Layout(TextBenchmarks.Mixed, style), 20, 200);
        // Lays the line out again in each call, so this is the whole cost of a miss and not just
        // the rasterising part.
        var (rasterUs, rasterBytes) = Measure(() => raster.Rasterize(engine.Layout(TextBenchmarks.Mixed, style), style), 5, 50);
        using var cache = new TextCache<int>(engine, _ => 1, _ => { });
        // Fills the entry first, so that the timed calls below find it there.
        cache.Get(TextBenchmarks.Mixed, style);
        var (hitUs, hitBytes) = Measure(() => cache.Get(TextBenchmarks.Mixed, style), 1000, 100000);
        Row("text: shape + layout, mixed-script line", $"{layoutUs:F1} µs");
        Row("text: + rasterise (cache miss)", $"{rasterUs:F1} µs, {rasterBytes / 1024:F0} KiB");
        Row("text: cache hit", $"{hitUs * 1000:F0} ns, {hitBytes:F0} B allocated");

        // a list scrolling through 1000 distinct rows, 12 visible: what stays cached, what is evicted
        cache.Clear();
        cache.MaxIdleFrames = 60;
        for (int frame = 0; frame < 3000; frame++)
        {
            // Moves down one row every three frames and wraps after 988 positions: frames 0 to 2
            // start at row 0, frame 3 at row 1, and frame 2964 is back at row 0.
            int first = frame / 3 % 988;
            for (int r = 0; r < 12; r++) cache.Get($"Song {first + r:D4} · 歌曲", style);
            // MaxIdleFrames is a number of frames, so each simulated frame has to be closed for
            // entries to age.
            cache.EndFrame();
        }
        var st = cache.Stats;
        Row("text cache, 1000-row list scrolled for 3000 frames",
            $"{st.Hits} hits, {st.Misses} misses, {st.Evictions} evicted, {st.Entries} resident ({st.Bytes / 1024} KiB)");
    }

    /// <summary>
    /// Pads the label to 58 characters; a longer one is not cut but pushes its value to the right.
    /// </summary>
    public static void Row(string what, string value) => Console.WriteLine($"  {what,-58} {value}");
}
