/*
 * Scrolls a content rect inside a viewport by drag, wheel or code. The handlers compute a wanted
 * position, CalculateOffset tells how far that leaves a gap at an edge, and SetContentPosition
 * applies the result and raises OnValueChanged. LateUpdate handles the glide and spring-back while
 * no drag is active, and estimates the release speed while one is. The methods share _velocity and
 * _dragging. Measurements go through ContentBounds, which works in viewport space from the
 * bottom-left corner.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// Elastic lets a drag pass the edge against growing resistance and then springs back, Clamped
/// stops at the edge, and Unrestricted applies no limit.
/// </summary>
public enum MovementType { Elastic, Clamped, Unrestricted }

/// <summary>
/// Drag-to-scroll container: <see cref="Content"/> moves inside <see cref="Viewport"/>, with inertia after release and an
/// elastic pull back when dragged past the ends. Runs on unscaled time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The two start values are taken when a drag begins; _prevPosition is the content position at
    /// the end of the last LateUpdate that ran through.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition, _velocity;
    private bool _dragging;
    private RectTransform? _viewport;

    private RectTransform? _content;
    /// <summary>The moving child (set it when building the view).</summary>
    public RectTransform Content
    {
        // Throws when unset, so the methods here test _content before they use this property.
        get => _content ?? throw new InvalidOperationException($"ScrollRect on \"{Name}\" has no Content");
        set => _content = value;
    }
    public bool HasContent => _content != null;
    /// <summary>Clipping area; defaults to this object's rect.</summary>
    public RectTransform Viewport { get => _viewport ?? Transform; set => _viewport = value; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time passed to SmoothDamp for the spring-back; smaller values return faster.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public Action<Vector2>? OnValueChanged;
    public bool IsDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The viewport clips (a Mask is added when missing), and empty space in it can be dragged (a clear hit area).</summary>
    protected override void Start()
    {
        var vp = Viewport.GameObject;
        if (vp.GetComponent<Mask>() == null) vp.AddComponent<Mask>();
        if (GameObject.GetComponent<Graphic>() == null && vp.GetComponent<Graphic>() == null)
            vp.AddComponent<Image>().Color = Color.Clear;
    }

    /// <summary>
    /// Pressing stops a running glide at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (_content == null) return;
        _dragging = true;
        _pointerStart = Viewport.WorldToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || _content == null) return;
        var local = Viewport.WorldToLocal(e.Position);
        // Measured from the start of the drag instead of adding up steps, so limits applied on the
        // way do not shift the content away from the pointer.
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        // Brings the position back to the edge first. Elastic then gives back a damped part of the
        // overshoot, and Unrestricted undoes the correction.
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        else if (MovementType == MovementType.Unrestricted) pos -= offset;
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>Canvas units moved per wheel unit.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// The wheel pushes the content instead of moving it: each notch adds speed that the inertia spends, so a notch
    /// travels about <see cref="ScrollSensitivity"/> units and fast turns carry further.
    /// </summary>
    public bool WheelInertia { get; set; }

    public void OnScroll(PointerEventData e)
    {
        if (_content == null || _dragging) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        // A view that scrolls on one axis takes the other wheel axis when its own is zero, so an
        // ordinary wheel can also move a horizontal list.
        if (Vertical && !Horizontal && d.Y == 0) d = new Vector2(0, d.X);
        if (Horizontal && !Vertical && d.X == 0) d = new Vector2(d.Y, 0);
        if (WheelInertia && Inertia)
        {
            // the distance an inertial glide covers is its speed / -ln(deceleration)
            float k = -MathF.Log(Math.Clamp(DecelerationRate, 0.001f, 0.999f));
            // Scales the wanted distance to a starting speed. At a rate of 0.135, k is about 2, so
            // 100 units of travel need a push of about 200 units per second.
            var push = new Vector2(d.X, -d.Y) * k;
            // a turn ends a spring-back at once, so the push starts from the edge rather than being eaten by it
            var back = CalculateOffset(Vector2.Zero);
            if (back != Vector2.Zero) SetContentPosition(_content.AnchoredPosition + back);
            // a turn against the glide stops it first
            if (MathF.Sign(push.Y) != MathF.Sign(_velocity.Y)) _velocity.Y = 0;
            // A zero push also differs in sign from a moving axis, so turning the wheel on one
            // axis ends a glide on the other.
            if (MathF.Sign(push.X) != MathF.Sign(_velocity.X)) _velocity.X = 0;
            _velocity += push;
            return;
        }
        // Wheel up shows what is above: the content moves down.
        var pos = _content.AnchoredPosition + new Vector2(d.X, -d.Y);
        // The wheel stops right at the edge, in Elastic mode too, so it causes no spring-back.
        if (MovementType != MovementType.Unrestricted) pos += CalculateOffset(pos - _content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <summary>
    /// Drops the drag and the speed, so a view that is enabled again does not carry on an old
    /// movement.
    /// </summary>
    protected override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    /// <summary>
    /// Resistance grows with the overshoot and the result stays below the view size. Dragging 50
    /// past the edge of a 200 unit view gives (1 - 1 / 1.1375) * 200, about 24 units.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Drags, wheel, glide and NormalizedPosition all write through here. A locked axis keeps its
    /// current value, and listeners are called only when the position really changes.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        var c = Content!;
        var cur = c.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos != cur)
        {
            c.AnchoredPosition = pos;
            Changed();
        }
    }

    private void Changed()
    {
        if (OnValueChanged == null) return;
        // A listener's exception is logged here, so it does not break off the drag or the glide
        // that moved the content.
        try { OnValueChanged(NormalizedPosition); } catch (Exception ex) { Log.Exception(ex, this); }
    }

    /// <summary>Content bounds in the viewport's space, measured from the viewport's bottom-left corner.</summary>
    private void ContentBounds(Vector2 delta, out Vector2 min, out Vector2 max, out Vector2 view)
    {
        var c = Content!;
        view = Viewport.Size;
        Vector2 size = c.SizeIn(view) * c.LocalScale;
        // The delta is a move that has not been made yet, which lets callers test a position
        // before applying it.
        Vector2 pivotPos = c.PivotInParent(view) + delta;
        if (c.Parent != Viewport)
        {
            // Content not directly under the viewport: go through canvas space.
            var vs = Viewport.WorldSpace;
            var cs = c.WorldSpace;
            pivotPos = (cs.PivotWorld - vs.Origin) / vs.Scale + delta;
            size = cs.Size * cs.Scale / vs.Scale;
        }
        min = pivotPos - c.Pivot * size;
        // Content smaller than the view behaves as view-sized, held at its pivot.
        var excess = view - size;
        // This keeps max - min from being smaller than the view, so short content does not report
        // a gap. In a 200 unit view, 80 unit content with its pivot at the top edge gets bounds 0
        // to 200.
        if (excess.X > 0) { min.X = pivotPos.X - c.Pivot.X * view.X; size.X = view.X; }
        if (excess.Y > 0) { min.Y = pivotPos.Y - c.Pivot.Y * view.Y; size.Y = view.Y; }
        max = min + size;
    }

    /// <summary>
    /// Returns the move that closes a gap at an edge, or zero when there is none. With a 200 high
    /// view, content whose top would end at 160 yields +40 on Y. Axes that do not scroll yield 0.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        ContentBounds(delta, out var min, out var max, out var view);
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > 0) off.X = -min.X;
            else if (max.X < view.X) off.X = view.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.Y) off.Y = view.Y - max.Y;
            else if (min.Y > 0) off.Y = -min.Y;
        }
        return off;
    }

    protected override void LateUpdate()
    {
        if (_content == null) return;
        float dt = Time.UnscaledDeltaTime;
        // The drag speed below is divided by dt, so a frame without elapsed time is skipped.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // Each axis picks its own motion, so one can spring back while the other still
                // glides.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of the frame rate. Speeds under
                    // 1 are cut to zero so that the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            // A glide step may pass the edge, so Clamped corrects the new position before it is
            // applied.
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia)
        {
            var nv = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed, about 16% per frame at 0.016 s, so one uneven frame
            // does not decide the glide after release. The factor is capped at 1 for long frames.
            _velocity = Vector2.Lerp(_velocity, nv, Math.Min(1, dt * 10));
        }
        if (!Horizontal) _velocity.X = 0;
        if (!Vertical) _velocity.Y = 0;
        // Must come last: the next frame's drag speed is the distance from this position.
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Moves current towards target like a critically damped spring, with a polynomial standing in
    /// for the exponential decay. The velocity must be kept by the caller between frames.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step passed the target, it lands exactly on it, which also makes the velocity
        // zero.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    /// <summary>0..1 per axis: x 0 = left edge shown, y 1 = top edge shown.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (_content == null) return Vector2.Zero;
            ContentBounds(Vector2.Zero, out var min, out var max, out var view);
            var size = max - min;
            // Content that fits has no range to divide by, so it reports the left edge here and
            // the top edge below. With 500 high content in a 200 high view, a bottom at -300 gives
            // 300 / 300 = 1, the top.
            float nx = size.X - view.X <= 0.01f ? 0 : (0 - min.X) / (size.X - view.X);
            float ny = size.Y - view.Y <= 0.01f ? 1 : (0 - min.Y) / (size.Y - view.Y);
            return new Vector2(nx, ny);
        }
        set
        {
            if (_content == null) return;
            ContentBounds(Vector2.Zero, out var min, out var max, out var view);
            var size = max - min;
            var pos = Content.AnchoredPosition;
            // Moves by the difference between the wanted and the current lower bound: 0.5 with a
            // 300 unit range wants -150. Values outside 0..1 are not limited here.
            if (size.X > view.X) pos.X += -value.X * (size.X - view.X) - min.X;
            if (size.Y > view.Y) pos.Y += -value.Y * (size.Y - view.Y) - min.Y;
            SetContentPosition(pos);
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Passes the other axis back at its current value, because the shared setter writes both.
    /// </summary>
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }

    public override void CloneInto(Component target, CloneMap map)
    {
        var s = (ScrollRect)target;
        // The backing fields are used because either reference can be null, and both go through
        // the map instead of being copied as they are. Listeners, speed and drag state are not
        // copied.
        s.Enabled = Enabled; s._content = map.Map(_content); s._viewport = map.Map(_viewport); s.Horizontal = Horizontal; s.Vertical = Vertical;
        s.Inertia = Inertia; s.WheelInertia = WheelInertia; s.ScrollSensitivity = ScrollSensitivity; s.DecelerationRate = DecelerationRate; s.MovementType = MovementType; s.Elasticity = Elasticity;
    }
}
