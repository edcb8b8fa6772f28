/*
 * Paints square cover art with SkiaSharp and delivers it by two routes: Build hands one drawing
 * callback per numbered design to the job list, while SongCover renders a design at once and
 * returns PNG bytes with a title over it. Both go through Cover, which sets the scale and rounded
 * clip, then passes the canvas to the painter for that number. Those painters work in fixed
 * 512-unit coordinates and layer from back to front, so the order of their draw calls matters.
 * Default is separate and uses its own 256-unit grid.
 */
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>The four packed cover pictures (also the avatars) and the hall's default cover.</summary>
public static class Covers
{
    public const int Size = 512;

    public static void Build(ArtBuilder.Jobs j)
    {
        for (int i = 1; i <= 4; i++)
        {
            // A for loop has one variable shared by its closures, so a callback run after the loop
            // would see 5 and draw Garden; the copy pins each number.
            int k = i;
            j.Sprite("covers/" + i, Size, Size, c => Cover(c, k, Size));
        }
    }

    /// <summary>The cover art for the content server's per-song cover URL: the design of its number with the title on it.</summary>
    public static byte[] SongCover(int design, string title) => Png(Size, Size, c =>
    {
        // Cover restores the canvas before it returns, so the band and title below are drawn
        // without its rounded clip.
        Cover(c, design, Size);
        var r = new SKRect(24, Size - 132, Size - 24, Size - 24);
        using (var band = Fill(SKColors.Black.WithAlpha(120))) RoundRect(c, r, 28, band);
        // Shrinks the title in steps of 2 until it fits 428 units (464 of band less 18 per side).
        // At 22 it stops, so a very long title can still run past the band.
        float size = 40;
        while (TextWidth(title, size) > r.Width - 36 && size > 22) size -= 2;
        using var t = Fill(SKColors.White);
        // The y argument is a baseline, not a centre: 0.36 of the size below the band's middle
        // (434 + 14.4 at size 40) makes the letters look centred.
        Text(c, title, Size / 2f, r.MidY + size * 0.36f, size, t);
    });

