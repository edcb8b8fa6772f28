namespace Keyfall.Engine;

public sealed partial class HeadlessHost
{
    /// <summary>
    /// Work announced through <see cref="MainThreadContext.BeginBackgroundWork"/> (every web request and asynchronous
    /// resource load until its completion has run, plus whatever game code announces) and completions posted but not yet run.
    /// </summary>
    public int BackgroundWork => Context.MainThread.BackgroundWork + Context.MainThread.PendingCount;

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds, giving worker threads real time
    /// while web requests or resource loads are in flight (host time alone cannot make a socket answer). False when
    /// <paramref name="realTimeoutSeconds"/> of real time pass first.
    /// </summary>
    /// <remarks>
    /// The time-out is always real time here; <see cref="RunUntil"/> instead counts stepped time, except while the same
    /// announced work is outstanding.
    /// </remarks>
    public bool StepUntil(Func<bool> condition, double realTimeoutSeconds = 10, float dt = 1 / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            if (BackgroundWork > 0) Thread.Sleep(1);
            Step(dt);
        }
        return true;
    }
}
