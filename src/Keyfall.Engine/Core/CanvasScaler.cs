using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Maps the fixed 1080 x 2359 reference canvas onto the host window: uniform scale to fit, centred, letterboxed.
/// Window pixels have y down; canvas units have y up.
/// </summary>
public sealed class CanvasScaler
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 2359f;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    public Vector2 WindowSize { get; private set; } = new(540, 1180);
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.5f;
    /// <summary>Top-left corner of the canvas in window pixels (the letterbox margin).</summary>
    public Vector2 Offset { get; private set; }
    /// <summary>Area of the window the canvas covers, in window pixels (x, y = top-left).</summary>
    public Rect Viewport => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    public CanvasScaler() => SetWindowSize(new Vector2(540, 1180));

    /// <summary>The host reports its window (or framebuffer) size in pixels.</summary>
    public void SetWindowSize(Vector2 pixels)
    {
        if (pixels.X < 1 || pixels.Y < 1) pixels = Vector2.Max(pixels, Vector2.One);
        WindowSize = pixels;
        Scale = MathF.Min(pixels.X / ReferenceWidth, pixels.Y / ReferenceHeight);
        Offset = new Vector2((pixels.X - ReferenceWidth * Scale) * 0.5f, (pixels.Y - ReferenceHeight * Scale) * 0.5f);
    }

    public Vector2 WindowToCanvas(Vector2 px) =>
        new((px.X - Offset.X) / Scale, ReferenceHeight - (px.Y - Offset.Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 c) =>
        new(Offset.X + c.X * Scale, Offset.Y + (ReferenceHeight - c.Y) * Scale);

    /// <summary>Canvas rect to window pixels (x, y = top-left, y down).</summary>
    public Rect CanvasToWindow(Rect r)
    {
        var tl = CanvasToWindow(new Vector2(r.X, r.YMax));
        return new Rect(tl.X, tl.Y, r.Width * Scale, r.Height * Scale);
    }

    public bool IsInsideCanvas(Vector2 px) => Viewport.Contains(px);
}
