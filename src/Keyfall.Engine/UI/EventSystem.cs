/*
 * Turns pointer and wheel input into events on UI objects. ProcessPointer and ProcessScroll call
 * Collect, which walks the canvas layers in drawing order and fills _hits, so the last entry is
 * the topmost. The topmost hit, if interactable, becomes the target for Down, Move or Up, which
 * use FindHandler to find the responsible ancestor and Send to call its components.
 * PointerEventData keeps the press, drag and hover objects of a pointer between calls, so Down
 * must come before Move or Up has an effect. The walk's lists are shared and overwritten by each
 * raycast.
 */
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// Common base that FindHandler and Send require of their type argument.
/// </summary>
public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Mouse wheel over the object (delta in canvas units, y positive = wheel up).</summary>
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>Told at pointer down that a drag may start (scroll views stop their inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>One pointer's state, reused across its presses (no allocation per event).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Canvas coordinates.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Fixed at pointer down; Move measures the drag threshold from here.
    /// </summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object that handles the press (receives up and click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object the raycast hit at press time.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>
    /// Found at pointer down and kept until up, so a drag goes on reaching the same object after
    /// the pointer has left it.
    /// </summary>
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>Topmost object under the pointer at this event.</summary>
    public GameObject? CurrentRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>
    /// Set at pointer down and cleared when a drag takes the press away from its widget, or at up.
    /// </summary>
    public bool EligibleForClick { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>
    /// Cleared at the start of each ProcessPointer call, so a mark lasts for one pointer event.
    /// </summary>
    public bool Used { get; set; }
    /// <summary>Wheel movement of a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public double PressTime { get; internal set; }
    /// <summary>
    /// Goes up by one with each click that Up delivers, whatever the time between them.
    /// </summary>
    public int ClickCount { get; internal set; }
    public void Use() => Used = true;
}

/// <summary>
/// Raycasts pointers against graphics (topmost first, honouring CanvasGroups, masks and Canvas sorting) and delivers
/// events to the first ancestor implementing the handler.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext _ctx;
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// In drawing order, so the topmost object is last.
    /// </summary>
    private readonly List<Hit> _hits = [];
    private readonly List<DrawBuilder.Layer> _layers = [];
    private readonly List<DrawBuilder.Layer> _deferred = [];
    /// <summary>
    /// Stack of mask rectangles around the node being visited. Each entry is already intersected
    /// with the one below, so testing the last one is enough.
    /// </summary>
    private readonly List<Rect> _clips = [];
    private int _seq;

    private struct Hit { public GameObject Go; public bool Interactable; }

    internal EventSystem(EngineContext ctx) { _ctx = ctx; }

    public static EventSystem Current => EngineContext.Current.Events;

    /// <summary>Canvas units a pressed pointer moves before a drag starts.</summary>
    public float DragThreshold { get; set; } = 16f;
    /// <summary>The input field receiving typed text.</summary>
    public InputField? FocusedInput { get; internal set; }
    /// <summary>
    /// Target of the latest press, kept after release; null if that press met nothing interactable.
    /// </summary>
    public GameObject? LastPressed { get; private set; }

    /// <summary>Every raycast target under <paramref name="canvasPos"/>, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPos, List<GameObject> results)
    {
        // Appends to results without clearing it. Objects that are not interactable are included.
        Collect(canvasPos);
        for (int i = _hits.Count - 1; i >= 0; i--) results.Add(_hits[i].Go);
    }

    /// <summary>Topmost raycast target under the point, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPos)
    {
        Collect(canvasPos);
        return _hits.Count > 0 ? _hits[^1].Go : null;
    }

    /// <summary>
    /// Answers from the pointer's latest event and makes no new raycast. Objects that block but are
    /// not interactable count as well; an unknown pointer gives false.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var d) && d.CurrentRaycast != null;

    public PointerEventData? GetPointer(int id) => _pointers.TryGetValue(id, out var d) ? d : null;

    private void Collect(Vector2 p)
    {
        _hits.Clear();
        _layers.Clear();
        _deferred.Clear();
        _clips.Clear();
        _seq = 0;
        DrawBuilder.OrderRoots(_ctx.World.Roots, _layers);
        // The guard bounds the loop should layers keep being added.
        int next = 0, guard = 0;
        while (DrawBuilder.NextLayer(_layers, ref next, _deferred, out var l) && guard++ < 100_000)
            Visit(l.Node, l.Parent, p, l.Alpha > 0.5f, true);
    }

    // Hot recursive walk: compiled fully optimised at once rather than waiting for tiering in short runs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Visit(GameObject go, in Space parent, Vector2 p, bool interactable, bool isLayerRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.ComponentList;
        // A nested Canvas is put off to a layer of its own, and its subtree is skipped here. The
        // layer's own root is exempt, or it would be deferred again on each visit. Deferred layers
        // start with an empty clip stack, so masks above a nested canvas do not clip it.
        if (!isLayerRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas cv && cv.Enabled && !cv.IsDestroyedFlag)
                {
                    // Alpha carries the interactable flag for deferred overlays.
                    _deferred.Add(new DrawBuilder.Layer { Node = go, Order = cv.SortingOrder, Parent = parent, Alpha = interactable ? 1 : 0, Seq = 1_000_000 + ++_seq });
                    return;
                }
        }
        go.Transform.ComputeSpace(parent, out var space);
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyedFlag) continue;
            if (c is CanvasGroup g)
            {
                // Drops the whole subtree, so the pointer reaches whatever lies behind it.
                if (!g.BlocksRaycasts) return;
                // One group that is not interactable switches off everything below it, until a
                // group with IgnoreParentGroups starts again from its own value.
                interactable = g.IgnoreParentGroups ? g.Interactable : interactable && g.Interactable;
            }
            else if (c is Mask) mask = true;
        }
        var rect = space.Rect;
        // Applies only inside a mask. Elsewhere children are visited even if the point is outside
        // their parent, as they may extend beyond it.
        if (_clips.Count > 0 && !DrawBuilder.Grown(rect).Contains(p)) return; // same culling as drawing
        bool inClip = _clips.Count == 0 || _clips[^1].Contains(p);
        if (inClip && rect.Contains(p))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.Enabled && gr.RaycastTarget && !gr.IsDestroyedFlag && gr.HitTest(p, rect))
                {
                    // Recorded even when not interactable, so a disabled panel still covers what
                    // is behind it. One hit per object is enough, hence the break.
                    _hits.Add(new Hit { Go = go, Interactable = interactable });
                    break;
                }
            }
        }
        if (mask)
        {
            if (!rect.Contains(p) || !inClip) return; // nothing inside a mask can be hit outside it
            // Nested masks narrow the area: 0 to 100 with 50 to 150 inside it leaves 50 to 100 on
            // that axis.
            _clips.Add(_clips.Count == 0 ? rect : Rect.Intersect(_clips[^1], rect));
        }
        var kids = go.ChildList;
        // Children come after their parent and later siblings after earlier ones, which puts them
        // higher in _hits.
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], space, p, interactable, false);
        if (mask) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>First object from <paramref name="go"/> upwards with an active handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventHandler
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var comps = g.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return g;
        }
        return null;
    }

    private static T? HandlerOn<T>(GameObject go) where T : class, IEventHandler
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>
    /// Calls all active handlers of the type on this one object; ancestors are not tried, so
    /// callers resolve the target with FindHandler first. Each call has its own try, so one failing
    /// component does not keep the event from the others.
    /// </summary>
    private void Send<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex, comps[i]); }
            }
        }
    }

    /// <summary>
    /// Cached static delegates, so sending an event allocates nothing for the call.
    /// </summary>
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterCall = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitCall = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = static (h, e) => h.OnScroll(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDragCall = static (h, e) => h.OnInitializePotentialDrag(e);

    /// <summary>
    /// Updates the pointer's position, raycasts, handles the action and then refreshes hover for
    /// pointer 0 alone. A pointer's first event has a zero Delta, because its data is created at
    /// the same position.
    /// </summary>
    internal void ProcessPointer(int id, Vector2 pos, PointerAction action)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEventData { PointerId = id, Position = pos };
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.Used = false;
        Collect(pos);
        GameObject? hit = null;
        bool interactable = false;
        // Copied into locals before events go out, since a handler may raycast and overwrite
        // _hits.
        if (_hits.Count > 0) { hit = _hits[^1].Go; interactable = _hits[^1].Interactable; }
        e.CurrentRaycast = hit;
        // CurrentRaycast keeps the blocking object, but events go nowhere if it is not
        // interactable.
        var target = interactable ? hit : null;
        switch (action)
        {
            case PointerAction.Down: Down(e, target); break;
            case PointerAction.Move: Move(e, target); break;
            case PointerAction.Up: Up(e, target); break;
        }
        if (id == 0) UpdateEnter(e, target);
    }

    /// <summary>
    /// Borrows pointer 0's data and changes only ScrollDelta, so Position and Delta remain those of
    /// its last pointer event. ScrollDelta is reset afterwards so later events do not carry it.
    /// </summary>
    internal void ProcessScroll(Vector2 pos, Vector2 delta)
    {
        if (!_pointers.TryGetValue(0, out var e)) _pointers[0] = e = new PointerEventData { PointerId = 0, Position = pos };
        Collect(pos);
        GameObject? target = _hits.Count > 0 && _hits[^1].Interactable ? _hits[^1].Go : null;
        e.ScrollDelta = delta;
        Send(FindHandler<IScrollHandler>(target), e, ScrollCall);
        e.ScrollDelta = Vector2.Zero;
    }

    private void Down(PointerEventData e, GameObject? target)
    {
        if (e.IsPressed) Up(e, target); // a lost up: close the previous press first
        e.IsPressed = true;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.RawPointerPress = target;
        e.PressTime = _ctx.Clock.UnscaledNow;
        // Assigned before the focus check and the handlers, so they already see the new press.
        LastPressed = target;
        // Focus survives only a press on the field itself or something inside it; pressing empty
        // space ends it.
        if (FocusedInput != null && !FocusedInput.IsDestroyed && (target == null || !IsInside(target, FocusedInput.GameObject)))
            FocusedInput.DeactivateInputField();
        var press = FindHandler<IPointerDownHandler>(target);
        var click = FindHandler<IPointerClickHandler>(target);
        // Falls back to the click handler, so a widget without a down handler, such as Toggle, is
        // still remembered as pressed and can be clicked.
        e.PointerPress = press ?? click;
        e.PointerDrag = FindHandler<IDragHandler>(target) ?? FindHandler<IBeginDragHandler>(target);
        // Sent before pointer down, so the drag object hears of the press ahead of the widget.
        if (e.PointerDrag != null) Send(e.PointerDrag, e, InitDragCall);
        if (press != null) Send(press, e, DownCall);
    }

    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }

    private void Move(PointerEventData e, GameObject? target)
    {
        if (!e.IsPressed || e.PointerDrag == null) return;
        // With the default threshold of 16, moving from (100, 100) to (110, 110) covers about 14.1
        // and is no drag yet; (112, 112) covers about 17 and starts one. That same move then also
        // sends OnDrag below.
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Send(e.PointerDrag, e, BeginDragCall);
            // If one object handles both press and drag, it keeps its press and may still be
            // clicked on release.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                // The drag takes over: the pressed widget is released without a click.
                Send(e.PointerPress, e, UpCall);
                e.PointerPress = null;
                e.EligibleForClick = false;
            }
        }
        if (e.Dragging) Send(e.PointerDrag, e, DragCall);
    }

    private void Up(PointerEventData e, GameObject? target)
    {
        if (!e.IsPressed) return;
        // An up at a new position counts as a move first, so the last stretch reaches the drag
        // handler and can still start a drag that rules out the click.
        if (e.Delta != Vector2.Zero) Move(e, target);
        e.IsPressed = false;
        var press = e.PointerPress;
        if (press != null)
        {
            Send(press, e, UpCall);
            // Both ends are resolved to their click handler before comparing. Pressing a button's
            // label and releasing on its icon gives the same button and clicks; releasing on
            // another widget does not.
            var clickNow = FindHandler<IPointerClickHandler>(target);
            if (e.EligibleForClick && clickNow != null && clickNow == (FindHandler<IPointerClickHandler>(press) ?? press))
            {
                e.ClickCount++;
                Send(clickNow, e, ClickCall);
            }
        }
        // Comes after up and click, while PointerDrag is still set; the press state is cleared
        // once the handlers have run.
        if (e.Dragging && e.PointerDrag != null) Send(e.PointerDrag, e, EndDragCall);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        e.EligibleForClick = false;
    }

    private void UpdateEnter(PointerEventData e, GameObject? target)
    {
        // Hover belongs to the nearest ancestor with an enter handler, or failing that an exit
        // handler. Moving between children of the same ancestor therefore sends nothing.
        var enter = FindHandler<IPointerEnterHandler>(target) ?? FindHandler<IPointerExitHandler>(target);
        if (enter == e.PointerEnter) return;
        if (e.PointerEnter != null) Send(e.PointerEnter, e, ExitCall);
        // Changed between the two events, so exit handlers still see the old object and enter
        // handlers the new one.
        e.PointerEnter = enter;
        if (enter != null) Send(enter, e, EnterCall);
    }

    /// <summary>Per-frame housekeeping (drops presses on destroyed objects).</summary>
    internal void UpdateHover()
    {
        foreach (var e in _pointers.Values)
        {
            // Without a PointerPress, the coming up sends neither up nor click.
            if (e.PointerPress != null && e.PointerPress.IsDestroyed) e.PointerPress = null;
            // Dragging ends as well, so no end of drag is sent for the lost object.
            if (e.PointerDrag != null && e.PointerDrag.IsDestroyed) { e.PointerDrag = null; e.Dragging = false; }
            if (e.PointerEnter != null && e.PointerEnter.IsDestroyed) e.PointerEnter = null;
        }
        // A field that was disabled or destroyed loses focus by clearing the reference;
        // DeactivateInputField is not called here.
        if (FocusedInput != null && (FocusedInput.IsDestroyed || !FocusedInput.IsActiveAndEnabled)) FocusedInput = null;
    }
}
