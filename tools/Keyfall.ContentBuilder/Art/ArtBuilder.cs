/*
 * Draws the game's pictures with SkiaSharp and hands them to an Output as PNG bytes plus manifest
 * entries. Build creates one Jobs queue and passes it to each builder; Kit, Results and Hall add
 * an address, a pixel size, a drawing callback and optional 9-slice borders, and draw nothing
 * themselves. Jobs.Run then calls the callbacks on several threads, so it has to come after the
 * queueing. The two tag aliases are added last and point at files that Hall queued. The remaining
 * helpers draw shapes that several sprites share, such as buttons, coins, hearts and stars.
 */
using System.Collections.Concurrent;
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>Every picture of the game: skins, interface kit, results and hall sprites, stars, flags, badges, covers.</summary>
public static class ArtBuilder
{
    /// <summary>
    /// Collects work first and does it later. The lists are plain lists, so queue everything from
    /// one thread and before Run starts.
    /// </summary>
    public sealed class Jobs
    {
        private readonly List<(string Address, int W, int H, Action<SKCanvas> Draw, int[]? Border)> _sprites = new();
        private readonly List<(string Address, string Text)> _texts = new();

        /// <summary>
        /// Stores the callback without calling it. The callback later runs on a worker thread, so
        /// it should use only its own canvas, its own paints and values that no longer change.
        /// </summary>
        public void Sprite(string address, int w, int h, Action<SKCanvas> draw, int[]? border = null) => _sprites.Add((address, w, h, draw, border));
        public void Text(string address, string text) => _texts.Add((address, text));

        /// <summary>
        /// Writes the sprites in parallel, then the texts one by one on the calling thread.
        /// Parallel.ForEach returns only when its sprites are finished, so no text is written
        /// before the last picture.
        /// </summary>
        public void Run(Output output)
        {
            // At most eight pictures are drawn at once, or fewer on a machine with fewer
            // processors: 4 processors give 4, 16 still give 8.
            Parallel.ForEach(_sprites, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, s =>
            {
                var file = s.Address + ".png";
                output.WriteBytes(file, Png(s.W, s.H, s.Draw));
                // Runs on the worker threads, so entries are added in the order the pictures
                // finish, not the order they were queued. A null border becomes four zeros, which
                // means no slicing.
                output.Manifest.Add(new ManifestEntry(s.Address, file, "sprite", [], null, s.Border ?? [0, 0, 0, 0], 100));
            });
            foreach (var t in _texts) output.Text(t.Address, t.Address + ".json", t.Text);
        }
    }

    /// <summary>
    /// Shared palette. The callbacks read these colours from several threads, which works because
    /// the fields are readonly and SKColor is an immutable value.
    /// </summary>
    public static readonly SKColor Ink = Hex("#0E0B24"), Panel = Hex("#141033"), Line = Hex("#FFFFFF", 64), Cyan = Hex("#4CFFFF"), Violet = Hex("#7A5CFF"),
        Gold = Hex("#FFC94A"), GoldDeep = Hex("#E08A1E"), Pink = Hex("#FF5CD6");

    public static void Build(Output output)
    {
        var jobs = new Jobs();
        Skins.Build(jobs);
        Kit(jobs);
        Results(jobs);
        Hall(jobs);
        Covers.Build(jobs);
        Flags.Build(jobs);
        // The callbacks queued above are drawn here. A builder called after this line would add
        // jobs that nobody runs.
        jobs.Run(output);
        // the hall names a group's badge sprite by the group tag itself
        foreach (var tag in new[] { "hot", "new" })
            output.Manifest.Add(new ManifestEntry(tag, $"主界面+搜索/歌曲列表/{tag}.png", "sprite", [], tag, [0, 0, 0, 0], 100));
    }

