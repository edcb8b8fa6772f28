/*
 * Provides the clickable widgets: a Button with press animation and click listeners, and a Toggle
 * that can belong to a ToggleGroup. Pointer handlers start the work: a button shrinks on down,
 * grows back through Release on up, and raises its listeners on click, while a toggle flips its
 * state. Toggles and their group call each other: Set asks the group whether switching off is
 * allowed, and NotifyOn makes the group switch the others off through the same Set. A toggle
 * therefore has to record its own state before it informs the group.
 */
using System.Numerics;
using Keyfall.Engine.Tweening;

namespace Keyfall.Engine.UI;

/// <summary>Clickable widget; its hit area is a Graphic on the same object.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private Tween? _pressTween;
    /// <summary>
    /// Scale to return to after a press; it is valid from the first press on.
    /// </summary>
    private Vector2 _restScale = Vector2.One;
    private bool _pressed;

    /// <summary>Every click of every button (the sound manager plays the click sound from here).</summary>
    public static Action<Button>? AnyClicked;

    public event Action? OnClick;
    /// <summary>Scale to 0.9 while pressed, with a short tween.</summary>
    public bool PressScale { get; set; } = true;
    public float PressedScale { get; set; } = 0.9f;
    /// <summary>Graphic dimmed when not interactable (defaults to the Graphic on this object).</summary>
    public Graphic? TargetGraphic { get; set; }
    public bool IsPressed => _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            // Stored before Release so the button already refuses input while it animates back.
            // Without a GameObject the tint is skipped.
            _interactable = value;
            var g = TargetGraphic ?? GameObjectOrNull?.GetComponent<Graphic>();
            if (g != null) g.StateTint = value ? Color.White : new Color(0.78f, 0.78f, 0.78f, 0.5f);
            if (!value) Release();
        }
    }

    /// <summary>Raises the click as if the player had tapped (for code and tests).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        // The shared listener runs before the button's own ones, and an exception in it is logged
        // so that they still run.
        var any = AnyClicked;
        if (any != null)
        {
            try { any(this); } catch (Exception ex) { Log.Exception(ex, this); }
        }
        var click = OnClick;
        if (click == null) return;
        // Each listener has its own try, so one that throws does not stop the rest. The list was
        // read into a local, so listeners removed during the click still run this time.
        foreach (var d in Delegate.EnumerateInvocationList(click))
        {
            try { d(); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    public void RemoveAllListeners() => OnClick = null;

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        _pressed = true;
        if (PressScale)
        {
            // The scale is read only when no press tween is active. Pressing again while the
            // button grows back through 0.95 would otherwise make 0.95 the rest scale, and
            // repeated taps would shrink it for good.
            if (_pressTween == null || !_pressTween.IsActive) _restScale = Transform.LocalScale;
            _pressTween?.Kill();
            _pressTween = Transform.ScaleTo(_restScale * PressedScale, 0.08f).SetEase(Ease.OutQuad).SetUnscaled();
        }
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>
    /// Does nothing unless pressed, so pointer up and a change of Interactable can both call it.
    /// </summary>
    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        if (PressScale && GameObjectOrNull != null && !GameObject.IsDestroyed)
        {
            _pressTween?.Kill();
            _pressTween = Transform.ScaleTo(_restScale, 0.1f).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    protected override void OnDisable()
    {
        if (_pressed)
        {
            _pressed = false;
            _pressTween?.Kill();
            // Sets the scale directly instead of starting a tween, so the button is at rest when
            // enabled again.
            if (PressScale) Transform.LocalScale = _restScale;
        }
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        var b = (Button)target;
        // Writes the field rather than the property, which avoids tinting and releasing. Click
        // listeners and press state are not carried over.
        b.Enabled = Enabled; b._interactable = _interactable; b.PressScale = PressScale; b.PressedScale = PressedScale;
        b.TargetGraphic = map.Map(TargetGraphic);
    }
}

/// <summary>On/off switch; shows <see cref="Checkmark"/> when on.</summary>
public class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Action<bool>? OnValueChanged;
    private Graphic? _checkmark;
    /// <summary>Enabled while on.</summary>
    public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; ShowCheck(); } }
    public bool Interactable { get; set; } = true;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that joins while on wins,
            // and the others in the group are switched off.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        // Refuses to switch off the last toggle that is on, but only for notifying changes;
        // SetIsOnWithoutNotify gets past this.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && notify) return;
        // Must precede NotifyOn. When B goes on while A is on, the group switches A off, and
        // IsOnlyOn(A) is false only because B already reads as on. A's callback thus runs before
        // B's.
        _isOn = value;
        ShowCheck();
        if (value) _group?.NotifyOn(this, notify);
        if (notify && OnValueChanged != null)
        {
            try { OnValueChanged(value); } catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    private void ShowCheck()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }

    protected override void Awake() => ShowCheck();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        IsOn = !_isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    public override void CloneInto(Component target, CloneMap map)
    {
        var t = (Toggle)target;
        // Fields are written directly, so no callback fires; the group goes through its property
        // so that the clone gets registered.
        t.Enabled = Enabled; t._isOn = _isOn; t.Interactable = Interactable; t._checkmark = map.Map(_checkmark);
        var g = map.Map(_group);
        if (g != null) t.Group = g;
    }
}

/// <summary>At most one toggle of the group is on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Looks only at the other toggles; whether t itself is on is left to the caller.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify = true)
    {
        // Walks a copy, because value callbacks may add or remove toggles.
        foreach (var o in _toggles.ToArray())
            if (o != on && o.IsOn)
            {
                if (notify) o.IsOn = false; else o.SetIsOnWithoutNotify(false);
            }
    }

    public Toggle? ActiveToggle
    {
        // Takes the first in order of registration, or null when none is on.
        get { foreach (var t in _toggles) if (t.IsOn) return t; return null; }
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, since Set would otherwise refuse to switch off the last toggle, and
        // put back afterwards.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = old;
    }

    public override void CloneInto(Component target, CloneMap map) { ((ToggleGroup)target).AllowSwitchOff = AllowSwitchOff; target.Enabled = Enabled; }
}
