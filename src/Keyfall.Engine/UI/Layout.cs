/*
 * Sizes and positions UI rects once per layout run. LayoutPass.Run walks the tree from the world's
 * roots and visits children before their parent. On each object it first arranges the enabled
 * groups, then runs the enabled fitters. A group places its active children and publishes
 * PreferredSize, which a fitter on the same object and a group on the parent read later, so this
 * order matters. LayoutComponent keeps the shared Count that lets Run skip the walk when the tree
 * has no fitter or group. LayoutElement only supplies numbers and flags that the others read.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
    /// <summary>
    /// The constructor order is left, right, top, bottom, which matters only when the sides differ.
    /// </summary>
    public static Padding All(float p) => new(p, p, p, p);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups and fitters read for this object.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Honoured only while this element is enabled. A group then leaves the child out of its items,
    /// so the child keeps its rect and adds nothing to the group's PreferredSize.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative = not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    /// <summary>
    /// Zero counts as set, because PreferredOf tests for &gt;= 0, so 0 collapses the axis. Each
    /// axis is overridden on its own.
    /// </summary>
    public float PreferredHeight { get; set; } = -1;

    public override void CloneInto(Component target, CloneMap map)
    {
        var l = (LayoutElement)target;
        l.Enabled = Enabled; l.IgnoreLayout = IgnoreLayout; l.PreferredWidth = PreferredWidth; l.PreferredHeight = PreferredHeight;
    }
}

/// <summary>Marks components the layout pass runs (fitters and groups).</summary>
public abstract class LayoutComponent : Component
{
    /// <summary>
    /// Count rises in Awake and falls in OnDestroy whether or not the component is enabled. A
    /// subclass that overrides either must call the base, or the count drifts and LayoutPass.Run
    /// may skip a tree that needs layout.
    /// </summary>
    protected override void Awake() => Context.Layout.Count++;
    protected override void OnDestroy() => Context.Layout.Count--;

    /// <summary>
    /// Picks the size from the first source that applies: an enabled group, an enabled text, an
    /// image with a sprite, then the current rect. An enabled LayoutElement replaces single axes
    /// last. For example, a 200x50 sprite with PreferredWidth 120 and PreferredHeight -1 yields
    /// 120x50.
    /// </summary>
    internal static Vector2 PreferredOf(GameObject go)
    {
        var le = go.GetComponent<LayoutElement>();
        Vector2 pref;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) pref = group.PreferredSize;
        else if (go.GetComponent<Text>() is { Enabled: true } text)
        {
            pref = text.PreferredSize;
            if (text.Wrap)
            {
                var fitter = go.GetComponent<ContentSizeFitter>();
                // Wrapped text needs a width before its height is known. If no fitter drives the
                // width, the current width stands and the height is measured against it; otherwise
                // the text's own preferred size is kept on both axes.
                bool widthFixed = fitter == null || fitter.HorizontalFit == FitMode.Unconstrained;
                if (widthFixed) pref = new Vector2(go.Transform.Size.X, text.PreferredHeightFor(go.Transform.Size.X));
            }
        }
        else if (go.GetComponent<Image>() is { Sprite: not null } img) pref = img.Sprite!.Size;
        else pref = go.Transform.Size;
        if (le != null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) pref.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) pref.Y = le.PreferredHeight;
        }
        return pref;
    }
}

/// <summary>Resizes its object to the preferred size of its content (a text, or a layout group on the same object).</summary>
public sealed class ContentSizeFitter : LayoutComponent
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>
    /// Must run after Arrange on the same object, since it reads the PreferredSize that Arrange
    /// leaves behind.
    /// </summary>
    internal void Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var go = GameObject;
        Vector2 pref;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) pref = group.PreferredSize;
        else if (go.GetComponent<Text>() is { Enabled: true } text)
        {
            pref = text.PreferredSize;
            // The width stays as it is here, so the height has to match the lines that wrap at
            // that width.
            if (HorizontalFit == FitMode.Unconstrained && text.Wrap) pref.Y = text.PreferredHeightFor(Transform.Size.X);
        }
        else pref = PreferredOf(go);
        if (HorizontalFit == FitMode.PreferredSize) Transform.SetSizeWithCurrentAnchors(Axis.Horizontal, pref.X);
        if (VerticalFit == FitMode.PreferredSize) Transform.SetSizeWithCurrentAnchors(Axis.Vertical, pref.Y);
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        var f = (ContentSizeFitter)target;
        f.Enabled = Enabled; f.HorizontalFit = HorizontalFit; f.VerticalFit = VerticalFit;
    }
}

/// <summary>Places the active children; positions are set relative to the group's top-left corner.</summary>
public abstract class LayoutGroup : LayoutComponent
{
    /// <summary>
    /// Children to place, in placement order. Arrange refills it, leaving out inactive, destroyed
    /// and ignored children, so Layout must read this list and not ChildList.
    /// </summary>
    protected readonly List<RectTransform> Items = [];
    public Padding Padding { get; set; }
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;
    public bool ReverseArrangement { get; set; }
    /// <summary>Content size wanted by the children (padding included), updated by each arrange.</summary>
    public Vector2 PreferredSize { get; protected set; }

    /// <summary>
    /// Fingerprint of the state after the last placement. It starts at an extreme value that a
    /// first key is not expected to match, so a new group gets placed.
    /// </summary>
    private long _lastKey = long.MinValue;

    /// <summary>True when the placement depends on more than the children's own rects (texts' preferred sizes).</summary>
    protected virtual bool ReadsContent => false;

    /// <summary>
    /// Collects the items and hashes what the placement reads, then stops if nothing changed.
    /// Otherwise it calls Layout and hashes again, because placing the children changes their
    /// versions.
    /// </summary>
    internal void Arrange()
    {
        Items.Clear();
        var kids = GameObject.ChildList;
        var size = Transform.Size;
        // Fingerprint of everything the placement reads; an unchanged list is not placed again.
        long key = HashCode.Combine(size, Padding.Left, Padding.Top, Padding.Right, Padding.Bottom, (int)ChildAlignment, ReverseArrangement, SettingsKey());
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed) continue;
            var le = k.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            Items.Add(k.Transform);
            // Multiplying before adding makes the order count. Children at indexes 0 and 1 with
            // versions 3 and 5 add 21 * 31 + 36 = 687 to the scaled key, but 35 * 31 + 22 = 1107
            // when swapped.
            key = key * 31 + k.Transform.Version * 7 + i;
            if (le != null) key = key * 31 + HashCode.Combine(le.PreferredWidth, le.PreferredHeight);
        }
        key = key * 31 + Items.Count;
        // Groups that read content are placed on each run, since a text's preferred size can
        // change without the key showing it.
        if (key == _lastKey && !ReadsContent) return;
        // Stored before Layout so that a key is kept even if Layout throws; after a normal
        // placement it is replaced below.
        _lastKey = key;
        if (ReverseArrangement) Items.Reverse();
        Layout(size);
        // Placing children bumps their versions: take the fingerprint after placement.
        key = HashCode.Combine(size, Padding.Left, Padding.Top, Padding.Right, Padding.Bottom, (int)ChildAlignment, ReverseArrangement, SettingsKey());
        // Has to mirror the first loop term by term and walk the children in the same order, not
        // the possibly reversed Items. Otherwise the next key would never match and the group
        // would be placed on each run. The size is the one read at the start, so a fitter that
        // resizes this object afterwards causes another placement on the next run.
        for (int i = 0, n = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed) continue;
            var le = k.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            key = key * 31 + k.Transform.Version * 7 + i;
            if (le != null) key = key * 31 + HashCode.Combine(le.PreferredWidth, le.PreferredHeight);
            n++;
        }
        _lastKey = key * 31 + Items.Count;
    }

    /// <summary>The group's own settings, for the change fingerprint.</summary>
    protected abstract int SettingsKey();

    /// <summary>
    /// Gets the group's own size. An implementation must place the entries of Items and set
    /// PreferredSize with the padding included.
    /// </summary>
    protected abstract void Layout(Vector2 size);

    /// <summary>
    /// Reads the alignment number as row * 3 + column. Value 5 is column 2 and row 1, giving
    /// fractions 1 and 0.5, the share of free space put before the content.
    /// </summary>
    protected float HFraction => (int)ChildAlignment % 3 * 0.5f;
    protected float VFraction => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts a child's top-left corner at (x, y) from the group's top-left, with the given size.</summary>
    protected static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        // With both anchors on the same point, SizeDelta is the full size. Y grows upward, so the
        // downward offset is negated: a 100x40 child with pivot (0.5, 0.5) placed at (10, 20) gets
        // the anchored position (60, -40).
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        // Scale is visual (a pressed button shrinks about its pivot): layout uses unscaled sizes.
        rt.AnchoredPosition = new Vector2(x + rt.Pivot.X * w, -(y + (1 - rt.Pivot.Y) * h));
    }

    protected override void Awake() => base.Awake();

    public override void CloneInto(Component target, CloneMap map)
    {
        // PreferredSize and the fingerprint are not copied, so the clone works out its own when it
        // is first arranged.
        var g = (LayoutGroup)target;
        g.Enabled = Enabled; g.Padding = Padding; g.ChildAlignment = ChildAlignment; g.ReverseArrangement = ReverseArrangement;
    }
}

/// <summary>Stacks children along one axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When set, the child's width comes from PreferredOf or from expansion; otherwise its current
    /// width is kept. ChildControlHeight does the same for height.
    /// </summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>
    /// Has an effect only together with ChildControlWidth, as ChildForceExpandHeight does with
    /// ChildControlHeight.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    protected abstract bool IsVertical { get; }
    /// <summary>
    /// Scratch space shared by the two passes of Layout. It grows but never shrinks, so entries
    /// past the current item count are stale.
    /// </summary>
    private Vector2[] _sizes = new Vector2[16];

    protected override bool ReadsContent => ChildControlWidth || ChildControlHeight;
    protected override int SettingsKey() =>
        HashCode.Combine(Spacing, ChildControlWidth, ChildControlHeight, ChildForceExpandWidth, ChildForceExpandHeight, IsVertical);

    /// <summary>
    /// Measures the items first, because the leftover space and the alignment need the total. With
    /// 300 units available, heights 100 and 60 and spacing 10 total 170; expanding adds 65 to each,
    /// and 165 + 10 + 125 fills the 300.
    /// </summary>
    protected override void Layout(Vector2 size)
    {
        int n = Items.Count;
        float availW = size.X - Padding.Horizontal, availH = size.Y - Padding.Vertical;
        float total = 0, cross = 0;
        // First pass: sizes.
        if (_sizes.Length < n) _sizes = new Vector2[Math.Max(n, _sizes.Length * 2)];
        var sizes = _sizes;
        for (int i = 0; i < n; i++)
        {
            var rt = Items[i];
            var cur = rt.SizeIn(size);
            var pref = ChildControlWidth || ChildControlHeight ? PreferredOf(rt.GameObject) : cur;
            // Expansion across the stacking axis simply takes the available size here. Along the
            // stacking axis it has to wait until the total is known.
            float w = ChildControlWidth ? (IsVertical && ChildForceExpandWidth ? availW : pref.X) : cur.X;
            float h = ChildControlHeight ? (!IsVertical && ChildForceExpandHeight ? availH : pref.Y) : cur.Y;
            sizes[i] = new Vector2(w, h);
            var scaled = new Vector2(w, h);
            total += IsVertical ? scaled.Y : scaled.X;
            cross = Math.Max(cross, IsVertical ? scaled.X : scaled.Y);
        }
        if (n > 1) total += Spacing * (n - 1);
        // Force-expand along the main axis shares the leftover space.
        float extra = 0;
        // Only spare room is shared out. Items that already overflow keep their sizes and are not
        // shrunk.
        if (IsVertical && ChildControlHeight && ChildForceExpandHeight && n > 0 && availH > total) extra = (availH - total) / n;
        if (!IsVertical && ChildControlWidth && ChildForceExpandWidth && n > 0 && availW > total) extra = (availW - total) / n;
        if (extra > 0) total = IsVertical ? availH : availW;
        float lead = IsVertical ? (availH - total) * VFraction : (availW - total) * HFraction;
        // Content longer than the group starts at the padding edge and runs out at the far end,
        // whatever the alignment.
        if (lead < 0) lead = 0;
        float pos = (IsVertical ? Padding.Top : Padding.Left) + lead;
        for (int i = 0; i < n; i++)
        {
            var rt = Items[i];
            var s = sizes[i];
            if (IsVertical) s.Y += extra; else s.X += extra;
            var scaled = s;
            if (IsVertical)
            {
                // Not limited at zero: a 140 wide child in 100 available units, centred, starts 20
                // before the padding edge and overhangs both sides equally.
                float x = Padding.Left + (availW - scaled.X) * HFraction;
                Place(rt, x, pos, s.X, s.Y);
                pos += scaled.Y + Spacing;
            }
            else
            {
                float y = Padding.Top + (availH - scaled.Y) * VFraction;
                Place(rt, pos, y, s.X, s.Y);
                pos += scaled.X + Spacing;
            }
        }
        PreferredSize = IsVertical
            ? new Vector2(cross + Padding.Horizontal, total + Padding.Vertical)
            : new Vector2(total + Padding.Horizontal, cross + Padding.Vertical);
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var g = (LinearLayoutGroup)target;
        g.Spacing = Spacing; g.ChildControlWidth = ChildControlWidth; g.ChildControlHeight = ChildControlHeight;
        g.ChildForceExpandWidth = ChildForceExpandWidth; g.ChildForceExpandHeight = ChildForceExpandHeight;
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => true; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => false; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Fixed-size cells, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Ignored when Constraint is Flexible. Values below 1 are treated as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    protected override int SettingsKey() => HashCode.Combine(CellSize, Spacing, (int)Constraint, ConstraintCount);

    protected override void Layout(Vector2 size)
    {
        int n = Items.Count;
        float availW = size.X - Padding.Horizontal;
        // A flexible grid adds one spacing to the width because the last column has no gap after
        // it: 320 units with cells of 100 and spacing 10 give 330 / 110 = 3 columns, and the 0.001
        // absorbs rounding. A fixed row count is an upper limit, since rows fill from the left: 5
        // children with a count of 4 give 2 columns and 3 rows.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((availW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        // Fewer children than columns make a narrower grid, so alignment works on the cells in
        // use. With no children the width is still one cell, while the height is zero.
        int usedCols = Math.Min(cols, Math.Max(1, n));
        float gridW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float x0 = Padding.Left + Math.Max(0, availW - gridW) * HFraction;
        float y0 = Padding.Top + Math.Max(0, size.Y - Padding.Vertical - gridH) * VFraction;
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            Place(Items[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
        PreferredSize = new Vector2(gridW + Padding.Horizontal, gridH + Padding.Vertical);
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var g = (GridLayoutGroup)target;
        g.CellSize = CellSize; g.Spacing = Spacing; g.Constraint = Constraint; g.ConstraintCount = ConstraintCount;
    }
}

/// <summary>Runs fitters and groups bottom-up before drawing, only when the tree has any.</summary>
internal sealed class LayoutPass(EngineContext ctx)
{
    /// <summary>
    /// Number of living fitters and groups, changed by LayoutComponent.
    /// </summary>
    public int Count;

    public void Run()
    {
        if (Count <= 0) return;
        var roots = ctx.World.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    /// <summary>
    /// Children go first so that a parent group reads their fresh sizes. If the parent then resizes
    /// a child that has its own group, the child's key changes and it is arranged again on the next
    /// run. An inactive object cuts off its whole subtree.
    /// </summary>
    private static void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i]);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutComponent lc || !lc.Enabled || lc.IsDestroyedFlag) continue;
            // Caught per component, so one failing group does not stop the rest of the tree.
            try
            {
                if (lc is LayoutGroup g) g.Arrange();
            }
            catch (Exception ex) { Log.Exception(ex, lc); }
        }
        // A separate loop, so that fitters see the finished group sizes regardless of the order in
        // which the components were added.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.Enabled && !f.IsDestroyedFlag)
            {
                try { f.Fit(); } catch (Exception ex) { Log.Exception(ex, f); }
            }
        }
    }
}
