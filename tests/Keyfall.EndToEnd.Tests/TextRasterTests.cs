using Keyfall.Engine.Raylib.Text;

namespace Keyfall.EndToEnd.Tests;

public sealed class TextFixture : IDisposable
{
    public FontLibrary Fonts { get; } = FontLibrary.Open();
    public LineShaper Engine { get; }
    public TextFixture() => Engine = new LineShaper(Fonts);
    public void Dispose() => Fonts.Dispose();
}

public class TextRasterTests(TextFixture fx) : IClassFixture<TextFixture>
{
    private static readonly RasterStyle Body = new(40);

    [Fact]
    public void Thai_marks_join_the_cluster_of_their_base_and_use_the_thai_face()
    {
        // ที่ = tho thahan + sara ii (above) + mai ek (tone, stacked above the vowel)
        const string text = "ที่นี่";
        var layout = fx.Engine.Layout(text, Body);
        var glyphs = layout.Runs.SelectMany(r => r.Glyphs).ToArray();
        Assert.All(glyphs, g => Assert.Equal(1, g.Face));
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        // two clusters, at the two consonants; every mark sits in one of them
        Assert.Equal(new[] { 0, 3 }, glyphs.Select(g => g.Cluster).Distinct().OrderBy(c => c).ToArray());
        // the tone mark is placed above the vowel mark, not beside it: both marks of the first cluster lie
        // before the second consonant and the tone mark is raised further than the vowel
        var first = glyphs.Where(g => g.Cluster == 0).ToArray();
        var second = glyphs.First(g => g.Cluster == 3);
        Assert.True(first.Length >= 3);
        Assert.All(first, g => Assert.True(g.X < second.X));
        // the tone mark shaped alone on its consonant differs (glyph or height) from the one stacked on the vowel
        var alone = fx.Engine.Layout("ท่", Body).Runs.SelectMany(r => r.Glyphs).ToArray();
        Assert.Equal(2, alone.Length);
        Assert.True(alone[1].Glyph != first[2].Glyph || alone[1].Y != first[2].Y,
            $"tone mark not repositioned: {string.Join(",", first.Select(g => $"{g.Glyph}@{g.Y}"))} vs {alone[1].Glyph}@{alone[1].Y}");
    }

    [Fact]
    public void Fallback_picks_thai_glyphs_only_for_thai_and_keeps_latin_and_chinese_on_the_primary_face()
    {
        const string text = "Play ภาษาไทย 下一首";
        var layout = fx.Engine.Layout(text, Body);
        foreach (var g in layout.Runs.SelectMany(r => r.Glyphs))
        {
            char c = text[g.Cluster];
            bool thai = c >= '\u0E00' && c <= '\u0E7F';
            Assert.Equal(thai ? 1 : 0, g.Face);
            Assert.NotEqual(0, g.Glyph);
        }
    }

    [Theory]
    [InlineData("Tiếng Việt: Chơi lại")]          // precomposed
    [InlineData("Tie\u0302\u0301ng Vie\u0323\u0302t")] // decomposed: marks must stay on the primary face
    [InlineData("Русский язык")]
    [InlineData("Türkçe, Français, Português, Español, Deutsch")]
    public void Latin_cyrillic_and_vietnamese_shape_without_missing_glyphs(string text)
    {
        var layout = fx.Engine.Layout(text, Body);
        Assert.All(layout.Runs.SelectMany(r => r.Glyphs), g => { Assert.NotEqual(0, g.Glyph); Assert.Equal(0, g.Face); });
        Assert.True(layout.Width > 40);
    }

