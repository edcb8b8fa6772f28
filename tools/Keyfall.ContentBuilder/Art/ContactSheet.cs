/*
 * Reads finished sprite files back from disk and paints them onto one PNG for checking by eye.
 * Render picks between two layouts: with a prefix it draws a plain grid of matching sprites
 * grouped by folder, and without one it passes the entries to Overview, which composes mock play
 * fields and rows of chosen sprites. The picture files must already exist in the assets folder, so
 * this has to run after they are written. Both layouts move a y cursor down a canvas whose size is
 * worked out beforehand.
 */
using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>One picture of every sprite in the manifest, grouped by folder, to look at the art at a glance.</summary>
public static class ContactSheet
{
    /// <summary>
    /// A null prefix selects the composed overview, "all" becomes an empty prefix that matches
    /// every sprite, and other text is compared with the start of the address, case included: "UI/"
    /// gives only the interface kit.
    /// </summary>
    public static void Render(string assets, IEnumerable<ManifestEntry> entries, string file, string? prefix = null)
    {
        if (prefix == null) { Overview(assets, entries.ToList(), file); return; }
        if (prefix == "all") prefix = "";
        var sprites = entries.Where(e => e.Kind == "sprite").Select(e => (e.Address, e.File))
            .Where(e => prefix == null || e.Address.StartsWith(prefix, StringComparison.Ordinal))
            .ToList();
        const int cell = 150, cols = 14, label = 22;
        // The folder is the part before the last slash: "UI/coin" goes under "UI", and an address
        // without a slash under "(top)". GroupBy keeps the order in which folders first appear.
        var groups = sprites.GroupBy(s => s.Address.Contains('/') ? s.Address[..s.Address.LastIndexOf('/')] : "(top)").ToList();
        // Each group takes one heading row plus its sprite count divided by 14, rounded up. 15
        // sprites give 1 + 28 / 14 = 3 rows.
        int rows = groups.Sum(g => 1 + (g.Count() + cols - 1) / cols);
        int width = cols * cell, height = rows * (cell + label) + 20;
        var png = Png(width, height, c =>
        {
            using (var bg = Fill(Hex("#3A3A46"))) c.DrawRect(0, 0, width, height, bg);
            using var checker = Fill(Hex("#4A4A58"));
            float y = 10;
            using var title = Fill(Hex("#FFFFFF"));
            using var small = Fill(Hex("#D0D0E0"));
            foreach (var g in groups)
            {
                Text(c, g.Key, 10, y + 30, 26, title, true, SKTextAlign.Left);
                // A heading moves down only 62 px, though the height above counts a full 172 for
                // it. The sheet therefore ends with some spare space rather than a cut row.
                y += cell + label - 110;
                int i = 0;
                foreach (var s in g)
                {
                    float x = (i % cols) * cell;
                    // Moves down only when another sprite follows a full row, so a group of
                    // exactly 14 gets no empty second row. The step after the loop closes the last
                    // row.
                    if (i > 0 && i % cols == 0) y += cell + label;
                    using var bmp = SKBitmap.Decode(Path.Combine(assets, s.File));
                    // Paints every second 10 px square over a 140 px area, which makes transparent
                    // parts of a sprite visible.
                    for (int cy = 0; cy < cell - 10; cy += 10) for (int cx = 0; cx < cell - 10; cx += 10) if (((cx + cy) / 10) % 2 == 0) c.DrawRect(x + 5 + cx, y + cy, 10, 10, checker);
                    // The smaller ratio keeps the shape and fits both sides into 140 px. Small
                    // sprites are enlarged: 64 by 32 gets a factor of about 2.19 and becomes 140
                    // by 70.
                    float k = Math.Min((cell - 10f) / bmp.Width, (cell - 10f) / bmp.Height);
                    var dst = new SKRect(x + 5, y, x + 5 + bmp.Width * k, y + bmp.Height * k);
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                    // Without a slash LastIndexOf returns -1, so the range starts at 0 and the
                    // whole address is shown.
                    var name = s.Address[(s.Address.LastIndexOf('/') + 1)..];
                    Text(c, name, x + cell / 2f, y + cell + 8, 16, small, false);
                    i++;
                }
                y += cell + label;
            }
        });
        File.WriteAllBytes(file, png);
        Console.WriteLine($"contact sheet: {sprites.Count} sprites -> {file}");
    }

