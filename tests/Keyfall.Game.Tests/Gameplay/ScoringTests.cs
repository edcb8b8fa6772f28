/*
 * Exercises the scoring side of a running play scene: star bar, combo digits, background colour,
 * tile highlight, frame-rate report and sound registration. Each test writes a small chart as
 * JSON, boots its own PlayHarness with it and disposes it at the end. Some tests call the scene's
 * components directly, while others start play and press tiles. Where a result depends on
 * animation or song position, the test must advance the host in steps of PlayHarness.Dt before it
 * asserts.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Star bar, combo, colour cycle, highlight and the sound manager inside a play scene.</summary>
public class ScoringTests
{
    /// <summary>
    /// The JSON is joined by hand and `kind` goes in unescaped, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string Chart(params (int ms, string kind)[] notes) =>
        "[" + string.Join(",", notes.Select(n => $"{{\"time\":{n.ms},\"pressKey\":\"{n.kind}\"}}")) + "]";

    [Fact]
    public void A_star_lights_on_the_scoring_event_after_the_one_that_passed_it()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1500, "light")), 3);
        var bar = h.M.starLine!;
        bar.max_total_point = 100;
        float w = bar.BarWidth;
        float star1 = bar.star1!.Transform.AnchoredPosition.X;
        // With the maximum at 100 a score is a percentage of the bar. A star at 30.5% gives 31 + 1
        // = 32, a whole score whose target lies beyond it.
        int past = (int)MathF.Ceiling(star1 / w * 100) + 1;
        bar.moveLine(past);          // carries the marker past star 1: nothing lit yet
        Assert.Equal(0, bar.starcount);
        // The marker needs this time to travel; the next event then finds it standing past the
        // star.
        h.Host.RunFor(0.2f, PlayHarness.Dt);
        bar.moveLine(past + 1);      // the next event lights it
        Assert.Equal(1, bar.starcount);
        bar.moveLine(1000);          // above the maximum: the bar stays as it is
        Assert.True(bar.is_playing);
        Assert.Equal(1, bar.starcount);
    }

    [Fact]
    public void Combo_counts_perfects_and_resets_on_great_or_miss()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1500, "light")), 3);
        var p = h.P;
        var shown = new List<int>();
        foreach (var j in new[] { Judgement.Perfect, Judgement.Perfect, Judgement.Great, Judgement.Perfect })
        {
            p.addPoint(j == Judgement.Perfect ? 10 : 5, j);
            // 0 stands for hidden digits, so a stale value left in them is not recorded.
            shown.Add(p.comboDigits!.GameObject.ActiveSelf ? p.comboDigits.Value : 0);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown); // a great hides the combo: the last perfect's count must not stand beside it
        // Combo is the number the next perfect will show, one ahead of the last shown: the great
        // set it back to 1, and the final perfect showed 1 and left 2.
        Assert.Equal(2, p.Combo);
        Assert.Equal((3, 1, 0), (p.perfectCount, p.greatCount, p.missCount));
        Assert.Equal(35, p.point);
    }

    [Fact]
    public void The_third_colour_change_returns_to_variant_1_and_changes_wait_for_the_growth()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1500, "light")), 3);
        var cc = h.M.changeColor!;
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            cc.ChangeBG();
            // If this call counted, each round would move two steps and the indices would read 2,
            // 1, 0.
            cc.ChangeBG(); // during the 1 s growth: ignored
            seen.Add(cc.nowindex);
            h.Host.RunFor(1.1f, PlayHarness.Dt);
        }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
        Assert.Equal("bg1", cc.current!.Name);
        Assert.True(cc.ready);
    }

    [Fact]
    public void Highlight_follows_the_touched_tile_and_reaches_every_tile()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1200, "startHigh"), (1300, "light"), (1400, "endHigh"), (1600, "light"), (1900, "light")), 4);
        h.Start();
        h.RunToAudio(1.0f);
        // Picked before any press, while the lane's lowest tile is still unjudged.
        var plain = h.M.LowestUnjudged(h.M.activeTiles[0].lane)!;
        // Single also demands that exactly one active tile carries the flag.
        var high = h.M.activeTiles.Single(t => t.highlighteffect);
        high.PointerDown(new Vector2(0, high.ScreenY));
        Assert.True(h.M.HighlightOn);
        Assert.All(h.M.activeTiles, t => Assert.True(t.highEffect!.ActiveSelf));
        high.PointerDown(new Vector2(0, high.ScreenY)); // already judged: changes nothing
        Assert.True(h.M.HighlightOn);
        plain.PointerDown(new Vector2(0, plain.ScreenY));
        Assert.False(h.M.HighlightOn);
        Assert.All(h.M.activeTiles, t => Assert.False(t.highEffect!.ActiveSelf));
    }

    [Fact]
    public void The_fps_report_is_sent_once_a_quarter_into_the_song()
    {
        using var h = new PlayHarness(Chart((500, "light"), (900, "light")), 8);
        h.Start();
        AutoplayBot.Active = null;
        // Running on to 7.5 s leaves time for a repeated report, which Assert.Single would catch.
        h.Host.RunUntil(() => h.AudioTime >= 7.5f, 20, PlayHarness.Dt);
        var fps = h.Events.Where(e => e.evt == "level" && e.pairs.Contains("level_fps")).ToList();
        Assert.Single(fps);
        // A band includes its lower bound: exactly 60 is already in the top one.
        Assert.Equal("More_than60", MainGameManager.CalculateFps(60));
        Assert.Equal("fps_50_60", MainGameManager.CalculateFps(59.9f));
        Assert.Equal("less_than10", MainGameManager.CalculateFps(0));
    }

    [Fact]
    public void Effect_clips_register_under_the_name_before_the_first_dot()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1500, "light")), 3);
        var sm = SoundManager.Instance!;
        // Two dots tell the rule apart: cutting at the last one would leave ".v2" in the key.
        sm.Register(PlayHarness.SilentClip("金币收集.v2.wav", 0.3f));
        Assert.True(sm.audioSources.ContainsKey("金币收集"));
        sm.PlayOneShot(SoundEffect.金币收集, 0.5f);
        Assert.DoesNotContain(h.Warnings, w => w.Contains("金币收集"));
    }
}
