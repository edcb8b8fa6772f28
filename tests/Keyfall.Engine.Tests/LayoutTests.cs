/*
 * Checks the rectangle maths of the UI: anchors, pivots, offsets and scale, the fit of the canvas
 * into a window, and the vertical and grid layout groups. Canvas coordinates grow upwards from the
 * bottom-left, while window coordinates grow downwards. Transform results are read straight after
 * the setters, but the layout group tests first step the host so that a frame arranges the
 * children. Expected rectangles are in world space, so a parent's position and scale are already
 * included.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares to two decimals, because the positions come from float sums and products that need
    /// not be exact.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta. In the stretched row the span is 1000 x 500, so
    /// -20 and -40 leave 980 x 460; the pivot sits at the parent's centre (540, 310), and going
    /// back half the size gives (50, 80). In the last row the anchors span 250 to 750, so x is 40 +
    /// 250 = 290 and the width is 500.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> world rect inside a 1000 x 500 parent at (40, 60)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 490, 285, 100, 50)]       // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 50, 80, 100, 50)]                        // bottom-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 930, 490, 100, 50)]                   // top-right corner
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 50, 80, 980, 460)]                // stretched with 10/20 insets
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80, 40, 480, 1000, 80)]                      // top bar, full width
    [InlineData(0.25f, 0, 0.75f, 0, 0.5f, 0, 0, 100, 0, 30, 290, 160, 500, 30)]            // horizontal stretch in the middle half
    public void Anchored_rect_maths(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float ex, float ey, float ew, float eh)
    {
        var parent = new GameObject("parent");
        parent.Transform.Place(Vector2.Zero, new Vector2(40, 60), new Vector2(1000, 500), Vector2.Zero);
        var child = new GameObject("child", parent).Transform;
        child.AnchorMin = new(aminX, aminY); child.AnchorMax = new(amaxX, amaxY); child.Pivot = new(px, py);
        child.AnchoredPosition = new(posX, posY); child.SizeDelta = new(sdX, sdY);
        AssertRect(new Rect(ex, ey, ew, eh), child.WorldRect);
        // Setting the world position back is the inverse.
        var world = child.Position;
        // Moves the child away first; otherwise the position would already be right and the setter
        // below would prove nothing.
        child.AnchoredPosition = new Vector2(123, -45);
        child.Position = world;
        Assert.Equal(posX, child.AnchoredPosition.X, 2);
        Assert.Equal(posY, child.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scale_offsets_and_edges()
    {
        var parent = new GameObject("parent");
        parent.Transform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero);
        parent.Transform.LocalScale = new Vector2(0.5f, 0.5f); // scales around its pivot (bottom-left here)
        var child = new GameObject("child", parent).Transform.Stretch();
        // OffsetMin places the lower-left corner relative to its anchor and OffsetMax the
        // upper-right one. The size becomes 400 - 10 - 30 = 360 by 400 - 20 - 40 = 340. Both are
        // read back after the second setter, which shows that moving one corner leaves the other
        // in place.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The parent's scale halves offsets and size: 100 + 10 * 0.5 = 105, 100 + 20 * 0.5 = 110,
        // and 360 x 340 becomes 180 x 170.
        AssertRect(new Rect(105, 110, 180, 170), child.WorldRect);
        Assert.Equal(new Vector2(360, 340), child.Size);
        var local = child.WorldToLocal(new Vector2(105, 110));
        Assert.Equal(child.Rect.Min.X, local.X, 2);
        Assert.Equal(new Vector2(105, 110), child.LocalToWorld(child.Rect.Min));

        var bar = new GameObject("bar", parent).Transform;
        // An inset of 10 and a height of 50 put the bar between 340 and 390 in the parent's 400
        // units, hence the 340 * 0.5 in the expected rectangle. The two calls set different axes,
        // so neither undoes the other.
        bar.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 50);
        bar.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 400);
        AssertRect(new Rect(100, 100 + 340 * 0.5f, 200, 25), bar.WorldRect); // top edge 10 below the parent's top, halved
        // Size is in local units: 100 here, although the parent's scale draws it 50 wide.
        bar.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Assert.Equal(100, bar.Size.X, 3);
    }

    /// <summary>
    /// The scale is the smaller of the two window-to-reference ratios, so the whole canvas fits,
    /// and the space left over is split evenly. For 540 x 2000 the width decides: 540 / 1080 = 0.5,
    /// the canvas takes 2359 * 0.5 = 1179.5 of the height, and (2000 - 1179.5) / 2 = 410.25 is the
    /// bar.
    /// </summary>
    [Theory]
    [InlineData(540, 1180, 0.5, 0, 0.25)]      // reference aspect: scale 0.5 with a thin bar
    [InlineData(1080, 1180, 0.5002, 269.9, 0)] // too wide: pillarboxed
    [InlineData(540, 2000, 0.5, 0, 410.25)]    // too tall: letterboxed
    public void Canvas_scaler_letterboxes_and_maps_both_ways(float w, float h, float scale, float offX, float offY)
    {
        var s = new CanvasScaler();
        s.SetWindowSize(new Vector2(w, h));
        Assert.Equal(scale, s.Scale, 3);
        // Offsets are rounded to whole units before comparing, so the thin 0.25 bar counts as 0.
        Assert.Equal(offX, s.Offset.X, 0);
        Assert.Equal(offY, s.Offset.Y, 0);
        // Window top-left of the canvas is canvas (0, 2359); canvas centre maps to window centre.
        var tl = s.WindowToCanvas(s.Offset);
        Assert.Equal(0, tl.X, 2);
        Assert.Equal(CanvasScaler.ReferenceHeight, tl.Y, 2);
        var c = s.CanvasToWindow(CanvasScaler.ReferenceSize / 2);
        Assert.Equal(w / 2, c.X, 2);
        Assert.Equal(h / 2, c.Y, 2);
        // A point away from the centre and the corners, so that a wrong offset or a missed flip of
        // y would show in the round trip.
        var p = new Vector2(123, 456);
        var back = s.WindowToCanvas(s.CanvasToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void Vertical_group_with_fitter_stacks_children_from_the_top()
    {
        var list = new GameObject("list");
        // Anchor and pivot are both at the top-left, so when the fitter replaces the height of 10
        // the list grows downwards and its top edge stays at the canvas top.
        list.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 10), new Vector2(0, 1));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 20, 30);
        group.Spacing = 5;
        group.ChildAlignment = TextAlign.UpperCenter;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var item = new GameObject("item" + i, list);
            // Widths of 100, 200 and 300 make the centring visible: in a list 500 wide with equal
            // side padding they start at x = 200, 150 and 100.
            item.Transform.SizeDelta = new Vector2(100 + i * 100, 40);
        }
        // An inactive child takes neither height nor spacing: the expected total has three items
        // and two gaps, 180 in all.
        new GameObject("hidden", list).SetActive(false);
        _host.Step();
        Assert.Equal(20 + 40 * 3 + 5 * 2 + 30, list.Transform.Size.Y, 2);
        // Scaling a child (a pressed button) is visual: it does not move in the list.
        var before = list.GetChild(1).Transform.AnchoredPosition;
        list.GetChild(1).Transform.LocalScale = new Vector2(0.9f, 0.9f);
        _host.Step();
        Assert.Equal(before, list.GetChild(1).Transform.AnchoredPosition);
        float top = CanvasScaler.ReferenceHeight;
        AssertRect(new Rect(200, top - 20 - 40, 100, 40), list.GetChild(0).Transform.WorldRect);
        // The bottom of the third item is 20 + 3 * 40 + 2 * 5 = 150 below the top.
        AssertRect(new Rect(100, top - 150, 300, 40), list.GetChild(2).Transform.WorldRect);
    }

    [Fact]
    public void Grid_group_places_cells_row_by_row()
    {
        var grid = new GameObject("grid");
        grid.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(330, 500), new Vector2(0, 1));
        var g = grid.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps need 320 of the 330 available and a fourth would need 430, so
        // five children wrap into rows of three and two.
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        for (int i = 0; i < 5; i++) new GameObject("c" + i, grid);
        _host.Step();
        float top = CanvasScaler.ReferenceHeight;
        AssertRect(new Rect(0, top - 50, 100, 50), grid.GetChild(0).Transform.WorldRect);
        AssertRect(new Rect(220, top - 50, 100, 50), grid.GetChild(2).Transform.WorldRect);
        // Index 4 is the second cell of the second row: x = 100 + 10, and its bottom is 50 + 10 +
        // 50 = 110 below the top.
        AssertRect(new Rect(110, top - 110, 100, 50), grid.GetChild(4).Transform.WorldRect);
        Assert.Equal(new Vector2(320, 110), g.PreferredSize);
    }
}