    /// <summary>
    /// The look at a glance: each skin variant as a small play field (background, tiles, a hold, the judgement
    /// line and a pop-up), then the covers, badges, stars, coins, flags and the interface kit.
    /// </summary>
    private static void Overview(string assets, List<ManifestEntry> entries, string file)
    {
        // Throws if two entries share an address, so addresses must be unique over the whole
        // manifest, not just among sprites.
        var byAddress = entries.ToDictionary(e => e.Address);
        // Holds each decoded image so that repeated use does not decode it again. The images
        // belong to this method and are disposed once the sheet is encoded.
        var cache = new Dictionary<string, SKImage>();
        // Returns null for an address the manifest lacks. Callers either go through Put, which
        // skips it, or make sure the entry exists.
        SKImage? Img(string a)
        {
            if (cache.TryGetValue(a, out var i)) return i;
            if (!byAddress.TryGetValue(a, out var e)) return null;
            using var bmp = SKBitmap.Decode(Path.Combine(assets, e.File));
            return cache[a] = SKImage.FromBitmap(bmp);
        }
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // Stretches the image to the rectangle, so callers that want to keep the proportions must
        // work out the size themselves.
        void Put(SKCanvas c, string a, SKRect dst) { var i = Img(a); if (i != null) c.DrawImage(i, dst, sampling); }

        // A play field of 1080 by 2359 at a quarter of its size becomes 270 by 589.75.
        const float k = 0.25f, fw = 1080 * k, fh = 2359 * k, gap = 16;
        // Six columns give 6 * 286 + 16 = 1732 px. The height holds two rows of previews and 1400
        // px for the lists below, so there is room for 12 variants; more skins need a larger row
        // count here and in the start of y below.
        int width = (int)(6 * (fw + gap) + gap), height = (int)(2 * (fh + gap + 40) + 1400);
        var png = Png(width, height, c =>
        {
            using (var bg = Fill(Hex("#23232C"))) c.DrawRect(0, 0, width, height, bg);
            using var label = Fill(SKColors.White);
            int n = 0;
            foreach (var skin in Skins.All)
                for (int v = 1; v <= 3; v++, n++)
                {
                    // n counts on across skins, so it alone gives the place: n = 7 is the second
                    // column of the second row.
                    float x0 = gap + (n % 6) * (fw + gap), y0 = 40 + (n / 6) * (fh + gap + 40);
                    Text(c, $"{skin.Name} {v}", x0 + fw / 2, y0 - 10, 24, label);
                    c.Save();
                    // Some pieces reach past the field, such as the square effects, so the clip
                    // stops them from covering a neighbour. Restore below must end it before the
                    // next field.
                    c.ClipRect(new SKRect(x0, y0, x0 + fw, y0 + fh));
                    var vf = $"皮肤/{skin.Name}/{v}/";
                    Put(c, $"皮肤/{skin.Name}/bg{v}", new SKRect(x0, y0, x0 + fw, y0 + fh));
                    Put(c, vf + "特效", new SKRect(x0, y0 + fh * 0.2f, x0 + fw, y0 + fh * 0.2f + fw));
                    using (var lane = Stroke(SKColors.White.WithAlpha(40), 1))
                        for (int l = 1; l < 4; l++) c.DrawLine(x0 + l * fw / 4, y0, x0 + l * fw / 4, y0 + fh, lane);
                    // The field has four lanes, a tile is twice as high as wide, and the judgement
                    // line lies 71 % of the way down.
                    float tw = fw / 4, th = fw / 2, judgeY = y0 + fh * (1 - 0.29f);
                    // A variant may have one plain tile or numbered ones. The plain name wins,
                    // then number 1; the second tile falls back to the first if there is no number
                    // 2.
                    string tap = byAddress.ContainsKey(vf + "短方块") ? vf + "短方块" : vf + "短方块1";
                    string tap2 = byAddress.ContainsKey(vf + "短方块2") ? vf + "短方块2" : tap;
                    Put(c, tap, new SKRect(x0, judgeY - th * 0.6f, x0 + tw, judgeY + th * 0.4f));
                    Put(c, tap2, new SKRect(x0 + 2 * tw, y0 + fh * 0.18f, x0 + 3 * tw, y0 + fh * 0.18f + th));
                    Put(c, tap, new SKRect(x0 + 3 * tw, y0 + fh * 0.02f, x0 + 4 * tw, y0 + fh * 0.02f + th));
                    // a hold in lane 2: block, centre line, dots, pressed fill at the bottom, point on top of the fill
                    var hold = new SKRect(x0 + tw, y0 + fh * 0.12f, x0 + 2 * tw, judgeY + 10);
                    Put(c, vf + "长方块/块", hold);
                    Put(c, vf + "长方块/线", new SKRect(hold.MidX - 3, hold.Top + 20, hold.MidX + 3, hold.Bottom - 20));
                    Put(c, vf + "长方块/长块点点", new SKRect(hold.MidX - 8, hold.Top + 30, hold.MidX + 8, hold.Top + 110));
                    // The pressed part is the lowest 35 % of the hold. The point drawn next is
                    // centred on its top edge, so it moves along if this share changes.
                    var fill = new SKRect(hold.Left, hold.Bottom - hold.Height * 0.35f, hold.Right, hold.Bottom);
                    Put(c, vf + "长方块/点击效果", fill);
                    Put(c, vf + "长方块/点", new SKRect(hold.MidX - 12, fill.Top - 12, hold.MidX + 12, fill.Top + 12));
                    Put(c, vf + "长方块/点击效果图案", new SKRect(hold.MidX - 40, judgeY - 40, hold.MidX + 40, judgeY + 40));
                    Put(c, vf + "判定块", new SKRect(x0, judgeY - 7, x0 + fw, judgeY + 7));
                    Put(c, vf + "判定边框对称", new SKRect(x0, judgeY + 16, x0 + fw, judgeY + 22));
                    // A variant without its own pop-up borrows the one from the first variant of
                    // the default skin.
                    string pop = byAddress.ContainsKey(vf + "perfect弹窗") ? vf + "perfect弹窗" : "皮肤/默认皮肤/1/perfect弹窗";
                    Put(c, $"皮肤/{skin.Name}/perfect特效", new SKRect(x0 + fw / 2 - 70, y0 + fh * 0.36f - 70, x0 + fw / 2 + 70, y0 + fh * 0.36f + 70));
                    Put(c, pop, new SKRect(x0 + fw / 2 - 70, y0 + fh * 0.36f - 25, x0 + fw / 2 + 70, y0 + fh * 0.36f + 25));
                    c.Restore();
                }
            // Starts below the two preview rows, using the same row height as the canvas size
            // above.
            float y = 2 * (fh + gap + 40) + 30;
            Text(c, "covers, badges, stars, coins", gap, y, 26, label, true, SKTextAlign.Left);
            y += 16;
            float x = gap;
            foreach (var a in new[] { "covers/1", "covers/2", "covers/3", "covers/4", "歌曲列表/DefaultCover" }) { Put(c, a, new SKRect(x, y, x + 200, y + 200)); x += 216; }
            foreach (var a in new[] { "排行榜/前三/no1", "排行榜/前三/no2", "排行榜/前三/no3" }) { Put(c, a, new SKRect(x, y + 20, x + 140, y + 177)); x += 150; }
            x = gap; y += 220;
            foreach (var a in new[] { "顶部星星-有色", "顶部星星-无色", "星星有色", "星星无色", "UI/star", "UI/coin", "UI/heart", "UI/heart_empty", "UI/vip_badge", "UI/crown",
                         "皮肤/连击/连击1", "皮肤/连击/连击2", "皮肤/连击/连击3" })
            {
                var e = byAddress.GetValueOrDefault(a);
                // Skipping absent entries here is what allows the non-null mark on Img in the next
                // line.
                if (e == null) continue;
                var im = Img(a)!;
                float s = 110f / Math.Max(im.Width, im.Height);
                Put(c, a, new SKRect(x, y, x + im.Width * s, y + im.Height * s));
                x += im.Width * s + 20;
            }
            y += 130; x = gap;
            foreach (var a in new[] { "结算/得分紫框", "结算/newrecord", "结算/easy_and_hard", "结算/crazy_and_exp", "主界面+搜索/歌曲列表/hot", "主界面+搜索/歌曲列表/new" })
            {
                // The width follows from the image itself, so each address in this list must be in
                // the manifest. The same holds for the wide rows that follow.
                var im = Img(a)!;
                float s = 70f / im.Height;
                Put(c, a, new SKRect(x, y, x + im.Width * s, y + 70));
                x += im.Width * s + 20;
            }
            y += 90; x = gap;
            foreach (var a in new[] { "主界面+搜索/歌曲列表/默认", "主界面+搜索/歌曲列表/古典音乐特殊", "主界面+搜索/歌曲列表/banner" })
            {
                var im = Img(a)!;
                float s = 150f / im.Height;
                // Caps the width at 500, and the height below shrinks by the same share. A 980 by
                // 220 row would be 668 wide at height 150, so it is drawn 500 by about 112.
                float w = Math.Min(im.Width * s, 500);
                Put(c, a, new SKRect(x, y, x + w, y + 150 * w / (im.Width * s)));
                x += w + 20;
            }
            y += 170; x = gap;
            var flags = entries.Where(e => e.Address.StartsWith("排行榜/国旗/", StringComparison.Ordinal)).Select(e => e.Address).ToList();
            int col = 0;
            foreach (var a in flags)
            {
                Put(c, a, new SKRect(x, y, x + 90, y + 60));
                x += 100;
                // Sixteen flags at steps of 100 fill 1600 of the 1732 px, then the next line
                // starts.
                if (++col % 16 == 0) { x = gap; y += 70; }
            }
            y += 80; x = gap;
            foreach (var e in entries.Where(e => e.Address.StartsWith("UI/", StringComparison.Ordinal) && !e.Address.StartsWith("UI/icon_", StringComparison.Ordinal)))
            {
                var im = Img(e.Address)!;
                // Shrinks tall sprites to 90 px but never enlarges small ones, so their true size
                // can be compared.
                float s = Math.Min(1, 90f / im.Height);
                // Tests the right edge before drawing, so a sprite that would cross the margin
                // starts the next line instead.
                if (x + im.Width * s > width - gap) { x = gap; y += 100; }
                Put(c, e.Address, new SKRect(x, y, x + im.Width * s, y + im.Height * s));
                x += im.Width * s + 16;
            }
            y += 100; x = gap;
            using (var dark = Fill(Hex("#141033"))) c.DrawRect(0, y - 8, width, 90, dark);
            foreach (var e in entries.Where(e => e.Address.StartsWith("UI/icon_", StringComparison.Ordinal)))
            {
                Put(c, e.Address, new SKRect(x, y, x + 72, y + 72));
                x += 82;
            }
        });
        // Disposed only now, because the callback inside Png still draws from these images.
        foreach (var i in cache.Values) i.Dispose();
        File.WriteAllBytes(file, png);
        Console.WriteLine($"contact sheet: skin previews and kit -> {file}");
    }
}
