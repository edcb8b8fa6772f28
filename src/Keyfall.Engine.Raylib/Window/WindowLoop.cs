using System.Diagnostics;
using Keyfall.Engine.Raylib.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>What the window loop drives each frame.</summary>
public interface IFrameDriver
{
    /// <summary>Input for the frame, from the window.</summary>
    IInputSink Input { get; }
    /// <summary>One engine frame (input events, timers, updates, tweens...) with the frame's time step.</summary>
    void Update(double dt);
    /// <summary>Draws the frame into the canvas.</summary>
    void Draw(RaylibWindow window);
    /// <summary>True for frames that did one-off work (scene load, text rasterised) and so are left out of steady figures.</summary>
    bool FrameWasUnsteady { get; }
    /// <summary>True when the game asked to quit.</summary>
    bool QuitRequested { get; }
}

/// <summary>
/// The window's main loop: poll input, update, draw into the canvas, present. The frame time is measured with a
/// monotonic clock and capped, so a stall (window drag, debugger) does not fling the game forward.
/// </summary>
public static class WindowLoop
{
    public const double MaxStep = 0.1;

    public static FrameStats Run(RaylibWindow window, IFrameDriver driver, long maxFrames = 0)
    {
        var stats = new FrameStats();
        var input = new RaylibInput();
        long last = Stopwatch.GetTimestamp();
        long frame = 0;
        while (!window.ShouldClose && !driver.QuitRequested && (maxFrames <= 0 || frame < maxFrames))
        {
            long now = Stopwatch.GetTimestamp();
            double dt = Math.Min(MaxStep, (now - last) / (double)Stopwatch.Frequency);
            last = now;
            stats.BeginUpdate();
            input.Poll(window.Letterbox, driver.Input);
            if (IsKeyPressed(KeyboardKey.F12) && window.Options.ScreenshotDir is { } dir)
                window.QueueScreenshot(Path.Combine(dir, $"screenshot-{frame:D6}.png"));
            driver.Update(dt);
            stats.BeginDraw();
            window.BeginFrame();
            driver.Draw(window);
            window.EndFrameCanvas();
            stats.EndFrame(driver.FrameWasUnsteady);
            window.Present();
            frame++;
        }
        return stats;
    }
}
