/*
 * Draws the leaderboard's small pictures: a flag per country code, a globe for the fallback and
 * three medals for the top ranks. Build takes the codes from the table builder, finds each one's
 * painter in Designs and passes a callback to the job list, stopping with an exception if a code
 * has no painter. A painter fills a flat 180 by 120 area, and Frame wraps it with shadow, rounded
 * clip, shine and rim. Painters layer from back to front, so later shapes deliberately cover
 * earlier ones.
 */
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>Country flags for the leaderboard ("排行榜/国旗/{code}"), simplified for a small badge, plus the globe fallback.</summary>
public static class Flags
{
    /// <summary>
    /// Both the sprite size in pixels and the coordinate space of the designs; many painters also
    /// use literal positions, so changing these values alone would misplace their shapes.
    /// </summary>
    private const float W = 180, Hh = 120;

    public static void Build(ArtBuilder.Jobs j)
    {
        var codes = Tables.TableBuilder.CountryCodes().ToList();
        foreach (var code in codes)
        {
            // Stops the build early, naming the code, instead of leaving a country without a
            // picture. The variable d is new in each pass, so each callback keeps its own painter.
            if (!Designs.TryGetValue(code, out var d)) throw new InvalidDataException($"no flag drawn for country {code}");
            j.Sprite("排行榜/国旗/" + code, (int)W, (int)Hh, c => Frame(c, d));
        }
        // The globe is kept out of Designs, so Drawn does not list it.
        j.Sprite("排行榜/国旗/Aearth", (int)W, (int)Hh, c => Frame(c, Earth));
        for (int rank = 1; rank <= 3; rank++)
        {
            // Copied for the closure: a callback run after the loop would otherwise read 4 and
            // draw that number in the third-place colours.
            int r = rank;
            j.Sprite("排行榜/前三/no" + rank, 160, 180, c => RankBadge(c, r));
        }
    }

    /// <summary>
    /// The codes that have a painter, without the globe.
    /// </summary>
    public static IEnumerable<string> Drawn => Designs.Keys;

