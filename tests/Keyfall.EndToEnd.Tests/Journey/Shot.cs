using System.Numerics;
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>A screenshot of the 1080 x 2359 canvas, with the few measurements the journey asserts on.</summary>
public sealed class Shot
{
    public string Name { get; }
    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }

    private Shot(string name, byte[] rgba, int w, int h) { Name = name; Rgba = rgba; Width = w; Height = h; }

    public static Shot Load(string dir, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {name}.png in {dir}: the step before it did not run");
        var (rgba, w, h) = PngFile.Read(path);
        Assert.Equal((1080, 2359), (w, h));
        return new Shot(name, rgba, w, h);
    }

    public Look Look => Look.At(Rgba, Width, Height);

    public Vector3 Pixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Mean colour (0..255) of a rectangle given by its centre and size on the canvas, y down.</summary>
    public Vector3 Mean(int cx, int cy, int w, int h)
    {
        Vector3 sum = Vector3.Zero; int n = 0;
        for (int y = Math.Max(0, cy - h / 2); y < Math.Min(Height, cy + h / 2); y++)
            for (int x = Math.Max(0, cx - w / 2); x < Math.Min(Width, cx + w / 2); x++)
            {
                int i = (y * Width + x) * 4;
                sum += new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
                n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>Share of pixels in a rectangle brighter than <paramref name="level"/> on every channel (text, white marks).</summary>
    public double BrightShare(int cx, int cy, int w, int h, int level = 200)
    {
        int bright = 0, n = 0;
        for (int y = Math.Max(0, cy - h / 2); y < Math.Min(Height, cy + h / 2); y++)
            for (int x = Math.Max(0, cx - w / 2); x < Math.Min(Width, cx + w / 2); x++)
            {
                int i = (y * Width + x) * 4;
                if (Rgba[i] > level && Rgba[i + 1] > level && Rgba[i + 2] > level) bright++;
                n++;
            }
        return n == 0 ? 0 : (double)bright / n;
    }

    /// <summary>Share of pixels in a rectangle that differ (by more than a small tolerance) between two shots.</summary>
    public double DifferentShare(Shot other, int cx, int cy, int w, int h)
    {
        int diff = 0, n = 0;
        for (int y = Math.Max(0, cy - h / 2); y < Math.Min(Height, cy + h / 2); y++)
            for (int x = Math.Max(0, cx - w / 2); x < Math.Min(Width, cx + w / 2); x++)
            {
                int i = (y * Width + x) * 4;
                int d = Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
                if (d > 24) diff++;
                n++;
            }
        return n == 0 ? 0 : (double)diff / n;
    }

    public double DifferentShare(Shot other) => DifferentShare(other, Width / 2, Height / 2, Width, Height);

    /// <summary>The shot is a drawn frame, not a blank or single-colour one.</summary>
    public void AssertDrawn(int minColours = 200)
    {
        var look = Look;
        Assert.True(look.DistinctColours >= minColours, $"{Name} looks blank: {look}");
    }

    public override string ToString() => Name;
}
