using System.Globalization;
using System.Text.Json;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// The window's size and position between launches, in a small JSON file of the data folder ("window.json"),
/// written atomically. A file that does not read, or a placement off every screen, is ignored.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320;

    public static WindowPlacement? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            return p.Width >= MinWidth && p.Height >= MinHeight && p.Width <= 16384 && p.Height <= 16384 ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warn($"window: {path} does not read ({e.Message.Split('\n')[0]}); the default size is used");
            return null;
        }
    }

    public void Write(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height}}}"));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window: the placement could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Kept within the monitor: at least a corner of the title bar on screen, no larger than the screen.</summary>
    public WindowPlacement Within(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        int w = Math.Min(Width, monitorWidth), h = Math.Min(Height, monitorHeight);
        int x = Math.Clamp(X, 0, Math.Max(0, monitorWidth - 100)), y = Math.Clamp(Y, 0, Math.Max(0, monitorHeight - 100));
        return new WindowPlacement(x, y, w, h);
    }
}

/// <summary>The window's icon: a rounded violet square with four falling tiles, drawn here (no file to ship).</summary>
public static class WindowIcon
{
    public static byte[] Rgba(int size)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // rounded-square mask
                float dx = Math.Max(0, Math.Max(r - x, x - (size - 1 - r))), dy = Math.Max(0, Math.Max(r - y, y - (size - 1 - r)));
                float inside = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                float t = y / (float)(size - 1);
                float cr = 0.43f + 0.0f * t, cg = 0.36f - 0.3f * t, cb = 1f - 0.6f * t;
                // four lanes, one tile each at a different height
                int lane = x * 4 / size;
                float lx = (x % (size / 4f)) / (size / 4f);
                float top = size * (0.18f + 0.17f * ((lane * 3) % 4)), tileH = size * 0.3f;
                bool tile = lx > 0.18f && lx < 0.82f && y >= top && y < top + tileH;
                if (tile) (cr, cg, cb) = (0.43f, 0.95f, 1f);
                int i = (y * size + x) * 4;
                px[i] = (byte)(cr * 255); px[i + 1] = (byte)(cg * 255); px[i + 2] = (byte)(cb * 255);
                px[i + 3] = (byte)(inside * 255);
            }
        return px;
    }
}
