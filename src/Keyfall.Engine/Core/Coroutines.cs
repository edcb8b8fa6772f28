/*
 * Lets enumerator methods pause across frames and runs delayed actions, both stepped once per
 * frame by the engine's Tick. Start runs a routine at once up to its first yield; Advance turns
 * the yielded value into a wait kind with an end time or an object to wait on, and Park files the
 * routine in the active or the end-of-frame list. Step asks Ready about each active routine and
 * advances those whose wait is over, and StepEndOfFrame does the same for the other list later in
 * the frame. TimerQueue works alongside with plain entries that hold a due time. Exceptions from
 * game code are logged and do not leave the step.
 */
using System.Collections;

namespace Keyfall.Engine;

/// <summary>Anything a coroutine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds. The end time is absolute: the time overshot by a frame is carried into the next wait.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits unscaled seconds (ignores <see cref="Time.TimeScale"/>).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// The predicate is tested once at the yield and then once per coroutine step. If it already holds
/// at the yield, the routine carries on without losing a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>Resumes in the end-of-frame step, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running coroutine. Yielding it from another coroutine waits for it to finish.</summary>
public sealed class Coroutine : IYieldInstruction
{
    /// <summary>
    /// Scaled and Unscaled use WaitEnd; Routine, Task and Instruction use WaitOn; the others need
    /// neither. None holds while the routine is being advanced.
    /// </summary>
    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, EndOfFrame, Routine, Task, Instruction }

    internal readonly EngineContext Ctx;
    internal readonly Component? Owner;
    /// <summary>
    /// The enumerators in progress, innermost last. Yielding an enumerator pushes it, and only the
    /// last one is moved until it ends.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WaitEnd;
    internal object? WaitOn;
    // Logical time the routine resumed at: the exact end of the wait it came out of.
    internal double ResumeScaled, ResumeUnscaled;
    internal long ParkedFrame;

    internal Coroutine(EngineContext ctx, Component? owner) { Ctx = ctx; Owner = owner; }

    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// Only marks the routine and drops its references. The scheduler's lists are left alone, and
    /// the next step that meets a finished routine discards it.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        WaitOn = null;
    }

    internal void Finish() => Stop();

    /// <summary>
    /// A coroutine that is done from the start and never enters a scheduler; yielding it costs no
    /// frame.
    /// </summary>
    internal static Coroutine Finished(EngineContext ctx)
    {
        var c = new Coroutine(ctx, null);
        c.IsDone = true;
        return c;
    }
}

/// <summary>Steps the coroutines of one context (timed waits against absolute end times).</summary>
internal sealed class CoroutineScheduler(EngineContext ctx)
{
    /// <summary>
    /// Slack in seconds, so that rounding in the summed times does not push a wait that ends
    /// exactly on this frame to the next one.
    /// </summary>
    private const double Epsilon = 1e-5;
    private readonly List<Coroutine> _active = [];
    private readonly List<Coroutine> _endOfFrame = [];
    /// <summary>
    /// Scratch copy shared by both steps, kept between frames to avoid allocating. Slots are set to
    /// null as they are read, so finished routines are not kept alive by it.
    /// </summary>
    private Coroutine[] _walk = new Coroutine[32];

    public int Count => _active.Count + _endOfFrame.Count;

