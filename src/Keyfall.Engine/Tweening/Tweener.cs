/*
 * Animates values over time: a Tweener moves one property from a captured start to a target value,
 * a Sequence lays child tweens and callbacks on one timeline, and TweenManager steps the top-level
 * tweens of a context. The Capture, Apply and OnLoopPosition overrides supply what differs between
 * kinds of tween. Adding a tween to a sequence sets its Parent; from then on the manager skips it
 * and the sequence positions it through Goto. Killed and adopted tweens stay in the manager's list
 * until RemoveDead compacts it, so Step can walk by index while callbacks add or kill tweens.
 */
using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tweening;

/// <summary>
/// Float reads its start through Getter and writes through Setter; Value has the Setter alone.
/// </summary>
internal enum TweenProp { None, AnchoredPos, AnchoredX, AnchoredY, SizeDelta, Scale, Rotation, GraphicAlpha, GraphicColor, GroupAlpha, Fill, Float, Value }

/// <summary>One property tween; the property is an enum so no closure is allocated per tween.</summary>
internal sealed class Tweener : Tween
{
    public readonly TweenProp Prop;
    /// <summary>
    /// The constructor fills the reference that fits the target's type. Prop must agree with it,
    /// because Capture and Apply dereference it unchecked: Fill on a Graphic that is not an Image
    /// would throw.
    /// </summary>
    public RectTransform? Rt;
    public Graphic? Graphic;
    public CanvasGroup? Group;
    public Image? Image;
    public Func<float>? Getter;
    public Action<float>? Setter;
    /// <summary>
    /// Scalars sit in X (AnchoredY too), vectors in X and Y, and colours in X to W as R, G, B, A,
    /// so one interpolation serves all properties.
    /// </summary>
    public Vector4 FromV, ToV;

    public Tweener(EngineContext ctx, TweenProp prop, object? target, float duration) : base(ctx)
    {
        Prop = prop;
        DurationValue = Math.Max(0, duration);
        SetTarget(target);
        switch (target)
        {
            case RectTransform rt: Rt = rt; break;
            // Tested before Graphic because an Image is also a Graphic and the first matching case
            // wins. Both fields are set, so an image can be faded as well as filled.
            case Image img: Image = img; Graphic = img; break;
            case Graphic g: Graphic = g; break;
            case CanvasGroup cg: Group = cg; break;
        }
    }

    /// <summary>
    /// Takes the start from the object's state at the moment of the call, not at construction. None
    /// and Value have no case and keep whatever FromV already holds.
    /// </summary>
    private protected override void Capture()
    {
        switch (Prop)
        {
            case TweenProp.AnchoredPos: FromV = V(Rt!.AnchoredPosition); break;
            case TweenProp.AnchoredX: FromV = new(Rt!.AnchoredPosition.X, 0, 0, 0); break;
            case TweenProp.AnchoredY: FromV = new(Rt!.AnchoredPosition.Y, 0, 0, 0); break;
            case TweenProp.SizeDelta: FromV = V(Rt!.SizeDelta); break;
            case TweenProp.Scale: FromV = V(Rt!.LocalScale); break;
            case TweenProp.Rotation: FromV = new(Rt!.Rotation, 0, 0, 0); break;
            case TweenProp.GraphicAlpha: FromV = new(Graphic!.Color.A, 0, 0, 0); break;
            case TweenProp.GraphicColor: { var c = Graphic!.Color; FromV = new(c.R, c.G, c.B, c.A); break; }
            case TweenProp.GroupAlpha: FromV = new(Group!.Alpha, 0, 0, 0); break;
            case TweenProp.Fill: FromV = new(Image!.FillAmount, 0, 0, 0); break;
            case TweenProp.Float: FromV = new(Getter!(), 0, 0, 0); break;
        }
    }

    /// <summary>
    /// Divides the distance between FromV and ToV by the speed, so the start must be captured
    /// first. From (0, 0) to (30, 40) the distance is 50, which at speed 100 gives 0.5. A speed of
    /// zero or less gives 0 rather than a division by zero.
    /// </summary>
    private protected override float SpeedDuration(float speed)
    {
        if (speed <= 0) return 0;
        float dist = Prop switch
        {
            TweenProp.AnchoredPos or TweenProp.SizeDelta or TweenProp.Scale => new Vector2(ToV.X - FromV.X, ToV.Y - FromV.Y).Length(),
            TweenProp.GraphicColor => (ToV - FromV).Length(),
            _ => MathF.Abs(ToV.X - FromV.X),
        };
        return dist / speed;
    }

    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);

    private protected override void Apply(float e, float linear)
    {
        // Not limited to the range between start and target: going from 10 to 20, an overshooting
        // ease with e = 1.1 gives 21.
        var v = FromV + (ToV - FromV) * e;
        switch (Prop)
        {
            case TweenProp.AnchoredPos: Rt!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            // Writes one axis and reads the other back live, so an X tween and a Y tween can run
            // on the same object without undoing each other.
            case TweenProp.AnchoredX: Rt!.AnchoredPosition = new Vector2(v.X, Rt.AnchoredPosition.Y); break;
            case TweenProp.AnchoredY: Rt!.AnchoredPosition = new Vector2(Rt.AnchoredPosition.X, v.X); break;
            case TweenProp.SizeDelta: Rt!.SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenProp.Scale: Rt!.LocalScale = new Vector2(v.X, v.Y); break;
            case TweenProp.Rotation: Rt!.Rotation = v.X; break;
            case TweenProp.GraphicAlpha: Graphic!.Color = Graphic.Color.WithAlpha(v.X); break;
            case TweenProp.GraphicColor: Graphic!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProp.GroupAlpha: Group!.Alpha = v.X; break;
            // An overshooting ease would otherwise push the fill outside 0 to 1.
            case TweenProp.Fill: Image!.FillAmount = Math.Clamp(v.X, 0, 1); break;
            case TweenProp.Float or TweenProp.Value: Setter!(v.X); break;
        }
    }
}

