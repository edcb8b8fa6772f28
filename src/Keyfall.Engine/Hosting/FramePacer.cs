namespace Keyfall.Engine;

/// <summary>
/// Caps a host's frame rate when nothing else does (vsync off, or a display whose swap does not wait): after each
/// frame it says how long to wait before the next one starts. Deadlines sit on a fixed grid of periods, so the rate
/// holds on average; a frame that runs late starts the next one at once and moves the grid, never bursting to catch up.
/// Time is the caller's (seconds), so the pacing can be stepped on any clock. The song clock is not touched: a host
/// only sleeps between frames and reads its own clock afterwards.
/// </summary>
public sealed class FramePacer
{
    private double _next = double.NaN;

    /// <param name="framesPerSecond">the cap; 0 or less runs uncapped</param>
    public FramePacer(double framesPerSecond) => FramesPerSecond = framesPerSecond;

    public double FramesPerSecond { get; }
    public double Period => FramesPerSecond > 0 ? 1 / FramesPerSecond : 0;

    /// <summary>Seconds to wait, from <paramref name="now"/> at the end of a frame, before the next frame starts.</summary>
    public double DelayAfterFrame(double now)
    {
        double period = Period;
        if (period <= 0) return 0;
        _next = double.IsNaN(_next) ? now + period : _next + period;
        if (_next < now) _next = now; // late: start at once, and keep the period from here on
        return _next - now;
    }

    /// <summary>Forgets the grid (after a pause in frames, a window resize, …).</summary>
    public void Reset() => _next = double.NaN;

    /// <summary>The refresh to pace at: <paramref name="requested"/> when given (0 = uncapped), else the display's, else 60 Hz.</summary>
    public static int TargetFor(int? requested, int displayRefresh) =>
        requested is { } r ? Math.Max(0, r) : displayRefresh > 0 ? displayRefresh : 60;
}

/// <summary>
/// Tells from the intervals between presented frames whether vsync waits at all: under a virtual display or a
/// compositor that ignores the swap interval, frames come faster than the display refreshes. It watches windows
/// of frames for as long as it is fed, since the first ones (loading a scene) are slow for other reasons.
/// </summary>
public sealed class VsyncWatch
{
    private readonly double _period;
    private readonly int _frames;
    private int _seen;
    private double _first = double.NaN;

    public VsyncWatch(int displayRefresh, int frames = 60)
    {
        _period = 1.0 / (displayRefresh > 0 ? displayRefresh : 60);
        _frames = frames;
    }

    /// <summary>True once a window of frames came more than 7% faster than the refresh (vsync holds the average exactly).</summary>
    public bool Ineffective { get; private set; }

    /// <summary>Call once per presented frame with the time it was presented.</summary>
    public void Presented(double now)
    {
        if (Ineffective) return;
        if (double.IsNaN(_first)) { _first = now; return; }
        if (++_seen < _frames) return;
        Ineffective = (now - _first) / _seen < 0.93 * _period;
        _first = now;
        _seen = 0;
    }
}
