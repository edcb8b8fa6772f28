namespace Keyfall.Engine;

/// <summary>The engine clock of the running context. All values come from the host's clock, never the wall clock.</summary>
public static class Time
{
    private static FrameClock Clock => EngineContext.Current.Clock;

    /// <summary>Seconds since start, host clock (unscaled).</summary>
    public static double Now => Clock.UnscaledNow;
    /// <summary>Scaled seconds since start: what timed waits and tweens run on.</summary>
    public static double ScaledNow => Clock.ScaledNow;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = Math.Max(0f, value); }
    public static long FrameCount => Clock.FrameCount;
    public static double RealtimeSinceStartup => Clock.UnscaledNow;
    /// <summary>Largest DeltaTime handed to game code after a hitch (the clocks themselves stay exact).</summary>
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }
}

/// <summary>Per-context clock state, advanced once per frame by <see cref="EngineContext.Tick"/>.</summary>
public sealed class FrameClock
{
    public double UnscaledNow { get; private set; }
    public double ScaledNow { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    /// <summary>Cap on the scaled step after a hitch (none by default, so stepped tests stay exact).</summary>
    public float MaximumDeltaTime { get; set; } = float.PositiveInfinity;
    private double _hostStart = double.NaN;

    /// <summary>Host time that counts as engine time 0 (default: the first frame's host time).</summary>
    public void SetOrigin(double hostStart) => _hostStart = hostStart;

    internal void Advance(double hostNow)
    {
        if (!double.IsFinite(hostNow)) hostNow = double.IsNaN(_hostStart) ? 0 : _hostStart + UnscaledNow; // a broken clock reading: no time passes
        if (double.IsNaN(_hostStart)) _hostStart = hostNow;
        double now = Math.Max(UnscaledNow, hostNow - _hostStart); // the engine clock never runs backwards
        double dt = now - UnscaledNow;
        UnscaledNow = now;
        UnscaledDeltaTime = (float)dt;
        double scaled = Math.Min(dt, MaximumDeltaTime) * TimeScale;
        ScaledNow += scaled;
        DeltaTime = (float)scaled;
        FrameCount++;
    }

    /// <summary>The clock a wait or tween runs on.</summary>
    public double NowFor(bool unscaled) => unscaled ? UnscaledNow : ScaledNow;
}

/// <summary>Injectable date clock: every date in game logic comes from here.</summary>
public static class DateClock
{
    private static Func<DateTime>? _source;

    public static DateTime UtcNow => _source?.Invoke() ?? SystemUtc();

    public static void Set(Func<DateTime> source) => _source = source;
    public static void Set(DateTime fixedUtc) => _source = () => fixedUtc;
    public static void Reset() => _source = null;

#pragma warning disable RS0030 // the one sanctioned wall-clock read
    private static DateTime SystemUtc() => DateTime.UtcNow;
#pragma warning restore RS0030
}
