/*
 * Tests two pieces of the host that need no running game. The first fits the portrait canvas into
 * a window and maps points both ways; the second measures text, which must agree with the layout
 * used for drawing and come from a cache when asked again.
 */
using System.Numerics;
using Keyfall.Engine.Raylib.Rendering;
using Keyfall.Engine.Raylib.Text;
using Keyfall.Engine.Raylib.Window;
using Keyfall.Engine.Rendering;

namespace Keyfall.EndToEnd.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 1180)]   // the default portrait window: nearly exact fit
    [InlineData(1920, 1080)]  // landscape full screen: bars left and right
    [InlineData(400, 1600)]   // tall and thin: bars above and below
    public void Window_and_canvas_coordinates_map_both_ways_inside_the_bars(float w, float h)
    {
        // The smaller scale decides the fit. In a 1920 by 1080 window it is 1080/2359, about
        // 0.458, so the canvas is drawn about 494 wide with bars of about 713 on each side.
        var box = new Letterbox(1080, 2359, w, h);
        var (x, y, dw, dh) = box.Destination;
        Assert.True(dw <= w + 0.01f && dh <= h + 0.01f);
        Assert.True(MathF.Abs(dw / dh - 1080f / 2359f) < 0.001f, "aspect kept");
        Assert.True(MathF.Abs(x - (w - dw) / 2) < 0.01f && MathF.Abs(y - (h - dh) / 2) < 0.01f, "centred");
        // the canvas's bottom-left is the bottom-left of the drawn area; y flips
        Assert.Equal(new Vector2(x, y + dh), box.CanvasToWindow(Vector2.Zero));
        var p = new Vector2(300, 2000);
        var back = box.WindowToCanvas(box.CanvasToWindow(p));
        Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} -> {back}");
    }
}

/// <summary>
/// The fixture's engine is shared by the cases, but each makes its own service, so the cache counts
/// start from zero.
/// </summary>
public class TextServiceTests(TextFixture fx) : IClassFixture<TextFixture>
{
    [Theory]
    [InlineData("最高分数: 1200", 40, false)]
    [InlineData("แตะแผ่นที่ตกลงมา", 56, true)]
    [InlineData("Chạm vào phím đúng nhịp", 32, false)]
    public void Measured_width_is_the_width_that_is_drawn(string text, float size, bool bold)
    {
        var service = new SkiaTextService(fx.Engine);
        var style = new TextStyle(size, bold);
        var measured = service.Measure(style, text);
        var drawn = fx.Engine.Layout(text, new RasterStyle(size, bold));
        Assert.Equal(drawn.Width, measured.X, 2);
        Assert.Equal(drawn.Height, measured.Y, 2);
        Assert.Equal(service.LineHeight(style), measured.Y, 3);
        // asked again: from the cache
        service.Measure(style, text);
        // The first Measure is the one miss and the repeat the one hit; LineHeight must leave both
        // counts alone.
        Assert.Equal(1, service.MeasureHits);
        Assert.Equal(1, service.MeasureMisses);
    }
}
