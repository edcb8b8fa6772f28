using System.Numerics;

namespace Keyfall.Game.Hall;

public enum ListAxis { Horizontal = 0, Vertical = 1 }
public enum HorizontalSortSequence { LeftToRight = 0, RightToLeft = 1 }
public enum VerticalSortSequence { TopToBottom = 0, BottomToTop = 1 }

/// <summary>Inner margins of the list content.</summary>
public record struct ListPadding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// The recycling list's geometry as plain rules: how many slots it keeps, how big the content is, where each entry's
/// cell centre lies (banner rows every 21 entries, the most-popular header in search mode), which entry sits at the
/// leading edge and where a jump scrolls to. Content coordinates: origin at the top-left corner, y up.
/// </summary>
public sealed class UIListLayout
{
    /// <summary>Height of the most-popular header, which takes the place of a full cell.</summary>
    public const float HeaderHeight = 96;
    /// <summary>Banner rows sit every this many entries (one banner, then twenty songs).</summary>
    public const int BannerStride = 21;

    public ListPadding Padding;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public ListAxis StartAxis = ListAxis.Vertical;
    public HorizontalSortSequence HorizontalSortSequence;
    public VerticalSortSequence VerticalSortSequence;
    public int ConstraintCount = 1;
    public float ExtraSize = 290;

    public Vector2 ViewportSize;
    public int ItemCount;
    public int RecommendCount;
    public bool BannerMode;
    public int BannerCount;
    public readonly List<int> BannerIdx = new();

    private int C => Math.Max(1, ConstraintCount);
    private bool Vertical => StartAxis == ListAxis.Vertical;

    /// <summary>Entries laid out: the items, then the header and the recommended entries.</summary>
    public int Count => ItemCount + RecommendCount;

    /// <summary>Banner entry indices 0, 21, 42, … up to and including <paramref name="itemCount"/>.</summary>
    public void SetBanners(int itemCount, int bannerCount)
    {
        BannerMode = true;
        BannerCount = bannerCount;
        BannerIdx.Clear();
        for (int b = 0; b <= itemCount; b += BannerStride) BannerIdx.Add(b);
    }

    public void ClearBanners()
    {
        BannerMode = false;
        BannerCount = 0;
        BannerIdx.Clear();
    }

    /// <summary>Slots kept: the rows or columns that fit the viewport plus four, and a twentieth more with banners.</summary>
    public int WindowSize()
    {
        if (Vertical)
        {
            int r = (int)MathF.Ceiling((ViewportSize.Y - Padding.Top) / (CellSize.Y + Spacing.Y));
            int a = C * (r + 4);
            return BannerMode ? a + a / 20 : a;
        }
        int c = (int)MathF.Ceiling((ViewportSize.X - Padding.Left) / (CellSize.X + Spacing.X));
        return C * (c + 4);
    }

    private static float Gaps(float spacing, int count) => spacing == 0 || count - 1 <= 0 ? 0 : (count - 1) * spacing;

    private static int CeilDiv(int n, int d) => n <= 0 ? 0 : (n + d - 1) / d;

    public Vector2 ContentSize()
    {
        int n = Count;
        var p = Padding;
        if (Vertical)
        {
            int rows = CeilDiv(n, C);
            float width = p.Left + p.Right + CellSize.X * C + Gaps(Spacing.X, C);
            float height = p.Top + p.Bottom + CellSize.Y * rows + (BannerMode ? BannerCount * ExtraSize : 0) + Gaps(Spacing.Y, rows);
            if (RecommendCount > 0)
            {
                height -= CellSize.Y - HeaderHeight;
                // With no results the header moves one row down: that row takes its cell and its gap.
                if (ItemCount == 0) height += CellSize.Y + (rows > 0 ? Spacing.Y : 0);
            }
            return new Vector2(width, MathF.Max(height, ViewportSize.Y));
        }
        int columns = CeilDiv(n, C);
        if (columns == 0) return Vector2.Zero;
        float w = p.Left + p.Right + CellSize.X * columns + Gaps(Spacing.X, columns);
        float h = p.Top + p.Bottom + CellSize.Y * C + Gaps(Spacing.Y, C);
        return new Vector2(MathF.Max(w, ViewportSize.X), h);
    }

