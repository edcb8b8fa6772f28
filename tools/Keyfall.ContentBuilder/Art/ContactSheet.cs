using SkiaSharp;
using static Keyfall.ContentBuilder.Art.Draw;

namespace Keyfall.ContentBuilder.Art;

/// <summary>One picture of every sprite in the manifest, grouped by folder, to look at the art at a glance.</summary>
public static class ContactSheet
{
    public static void Render(string assets, IEnumerable<ManifestEntry> entries, string file, string? prefix = null)
    {
        var sprites = entries.Where(e => e.Kind == "sprite").Select(e => (e.Address, e.File))
            .Where(e => prefix == null || e.Address.StartsWith(prefix, StringComparison.Ordinal))
            .ToList();
        const int cell = 150, cols = 14, label = 22;
        var groups = sprites.GroupBy(s => s.Address.Contains('/') ? s.Address[..s.Address.LastIndexOf('/')] : "(top)").ToList();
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
                y += cell + label - 110;
                int i = 0;
                foreach (var s in g)
                {
                    float x = (i % cols) * cell;
                    if (i > 0 && i % cols == 0) y += cell + label;
                    using var bmp = SKBitmap.Decode(Path.Combine(assets, s.File));
                    for (int cy = 0; cy < cell - 10; cy += 10) for (int cx = 0; cx < cell - 10; cx += 10) if (((cx + cy) / 10) % 2 == 0) c.DrawRect(x + 5 + cx, y + cy, 10, 10, checker);
                    float k = Math.Min((cell - 10f) / bmp.Width, (cell - 10f) / bmp.Height);
                    var dst = new SKRect(x + 5, y, x + 5 + bmp.Width * k, y + bmp.Height * k);
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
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
}