/// <summary>Tweens played on one timeline: appended one after another, joined in parallel, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback. As a struct in a list it must be changed through a span
    /// or ref, since the list's indexer returns a copy.
    /// </summary>
    private struct Item
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
        /// <summary>
        /// Keeps a callback to one run per loop; ResetChildren clears it.
        /// </summary>
        public bool Fired;
    }

    private readonly List<Item> _items = [];
    /// <summary>
    /// _end is where the next Append goes and _lastAppendAt is where the next Join starts.
    /// </summary>
    private double _end, _lastAppendAt;
    private long _loopIndex;

    internal Sequence(EngineContext ctx) : base(ctx) { }

    internal int ChildCount => _items.Count;
    internal Tween? ChildAt(int i) => _items[i].Tween;

    // Fluent settings typed as Sequence, so building can go on after them.
    public new Sequence SetLoops(int count, LoopType type = LoopType.Restart) { base.SetLoops(count, type); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetUnscaled(bool unscaled = true) { base.SetUnscaled(unscaled); return this; }
    public new Sequence SetTarget(object? target) { base.SetTarget(target); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Sequence OnUpdate(Action action) { base.OnUpdate(action); return this; }

    /// <summary>
    /// Runs before the item is added, so a refused tween leaves the timeline unchanged. An endless
    /// tween is refused because its infinite length would leave no finite position for whatever
    /// follows.
    /// </summary>
    private void Adopt(Tween t)
    {
        if (t.Parent != null) throw new InvalidOperationException("A tween can belong to one sequence only");
        if (t.FullDuration == double.PositiveInfinity) throw new InvalidOperationException("Endless tweens cannot be nested in a sequence");
        t.Parent = this; // the manager skips it from now on and drops it at its next sweep
    }

    /// <summary>
    /// With a 1 second tween appended at 0, a 2 second tween joined starts at 0 too and moves _end
    /// to 2, so the next Append starts at 2.
    /// </summary>
    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastAppendAt = _end;
        _items.Add(new Item { At = _end, Tween = t });
        Recalculate();
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add(new Item { At = _lastAppendAt, Tween = t });
        Recalculate();
        return this;
    }

    /// <summary>
    /// Leaves _lastAppendAt alone, so a later Join still lines up with the last append. A tween
    /// reaching past the end does move _end, and later appends follow it.
    /// </summary>
    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add(new Item { At = Math.Max(0, at), Tween = t });
        Recalculate();
        return this;
    }

    /// <summary>
    /// Adds no item, so the duration has to be raised here for a trailing pause to count.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0, seconds);
        _lastAppendAt = _end;
        DurationValue = (float)Math.Max(DurationValue, _end);
        return this;
    }

    /// <summary>
    /// Takes no time: the next Append starts at the same position as the callback, and so does a
    /// Join.
    /// </summary>
    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { At = _end, Callback = callback });
        _lastAppendAt = _end;
        return this;
    }

    /// <summary>
    /// Does not lengthen the sequence, so the position has to lie within its duration to be
    /// reached.
    /// </summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { At = Math.Max(0, at), Callback = callback });
        return this;
    }

    /// <summary>
    /// Moves everything later by the new tween's full length, delay and loops being part of
    /// whatever FullDuration reports. Items at 0 and 1 with _end 3 become 0.5, 1.5 and 3.5 after a
    /// 0.5 second tween is prepended. A following Join runs alongside the prepended tween.
    /// </summary>
    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        double shift = t.FullDuration;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++) span[i].At += shift;
        _items.Insert(0, new Item { At = 0, Tween = t });
        _end += shift;
        _lastAppendAt = 0;
        Recalculate();
        return this;
    }

    /// <summary>
    /// Only ever moves _end outwards, which preserves trailing intervals that no item accounts for.
    /// </summary>
    internal void Recalculate()
    {
        double end = _end;
        foreach (var it in _items)
            if (it.Tween != null) end = Math.Max(end, it.At + it.Tween.FullDuration);
        _end = Math.Max(_end, end);
        DurationValue = (float)_end;
    }

    private protected override void OnLoopPosition(long loopIndex, float frac)
    {
        // In a yoyo the odd loops run backwards, so loop 0 is closed at DurationValue and loop 1
        // at 0. Closing comes before the reset, so callbacks near the end still fire before their
        // Fired flags are cleared.
        if (loopIndex > _loopIndex)
        {
            // Finish the loop that just ended (forwards, or back to the start for the return leg of a yoyo).
            bool wasBackward = LoopKind == LoopType.Yoyo && (_loopIndex & 1) == 1;
            Evaluate(wasBackward ? 0 : DurationValue, forward: !wasBackward);
            ResetChildren();
        }
        _loopIndex = loopIndex;
    }

    private protected override void ResetChildren()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].Fired = false;
            span[i].Tween?.ResetForLoop();
        }
    }

    /// <summary>
    /// Starts below zero so that a first evaluation at position 0 counts as forward and fires
    /// callbacks placed there.
    /// </summary>
    private double _lastPos = -1;

    private protected override void Apply(float eased, float linear)
    {
        // Uses linear time; an ease set on the sequence does not bend its timeline here.
        double pos = linear * (double)DurationValue;
        Evaluate(pos, forward: pos >= _lastPos);
    }

    private void Evaluate(double pos, bool forward)
    {
        _lastPos = pos;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            double local = pos - it.At;
            if (it.Tween != null)
            {
                // Moving forward, children whose start is still ahead are left untouched. Moving
                // backward, they are sent to just before their start, so a local time of -0.5
                // becomes -1e-9.
                if (local >= 0 || forward == false) it.Tween.Goto(Math.Max(local, -1e-9), fireCallbacks: true);
            }
            else if (it.Callback != null && !it.Fired && local >= -1e-7 && forward)
            {
                // Set before the call, so a callback that throws is not run again in this loop.
                // The small tolerance in the condition covers DurationValue being a float rounded
                // from the double _end.
                it.Fired = true;
                try { it.Callback(); }
                catch (Exception ex) { Log.Exception(ex, Target ?? it.Callback.Target); }
            }
        }
    }
}

