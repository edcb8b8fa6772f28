using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Judgement timing: the maths as tables, and the offsets of scripted touches in a real run.</summary>
public class TimingTests
{
    [Theory]
    [InlineData(0f, 1000f, 0f)]
    [InlineData(100f, 1000f, -100f)]   // still 100 units above the line at 1000 units/s: 100 ms early
    [InlineData(-50f, 500f, 100f)]     // past the line: late
    [InlineData(30f, 0f, 0f)]          // a stopped field has no timing
    public void Offset_from_distance_and_speed(float above, float speed, float expected) =>
        Assert.Equal(expected, Timing.OffsetMs(above, speed), 3);

    [Theory]
    [InlineData(-25.1f, -1)]
    [InlineData(-25f, 0)]
    [InlineData(0f, 0)]
    [InlineData(25f, 0)]
    [InlineData(25.1f, 1)]
    public void Marks_only_beyond_the_threshold(float ms, int mark) => Assert.Equal(mark, Timing.Mark(ms));

    public static TheoryData<float[], float, float, float> Stats => new()
    {
        { new float[0], 0, 0, 0 },
        { new[] { 12f }, 12, 12, 0 },
        { new[] { -10f, 10f }, 0, 0, 10 },
        { new[] { 5f, -20f, 1f, 3f, 40f }, 3, 5.8f, 19.32f },  // median resists the outliers, the mean does not
        { new[] { 4f, 1f, 3f, 2f }, 2.5f, 2.5f, 1.118f },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Median_mean_and_spread(float[] values, float median, float mean, float spread)
    {
        Assert.Equal(median, Timing.Median(values), 2);
        Assert.Equal(mean, Timing.Mean(values), 2);
        Assert.Equal(spread, Timing.Spread(values), 2);
        var errors = new HitErrors(1); // grows past its first capacity
        foreach (var v in values) errors.Add(v);
        errors.Add(float.NaN);
        Assert.Equal(values.Length, errors.Count);
        Assert.Equal(median, errors.Median, 2);
    }

    [Fact]
    public void Histogram_bins_cover_the_range_and_clamp_outliers_to_the_ends()
    {
        float[] v = { -130, -100, -61, -60, -1, 0, 59.9f, 60, 500 };
        Assert.Equal(new[] { 3, 2, 2, 2 }, Timing.Histogram(v, 4, 120)); // bins of 60 ms: [-120,-60) [-60,0) [0,60) [60,120]
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, -1000f)]
    [InlineData(1f, 100f, -900f)]   // sound heard 100 ms late: the field is 100 ms behind the song clock
    [InlineData(0f, -50f, -50f)]
    public void The_audio_offset_shifts_the_field_against_the_song_clock(float song, float offsetMs, float expectedY) =>
        Assert.Equal(expectedY, Timing.FieldY(startY: 2000, speed: 1000, songSeconds: song, audioDelay: 2, audioOffsetMs: offsetMs), 2);

    /// <summary>A note at 5 s of audio; touched at a given time by key (on or after the line) or by pointer (before it).</summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 60f, false)]
    [InlineData(0f, -80f, true)]
    [InlineData(100f, 100f, false)]   // with a 100 ms audio offset a touch 100 ms after the note's audio time is on time
    [InlineData(-50f, -50f, true)]
    public void A_scripted_touch_carries_its_offset_against_the_calibrated_field(float audioOffsetMs, float touchMs, bool pointer)
    {
        using var h = new PlayHarness("[{\"time\":5000,\"pressKey\":\"light\"},{\"time\":9000,\"pressKey\":\"light\"}]", 11,
            prefs: () => { TimingPrefs.AudioOffsetMs = audioOffsetMs; TimingPrefs.Marks = true; });
        h.Start();
        var judged = new List<float>();
        h.M.Judged += (t, _) => judged.Add(t.offsetMs);
        h.RunToAudio(5 + touchMs / 1000f);
        float at = h.AudioTime;
        var tile = h.M.activeTiles.Single(t => !t.IsJudged && t.seen);
        if (pointer) tile.PointerDown(new Vector2(tile.Transform.Position.X, tile.ScreenY));
        else { h.Host.KeyDown(MainGameManager.LaneKeys[tile.lane]); h.Step(); h.Host.KeyUp(MainGameManager.LaneKeys[tile.lane]); }
        // the touch's time against the note's, where the calibrated field puts it (keys are read before the field moves)
        float expected = (at - 5) * 1000 - audioOffsetMs;
        Assert.Equal(expected, Assert.Single(judged), 0); // within a millisecond
        Assert.Equal(audioOffsetMs, h.M.audioOffsetMs);
        Assert.Equal(1, h.M.hitErrors.Count);
        // the mark under the pop-up: "EARLY" for the early touch, "LATE" for the late one, none on time
        var marks = h.P.timingMarks.Select(t => t!.GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { expected < -Timing.MarkThresholdMs, expected > Timing.MarkThresholdMs }, marks);
    }
}

