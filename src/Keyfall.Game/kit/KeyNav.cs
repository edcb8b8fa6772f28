using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Kit;

/// <summary>
/// Keyboard focus over the buttons under one object: the arrow keys (and Tab) move a visible ring through the
/// active, interactable buttons in tree order, Enter (or Space) clicks the focused one, Escape runs <see cref="OnBack"/>.
/// The ring is a child of the focused button, so it moves and scales with it.
/// </summary>
public sealed class KeyNav : Component
{
    private readonly List<Button> _all = new(16);
    private readonly List<Button> _order = new(16);
    private GameObject? _ring;
    private Button? _focused;

    /// <summary>Escape: back or close. Null leaves Escape to others.</summary>
    public Action? OnBack;
    /// <summary>Whether the keys are this object's now (another layer over it may own them).</summary>
    public Func<bool>? Active;
    /// <summary>Space clicks too (off where Space has another use).</summary>
    public bool SpaceClicks = true;
    /// <summary>Only Left/Right/Tab move the focus (Up/Down belong to a list beside it and clear the focus).</summary>
    public bool Horizontal;
    /// <summary>What Enter clicks while nothing is focused (the screen's main button).</summary>
    public Button? Default;
    /// <summary>Where the buttons are looked for; the object itself when empty.</summary>
    public readonly List<GameObject> Roots = new();
    /// <summary>The layer on top now (a popup over the screen), looked in instead of the roots while it returns one.</summary>
    public Func<GameObject?>? Layer;
    /// <summary>Called when a move focuses a button (a list beside it lets go of its own highlight).</summary>
    public Action? Focusing;

    /// <summary>A higher one with a reachable button takes the keys from the others (the channel's advert cards over a scene).</summary>
    public int Priority;

    public Button? Focused => _focused != null && Reachable(_focused) ? _focused : null;

    /// <summary>Whether a KeyNav of higher priority of this context has something to focus now.</summary>
    private bool Outranked()
    {
        var all = EngineContext.Current.Services.GetOrNull<KeyNavs>();
        if (all == null) return false;
        foreach (var other in all.List)
            if (other != this && other.Priority > Priority && other.IsActiveAndEnabled && other.Order().Count > 0) return true;
        return false;
    }

    /// <summary>The buttons the arrows reach now, in the order Down walks them.</summary>
    public IReadOnlyList<Button> Order()
    {
        _all.Clear();
        if (Layer?.Invoke() is { } layer) layer.GetComponentsInChildren(_all);
        else if (Roots.Count == 0) GameObject.GetComponentsInChildren(_all);
        else foreach (var root in Roots) if (!root.IsDestroyed) root.GetComponentsInChildren(_all);
        _order.Clear();
        foreach (var b in _all) if (Reachable(b)) _order.Add(b);
        return _order;
    }

    protected override void OnEnable()
    {
        _focused = null;
        var services = EngineContext.Current.Services;
        var all = services.GetOrNull<KeyNavs>();
        if (all == null) services.Register(all = new KeyNavs());
        if (!all.List.Contains(this)) all.List.Add(this);
    }

    protected override void OnDisable()
    {
        HideRing();
        EngineContext.Current.Services.GetOrNull<KeyNavs>()?.List.Remove(this);
    }

    protected override void Update()
    {
        if ((Active != null && !Active()) || (Priority < KeyNavs.Top && Outranked())) { HideRing(); return; }
        if (Input.GetKeyDown(Key.Escape) && OnBack != null) { OnBack(); return; }
        int step = 0;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab) || (!Horizontal && Input.GetKeyDown(Key.Down))) step = 1;
        if (Input.GetKeyDown(Key.Left) || (!Horizontal && Input.GetKeyDown(Key.Up))) step = -1;
        if (Horizontal && (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down))) _focused = null;
        if (step != 0) Move(step);
        var focused = Focused;
        bool enter = Input.GetKeyDown(Key.Enter);
        if (focused != null && (enter || (SpaceClicks && Input.GetKeyDown(Key.Space))))
        {
            focused.Click();
            return;
        }
        if (focused == null && enter && Default != null && Reachable(Default)) { Default.Click(); return; }
        Place(focused);
    }

    /// <summary>Moves the focus one button on (or back), wrapping; the first move focuses the first button.</summary>
    public void Move(int step)
    {
        Order();
        var order = _order;
        if (order.Count == 0) { _focused = null; return; }
        int i = _focused == null ? -1 : order.IndexOf(_focused);
        i = i < 0 ? (step > 0 ? 0 : order.Count - 1) : (i + step + order.Count) % order.Count;
        _focused = order[i];
        Focusing?.Invoke();
        ScrollIntoView(_focused);
        Place(_focused);
    }

    /// <summary>A focused button of a scrolling list is scrolled into its viewport, so the focus is never off screen.</summary>
    private static void ScrollIntoView(Button b)
    {
        var scroll = b.GameObject.GetComponentInParent<ScrollRect>();
        if (scroll == null || !scroll.HasContent) return;
        var view = scroll.Viewport.WorldRect;
        var r = b.Transform.WorldRect;
        const float margin = 16;
        float shift = 0;
        if (r.Y < view.Y) shift = view.Y - r.Y + margin;              // below the viewport: the content moves up
        else if (r.YMax > view.YMax) shift = view.YMax - r.YMax - margin; // above it: down
        if (shift == 0) return;
        // the content's position is in its parent's units
        var content = scroll.Content;
        float scale = content.LossyScale.Y / (content.LocalScale.Y != 0 ? content.LocalScale.Y : 1);
        scroll.StopMovement();
        content.AnchoredPosition += new Vector2(0, shift / (scale > 0 ? scale : 1));
    }

    private void HideRing()
    {
        if (_ring is { IsDestroyed: false, ActiveSelf: true }) _ring.SetActive(false);
    }

    private static bool Reachable(Button b) => b.IsActiveAndEnabled && b.Interactable && !b.GameObject.IsDestroyed;

    private void Place(Button? b)
    {
        if (b == null) { HideRing(); return; }
        var size = b.Transform.SizeDelta + new Vector2(20, 20);
        // the ring goes with its button when that is destroyed (a list refilled, a popup closed)
        if (_ring is { IsDestroyed: true }) _ring = null;
        if (_ring == null)
        {
            _ring = new GameObject("focus");
            var img = _ring.AddComponent<Image>();
            img.Sprite = Shapes.RoundedRect(96, 96, 40, new Color(1, 1, 1, 0), Theme.Accent, 6);
            img.Type = ImageType.Sliced;
            img.RaycastTarget = false;
        }
        if (_ring.Parent != b.GameObject)
        {
            _ring.SetParent(b.GameObject);
            _ring.Transform.AnchorMin = _ring.Transform.AnchorMax = _ring.Transform.Pivot = Ui.Centre;
            _ring.Transform.AnchoredPosition = Vector2.Zero;
        }
        if (_ring.Transform.SizeDelta != size) _ring.Transform.SizeDelta = size;
        if (!_ring.ActiveSelf) _ring.SetActive(true);
    }
}

/// <summary>The KeyNavs of one context, so a layer of higher priority can take the keys.</summary>
public sealed class KeyNavs
{
    /// <summary>The priority of the channel's own cards; nothing outranks them.</summary>
    public const int Top = 100;
    public readonly List<KeyNav> List = new();
}