    /// <summary>Banner indices strictly below <paramref name="index"/>.</summary>
    public int BannersBelow(int index)
    {
        if (!BannerMode) return 0;
        int lo = 0, hi = BannerIdx.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (BannerIdx[mid] < index) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Centre of entry <paramref name="i"/>'s cell, for a content of <paramref name="content"/> size.</summary>
    public Vector2 ItemPosition(int i, Vector2 content)
    {
        var p = Padding;
        float W = CellSize.X, H = CellSize.Y, sx = Spacing.X, sy = Spacing.Y;
        if (Vertical)
        {
            int row = i / C, col = i % C;
            float x = p.Left + sx * col + (col + 0.5f) * W;
            if (VerticalSortSequence == VerticalSortSequence.BottomToTop)
                return new Vector2(x, p.Bottom + sy * row - content.Y + (row + 0.5f) * H);
            if (ItemCount == 0 && RecommendCount > 0) row++;
            float y = -p.Top - sy * row - (row + 0.5f) * H;
            if (i > ItemCount) y += H - HeaderHeight;
            if (BannerMode) y -= ExtraSize * BannersBelow(i);
            return new Vector2(x, y);
        }
        int c = i / C, r = i % C;
        float yy = -p.Top - sy * r - (r + 0.5f) * H;
        float xx = HorizontalSortSequence == HorizontalSortSequence.RightToLeft
            ? content.X - sx * c - p.Right - (c + 0.5f) * W
            : p.Left + sx * c + (c + 0.5f) * W;
        return new Vector2(xx, yy);
    }

    /// <summary>
    /// First entry at the leading edge for the content's anchored position. With banners it is the exact inverse of
    /// the item positions: the last row whose top has scrolled past the edge.
    /// </summary>
    public int CurIndex(Vector2 anchored, Vector2 content)
    {
        var p = Padding;
        float rowStep = CellSize.Y + Spacing.Y, colStep = CellSize.X + Spacing.X;
        if (Vertical)
        {
            if (VerticalSortSequence == VerticalSortSequence.BottomToTop)
                return C * (int)((content.Y - anchored.Y - ViewportSize.Y + p.Bottom) / rowStep);
            int k = (int)((anchored.Y - p.Top) / rowStep);
            if (!BannerMode) return C * k;
            while (k > 0 && RowTop(k) > anchored.Y) k--;
            return C * k;
        }
        if (HorizontalSortSequence == HorizontalSortSequence.RightToLeft)
            return C * (int)((content.X + anchored.X - ViewportSize.X + p.Right) / colStep);
        return C * (int)((-anchored.X - p.Left) / colStep);
    }

    /// <summary>Distance from the content's top to the top of row <paramref name="row"/> (top-to-bottom lists).</summary>
    public float RowTop(int row) =>
        Padding.Top + row * (CellSize.Y + Spacing.Y) + (BannerMode ? ExtraSize * BannersBelow(row * C) : 0);

    /// <summary>The anchored position that puts entry <paramref name="i"/>'s row at the leading edge; false past the items.</summary>
    public bool JumpPosition(int i, Vector2 current, out Vector2 position)
    {
        position = current;
        if (i >= ItemCount) return false;
        if (Vertical) position.Y = Padding.Top + (CellSize.Y + Spacing.Y) * (i / C);
        else position.X = -(Padding.Left + (CellSize.X + Spacing.X) * (i / C));
        return true;
    }

    /// <summary>The anchored position a fresh layout starts at.</summary>
    public Vector2 ResetScroll(Vector2 current, Vector2 content)
    {
        if (Vertical)
            return VerticalSortSequence == VerticalSortSequence.TopToBottom
                ? new Vector2(current.X, 0)
                : new Vector2(current.X, content.Y - ViewportSize.Y);
        return HorizontalSortSequence == HorizontalSortSequence.LeftToRight
            ? new Vector2(0, current.Y)
            : new Vector2(-(content.X - ViewportSize.X), current.Y);
    }
}