    /// <summary>Runs the routine to its first yield and schedules the rest.</summary>
    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine(ctx, owner);
        co.Stack.Add(routine);
        // The first timed wait counts from the clock at the moment of the start.
        co.ResumeScaled = ctx.Clock.ScaledNow;
        co.ResumeUnscaled = ctx.Clock.UnscaledNow;
        Advance(co);
        if (!co.IsDone) Park(co);
        return co;
    }

    /// <summary>Starts a routine that belongs to no component (stops only when done or the context ends).</summary>
    public Coroutine StartGlobal(IEnumerator routine) => Start(null, routine);

    private void Park(Coroutine co)
    {
        co.ParkedFrame = ctx.Clock.FrameCount;
        // A routine parked as end-of-frame during Step is resumed later in the same frame, because
        // Tick runs StepEndOfFrame after it.
        if (co.Kind == Coroutine.WaitKind.EndOfFrame) _endOfFrame.Add(co); else _active.Add(co);
    }

    public void StopAll(Component owner)
    {
        // Stopped routines stay in the list until a step skips them, so its length does not change
        // during the loop.
        for (int i = 0; i < _active.Count; i++) if (_active[i].Owner == owner) _active[i].Stop();
        for (int i = 0; i < _endOfFrame.Count; i++) if (_endOfFrame[i].Owner == owner) _endOfFrame[i].Stop();
    }

    public void StopEverything()
    {
        foreach (var c in _active) c.Stop();
        foreach (var c in _endOfFrame) c.Stop();
        _active.Clear(); _endOfFrame.Clear();
    }

    /// <summary>The coroutine step of the frame.</summary>
    public void Step()
    {
        int n = _active.Count;
        if (n == 0) return;
        if (_walk.Length < n) _walk = new Coroutine[Math.Max(n, _walk.Length * 2)];
        // The walk uses a copy and the list is refilled from empty. Routines started by a running
        // routine land in the new list and are first looked at next frame.
        _active.CopyTo(_walk);
        _active.Clear();
        double scaled = ctx.Clock.ScaledNow, unscaled = ctx.Clock.UnscaledNow;
        for (int i = 0; i < n; i++)
        {
            var co = _walk[i];
            _walk[i] = null!;
            if (co.IsDone) continue;
            // Tested before Ready, so no predicate runs for a routine whose owner is gone. An
            // inactive owner ends the routine for good; it is not paused.
            if (!OwnerAlive(co)) { co.Stop(); continue; }
            // Ready also returns false when a wait condition threw. That routine goes back into
            // the list already stopped, and the next step drops it.
            if (!Ready(co, scaled, unscaled)) { _active.Add(co); continue; }
            Advance(co);
            if (!co.IsDone) Park(co);
        }
    }

    /// <summary>The end-of-frame step: resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    public void StepEndOfFrame()
    {
        int n = _endOfFrame.Count;
        if (n == 0) return;
        if (_walk.Length < n) _walk = new Coroutine[Math.Max(n, _walk.Length * 2)];
        _endOfFrame.CopyTo(_walk);
        _endOfFrame.Clear();
        for (int i = 0; i < n; i++)
        {
            var co = _walk[i];
            _walk[i] = null!;
            if (co.IsDone) continue;
            if (!OwnerAlive(co)) { co.Stop(); continue; }
            co.ResumeScaled = ctx.Clock.ScaledNow;
            co.ResumeUnscaled = ctx.Clock.UnscaledNow;
            co.Kind = Coroutine.WaitKind.None;
            Advance(co);
            if (co.IsDone) continue;
            // A routine that yields end-of-frame again from here waits for the next frame's end.
            co.ParkedFrame = ctx.Clock.FrameCount;
            // Kept apart until the walk is over. Routines with another kind of wait join the
            // active list and are looked at in the next frame's Step.
            if (co.Kind == Coroutine.WaitKind.EndOfFrame) _pendingNextEnd.Add(co); else _active.Add(co);
        }
        if (_pendingNextEnd.Count > 0) { _endOfFrame.AddRange(_pendingNextEnd); _pendingNextEnd.Clear(); }
    }

    private readonly List<Coroutine> _pendingNextEnd = [];

    /// <summary>
    /// A routine without an owner always passes, which is how global routines outlive scene
    /// objects.
    /// </summary>
    private static bool OwnerAlive(Coroutine co) =>
        co.Owner == null || (!co.Owner.IsDestroyed && co.Owner.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Tells whether the wait is over and, if so, sets the resume times from which Advance computes
    /// the next timed wait.
    /// </summary>
    private bool Ready(Coroutine co, double scaled, double unscaled)
    {
        switch (co.Kind)
        {
            case Coroutine.WaitKind.NextFrame:
                co.ResumeScaled = scaled; co.ResumeUnscaled = unscaled;
                return true;
            case Coroutine.WaitKind.Scaled:
                if (scaled + Epsilon < co.WaitEnd) return false;
                // Resumes at the planned end, not at the frame's time. A 0.5 s wait from 10.0 ends
                // at 10.5; if the frame comes at 10.53, the next 0.5 s wait still ends at 11.0,
                // not 11.03. After a long frame the routine catches up by one timed wait per
                // frame.
                co.ResumeScaled = co.WaitEnd; co.ResumeUnscaled = unscaled;
                return true;
            case Coroutine.WaitKind.Unscaled:
                if (unscaled + Epsilon < co.WaitEnd) return false;
                co.ResumeUnscaled = co.WaitEnd; co.ResumeScaled = scaled;
                return true;
            case Coroutine.WaitKind.Routine:
                // A stopped coroutine counts as done too, so whoever waits on it resumes.
                if (co.WaitOn is Coroutine other && !other.IsDone) return false;
                break;
            case Coroutine.WaitKind.Task:
                // IsCompleted is also true for a faulted or cancelled task, so the routine resumes
                // in those cases as well.
                if (co.WaitOn is Task t && !t.IsCompleted) return false;
                break;
            case Coroutine.WaitKind.Instruction:
                try { if (((IYieldInstruction)co.WaitOn!).KeepWaiting) return false; }
                catch (Exception ex) { Log.Exception(ex, (object?)co.Owner ?? co); co.Stop(); return false; }
                break;
        }
        // Waits without an exact end time resume at the time of this frame.
        co.ResumeScaled = scaled; co.ResumeUnscaled = unscaled;
        return true;
    }

    /// <summary>Moves the routine until it yields something to wait on, or ends.</summary>
    private void Advance(Coroutine co)
    {
        co.WaitOn = null;
        co.Kind = Coroutine.WaitKind.None;
        int guard = 0;
        // Keeps going within the same frame as long as the yielded values need no waiting.
        while (!co.IsDone)
        {
            // The outermost enumerator has ended, so the whole routine is finished.
            if (co.Stack.Count == 0) { co.Finish(); return; }
            var top = co.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, (object?)co.Owner ?? co);
                co.Finish();
                return;
            }
            if (co.IsDone) return; // stopped from inside
            // A nested enumerator that ends hands control back to the one that yielded it, in the
            // same frame.
            if (!moved) { co.Stack.RemoveAt(co.Stack.Count - 1); continue; }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.NextFrame; return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Scaled; co.WaitEnd = co.ResumeScaled + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.Unscaled; co.WaitEnd = co.ResumeUnscaled + w.Seconds; return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame; return;
                // Coroutine also implements IYieldInstruction, so its case has to stand before
                // that one.
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Kind = Coroutine.WaitKind.Routine; co.WaitOn = other; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    co.Kind = Coroutine.WaitKind.Task; co.WaitOn = t; return;
                case IYieldInstruction yi:
                    bool keep;
                    try { keep = yi.KeepWaiting; }
                    catch (Exception ex) { Log.Exception(ex, (object?)co.Owner ?? co); co.Finish(); return; }
                    if (!keep) continue;
                    co.Kind = Coroutine.WaitKind.Instruction; co.WaitOn = yi; return;
                case IEnumerator nested:
                    // Counts the enumerators pushed during this one call, not the depth of the
                    // stack. A routine that yields 10001 nested enumerators without once waiting
                    // is ended here too.
                    if (++guard > 10000) { Log.Error("Coroutine nests too deep", co.Owner); co.Finish(); return; }
                    co.Stack.Add(nested); continue;
                // A value of an unknown type waits one frame, just like null.
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame; return;
            }
        }
    }
}

