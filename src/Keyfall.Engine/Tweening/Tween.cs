namespace Keyfall.Engine.Tweening;

/// <summary>
/// A timed interpolation. Start time is absolute (the clock at creation); every evaluation computes the position from
/// the clock, so time overshot by a frame is never lost and loops stay on their exact grid.
/// </summary>
public abstract class Tween
{
    internal readonly EngineContext Ctx;
    internal double StartTime;
    internal Sequence? Parent;
    private float _delay;
    private protected float DurationValue;
    private protected bool SpeedBased;
    private int _loops = 1;
    private LoopType _loopType;
    private protected LoopType LoopKind => _loopType;
    private Ease _ease = Ease.Linear;
    private bool _unscaled;
    private object? _target;
    private Action? _onComplete, _onUpdate, _onStart;
    private bool _killed, _completed, _paused, _captured;
    private double _pausedAt;
    private double _lastLocal = -1;

    private protected Tween(EngineContext ctx, bool register = true)
    {
        Ctx = ctx;
        StartTime = ctx.Clock.ScaledNow;
        if (register) ctx.Tweens.Add(this);
    }

    public float Duration => DurationValue;
    public float DelaySeconds => _delay;
    public int Loops => _loops;
    public object? Target => _target;
    /// <summary>Seconds played since the delay ended (across loops).</summary>
    public float Elapsed => _completed ? (float)(FullDuration - _delay) : (float)Math.Clamp(LocalTime - _delay, 0, FullDuration - _delay);
    public bool IsActive => !_killed && !_completed;
    public bool IsPlaying => IsActive && !_paused;
    public bool IsComplete => _completed;
    public bool IsKilled => _killed;

    internal double LocalTime => _paused ? _pausedAt : Ctx.Clock.NowFor(_unscaled) - StartTime;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    internal double FullDuration => _loops < 0 ? double.PositiveInfinity : _delay + (double)DurationValue * _loops;

