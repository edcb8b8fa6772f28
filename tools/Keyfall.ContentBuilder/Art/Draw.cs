/*
 * Gives the art classes a small vocabulary over SkiaSharp: factories for colours, paints and
 * paths, helpers that draw finished shapes, and Png, which runs a drawing callback on a fresh
 * bitmap and encodes the result. Paints and paths returned by the factories belong to the caller,
 * who disposes them after drawing, while the two typefaces are shared and must stay alive.
 * Coordinates have y growing downwards, so positive angles turn clockwise and -90 degrees points
 * up.
 */
using SkiaSharp;

namespace Keyfall.ContentBuilder.Art;

/// <summary>Drawing helpers shared by every sprite: gradients, glows, rounded shapes, stars, text.</summary>
public static class Draw
{
    /// <summary>
    /// Loaded on first use and then shared. Lazy's default mode lets one thread run the factory
    /// while others wait, and it also remembers an exception, so a failed load is not retried.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => SKTypeface.FromFile(RepoPaths.Font("NotoSansSC-Bold.ttf")));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => SKTypeface.FromFile(RepoPaths.Font("NotoSansSC-Regular.ttf")));

    /// <summary>
    /// Hands out the shared instance; disposing it would break later text drawing.
    /// </summary>
    public static SKTypeface Bold => BoldFace.Value;
    public static SKTypeface Regular => RegularFace.Value;

