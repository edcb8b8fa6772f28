using System.Runtime.CompilerServices;

namespace Keyfall.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations and posted work run inside the frame loop, in the
/// timers step. <see cref="Post(Action)"/> is safe from any thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _lock = new();
    private List<(SendOrPostCallback, object?)> _queue = [];
    private List<(SendOrPostCallback, object?)> _running = [];
    private static readonly SendOrPostCallback RunAction = static s => ((Action)s!)();

    internal MainThreadContext() { }

    public int ThreadId { get; internal set; } = Environment.CurrentManagedThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock) _queue.Add((d, state));
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(RunAction, action);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsMainThread) throw new InvalidOperationException("Send from a background thread would block; use Post");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount { get { lock (_lock) return _queue.Count; } }

    private int _background;

    /// <summary>
    /// Marks background work (a transfer, a file write) whose completion will be posted here. The headless host keeps
    /// stepping in real time past a time-out while such work is outstanding, since stepped time runs ahead of the clock.
    /// Dispose the token when the work ends (from any thread).
    /// </summary>
    public IDisposable BeginBackgroundWork()
    {
        Interlocked.Increment(ref _background);
        return new WorkToken(this);
    }

    public int BackgroundWork => Volatile.Read(ref _background);

    private sealed class WorkToken(MainThreadContext owner) : IDisposable
    {
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref owner._background); }
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile runs next frame.</summary>
    internal void RunPending()
    {
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        var prev = Current;
        SetSynchronizationContext(this);
        try
        {
            foreach (var (cb, state) in _running)
            {
                try { cb(state); }
                catch (Exception ex) { Log.Exception(ex, state is Delegate del ? del.Target ?? del.Method.Name : "posted work"); }
            }
        }
        finally
        {
            _running.Clear();
            SetSynchronizationContext(prev);
        }
    }

    internal void Clear() { lock (_lock) _queue.Clear(); }
}

/// <summary>Awaitable frame-loop waits for async code: <c>await Awaitable.NextFrame()</c>, <c>await Awaitable.Seconds(1)</c>.</summary>
public sealed class Awaitable : INotifyCompletion, IYieldInstruction
{
    private Action? _continuation;
    private bool _done;

    internal Awaitable() { }

    public static Awaitable NextFrame()
    {
        var a = new Awaitable();
        EngineContext.Current.Timers.Schedule(null, a.Complete, 0, 0, false);
        return a;
    }

    public static Awaitable Seconds(float seconds)
    {
        var a = new Awaitable();
        EngineContext.Current.Timers.Schedule(null, a.Complete, seconds, 0, false);
        return a;
    }

    public static Awaitable SecondsRealtime(float seconds)
    {
        var a = new Awaitable();
        EngineContext.Current.Timers.Schedule(null, a.Complete, seconds, 0, false, unscaled: true);
        return a;
    }

    /// <summary>Resumes on the main thread inside the frame loop (from a background thread, for example).</summary>
    public static Awaitable MainThread()
    {
        var a = new Awaitable();
        EngineContext.Current.MainThread.Post(a.Complete);
        return a;
    }

    private void Complete()
    {
        _done = true;
        var c = _continuation;
        _continuation = null;
        c?.Invoke();
    }

    public bool KeepWaiting => !_done;
    public Awaitable GetAwaiter() => this;
    public bool IsCompleted => _done;
    public void GetResult() { }
    public void OnCompleted(Action continuation)
    {
        if (_done) continuation();
        else _continuation += continuation;
    }
}
