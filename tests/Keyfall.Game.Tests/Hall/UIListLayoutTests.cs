/*
 * Checks UIListLayout as pure arithmetic: how many slots a viewport needs, how large the content
 * is, where each entry's centre lies and which entry leads at a scroll offset. Layouts are built
 * by small helpers and most expectations sit in theory tables. Entry positions are centres with Y
 * negative downwards, while scroll offsets grow downwards, so the tests negate Y and adjust by
 * half a cell to compare the two. ContentSize is computed first and passed to ItemPosition and
 * CurIndex.
 */
using System.Numerics;
using Keyfall.Game.Hall;

namespace Keyfall.Game.Tests.Hall;

/// <summary>The recycling list's geometry without a host.</summary>
public class UIListLayoutTests
{
    /// <summary>
    /// One cell spans the whole 1000 width, or an equal share of it per column, so in a single
    /// column the centre is at x = 500 and an unpadded first row is centred at y = -100.
    /// </summary>
    private static UIListLayout Vertical(int items, float viewport = 1000, float cell = 200, float spacing = 0, int columns = 1) => new()
    {
        ViewportSize = new Vector2(1000, viewport), CellSize = new Vector2(1000 / (float)columns, cell),
        Spacing = new Vector2(0, spacing), ConstraintCount = columns, ItemCount = items,
    };

    /// <summary>
    /// The last number is the slot count: rows that fit, rounded up, plus four, times the columns.
    /// For example 1000 / 190 = 5.3 gives 6 + 4 = 10, and with a left padding of 130 the horizontal
    /// case has 320 / 110 = 2.9, so 3 + 4 = 7. Banners turn 27 into 27 + 27 / 20 = 28 in whole
    /// numbers.
    /// </summary>
    public static TheoryData<string, UIListLayout, int> Windows => new()
    {
        { "1000 viewport, 200 cells: five rows and four spare", Vertical(1000), 9 },
        { "three columns", Vertical(1000, columns: 3), 27 },
        { "banners add a twentieth", WithBanners(Vertical(1000, columns: 3)), 28 },
        { "top padding shortens the view", Padded(Vertical(1000), top: 200), 8 },
        { "spacing counts into each row's step", Vertical(1000, cell: 180, spacing: 20), 9 },
        { "spacing: 1000 / 190 needs six rows", Vertical(1000, cell: 170, spacing: 20), 10 },
        { "horizontal: columns that fit", new UIListLayout { StartAxis = ListAxis.Horizontal, ViewportSize = new(450, 200), CellSize = new(100, 200) }, 9 },
        { "horizontal: left padding and spacing", new UIListLayout { StartAxis = ListAxis.Horizontal, ViewportSize = new(450, 200), CellSize = new(100, 200),
            Spacing = new(10, 0), Padding = new ListPadding(130, 0, 0, 0) }, 7 },
    };

    /// <summary>
    /// Changes the layout it is given and returns the same instance, which lets it be used inside a
    /// table row.
    /// </summary>
    private static UIListLayout WithBanners(UIListLayout l) { l.SetBanners(l.ItemCount, 1); return l; }
    private static UIListLayout Padded(UIListLayout l, float top) { l.Padding = new ListPadding(0, 0, top, 0); return l; }

    [Theory, MemberData(nameof(Windows))]
    public void The_window_keeps_the_visible_rows_and_four_more(string why, UIListLayout layout, int slots) =>
        Assert.True(slots == layout.WindowSize(), why);

    public static TheoryData<string, UIListLayout, float> Heights()
    {
        // The 48 entries already include the 3 banners. Each banner occupies a normal row and adds
        // 290 to it.
        var banner = Vertical(48, spacing: 20);
        banner.SetBanners(48, 3);
        var noResult = Vertical(0, spacing: 20);
        // The count of 9 covers the header as well as the eight entries below it.
        noResult.RecommendCount = 9;
        var someResults = Vertical(3, spacing: 20);
        someResults.RecommendCount = 9;
        return new()
        {
            { "no items: the viewport", Vertical(0), 1000 },
            { "1000 rows of 200", Vertical(1000), 200_000 },
            { "45 songs and 3 banners grow by 3 x 290", banner, 48 * 200 + 47 * 20 + 3 * 290 },
            // header one row down, eight entries below it: ten rows, nine gaps, the header 96 high instead of a cell
            { "no result: down to the last recommended entry", noResult, 9 * 200 + 9 * 20 + 96 },
            { "three results, header, eight entries", someResults, 11 * 200 + 11 * 20 + 96 },
        };
    }