    /// <summary>
    /// The s argument is the wanted side length; s = 256 halves everything the painters draw. Save
    /// and Restore keep the scale and clip from leaking to the caller.
    /// </summary>
    public static void Cover(SKCanvas c, int design, float s)
    {
        c.Save();
        c.Scale(s / Size);
        using (var clip = new SKPath()) { clip.AddRoundRect(new SKRect(0, 0, Size, Size), 48, 48); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        switch (design)
        {
            case 1: Keys(c); break;
            case 2: Moon(c); break;
            case 3: Vinyl(c); break;
            // Takes 4 and also any number outside 1 to 3, so an unexpected design still yields a
            // picture.
            default: Garden(c); break;
        }
        c.Restore();
    }

    // sunset over piano keys
    private static void Keys(SKCanvas c)
    {
        using (var sky = Linear(0, 0, 0, Size, Hex("#2A1B6E"), Hex("#C2408F"), Hex("#FF9A5A"))) c.DrawRect(0, 0, Size, Size, sky);
        using (var sun = Radial(256, 250, 120, Hex("#FFF2B0"), Hex("#FFB35A"), Hex("#FF7A5A", 0))) c.DrawCircle(256, 250, 120, sun);
        for (int i = 0; i < 8; i++)
        {
            float x = i * 64;
            using var w = Linear(0, 300, 0, Size, Hex("#FFFFFF"), Hex("#DCD6F0"));
            // Each key fills a 64-unit slot less 3 per side; the rectangle runs 20 past the bottom
            // so its lower round corners are cut off.
            RoundRect(c, new SKRect(x + 3, 300, x + 61, Size + 20), 10, w);
        }
        using var b = Linear(0, 300, 0, 430, Hex("#2A2244"), Hex("#0E0B24"));
        // Each black key straddles the join after white key i: i = 0 covers 44 to 84 around x =
        // 64. Leaving out 2 and 6 gives the groups of two and three.
        foreach (var i in new[] { 0, 1, 3, 4, 5, 7 }) RoundRect(c, new SKRect(i * 64 + 44, 300, i * 64 + 84, 430), 8, b);
        using var glow = Linear(0, 290, 0, 320, Hex("#FFFFFF", 150), Hex("#FFFFFF", 0));
        c.DrawRect(0, 290, Size, 30, glow);
    }

    // moonlit waves
    private static void Moon(SKCanvas c)
    {
        using (var sky = Linear(0, 0, 0, Size, Hex("#060A2A"), Hex("#1C2A6B"), Hex("#3B2A7A"))) c.DrawRect(0, 0, Size, Size, sky);
        // The fixed seed gives the same sky on each build. Alpha, x, y and radius come from one
        // sequence, so adding or reordering a call moves the later stars.
        var rng = new Rng(5);
        for (int i = 0; i < 60; i++) { using var st = Glow(SKColors.White.WithAlpha((byte)rng.Range(80, 220)), 1.5f); c.DrawCircle(rng.Range(0, Size), rng.Range(0, 300), rng.Range(1, 2.6f), st); }
        using (var halo = Radial(340, 150, 150, Hex("#CFE9FF", 120), Hex("#CFE9FF", 0))) c.DrawCircle(340, 150, 150, halo);
        using (var moon = Linear(300, 100, 380, 200, Hex("#FFFFFF"), Hex("#CFE0FF"))) c.DrawCircle(340, 150, 62, moon);
        // A disc in a night-sky colour, shifted up and right, hides part of the moon and leaves a
        // crescent.
        using (var bite = Fill(Hex("#0E1640"))) c.DrawCircle(368, 132, 56, bite);
        for (int k = 0; k < 5; k++)
        {
            using var wave = new SKPath();
            float y = 320 + k * 42;
            wave.MoveTo(0, y);
            // Control points alternate 22 above and below the baseline. The ninth curve ends at
            // 576, past the right edge, before the path closes along the bottom.
            for (int i = 0; i <= 8; i++) wave.QuadTo(i * 64 + 32, y + (i % 2 == 0 ? -22 : 22), i * 64 + 64, y);
            wave.LineTo(Size, Size); wave.LineTo(0, Size); wave.Close();
            using var f = Linear(0, y - 20, 0, Size, Mix(Hex("#4C7BFF"), Hex("#7A5CFF"), k / 5f).WithAlpha(170), Hex("#0A0E30", 230));
            c.DrawPath(wave, f);
        }
        using var path = Stroke(Hex("#E6F1FF", 150), 5);
        c.DrawLine(340, 330, 340, 500, path);
    }

    // neon record with notes
    private static void Vinyl(SKCanvas c)
    {
        using (var bg = Linear(0, 0, Size, Size, Hex("#0A0420"), Hex("#2B0A3D"), Hex("#06153A"))) c.DrawRect(0, 0, Size, Size, bg);
        using (var gl = Glow(Hex("#FF2BD6", 200), 18)) c.DrawCircle(256, 256, 190, gl);
        using (var disc = Radial(256, 256, 190, Hex("#24203A"), Hex("#07060E"))) c.DrawCircle(256, 256, 190, disc);
        // Grooves run from radius 80 to 180, between the label (64) and the disc's rim (190).
        using (var gr = Stroke(Hex("#FFFFFF", 22), 2)) for (int r = 80; r < 186; r += 10) c.DrawCircle(256, 256, r, gr);
        using (var label = Linear(190, 190, 320, 320, Hex("#2B9BFF"), Hex("#FF2BD6"))) c.DrawCircle(256, 256, 64, label);
        using (var hole = Fill(Hex("#07060E"))) c.DrawCircle(256, 256, 8, hole);
        using (var neon = Stroke(Hex("#5DE8FF"), 6)) c.DrawArc(new SKRect(66, 66, 446, 446), 200, 80, false, neon);
        using var note = Fill(Hex("#FFE600"));
        Text(c, "♪", 96, 150, 90, note, false);
        Text(c, "♫", 420, 460, 90, note, false);
    }

    // pastel garden of feathers and petals
    private static void Garden(SKCanvas c)
    {
        using (var bg = Linear(0, 0, 0, Size, Hex("#FFF4E6"), Hex("#F8D7E0"), Hex("#C9B8F0"))) c.DrawRect(0, 0, Size, Size, bg);
        var rng = new Rng(9);
        for (int i = 0; i < 5; i++) Feather(c, rng.Range(40, 300), rng.Range(120, 460), rng.Range(180, 260), rng.Range(-60, 10), Hex("#FFFFFF", 200), Hex("#C58AA8"));
        for (int f = 0; f < 3; f++)
        {
            float cx = 140 + f * 130, cy = 140 + (f % 2) * 220;
            using var petal = Fill(Mix(Hex("#F7A8C0"), Hex("#BBA6F2"), f / 2f).WithAlpha(230));
            // The oval's centre is 34 above the flower's and its half-height is 34, so its lower
            // tip sits on the pivot; six turns of 60 degrees complete the ring.
            for (int i = 0; i < 6; i++) { c.Save(); c.RotateDegrees(i * 60, cx, cy); c.DrawOval(cx, cy - 34, 20, 34, petal); c.Restore(); }
            using var core = Fill(Hex("#FFD36E"));
            c.DrawCircle(cx, cy, 16, core);
        }
    }

    public static void Default(SKCanvas c, float s)
    {
        c.Save();
        // This painter's coordinates assume a 256-unit square, so s = 512 doubles them.
        c.Scale(s / 256f);
        using (var clip = new SKPath()) { clip.AddRoundRect(new SKRect(0, 0, 256, 256), 32, 32); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        using (var bg = Linear(0, 0, 256, 256, Hex("#1B2A6B"), Hex("#3B1260"))) c.DrawRect(0, 0, 256, 256, bg);
        using (var g = Radial(128, 128, 120, Hex("#4CFFFF", 90), Hex("#4CFFFF", 0))) c.DrawCircle(128, 128, 120, g);
        using var note = Fill(SKColors.White.WithAlpha(230));
        Text(c, "♪", 128, 178, 150, note, false);
        c.Restore();
    }
}
