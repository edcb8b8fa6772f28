using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>The play rules as plain values: no host, no scene.</summary>
public class RulesTests
{
    // sliderWidth 100: the perfect window is ±100 around the line
    [Theory]
    [InlineData(0f, false, Judgement.Perfect, 10)]
    [InlineData(100f, false, Judgement.Perfect, 10)]
    [InlineData(100.5f, false, Judgement.Great, 5)]
    [InlineData(-100f, false, Judgement.Perfect, 10)]
    [InlineData(-101f, false, Judgement.Great, 5)]
    [InlineData(1800f, false, Judgement.Great, 5)]   // near the top of the screen: still great, never a miss
    [InlineData(0f, true, Judgement.Perfect, 5)]
    [InlineData(-100f, true, Judgement.Perfect, 5)]
    [InlineData(150f, true, Judgement.Great, 1)]
    public void A_touch_is_judged_by_its_distance_from_the_line(float offset, bool hold, string judgement, int points)
    {
        var hit = Judgement.Judge(offset, 100, hold);
        Assert.Equal((judgement, points), (hit.Judgement, hit.Points));
        Assert.Equal(judgement == Judgement.Perfect, hit.Perfect);
    }

    [Theory]
    [InlineData(500f, 1000f, 500f, true)]    // bottom edge on the line
    [InlineData(0f, 500f, 500f, true)]       // top edge on the line
    [InlineData(500.5f, 1000f, 500f, false)] // just above: a touch on the line misses it
    [InlineData(0f, 499f, 500f, false)]      // already passed
    public void A_key_reaches_what_a_touch_on_the_line_would_land_on(float bottom, float top, float line, bool reached) =>
        Assert.Equal(reached, Judgement.InReach(bottom, top, line));

    /// <summary>Frames of 1/60 s on the play clock; the finger lifts at <paramref name="release"/>.</summary>
    [Theory]
    [InlineData(0.25, 3)]   // the tick after the release still counts
    [InlineData(0.05, 1)]
    [InlineData(0.30, 3)]   // the third tick falls on the release frame and ends it
    [InlineData(1.00, 10)]
    public void A_hold_earns_one_tick_per_started_tenth_held(double release, int ticks)
    {
        var t = new HoldTicks();
        t.Press();
        int total = 0;
        for (int f = 1; f <= 600; f++)
        {
            double now = f / 60.0;
            total += t.Advance(now, held: now < release - 1e-9);
        }
        Assert.Equal(ticks, total);
        Assert.False(t.Ticking);
    }

    [Fact]
    public void A_hold_still_held_keeps_ticking_and_a_stopped_one_adds_nothing()
    {
        var t = new HoldTicks();
        t.Press();
        Assert.Equal(5, t.Advance(0.5, held: true));
        Assert.Equal(0, t.Advance(0.5, held: true)); // same reading, no new tick
        Assert.True(t.Ticking);
        t.Stop();
        Assert.Equal(0, t.Advance(5, held: true));
    }

    public static TheoryData<string, int[], int, (int, int, int), int> Runs => new()
    {
        // P perfect, G great, M miss: the combo shown for each perfect (−1: none), the combo left, the counts, points
        { "PPGP", new[] { 1, 2, -1, 1 }, 2, (3, 1, 0), 35 },
        { "PPPM", new[] { 1, 2, 3, -1 }, 1, (3, 0, 1), 30 },
        { "MMP", new[] { -1, -1, 1 }, 2, (1, 0, 2), 10 },
        { "", new int[0], 1, (0, 0, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_score_counts_judgements_and_the_combo(string run, int[] shown, int combo, (int, int, int) counts, int points)
    {
        var s = ScoreState.Fresh;
        var seen = new List<int>();
        foreach (char c in run)
        {
            string j = c == 'P' ? Judgement.Perfect : c == 'G' ? Judgement.Great : Judgement.Miss;
            seen.Add(s.Judge(j));
            s.Add(c == 'P' ? Judgement.TapPerfect : c == 'G' ? Judgement.TapGreat : 0);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(combo, s.Combo);
        Assert.Equal(counts, (s.PerfectCount, s.GreatCount, s.MissCount));
        Assert.Equal(points, s.Points);
    }

    [Fact]
    public void The_score_stops_at_its_largest_value()
    {
        var s = ScoreState.Fresh;
        s.Add(int.MaxValue - 3);
        s.Add(10);
        Assert.Equal(int.MaxValue, s.Points);
    }

    [Theory]
    [InlineData(30, false, 0)]
    [InlineData(31, true, 0)]
    [InlineData(60, true, 0)]
    [InlineData(61, true, 1)]
    [InlineData(90, true, 1)]
    [InlineData(91, true, 2)]
    public void Combo_particles_by_combo(int combo, bool shows, int level)
    {
        Assert.Equal(shows, ScoreState.ComboShows(combo));
        Assert.Equal(level, ScoreState.ComboLevel(combo));
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(29.9f, 0, 0)]
    [InlineData(30f, 0, 1)]
    [InlineData(95f, 0, 3)]    // one far move lights every star it passed
    [InlineData(60f, 2, 2)]    // already lit stay lit, none twice
    [InlineData(10f, 2, 2)]
    public void Stars_light_where_the_marker_stands(float marker, int lit, int expected) =>
        Assert.Equal(expected, StarRule.Lit(marker, new[] { 30f, 60f, 90f }, lit));

    [Theory]
    [InlineData(50, 100, 200f, 100f)]
    [InlineData(100, 100, 200f, 200f)]
    [InlineData(101, 100, 200f, null)]  // above the maximum: the bar stays
    [InlineData(5, 0, 200f, null)]      // no maximum known: treated as 1
    public void The_marker_target_is_the_score_share_of_the_bar(int score, int max, float width, float? target) =>
        Assert.Equal(target, StarRule.Target(score, max, width));

    [Theory]
    // span, screen 0–1080, margin 16 -> shift
    [InlineData(-60f, 330f, 76f)]      // past the left edge: pushed right to the margin
    [InlineData(750f, 1140f, -76f)]    // past the right edge
    [InlineData(16f, 406f, 0f)]        // exactly at the margin: stays
    [InlineData(300f, 690f, 0f)]
    [InlineData(-100f, 1200f, -10f)]   // wider than the screen: centred
    public void A_box_is_nudged_inside_the_screen(float lo, float hi, float shift) =>
        Assert.Equal(shift, ScreenFit.Shift(lo, hi, 0, 1080, 16), 3);
}