    public static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            // Pixels the callback leaves untouched stay transparent in the PNG.
            c.Clear(SKColors.Transparent);
            draw(c);
            c.Flush();
        }
        // The canvas is flushed and disposed by now, so the bitmap holds the finished drawing
        // before it is read.
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, since the native data is released on return.
        return data.ToArray();
    }

    /// <summary>
    /// The alpha argument replaces whatever alpha the string carried, so translucency has to be
    /// passed separately; left out, the colour is opaque.
    /// </summary>
    public static SKColor Hex(string hex, byte alpha = 255)
    {
        var c = SKColor.Parse(hex);
        return c.WithAlpha(alpha);
    }

    /// <summary>
    /// Blends each channel, alpha included, from a (t = 0) to b (t = 1) and drops the fraction: 0
    /// and 255 at t = 0.5 give 127. Keep t within 0 to 1, or a channel can leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps add half the width beyond each end of an open line; callers needing exact lengths
    /// must change StrokeCap.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// With no positions given, the colours are spaced evenly (three sit at 0, 0.5 and 1), and
    /// Clamp carries the end colours on beyond the two points.
    /// </summary>
    public static SKPaint Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(1, r), colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The blur softens the shape's edge and spreads it outwards, so callers draw this first and
    /// cover the middle with the sharp shape.
    /// </summary>
    public static SKPaint Glow(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKPaint p) => c.DrawRoundRect(r, radius, radius, p);

    /// <summary>A glowing rounded tile: outer glow, vertical body gradient, inner highlight, rim.</summary>
    public static void Tile(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor glow, SKColor rim, float glowSigma = 10)
    {
        // The glow reaches beyond r, so the caller must leave a margin around the tile. Its own
        // alpha is replaced by 170.
        using (var g = Glow(glow.WithAlpha(170), glowSigma)) RoundRect(c, r, radius, g);
        using (var body = Linear(0, r.Top, 0, r.Bottom, top, bottom)) RoundRect(c, r, radius, body);
        var hi = new SKRect(r.Left + r.Width * 0.08f, r.Top + r.Height * 0.03f, r.Right - r.Width * 0.08f, r.Top + r.Height * 0.35f);
        using (var h = Linear(0, hi.Top, 0, hi.Bottom, SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0))) RoundRect(c, hi, radius * 0.8f, h);
        // Insetting the rectangle and reducing the radius by the same 2 units keeps the rim
        // parallel to the tile's corners.
        using (var s = Stroke(rim, Math.Max(2, r.Width * 0.018f))) RoundRect(c, Inset(r, 2), radius - 2, s);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// Places points * 2 corners at equal angles, alternating between the outer and inner radius.
    /// With five points the step is 36 degrees: a tip at -90, a notch at -54, the next tip at -18.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float rr = i % 2 == 0 ? outer : inner;
            double a = (rotation + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(rr * Math.Cos(a)), cy + (float)(rr * Math.Sin(a)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>A star with rounded tips (stroked with a round join in its own colour).</summary>
    public static void SoftStar(SKCanvas c, float cx, float cy, float outer, SKPaint fill, float round)
    {
        // The outline is shrunk by round because the stroke below adds that much back: outer 12
        // with round 2 gives tips at 10, and the 4-wide stroke reaches 12.
        using var path = Star(cx, cy, outer - round, (outer - round) * 0.48f);
        c.DrawPath(path, fill);
        // Borrows the fill's shader and colour so that a gradient runs unbroken from the body into
        // the rounded edge.
        using var s = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = round * 2, StrokeJoin = SKStrokeJoin.Round, Shader = fill.Shader, Color = fill.Color };
        c.DrawPath(path, s);
    }

    /// <summary>
    /// Two mirrored curves run from the bottom tip to the notch and back. For size 100 the tip lies
    /// 42 below the centre and the notch 32 above it.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        var p = new SKPath();
        float s = size;
        p.MoveTo(cx, cy + s * 0.42f);
        p.CubicTo(cx - s * 0.95f, cy - s * 0.15f, cx - s * 0.45f, cy - s * 0.85f, cx, cy - s * 0.32f);
        p.CubicTo(cx + s * 0.45f, cy - s * 0.85f, cx + s * 0.95f, cy - s * 0.15f, cx, cy + s * 0.42f);
        p.Close();
        return p;
    }

    /// <summary>A feather: a curved shaft with soft vanes.</summary>
    public static void Feather(SKCanvas c, float x, float y, float len, float angleDeg, SKColor vane, SKColor shaft)
    {
        // Moves to a local frame with the feather's base at the origin and its tip along +x, so
        // the shapes below need only len.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angleDeg);
        var p = new SKPath();
        p.MoveTo(0, 0);
        p.CubicTo(len * 0.18f, -len * 0.22f, len * 0.7f, -len * 0.2f, len, -len * 0.02f);
        p.CubicTo(len * 0.7f, len * 0.16f, len * 0.2f, len * 0.18f, 0, 0);
        p.Close();
        // The vane colour's own alpha applies at mid-length; the base fades to 40 and the tip is
        // set to 200.
        using (var f = Linear(0, 0, len, 0, vane.WithAlpha(40), vane, vane.WithAlpha(200))) c.DrawPath(p, f);
        using (var s = Stroke(vane.WithAlpha(90), Math.Max(1, len * 0.006f)))
            for (int i = 1; i < 12; i++)
            {
                // Eleven pairs of barbs, longest in the middle: the factor is 1 at i = 6 and about
                // 0.58 at i = 1 and i = 11.
                float t = i / 12f * len;
                c.DrawLine(t, 0, t + len * 0.08f, -len * 0.12f * (1 - Math.Abs(0.5f - i / 12f)), s);
                c.DrawLine(t, 0, t + len * 0.08f, len * 0.11f * (1 - Math.Abs(0.5f - i / 12f)), s);
            }
        using (var s = Stroke(shaft, Math.Max(1.5f, len * 0.012f))) c.DrawLine(-len * 0.08f, 0, len * 0.98f, -len * 0.02f, s);
        c.Restore();
    }

    /// <summary>
    /// The y value is the text baseline, and x is the centre of the line unless another alignment
    /// is passed.
    /// </summary>
    public static void Text(SKCanvas c, string text, float x, float y, float size, SKPaint paint, bool bold = true, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(bold ? Bold : Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        c.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>
    /// Pass the same size and bold flag as to Text, or the measured width will not match what is
    /// drawn.
    /// </summary>
    public static float TextWidth(string text, float size, bool bold = true)
    {
        using var font = new SKFont(bold ? Bold : Regular, size);
        return font.MeasureText(text);
    }

    /// <summary>Big shiny word art: glow, dark outline, gradient face.</summary>
    public static void WordArt(SKCanvas c, string text, float x, float y, float size, SKColor top, SKColor bottom, SKColor glow, SKColor outline)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias };
        // The path starts at its left edge, so half the measured width is subtracted to centre the
        // word on x.
        using var path = font.GetTextPath(text, new SKPoint(x - font.MeasureText(text) / 2, y));
        using (var g = Glow(glow.WithAlpha(200), size * 0.12f)) c.DrawPath(path, g);
        // The stroke is centred on the letter edge and the face then covers its inner half, so at
        // size 100 about 6 of its 12 units show.
        using (var o = Stroke(outline, size * 0.12f)) c.DrawPath(path, o);
        // Uses the real bounds of the glyphs, so the gradient's full range falls on the visible
        // letters.
        var b = path.Bounds;
        using (var f = Linear(0, b.Top, 0, b.Bottom, top, bottom)) c.DrawPath(path, f);
        using (var hi = Stroke(SKColors.White.WithAlpha(120), Math.Max(1, size * 0.02f))) c.DrawPath(path, hi);
    }

    /// <summary>Deterministic pseudo-random numbers for scattered decoration.</summary>
    public sealed class Rng(uint seed)
    {
        /// <summary>
        /// A zero state would stay zero under shifts and xors, so seed 0 becomes 1.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;
        /// <summary>
        /// Advances the state, then divides its low 24 bits by 2^24. A float holds 24 bits exactly,
        /// so the result is at least 0 and below 1.
        /// </summary>
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s & 0xFFFFFF) / (float)0x1000000; }
        public float Range(float a, float b) => a + (b - a) * Next();
    }
}