    [Fact]
    public void Cache_hits_on_the_same_string_and_style_and_evicts_unused_entries()
    {
        int uploads = 0, releases = 0;
        using var cache = new TextCache<int>(fx.Engine, _ => ++uploads, _ => releases++) { MaxIdleFrames = 10, SweepInterval = 1 };
        var a = cache.Get("下一首", Body);
        var b = cache.Get("下一首", Body);
        Assert.Same(a, b);
        cache.Get("下一首", Body with { Size = 56 });
        cache.Get("下一首", Body with { Bold = true });
        Assert.Equal(3, uploads);
        Assert.Equal(1, cache.Stats.Hits);
        Assert.Equal(3, cache.Stats.Misses);

        // keep one text in use; the others go idle and are released
        for (int f = 0; f < 20; f++) { cache.Get("下一首", Body); cache.EndFrame(); }
        Assert.Equal(2, releases);
        Assert.Equal(1, cache.Stats.Entries);
        Assert.Same(a, cache.Get("下一首", Body));
    }

    [Fact]
    public void A_text_that_comes_back_after_its_release_is_kept_longer()
    {
        // a score's digits go idle for a few seconds and return: rasterising them again each time allocates in play
        int uploads = 0, releases = 0;
        using var cache = new TextCache<int>(fx.Engine, _ => ++uploads, _ => releases++) { MaxIdleFrames = 10, RecurringIdleFrames = 100, SweepInterval = 1 };
        cache.Get("7", Body);
        for (int f = 0; f < 20; f++) cache.EndFrame();
        Assert.Equal(1, releases);
        cache.Get("7", Body);
        cache.Get("once", Body);
        for (int f = 0; f < 50; f++) cache.EndFrame();
        Assert.Equal(2, releases); // "once" went after 10 idle frames, the returning "7" stays
        Assert.Equal(1, cache.Stats.Entries);
        cache.Get("7", Body);
        Assert.Equal(3, uploads);
        for (int f = 0; f < 120; f++) cache.EndFrame();
        Assert.Equal(0, cache.Stats.Entries); // still released in the end
    }

    [Fact]
    public void A_resident_text_outlasts_idle_stretches_and_the_sweeps_allocate_nothing()
    {
        int releases = 0;
        using var cache = new TextCache<int>(fx.Engine, _ => 1, _ => releases++)
            { MaxIdleFrames = 10, RecurringIdleFrames = 50, ResidentIdleFrames = 200, SweepInterval = 1 };
        cache.Get("7", Body, resident: true);
        cache.Get("x", Body);
        for (int f = 0; f < 100; f++) cache.EndFrame();
        Assert.Equal(1, releases); // "x" went; the digit stays past both shorter limits
        Assert.Equal(1, cache.Stats.Entries);
        for (int f = 0; f < 150; f++) cache.EndFrame();
        Assert.Equal(0, cache.Stats.Entries);

        // sweeps that release more texts than the cache remembers as released allocate nothing, the first ones too
        long swept = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 600; i++) cache.Get($"r{round} {i}", Body);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 20; f++) cache.EndFrame();
            swept += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, cache.Stats.Entries);
        Assert.Equal(0, swept);
    }

    [Fact]
    public void Rasterised_text_has_ink_inside_the_padded_block()
    {
        var layout = fx.Engine.Layout("Keyfall ทดสอบ 测试", Body with { Shadow = true });
        var raster = new TextRasterizer().Rasterize(layout, Body with { Shadow = true });
        Assert.True(raster.Width >= layout.Width && raster.Height >= layout.Height);
        int opaque = 0;
        for (int i = 3; i < raster.Rgba.Length; i += 4) if (raster.Rgba[i] > 200) opaque++;
        Assert.True(opaque > 500, $"only {opaque} opaque pixels");
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-text");
        PngFile.Write(Path.Combine(dir, "sample.png"), raster.Rgba, raster.Width, raster.Height);
    }

    [Fact]
    public void A_runaway_string_is_clipped_to_a_texture_the_gpu_can_hold()
    {
        var text = string.Concat(Enumerable.Repeat("很长的名字 very long name ", 400));
        var style = new RasterStyle(96);
        var raster = new TextRasterizer().Rasterize(fx.Engine.Layout(text, style), style);
        Assert.True(raster.Width <= TextRasterizer.MaxTextureSize && raster.Height <= TextRasterizer.MaxTextureSize);
        Assert.Equal(raster.Width * raster.Height * 4, raster.Rgba.Length);
    }
}
