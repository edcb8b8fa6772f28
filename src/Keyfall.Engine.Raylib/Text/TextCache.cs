namespace Keyfall.Engine.Raylib.Text;

/// <summary>Cache key: the string and every style field that changes its pixels.</summary>
public readonly record struct TextKey(string Text, RasterStyle Style)
{
    public bool Equals(TextKey o) => Style.Equals(o.Style) && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text));
    public override int GetHashCode() => HashCode.Combine(Text.GetHashCode(), Style.GetHashCode());
}

/// <summary>Counters for the benchmark report and tests.</summary>
public struct TextCacheStats
{
    public long Hits, Misses, Evictions, LayoutHits, LayoutMisses;
    public int Entries;
    public long Bytes;
}

/// <summary>
/// Rasterised texts keyed by (string, size, weight, style), uploaded once through <typeparamref name="THandle"/>'s
/// factory and released when unused for <see cref="MaxIdleFrames"/> frames or when over the byte budget (least recently used first).
/// Layouts for measuring are cached separately, so measuring never rasterises.
/// </summary>
public sealed class TextCache<THandle> : IDisposable
{
    public sealed class Entry
    {
        public required RasterizedText Raster { get; init; }
        public required THandle Handle { get; init; }
        internal long LastUsed;
        internal int Bytes;
        internal bool Recurring;
        internal bool Resident;
    }

    private sealed class LayoutEntry
    {
        public required ShapedLine Layout;
        public long LastUsed;
    }

    private readonly LineShaper _layout;
    private readonly TextRasterizer _raster = new();
    private readonly Func<RasterizedText, THandle> _upload;
    private readonly Action<THandle> _release;
    private readonly Dictionary<TextKey, Entry> _entries = new();
    private readonly Dictionary<TextKey, LayoutEntry> _layouts = new();
    private readonly List<KeyValuePair<TextKey, Entry>> _lru = new();
    private TextCacheStats _stats;
    private long _frame;

    public int MaxIdleFrames { get; set; } = 180;
    /// <summary>
    /// Idle frames allowed to a text that came back after it was released (digits of a score, a counter's values):
    /// rasterising it again every few seconds would allocate in steady play.
    /// </summary>
    public int RecurringIdleFrames { get; set; } = 60 * 60;
    /// <summary>Idle frames allowed to a text its label marks resident (a score's digits): longer than a song.</summary>
    public int ResidentIdleFrames { get; set; } = 60 * 60 * 5;
    private const int RememberReleased = 512;
    private readonly HashSet<TextKey> _released = new(RememberReleased);
    private readonly Queue<TextKey> _releasedOrder = new(RememberReleased);
    public long ByteBudget { get; set; } = 96L * 1024 * 1024;
    /// <summary>Sweep every N frames: eviction walks the whole cache, so not every frame.</summary>
    public int SweepInterval { get; set; } = 30;

    public TextCache(LineShaper layout, Func<RasterizedText, THandle> upload, Action<THandle> release)
    {
        _layout = layout;
        _upload = upload;
        _release = release;
    }

    public LineShaper LayoutEngine => _layout;

    public TextCacheStats Stats { get { var s = _stats; s.Entries = _entries.Count; return s; } }

    public long Frame => _frame;

    /// <summary>The laid-out text for measuring; shares the layout with a later rasterisation of the same key.</summary>
    public ShapedLine Measure(string text, in RasterStyle style)
    {
        var key = new TextKey(text, style);
        if (_entries.TryGetValue(key, out var e)) { e.LastUsed = _frame; _stats.LayoutHits++; return e.Raster.Layout; }
        if (_layouts.TryGetValue(key, out var l)) { l.LastUsed = _frame; _stats.LayoutHits++; return l.Layout; }
        _stats.LayoutMisses++;
        var layout = _layout.Layout(text, style);
        _layouts[key] = new LayoutEntry { Layout = layout, LastUsed = _frame };
        return layout;
    }

    /// <summary>The rasterised, uploaded text; rasterises on first use.</summary>
    public Entry Get(string text, in RasterStyle style, bool resident = false)
    {
        var key = new TextKey(text, style);
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            e.Resident |= resident;
            _stats.Hits++;
            return e;
        }
        _stats.Misses++;
        ShapedLine layout;
        if (_layouts.Remove(key, out var l)) layout = l.Layout;
        else layout = _layout.Layout(text, style);
        var raster = _raster.Rasterize(layout, style, pooled: true);
        e = new Entry { Raster = raster, Handle = _upload(raster), LastUsed = _frame, Bytes = raster.ByteCount, Recurring = _released.Contains(key), Resident = resident };
        raster.ReleasePixels(); // the texture has them

        _entries[key] = e;
        _stats.Bytes += e.Bytes;
        return e;
    }

    /// <summary>Call once per frame after drawing: advances the frame counter and drops what has not been used lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0 && _stats.Bytes <= ByteBudget) return;
        // removed while walked (a dictionary allows it): a list of keys to remove would grow in play
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsed > IdleLimit(e)) Evict(k);
        foreach (var (k, l) in _layouts)
            if (_frame - l.LastUsed > MaxIdleFrames) _layouts.Remove(k);
        if (_stats.Bytes > ByteBudget)
        {
            _lru.Clear();
            _lru.AddRange(_entries);
            _lru.Sort(static (a, b) => a.Value.LastUsed.CompareTo(b.Value.LastUsed));
            foreach (var (k, e) in _lru)
            {
                if (_stats.Bytes <= ByteBudget * 3 / 4 || e.LastUsed >= _frame - 1) break;
                Evict(k);
            }
            _lru.Clear();
        }
    }

    private long IdleLimit(Entry e) => e.Resident ? ResidentIdleFrames : e.Recurring ? RecurringIdleFrames : MaxIdleFrames;

    private void Evict(TextKey key)
    {
        if (!_entries.Remove(key, out var e)) return;
        _stats.Bytes -= e.Bytes;
        _stats.Evictions++;
        _release(e.Handle);
        if (_released.Add(key))
        {
            // the oldest is forgotten before the queue outgrows the capacity it was made with
            if (_releasedOrder.Count >= RememberReleased) _released.Remove(_releasedOrder.Dequeue());
            _releasedOrder.Enqueue(key);
        }
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) _release(e.Handle);
        _entries.Clear();
        _layouts.Clear();
        _released.Clear();
        _releasedOrder.Clear();
        _stats.Bytes = 0;
    }

    public void Dispose() => Clear();
}
