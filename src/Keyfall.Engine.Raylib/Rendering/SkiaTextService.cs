using System.Numerics;
using Keyfall.Engine.Raylib.Text;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.Raylib.Rendering;

/// <summary>
/// The engine's text measuring, with the same shaping and fonts as drawing, so wrapped lines fit what is drawn.
/// Widths are cached per (string, style) and forgotten when not asked for a while; the engine lays a label out only
/// when it changes, so most frames ask nothing.
/// </summary>
public sealed class SkiaTextService : ITextService
{
    private readonly LineShaper _layout;
    private readonly Dictionary<TextLayoutKey, (float Width, long LastUsed)> _widths = new();
    private long _frame;

    public int MaxIdleFrames { get; set; } = 600;
    public long MeasureMisses { get; private set; }
    public long MeasureHits { get; private set; }
    public int CachedWidths => _widths.Count;

    public SkiaTextService(LineShaper layout) => _layout = layout;

    public Vector2 Measure(in TextStyle style, string text)
    {
        var key = new TextLayoutKey(text, style);
        if (_widths.TryGetValue(key, out var e))
        {
            MeasureHits++;
            if (e.LastUsed != _frame) _widths[key] = (e.Width, _frame);
            return new Vector2(e.Width, LineHeight(style));
        }
        MeasureMisses++;
        float w = _layout.MeasureLine(text, style.Size, style.Bold);
        _widths[key] = (w, _frame);
        return new Vector2(w, LineHeight(style));
    }

    public float LineHeight(in TextStyle style)
    {
        var (a, d) = _layout.LineMetrics(style.Size, style.Bold);
        return a + d;
    }

    /// <summary>Once per frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // removing while walking is allowed for a dictionary, and a list of keys to remove would grow in play
        foreach (var (k, v) in _widths)
            if (_frame - v.LastUsed > MaxIdleFrames) _widths.Remove(k);
    }
}
