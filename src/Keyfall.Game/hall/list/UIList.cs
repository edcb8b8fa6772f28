/*
 * Keeps a small set of row views moving over a long list of entries, so that scrolling reuses
 * views instead of making them. A bind sizes the window from the layout, fills the slots from the
 * type-keyed pool or the template, then lays out the content, resets the scroll and refreshes.
 * After that LateUpdate watches the anchored position and refreshes when it moves along the scroll
 * axis. A refresh frees slots whose entries left the window, then gives free slots to the entries
 * that have none. Cell size, spacing and padding must be set on the layout before binding, because
 * the slot count and row size are taken from them then.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Hall;

/// <summary>
/// The recycling list on a scroll view's content: a fixed set of row views, made when it is bound, is moved and
/// refilled as entries scroll in and out. The geometry is <see cref="UIListLayout"/>; the content's pivot is its
/// top-left corner and a top-to-bottom list scrolls by raising its anchored y.
/// </summary>
public sealed class UIList : Component
{
    public const string MostPopularName = "MostPopular(Clone)";

    public readonly UIListLayout Layout = new();
    /// <summary>The clipping rectangle the content moves in.</summary>
    public RectTransform? ViewPort;

    /// <summary>
    /// Called when a slot takes an entry, banner slots and recommended entries included, but not
    /// for the header. A slot that keeps its entry through a refresh is not rendered again.
    /// </summary>
    public Action<int, UIComponent>? ItemRenderHandle;

    private readonly List<UIListElement> _rows = new();
    private readonly List<UIListElement> _banners = new();
    private readonly List<UIListElement> _rendered = new();
    private readonly Dictionary<Type, List<UIComponent>> _pool = new();
    private readonly bool[] _noWanted = [];
    private bool[] _wanted = [];
    private string _boundType = "";
    private int _windowSize;
    private int _bannerTemplateCount;
    private GameObject? _mostPopular;
    /// <summary>
    /// NaN differs from every number, so until a refresh stores a position any comparison counts as
    /// a move.
    /// </summary>
    private float _lastX = float.NaN, _lastY = float.NaN;
    private bool _active;

    /// <summary>Views created since the list was made (a steady scroll adds none).</summary>
    public int ViewsCreated { get; private set; }
    public bool IsActive => _active;
    public int WindowSizeNow => _windowSize;
    public IReadOnlyList<UIListElement> RowElements => _rows;
    public IReadOnlyList<UIListElement> BannerElements => _banners;
    public GameObject? MostPopular => _mostPopular;

    public Vector2 ContentSize { get; private set; }

    private bool Vertical => Layout.StartAxis == ListAxis.Vertical;

    /// <summary>
    /// Only a bind turns this into a slot count; a later relayout re-reads the size but keeps the
    /// window. A height of 0 with no top padding gives just four rows per column, so bind once the
    /// view has its size.
    /// </summary>
    private Vector2 ViewportSize => ViewPort?.Size ?? Transform.Parent?.Size ?? Vector2.Zero;

    /// <summary>
    /// Setting a different count lays the list out again and returns the scroll to its start;
    /// setting the same count does nothing.
    /// </summary>
    public int ItemNum
    {
        get => Layout.ItemCount;
        set
        {
            if (value == Layout.ItemCount) return;
            Layout.ItemCount = value;
            Relayout();
        }
    }

    /// <summary>
    /// Banner mode is cleared before the window is measured, since WindowSize adds slots while it
    /// is on.
    /// </summary>
    public void BindItemsRenderHandle<T>(Action<int, UIComponent> handler, GameObject template, int itemCount) where T : UIComponent
    {
        Layout.ClearBanners();
        ItemRenderHandle = handler;
        Layout.ViewportSize = ViewportSize;
        _windowSize = Layout.WindowSize();
        EnsureRowSlots<T>(template, _windowSize);
        Layout.ItemCount = itemCount;
        Relayout();
    }

    /// <summary>
    /// With 5 items and a recommend count of 3 there are 8 entries: 0 to 4 are items, 5 is the
    /// header, and 6 and 7 are recommended rows.
    /// </summary>
    public void BindItemsRenderHandleWithRecommend<T>(Action<int, UIComponent> handler, GameObject template, int itemCount, int recommendCount)
        where T : UIComponent
    {
        Layout.ClearBanners();
        ItemRenderHandle = handler;
        Layout.ViewportSize = ViewportSize;
        _windowSize = Layout.WindowSize();
        EnsureRowSlots<T>(template, _windowSize);
        Layout.ItemCount = itemCount;
        Layout.RecommendCount = recommendCount;
        Relayout();
    }

    public void BindItemsRenderHandleWithBanner<T>(Action<int, UIComponent> handler, GameObject template,
        IReadOnlyList<GameObject> bannerTemplates, int itemCount, int bannerCount) where T : UIComponent
    {
        Layout.SetBanners(itemCount, bannerCount);
        ItemRenderHandle = handler;
        Layout.ViewportSize = ViewportSize;
        _windowSize = Layout.WindowSize();
        ResetAll();
        // No ordinary row type has this name, so the next bind without banners drops these slots
        // instead of keeping them.
        _boundType = nameof(UIBanner);
        foreach (var banner in bannerTemplates) _banners.Add(NewSlot<UIBanner>(banner));
        for (int i = 0; i < _windowSize + 1; i++) _rows.Add(NewSlot<T>(template));
        Layout.ItemCount = itemCount;
        _bannerTemplateCount = bannerTemplates.Count;
        Relayout();
    }

    /// <summary>Same row type: keep the slots and add the missing ones; another type: recycle them all first.</summary>
    private void EnsureRowSlots<T>(GameObject template, int count) where T : UIComponent
    {
        if (typeof(T).Name != _boundType) ResetAll();
        _boundType = typeof(T).Name;
        // Hiding resets each index to −1, so kept slots count as free and go through the new
        // handler; otherwise entries still in the window would keep their old contents.
        CloseRenders();
        for (int i = _rows.Count; i < count; i++) _rows.Add(NewSlot<T>(template));
    }

    private UIListElement NewSlot<T>(GameObject template) where T : UIComponent
    {
        // GetUIComponent raises this flag when CreateInstance takes a pooled view, which is how
        // only real copies get counted.
        _fromPool = false;
        var view = UIComponent.CreateInstance<T>(template, GameObject, this);
        if (!_fromPool) ViewsCreated++;
        _fromPool = false;
        if (view is not UIBanner)
        {
            var rt = view.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.AnchoredPosition = Vector2.Zero;
            // Sized here only: a slot kept by a later bind of the same type keeps this size.
            rt.SizeDelta = Layout.CellSize;
        }
        return new UIListElement(view);
    }

    private bool _fromPool;

    private void ResetAll()
    {
        ResetSlots(_rows);
        ResetSlots(_banners);
    }

    private void ResetSlots(List<UIListElement> slots)
    {
        foreach (var slot in slots)
        {
            // The test is on the object's name, not its type, so a row with "Banner" in its name
            // is destroyed too.
            if (slot.Com.Name.Contains(UIComponent.BannerName, StringComparison.Ordinal)) GameObject.Destroy(slot.Com.GameObject);
            else
            {
                slot.Hide();
                RecycleToPool(slot.Com);
            }
        }
        slots.Clear();
    }

    public void RecycleToPool(UIComponent view)
    {
        if (view.Name == UIComponent.BannerName) return;
        var type = view.GetType();
        if (!_pool.TryGetValue(type, out var list)) _pool[type] = list = new List<UIComponent>();
        // A view pooled twice could be handed to two slots, which would then fight over its
        // position and contents.
        if (!list.Contains(view)) list.Add(view);
    }

    /// <summary>The first pooled view of row type <typeparamref name="T"/> (never one of another type), or null.</summary>
    public T? GetUIComponent<T>() where T : UIComponent
    {
        if (!_pool.TryGetValue(typeof(T), out var list) || list.Count == 0) return null;
        var view = (T)list[0];
        list.RemoveAt(0);
        // Destroyed views are dropped one by one until a live one turns up or the list is empty.
        if (view.IsDestroyed) return GetUIComponent<T>();
        _fromPool = true;
        return view;
    }

    public int PooledCount => _pool.Values.Sum(l => l.Count);

    private void Relayout()
    {
        Layout.ViewportSize = ViewportSize;
        var size = Layout.ContentSize();
        // Stored before the refresh, because bottom-to-top and right-to-left positions are
        // measured from it.
        ContentSize = size;
        var rt = Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Layout.ResetScroll(rt.AnchoredPosition, size);
        RefreshItem();
        _active = Layout.ItemCount > 0;
    }

    public int CurIndex => Layout.CurIndex(Transform.AnchoredPosition, ContentSize);

    public Vector2 GetItemPosition(int index) => Layout.ItemPosition(index, ContentSize);

    public void RefreshItem()
    {
        UpdateDataItem(CurIndex);
        _lastX = Transform.AnchoredPosition.X;
        _lastY = Transform.AnchoredPosition.Y;
    }

    /// <summary>
    /// Only moves the content; rows follow at the next LateUpdate or an explicit RefreshItem.
    /// </summary>
    public void JumpToIndex(int index)
    {
        if (Layout.JumpPosition(index, Transform.AnchoredPosition, out var at)) Transform.AnchoredPosition = at;
        else Log.Info(index + "  " + Layout.ItemCount);
    }

    /// <summary>The slots showing an entry: row slots first, then banner slots. The list is reused.</summary>
    public IReadOnlyList<UIListElement> GetRendererElements()
    {
        _rendered.Clear();
        foreach (var s in _rows) if (s.IsRenderer) _rendered.Add(s);
        foreach (var s in _banners) if (s.IsRenderer) _rendered.Add(s);
        return _rendered;
    }

    public void CloseRenders()
    {
        foreach (var s in _rows) s.Hide();
        foreach (var s in _banners) s.Hide();
    }

    /// <summary>
    /// Pooled rows survive this and serve the next bind; LateUpdate stays idle until then.
    /// </summary>
    public void ClearResetAll()
    {
        ItemRenderHandle = null;
        ResetAll();
        _boundType = "";
        _active = false;
        ContentSize = Vector2.Zero;
        Transform.SizeDelta = Vector2.Zero;
    }

    private void UpdateDataItem(int first)
    {
        int c = Math.Max(1, Layout.ConstraintCount);
        // The window starts two lines before the leading edge and WindowSize adds four, leaving
        // two spare on each side. With one column, 100-high cells and a 600 viewport, the window
        // is 10: first = 5 covers entries 3 to 12.
        int start = first - 2 * c;
        int end = start + _windowSize - 1;
        int n = Layout.Count;
        if (_wanted.Length < _windowSize) _wanted = new bool[_windowSize];
        var wanted = _windowSize == 0 ? _noWanted : _wanted;
        for (int k = 0; k < _windowSize; k++) wanted[k] = true;
        Release(_rows, start, end, wanted);
        Release(_banners, start, end, wanted);

        int lastWanted = -1;
        for (int k = 0; k < _windowSize; k++)
        {
            if (!wanted[k]) continue;
            int a = start + k;
            lastWanted = a;
            if (a < 0 || a >= n) continue;
            if (a == Layout.ItemCount && Layout.RecommendCount > 0)
            {
                ShowMostPopular(a);
                continue;
            }
            var slot = FreeSlot(a);
            if (slot == null) continue;
            var p = GetItemPosition(a);
            slot.Com.Transform.AnchoredPosition = p;
            slot.Index = a;
            slot.IsRenderer = true;
            slot.Com.SetVisible(true);
            ItemRenderHandle?.Invoke(a, slot.Com);
        }
        // No slot ever holds the header's entry, so it stays wanted while in the window. A last
        // wanted entry below ItemCount therefore means the window ends above the header.
        if (lastWanted >= 0 && Layout.RecommendCount > 0 && lastWanted < Layout.ItemCount) _mostPopular?.SetActive(false);
    }

    private static void Release(List<UIListElement> slots, int start, int end, bool[] wanted)
    {
        foreach (var s in slots)
        {
            if (s.Index < start || s.Index > end)
            {
                // An idle slot's −1 can fall inside a window that starts below zero; it then
                // clears the mark of entry −1, which is skipped anyway.
                if (s.IsRenderer || s.Index != -1) s.Hide();
            }
            else wanted[s.Index - start] = false;
        }
    }

    /// <summary>
    /// Banner slots rotate by template: with two templates, entries 0, 21 and 42 use slots 0, 1 and
    /// 0. Null, when the slot is busy or no row is free, leaves the entry wanted for the next
    /// refresh.
    /// </summary>
    private UIListElement? FreeSlot(int a)
    {
        if (Layout.BannerMode && _bannerTemplateCount > 0)
        {
            int at = Layout.BannerIdx.BinarySearch(a);
            if (at >= 0)
            {
                int which = at % _bannerTemplateCount;
                return which < _banners.Count && !_banners[which].IsRenderer ? _banners[which] : null;
            }
        }
        foreach (var s in _rows) if (!s.IsRenderer) return s;
        return null;
    }

    /// <summary>
    /// The header is one shared pooled object outside the slots; if the pool has none, the next
    /// refresh that wants it tries again.
    /// </summary>
    private void ShowMostPopular(int a)
    {
        if (_mostPopular == null || _mostPopular.IsDestroyed)
        {
            _mostPopular = ObjectPool.Take(MostPopularName);
            if (_mostPopular == null) return;
            _mostPopular.SetParent(GameObject);
            var rt = _mostPopular.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        }
        _mostPopular.Transform.AnchoredPosition = GetItemPosition(a);
        _mostPopular.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (!_active) return;
        var p = Transform.AnchoredPosition;
        if (Vertical ? p.Y != _lastY : p.X != _lastX) RefreshItem();
    }
}
