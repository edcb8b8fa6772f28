using System.Buffers;
using SkiaSharp;

namespace Keyfall.Engine.Raylib.Text;

/// <summary>RGBA pixels (straight alpha, rows top-down) of one rasterised text, and where the text block sits in it.</summary>
public sealed class RasterizedText
{
    private bool _pooled;

    /// <summary>The pixels (at least <see cref="ByteCount"/> bytes; empty once <see cref="ReleasePixels"/> ran).</summary>
    public byte[] Rgba { get; private set; } = [];
    public int Width { get; private init; }
    public int Height { get; private init; }
    public int ByteCount => Width * Height * 4;

    internal static RasterizedText Create(byte[] rgba, bool pooled, int w, int h, float pad, ShapedLine layout) =>
        new() { Rgba = rgba, _pooled = pooled, Width = w, Height = h, PadX = pad, PadY = pad, Layout = layout };

    /// <summary>Gives the pixels back once they are uploaded; the metrics stay.</summary>
    public void ReleasePixels()
    {
        if (_pooled && Rgba.Length > 0) ArrayPool<byte>.Shared.Return(Rgba);
        Rgba = [];
    }

    /// <summary>Distance from the bitmap's left/top edge to the text block's left/top edge (room for outline and shadow).</summary>
    public float PadX { get; private init; }
    public float PadY { get; private init; }
    public ShapedLine Layout { get; private init; } = null!;
}

/// <summary>Draws a laid-out text with Skia: optional soft shadow, optional outline, then the fill.</summary>
public sealed class TextRasterizer
{
    /// <summary>Shadow offset and blur as fractions of the font size.</summary>
    private const float ShadowOffset = 0.05f, ShadowBlur = 0.04f;
    private const float OutlineWidth = 0.08f;
    /// <summary>Largest texture side every GL 3.3 driver supports.</summary>
    public const int MaxTextureSize = 4096;

    /// <param name="pooled">the pixels come from the shared array pool: the caller uploads them, then calls
    /// <see cref="RasterizedText.ReleasePixels"/>, so rasterising in play allocates no pixel arrays</param>
    public RasterizedText Rasterize(ShapedLine layout, in RasterStyle style, bool pooled = false)
    {
        float outline = style.OutlineRgba != 0 ? MathF.Max(1.5f, style.Size * OutlineWidth) : 0;
        float shadow = style.Shadow ? MathF.Max(1f, style.Size * ShadowOffset) : 0;
        float blur = style.Shadow ? MathF.Max(0.5f, style.Size * ShadowBlur) : 0;
        // glyphs may overhang the advance box a little (italics of accents, Thai marks above): keep a margin
        float pad = MathF.Ceiling(outline + blur * 2 + 2 + style.Size * 0.1f);
        // a runaway string (a pasted essay as a player name) must not ask for a texture no GPU can hold: clip it
        int w = Math.Clamp((int)MathF.Ceiling(layout.Width + pad * 2 + shadow), 1, MaxTextureSize);
        int h = Math.Clamp((int)MathF.Ceiling(layout.Height + pad * 2 + shadow), 1, MaxTextureSize);

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            var blobs = new SKTextBlob?[layout.Runs.Count];
            try
            {
                for (int r = 0; r < layout.Runs.Count; r++) blobs[r] = BuildBlob(layout.Runs[r]);
                if (style.Shadow)
                {
                    paint.Color = new SKColor(0, 0, 0, 110);
                    using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
                    paint.MaskFilter = mask;
                    for (int r = 0; r < blobs.Length; r++)
                        if (blobs[r] is { } b) canvas.DrawText(b, pad + shadow * 0.4f, pad + shadow, paint);
                    paint.MaskFilter = null;
                }
                if (outline > 0)
                {
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = outline * 2;
                    paint.StrokeJoin = SKStrokeJoin.Round;
                    paint.Color = ToSk(style.OutlineRgba);
                    for (int r = 0; r < blobs.Length; r++)
                        if (blobs[r] is { } b) canvas.DrawText(b, pad, pad, paint);
                    paint.Style = SKPaintStyle.Fill;
                }
                paint.Color = ToSk(style.BakedRgba != 0 ? style.BakedRgba : 0xFFFFFFFF);
                for (int r = 0; r < blobs.Length; r++)
                    if (blobs[r] is { } b) canvas.DrawText(b, pad, pad, paint);
            }
            finally
            {
                foreach (var b in blobs) b?.Dispose();
            }
        }
        var rgba = pooled ? ArrayPool<byte>.Shared.Rent(w * h * 4) : new byte[w * h * 4];
        Unpremultiply(bitmap.GetPixelSpan(), rgba);
        return RasterizedText.Create(rgba, pooled, w, h, pad, layout);
    }

    private static SKTextBlob? BuildBlob(GlyphRun run)
    {
        if (run.Glyphs.Length == 0) return null;
        using var font = new SKFont(run.Face.Typeface, run.Size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var builder = new SKTextBlobBuilder();
        var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
        var glyphs = buffer.Glyphs;
        var points = buffer.Positions;
        for (int i = 0; i < run.Glyphs.Length; i++)
        {
            glyphs[i] = run.Glyphs[i].Glyph;
            points[i] = new SKPoint(run.Glyphs[i].X, run.Glyphs[i].Y);
        }
        return builder.Build();
    }

    private static SKColor ToSk(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static void Unpremultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            byte a = src[i + 3];
            if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
            if (a == 255) { dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255; continue; }
            dst[i] = (byte)Math.Min(255, (src[i] * 255 + a / 2) / a);
            dst[i + 1] = (byte)Math.Min(255, (src[i + 1] * 255 + a / 2) / a);
            dst[i + 2] = (byte)Math.Min(255, (src[i + 2] * 255 + a / 2) / a);
            dst[i + 3] = a;
        }
    }
}
