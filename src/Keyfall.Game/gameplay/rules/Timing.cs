namespace Keyfall.Game.Gameplay;

/// <summary>
/// A touch's timing in milliseconds: negative early, positive late. It comes from the tile's distance to the line and
/// the field's speed at the moment of the touch, so it is the time the tile still had to travel (or had travelled).
/// </summary>
public static class Timing
{
    /// <summary>Offsets within this of the beat get no early/late mark.</summary>
    public const float MarkThresholdMs = 25;

    /// <summary>The offset of a touch of a tile <paramref name="aboveLine"/> units above the line while the field moves at <paramref name="speed"/> units/s.</summary>
    public static float OffsetMs(float aboveLine, float speed) => speed > 0 ? -aboveLine / speed * 1000f : 0;

    /// <summary>−1 early, +1 late, 0 on time (no mark).</summary>
    public static int Mark(float offsetMs, float thresholdMs = MarkThresholdMs) =>
        offsetMs < -thresholdMs ? -1 : offsetMs > thresholdMs ? 1 : 0;

    /// <summary>
    /// Where the field stands for song time <paramref name="songSeconds"/>: the start position, moved on by the audio
    /// delay and the song time, less the audio offset (a positive offset means the sound reaches the player late, so the
    /// tiles arrive that much later on the song clock).
    /// </summary>
    public static float FieldY(float startY, float speed, float songSeconds, float audioDelay, float audioOffsetMs) =>
        startY - speed * (songSeconds + audioDelay - audioOffsetMs / 1000f);

    /// <summary>How far above the real line the judgement line is drawn for a display that shows frames late.</summary>
    public static float VisualLift(float visualOffsetMs, float speed) => speed * visualOffsetMs / 1000f;

    public static float Median(ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static float Mean(ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0;
        double sum = 0;
        foreach (var v in values) sum += v;
        return (float)(sum / values.Length);
    }

    /// <summary>The standard deviation (population) of the values around their mean.</summary>
    public static float Spread(ReadOnlySpan<float> values)
    {
        if (values.Length < 2) return 0;
        double mean = Mean(values), sum = 0;
        foreach (var v in values) sum += (v - mean) * (v - mean);
        return (float)Math.Sqrt(sum / values.Length);
    }

    /// <summary>Counts of the offsets in <paramref name="bins"/> equal bins over −range..+range; outside ones go to the end bins.</summary>
    public static int[] Histogram(ReadOnlySpan<float> values, int bins, float rangeMs)
    {
        var counts = new int[Math.Max(1, bins)];
        foreach (var v in values)
        {
            int i = (int)MathF.Floor((v + rangeMs) / (2 * rangeMs) * counts.Length);
            counts[Math.Clamp(i, 0, counts.Length - 1)]++;
        }
        return counts;
    }
}

/// <summary>The timing offsets of one run's judgements, gathered without allocating per touch.</summary>
public sealed class HitErrors
{
    private float[] _ms;
    public int Count { get; private set; }

    public HitErrors(int capacity = 256) => _ms = new float[Math.Max(1, capacity)];

    public ReadOnlySpan<float> Values => _ms.AsSpan(0, Count);
    public float Mean => Timing.Mean(Values);
    public float Spread => Timing.Spread(Values);
    public float Median => Timing.Median(Values);

    public void Clear() => Count = 0;

    public void Add(float ms)
    {
        if (!float.IsFinite(ms)) return;
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = ms;
    }

    public void EnsureCapacity(int n)
    {
        if (n > _ms.Length) Array.Resize(ref _ms, n);
    }
}
