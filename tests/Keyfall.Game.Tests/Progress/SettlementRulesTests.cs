using System.Text.Json;
using Keyfall.Game.Progress.Settlement;

namespace Keyfall.Game.Tests.Progress;

public sealed class SettlementRulesTests
{
    [Theory]
    // point, stored record -> new-record badge, record to store, total gain
    [InlineData(1234, 0, true, 1234, 1234)]   // first win
    [InlineData(1000, 1234, false, 1234, 0)]  // lower replay
    [InlineData(1234, 1234, false, 1234, 0)]  // equal replay: no badge, no gain
    [InlineData(1235, 1234, true, 1235, 1)]
    [InlineData(0, 0, false, 0, 0)]           // a failed run that scored nothing is no record
    [InlineData(1, 0, true, 1, 1)]
    [InlineData(-5, 0, false, 0, 0)]
    [InlineData(0, -1, false, 0, 0)]          // a locked song's record is no best: a 0 on it is stored, gains nothing
    [InlineData(500, -1, true, 500, 500)]
    public void Records_and_the_all_time_total(int point, int record, bool badge, int stored, int gain)
    {
        Assert.Equal(badge, SettlementRules.IsNewRecord(point, record));
        Assert.Equal((stored, gain), SettlementRules.BestScore(point, record));
    }

    [Theory]
    // old best, run stars -> best, balance gain
    [InlineData(2, 3, 3, 1)]
    [InlineData(2, 1, 2, 0)]
    [InlineData(0, 3, 3, 3)]
    [InlineData(3, 3, 3, 0)]
    [InlineData(1, 5, 3, 2)]   // a run past its maximum never gives a fourth star
    public void Stars_count_by_improvement_only(int oldBest, int run, int best, int gain) =>
        Assert.Equal((best, gain), SettlementRules.Stars(oldBest, run));

    [Theory]
    [InlineData(500, 1000, 50)]
    [InlineData(1000, 1000, 100)]
    [InlineData(1012, 1000, 100)]  // hold ticks pass the maximum: still 100
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 100)]
    public void The_shown_share_never_passes_100(int point, int max, int percent)
    {
        Assert.Equal(percent, SettlementRules.Percent(point, max));
        Assert.True(SettlementRules.ShownStars(4) == 3 && SettlementRules.ShownStars(-1) == 0);
    }

    public static TheoryData<int, int[]> Counts => new()
    {
        { 0, [0] },
        { 3, [0, 1, 2, 3] },
        { 100, [..Enumerable.Range(0, 101)] },                        // exactly 100 left: steps of 1
        { 101, [0, 10, ..Enumerable.Range(11, 91)] },
        { 600, [0, 100, ..Enumerable.Range(11, 40).Select(i => i * 10), ..Enumerable.Range(501, 100)] }, // exactly 500 left: steps of 10
        { 1234, [0, 100, 200, 300, 400, 500, 600, 700, 800,
                 810, 820, 830, 840, 850, 860, 870, 880, 890, 900, 910, 920, 930, 940, 950, 960, 970, 980, 990, 1000,
                 1010, 1020, 1030, 1040, 1050, 1060, 1070, 1080, 1090, 1100, 1110, 1120, 1130, 1140,
                 ..Enumerable.Range(1141, 94)] },
    };

    [Theory, MemberData(nameof(Counts))]
    public void Counting_up_steps_by_100_then_10_then_1(int target, int[] expected)
    {
        var reused = new List<int> { 42, 43 };   // the screen reuses one list per number
        SettlementRules.CountUp(target, reused);
        Assert.Equal(expected, reused);
    }

    [Theory]
    // coins won by the run, VIP -> coins paid, sprites, counter steps as the sprites land
    [InlineData(10, false, 10, new[] { 3, 3, 3, 1 })]
    [InlineData(10, true, 12, new[] { 3, 3, 3, 3 })]
    [InlineData(11, false, 11, new[] { 3, 3, 3, 1, 1 })]
    [InlineData(2, false, 2, new[] { 1, 1 })]
    [InlineData(0, true, 0, new int[0])]
    public void Flying_coins_end_at_the_new_balance(int runCoins, bool vip, int paid, int[] steps)
    {
        int won = SettlementRules.CoinsWon(runCoins, vip);
        Assert.Equal(paid, won);
        Assert.Equal(steps.Length, SettlementRules.CoinSprites(won));
        const int before = 200;
        int balance = before + won, shown = before;
        var seen = new List<int>();
        for (int i = 0; i < SettlementRules.CoinSprites(won); i++)
        {
            int step = SettlementRules.CoinStep(won, balance, shown);
            seen.Add(step);
            shown += step;
        }
        Assert.Equal(steps, seen);
        Assert.Equal(balance, shown);
    }

    [Fact]
    public void The_award_counter_cycles_and_gives_the_song_on_the_showing_that_reads_3()
    {
        int c = 1;
        var awards = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            (c, bool award) = SettlementRules.AdvanceAward(c);
            awards.Add(award);
        }
        Assert.Equal([false, false, true, false, false, true], awards);
        Assert.Equal(1, c);
    }

    [Theory]
    // file text, run point -> gain, stored value, unreadable
    [InlineData("{\"S1\":0,\"S2\":5}", 1234, 1234, 1234, false)]  // after a reset every song is there with 0
    [InlineData("{\"S1\":1234}", 1000, 0, 1234, false)]
    [InlineData("{\"S1\":500}", 1234, 734, 1234, false)]
    [InlineData("{\"S1\":500.0}", 700, 200, 700, false)]         // numbers written by other tools
    [InlineData("{\"S1\":\"500\"}", 700, 200, 700, false)]
    [InlineData("{\"S1\":true}", 700, 700, 700, false)]          // a value that is no number counts as 0
    [InlineData("{\"S1\":1234}", 1234, 0, 1234, false)]
    [InlineData("{\"S2\":5}", 700, 0, 700, false)]                // a song added since the reset: no gain
    [InlineData("{\"S1\":", 700, 0, 700, true)]                   // truncated file: empty, rewritten
    [InlineData("[1,2]", 700, 0, 700, true)]
    [InlineData("", 700, 0, 700, false)]
    [InlineData("  ", 700, 0, 700, false)]
    public void Score_files_gain_only_the_improvement(string text, int point, int gain, int stored, bool unreadable)
    {
        var r = SettlementRules.CompareScoreFile(text, "S1", point);
        Assert.Equal((gain, unreadable), (r.Gain, r.WasUnreadable));
        using var doc = JsonDocument.Parse(r.Json);
        Assert.Equal(stored, doc.RootElement.GetProperty("S1").GetInt32());
        if (text.Contains("S2") && !unreadable) Assert.Equal(5, doc.RootElement.GetProperty("S2").GetInt32());
    }
}
