/*
 * Compares the stages of preparing text, from layout through rasterising to a cache lookup, on one
 * shared line and style so that differences come from the stage alone.
 */
using BenchmarkDotNet.Attributes;
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.Benchmarks;

[MemoryDiagnoser]
public class TextBenchmarks
{
    /// <summary>
    /// These fields are null until Setup has run, which BenchmarkDotNet does before it calls the
    /// benchmarks.
    /// </summary>
    private FontLibrary _fonts = null!;
    private LineShaper _engine = null!;
    private TextCache<int> _cache = null!;
    private static readonly RasterStyle Body = new(40, Shadow: true);
    public const string Mixed = "最高分数: 1200 — Play again · เล่นอีกครั้ง · Chơi lại";

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontLibrary.Open();
        _engine = new LineShaper(_fonts);
        _cache = new TextCache<int>(_engine, _ => 1, _ => { });
        // Puts the line in the cache beforehand, so that CacheHit measures lookups and not a first
        // fill.
        _cache.Get(Mixed, Body);
    }

    [GlobalCleanup]
    public void Cleanup() { _cache.Dispose(); _fonts.Dispose(); }

    [Benchmark(Description = "shape + lay out a mixed-script line")]
    public ShapedLine Layout() => _engine.Layout(Mixed, Body);

    /// <summary>
    /// Creates a rasterizer on each call, so its construction is part of the figure.
    /// </summary>
    [Benchmark(Description = "shape + lay out + rasterise a mixed-script line")]
    public RasterizedText Rasterise() => new TextRasterizer().Rasterize(_engine.Layout(Mixed, Body), Body);

    [Benchmark(Description = "cache hit (per drawn text per frame)")]
    public object CacheHit() => _cache.Get(Mixed, Body);
}
