/*
 * Draws the sprites of every skin and writes matching particle colours as JSON text. Build walks
 * All, then three variants per skin, and hands jobs a path, a size and a callback to one of the
 * painters below. The painters take their colours from the Variant, and many choose their shapes
 * by Skin.Id, so the Id selects a style and is more than a label. Several painters repeat the
 * sprite size as literal numbers, so a size changed in Build must be changed there too. Scattered
 * details come from an Rng with a fixed seed, consumed in order, so an added or moved call shifts
 * all the details drawn after it.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>The four skins, each in three colour variants, in the resource layout the play scene loads.</summary>
public static class Skins
{
    /// <summary>
    /// TileW is a quarter of W, so four tiles fill the width exactly (4 × 270 = 1080).
    /// </summary>
    public const int W = 1080, H = 2359, TileW = 270, TileH = 540;

    /// <summary>
    /// All seven parameters have the same type, so two swapped colours still compile; keep the
    /// order when adding a palette. The Top and Bottom pairs are the ends of vertical gradients.
    /// </summary>
    public sealed record Variant(SKColor BgTop, SKColor BgBottom, SKColor TileTop, SKColor TileBottom, SKColor Accent, SKColor Accent2, SKColor Rim);

    /// <summary>
    /// Build reads Variants[0] to Variants[2], so fewer than three entries would throw and a fourth
    /// would be ignored. The four flags decide which optional sprites Build requests.
    /// </summary>
    public sealed record Skin(string Name, int Id, Variant[] Variants, bool NumberedTaps, bool OwnJudgements, bool PressImage, bool BgEffect);

    /// <summary>
    /// Name becomes a folder in the output path and Id picks the drawing branches and random seeds,
    /// so editing either changes more than this table. The booleans after the palettes follow the
    /// record's order: NumberedTaps, OwnJudgements, PressImage, BgEffect.
    /// </summary>
    public static readonly Skin[] All =
    [
        new("默认皮肤", 0,
        [
            new(Hex("#0B1030"), Hex("#2A1550"), Hex("#1B2A6B"), Hex("#0D1236"), Hex("#4CFFFF"), Hex("#7A5CFF"), Hex("#9FF7FF")),
            new(Hex("#12102E"), Hex("#3A1D4E"), Hex("#2B2466"), Hex("#120F33"), Hex("#FFE14D"), Hex("#FF8A3D"), Hex("#FFF0A0")),
            new(Hex("#140B33"), Hex("#3B1260"), Hex("#3A1F78"), Hex("#160B3A"), Hex("#B572FF"), Hex("#FF5CD6"), Hex("#E2C6FF")),
        ], false, true, true, true),
        new("电玩城", 1,
        [
            new(Hex("#050208"), Hex("#1A0524"), Hex("#14041C"), Hex("#050107"), Hex("#FF2BD6"), Hex("#2B7BFF"), Hex("#FF8CEB")),
            new(Hex("#02040C"), Hex("#061A33"), Hex("#06132B"), Hex("#020409"), Hex("#2B9BFF"), Hex("#FFE600"), Hex("#9CD2FF")),
            new(Hex("#030803"), Hex("#0C2010"), Hex("#0A1A0C"), Hex("#020502"), Hex("#7CFF3B"), Hex("#FF2BD6"), Hex("#C8FF9E")),
        ], true, true, true, true),
        new("青蛙王子", 2,
        [
            new(Hex("#062A2C"), Hex("#0E4D4F"), Hex("#1E6B5A"), Hex("#0A3B36"), Hex("#6CD25A"), Hex("#F2C14E"), Hex("#B9F0A4")),
            new(Hex("#0A2A24"), Hex("#1C4A3A"), Hex("#2F6A48"), Hex("#123A2A"), Hex("#F2C14E"), Hex("#6CD25A"), Hex("#FFE3A0")),
            new(Hex("#05262E"), Hex("#0B4452"), Hex("#1A5F6E"), Hex("#0A3440"), Hex("#3FD0C9"), Hex("#F2C14E"), Hex("#A8F2EE")),
        ], false, false, false, false),
        new("羽音", 3,
        [
            new(Hex("#E9DDF6"), Hex("#F8D7E0"), Hex("#7B4F8E"), Hex("#4E2F63"), Hex("#F7A8C0"), Hex("#FFF4E6"), Hex("#FFD9E4")),
            new(Hex("#E4E0F7"), Hex("#D9CCF2"), Hex("#5E4F96"), Hex("#3B2F66"), Hex("#BBA6F2"), Hex("#FFF4E6"), Hex("#E6DCFF")),
            new(Hex("#FFF1E0"), Hex("#F6D9C8"), Hex("#8A5A6E"), Hex("#5A3446"), Hex("#FFC99A"), Hex("#F7A8C0"), Hex("#FFE8D0")),
        ], false, true, false, true),
    ];

    public static void Build(ArtBuilder.Jobs jobs)
    {
        foreach (var skin in All)
        {
            string folder = $"皮肤/{skin.Name}/";
            // Drawn once per skin, outside the variant folders, with the colours of the first
            // variant.
            jobs.Sprite(folder + "perfect特效", 640, 640, c => PerfectBurst(c, skin));
            // Counts from 1 because v is part of the paths; the array index is v - 1.
            for (int v = 1; v <= 3; v++)
            {
                var p = skin.Variants[v - 1];
                var s = skin;
                // A for loop has a single v shared by all lambdas, so a callback run after the
                // loop moved on would read a later value. This copy is fresh in each pass.
                int vi = v;
                // Backgrounds sit beside the variant folders, as in "bg2", while the sprites below
                // go inside folder "2/".
                jobs.Sprite(folder + "bg" + v, W, H, c => Background(c, s, p, vi));
                string vf = folder + v + "/";
                string hf = vf + "长方块/";
                // TapTile reads its last argument just for Id 1, so a numbered skin with another
                // Id would get two identical tiles.
                if (skin.NumberedTaps)
                {
                    jobs.Sprite(vf + "短方块1", TileW, TileH, c => TapTile(c, s, p, 0));
                    jobs.Sprite(vf + "短方块2", TileW, TileH, c => TapTile(c, s, p, 1));
                }
                else jobs.Sprite(vf + "短方块", TileW, TileH, c => TapTile(c, s, p, 0));
                jobs.Sprite(hf + "块", TileW, TileH, c => HoldBlock(c, s, p), [0, 90, 0, 90]);
                jobs.Sprite(hf + "线", 24, 256, c => HoldLine(c, p), [0, 40, 0, 40]);
                jobs.Sprite(hf + "点", 48, 48, c => HoldPoint(c, p), [20, 20, 20, 20]);
                jobs.Sprite(hf + "点击效果", TileW, TileH, c => PressFill(c, p), [0, 60, 0, 60]);
                jobs.Sprite(hf + "长块点点", 60, 300, c => Dots(c, s, p));
                if (skin.PressImage) jobs.Sprite(hf + "点击效果图案", 240, 240, c => PressRing(c, s, p));
                jobs.Sprite(vf + "判定块", W, 56, c => JudgeBar(c, s, p));
                jobs.Sprite(vf + "判定边框对称", W, 24, c => JudgeEdge(c, p));
                // && binds tighter than ||, so this reads as OwnJudgements, or the first variant
                // of skin 0. A skin with the flag off, such as Id 2, gets no popup sprites.
                if (skin.OwnJudgements || v == 1 && skin.Id == 0)
                {
                    jobs.Sprite(vf + "perfect弹窗", 560, 200, c => Judgement(c, s, p, "Perfect"));
                    jobs.Sprite(vf + "great弹窗", 560, 200, c => Judgement(c, s, p, "Great"));
                    jobs.Sprite(vf + "miss弹窗", 560, 200, c => Judgement(c, s, p, "Miss"));
                }
                if (skin.BgEffect) jobs.Sprite(vf + "特效", W, W, c => BgEffect(c, s, p));
                // Position in the list decides the colour: "Sphere" is fourth here and takes
                // Accent, but third in the next list and takes Rim. Reordering names therefore
                // recolours them.
                jobs.Text(vf + "短按特效", ParticleColours(p, ["短块变色", "旋转的圆", "StarDust", "Sphere", "Glow"]));
                jobs.Text(vf + "长按特效", ParticleColours(p, ["旋转的圆", "Sparkles", "Sphere", "Glow"]));
            }
        }
    }

    /// <summary>Particle colour sets: one (start colour, colour over lifetime) pair per named child effect.</summary>
    private static string ParticleColours(Variant p, string[] children)
    {
        // Scales channels from 0–255 to 0–1, so 0x4C = 76 becomes 0.298. The colour's own alpha is
        // ignored in favour of a, and rounding turns the float 0.8 back into a plain 0.8 after it
        // widens to double.
        static JsonArray C(SKColor c, float a) => new(Math.Round(c.Red / 255.0, 3), Math.Round(c.Green / 255.0, 3), Math.Round(c.Blue / 255.0, 3), Math.Round(a, 3));
        var o = new JsonObject();
        var cols = new[] { p.Accent, p.Accent2, p.Rim, p.Accent, SKColors.White };
        for (int i = 0; i < children.Length; i++)
        {
            // The remainder wraps round, so a sixth child would reuse the first colour instead of
            // running off the array.
            var main = cols[i % cols.Length];
            // The three lifetime colours have alpha 1, 0.8 and 0, so the list ends fully
            // transparent. A repeated child name would overwrite its earlier entry.
            o[children[i]] = new JsonObject
            {
                ["startColor"] = C(main, 1f),
                ["colorOverLifetime"] = new JsonArray(C(Mix(main, SKColors.White, 0.35f), 1f), C(main, 0.8f), C(Mix(main, p.Accent2, 0.5f), 0f)),
            };
        }
        return o.ToJsonString(Json.Pretty) + "\n";
    }

    /// <summary>
    /// Paints from back to front: an opaque gradient over the whole canvas, the skin's own scenery,
    /// then a dark band over both.
    /// </summary>
    private static void Background(SKCanvas c, Skin s, Variant p, int v)
    {
        using (var g = Linear(0, 0, 0, H, p.BgTop, p.BgBottom)) c.DrawRect(0, 0, W, H, g);
        // Gives each skin and variant its own seed: Id 1 with v = 2 yields 31 + 14 + 3 = 48. The
        // current skins produce twelve different values.
        var rng = new Rng((uint)(s.Id * 31 + v * 7 + 3));
        switch (s.Id)
        {
            case 0:
                using (var r = Radial(W * 0.5f, H * 0.78f, W * 0.9f, p.Accent2.WithAlpha(70), p.Accent2.WithAlpha(0))) c.DrawRect(0, 0, W, H, r);
                using (var r = Radial(W * 0.2f, H * 0.2f, W * 0.6f, p.Accent.WithAlpha(40), p.Accent.WithAlpha(0))) c.DrawRect(0, 0, W, H, r);
                for (int i = 0; i < 90; i++)
                {
                    float x = rng.Range(0, W), y = rng.Range(0, H), rr = rng.Range(1.2f, 3.5f);
                    using var g = Glow(SKColors.White.WithAlpha((byte)rng.Range(60, 180)), rr);
                    c.DrawCircle(x, y, rr, g);
                }
                break;
            case 1:
                using (var grid = Stroke(p.Accent2.WithAlpha(60), 2))
                {
                    float horizon = H * 0.62f;
                    // The fan of 25 lines starts at one vanishing point on the horizon. The
                    // outermost reach x = 540 ± 2160 at the bottom, far outside the canvas, so
                    // that the floor's corners are covered as well.
                    for (int i = -12; i <= 12; i++) c.DrawLine(W / 2f, horizon, W / 2f + i * 180, H, grid);
                    // The exponent crowds the rows towards the horizon to suggest depth: i = 7
                    // lies halfway through the count but just 29 % of the way down, near y = 1720.
                    for (int i = 0; i < 14; i++) { float y = horizon + (H - horizon) * MathF.Pow(i / 14f, 1.8f); c.DrawLine(0, y, W, y, grid); }
                }
                // The disc spans y from about 1021 to 1621, so it hangs below the horizon at 1463
                // and covers part of the grid drawn before it.
                using (var sun = Linear(0, H * 0.38f, 0, H * 0.62f, p.Accent2.WithAlpha(200), p.Accent.WithAlpha(200)))
                    c.DrawCircle(W / 2f, H * 0.56f, 300, sun);
                // The bars take the background's bottom colour and grow thicker and further apart
                // downwards. The first starts near y = 1180 and is 8 px high; the last is 20 px
                // high and ends near 1451, just above the horizon.
                using (var cut = Fill(p.BgBottom))
                    for (int i = 0; i < 7; i++) c.DrawRect(0, H * 0.5f + i * 30 + i * i * 2, W, 8 + i * 2, cut);
                using (var cover = Fill(p.BgBottom)) c.DrawRect(0, H * 0.62f, W, 4, cover);
                // Darkens 2 px out of every 6 and comes last in this branch so that the sun and
                // grid are striped too.
                using (var scan = Fill(SKColors.Black.WithAlpha(70)))
                    for (int y = 0; y < H; y += 6) c.DrawRect(0, y, W, 2, scan);
                break;
            case 2:
                using (var r = Radial(W * 0.5f, H * 0.35f, W, p.Accent.WithAlpha(40), p.Accent.WithAlpha(0))) c.DrawRect(0, 0, W, H, r);
                for (int i = 0; i < 9; i++)
                {
                    float x = rng.Range(80, W - 80), y = rng.Range(200, H - 200), rr = rng.Range(70, 150);
                    LilyPad(c, x, y, rr, p, rng.Range(0, 360));
                }
                // Draws three ovals round one random centre, with radii 60 × 22, 120 × 44 and 180
                // × 66; x and y are taken before the inner loop to keep them concentric.
                using (var ripple = Stroke(p.Rim.WithAlpha(40), 3))
                    for (int i = 0; i < 6; i++) { float x = rng.Range(0, W), y = rng.Range(0, H); for (int k = 1; k < 4; k++) c.DrawOval(x, y, 60 * k, 22 * k, ripple); }
                for (int i = 0; i < 40; i++)
                {
                    using var g = Glow(p.Accent2.WithAlpha((byte)rng.Range(80, 160)), 3);
                    c.DrawCircle(rng.Range(0, W), rng.Range(0, H), rng.Range(2, 4), g);
                }
                break;
            // Id 3 lands here, and so would any new Id, whereas TapTile falls back to the look of
            // Id 0. A new skin needs its own case in both or its styles will mix.
            default:
                using (var r = Radial(W * 0.8f, H * 0.15f, W * 0.9f, p.Accent2.WithAlpha(160), p.Accent2.WithAlpha(0))) c.DrawRect(0, 0, W, H, r);
                for (int i = 0; i < 14; i++)
                    Feather(c, rng.Range(-60, W), rng.Range(0, H), rng.Range(180, 340), rng.Range(-70, 40), Mix(p.Accent, SKColors.White, 0.3f).WithAlpha(150), p.TileTop.WithAlpha(60));
                break;
        }
        // calm the lanes: a soft darkening of the middle keeps the tiles readable
        using (var lane = Linear(0, 0, W, 0, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(s.Id == 3 ? (byte)25 : (byte)60), SKColors.Black.WithAlpha(0)))
            c.DrawRect(0, 0, W, H, lane);
    }

    /// <summary>
    /// Draws round the origin after moving and then turning the canvas, so the pad spins about its
    /// own centre; the outer Restore undoes both for the caller.
    /// </summary>
    private static void LilyPad(SKCanvas c, float x, float y, float r, Variant p, float angle)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var path = new SKPath();
        path.MoveTo(0, 0);
        // Starting at 20° and sweeping 320° leaves a 40° notch, which points right before the
        // rotation. The lines from and back to the centre form its sides.
        path.ArcTo(new SKRect(-r, -r * 0.8f, r, r * 0.8f), 20, 320, false);
        path.Close();
        using (var sh = Glow(SKColors.Black.WithAlpha(70), 12)) { c.Save(); c.Translate(6, 10); c.DrawPath(path, sh); c.Restore(); }
        using (var f = Radial(0, 0, r, Mix(p.Accent, SKColors.White, 0.1f).WithAlpha(150), Mix(p.Accent, p.BgBottom, 0.6f).WithAlpha(150))) c.DrawPath(path, f);
        // The veins run from 40° to 280° in steps of 40°. The factor 0.72 is 0.9 × 0.8, which
        // follows the flattened outline so that the tips stop at 90 % of the way to the rim.
        using (var vein = Stroke(p.Rim.WithAlpha(70), 2))
            for (int i = 0; i < 7; i++) { double a = (40 + i * 40) * Math.PI / 180; c.DrawLine(0, 0, (float)(Math.Cos(a) * r * 0.9), (float)(Math.Sin(a) * r * 0.72), vein); }
        c.Restore();
    }

    private static void TapTile(SKCanvas c, Skin s, Variant p, int alt)
    {
        // The 14 px margin leaves room for glows, which are centred on the edge and spread
        // outwards. HoldBlock and PressFill use the same rectangle, so the sprites line up when
        // stacked.
        var r = new SKRect(14, 14, TileW - 14, TileH - 14);
        switch (s.Id)
        {
            case 1:
            {
                var neon = alt == 0 ? p.Accent : p.Accent2;
                using (var body = Linear(0, r.Top, 0, r.Bottom, p.TileTop, p.TileBottom)) RoundRect(c, r, 18, body);
                // The wide blurred stroke goes down before the thin sharp one; reversed, the glow
                // would veil the bright line.
                using (var g = new SKPaint { Color = neon, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) }) RoundRect(c, r, 18, g);
                using (var line = Stroke(Mix(neon, SKColors.White, 0.5f), 4)) RoundRect(c, r, 18, line);
                using (var scan = Fill(neon.WithAlpha(22)))
                    for (float y = r.Top + 8; y < r.Bottom; y += 10) c.DrawRect(r.Left + 6, y, r.Width - 12, 3, scan);
                // pixel chevron that marks the arcade tile
                using (var px = Fill(neon.WithAlpha(200)))
                {
                    float cx = TileW / 2f, cy = TileH * 0.62f, u = 14;
                    // Entries are column and row offsets from the centre, negative rows pointing
                    // up. The first shape is an arrowhead of five cells, the second a 3 × 3 ring
                    // with an empty middle.
                    int[,] shape = alt == 0 ? new[,] { { -2, 0 }, { -1, -1 }, { 0, -2 }, { 1, -1 }, { 2, 0 } } : new[,] { { -1, -1 }, { 0, -1 }, { 1, -1 }, { -1, 0 }, { 1, 0 }, { -1, 1 }, { 0, 1 }, { 1, 1 } };
                    // Cells are 14 px apart but 12 px wide, which leaves 2 px gaps. Subtracting u
                    // / 2 centres the grid: offset (0, -2) starts at x = 128 and y ≈ 300.
                    for (int i = 0; i < shape.GetLength(0); i++) c.DrawRect(cx + shape[i, 0] * u - u / 2, cy + shape[i, 1] * u - u / 2, u - 2, u - 2, px);
                }
                break;
            }
            case 2:
                Tile(c, r, 40, p.TileTop, p.TileBottom, p.Accent, p.Rim);
                LilyPad(c, TileW / 2f, TileH * 0.64f, 70, p, 200);
                using (var dot = Glow(p.Accent2.WithAlpha(230), 6)) c.DrawCircle(TileW / 2f, TileH * 0.64f, 12, dot);
                using (var dot = Fill(Mix(p.Accent2, SKColors.White, 0.4f))) c.DrawCircle(TileW / 2f, TileH * 0.64f, 7, dot);
                break;
            case 3:
                Tile(c, r, 48, p.TileTop, p.TileBottom, p.Accent, p.Rim, 8);
                Feather(c, TileW * 0.22f, TileH * 0.78f, 200, -62, Mix(p.Accent, SKColors.White, 0.35f).WithAlpha(210), p.Accent2.WithAlpha(200));
                break;
            default:
                Tile(c, r, 28, p.TileTop, p.TileBottom, p.Accent, p.Rim);
                using (var core = Linear(0, TileH * 0.55f, 0, TileH - 14, p.Accent.WithAlpha(0), p.Accent.WithAlpha(90))) RoundRect(c, Inset(r, 6), 24, core);
                using (var bar = Glow(p.Accent.WithAlpha(230), 6)) RoundRect(c, new SKRect(TileW * 0.3f, TileH - 70, TileW * 0.7f, TileH - 58), 6, bar);
                break;
        }
    }

    private static void HoldBlock(SKCanvas c, Skin s, Variant p)
    {
        var r = new SKRect(14, 14, TileW - 14, TileH - 14);
        // These radii repeat the ones in TapTile, so change them together to keep tap and hold
        // tiles alike in outline.
        float radius = s.Id switch { 1 => 18, 2 => 40, 3 => 48, _ => 28 };
        var top = Mix(p.TileTop, p.Accent, 0.18f);
        // Id 1 keeps its plain TileTop and takes Accent2 for the neon edge, like its second tap
        // tile; the tinted top is used in the other branch.
        if (s.Id == 1)
        {
            using (var body = Linear(0, r.Top, 0, r.Bottom, p.TileTop, p.TileBottom)) RoundRect(c, r, radius, body);
            using (var g = new SKPaint { Color = p.Accent2, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) }) RoundRect(c, r, radius, g);
            using (var line = Stroke(Mix(p.Accent2, SKColors.White, 0.5f), 4)) RoundRect(c, r, radius, line);
        }
        else Tile(c, r, radius, top, p.TileBottom, p.Accent, p.Rim);
        // The stripe is 60 px wide, fades out at both sides and runs from y = 90 to 450, clear of
        // the rounded ends.
        using (var stripe = Linear(TileW / 2f - 30, 0, TileW / 2f + 30, 0, p.Accent.WithAlpha(0), p.Accent.WithAlpha(70), p.Accent.WithAlpha(0)))
            c.DrawRect(TileW / 2f - 30, 90, 60, TileH - 180, stripe);
    }

    /// <summary>
    /// Glow and core are both centred on x = 12 of the 24 px canvas and run its full 256 px height,
    /// so the line reaches both ends.
    /// </summary>
    private static void HoldLine(SKCanvas c, Variant p)
    {
        using (var g = Glow(p.Accent.WithAlpha(200), 4)) c.DrawRect(8, 0, 8, 256, g);
        using (var f = Fill(Mix(p.Accent, SKColors.White, 0.6f))) c.DrawRect(10, 0, 4, 256, f);
    }

    /// <summary>
    /// The gradient ends transparent at radius 24, exactly at the edge of the 48 px canvas, so the
    /// point has no hard border.
    /// </summary>
    private static void HoldPoint(SKCanvas c, Variant p)
    {
        using (var g = Radial(24, 24, 24, SKColors.White, p.Accent, p.Accent.WithAlpha(0))) c.DrawCircle(24, 24, 24, g);
    }

    /// <summary>
    /// Takes no Skin, so the corner radius is 26 whatever the tile beneath uses. The fill stays
    /// translucent, with alpha falling from 235 to 120, and lets the tile show through.
    /// </summary>
    private static void PressFill(SKCanvas c, Variant p)
    {
        var r = new SKRect(14, 14, TileW - 14, TileH - 14);
        using (var f = Linear(0, r.Top, 0, r.Bottom, Mix(p.Accent, SKColors.White, 0.45f).WithAlpha(235), p.Accent.WithAlpha(170), p.Accent2.WithAlpha(120)))
            RoundRect(c, r, 26, f);
        using (var hi = Stroke(SKColors.White.WithAlpha(150), 3)) RoundRect(c, Inset(r, 3), 24, hi);
    }

    private static void Dots(SKCanvas c, Skin s, Variant p)
    {
        for (int i = 0; i < 6; i++)
        {
            float y = 25 + i * 50;
            // Alpha falls from 230 to 80 over the six dots. The formula holds for up to eight: a
            // ninth would give -10, which the cast wraps to 246 by default.
            byte a = (byte)(230 - i * 30);
            if (s.Id == 3)
            {
                using var f = Fill(Mix(p.Accent, SKColors.White, 0.4f).WithAlpha(a));
                using var path = Heart(30, y, 26);
                c.DrawPath(path, f);
            }
            else
            {
                using var g = Glow(p.Accent.WithAlpha(a), 5);
                c.DrawCircle(30, y, 9, g);
                using var f = Fill(SKColors.White.WithAlpha(a));
                c.DrawCircle(30, y, 5, f);
            }
        }
    }

    /// <summary>
    /// The ring's radius of 84 leaves 36 px to the edge of the 240 px canvas for the blur and, on
    /// Id 1, for ticks between radius 98 and 112.
    /// </summary>
    private static void PressRing(SKCanvas c, Skin s, Variant p)
    {
        using (var g = new SKPaint { Color = p.Accent, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) })
            c.DrawCircle(120, 120, 84, g);
        using (var r = Stroke(Mix(p.Accent, SKColors.White, 0.6f), 5)) c.DrawCircle(120, 120, 84, r);
        using (var inner = Radial(120, 120, 80, p.Accent.WithAlpha(110), p.Accent.WithAlpha(0))) c.DrawCircle(120, 120, 80, inner);
        if (s.Id == 1)
            using (var tick = Stroke(p.Accent2, 6))
                for (int i = 0; i < 8; i++) { double a = i * Math.PI / 4; c.DrawLine(120 + (float)Math.Cos(a) * 98, 120 + (float)Math.Sin(a) * 98, 120 + (float)Math.Cos(a) * 112, 120 + (float)Math.Sin(a) * 112, tick); }
    }

    /// <summary>
    /// Glow, band, core and segments are all centred on y = 28, the middle of the 56 px sprite;
    /// keep that when changing a height.
    /// </summary>
    private static void JudgeBar(SKCanvas c, Skin s, Variant p)
    {
        using (var g = Glow(p.Accent.WithAlpha(180), 10)) c.DrawRect(0, 18, W, 20, g);
        using (var f = Linear(0, 0, W, 0, p.Accent.WithAlpha(60), Mix(p.Accent, SKColors.White, 0.5f), p.Accent.WithAlpha(60))) c.DrawRect(0, 22, W, 12, f);
        using (var core = Fill(SKColors.White.WithAlpha(200))) c.DrawRect(0, 26, W, 4, core);
        if (s.Id == 1)
            using (var seg = Fill(SKColors.Black.WithAlpha(140)))
                for (int x = 0; x < W; x += 30) c.DrawRect(x, 20, 4, 16, seg);
    }

    /// <summary>
    /// The colour list reads the same from both ends, with Accent2 in the middle, so the edge is
    /// symmetrical. The glow covers x = 162 to 918 and stays away from the faded tips.
    /// </summary>
    private static void JudgeEdge(SKCanvas c, Variant p)
    {
        using var f = Linear(0, 0, W, 0, p.Accent.WithAlpha(0), p.Accent.WithAlpha(230), p.Accent2.WithAlpha(230), p.Accent.WithAlpha(230), p.Accent.WithAlpha(0));
        c.DrawRect(0, 8, W, 8, f);
        using var g = Glow(p.Accent.WithAlpha(120), 4);
        c.DrawRect(W * 0.15f, 8, W * 0.7f, 8, g);
    }

    /// <summary>
    /// Compares the word exactly as Build passes it; anything other than "Perfect" or "Great" falls
    /// through to the red colours.
    /// </summary>
    private static void Judgement(SKCanvas c, Skin s, Variant p, string word)
    {
        var (top, bottom, glow) = word switch
        {
            "Perfect" => (Mix(p.Accent, SKColors.White, 0.7f), p.Accent, p.Accent),
            "Great" => (Mix(p.Accent2, SKColors.White, 0.6f), p.Accent2, p.Accent2),
            _ => (Hex("#FFB3B3"), Hex("#FF3B4E"), Hex("#FF1E3C")),
        };
        var outline = s.Id == 3 ? Mix(p.TileBottom, SKColors.Black, 0.2f) : Hex("#0A0618");
        // Upper-cases for display alone, so the checks on word still match. Capitals run wider,
        // hence the smaller size below.
        string text = s.Id == 1 ? word.ToUpperInvariant() : word;
        float size = s.Id == 1 ? 104 : 118;
        WordArt(c, text, 280, 140, size, top, bottom, glow, outline);
        if (word == "Perfect")
            using (var sp = Fill(SKColors.White))
            {
                SoftStar(c, 50, 50, 22, sp, 3);
                SoftStar(c, 515, 150, 16, sp, 2);
            }
    }

    private static void PerfectBurst(SKCanvas c, Skin s)
    {
        var p = s.Variants[0];
        float cx = 320, cy = 320;
        using (var halo = Radial(cx, cy, 300, p.Accent.WithAlpha(150), p.Accent2.WithAlpha(60), p.Accent.WithAlpha(0))) c.DrawCircle(cx, cy, 300, halo);
        // Sixteen rays at 22.5° close the full circle, alternating between lengths 300 and 210.
        // Each is drawn pointing up and turned about the centre, and Restore stops the rotations
        // from adding up.
        using (var ray = Fill(SKColors.White.WithAlpha(90)))
            for (int i = 0; i < 16; i++)
            {
                c.Save();
                c.RotateDegrees(i * 22.5f, cx, cy);
                using var path = new SKPath();
                path.MoveTo(cx - 10, cy);
                path.LineTo(cx, cy - (i % 2 == 0 ? 300 : 210));
                path.LineTo(cx + 10, cy);
                path.Close();
                c.DrawPath(path, ray);
                c.Restore();
            }
        using (var ring = Stroke(Mix(p.Accent, SKColors.White, 0.5f).WithAlpha(200), 6)) c.DrawCircle(cx, cy, 170, ring);
        using (var core = Radial(cx, cy, 120, SKColors.White, SKColors.White.WithAlpha(0))) c.DrawCircle(cx, cy, 120, core);
        // Picks the ornament by Id: six feathers 60° apart for 3, eight petals 45° apart for 2,
        // and otherwise five stars 72° apart at radius 230, the first directly to the right.
        if (s.Id == 3)
            for (int i = 0; i < 6; i++) Feather(c, cx, cy, 230, i * 60, Mix(p.Accent, SKColors.White, 0.3f).WithAlpha(170), p.Accent2);
        else if (s.Id == 2)
            using (var lily = Fill(p.Accent2.WithAlpha(200)))
                for (int i = 0; i < 8; i++) { c.Save(); c.RotateDegrees(i * 45, cx, cy); c.DrawOval(cx, cy - 120, 28, 70, lily); c.Restore(); }
        else
            using (var st = Fill(SKColors.White))
                for (int i = 0; i < 5; i++) { double a = i * 72 * Math.PI / 180; SoftStar(c, cx + (float)Math.Cos(a) * 230, cy + (float)Math.Sin(a) * 230, 26, st, 3); }
    }

    private static void BgEffect(SKCanvas c, Skin s, Variant p)
    {
        // The seed leaves out the variant, so a skin's three effects share one layout and differ
        // in colour alone.
        var rng = new Rng((uint)(s.Id * 97 + 11));
        if (s.Id == 1)
        {
            using var line = Stroke(p.Accent.WithAlpha(50), 3);
            for (int i = 0; i < 24; i++) { float y = i * 45; c.DrawLine(0, y, W, y, line); }
            using var bright = Glow(p.Accent2.WithAlpha(120), 10);
            for (int i = 0; i < 6; i++) c.DrawRect(rng.Range(0, W - 200), rng.Range(0, W), rng.Range(80, 300), 6, bright);
            return;
        }
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, W), r = rng.Range(20, 90);
            // Every third spot takes Accent2, which makes 14 of the 40. The gradient fades to the
            // same colour at alpha 0, so the spots have soft edges.
            var col = (i % 3 == 0 ? p.Accent2 : p.Accent).WithAlpha((byte)rng.Range(30, 90));
            using var g = Radial(x, y, r, col, col.WithAlpha(0));
            c.DrawCircle(x, y, r, g);
        }
        if (s.Id == 3)
            for (int i = 0; i < 5; i++) Feather(c, rng.Range(0, W), rng.Range(0, W), rng.Range(120, 220), rng.Range(0, 360), SKColors.White.WithAlpha(120), p.Accent.WithAlpha(120));
    }
}
