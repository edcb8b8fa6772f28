/*
 * Draws the UI's line icons as square sprites. Build calls Icon once per picture with a name and a
 * delegate that draws the shape; Icon turns the name into a sprite path and hands j.Sprite a
 * callback that runs the delegate twice, first as an offset, blurred shadow and then in white. A
 * delegate has to stroke with the paint it receives, because that paint is what differs between
 * the two passes. Parts filled with a paint the delegate makes itself keep their colour in both.
 */
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>Line icons, white with a soft shadow, 96 px on the reference canvas.</summary>
public static class Icons
{
    /// <summary>
    /// Sets the canvas size alone: the shapes below use literal coordinates centred on 48, so
    /// changing S would not scale them.
    /// </summary>
    private const int S = 96;

    public static void Build(ArtBuilder.Jobs j)
    {
        Icon(j, "settings", (c, p) =>
        {
            c.DrawCircle(48, 48, 14, p);
            // Eight teeth 45° apart run from radius 26, the rim of the outer circle, to radius 36.
            // For i = 1 the line goes from about (66.4, 66.4) to (73.5, 73.5).
            for (int i = 0; i < 8; i++)
            {
                double a = i * Math.PI / 4;
                c.DrawLine(48 + (float)Math.Cos(a) * 26, 48 + (float)Math.Sin(a) * 26, 48 + (float)Math.Cos(a) * 36, 48 + (float)Math.Sin(a) * 36, p);
            }
            c.DrawCircle(48, 48, 26, p);
        });
        Icon(j, "back", (c, p) => { using var path = new SKPath(); path.MoveTo(58, 20); path.LineTo(30, 48); path.LineTo(58, 76); c.DrawPath(path, p); });
        Icon(j, "close", (c, p) => { c.DrawLine(26, 26, 70, 70, p); c.DrawLine(70, 26, 26, 70, p); });
        Icon(j, "search", (c, p) => { c.DrawCircle(42, 42, 22, p); c.DrawLine(58, 58, 76, 76, p); });
        Icon(j, "play", (c, p) =>
        {
            using var path = new SKPath(); path.MoveTo(34, 22); path.LineTo(76, 48); path.LineTo(34, 74); path.Close();
            // The outline is centred on the path, so stroking over the fill grows the triangle by
            // half the stroke width, 3.5 px in the white pass.
            using var f = Fill(SKColors.White); c.DrawPath(path, f); c.DrawPath(path, p);
        });
        Icon(j, "pause", (c, p) => { c.DrawLine(36, 24, 36, 72, p); c.DrawLine(60, 24, 60, 72, p); });
        Icon(j, "lock", (c, p) =>
        {
            RoundRect(c, new SKRect(24, 44, 72, 80), 8, p);
            // The arc's oval has its centre at (48, 32) and radius 14. Starting at 180° and
            // sweeping 180° clockwise takes it from (34, 32) over the top to (62, 32), and passing
            // false joins it to the left leg instead of starting a new contour.
            using var arc = new SKPath(); arc.MoveTo(34, 44); arc.LineTo(34, 34); arc.ArcTo(new SKRect(34, 18, 62, 46), 180, 180, false); arc.LineTo(62, 44); c.DrawPath(arc, p);
            using var f = Fill(SKColors.White); c.DrawCircle(48, 60, 5, f);
        });
        Icon(j, "music", (c, p) =>
        {
            using var f = Fill(SKColors.White);
            c.DrawOval(34, 70, 11, 8, f); c.DrawOval(66, 62, 11, 8, f);
            c.DrawLine(44, 70, 44, 24, p); c.DrawLine(76, 62, 76, 18, p); c.DrawLine(44, 24, 76, 18, p);
        });
        Icon(j, "trophy", (c, p) =>
        {
            using var cup = new SKPath(); cup.MoveTo(30, 20); cup.LineTo(66, 20); cup.LineTo(64, 44); cup.CubicTo(62, 56, 34, 56, 32, 44); cup.Close(); c.DrawPath(cup, p);
            c.DrawLine(48, 56, 48, 70, p); c.DrawLine(34, 76, 62, 76, p);
            // Both handles share one path; the second MoveTo starts a separate contour, mirrored
            // about x = 48 (30 and 66, 16 and 80).
            using var h = new SKPath(); h.MoveTo(30, 26); h.CubicTo(16, 26, 18, 44, 32, 44); h.MoveTo(66, 26); h.CubicTo(80, 26, 78, 44, 64, 44); c.DrawPath(h, p);
        });
        Icon(j, "profile", (c, p) => { c.DrawCircle(48, 36, 14, p); using var b = new SKPath(); b.MoveTo(22, 78); b.CubicTo(24, 56, 72, 56, 74, 78); c.DrawPath(b, p); });
        Icon(j, "home", (c, p) => { using var h = new SKPath(); h.MoveTo(18, 46); h.LineTo(48, 20); h.LineTo(78, 46); h.MoveTo(28, 40); h.LineTo(28, 76); h.LineTo(68, 76); h.LineTo(68, 40); c.DrawPath(h, p); });
        Icon(j, "video", (c, p) =>
        {
            RoundRect(c, new SKRect(16, 28, 62, 68), 8, p);
            using var t = new SKPath(); t.MoveTo(62, 42); t.LineTo(80, 30); t.LineTo(80, 66); t.LineTo(62, 54); c.DrawPath(t, p);
        });
        Icon(j, "vibration", (c, p) =>
        {
            RoundRect(c, new SKRect(34, 18, 62, 78), 6, p);
            c.DrawLine(22, 36, 22, 60, p); c.DrawLine(74, 36, 74, 60, p); c.DrawLine(12, 42, 12, 54, p); c.DrawLine(84, 42, 84, 54, p);
        });
        Icon(j, "sound", (c, p) =>
        {
            using var sp = new SKPath(); sp.MoveTo(18, 40); sp.LineTo(32, 40); sp.LineTo(50, 24); sp.LineTo(50, 72); sp.LineTo(32, 56); sp.LineTo(18, 56); sp.Close(); c.DrawPath(sp, p);
            // Angles run clockwise from the right, so -50 plus a sweep of 100 gives waves that
            // bulge to the right, evenly about y = 48.
            c.DrawArc(new SKRect(46, 34, 70, 62), -50, 100, false, p); c.DrawArc(new SKRect(46, 24, 82, 72), -50, 100, false, p);
        });
        Icon(j, "sound_off", (c, p) =>
        {
            // Repeats the speaker outline of "sound"; change both together or the icon will jump
            // when one replaces the other.
            using var sp = new SKPath(); sp.MoveTo(18, 40); sp.LineTo(32, 40); sp.LineTo(50, 24); sp.LineTo(50, 72); sp.LineTo(32, 56); sp.LineTo(18, 56); sp.Close(); c.DrawPath(sp, p);
            c.DrawLine(60, 38, 78, 58, p); c.DrawLine(78, 38, 60, 58, p);
        });
        Icon(j, "language", (c, p) =>
        {
            c.DrawCircle(48, 48, 30, p); c.DrawOval(48, 48, 13, 30, p); c.DrawLine(18, 48, 78, 48, p);
            c.DrawLine(24, 32, 72, 32, p); c.DrawLine(24, 64, 72, 64, p);
        });
        Icon(j, "skin", (c, p) =>
        {
            using var pal = new SKPath(); pal.AddCircle(48, 48, 30); c.DrawPath(pal, p);
            SKColor[] dots = [Hex("#4CFFFF"), Hex("#FF5CD6"), Hex("#6CD25A"), Hex("#FFC94A")];
            // The remainder picks the column and the integer quotient the row: i = 3 lands at (60,
            // 60). The bound 4 must match the length of dots.
            for (int i = 0; i < 4; i++) { using var f = Fill(dots[i]); c.DrawCircle(34 + (i % 2) * 26, 36 + (i / 2) * 24, 7, f); }
        });
        Icon(j, "check", (c, p) => { using var t = new SKPath(); t.MoveTo(22, 50); t.LineTo(40, 68); t.LineTo(74, 30); c.DrawPath(t, p); });
        Icon(j, "plus", (c, p) => { c.DrawLine(48, 22, 48, 74, p); c.DrawLine(22, 48, 74, 48, p); });
        Icon(j, "edit", (c, p) => { c.DrawLine(26, 70, 66, 30, p); c.DrawLine(60, 24, 72, 36, p); c.DrawLine(22, 74, 30, 72, p); });
        Icon(j, "refresh", (c, p) =>
        {
            // The arc ends at 30 + 290 = 320°, near (68, 31), where the arrowhead sits; the
            // remaining 70° stay open.
            c.DrawArc(new SKRect(22, 22, 74, 74), 30, 290, false, p);
            using var a = new SKPath(); a.MoveTo(70, 20); a.LineTo(72, 38); a.LineTo(54, 38); c.DrawPath(a, p);
        });
        Icon(j, "list", (c, p) => { for (int i = 0; i < 3; i++) { c.DrawLine(36, 28 + i * 20, 76, 28 + i * 20, p); c.DrawPoint(22, 28 + i * 20, p); } });
        Icon(j, "info", (c, p) => { c.DrawCircle(48, 48, 30, p); c.DrawLine(48, 44, 48, 64, p); c.DrawPoint(48, 32, p); });
        Icon(j, "gift", (c, p) =>
        {
            RoundRect(c, new SKRect(22, 40, 74, 78), 6, p); c.DrawLine(18, 40, 78, 40, p); c.DrawLine(48, 40, 48, 78, p);
            c.DrawArc(new SKRect(30, 22, 48, 40), 180, 200, false, p); c.DrawArc(new SKRect(48, 22, 66, 40), -20, 200, false, p);
        });
    }

    /// <summary>
    /// The draw delegate must leave the canvas and paint as it found them and must not dispose the
    /// paint.
    /// </summary>
    private static void Icon(ArtBuilder.Jobs j, string name, Action<SKCanvas, SKPaint> draw)
    {
        j.Sprite("UI/icon_" + name, S, S, c =>
        {
            using (var shadow = Stroke(SKColors.Black.WithAlpha(90), 9))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                // Save and Restore confine the 2 px downward shift to the shadow; without them the
                // white pass would move too.
                c.Save(); c.Translate(0, 2); draw(c, shadow); c.Restore();
            }
            using var p = Stroke(SKColors.White, 7);
            draw(c, p);
        });
    }
}