    [Fact]
    public void Content_width_and_rows_of_a_grid()
    {
        var grid = new UIListLayout
        {
            ViewportSize = new Vector2(1000, 100), CellSize = new Vector2(300, 100), Spacing = new Vector2(15, 10),
            ConstraintCount = 3, ItemCount = 10, Padding = new ListPadding(20, 30, 5, 7),
        };
        // four rows of three: 5 + 7 + 4 × 100 + 3 × 10
        Assert.Equal(new Vector2(20 + 30 + 900 + 30, 442), grid.ContentSize());
        // Entry 8 is in column 2 of row 2, so two gaps and two and a half cells precede its centre
        // on both axes.
        Assert.Equal(new Vector2(20 + 2 * 15 + 2.5f * 300, -5 - 2 * 10 - 2.5f * 100), grid.ItemPosition(8, grid.ContentSize()));
        Assert.Equal(new Vector2(20 + 150, -5 - 3 * 10 - 3.5f * 100), grid.ItemPosition(9, grid.ContentSize()));
        Assert.True(grid.JumpPosition(7, Vector2.Zero, out var at));
        // Entry 7 lies in row 7 / 3 = 2, which starts at 5 + 2 × 110 = 225. CurIndex gives the
        // first entry of the leading row, hence 6 and not 7.
        Assert.Equal(new Vector2(0, 5 + 2 * 110), at);
        Assert.Equal(6, grid.CurIndex(at, grid.ContentSize()));
        // An offset of 224 is one short of row 2, so row 1 still leads.
        Assert.Equal(3, grid.CurIndex(new Vector2(0, 5 + 110 + 109), grid.ContentSize()));
        // A single entry has no gaps, and the content keeps its own width of 300 although the
        // viewport is 1000 wide.
        var single = new UIListLayout { ViewportSize = new Vector2(1000, 100), CellSize = new Vector2(300, 100), Spacing = new Vector2(15, 10), ItemCount = 1 };
        Assert.Equal(new Vector2(300, 100), single.ContentSize());
    }

    [Theory, MemberData(nameof(Heights))]
    public void Content_height(string why, UIListLayout layout, float height) =>
        Assert.True(height == layout.ContentSize().Y, $"{why}: {layout.ContentSize().Y}");

    [Fact]
    public void The_last_recommended_entry_ends_at_the_content_bottom()
    {
        foreach (int results in new[] { 0, 1, 5 })
        {
            var l = Vertical(results, spacing: 20);
            l.RecommendCount = 9;
            var size = l.ContentSize();
            // The header has index results, so the eighth entry after it is results + 8. With no
            // results its centre is at -1976 and its lower edge at -2076, the content height.
            var last = l.ItemPosition(results + 8, size);
            Assert.Equal(-size.Y, last.Y - 100);
        }
    }

    [Fact]
    public void Banner_rows_push_later_entries_down_by_their_extra_height()
    {
        var plain = Vertical(48, spacing: 20);
        var banner = Vertical(48, spacing: 20);
        banner.SetBanners(48, 3);
        // Twenty ordinary entries lie between two banners, so the indices advance by 21.
        Assert.Equal([0, 21, 42], banner.BannerIdx);
        var edge = Vertical(42);
        edge.SetBanners(42, 3);
        edge.SetBanners(42, 3);
        Assert.Equal([0, 21, 42], edge.BannerIdx); // up to and including the item count, never doubled
        var size = banner.ContentSize();
        // Banners 0 and 21 both precede entry 22. Entry 21 is pushed only by banner 0, because a
        // banner's extra height lies below its own cell position.
        Assert.Equal(plain.ItemPosition(22, size).Y - 2 * 290, banner.ItemPosition(22, size).Y);
        Assert.Equal(plain.ItemPosition(21, size).Y - 290, banner.ItemPosition(21, size).Y);
        Assert.Equal(plain.ItemPosition(0, size), banner.ItemPosition(0, size));
        Assert.Equal(new Vector2(500, -100), banner.ItemPosition(0, size));
    }

