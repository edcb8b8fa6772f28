/*
 * Drives the four lane keys through a PlayHarness and checks what a press may judge. Evenly builds
 * the chart text, and Tap turns a press into one frame down and one frame up. The harness has to
 * be started before the audio clock moves, and input takes effect at the next Step, so the order
 * is start, run to a moment, press, step, assert. Judged handlers are attached before the input
 * they are meant to record.
 */
using Keyfall.Engine;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>D F J K touch their lane on the judgement line, no further.</summary>
public class KeyboardLaneTests
{
    private static string Evenly(int count, int gapMs, int firstMs = 1000, string kind = "light") =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"time\":{firstMs + i * gapMs},\"pressKey\":\"{kind}\"}}")) + "]";

    /// <summary>
    /// Costs two frames: the key is down for one and released in the next, so a following Tap of
    /// the same key is a new press.
    /// </summary>
    private static void Tap(PlayHarness h, Key k)
    {
        h.Host.KeyDown(k);
        h.Step();
        h.Host.KeyUp(k);
        h.Step();
    }

    [Fact]
    public void Mashing_the_lane_keys_misses_tiles_instead_of_clearing_the_song()
    {
        using var h = new PlayHarness(Evenly(40, 250), 14);
        h.M.picker = new LanePicker(new Random(5));
        var offsets = new List<(float bottom, float top)>();
        h.M.Judged += (t, _) => offsets.Add(t.TouchSpan);
        h.Start();
        // D F J K over and over at a player's mashing pace (7.5 presses a second), from the start to the end of the run
        for (int i = 0; !h.M.Failed && !h.M.Finished && i < 4000; i++)
        {
            Tap(h, MainGameManager.LaneKeys[i % 4]);
            // Two frames of Tap plus these six make eight, and 60 / 8 gives the 7.5 presses a
            // second.
            h.Step(6);
        }
        Assert.True(h.M.Failed, $"a mash must not clear the song: {h.P.perfectCount} {h.P.greatCount} {h.P.missCount} {h.M.Finished} {h.M.if_miss} {h.AudioTime} {h.M.tileCount}");
        // The run ends on the third miss because it starts with three lives.
        Assert.Equal(3, h.P.missCount);
        // whatever the mash did touch lay on the judgement line at the press
        Assert.All(offsets, s => Assert.True(Judgement.InReach(s.bottom, s.top, h.M.decisionLineHeight), $"judged at {s}"));
    }

    [Fact]
    public void A_key_press_with_nothing_on_the_line_does_nothing()
    {
        using var h = new PlayHarness(Evenly(4, 500, 2000), 5);
        h.Start();
        // The first note is due at 2.0 s, so its tile still has 1.2 s to fall.
        h.RunToAudio(0.8f);  // the first tile is on screen, well above the line
        Assert.NotEmpty(h.M.activeTiles);
        foreach (var k in MainGameManager.LaneKeys) Tap(h, k);
        Assert.Equal((0, 0, 0, 0), (h.P.point, h.P.perfectCount, h.P.greatCount, h.P.missCount));
    }

    [Fact]
    public void A_key_and_a_touch_in_one_frame_are_judged_on_the_same_field()
    {
        using var h = new PlayHarness(Evenly(3, 500, 1000, "heavy"), 4);
        h.Start();
        h.RunToAudio(1.05f);
        // A "heavy" note puts two tiles at the same height, so the two lowest are one pair.
        var pair = h.M.activeTiles.OrderBy(t => t.ScreenY).Take(2).ToArray();
        var seen = new Dictionary<SliderClick, float>();
        // Records the height at the moment of judging. If the field scrolled between handling the
        // key and the touch, the two heights would differ.
        h.M.Judged += (t, _) => seen[t] = t.ScreenY;
        h.Host.KeyDown(MainGameManager.LaneKeys[pair[0].lane]);
        h.Host.PointerDown(pair[1].Transform.WorldRect.Center);
        h.Step();
        Assert.Equal(2, seen.Count);
        Assert.Equal(seen[pair[0]], seen[pair[1]]);
    }

    [Fact]
    public void A_key_collects_a_falling_coin_of_its_own_lane()
    {
        using var h = new PlayHarness(Evenly(2, 300), 2.5f);
        AutoplayBot.Active = null;
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.if_success, 20, PlayHarness.Dt));
        // Coins fall once the run has succeeded. Only lane 0 is pressed, so a coin taken from
        // another lane would fail the position check below.
        for (int i = 0; i < 400 && !h.M.Finished; i++) Tap(h, MainGameManager.LaneKeys[0]);
        var taken = h.M.coins.Where(c => c.taken).ToList();
        Assert.NotEmpty(taken);
        Assert.Equal(taken.Count, h.P.coin);
        Assert.All(taken, c => Assert.Equal(h.M.lanes[0], c.Transform.AnchoredPosition.X, 1));
    }
}
