/*
 * Walks one frame's command list in order and turns each command into canvas draws or clip
 * changes. Render wraps Draw with timing, a cache-miss check and the text cache's end-of-frame
 * step, while Redraw runs Draw alone on the remembered list. Sprites get their GPU copy from the
 * texture store, and texts get a raster from the text cache. PrepareText fills that cache ahead of
 * drawing through the same RasterOf, so equal input gives equal keys. Uploads and draws go through
 * raylib, so calls belong on the thread that owns the GL context.
 */
using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine.Raylib.Text;
using Keyfall.Engine.Raylib.Window;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Rendering;

using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

/// <summary>
/// Draws the engine's draw list into the window's canvas: sprites as textured quads (9-sliced, radial fills),
/// texts from the raster cache, clips as scissor rectangles. Allocation-free once textures and texts are cached.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibTextures _textures;
    private readonly TextCache<RlTexture> _texts;
    private long _renderTicks;
    private long _missesBefore;
    /// <summary>
    /// A reference, not a copy: Redraw shows whatever the list holds at that moment.
    /// </summary>
    private DrawList? _last;

    public RaylibRenderer(RaylibWindow window, RaylibTextures textures, LineShaper layout)
    {
        _window = window;
        _textures = textures;
        // The raster's array can be longer than the image, so only its first ByteCount bytes are
        // uploaded.
        _texts = new TextCache<RlTexture>(layout, r => RaylibWindow.UploadRgba(r.Rgba.AsSpan(0, r.ByteCount), r.Width, r.Height), t => UnloadTexture(t));
    }

    public TextCache<RlTexture> TextCache => _texts;
    /// <summary>Time spent in the last <see cref="Render"/>, in milliseconds.</summary>
    public double LastRenderMs { get; private set; }
    /// <summary>True when the last frame rasterised a text (one-off work, not steady state).</summary>
    public bool LastFrameRasterised { get; private set; }
    /// <summary>
    /// Counts clip commands and skipped sprites or texts too, and Redraw sets it again.
    /// </summary>
    public int LastCommandCount { get; private set; }
    public long TextsRasterised => _texts.Stats.Misses;

    public void Render(DrawList frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        _missesBefore = _texts.Stats.Misses;
        _last = frame;
        Draw(frame);
        _texts.EndFrame();
        // The count was taken at the start of Render, so misses from PrepareText or Redraw between
        // frames do not set this flag.
        LastFrameRasterised = _texts.Stats.Misses != _missesBefore;
        _renderTicks = Stopwatch.GetTimestamp() - t0;
        LastRenderMs = _renderTicks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Draws the last rendered frame again into the current target (a screenshot at the reference size).</summary>
    public void Redraw()
    {
        if (_last != null) Draw(_last);
    }

    private void Draw(DrawList frame)
    {
        var draw = _window.Draw;
        ClearBackground(ToRl(frame.ClearColor)); // the canvas's clip holds, so the window's bars stay black
        var cmds = frame.Commands;
        LastCommandCount = cmds.Length;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawKind.Sprite: DrawSprite(draw, in c); break;
                case DrawKind.Text: DrawText(draw, in c); break;
                case DrawKind.PushClip: draw.PushClip(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height); break;
                case DrawKind.PopClip: draw.PopClip(); break;
            }
        }
        while (draw.ClipDepth > 0) draw.PopClip();
    }

    private static QuadCorners Corners(in Quad q) => new(q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft);

    private void DrawSprite(CanvasDraw draw, in DrawCommand c)
    {
        var tint = ToRl(c.Color);
        // An alpha that rounds to 0 leaves before Resolve, so an invisible sprite does not trigger
        // an upload.
        if (tint.A == 0) return;
        var q = Corners(c.Dest);
        uint id;
        int tw = 1, th = 1;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (c.Texture == null) id = CanvasDraw.WhiteTexture;
        else
        {
            var g = _textures.Resolve(c.Texture);
            // Resolve gives null for a released texture, and the sprite is then skipped.
            if (g == null) return;
            id = g.Texture.Id;
            tw = c.Texture.Width; th = c.Texture.Height;
            var s = c.Source;
            // An empty source means the whole texture. Otherwise pixels become fractions: X 64 and
            // width 32 in a 256 wide texture give u from 0.25 to 0.375.
            if (s.Width <= 0 || s.Height <= 0) s = new Rect(0, 0, tw, th);
            uv0 = new Vector2(s.X / tw, s.Y / th);
            uv1 = new Vector2(s.XMax / tw, s.YMax / th);
        }
        // A partial radial fill wins over slicing; at a fill of 1 the sprite falls through to the
        // sliced or plain quad.
        if (c.FillMethod == FillMethod.Radial360 && c.FillAmount < 1)
            draw.Filled(id, q, uv0, uv1, FillKind.Radial360, c.FillOrigin, c.FillAmount, tint, c.FillClockwise);
        else if (c.IsSliced && c.Texture != null)
            draw.NineSlice(id, tw, th, q, uv0, uv1, c.Border, c.DestBorder, tint);
        else
            draw.Quad(id, q, uv0, uv1, tint);
    }

    private void DrawText(CanvasDraw draw, in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var tint = ToRl(c.Color);
        if (tint.A == 0) return;
        var style = RasterOf(c.TextStyle, c.Color);
        // the outline keeps its own colour, so the fill colour is baked in and only alpha tints
        if (c.TextStyle.HasOutline) tint = new RlColor((byte)255, (byte)255, (byte)255, tint.A);
        var entry = _texts.Get(c.Text, style, c.TextResident);
        var r = entry.Raster;
        var rect = c.Rect;
        float lw = r.Layout.Width, lh = r.Layout.Height;
        // Only the horizontal part of the alignment counts here. In a 200 wide rect an 80 wide
        // line is moved by 60 when centred and by 120 when right-aligned.
        float x = c.Alignment switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => rect.X + (rect.Width - lw) * 0.5f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.XMax - lw,
            _ => rect.X,
        };
        // Canvas y points up, and the line is centred vertically for every alignment. With YMax
        // 100, rect height 40 and line height 20, top is 90; a raster 28 high with PadY 4 then has
        // its bottom at 66.
        float top = rect.YMax - (rect.Height - lh) * 0.5f;
        float left = x - r.PadX, bottom = top + r.PadY - r.Height;
        if (c.Rotation == 0)
        {
            // whole target pixels keep glyph edges crisp
            float px = draw.Scale;
            // At scale 1.5 a left of 10.3 is 15.45 pixels, rounds to 15 and goes back to 10.
            left = MathF.Round(left * px) / px;
            bottom = MathF.Round(bottom * px) / px;
        }
        var q = Quad.FromRect(new Rect(left, bottom, r.Width, r.Height), c.Rotation, c.Origin);
        draw.Quad(entry.Handle.Id, Corners(q), Vector2.Zero, Vector2.One, tint);
    }

    private static RasterStyle RasterOf(in TextStyle st, Color color)
    {
        uint outline = 0, baked = 0;
        if (st.HasOutline)
        {
            outline = Pack(st.OutlineColor);
            // Alpha is forced to 1 so that a fading text keeps one raster, and so that the value
            // is never 0, which means "not baked". A new fill colour on outlined text does need a
            // new raster; without an outline the colour stays out of the key.
            baked = Pack(color with { A = 1 }) | 1;
        }
        return new RasterStyle(st.Size, st.Bold, Shadow: st.Shadow, OutlineRgba: outline, BakedRgba: baked);
    }

    /// <summary>
    /// For outlined text, pass the colour it will be drawn with, or DrawText looks up a different
    /// key.
    /// </summary>
    public void PrepareText(string text, in TextStyle style, Color color, bool resident)
    {
        if (!string.IsNullOrEmpty(text)) _texts.Get(text, RasterOf(style, color), resident);
    }

    /// <summary>
    /// Out-of-range channels are clamped instead of wrapping: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
    private static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static uint Pack(Color c) => (uint)B(c.R) << 24 | (uint)B(c.G) << 16 | (uint)B(c.B) << 8 | B(c.A);

    /// <summary>
    /// The window and the texture store were passed in and are left alone.
    /// </summary>
    public void Dispose() => _texts.Dispose();
}
