namespace Keyfall.Engine.Tweening;

/// <summary>
/// A stopwatch on absolute time: it keeps when it started (and how much it ran before a pause), never a sum of frame
/// deltas, so its reading is a function of the clock alone and no rounding piles up over a long run. A plain value
/// with no callbacks: embed it in a component and ask it each frame. Times are the caller's clock (usually
/// <see cref="Time.ScaledNow"/>).
/// </summary>
public struct StopClock
{
    private double _since;   // clock time the current run began
    private double _banked;  // seconds run before the current run
    private bool _running, _started;

    public readonly bool IsRunning => _running;
    /// <summary>Started and not reset (running or paused).</summary>
    public readonly bool IsStarted => _started;

    /// <summary>A running clock that started at <paramref name="now"/>.</summary>
    public static StopClock StartedAt(double now)
    {
        var c = new StopClock();
        c.Restart(now);
        return c;
    }

    /// <summary>Back to 0 and running from <paramref name="now"/>.</summary>
    public void Restart(double now)
    {
        _since = now;
        _banked = 0;
        _running = _started = true;
    }

    /// <summary>Back to 0, stopped: <see cref="Elapsed"/> reads 0 until the next start.</summary>
    public void Reset() => this = default;

    /// <summary>Holds the reading; nothing if not running.</summary>
    public void Pause(double now)
    {
        if (!_running) return;
        _banked += Math.Max(0, now - _since);
        _running = false;
    }

    /// <summary>Runs on from the held reading; nothing if running or never started.</summary>
    public void Resume(double now)
    {
        if (_running || !_started) return;
        _since = now;
        _running = true;
    }

    /// <summary>Runs or holds by <paramref name="run"/>: a clock that follows a condition (play not stopped, …).</summary>
    public void RunWhile(bool run, double now)
    {
        if (run) Resume(now); else Pause(now);
    }

    /// <summary>Seconds run up to <paramref name="now"/> (0 before the start).</summary>
    public readonly double Elapsed(double now) => !_started ? 0 : _banked + (_running ? Math.Max(0, now - _since) : 0);

    /// <summary>Elapsed over <paramref name="duration"/>, clamped to 0..1 (1 for a duration of 0 once started).</summary>
    public readonly float Progress(double now, double duration)
    {
        if (!_started) return 0;
        if (duration <= 0) return 1;
        return (float)Math.Clamp(Elapsed(now) / duration, 0, 1);
    }
}
