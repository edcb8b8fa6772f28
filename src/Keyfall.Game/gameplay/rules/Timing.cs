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

/// <summary>The outcome of a tap-along: accepted with the offset to store, or refused with the reason.</summary>
public readonly record struct CalibrationResult(bool Accepted, float OffsetMs, float SpreadMs, int Taps, string? Refusal);

/// <summary>Tap-along and last-run calibration: which beat each tap meant, how steady the taps were, what to store.</summary>
public static class Calibration
{
    public const int MinTaps = 24;
    public const float MaxSpreadMs = 30;
    /// <summary>A last run with fewer judgements says too little to calibrate from.</summary>
    public const int MinRunHits = 10;
    public const string TooFew = "too few taps", TooUneven = "too uneven";

    /// <summary>Each tap's offset (ms, negative early) from the beat nearest it; taps before the first beat's half-interval are dropped.</summary>
    public static float[] TapOffsets(ReadOnlySpan<double> tapSeconds, double firstBeat, double interval)
    {
        var list = new List<float>(tapSeconds.Length);
        foreach (var t in tapSeconds)
        {
            double k = Math.Round((t - firstBeat) / interval);
            if (k < 0) continue;
            list.Add((float)((t - (firstBeat + k * interval)) * 1000));
        }
        return list.ToArray();
    }

    /// <summary>Enough steady taps give the median offset to store; too few, or a spread above the limit, are refused.</summary>
    public static CalibrationResult Evaluate(ReadOnlySpan<float> offsets, int minTaps = MinTaps, float maxSpreadMs = MaxSpreadMs)
    {
        float spread = Timing.Spread(offsets), median = Timing.Median(offsets);
        if (offsets.Length < minTaps) return new(false, 0, spread, offsets.Length, TooFew);
        if (spread > maxSpreadMs) return new(false, 0, spread, offsets.Length, TooUneven);
        return new(true, median, spread, offsets.Length, null);
    }

    /// <summary>
    /// The audio offset after a run whose judgements were off by <paramref name="runMedianMs"/> (late positive) while
    /// played with <paramref name="currentMs"/>: the field moves on by the median. Null when the run says too little.
    /// </summary>
    public static float? FromLastRun(float currentMs, float runMedianMs, int hits) =>
        hits < MinRunHits || !float.IsFinite(runMedianMs) ? null : currentMs + runMedianMs;
}

/// <summary>How much the play scene flashes, plain and with reduced flashing.</summary>
public static class Comfort
{
    /// <summary>The last tile's miss overlay at <paramref name="t"/> s into its flash: two blinks, or one steady glow.</summary>
    public static float MissFlashAlpha(float t, bool reduced)
    {
        if (reduced) return 0.55f * Math.Clamp(t / 0.2f, 0, 1);
        float phase = t % 0.4f / 0.2f; // 0..2, up then down
        return phase <= 1 ? phase : 2 - phase;
    }

    public static int Sparks(bool perfect, bool reduced) => reduced ? (perfect ? 4 : 2) : perfect ? 14 : 7;

    public static float GrowSeconds(float plain, bool reduced) => reduced ? plain * 3 : plain;

    /// <summary>How bright the highlight section's glow gets.</summary>
    public static float HighlightAlpha(bool reduced) => reduced ? 0.45f : 1;

    /// <summary>Sparks of a combo burst past 30, 60 and 90 in a row (<paramref name="level"/> 0 to 2).</summary>
    public static int ComboSparks(int level, bool reduced) => reduced ? 3 + level : 10 + 8 * level;

    /// <summary>Whether a combo burst also throws its big picture over the lane (a bright flash of a fifth of the field).</summary>
    public static bool ComboPicture(bool reduced) => !reduced;

    /// <summary>The perfect halo: how bright it is, and whether it pops again on every perfect of a streak.</summary>
    public static float HaloAlpha(bool reduced) => reduced ? 0.45f : 1;

    public static bool HaloPops(bool reduced) => !reduced;

    /// <summary>How bright a touched tile lights up before it fades.</summary>
    public static float TileGlowAlpha(bool reduced) => reduced ? 0.5f : 1;
}
