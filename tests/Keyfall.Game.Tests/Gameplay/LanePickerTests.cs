/*
 * Checks the lane sequences that LanePicker hands out for pairs, single notes and coins. The
 * cursor is state carried from call to call, so the tests set it or record it around Next. Seeded
 * Random instances make every run repeatable.
 */
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

public class LanePickerTests
{
    [Fact]
    public void A_pair_with_the_cursor_at_3_takes_lanes_1_and_3_then_lane_2()
    {
        var p = new LanePicker(new Random(1)) { cursor = 3 };
        Assert.Equal(1, p.Next(firstOfPair: true));
        Assert.Equal(3, p.Next());
        Assert.Equal(2, p.Next());
    }

    /// <summary>
    /// With the cursor at 3, for example, the pair is lanes 1 and 3. A first lane of 0 or 1 leaves
    /// room for the second one two lanes to the right.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pairs_always_sit_two_lanes_apart(int cursor)
    {
        var p = new LanePicker(new Random(cursor)) { cursor = cursor };
        int a = p.Next(true), b = p.Next();
        Assert.Equal(2, b - a);
        Assert.Contains(a, new[] { 0, 1 });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void No_three_moves_in_a_row_one_way_and_lanes_stay_in_range(int seed)
    {
        var p = new LanePicker(new Random(seed));
        var lanes = new List<int> { p.cursor };
        for (int i = 0; i < 5000; i++) { p.Next(); lanes.Add(p.cursor); }
        Assert.All(lanes, l => Assert.InRange(l, 0, 3));
        // Three moves need four positions, so the check starts at index 3. The starting cursor is
        // in the list, which makes the first move count too.
        for (int i = 3; i < lanes.Count; i++)
        {
            int d1 = lanes[i - 2] - lanes[i - 3], d2 = lanes[i - 1] - lanes[i - 2], d3 = lanes[i] - lanes[i - 1];
            Assert.False(d1 == 1 && d2 == 1 && d3 == 1, $"three +1 moves ending at {i}");
            Assert.False(d1 == -1 && d2 == -1 && d3 == -1, $"three -1 moves ending at {i}");
        }
    }

    [Fact]
    public void Coin_mode_cycles_2_1_3_0()
    {
        var p = new LanePicker(new Random(3)) { coinPos = true };
        Assert.Equal(new[] { 2, 1, 3, 0, 2, 1, 3, 0 }, Enumerable.Range(0, 8).Select(_ => p.Next()));
    }
}