    [Fact]
    public void Search_header_sits_a_row_down_and_recommended_entries_follow_it_96_plus_spacing_lower()
    {
        var l = Vertical(0, spacing: 20);
        l.RecommendCount = 9;
        var size = l.ContentSize();
        var plainFirst = Vertical(1, spacing: 20).ItemPosition(0, size);
        var header = l.ItemPosition(0, size);
        // With spacing the header's centre is at -100 - 220 = -320. The next one is at -436, since
        // the 96-high header takes the place of a 200-high cell, and from there the normal step of
        // 220 applies.
        Assert.Equal(plainFirst.Y - 220, header.Y);
        Assert.Equal(header.Y - (96 + 20), l.ItemPosition(1, size).Y);
        Assert.Equal(header.Y - (96 + 20) - 220, l.ItemPosition(2, size).Y);
    }

    [Fact]
    public void Banner_mode_leading_entry_is_the_exact_inverse_of_the_positions_all_the_way_down()
    {
        var l = Padded(Vertical(1050, spacing: 20), top: 60);
        l.SetBanners(1050, 50);
        var size = l.ContentSize();
        // An offset of 30 lies before the first row at 60 and must give entry 0, not a negative
        // index.
        Assert.Equal(0, l.CurIndex(new Vector2(0, 30), size)); // inside the top padding
        for (int i = 0; i < 1050; i++)
        {
            float top = -(l.ItemPosition(i, size).Y + 100); // distance of the cell's top from the content's top
            Assert.Equal(i, l.CurIndex(new Vector2(0, top), size));
            // 150 further down is still inside the 200-high cell, so the entry must not change
            // yet.
            Assert.Equal(i, l.CurIndex(new Vector2(0, top + 150), size));
        }
        // the old subtraction (index - index / 20) is already a row off by entry 200
        int k = (int)((-(l.ItemPosition(200, size).Y + 100) - 60) / 220);
        // Ten banners precede entry 200, so its top is at 46960 and k is 46900 / 220 = 213.
        // Subtracting 213 / 20 = 10 leaves 203.
        Assert.NotEqual(200, k - k / 20);
    }

    public static TheoryData<string, UIListLayout, int, Vector2> Positions => new()
    {
        { "grid of three, entry 4", Vertical(9, columns: 3), 4, new Vector2(500, -300) },
        { "padding and spacing", Padded2(Vertical(9, spacing: 20)), 2, new Vector2(510, -30 - 40 - 500) },
        { "horizontal, right to left", new UIListLayout { StartAxis = ListAxis.Horizontal, HorizontalSortSequence = HorizontalSortSequence.RightToLeft,
            ViewportSize = new(300, 200), CellSize = new(100, 200), ItemCount = 5 }, 1, new Vector2(500 - 150, -100) },
    };

    private static UIListLayout Padded2(UIListLayout l) { l.Padding = new ListPadding(10, 0, 30, 0); return l; }

    [Theory, MemberData(nameof(Positions))]
    public void Cell_centres(string why, UIListLayout layout, int index, Vector2 centre) =>
        Assert.True(centre == layout.ItemPosition(index, layout.ContentSize()), why);

    [Fact]
    public void Jumping_moves_the_row_to_the_leading_edge_and_refuses_past_the_items()
    {
        var l = Vertical(10, spacing: 20);
        Assert.True(l.JumpPosition(3, new Vector2(7, 0), out var at));
        // Row 3 starts at 3 × 220 = 660, and the x of the current position is kept.
        Assert.Equal(new Vector2(7, 660), at);
        Assert.Equal(3, l.CurIndex(at, l.ContentSize()));
        // Index 10 equals the item count and is refused, with the current position handed back
        // unchanged.
        Assert.False(l.JumpPosition(10, new Vector2(7, 5), out at));
        Assert.Equal(new Vector2(7, 5), at);
    }
}
