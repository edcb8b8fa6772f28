using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Engine;

/// <summary>
/// Everything of one running game: clock, scenes, objects, coroutines, tweens, input, event system, services.
/// A host creates it, drives it with <see cref="Tick"/> and disposes it. Exactly one is current at a time.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? _threadCurrent;
    private static EngineContext? _current;

    public EngineContext(HostServices host, AppInfo? app = null)
    {
        if (_current != null && !_current.IsDisposed)
        {
            // A host that was never disposed (a failed test, usually): end it so its state cannot leak into this one.
            var stale = _current;
            Console.Error.WriteLine("[warn] an engine context was still running; disposing it before starting a new one");
            try { stale.Dispose(); } catch (Exception ex) { Console.Error.WriteLine("[warn] disposing the stale context failed: " + ex.Message); }
        }
        Host = host ?? throw new ArgumentNullException(nameof(host));
        App = app ?? new AppInfo();
        App.IsHeadless = host.Headless || App.IsHeadless;
        _current = this;
        Clock = new FrameClock();
        Scaler = new CanvasScaler();
        Services = new ServiceRegistry();
        MainThread = new MainThreadContext();
        Input = new InputSystem();
        World = new World(this);
        Timers = new TimerQueue(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneSystem(this);
        Tweens = new TweenManager(this);
        Events = new EventSystem(this);
        Drawing = new DrawBuilder(this);
        Layout = new LayoutPass(this);
        Frame = new DrawList { Scaler = Scaler };
    }

    /// <summary>The running context; throws when none is.</summary>
    public static EngineContext Current => _current ?? throw new InvalidOperationException("No engine context is running (create a host first)");
    public static EngineContext? CurrentOrNull => _current;

    public HostServices Host { get; }
    public AppInfo App { get; }
    public FrameClock Clock { get; }
    public CanvasScaler Scaler { get; }
    public ServiceRegistry Services { get; }
    /// <summary>Synchronisation context of the frame loop (thread-safe <c>Post</c>).</summary>
    public MainThreadContext MainThread { get; }
    public InputSystem Input { get; }
    public EventSystem Events { get; }
    /// <summary>The last frame's draw commands.</summary>
    public DrawList Frame { get; }
    internal World World { get; }
    internal TimerQueue Timers { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal SceneSystem Scenes { get; }
    internal TweenManager Tweens { get; }
    internal DrawBuilder Drawing { get; }
    internal LayoutPass Layout { get; }
    internal Action<LogLevel, string>? LogListeners;

    public bool IsDisposed { get; private set; }
    public int ObjectCount => World.ObjectCount;
    public IReadOnlyList<GameObject> Roots => World.Roots;

    /// <summary>After input and pointer events, before timers and coroutines.</summary>
    public event Action? FrameStarted;
    /// <summary>After the frame was drawn.</summary>
    public event Action? FrameEnded;
    /// <summary>Before objects and services go away (singletons reset their static instances here).</summary>
    public event Action? Disposing;
    /// <summary>Same as <see cref="Disposing"/>.</summary>
    public event Action? OnDispose { add => Disposing += value; remove => Disposing -= value; }

    /// <summary>Starts a coroutine owned by no component.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Coroutines.StartGlobal(routine);

    /// <summary>Makes this context the one the static facades use (a host calls it once on its main thread).</summary>
    public void MakeCurrentOnThisThread()
    {
        _current = this;
        _threadCurrent = this;
        MainThread.ThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the main-thread synchronisation context installed, so awaits inside it
    /// resume in the frame loop (tests calling async game code from outside a frame use this).
    /// </summary>
    public void Run(Action action)
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    /// <summary>
    /// One frame at host time <paramref name="now"/> (seconds): input and pointer events -> timers, invokes, posted work and
    /// coroutines -> Update -> tweens -> LateUpdate -> end-of-frame coroutines -> destroys and scene load -> layout and draw.
    /// </summary>
    public void Tick(double now)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineContext));
        if (_inTick) throw new InvalidOperationException("A frame cannot be run from inside a frame");
        _inTick = true;
        MainThread.ThreadId = Environment.CurrentManagedThreadId; // whoever runs frames is the main thread
        var prevSync = SynchronizationContext.Current;
        if (prevSync != MainThread) SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            var p = AllocationProbe;
            Clock.Advance(now);
            long frame = Clock.FrameCount;
            Input.BeginFrame(frame, Events);
            Events.UpdateHover();
            p?.Mark(FrameAllocationProbe.Phase.Input);
            Raise(FrameStarted);
            p?.Mark(FrameAllocationProbe.Phase.FrameStarted);
            MainThread.RunPending();
            p?.Mark(FrameAllocationProbe.Phase.Posted);
            Timers.Step();
            p?.Mark(FrameAllocationProbe.Phase.Timers);
            Coroutines.Step();
            p?.Mark(FrameAllocationProbe.Phase.Coroutines);
            World.RunStarts(frame);
            p?.Mark(FrameAllocationProbe.Phase.Starts);
            World.RunUpdates(frame, p);
            p?.Mark(FrameAllocationProbe.Phase.Updates);
            Tweens.Step();
            p?.Mark(FrameAllocationProbe.Phase.Tweens);
            World.RunLateUpdates(frame);
            p?.Mark(FrameAllocationProbe.Phase.LateUpdates);
            Coroutines.StepEndOfFrame();
            p?.Mark(FrameAllocationProbe.Phase.EndOfFrame);
            World.FlushDestroys();
            Scenes.ApplyPending();
            Tweens.RemoveDead();
            p?.Mark(FrameAllocationProbe.Phase.Destroys);
            Layout.Run();
            p?.Mark(FrameAllocationProbe.Phase.Layout);
            Drawing.Build(Frame);
            p?.Mark(FrameAllocationProbe.Phase.DrawBuild);
            try { Host.Renderer.Render(Frame); }
            catch (Exception ex) { Log.Exception(ex, "renderer"); }
            p?.Mark(FrameAllocationProbe.Phase.Render);
            Raise(FrameEnded);
            p?.Mark(FrameAllocationProbe.Phase.FrameEnded);
        }
        finally
        {
            _inTick = false;
            if (prevSync != MainThread) SynchronizationContext.SetSynchronizationContext(prevSync);
        }
    }

    private bool _inTick;
    /// <summary>When set, every phase of a frame reports what it allocated (a diagnostic run).</summary>
    public FrameAllocationProbe? AllocationProbe { get; set; }
    /// <summary>True while a frame runs.</summary>
    public bool InFrame => _inTick;

    /// <summary>Layout and draw-list build without advancing time (hit tests right after building a scene).</summary>
    public void RefreshLayout() => Layout.Run();

    private static void Raise(Action? a)
    {
        if (a == null) return;
        // Each handler on its own, so one failing hook does not starve the others; the enumerator does not allocate.
        foreach (var d in Delegate.EnumerateInvocationList(a))
        {
            try { d(); }
            catch (Exception ex) { Log.Exception(ex, d.Target); }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Raise(Disposing);
        try { World.DestroyAll(); }
        catch (Exception ex) { Log.Exception(ex, "dispose"); }
        Coroutines.StopEverything();
        Timers.Clear();
        Tweens.Clear();
        Services.DisposeAll();
        MainThread.Clear();
        Shapes.ClearCache();
        Button.AnyClicked = null; // an application-wide hook: the next game installs its own
        IsDisposed = true;
        LogListeners = null;
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
        if (SynchronizationContext.Current == MainThread) SynchronizationContext.SetSynchronizationContext(null);
    }
}