    // ---- fluent settings ----
    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0, seconds); Parent?.Recalculate(); return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        Parent?.Recalculate();
        return this;
    }
    /// <summary>The duration argument becomes units per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { SpeedBased = speedBased; return this; }
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (_unscaled == unscaled) return this;
        double local = LocalTime;
        _unscaled = unscaled;
        StartTime = Ctx.Clock.NowFor(unscaled) - local;
        return this;
    }
    public Tween SetTarget(object? target) { _target = target; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }

    // ---- control ----
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed) GotoEnd(fireComplete: true);
        _killed = true;
    }

    /// <summary>Jumps to the end (end of the first loop for endless loops), fires OnComplete, and stops.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        GotoEnd(fireComplete: true);
        _killed = true;
    }

    public void Pause()
    {
        if (_paused || !IsActive) return;
        _pausedAt = LocalTime;
        _paused = true;
    }

    public void Play()
    {
        if (!_paused) return;
        _paused = false;
        StartTime = Ctx.Clock.NowFor(_unscaled) - _pausedAt;
    }

    /// <summary>Back to the start values, playing again from now.</summary>
    public void Restart()
    {
        if (_killed) return;
        bool wasDone = _completed;
        _completed = false;
        _paused = false;
        StartTime = Ctx.Clock.NowFor(_unscaled);
        _lastLocal = -1;
        ResetChildren();
        if (_captured) ApplyProgress(0);
        if (wasDone && Parent == null) Ctx.Tweens.AddIfMissing(this);
    }

    // ---- evaluation ----
    internal bool TargetDead => _target switch
    {
        Component c => c.IsDestroyed,
        RectTransform rt => rt.GameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal bool Matches(object target) => ReferenceEquals(_target, target)
        || (target is GameObject g && _target switch { Component c => c.GameObjectOrNull == g, RectTransform rt => rt.GameObject == g, _ => false });

    /// <summary>Manager step: evaluate against the clock.</summary>
    internal void Step()
    {
        if (_killed || _completed || _paused) return;
        Goto(Ctx.Clock.NowFor(_unscaled) - StartTime, fireCallbacks: true);
    }

    /// <summary>Evaluates at <paramref name="local"/> seconds after start (delay included).</summary>
    internal void Goto(double local, bool fireCallbacks)
    {
        if (_killed) return;
        double prevLocal = _lastLocal;
        _lastLocal = local;
        double active = local - _delay;
        if (active < 0)
        {
            // Rewound before the start inside a sequence: show the start values again.
            if (_captured && prevLocal > local) ApplyProgress(0);
            return;
        }
        if (!_captured)
        {
            _captured = true;
            Capture();
            if (SpeedBased) DurationValue = SpeedDuration(DurationValue);
            if (fireCallbacks) Fire(_onStart);
        }
        if (_completed)
        {
            // A sequence playing backwards (yoyo) rewinds its finished children.
            if (Parent == null || local >= prevLocal || local >= FullDuration) return;
            _completed = false;
        }
        float dur = DurationValue;
        if (_loops >= 0 && (dur <= 0 || active >= dur * (double)_loops - 1e-7))
        {
            GotoEnd(fireCallbacks);
            return;
        }
        if (dur <= 0)
        {
            // An endless tween of no length just holds its end value.
            ApplyProgress(1);
            if (fireCallbacks) Fire(_onUpdate);
            return;
        }
        double loopIndex = Math.Floor(active / dur);
        float frac = (float)((active - loopIndex * dur) / dur);
        if (_loopType == LoopType.Yoyo && ((long)loopIndex & 1) == 1) frac = 1 - frac;
        OnLoopPosition((long)loopIndex, frac);
        ApplyProgress(frac);
        if (fireCallbacks) Fire(_onUpdate);
    }

    private void GotoEnd(bool fireComplete)
    {
        if (!_captured)
        {
            _captured = true;
            Capture();
            if (SpeedBased) DurationValue = SpeedDuration(DurationValue);
        }
        bool backAtStart = _loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0;
        OnLoopPosition(Math.Max(0, _loops - 1), backAtStart ? 0 : 1);
        ApplyProgress(backAtStart ? 0 : 1);
        _completed = true;
        if (fireComplete)
        {
            Fire(_onUpdate);
            Fire(_onComplete);
        }
    }

    /// <summary>For sequences: lets a child play again in the next loop (start values are kept).</summary>
    internal void ResetForLoop()
    {
        _completed = false;
        _lastLocal = -1;
        ResetChildren();
    }

    private protected virtual void ResetChildren() { }
    private protected virtual void OnLoopPosition(long loopIndex, float frac) { }

    private void ApplyProgress(float linear)
    {
        try { Apply(Easing.Evaluate(_ease, linear), linear); }
        catch (Exception ex) { Log.Exception(ex, _target ?? this); _killed = true; }
    }

    private void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, _target ?? a.Target); }
    }

    /// <summary>Reads start values when the tween starts (after its delay).</summary>
    private protected virtual void Capture() { }
    /// <summary>Applies eased progress (0..1, may overshoot for back/elastic eases).</summary>
    private protected abstract void Apply(float eased, float linear);
    private protected virtual float SpeedDuration(float speed) => DurationValue;

    // ---- factories ----
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new Tweener(EngineContext.Current, TweenProp.Float, null, duration) { Getter = getter, Setter = setter, ToV = new(to, 0, 0, 0) };

    public static Tween Value(float from, float to, float duration, Action<float> onValue) =>
        new Tweener(EngineContext.Current, TweenProp.Value, null, duration) { Setter = onValue, FromV = new(from, 0, 0, 0), ToV = new(to, 0, 0, 0) };

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (on the tween clock: scaled unless unscaled).</summary>
    public static Tween Delay(float seconds, Action action)
    {
        var t = new Tweener(EngineContext.Current, TweenProp.None, null, seconds);
        t.OnComplete(action);
        return t;
    }

    public static Sequence Sequence() => new(EngineContext.Current);
}
