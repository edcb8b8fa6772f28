/*
 * Paints a DrawList into a byte buffer on the CPU, one command after another, so later commands
 * cover earlier ones. Render clears the buffer, tracks the current clip and hands sprites and text
 * to Fill. Fill tests the pixels around each quad by mapping their centres back into it, then
 * picks a colour through SliceU and InRadial and mixes it in with Blend. Canvas y points up while
 * buffer rows run down, so rows are flipped on writing.
 */
using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Draws a frame's commands into an RGBA buffer in managed code: sprites (9-slice, radial fill, rotation), solid
/// fills and clips exactly; text runs as translucent bars, since the headless host has no fonts. Slow and simple:
/// for headless screenshots of layout, not for play.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>RGBA8 rows top to bottom of the canvas at <paramref name="scale"/> pixels per canvas unit.</summary>
    public static byte[] Render(DrawList frame, float scale, out int width, out int height)
    {
        // At least one pixel each way, even for a tiny scale.
        width = Math.Max(1, (int)MathF.Round(CanvasScaler.ReferenceWidth * scale));
        height = Math.Max(1, (int)MathF.Round(CanvasScaler.ReferenceHeight * scale));
        var px = new byte[width * height * 4];
        var clear = frame.ClearColor;
        for (int i = 0; i < px.Length; i += 4) Put(px, i, clear, 1);
        var clip = new Rect(0, 0, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight);
        foreach (ref readonly var c in frame.Commands)
        {
            switch (c.Kind)
            {
                // No clip stack is needed: PushClip carries the already intersected rect and
                // PopClip the one being restored, so both simply replace the current clip.
                case DrawKind.PushClip:
                case DrawKind.PopClip:
                    clip = c.Rect;
                    break;
                case DrawKind.Sprite:
                    Fill(px, width, height, scale, clip, c, text: false);
                    break;
                case DrawKind.Text:
                    Fill(px, width, height, scale, clip, c, text: true);
                    break;
            }
        }
        return px;
    }

    /// <summary>Encodes <see cref="Render"/> as a PNG.</summary>
    public static byte[] RenderPng(DrawList frame, float scale = 0.5f)
    {
        var px = Render(frame, scale, out int w, out int h);
        return PngDecoder.Encode(px, w, h);
    }

    private static void Fill(byte[] px, int width, int height, float scale, Rect clip, in DrawCommand c, bool text)
    {
        var q = c.Dest;
        var e1 = q.BottomRight - q.BottomLeft;
        var e2 = q.TopLeft - q.BottomLeft;
        float l1 = e1.LengthSquared(), l2 = e2.LengthSquared();
        // A quad with no width or height covers nothing and would divide by zero below.
        if (l1 <= 0 || l2 <= 0) return;
        float minX = MathF.Min(MathF.Min(q.BottomLeft.X, q.BottomRight.X), MathF.Min(q.TopLeft.X, q.TopRight.X));
        float maxX = MathF.Max(MathF.Max(q.BottomLeft.X, q.BottomRight.X), MathF.Max(q.TopLeft.X, q.TopRight.X));
        float minY = MathF.Min(MathF.Min(q.BottomLeft.Y, q.BottomRight.Y), MathF.Min(q.TopLeft.Y, q.TopRight.Y));
        float maxY = MathF.Max(MathF.Max(q.BottomLeft.Y, q.BottomRight.Y), MathF.Max(q.TopLeft.Y, q.TopRight.Y));
        minX = MathF.Max(minX, clip.X); maxX = MathF.Min(maxX, clip.XMax);
        minY = MathF.Max(minY, clip.Y); maxY = MathF.Min(maxY, clip.YMax);
        if (minX >= maxX || minY >= maxY) return;
        // Rounding outwards keeps partly covered edge pixels as candidates; the tests on each
        // pixel's centre decide.
        int x0 = Math.Max(0, (int)MathF.Floor(minX * scale)), x1 = Math.Min(width, (int)MathF.Ceiling(maxX * scale));
        int y0 = Math.Max(0, (int)MathF.Floor(minY * scale)), y1 = Math.Min(height, (int)MathF.Ceiling(maxY * scale));
        var tex = text ? null : c.Texture;
        byte[]? src = null;
        if (tex != null)
        {
            // A texture whose pixels can't be had for these reasons leaves src null, and the quad
            // is then filled with its plain tint instead of ending the frame.
            try { src = tex.GetPixels(); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException) { src = null; }
        }
        float w = MathF.Sqrt(l1), h = MathF.Sqrt(l2);
        for (int y = y0; y < y1; y++)
        {
            // Samples at the pixel's centre, converted back to canvas units.
            float cy = (y + 0.5f) / scale;
            if (cy < clip.Y || cy > clip.YMax) continue;
            // Row 0 of the buffer is the top, so with height 540 the lowest canvas row, y = 0,
            // lands in row 539.
            int row = height - 1 - y;
            for (int x = x0; x < x1; x++)
            {
                float cx = (x + 0.5f) / scale;
                if (cx < clip.X || cx > clip.XMax) continue;
                var d = new Vector2(cx, cy) - q.BottomLeft;
                // Projecting onto each edge and dividing by its squared length gives 0 to 1 across
                // the quad, at any rotation. With a bottom edge of (100, 0), a point 25 along it
                // gives 2500 / 10000 = 0.25.
                float u = Vector2.Dot(d, e1) / l1, v = Vector2.Dot(d, e2) / l2;
                if (u < 0 || u > 1 || v < 0 || v > 1) continue;
                float a = 1;
                if (text)
                {
                    // A bar through the middle of the run's line box.
                    if (v < 0.3f || v > 0.75f) continue;
                    a = 0.55f;
                }
                if (c.FillMethod == FillMethod.Radial360 && c.FillAmount < 1 && !InRadial(u, v, c.FillOrigin, c.FillAmount, c.FillClockwise)) continue;
                var col = c.Color;
                if (tex != null && src != null)
                {
                    float su = SliceU(u * w, w, c.DestBorder.X, c.DestBorder.Z, c.Border.X, c.Border.Z, c.Source.Width);
                    // Source rows count from the top, so v is flipped and the top border (W) comes
                    // first, the bottom one (Y) last.
                    float sv = SliceU((1 - v) * h, h, c.DestBorder.W, c.DestBorder.Y, c.Border.W, c.Border.Y, c.Source.Height);
                    // At the far edge the offset equals the source size, one past the last texel;
                    // the clamp keeps the index inside the texture.
                    int tx = Math.Clamp((int)(c.Source.X + su), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)(c.Source.Y + sv), 0, tex.Height - 1);
                    int si = (ty * tex.Width + tx) * 4;
                    // Nearest texel, each channel multiplied by the tint.
                    col = new Color(src[si] / 255f * col.R, src[si + 1] / 255f * col.G, src[si + 2] / 255f * col.B, src[si + 3] / 255f * col.A);
                }
                Blend(px, (row * width + x) * 4, col, a);
            }
        }
    }

    /// <summary>Source offset (pixels from the start edge) of a destination offset, through 9-slice borders.</summary>
    private static float SliceU(float d, float size, float destStart, float destEnd, float srcStart, float srcEnd, float srcSize)
    {
        // Without destination borders the whole source stretches evenly.
        if (destStart + destEnd <= 0) return d / size * srcSize;
        if (d < destStart) return destStart <= 0 ? 0 : d / destStart * srcStart;
        if (d > size - destEnd) return destEnd <= 0 ? srcSize : srcSize - (size - d) / destEnd * srcEnd;
        float mid = size - destStart - destEnd;
        float srcMid = srcSize - srcStart - srcEnd;
        // The middle stretches between the borders. For size 100 with borders of 10, and source 64
        // with borders of 16, offset 50 gives 16 + 40 / 80 * 32 = 32.
        return srcStart + (mid <= 0 ? 0 : (d - destStart) / mid * srcMid);
    }

    /// <summary>
    /// Angles are taken in the quad's 0 to 1 space about its centre, so a quarter is a quarter of
    /// the sides even on a wide rect. Starting at the top and going clockwise, the middle of the
    /// right side is at t = π/2, so it is drawn once amount reaches 0.25.
    /// </summary>
    private static bool InRadial(float u, float v, int origin, float amount, bool clockwise)
    {
        // Angle from the origin side (0 bottom, 1 right, 2 top, 3 left), measured in the fill direction.
        float ang = MathF.Atan2(v - 0.5f, u - 0.5f);
        float start = origin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float t = clockwise ? start - ang : ang - start;
        t %= MathF.Tau;
        // The remainder keeps its sign in C#, so a negative angle is moved up into one full turn.
        if (t < 0) t += MathF.Tau;
        return t <= amount * MathF.Tau;
    }

    /// <summary>
    /// Overwrites the pixel without mixing, which is what clearing needs.
    /// </summary>
    private static void Put(byte[] px, int i, Color c, float a)
    {
        px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A * a);
    }

    private static void Blend(byte[] px, int i, Color c, float k)
    {
        // k scales the colour's own alpha; text passes 0.55 and sprites 1.
        float a = Math.Clamp(c.A * k, 0, 1);
        if (a <= 0) return;
        px[i] = B(c.R * a + px[i] / 255f * (1 - a));
        px[i + 1] = B(c.G * a + px[i + 1] / 255f * (1 - a));
        px[i + 2] = B(c.B * a + px[i + 2] / 255f * (1 - a));
        // Coverage adds up: alpha 0.5 over an opaque pixel stays opaque, and over an empty one
        // gives 0.5.
        px[i + 3] = B(a + px[i + 3] / 255f * (1 - a));
    }

    /// <summary>
    /// Maps 0 to 1 onto 0 to 255; values outside that range are clamped, not wrapped.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
