using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Window;

using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>Four corners of a drawn rectangle in canvas coordinates (y up): bottom-left, bottom-right, top-right, top-left.</summary>
public readonly record struct QuadCorners(Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL)
{
    public static QuadCorners FromRect(float x, float y, float w, float h) =>
        new(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    /// <summary>Point at (u, v) of the quad, u along bottom edge, v up the side (bilinear, exact for parallelograms).</summary>
    public Vector2 At(float u, float v) => Vector2.Lerp(Vector2.Lerp(BL, BR, u), Vector2.Lerp(TL, TR, u), v);
}

public enum FillKind : byte { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Immediate drawing into the canvas render texture through rlgl: textured quads with tint (any rotation, the host
/// gives corners), 9-slice, fill amount, and a scissor clip stack. Nothing here allocates.
/// </summary>
public sealed class CanvasDraw
{
    private readonly int _canvasHeight;
    private readonly (int X, int Y, int W, int H)[] _clips = new (int, int, int, int)[64];
    private int _clipDepth;

    public int QuadsDrawn { get; private set; }
    public int ClipDepth => _clipDepth;

    public CanvasDraw(int canvasHeight) => _canvasHeight = canvasHeight;

    /// <summary>Pixels of the render target per canvas unit (below 1 when the canvas is drawn at the window's size).</summary>
    public float Scale { get; private set; } = 1;
    private int _originX, _originY, _canvasWidth;

    /// <summary>
    /// Starts a frame into the current target, where the canvas covers the pixels from (<paramref name="originX"/>,
    /// <paramref name="originY"/>) (GL's bottom-up pixels) at <paramref name="scale"/> pixels per unit. Nothing is
    /// drawn outside the canvas (the window's bars stay black).
    /// </summary>
    public void BeginFrame(float scale = 1, int originX = 0, int originY = 0, int canvasWidth = 0)
    {
        QuadsDrawn = 0; _clipDepth = 0; Scale = scale; _originX = originX; _originY = originY;
        _canvasWidth = canvasWidth;
        if (canvasWidth > 0) ApplyClip();
    }

    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>A textured quad; uv0 is the top-left and uv1 the bottom-right of the source in texture uv space.</summary>
    public void Quad(uint texture, in QuadCorners q, Vector2 uv0, Vector2 uv1, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // rlgl quads go counter-clockwise in its y-down space: TL, BL, BR, TR
        Vertex(q.TL, uv0.X, uv0.Y);
        Vertex(q.BL, uv0.X, uv1.Y);
        Vertex(q.BR, uv1.X, uv1.Y);
        Vertex(q.TR, uv1.X, uv0.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadsDrawn++;
    }

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _canvasHeight - p.Y);
    }

    public void Solid(in QuadCorners q, Color tint) => Quad(WhiteTexture, q, Vector2.Zero, Vector2.One, tint);

    /// <summary>
    /// Nine-slice: <paramref name="srcBorder"/> (left, bottom, right, top, texture pixels) of the source keeps the size
    /// <paramref name="destBorder"/> (canvas units) on the quad, the middle stretches.
    /// </summary>
    public void NineSlice(uint texture, int texW, int texH, in QuadCorners q, Vector2 uv0, Vector2 uv1, Vector4 srcBorder, Vector4 destBorder, Color tint)
    {
        float qw = Vector2.Distance(q.BL, q.BR), qh = Vector2.Distance(q.BL, q.TL);
        if (qw <= 0 || qh <= 0) return;
        float l = destBorder.X, b = destBorder.Y, r = destBorder.Z, t = destBorder.W;
        float sx = l + r > qw ? qw / (l + r) : 1, sy = b + t > qh ? qh / (b + t) : 1;
        l *= sx; r *= sx; b *= sy; t *= sy;
        // fractions along the quad
        Span<float> fu = [0, l / qw, 1 - r / qw, 1];
        Span<float> fv = [0, b / qh, 1 - t / qh, 1];
        // uv: u grows right, v grows down in the texture (top = uv0.Y)
        float du = srcBorder.X / texW, dur = srcBorder.Z / texW, dvb = srcBorder.Y / texH, dvt = srcBorder.W / texH;
        Span<float> tu = [uv0.X, uv0.X + du, uv1.X - dur, uv1.X];
        Span<float> tv = [uv1.Y, uv1.Y - dvb, uv0.Y + dvt, uv0.Y]; // bottom to top
        for (int j = 0; j < 3; j++)
        {
            if (fv[j + 1] - fv[j] <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (fu[i + 1] - fu[i] <= 0) continue;
                var cell = new QuadCorners(q.At(fu[i], fv[j]), q.At(fu[i + 1], fv[j]), q.At(fu[i + 1], fv[j + 1]), q.At(fu[i], fv[j + 1]));
                Quad(texture, cell, new Vector2(tu[i], tv[j + 1]), new Vector2(tu[i + 1], tv[j]), tint);
            }
        }
    }

    /// <summary>
    /// Partly filled image: horizontal and vertical trim the quad and its uv from the origin side (0 = left/bottom,
    /// 1 = right/top); radial fills clockwise from the top (origin 0) as a fan of triangles.
    /// </summary>
    public void Filled(uint texture, in QuadCorners q, Vector2 uv0, Vector2 uv1, FillKind kind, int origin, float amount, Color tint, bool clockwise = true)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        if (kind == FillKind.None || amount >= 1) { Quad(texture, q, uv0, uv1, tint); return; }
        switch (kind)
        {
            case FillKind.Horizontal:
            {
                float a = origin == 1 ? 1 - amount : 0, b = origin == 1 ? 1 : amount;
                var part = new QuadCorners(q.At(a, 0), q.At(b, 0), q.At(b, 1), q.At(a, 1));
                Quad(texture, part, new Vector2(Lerp(uv0.X, uv1.X, a), uv0.Y), new Vector2(Lerp(uv0.X, uv1.X, b), uv1.Y), tint);
                break;
            }
            case FillKind.Vertical:
            {
                float a = origin == 1 ? 1 - amount : 0, b = origin == 1 ? 1 : amount;
                var part = new QuadCorners(q.At(0, a), q.At(1, a), q.At(1, b), q.At(0, b));
                Quad(texture, part, new Vector2(uv0.X, Lerp(uv1.Y, uv0.Y, b)), new Vector2(uv1.X, Lerp(uv1.Y, uv0.Y, a)), tint);
                break;
            }
            case FillKind.Radial360:
                Radial(texture, q, uv0, uv1, origin, amount, tint, clockwise);
                break;
        }
    }

    private void Radial(uint texture, in QuadCorners q, Vector2 uv0, Vector2 uv1, int origin, float amount, Color tint, bool clockwise)
    {
        const int segments = 48;
        int steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        // origin: 0 bottom, 1 right, 2 top, 3 left
        float start = origin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float dir = clockwise ? -1 : 1;
        Rlgl.CheckRenderBatchLimit(steps * 6 + 6);
        // the texture after the mode: a change of draw mode opens a new batch entry on the default (white) texture,
        // which drew every radial fill as a solid wedge
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int s = 0; s < steps; s++)
        {
            // a0 > a1 always (the fan is walked clockwise); counter-clockwise fills mirror the range
            float p0 = start + dir * MathF.Tau * amount * s / steps;
            float p1 = start + dir * MathF.Tau * amount * (s + 1) / steps;
            float a0 = MathF.Max(p0, p1), a1 = MathF.Min(p0, p1);
            // a segment that spans a corner of the square goes through the corner, or the chord would cut it off
            float corner = float.NaN;
            for (int c = 0; c < 4; c++)
            {
                float ca = MathF.PI / 4 + c * MathF.PI / 2;
                for (int wrap = -2; wrap <= 1; wrap++)
                {
                    float x = ca + wrap * MathF.Tau;
                    if (x < a0 && x > a1) corner = x;
                }
            }
            if (float.IsNaN(corner))
            {
                RadialVertex(q, uv0, uv1, 0.5f, 0.5f);
                RadialVertex(q, uv0, uv1, SquareU(a1), SquareV(a1));
                RadialVertex(q, uv0, uv1, SquareU(a0), SquareV(a0));
            }
            else
            {
                RadialVertex(q, uv0, uv1, 0.5f, 0.5f);
                RadialVertex(q, uv0, uv1, SquareU(corner), SquareV(corner));
                RadialVertex(q, uv0, uv1, SquareU(a0), SquareV(a0));
                RadialVertex(q, uv0, uv1, 0.5f, 0.5f);
                RadialVertex(q, uv0, uv1, SquareU(a1), SquareV(a1));
                RadialVertex(q, uv0, uv1, SquareU(corner), SquareV(corner));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadsDrawn++;
    }

    // point on the unit square's edge in the direction of an angle (so the fan covers the corners too)
    private static float SquareU(float a) { float c = MathF.Cos(a), s = MathF.Sin(a); float m = MathF.Max(MathF.Abs(c), MathF.Abs(s)); return 0.5f + 0.5f * c / m; }
    private static float SquareV(float a) { float c = MathF.Cos(a), s = MathF.Sin(a); float m = MathF.Max(MathF.Abs(c), MathF.Abs(s)); return 0.5f + 0.5f * s / m; }

    private void RadialVertex(in QuadCorners q, Vector2 uv0, Vector2 uv1, float u, float v)
    {
        var p = q.At(u, v);
        Rlgl.TexCoord2f(Lerp(uv0.X, uv1.X, u), Lerp(uv1.Y, uv0.Y, v));
        Rlgl.Vertex2f(p.X, _canvasHeight - p.Y);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Clips everything drawn until the matching <see cref="PopClip"/> to a canvas rect, intersected with the current clip.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        if (_clipDepth > 0)
        {
            var c = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, c.X); y0 = Math.Max(y0, c.Y);
            x1 = Math.Min(x1, c.X + c.W); y1 = Math.Min(y1, c.Y + c.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = clip;
        _clipDepth++;
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        ApplyClip();
    }

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clipDepth == 0 && _canvasWidth == 0) { Rlgl.DisableScissorTest(); return; }
        var c = _clipDepth == 0 ? (X: 0, Y: 0, W: _canvasWidth, H: _canvasHeight) : _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        // GL's scissor is in bottom-up pixels of the target, as canvas y is
        float s = Scale;
        int x0 = (int)MathF.Floor(c.X * s), x1 = (int)MathF.Ceiling((c.X + c.W) * s);
        int y0 = (int)MathF.Floor(c.Y * s), y1 = (int)MathF.Ceiling((c.Y + c.H) * s);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_originX + x0, _originY + y0, x1 - x0, y1 - y0);
    }
}