    private static void Kit(Jobs j)
    {
        // panel: radius 36, 80 % dark fill, thin light border; 9-sliced
        j.Sprite("UI/panel", 160, 160, c =>
        {
            // The 2 px inset leaves room for the border: a 2 px stroke centred on this edge covers
            // 1 to 3 and is not cut off by the canvas. Inset plus radius is 38, below the slice
            // border of 48, so the round corners are not stretched.
            var r = new SKRect(2, 2, 158, 158);
            using (var f = Linear(0, 0, 0, 160, Panel.WithAlpha(214), Ink.WithAlpha(204))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Line, 2)) RoundRect(c, r, 36, s);
        }, [48, 48, 48, 48]);
        j.Sprite("UI/panel_light", 160, 160, c =>
        {
            var r = new SKRect(2, 2, 158, 158);
            using (var f = Linear(0, 0, 0, 160, Hex("#FFFFFF", 36), Hex("#FFFFFF", 18))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Hex("#FFFFFF", 80), 2)) RoundRect(c, r, 36, s);
        }, [48, 48, 48, 48]);
        j.Sprite("UI/dim", 8, 8, c => { using var f = Fill(Hex("#05030F", 190)); c.DrawRect(0, 0, 8, 8, f); });
        Button(j, "UI/button_primary", Hex("#5DE8FF"), Hex("#5B4CFF"));
        Button(j, "UI/button_secondary", Hex("#4B4670"), Hex("#2A2550"));
        Button(j, "UI/button_gold", Hex("#FFE27A"), GoldDeep);
        Button(j, "UI/button_green", Hex("#7CF29A"), Hex("#15A66B"));
        Button(j, "UI/button_pink", Hex("#FF9BE6"), Hex("#B43CFF"));
        // The side borders equal the corner radius of 6, so only the straight 108 px between the
        // round ends stretches. The zero top and bottom borders mean the height is not sliced.
        j.Sprite("UI/tab_underline", 120, 12, c => { using var f = Linear(0, 0, 120, 0, Cyan, Violet); RoundRect(c, new SKRect(0, 0, 120, 12), 6, f); }, [6, 0, 6, 0]);
        // The radius of 16 is half the height, which makes the ends half circles. The 16 px side
        // borders keep them whole and leave 32 px in the middle to stretch. The fill sprite below
        // has the same size and borders, so the two line up.
        j.Sprite("UI/progress_bg", 64, 32, c => { using var f = Fill(Hex("#FFFFFF", 40)); RoundRect(c, new SKRect(0, 0, 64, 32), 16, f); }, [16, 0, 16, 0]);
        j.Sprite("UI/progress_fill", 64, 32, c => { using var f = Linear(0, 0, 64, 0, Cyan, Violet); RoundRect(c, new SKRect(0, 0, 64, 32), 16, f); }, [16, 0, 16, 0]);
        j.Sprite("UI/switch_bg", 200, 80, c =>
        {
            using var f = Fill(Hex("#FFFFFF", 46)); RoundRect(c, new SKRect(0, 0, 200, 80), 40, f);
            // The stroke runs 1 px inside the edge with a radius of 39, so its outer side falls on
            // the fill's own edge and radius of 40.
            using var s = Stroke(Hex("#FFFFFF", 70), 2); RoundRect(c, new SKRect(1, 1, 199, 79), 39, s);
        }, [40, 0, 40, 0]);
        j.Sprite("UI/switch_fill", 200, 80, c => { using var f = Linear(0, 0, 200, 0, Cyan, Violet); RoundRect(c, new SKRect(0, 0, 200, 80), 40, f); }, [40, 0, 40, 0]);
        j.Sprite("UI/switch_knob", 80, 80, c =>
        {
            // The shadow circle sits 2 px lower than the knob and is drawn first, so only its
            // blurred rim shows, mostly below.
            using (var g = Glow(SKColors.Black.WithAlpha(90), 4)) c.DrawCircle(40, 42, 32, g);
            using (var f = Linear(0, 8, 0, 72, SKColors.White, Hex("#D9D6F0"))) c.DrawCircle(40, 40, 32, f);
        });
        j.Sprite("UI/search_box", 160, 80, c =>
        {
            using var f = Fill(Hex("#FFFFFF", 30)); RoundRect(c, new SKRect(0, 0, 160, 80), 40, f);
            using var s = Stroke(Hex("#FFFFFF", 90), 2); RoundRect(c, new SKRect(1, 1, 159, 79), 39, s);
        }, [40, 0, 40, 0]);
        j.Sprite("UI/row_selected", 160, 120, c =>
        {
            // Inset 2 plus radius 28 ends the corner at 30, well inside the 40 px slice border.
            // The unselected row uses the same rectangle and borders, so a row keeps its outline
            // when its state changes.
            using var f = Linear(0, 0, 160, 0, Cyan.WithAlpha(90), Violet.WithAlpha(90)); RoundRect(c, new SKRect(2, 2, 158, 118), 28, f);
            using var s = Stroke(Cyan.WithAlpha(200), 3); RoundRect(c, new SKRect(2, 2, 158, 118), 28, s);
        }, [40, 40, 40, 40]);
        j.Sprite("UI/row_unselected", 160, 120, c =>
        {
            using var f = Fill(Hex("#FFFFFF", 22)); RoundRect(c, new SKRect(2, 2, 158, 118), 28, f);
        }, [40, 40, 40, 40]);

        Icons.Build(j);
        Extras(j);

        // The radius leaves a margin for the glow: 56 of 64 leaves 8 px here, and 28 of 32 leaves
        // 4 px in the small coin. Coin scales its blur with the radius, so both keep the same
        // proportions.
        j.Sprite("UI/coin", 128, 128, c => Coin(c, 64, 64, 56));
        j.Sprite("UI/coin_small", 64, 64, c => Coin(c, 32, 32, 28));
        j.Sprite("UI/heart", 128, 128, c => HeartIcon(c, true));
        j.Sprite("UI/heart_empty", 128, 128, c => HeartIcon(c, false));
        j.Sprite("UI/star", 128, 128, c => StarIcon(c, 128, true));
        j.Sprite("UI/vip_badge", 200, 96, c =>
        {
            var r = new SKRect(4, 8, 196, 88);
            // The order is glow, body, text, because each draw covers the one before. The badge is
            // 80 high with radius 40, so its ends are half circles.
            using (var g = Glow(Gold.WithAlpha(160), 8)) RoundRect(c, r, 40, g);
            using (var f = Linear(0, r.Top, 0, r.Bottom, Hex("#FFF0B0"), Gold, GoldDeep)) RoundRect(c, r, 40, f);
            using (var t = Fill(Hex("#5A2E00"))) Text(c, "VIP", 100, 68, 56, t);
        });
        j.Sprite("UI/crown", 160, 128, c =>
        {
            using var p = new SKPath();
            // Runs from the lower left over three points, the middle one highest at y 16, to the
            // lower right. Close adds the base at y 104, which the band from 100 to 120 then
            // covers.
            p.MoveTo(16, 104); p.LineTo(8, 32); p.LineTo(52, 68); p.LineTo(80, 16); p.LineTo(108, 68); p.LineTo(152, 32); p.LineTo(144, 104); p.Close();
            using (var g = Glow(Gold.WithAlpha(150), 8)) c.DrawPath(p, g);
            using (var f = Linear(0, 16, 0, 110, Hex("#FFF3B8"), Gold, GoldDeep)) c.DrawPath(p, f);
            using (var b = Linear(0, 100, 0, 120, Gold, GoldDeep)) RoundRect(c, new SKRect(14, 100, 146, 120), 6, b);
            using (var gem = Fill(Pink)) { c.DrawCircle(80, 78, 10, gem); }
        });

        // stars named by the play scene and the song list
        j.Sprite("顶部星星-有色", 96, 96, c => StarIcon(c, 96, true));
        // The lit and unlit stars of a pair have the same canvas size, and StarIcon places both
        // from that size alone, so one can replace the other without a jump.
        j.Sprite("顶部星星-无色", 96, 96, c => StarIcon(c, 96, false));
        j.Sprite("星星有色", 64, 64, c => StarIcon(c, 64, true));
        j.Sprite("星星无色", 64, 64, c => StarIcon(c, 64, false));

        // combo presets: one burst per combo tier (above 30, 60 and 90)
        string[] tiers = ["连击1", "连击2", "连击3"];
        // Matched to the tier names by index, so both arrays and the loop count must grow
        // together.
        SKColor[] tierCol = [Cyan, Gold, Pink];
        for (int i = 0; i < 3; i++)
        {
            // The callback runs after this loop has ended, and a for loop has one variable shared
            // by its lambdas. Without the copy, each burst would see i as 3 and index past the end
            // of tierCol.
            int k = i;
            j.Sprite("皮肤/连击/" + tiers[i], 360, 360, c => ComboBurst(c, tierCol[k], k));
        }
        // shared particle sprites
        j.Sprite("皮肤/粒子/glow", 64, 64, c => { using var g = Radial(32, 32, 32, SKColors.White, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)); c.DrawCircle(32, 32, 32, g); });
        // A stroke of 5 on radius 24 covers 21.5 to 26.5, so the ring stays clear of the canvas
        // edge at 32.
        j.Sprite("皮肤/粒子/ring", 64, 64, c => { using var s = Stroke(SKColors.White, 5); c.DrawCircle(32, 32, 24, s); });
        j.Sprite("皮肤/粒子/spark", 64, 64, c => { using var f = Fill(SKColors.White); SoftStar(c, 32, 32, 30, f, 2); });
        // The gradient reaches zero alpha at radius 8, which is the edge of the 16 px canvas, so
        // the square outline of the sprite does not show.
        j.Sprite("皮肤/粒子/dust", 16, 16, c => { using var g = Radial(8, 8, 8, SKColors.White, SKColors.White.WithAlpha(0)); c.DrawCircle(8, 8, 8, g); });
        j.Sprite("皮肤/粒子/feather", 96, 96, c => Feather(c, 8, 60, 84, -25, SKColors.White, SKColors.White.WithAlpha(200)));
    }

    /// <summary>Pieces the scenes ask for around play: tutorial finger, rings, lane lines, avatar frame, logo.</summary>
    private static void Extras(Jobs j)
    {
        j.Sprite("UI/finger", 160, 200, c =>
        {
            // a pointing hand: index finger up on the left, three folded fingers stepping down to the right, thumb tucked in
            using var hand = new SKPath();
            hand.AddRoundRect(new SKRect(38, 14, 72, 126), 17, 17);
            hand.AddRoundRect(new SKRect(70, 72, 100, 130), 15, 15);
            hand.AddRoundRect(new SKRect(98, 82, 126, 136), 14, 14);
            hand.AddRoundRect(new SKRect(124, 94, 150, 144), 13, 13);
            hand.AddRoundRect(new SKRect(30, 106, 150, 192), 36, 36);
            hand.AddRoundRect(new SKRect(12, 112, 48, 168), 18, 18);
            // The hand is built from six overlapping rounded rectangles. Simplify merges them into
            // one outline; stroking the raw path would draw the hidden edges across the palm as
            // well. It can return null, and then a copy of the raw path is used.
            using var outline = hand.Simplify() ?? new SKPath(hand);
            // The shadow is shifted 4 right and 6 down. Save and Restore keep that shift away from
            // the fill and outline drawn next.
            using (var g = Glow(SKColors.Black.WithAlpha(110), 6)) { c.Save(); c.Translate(4, 6); c.DrawPath(outline, g); c.Restore(); }
            using (var f = Linear(0, 20, 0, 190, SKColors.White, Hex("#E6E0F5"))) c.DrawPath(outline, f);
            using (var s = Stroke(Hex("#9C94C0"), 3)) c.DrawPath(outline, s);
            // Skia measures angles clockwise from the right, so 200 to 340 degrees passes through
            // 270, the top. The oval is centred on x 55, the middle of the index finger, which
            // puts the arc over the fingertip.
            using (var tap = Stroke(Cyan.WithAlpha(200), 5)) { c.DrawArc(new SKRect(20, 0, 90, 36), 200, 140, false, tap); }
        });
        j.Sprite("UI/ring", 256, 256, c =>
        {
            // One paint carries both the stroke and the blur, so the halo spreads to both sides of
            // the ring line. The sharp white stroke goes on top with the same centre and radius.
            using (var g = new SKPaint { Color = Cyan, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) }) c.DrawCircle(128, 128, 100, g);
            using (var s = Stroke(SKColors.White, 8)) c.DrawCircle(128, 128, 100, s);
        });
        j.Sprite("UI/ring_outer", 256, 256, c =>
        {
            using var s = Stroke(Cyan, 8);
            // Arcs of 80 degrees start every 120 degrees, at 0, 120 and 240, leaving gaps of 40.
            for (int i = 0; i < 3; i++) c.DrawArc(new SKRect(20, 20, 236, 236), i * 120, 80, false, s);
        });
        j.Sprite("UI/ring_inner", 256, 256, c =>
        {
            using var s = Stroke(Violet, 8);
            // Arcs of 50 degrees start at 20, 110, 200 and 290, leaving gaps of 40. The radius is
            // 72 against 108 for the outer ring, and both are centred on 128, so they can be
            // stacked without touching.
            for (int i = 0; i < 4; i++) c.DrawArc(new SKRect(56, 56, 200, 200), i * 90 + 20, 50, false, s);
        });
        // The first and last colour stops have zero alpha, so the line fades out at both ends and
        // is strongest halfway down.
        j.Sprite("UI/lane_line", 4, 256, c => { using var f = Linear(0, 0, 0, 256, Hex("#FFFFFF", 0), Hex("#FFFFFF", 70), Hex("#FFFFFF", 0)); c.DrawRect(0, 0, 4, 256, f); });
        j.Sprite("UI/avatar_frame", 240, 240, c =>
        {
            using (var g = Glow(Cyan.WithAlpha(150), 8)) c.DrawCircle(120, 120, 108, g);
            // A sweep gradient starts and ends at the same angle. Cyan is both the first and the
            // last colour, so no hard seam appears there.
            using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Shader = SKShader.CreateSweepGradient(new SKPoint(120, 120), [Cyan, Violet, Pink, Cyan]) })
                c.DrawCircle(120, 120, 108, ring);
        });
        // The frame's stroke of 10 on radius 108 covers 103 to 113, so this disc of 104 reaches 1
        // px under it. With a smaller disc, a gap could show between picture and frame.
        j.Sprite("UI/avatar_mask", 240, 240, c => { using var f = Fill(SKColors.White); c.DrawCircle(120, 120, 104, f); });
        j.Sprite("UI/arrow_hint", 120, 80, c =>
        {
            using var p = new SKPath(); p.MoveTo(10, 40); p.LineTo(70, 10); p.LineTo(70, 28); p.LineTo(110, 28); p.LineTo(110, 52); p.LineTo(70, 52); p.LineTo(70, 70); p.Close();
            using (var g = Glow(Gold.WithAlpha(160), 6)) c.DrawPath(p, g);
            using (var f = Linear(0, 10, 0, 70, Hex("#FFF3B0"), GoldDeep)) c.DrawPath(p, f);
        });
        j.Sprite("UI/start_tile", 270, 540, c =>
        {
            var r = new SKRect(14, 14, 256, 526);
            Tile(c, r, 28, Hex("#5DE8FF"), Hex("#5B4CFF"), Cyan, Hex("#D8FBFF"));
            using var play = new SKPath(); play.MoveTo(108, 230); play.LineTo(178, 270); play.LineTo(108, 310); play.Close();
            using var f = Fill(SKColors.White);
            c.DrawPath(play, f);
        });
        j.Sprite("UI/logo", 900, 260, c =>
        {
            WordArt(c, "Keyfall", 450, 190, 190, SKColors.White, Hex("#9FF7FF"), Cyan, Hex("#1B1050"));
            using var keys = Fill(SKColors.White.WithAlpha(220));
            // Seven keys, 50 wide at steps of 58, run from 250 to 648. Their middle is 449, almost
            // the centre of the 900 px canvas.
            for (int i = 0; i < 7; i++) RoundRect(c, new SKRect(250 + i * 58, 214, 300 + i * 58, 250), 6, keys);
        });
    }

    /// <summary>
    /// Gives the coloured buttons one shape, so they differ only in address and gradient. The left
    /// and right corners end at 8 + 46 = 54, inside the 56 px border, which leaves 88 px of the
    /// width to stretch.
    /// </summary>
    private static void Button(Jobs j, string address, SKColor top, SKColor bottom)
    {
        j.Sprite(address, 200, 120, c =>
        {
            var r = new SKRect(8, 6, 192, 108);
            // Uses the bottom colour for the shadow, 6 px lower than the body and 2 px narrower on
            // each side, so it shows mainly below the button.
            using (var sh = Glow(bottom.WithAlpha(150), 6)) RoundRect(c, new SKRect(10, 12, 190, 114), 46, sh);
            using (var f = Linear(0, r.Top, 0, r.Bottom, top, bottom)) RoundRect(c, r, 46, f);
            // The highlight covers only the upper half and fades to zero alpha at MidY, 57 here,
            // where its rectangle ends. That hides its lower edge.
            using (var hi = Linear(0, r.Top, 0, r.MidY, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0))) RoundRect(c, new SKRect(r.Left + 10, r.Top + 4, r.Right - 10, r.MidY), 30, hi);
            using (var s = Stroke(SKColors.White.WithAlpha(110), 2)) RoundRect(c, r, 46, s);
        }, [56, 56, 56, 56]);
    }

    /// <summary>
    /// Every offset and size is a fraction of r, so the coin keeps its look at any radius. The
    /// layers go from back to front: glow, rim, face, note, shine.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        using (var g = Glow(Gold.WithAlpha(140), r * 0.12f)) c.DrawCircle(cx, cy, r, g);
        using (var edge = Linear(0, cy - r, 0, cy + r, Hex("#FFE680"), GoldDeep)) c.DrawCircle(cx, cy, r, edge);
        // The face has 80 % of the radius, which leaves the darker disc visible as a rim: 11.2 px
        // wide for a radius of 56.
        using (var face = Linear(0, cy - r, 0, cy + r, Hex("#FFF6C4"), Gold)) c.DrawCircle(cx, cy, r * 0.8f, face);
        using (var note = Fill(Hex("#B8620C")))
        {
            // an eighth note stamped on the coin
            c.DrawOval(cx - r * 0.16f, cy + r * 0.28f, r * 0.2f, r * 0.15f, note);
            // The stem overlaps the note head, whose right side reaches 0.04 r (-0.16 + 0.2) while
            // the stem covers 0 to 0.09 r. It ends at 0.30 r, just below the middle of the head,
            // so no gap opens.
            c.DrawRect(cx - r * 0.0f, cy - r * 0.42f, r * 0.09f, r * 0.72f, note);
            using var flag = new SKPath();
            flag.MoveTo(cx + r * 0.05f, cy - r * 0.42f);
            // The first curve swings out from the top of the stem, the second comes back below it
            // to -0.24 r, and Close joins the two along the stem.
            flag.CubicTo(cx + r * 0.35f, cy - r * 0.3f, cx + r * 0.4f, cy - r * 0.1f, cx + r * 0.3f, cy + r * 0.02f);
            flag.CubicTo(cx + r * 0.3f, cy - r * 0.15f, cx + r * 0.2f, cy - r * 0.22f, cx + r * 0.05f, cy - r * 0.24f);
            flag.Close();
            c.DrawPath(flag, note);
        }
        using (var shine = Fill(SKColors.White.WithAlpha(150))) c.DrawOval(cx - r * 0.38f, cy - r * 0.45f, r * 0.16f, r * 0.08f, shine);
    }

    private static void HeartIcon(SKCanvas c, bool full)
    {
        // Both states use this same path, so a full heart and an empty one cover the same place.
        using var path = Heart(64, 70, 92);
        if (full)
        {
            using (var g = Glow(Hex("#FF3B6B", 170), 8)) c.DrawPath(path, g);
            using (var f = Linear(0, 20, 0, 110, Hex("#FF8FA8"), Hex("#FF2D55"), Hex("#C8103A"))) c.DrawPath(path, f);
            using (var hi = Fill(SKColors.White.WithAlpha(150))) c.DrawOval(44, 44, 12, 8, hi);
        }
        else
        {
            using (var f = Fill(Hex("#FFFFFF", 40))) c.DrawPath(path, f);
            using (var s = Stroke(Hex("#FFFFFF", 120), 5)) c.DrawPath(path, s);
        }
    }

    public static void StarIcon(SKCanvas c, float size, bool lit)
    {
        // Sizes follow the canvas: for 128 the centre is (64, 67.84) and the radius 56.32. The
        // extra 3 % moves the star slightly down from the middle.
        float cx = size / 2, cy = size / 2 + size * 0.03f, r = size * 0.44f;
        if (lit)
        {
            using (var g = Glow(Gold.WithAlpha(170), size * 0.06f)) SoftStar(c, cx, cy, r, g, size * 0.04f);
            using (var f = Linear(0, cy - r, 0, cy + r, Hex("#FFF3B0"), Gold, GoldDeep)) SoftStar(c, cx, cy, r, f, size * 0.04f);
            using (var hi = Fill(SKColors.White.WithAlpha(140))) c.DrawOval(cx - r * 0.22f, cy - r * 0.3f, r * 0.14f, r * 0.08f, hi);
        }
        else
        {
            using (var f = Fill(Hex("#FFFFFF", 46))) SoftStar(c, cx, cy, r, f, size * 0.04f);
            // The outline is drawn on a star smaller by 4 % of the size, so half of its stroke
            // width still fits inside the filled shape: for 128 the radius drops from 56.32 to
            // 51.2 and the stroke is 4.48 wide.
            using var path = Star(cx, cy, r - size * 0.04f, (r - size * 0.04f) * 0.48f);
            using (var s = Stroke(Hex("#FFFFFF", 110), size * 0.035f)) c.DrawPath(path, s);
        }
    }

    /// <summary>
    /// The tier, 0 to 2, raises everything in steps: 6, 8, 10 stars and a ring radius of 110, 120,
    /// 130. In tier 2 a star reaches about 156 + 20 = 176 from the centre, just inside the 180
    /// available. Another tier would need a larger canvas or smaller steps.
    /// </summary>
    private static void ComboBurst(SKCanvas c, SKColor col, int tier)
    {
        using (var h = Radial(180, 180, 180, col.WithAlpha(160), col.WithAlpha(0))) c.DrawCircle(180, 180, 180, h);
        using (var ring = Stroke(Mix(col, SKColors.White, 0.5f), 6 + tier * 2)) c.DrawCircle(180, 180, 110 + tier * 10, ring);
        using var st = Fill(SKColors.White);
        for (int i = 0; i < 6 + tier * 2; i++)
        {
            // Spreads the stars evenly round a full turn, the first one to the right. Tier 0 has 6
            // stars, so they stand 60 degrees apart. The divisor must stay equal to the loop
            // count.
            double a = i * 2 * Math.PI / (6 + tier * 2);
            SoftStar(c, 180 + (float)Math.Cos(a) * (140 + tier * 8), 180 + (float)Math.Sin(a) * (140 + tier * 8), 14 + tier * 3, st, 2);
        }
    }

    private static void Results(Jobs j)
    {
        j.Sprite("结算/得分紫框", 640, 140, c =>
        {
            // The ends curve until x 66 (6 + 60), inside the 70 px side borders, so only the
            // straight middle stretches.
            var r = new SKRect(6, 6, 634, 134);
            using (var g = Glow(Violet.WithAlpha(170), 10)) RoundRect(c, r, 60, g);
            using (var f = Linear(0, r.Top, 0, r.Bottom, Hex("#6A4CE0", 230), Hex("#3A1E8C", 230))) RoundRect(c, r, 60, f);
            using (var s = Stroke(Hex("#C9B8FF"), 3)) RoundRect(c, Inset(r, 2), 58, s);
        }, [70, 0, 70, 0]);
        j.Sprite("结算/newrecord", 640, 140, c =>
        {
            var r = new SKRect(6, 6, 634, 134);
            using (var g = Glow(Gold.WithAlpha(190), 12)) RoundRect(c, r, 60, g);
            using (var f = Linear(0, r.Top, 0, r.Bottom, Hex("#FFE27A"), GoldDeep)) RoundRect(c, r, 60, f);
            using (var s = Stroke(Hex("#FFF6C8"), 3)) RoundRect(c, Inset(r, 2), 58, s);
            using var st = Fill(SKColors.White);
            SoftStar(c, 60, 40, 16, st, 2);
            SoftStar(c, 590, 104, 12, st, 2);
        }, [70, 0, 70, 0]);
        j.Sprite("结算/easy_and_hard", 240, 80, c =>
        {
            var r = new SKRect(4, 4, 236, 76);
            using (var f = Fill(Hex("#FFFFFF", 36))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Hex("#FFFFFF", 150), 3)) RoundRect(c, r, 36, s);
        }, [38, 0, 38, 0]);
        j.Sprite("结算/crazy_and_exp", 240, 80, c =>
        {
            var r = new SKRect(4, 4, 236, 76);
            using (var g = Glow(Hex("#FF3000", 140), 6)) RoundRect(c, r, 36, g);
            using (var f = Linear(0, r.Top, 0, r.Bottom, Hex("#3A0A12", 230), Hex("#1A0508", 230))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Hex("#FF8A4A"), 3)) RoundRect(c, r, 36, s);
        }, [38, 0, 38, 0]);
        j.Sprite("结算/disc", 480, 480, c =>
        {
            using (var g = Glow(SKColors.Black.WithAlpha(160), 14)) c.DrawCircle(240, 246, 220, g);
            using (var f = Radial(240, 240, 230, Hex("#2A2A3A"), Hex("#0A0A12"))) c.DrawCircle(240, 240, 230, f);
            // Draws 13 grooves, from radius 110 to 218 in steps of 9. The next would be 227, past
            // the limit. The disc inside 110 stays smooth.
            using (var gr = Stroke(Hex("#FFFFFF", 18), 2)) for (int r = 110; r < 226; r += 9) c.DrawCircle(240, 240, r, gr);
            // Runs diagonally with clear ends and a brighter middle stop, which gives one soft
            // band of light across the disc and its grooves.
            using (var sheen = Linear(40, 40, 440, 440, Hex("#FFFFFF", 0), Hex("#FFFFFF", 40), Hex("#FFFFFF", 0))) c.DrawCircle(240, 240, 228, sheen);
            // The hole is painted in a dark colour, not cut out, so the background does not show
            // through it.
            using (var hole = Fill(Hex("#0E0B24"))) c.DrawCircle(240, 240, 18, hole);
        });
        j.Sprite("结算/glow", 512, 512, c =>
        {
            using var r = Radial(256, 256, 256, Cyan.WithAlpha(120), Violet.WithAlpha(60), Violet.WithAlpha(0));
            c.DrawCircle(256, 256, 256, r);
        });
        j.Sprite("结算/award_step", 96, 96, c =>
        {
            using (var g = Glow(Hex("#5CFF8A", 170), 8)) c.DrawCircle(48, 48, 34, g);
            using (var f = Linear(0, 14, 0, 82, Hex("#B4FFC8"), Hex("#18B45A"))) c.DrawCircle(48, 48, 32, f);
            // The path is left open on purpose: Close would add a third side and turn the tick
            // into a triangle.
            using (var t = Stroke(SKColors.White, 7)) { using var p = new SKPath(); p.MoveTo(32, 50); p.LineTo(44, 61); p.LineTo(65, 36); c.DrawPath(p, t); }
        });
    }

    private static void Hall(Jobs j)
    {
        j.Sprite("主界面+搜索/歌曲列表/默认", 980, 220, c =>
        {
            var r = new SKRect(4, 4, 976, 216);
            using (var f = Linear(0, 0, 980, 0, Hex("#1E1A4A", 214), Hex("#15123A", 204))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Line, 2)) RoundRect(c, r, 36, s);
            // Drawn after the border, so the cyan tint, which grows from nothing at the top to the
            // bottom edge, colours the border line as well.
            using (var a = Linear(0, r.Top, 0, r.Bottom, Cyan.WithAlpha(0), Cyan.WithAlpha(40))) RoundRect(c, r, 36, a);
        }, [48, 48, 48, 48]);
        j.Sprite("主界面+搜索/歌曲列表/古典音乐特殊", 980, 220, c =>
        {
            var r = new SKRect(4, 4, 976, 216);
            using (var f = Linear(0, 0, 980, 0, Hex("#3A2A14", 220), Hex("#1E1636", 210))) RoundRect(c, r, 36, f);
            using (var s = Stroke(Gold.WithAlpha(170), 3)) RoundRect(c, r, 36, s);
            // Five staff lines at y 60, 84, 108, 132 and 156, faint enough to stay behind the
            // row's content.
            using (var staff = Stroke(Gold.WithAlpha(40), 2))
                for (int i = 0; i < 5; i++) c.DrawLine(600, 60 + i * 24, 960, 60 + i * 24, staff);
            using (var clef = Fill(Gold.WithAlpha(70))) Text(c, "♫", 890, 165, 120, clef, false);
        }, [48, 48, 48, 48]);
        // The last part of this address is the tag that Build uses for its alias entry and file
        // name. Rename or add a badge in both places.
        j.Sprite("主界面+搜索/歌曲列表/hot", 120, 56, c => Badge(c, "HOT", Hex("#FF7A3D"), Hex("#E01E5A")));
        j.Sprite("主界面+搜索/歌曲列表/new", 120, 56, c => Badge(c, "NEW", Hex("#5DE8FF"), Hex("#3A6BFF")));
        j.Sprite("主界面+搜索/歌曲列表/banner", 980, 300, c =>
        {
            var r = new SKRect(4, 4, 976, 296);
            using (var f = Linear(0, 0, 980, 300, Hex("#5B2BE0"), Hex("#B43CFF"), Hex("#FF5CD6"))) RoundRect(c, r, 36, f);
            // The light is a circle around (820, 80), but it is painted through the banner's
            // rounded rectangle, so it cannot spill over the edge.
            using (var g = Radial(820, 80, 300, Hex("#FFFFFF", 90), Hex("#FFFFFF", 0))) RoundRect(c, r, 36, g);
            for (int i = 0; i < 7; i++)
            {
                // White keys are 22 wide at steps of 26, so 4 px gaps separate them; the seventh
                // ends at 268.
                float x = 90 + i * 26;
                using var key = Fill(SKColors.White.WithAlpha(230));
                RoundRect(c, new SKRect(x, 80, x + 22, 230), 6, key);
            }
            // Each black key is centred on the gap to the right of white key i: for i = 0 it
            // covers 106 to 122 around the gap from 112 to 116. Index 2 is left out, as a piano
            // has no black key between its third and fourth white key.
            using (var black = Fill(Hex("#1A1040")))
                foreach (var i in new[] { 0, 1, 3, 4, 5 }) RoundRect(c, new SKRect(106 + i * 26, 80, 122 + i * 26, 170), 4, black);
            using (var t = Fill(SKColors.White)) Text(c, "VIP", 610, 180, 120, t);
            using (var cr = Fill(Gold)) SoftStar(c, 820, 110, 34, cr, 3);
        }, [48, 48, 48, 48]);
        j.Sprite("歌曲列表/DefaultCover", 256, 256, c => Covers.Default(c, 256));
        j.Sprite("主界面+搜索/歌曲列表/playing", 96, 96, c =>
        {
            using var f = Linear(0, 16, 0, 80, Cyan, Violet);
            // The bars share the base line at 80 and grow upwards, with tops at 40, 16, 50 and 26.
            // The tallest reaches 16, where the gradient starts.
            float[] hs = [40, 64, 30, 54];
            for (int i = 0; i < 4; i++) RoundRect(c, new SKRect(14 + i * 18, 80 - hs[i], 26 + i * 18, 80), 5, f);
        });
    }

    /// <summary>
    /// Coordinates and text size are fixed for a 120 by 56 canvas and a text of about three
    /// letters. The text is not shrunk to fit, so a longer tag needs a wider sprite and new numbers
    /// here.
    /// </summary>
    private static void Badge(SKCanvas c, string text, SKColor a, SKColor b)
    {
        var r = new SKRect(4, 4, 116, 52);
        using (var g = Glow(b.WithAlpha(150), 5)) RoundRect(c, r, 24, g);
        using (var f = Linear(0, 0, 120, 0, a, b)) RoundRect(c, r, 24, f);
        using (var t = Fill(SKColors.White)) Text(c, text, 60, 41, 32, t);
    }
}
