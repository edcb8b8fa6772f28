using System.Numerics;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// Fits the fixed reference canvas into the window keeping its aspect, centred with bars.
/// Canvas coordinates have y up from the bottom-left; window coordinates have y down from the top-left.
/// </summary>
public readonly record struct Letterbox(float CanvasWidth, float CanvasHeight, float WindowWidth, float WindowHeight)
{
    public float Scale => MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
    public float OffsetX => (WindowWidth - CanvasWidth * Scale) * 0.5f;
    public float OffsetY => (WindowHeight - CanvasHeight * Scale) * 0.5f;

    /// <summary>Where the canvas lands in the window (x, y top-left, width, height), in window pixels.</summary>
    public (float X, float Y, float W, float H) Destination => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 WindowToCanvas(Vector2 window)
    {
        float s = Scale;
        if (s <= 0) return Vector2.Zero;
        float x = (window.X - OffsetX) / s;
        float yDown = (window.Y - OffsetY) / s;
        return new Vector2(x, CanvasHeight - yDown);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (CanvasHeight - canvas.Y) * Scale);
}