/// <summary>Calibration maths: beats of taps, acceptance, the stored offset.</summary>
public class CalibrationTests
{
    public static TheoryData<double[], float[]> Taps => new()
    {
        { new[] { 1.0, 1.52, 1.98, 2.5 }, new[] { 0f, 20f, -20f, 0f } },
        { new[] { 0.7, 1.01 }, new[] { 10f } },               // before the first beat's half-interval: dropped
        { new[] { 3.249, 3.251 }, new[] { 249f, -249f } },    // either side of the half-way point between beats
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Each_tap_is_measured_from_its_nearest_beat(double[] taps, float[] offsets)
    {
        var got = Calibration.TapOffsets(taps, firstBeat: 1.0, interval: 0.5);
        Assert.Equal(offsets.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(offsets[i], got[i], 1);
    }

    public static TheoryData<float[], bool, float, string?> Sessions => new()
    {
        { Enumerable.Repeat(42f, 24).ToArray(), true, 42, null },
        { Enumerable.Repeat(42f, 23).ToArray(), false, 0, Calibration.TooFew },
        // steady around +30 with one stray tap: the median ignores it
        { Enumerable.Range(0, 24).Select(i => i == 5 ? 120f : 30f + (i % 3 - 1) * 5).ToArray(), true, 30, null },
        // alternating ±31: spread 31 ms, above the limit
        { Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? 31f : -31f).ToArray(), false, 0, Calibration.TooUneven },
        { Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? 30f : -30f).ToArray(), true, 0, null },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_tap_along_is_accepted_only_when_long_and_steady(float[] offsets, bool accepted, float stored, string? refusal)
    {
        var r = Calibration.Evaluate(offsets);
        Assert.Equal((accepted, refusal, offsets.Length), (r.Accepted, r.Refusal, r.Taps));
        Assert.Equal(stored, r.OffsetMs, 1);
    }

    [Theory]
    [InlineData(0f, 18f, 40, 18f)]
    [InlineData(30f, -12f, 40, 18f)]
    [InlineData(30f, -12f, 9, null)]      // too few judgements
    [InlineData(30f, float.NaN, 40, null)]
    public void Calibrating_from_the_last_run_moves_the_offset_by_its_median(float current, float median, int hits, float? expected) =>
        Assert.Equal(expected, Calibration.FromLastRun(current, median, hits));
}

/// <summary>Reduced flashing: the miss overlay glows once instead of blinking; fewer sparks; slower colour changes.</summary>
public class ComfortTests
{
    [Theory]
    [InlineData(0.0f, false, 0f)]
    [InlineData(0.2f, false, 1f)]
    [InlineData(0.4f, false, 0f)]    // blinks: dark again before the second flash
    [InlineData(0.6f, false, 1f)]
    [InlineData(0.1f, true, 0.275f)]
    [InlineData(0.4f, true, 0.55f)]  // reduced: rises once and stays
    [InlineData(0.79f, true, 0.55f)]
    public void The_miss_overlay(float t, bool reduced, float alpha) => Assert.Equal(alpha, Comfort.MissFlashAlpha(t, reduced), 3);

    [Theory]
    [InlineData(true, false, 14)]
    [InlineData(false, false, 7)]
    [InlineData(true, true, 4)]
    [InlineData(false, true, 2)]
    public void Sparks_per_hit(bool perfect, bool reduced, int sparks) => Assert.Equal(sparks, Comfort.Sparks(perfect, reduced));
}