    private static void Frame(SKCanvas c, Action<SKCanvas> design)
    {
        // The 4-unit margin leaves room inside the sprite for the shadow and the outer half of the
        // rim.
        var r = new SKRect(4, 4, W - 4, Hh - 4);
        // The flag's rectangle moved 1 right and 2 down, blurred, and drawn first so that it shows
        // just past the lower right edges.
        using (var sh = Glow(SKColors.Black.WithAlpha(110), 3)) RoundRect(c, new SKRect(5, 6, W - 3, Hh - 2), 14, sh);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, 14, 14); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        // Maps the full design area into the framed rectangle: x = 0 lands at 4 and x = 180 at
        // 176. The two scales differ slightly (172/180 and 112/120), so circles come out a little
        // wider than high.
        c.Translate(4, 4);
        c.Scale((W - 8) / W, (Hh - 8) / Hh);
        design(c);
        // Drops the clip and scale, so the shine and rim use sprite coordinates and the rim is not
        // cut at the flag's edge.
        c.Restore();
        // Light at the top, clear in the middle and slightly dark at the bottom, which gives a
        // flat flag some volume.
        using (var shine = Linear(0, 4, 0, Hh - 4, SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(40))) RoundRect(c, r, 14, shine);
        using (var s = Stroke(SKColors.White.WithAlpha(120), 2)) RoundRect(c, r, 14, s);
    }

    private static void HBands(SKCanvas c, params string[] cols)
    {
        // Equal bands by count: three are 40 high each. Each is drawn 1 unit too long so that no
        // seam shows under antialiasing; the next band covers the excess, and Frame's clip cuts
        // the last.
        float h = Hh / cols.Length;
        for (int i = 0; i < cols.Length; i++) { using var f = Fill(Hex(cols[i])); c.DrawRect(0, i * h, W, h + 1, f); }
    }

    private static void VBands(SKCanvas c, params string[] cols)
    {
        // Same overlap as HBands, from left to right; repeating a colour makes a wider band.
        float w = W / cols.Length;
        for (int i = 0; i < cols.Length; i++) { using var f = Fill(Hex(cols[i])); c.DrawRect(i * w, 0, w + 1, Hh, f); }
    }

    private static void Rect(SKCanvas c, string col, float x, float y, float w, float h) { using var f = Fill(Hex(col)); c.DrawRect(x, y, w, h, f); }

    /// <summary>
    /// The inner radius is 0.4 of the outer, close to the classic five-pointed star. The default
    /// rotation points a tip upwards.
    /// </summary>
    private static void StarAt(SKCanvas c, string col, float x, float y, float r, float rot = -90)
    {
        using var f = Fill(Hex(col));
        using var p = Star(x, y, r, r * 0.4f, 5, rot);
        c.DrawPath(p, f);
    }

    /// <summary>
    /// Cuts the crescent by painting a smaller disc over the first, so bg must equal the colour
    /// already behind it. The horns open towards dx, provided dx exceeds 0.2 of r: with r = 30 and
    /// dx = 8 the cut reaches 2 past the edge.
    /// </summary>
    private static void Crescent(SKCanvas c, string col, string bg, float x, float y, float r, float dx)
    {
        using (var f = Fill(Hex(col))) c.DrawCircle(x, y, r, f);
        using (var b = Fill(Hex(bg))) c.DrawCircle(x + dx, y, r * 0.8f, b);
    }

    /// <summary>
    /// Colour a takes the even positions, so an odd count starts and ends with it. The extra unit
    /// of height hides seams, as in HBands.
    /// </summary>
    private static void Stripes(SKCanvas c, int n, string a, string b)
    {
        float h = Hh / n;
        for (int i = 0; i < n; i++) Rect(c, i % 2 == 0 ? a : b, 0, i * h, W, h + 1);
    }

    /// <summary>
    /// Sizes everything from w and h, so the same code serves a whole flag or a quarter-size canton
    /// at the top left corner.
    /// </summary>
    private static void UnionJack(SKCanvas c, float w, float h)
    {
        Rect(c, "#012169", 0, 0, w, h);
        using (var white = Stroke(SKColors.White, h * 0.2f)) { c.DrawLine(0, 0, w, h, white); c.DrawLine(w, 0, 0, h, white); }
        using (var red = Stroke(Hex("#C8102E"), h * 0.07f)) { c.DrawLine(0, 0, w, h, red); c.DrawLine(w, 0, 0, h, red); }
        // The upright cross goes over the diagonals, and white before red: the red bars are
        // narrower, leaving a white border of 3% of w beside the vertical and 5% of h beside the
        // horizontal.
        Rect(c, "#FFFFFF", w * 0.42f, 0, w * 0.16f, h); Rect(c, "#FFFFFF", 0, h * 0.37f, w, h * 0.26f);
        Rect(c, "#C8102E", w * 0.45f, 0, w * 0.1f, h); Rect(c, "#C8102E", 0, h * 0.42f, w, h * 0.16f);
    }

    private static void Earth(SKCanvas c)
    {
        using (var sky = Linear(0, 0, 0, Hh, Hex("#1B2A6B"), Hex("#2A1550"))) c.DrawRect(0, 0, W, Hh, sky);
        // The gradient's centre is 12 up and left of the globe's, which makes the light seem to
        // come from that side.
        using (var ocean = Radial(W / 2 - 12, Hh / 2 - 12, 52, Hex("#7FD8FF"), Hex("#1E6FD0"))) c.DrawCircle(W / 2, Hh / 2, 44, ocean);
        using var land = Fill(Hex("#5BD26A"));
        c.Save();
        // Keeps the land ovals within the ocean disc; the clip is dropped again before the ring is
        // drawn.
        using (var clip = new SKPath()) { clip.AddCircle(W / 2, Hh / 2, 44); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        c.DrawOval(W / 2 - 18, Hh / 2 - 16, 20, 14, land);
        c.DrawOval(W / 2 + 16, Hh / 2 + 12, 16, 20, land);
        c.DrawOval(W / 2 - 26, Hh / 2 + 22, 12, 8, land);
        c.Restore();
        using var ring = Stroke(Hex("#FFFFFF", 140), 2);
        c.DrawCircle(W / 2, Hh / 2, 44, ring);
    }

    /// <summary>
    /// Painters by upper-case code; lookup is case-sensitive. A new code in the country table needs
    /// an entry here first, and a repeated key would silently replace the earlier one. A painter
    /// that changes the canvas state must restore it itself, as KR does around its rotated bars.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas>> Designs = new()
    {
        ["AE"] = c => { HBands(c, "#00732F", "#FFFFFF", "#000000"); Rect(c, "#FF0000", 0, 0, W * 0.26f, Hh); },
        ["AR"] = c => { HBands(c, "#74ACDF", "#FFFFFF", "#74ACDF"); using var s = Fill(Hex("#F6B40E")); c.DrawCircle(W / 2, Hh / 2, 13, s); },
        ["AT"] = c => HBands(c, "#ED2939", "#FFFFFF", "#ED2939"),
        ["AU"] = c =>
        {
            // The canton takes half of each side, 90 by 60, and must follow the blue field, which
            // would otherwise cover it.
            Rect(c, "#012169", 0, 0, W, Hh); UnionJack(c, W / 2, Hh / 2);
            StarAt(c, "#FFFFFF", W * 0.25f, Hh * 0.75f, 14, -90); StarAt(c, "#FFFFFF", W * 0.75f, Hh * 0.2f, 7); StarAt(c, "#FFFFFF", W * 0.66f, Hh * 0.48f, 7);
            StarAt(c, "#FFFFFF", W * 0.85f, Hh * 0.42f, 7); StarAt(c, "#FFFFFF", W * 0.75f, Hh * 0.82f, 8);
        },
        ["BD"] = c => { Rect(c, "#006A4E", 0, 0, W, Hh); using var f = Fill(Hex("#F42A41")); c.DrawCircle(W * 0.45f, Hh / 2, 34, f); },
        ["BE"] = c => VBands(c, "#000000", "#FDDA24", "#EF3340"),
        ["BR"] = c =>
        {
            Rect(c, "#009C3B", 0, 0, W, Hh);
            using (var d = new SKPath()) { d.MoveTo(W / 2, 12); d.LineTo(W - 16, Hh / 2); d.LineTo(W / 2, Hh - 12); d.LineTo(16, Hh / 2); d.Close(); using var y = Fill(Hex("#FFDF00")); c.DrawPath(d, y); }
            using (var b = Fill(Hex("#002776"))) c.DrawCircle(W / 2, Hh / 2, 26, b);
            // Sweeps from 225 to 315 degrees, the top of an ellipse centred at (90, 84), so the
            // band arches across the disc with its peak at y = 48.
            using (var band = Stroke(SKColors.White, 5)) c.DrawArc(new SKRect(W / 2 - 40, Hh / 2 - 12, W / 2 + 40, Hh / 2 + 60), 225, 90, false, band);
        },
        ["CA"] = c =>
        {
            // White is listed twice to make the middle twice as wide as each red side: 45, 90, 45.
            VBands(c, "#FF0000", "#FFFFFF", "#FFFFFF", "#FF0000");
            using var leaf = new SKPath();
            float cx = W / 2, cy = Hh / 2;
            // Offsets from the flag's centre, going clockwise from the top point. The second half
            // mirrors the first in x, so a change to one point needs the same change to its
            // partner.
            SKPoint[] pts = [new(0, -38), new(7, -24), new(16, -28), new(13, -6), new(30, -18), new(26, -8), new(36, -4), new(22, 8), new(26, 16), new(4, 12), new(3, 30), new(-3, 30), new(-4, 12), new(-26, 16), new(-22, 8), new(-36, -4), new(-26, -8), new(-30, -18), new(-13, -6), new(-16, -28), new(-7, -24)];
            leaf.AddPoly(pts.Select(p => new SKPoint(cx + p.X, cy + p.Y)).ToArray());
            using var f = Fill(Hex("#FF0000"));
            c.DrawPath(leaf, f);
        },
        ["CH"] = c => { Rect(c, "#DA291C", 0, 0, W, Hh); Rect(c, "#FFFFFF", W / 2 - 10, Hh / 2 - 34, 20, 68); Rect(c, "#FFFFFF", W / 2 - 34, Hh / 2 - 10, 68, 20); },
        ["CL"] = c => { Rect(c, "#FFFFFF", 0, 0, W, Hh / 2); Rect(c, "#D52B1E", 0, Hh / 2, W, Hh / 2); Rect(c, "#0039A6", 0, 0, Hh / 2, Hh / 2); StarAt(c, "#FFFFFF", Hh / 4, Hh / 4, 14); },
        ["CN"] = c =>
        {
            Rect(c, "#EE1C25", 0, 0, W, Hh); StarAt(c, "#FFFF00", 32, 32, 20);
            // The small stars follow a curve to the right of the large one, each turned 20 degrees
            // further than the last.
            StarAt(c, "#FFFF00", 62, 12, 6, -60); StarAt(c, "#FFFF00", 72, 24, 6, -80); StarAt(c, "#FFFF00", 72, 40, 6, -100); StarAt(c, "#FFFF00", 62, 52, 6, -120);
        },
        ["CO"] = c => { Rect(c, "#FCD116", 0, 0, W, Hh / 2); Rect(c, "#003893", 0, Hh / 2, W, Hh / 4); Rect(c, "#CE1126", 0, Hh * 0.75f, W, Hh / 4); },
        ["DE"] = c => HBands(c, "#000000", "#DD0000", "#FFCE00"),
        ["EG"] = c => { HBands(c, "#CE1126", "#FFFFFF", "#000000"); using var f = Fill(Hex("#C09300")); c.DrawOval(W / 2, Hh / 2, 9, 13, f); },
        ["ES"] = c => { Rect(c, "#AA151B", 0, 0, W, Hh); Rect(c, "#F1BF00", 0, Hh / 4, W, Hh / 2); using var f = Fill(Hex("#AA151B")); RoundRect(c, new SKRect(44, 46, 62, 72), 4, f); },
        ["FR"] = c => VBands(c, "#0055A4", "#FFFFFF", "#EF4135"),
        ["GB"] = c => UnionJack(c, W, Hh),
        ["GR"] = c => { Stripes(c, 9, "#0D5EAF", "#FFFFFF"); Rect(c, "#0D5EAF", 0, 0, 66, 66); Rect(c, "#FFFFFF", 26, 0, 14, 66); Rect(c, "#FFFFFF", 0, 26, 66, 14); },
        ["ID"] = c => HBands(c, "#FF0000", "#FFFFFF"),
        ["IE"] = c => VBands(c, "#169B62", "#FFFFFF", "#FF883E"),
        ["IN"] = c =>
        {
            HBands(c, "#FF9933", "#FFFFFF", "#138808");
            using var s = Stroke(Hex("#000080"), 3); c.DrawCircle(W / 2, Hh / 2, 15, s);
            // Twelve spokes, 30 degrees apart, from the centre to the ring's radius of 15.
            for (int i = 0; i < 12; i++) { double a = i * Math.PI / 6; c.DrawLine(W / 2, Hh / 2, W / 2 + (float)Math.Cos(a) * 15, Hh / 2 + (float)Math.Sin(a) * 15, s); }
        },
        ["IT"] = c => VBands(c, "#009246", "#FFFFFF", "#CE2B37"),
        ["JP"] = c => { Rect(c, "#FFFFFF", 0, 0, W, Hh); using var f = Fill(Hex("#BC002D")); c.DrawCircle(W / 2, Hh / 2, 34, f); },
        ["KR"] = c =>
        {
            Rect(c, "#FFFFFF", 0, 0, W, Hh);
            // Red fills the upper half of the disc and blue the lower. The two half-radius discs
            // after them push red down on the left and blue up on the right, turning the straight
            // border into an S, so they must come last.
            using (var red = Fill(Hex("#CD2E3A"))) c.DrawArc(new SKRect(W / 2 - 28, Hh / 2 - 28, W / 2 + 28, Hh / 2 + 28), 180, 180, true, red);
            using (var blue = Fill(Hex("#0047A0"))) c.DrawArc(new SKRect(W / 2 - 28, Hh / 2 - 28, W / 2 + 28, Hh / 2 + 28), 0, 180, true, blue);
            using (var red = Fill(Hex("#CD2E3A"))) c.DrawCircle(W / 2 - 14, Hh / 2, 14, red);
            using (var blue = Fill(Hex("#0047A0"))) c.DrawCircle(W / 2 + 14, Hh / 2, 14, blue);
            using var k = Stroke(Hex("#000000"), 4);
            // Replaces the round caps set by Stroke, which would lengthen each 24-unit bar by 2 at
            // both ends.
            k.StrokeCap = SKStrokeCap.Butt;
            foreach (var (x, y, ang) in new[] { (36f, 26f, 35f), (W - 36, 26f, -35f), (36f, Hh - 26, -35f), (W - 36, Hh - 26, 35f) })
            {
                c.Save(); c.RotateDegrees(ang, x, y);
                // Three bars 7 apart and 4 thick, leaving gaps of 3, drawn level in a frame
                // rotated about the group's centre.
                for (int i = -1; i <= 1; i++) c.DrawLine(x - 12, y + i * 7, x + 12, y + i * 7, k);
                c.Restore();
            }
        },
        ["MX"] = c =>
        {
            VBands(c, "#006847", "#FFFFFF", "#CE1126");
            using (var e = Fill(Hex("#8C5A2B"))) c.DrawOval(W / 2, Hh / 2 - 2, 12, 14, e);
            // Angles grow clockwise from the right, so 20 to 160 degrees is the lower side, a
            // curve beneath the oval.
            using (var g = Stroke(Hex("#006847"), 3)) c.DrawArc(new SKRect(W / 2 - 18, Hh / 2 - 14, W / 2 + 18, Hh / 2 + 20), 20, 140, false, g);
        },
        ["MY"] = c => { Stripes(c, 14, "#CC0001", "#FFFFFF"); Rect(c, "#010066", 0, 0, 90, 68); Crescent(c, "#FFCC00", "#010066", 36, 34, 22, 8); StarAt(c, "#FFCC00", 66, 34, 14); },
        ["NG"] = c => VBands(c, "#008751", "#FFFFFF", "#008751"),
        ["NL"] = c => HBands(c, "#AE1C28", "#FFFFFF", "#21468B"),
        ["NZ"] = c =>
        {
            Rect(c, "#012169", 0, 0, W, Hh); UnionJack(c, W / 2, Hh / 2);
            // Each star is drawn twice, white at r + 2 and then red at r, which leaves a thin
            // white outline.
            foreach (var (x, y, r) in new[] { (W * 0.75f, Hh * 0.2f, 9f), (W * 0.65f, Hh * 0.46f, 9f), (W * 0.86f, Hh * 0.42f, 8f), (W * 0.75f, Hh * 0.8f, 10f) })
            { StarAt(c, "#FFFFFF", x, y, r + 2); StarAt(c, "#C8102E", x, y, r); }
        },
        ["PE"] = c => VBands(c, "#D91023", "#FFFFFF", "#D91023"),
        ["PH"] = c =>
        {
            Rect(c, "#0038A8", 0, 0, W, Hh / 2); Rect(c, "#CE1126", 0, Hh / 2, W, Hh / 2);
            // The apex is 0.87 of the height across (about 104 for 120), which makes the triangle
            // nearly equilateral.
            using (var t = new SKPath()) { t.MoveTo(0, 0); t.LineTo(Hh * 0.87f, Hh / 2); t.LineTo(0, Hh); t.Close(); using var f = Fill(SKColors.White); c.DrawPath(t, f); }
            using (var sun = Fill(Hex("#FCD116"))) c.DrawCircle(34, Hh / 2, 12, sun);
            StarAt(c, "#FCD116", 10, 12, 5); StarAt(c, "#FCD116", 10, Hh - 12, 5); StarAt(c, "#FCD116", 84, Hh / 2, 5);
        },
        ["PK"] = c => { Rect(c, "#01411C", 0, 0, W, Hh); Rect(c, "#FFFFFF", 0, 0, 45, Hh); Crescent(c, "#FFFFFF", "#01411C", 112, 62, 30, 9); StarAt(c, "#FFFFFF", 128, 46, 10, -60); },
        ["PL"] = c => HBands(c, "#FFFFFF", "#DC143C"),
        ["PT"] = c => { Rect(c, "#006600", 0, 0, 72, Hh); Rect(c, "#FF0000", 72, 0, W - 72, Hh); using (var y = Stroke(Hex("#FFCC00"), 5)) c.DrawCircle(72, Hh / 2, 24, y); using var s = Fill(SKColors.White); RoundRect(c, new SKRect(62, 48, 82, 72), 5, s); },
        ["RU"] = c => HBands(c, "#FFFFFF", "#0039A6", "#D52B1E"),
        ["SA"] = c =>
        {
            Rect(c, "#006C35", 0, 0, W, Hh);
            using var w = Stroke(SKColors.White, 4);
            // Six curves of 16 units run from x = 44 to 140, bending alternately above and below y
            // = 48.
            using (var wave = new SKPath()) { wave.MoveTo(44, 48); for (int i = 0; i < 6; i++) wave.QuadTo(52 + i * 16, i % 2 == 0 ? 36 : 58, 60 + i * 16, 48); c.DrawPath(wave, w); }
            c.DrawLine(46, 82, 132, 82, w); c.DrawLine(124, 76, 134, 82, w);
        },
        ["SE"] = c => { Rect(c, "#006AA7", 0, 0, W, Hh); Rect(c, "#FECC00", 56, 0, 22, Hh); Rect(c, "#FECC00", 0, 49, W, 22); },
        ["SG"] = c =>
        {
            Rect(c, "#EF3340", 0, 0, W, Hh / 2); Rect(c, "#FFFFFF", 0, Hh / 2, W, Hh / 2); Crescent(c, "#FFFFFF", "#EF3340", 40, 30, 20, 8);
            // Five stars, 72 degrees apart from the top, on a circle of radius 10 beside the
            // crescent. The crescent's cut colour matches the upper red band it lies in.
            for (int i = 0; i < 5; i++) { double a = -Math.PI / 2 + i * 2 * Math.PI / 5; StarAt(c, "#FFFFFF", 58 + (float)Math.Cos(a) * 10, 30 + (float)Math.Sin(a) * 10, 4); }
        },
        ["TH"] = c => { Rect(c, "#A51931", 0, 0, W, Hh); Rect(c, "#F4F5F8", 0, Hh / 6, W, Hh * 4 / 6); Rect(c, "#2D2A4A", 0, Hh / 3, W, Hh / 3); },
        ["TR"] = c => { Rect(c, "#E30A17", 0, 0, W, Hh); Crescent(c, "#FFFFFF", "#E30A17", 70, Hh / 2, 30, 8); StarAt(c, "#FFFFFF", 110, Hh / 2, 14, 180); },
        ["UA"] = c => HBands(c, "#0057B7", "#FFD700"),
        ["US"] = c =>
        {
            // The 65-unit canton covers seven of the thirteen stripes, each about 9.2 high.
            Stripes(c, 13, "#B22234", "#FFFFFF"); Rect(c, "#3C3B6E", 0, 0, 78, 65);
            using var s = Fill(SKColors.White);
            // Dots stand for the stars at this size: five rows of six, with odd rows moved 6
            // units, about half a column.
            for (int row = 0; row < 5; row++) for (int col = 0; col < 6; col++) c.DrawCircle(8 + col * 12.5f + (row % 2) * 6, 8 + row * 12, 2.6f, s);
        },
        ["VN"] = c => { Rect(c, "#DA251D", 0, 0, W, Hh); StarAt(c, "#FFFF00", W / 2, Hh / 2 + 3, 36); },
        ["ZA"] = c =>
        {
            Rect(c, "#E03C31", 0, 0, W, Hh / 2); Rect(c, "#001489", 0, Hh / 2, W, Hh / 2);
            // The sideways Y is stroked twice along the same path, white at 40 and then green at
            // 24, leaving 8 of white on each side. The outer ends lie beyond the flag, so Frame's
            // clip hides them.
            using (var white = Stroke(SKColors.White, 40)) { using var y = new SKPath(); y.MoveTo(-10, -10); y.LineTo(70, Hh / 2); y.LineTo(-10, Hh + 10); y.MoveTo(70, Hh / 2); y.LineTo(W + 10, Hh / 2); c.DrawPath(y, white); }
            using (var green = Stroke(Hex("#007749"), 24)) { using var y = new SKPath(); y.MoveTo(-10, -10); y.LineTo(70, Hh / 2); y.LineTo(-10, Hh + 10); y.MoveTo(70, Hh / 2); y.LineTo(W + 10, Hh / 2); c.DrawPath(y, green); }
            // The gold outline is centred on the triangle's edge and the black fill covers its
            // inner half, so 4 of its 8 units remain. Drawn after the Y to lie on top of it.
            using (var tri = new SKPath()) { tri.MoveTo(0, 18); tri.LineTo(46, Hh / 2); tri.LineTo(0, Hh - 18); tri.Close(); using var gold = Stroke(Hex("#FFB81C"), 8); c.DrawPath(tri, gold); using var black = Fill(SKColors.Black); c.DrawPath(tri, black); }
        },
    };

    private static void RankBadge(SKCanvas c, int rank)
    {
        // Picks a light (a) and a dark (b) colour from which the badge's other tints are mixed;
        // ranks other than 1 and 2 take the last pair.
        var (a, b) = rank switch
        {
            1 => (Hex("#F7CD00"), Hex("#E47E00")),
            2 => (Hex("#00C3EB"), Hex("#003FA8")),
            _ => (Hex("#D55508"), Hex("#681304")),
        };
        // ribbon tails
        using (var tail = Fill(Mix(b, SKColors.Black, 0.2f)))
        {
            // The tails come before the medal so that the disc hides their upper ends. The right
            // one mirrors the left about x = 80, so move matching points together.
            using var l = new SKPath(); l.MoveTo(50, 100); l.LineTo(30, 176); l.LineTo(56, 160); l.LineTo(72, 178); l.LineTo(80, 110); l.Close(); c.DrawPath(l, tail);
            using var r = new SKPath(); r.MoveTo(110, 100); r.LineTo(130, 176); r.LineTo(104, 160); r.LineTo(88, 178); r.LineTo(80, 110); r.Close(); c.DrawPath(r, tail);
        }
        using (var g = Glow(a.WithAlpha(180), 10)) c.DrawCircle(80, 72, 62, g);
        // The edge disc has radius 62 and the face 50, leaving a 12-unit rim; both gradients span
        // exactly the height of their discs.
        using (var edge = Linear(0, 10, 0, 134, Mix(a, SKColors.White, 0.4f), b)) c.DrawCircle(80, 72, 62, edge);
        using (var face = Linear(0, 20, 0, 124, a, Mix(b, a, 0.3f))) c.DrawCircle(80, 72, 50, face);
        using (var ring = Stroke(SKColors.White.WithAlpha(170), 3)) c.DrawCircle(80, 72, 50, ring);
        using (var t = Fill(SKColors.White))
        {
            // The shadow belongs to this paint, so it follows the digit's shape, 3 units below it.
            t.ImageFilter = SKImageFilter.CreateDropShadow(0, 3, 2, 2, Mix(b, SKColors.Black, 0.5f).WithAlpha(200));
            Text(c, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 80, 96, 70, t);
        }
        // Uses a fresh paint so that the star gets no shadow. With its centre at y = 12 and a
        // radius of 12, its tip just touches the sprite's top edge.
        using (var st = Fill(SKColors.White)) SoftStar(c, 80, 12, 12, st, 2);
    }
}
