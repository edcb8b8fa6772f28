using Keyfall.Engine.Net;

namespace Keyfall.Engine;

public sealed partial class HeadlessHost
{
    /// <summary>Requests and resource loads still running on worker threads.</summary>
    public int BackgroundWork =>
        (Context.Services.GetOrNull<WebRequestService>()?.RunningCount ?? 0)
        + (Context.Services.GetOrNull<ResourceService>()?.PendingLoads ?? 0)
        + Context.MainThread.PendingCount;

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds, giving worker threads real time
    /// while web requests or resource loads are in flight (host time alone cannot make a socket answer). False when
    /// <paramref name="realTimeoutSeconds"/> of real time pass first.
    /// </summary>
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