/// <summary>Invoke / InvokeRepeating and internal delayed actions, against absolute due times.</summary>
internal sealed class TimerQueue(EngineContext ctx)
{
    /// <summary>
    /// A value type: reading an entry from the list gives a copy, and changes count only once they
    /// are written back.
    /// </summary>
    private struct Entry
    {
        public Component? Owner;
        public Action Action;
        public double Due;
        public float Rate;
        public bool Repeat;
        public bool Unscaled;
        public bool Dead;
    }

    private readonly List<Entry> _entries = [];

    public void Schedule(Component? owner, Action action, float delay, float rate, bool repeat, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = ctx.Clock.NowFor(unscaled);
        // A negative delay counts as zero, so the action becomes due at the next Step that reaches
        // it.
        _entries.Add(new Entry { Owner = owner, Action = action, Due = now + Math.Max(0, delay), Rate = rate, Repeat = repeat, Unscaled = unscaled });
    }

    public void Cancel(Component owner)
    {
        // The span gives access to the stored entries themselves, so Dead is set in place. Nothing
        // is removed here, because Step may be walking the list by index.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++) if (span[i].Owner == owner) span[i].Dead = true;
    }

    public void Step()
    {
        int n = _entries.Count; // timers added by callbacks wait for the next frame
        bool anyDead = false;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) { anyDead = true; continue; }
            // Only a destroyed owner ends its timers; an inactive one does not, unlike with
            // coroutines.
            if (e.Owner != null && e.Owner.IsDestroyed) { MarkDead(i); anyDead = true; continue; }
            double now = ctx.Clock.NowFor(e.Unscaled);
            int calls = 0;
            // Catches up on missed repeats. With rate 0.1, due 1.0 and now 1.25, the action runs
            // for 1.0, 1.1 and 1.2, and the next due time is 1.3. At most 100 calls run per entry
            // and frame; the rest stay due for the next frame.
            while (now + 1e-5 >= e.Due && calls < 100)
            {
                calls++;
                try { e.Action(); }
                catch (Exception ex) { Log.Exception(ex, (object?)e.Owner ?? e.Action.Target); }
                if (!e.Repeat) { e.Dead = true; break; }
                if (e.Rate <= 0) { e.Due = now; break; } // no rate: once per frame
                e.Due += e.Rate;
                if (_entries[i].Dead) { e.Dead = true; break; } // cancelled by its own callback
            }
            if (calls > 0)
            {
                // The copy was read before the callback ran. A cancellation made meanwhile is in
                // the list only and would be overwritten by the next line.
                if (_entries[i].Dead) e.Dead = true;
                _entries[i] = e;
            }
            if (e.Dead) anyDead = true;
        }
        // Removal waits until the walk is over, so the indexes used above stay valid.
        if (anyDead) _entries.RemoveAll(static e => e.Dead);
    }

    private void MarkDead(int i) { var e = _entries[i]; e.Dead = true; _entries[i] = e; }

    public int Count => _entries.Count;
    public void Clear() => _entries.Clear();
}