/// <summary>All running top-level tweens of a context.</summary>
internal sealed class TweenManager(EngineContext ctx)
{
    private readonly List<Tween> _tweens = [];
    private bool _needsCompaction;
    public EngineContext Context => ctx;

    /// <summary>
    /// Includes killed and adopted tweens until the next compaction.
    /// </summary>
    public int Count => _tweens.Count;

    public void Add(Tween t) => _tweens.Add(t);
    public void AddIfMissing(Tween t) { if (!_tweens.Contains(t)) _tweens.Add(t); }
    public void Remove(Tween t) { int i = _tweens.IndexOf(t); if (i >= 0) _tweens.RemoveAt(i); }

    public void Step()
    {
        // Tweens created by callbacks during the walk are evaluated in the same walk (they start at "now").
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Entries are only flagged here, because removing them would shift the indexes of the
            // walk.
            if (!t.IsActive || t.Parent != null) { _needsCompaction = true; continue; }
            if (t.TargetDead) { t.Kill(); _needsCompaction = true; continue; }
            t.Step();
            if (!t.IsActive) _needsCompaction = true;
        }
    }

    public void RemoveDead()
    {
        bool any = _needsCompaction;
        // Looks at every tween again, since kills, adoptions and destroyed targets can occur
        // outside Step without setting the flag.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.TargetDead) t.Kill(); // its object is gone: die silently
            if (!t.IsActive || t.Parent != null) any = true;
        }
        if (!any) return;
        _needsCompaction = false;
        _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Matches(target)) { t.Kill(complete); n++; }
        }
        if (n > 0) _needsCompaction = true;
        return n;
    }

    /// <summary>
    /// Returns at the first match; an endless sequence is skipped together with its children.
    /// </summary>
    public bool AnyFiniteAround(GameObject node)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // nested tweens are reached through their sequence; an endless one is decoration
            if (!t.IsActive || t.Parent != null || t.Loops < 0) continue;
            if (Touches(t, node)) return true;
        }
        return false;
    }

    /// <summary>
    /// True when the tween's object is the node, lies below it or lies above it; siblings do not
    /// match. A sequence without a target of its own can still match through its children.
    /// </summary>
    private static bool Touches(Tween t, GameObject node)
    {
        if (t.TargetDead) return false;
        var on = t.Target switch { Component c => c.GameObjectOrNull, RectTransform rt => rt.GameObject, GameObject g => g, _ => null };
        if (on != null)
        {
            for (var g = on; g != null; g = g.Parent) if (g == node) return true;      // on it or under it
            for (var g = node.Parent; g != null; g = g.Parent) if (g == on) return true; // on a parent
        }
        if (t is Sequence s)
            for (int i = 0; i < s.ChildCount; i++)
                if (s.ChildAt(i) is { } child && Touches(child, node)) return true;
        return false;
    }

    /// <summary>
    /// The count is read afresh on each pass, so tweens added by completion callbacks are killed
    /// too before the list is emptied.
    /// </summary>
    public void KillAll(bool complete)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
        _tweens.Clear();
    }

    /// <summary>
    /// Drops the entries without killing them, so no tween is told.
    /// </summary>
    public void Clear() => _tweens.Clear();
}
