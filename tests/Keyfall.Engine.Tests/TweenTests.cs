/*
 * Checks tweens and sequences by stepping a headless host through chosen times and comparing
 * values with hand-computed ones. Creating a tween is enough to start it; the following _host.Step
 * calls move it, and callbacks or Tweens queries show when it ends. The steps are large and uneven
 * on purpose, so that overshoot, loop changes and several callbacks due in one step are covered.
 * Each test gets its own host, which Dispose releases afterwards.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so this host serves a
    /// single test.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    private static RectTransform NewRect() => new GameObject("t").Transform;

    [Fact]
    public void Tween_lands_on_exact_values_and_completes_once()
    {
        var rt = NewRect();
        int completes = 0;
        rt.MoveTo(new Vector2(100, 0), 1f).OnComplete(() => completes++);
        _host.Step(0.25f);
        Assert.Equal(25, rt.AnchoredPosition.X, 3);
        _host.Step(0.7f); // 0.95
        Assert.Equal(95, rt.AnchoredPosition.X, 3);
        _host.Step(0.7f); // overshoots the end: clamps to the end value
        Assert.Equal(100, rt.AnchoredPosition.X, 3);
        // One more step after the end would expose a second completion call or a tween left in the
        // running list.
        _host.Step(0.5f);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Theory]
    // time, restart value, yoyo value (0 -> 10 over 1 s, 3 loops)
    [InlineData(0.25, 2.5, 2.5)]
    [InlineData(1.25, 2.5, 7.5)]  // second loop: restart from 0, yoyo going back
    [InlineData(2.5, 5.0, 5.0)]
    [InlineData(3.5, 10.0, 10.0)] // after 3 loops: restart ends at 10, odd yoyo count ends at 10
    public void Loops_keep_the_overshoot(double at, float restart, float yoyo)
    {
        // Starting at -1, outside the range 0 to 10, shows whether the setters ran at all.
        float a = -1, b = -1;
        Tween.Value(0, 10, 1f, v => a = v).SetLoops(3, LoopType.Restart);
        Tween.Value(0, 10, 1f, v => b = v).SetLoops(3, LoopType.Yoyo);
        // One uneven step straight to the probe time: the position comes from the clock, not from accumulated steps.
        _host.Step(0.1f);
        // For 1.25 the second loop is a quarter done: restart gives 2.5, while yoyo is on its way
        // back and gives 10 - 2.5 = 7.5.
        _host.Step((float)(at - 0.1));
        Assert.Equal(restart, a, 3);
        Assert.Equal(yoyo, b, 3);
    }

    [Fact]
    public void Delay_ease_speed_based_and_endless_loops()
    {
        var rt = NewRect();
        rt.AnchoredPosition = Vector2.Zero;
        rt.MoveXTo(200, 100).SetSpeedBased().SetDelay(0.5f); // 100 units/s -> 2 s after a 0.5 s delay
        float eased = -1;
        Tween.Value(0, 1, 1, v => eased = v).SetEase(Ease.InQuad);
        int ticks = 0;
        var endless = Tween.Value(0, 1, 0.1f, _ => ticks++).SetLoops(-1);
        // At 0.5 s the delay has just run out, so x is still 0, while the quadratic ease is at 0.5
        // x 0.5 = 0.25.
        _host.Step(0.5f);
        Assert.Equal(0, rt.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, eased, 3);
        // At 1.5 s the move has run for one second at 100 units per second. The next step takes it
        // to 2.5 s of running, past its 2 s length, so it clamps at 200.
        _host.Step(1f);
        Assert.Equal(100, rt.AnchoredPosition.X, 3);
        _host.Step(1.5f);
        Assert.Equal(200, rt.AnchoredPosition.X, 3);
        Assert.True(endless.IsActive);
        endless.Kill();
        _host.Step();
        Assert.False(endless.IsActive);
        // The setter runs once per step, however many 0.1 s loops the step spans: three steps
        // before Kill give 3, and the step after it adds none.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Kill_with_and_without_complete_and_by_target()
    {
        var rt = NewRect();
        var img = rt.GameObject.AddComponent<Image>();
        int done = 0;
        var move = rt.MoveTo(new Vector2(50, 50), 1).OnComplete(() => done++);
        // Adding 10 instead of 1 lets the total tell which callback ran: 11 would mean that the
        // fade completed as well.
        var fade = img.FadeTo(0, 1).OnComplete(() => done += 10);
        _host.Step(0.5f);
        // Killing with complete jumps to the end value and runs OnComplete at once, without
        // waiting for a step.
        move.Kill(complete: true);
        Assert.Equal(new Vector2(50, 50), rt.AnchoredPosition);
        Assert.Equal(1, done);
        // A plain Kill leaves the value where it was, halfway from alpha 1 to 0, and skips
        // OnComplete.
        fade.Kill();
        _host.Step(1f);
        Assert.Equal(0.5f, img.Color.A, 3);
        Assert.Equal(1, done);

        rt.ScaleTo(2, 1);
        img.ColorTo(Color.Red, 1);
        // The returned count is the number of tweens killed. No step ran since they were created,
        // so the scale must still be at its start value.
        Assert.Equal(2, Tweens.Kill(rt.GameObject)); // an object matches its transform and components
        _host.Step(0.5f);
        Assert.Equal(Vector2.One, rt.LocalScale);
    }

    [Fact]
    public void Tween_on_destroyed_target_dies_silently()
    {
        var rt = NewRect();
        bool completed = false;
        var t = rt.MoveTo(new Vector2(10, 0), 1).OnComplete(() => completed = true);
        _host.Step(0.2f);
        // The tween is at 0.2 s of 1 s when its target goes. The steps after that pass the time at
        // which it would have completed, so a late callback would be caught.
        GameObject.Destroy(rt.GameObject);
        _host.Step(0.2f);
        _host.Step(2f);
        Assert.False(t.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Sequence_appends_joins_inserts_and_calls_back_in_order()
    {
        var rt = NewRect();
        var log = new List<string>();
        var seq = Tween.Sequence();
        // The timeline is move 0 to 1, scale 0 to 0.5, pause 1 to 1.5, callback at 1.5, movey 1.5
        // to 2.5 and the inserted tween 0.25 to 0.35. Join starts with the tween appended before
        // it, and Insert takes an absolute time and does not lengthen the sequence here.
        seq.Append(rt.MoveXTo(100, 1).OnComplete(() => log.Add("move")))
           .Join(rt.ScaleTo(2, 0.5f).OnComplete(() => log.Add("scale")))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add("callback"))
           .Append(rt.MoveYTo(50, 1).OnComplete(() => log.Add("movey")))
           .Insert(0.25f, Tween.Value(0, 1, 0.1f, _ => { }).OnComplete(() => log.Add("inserted")));
        seq.OnComplete(() => log.Add("seq"));
        Assert.Equal(2.5f, seq.Duration, 3);
        _host.Step(0.5f);
        Assert.Equal(50, rt.AnchoredPosition.X, 3);
        Assert.Equal(2, rt.LocalScale.X, 3);
        // Both ends fall within one step. The inserted tween ends earlier, at 0.35, yet is logged
        // after the scale, so the order within a step does not follow end times.
        Assert.Equal(["scale", "inserted"], log);
        _host.Step(1.0f); // 1.5: interval over, callback due
        Assert.Equal(["scale", "inserted", "move", "callback"], log);
        _host.Step(0.5f); // 2.0
        Assert.Equal(25, rt.AnchoredPosition.Y, 3);
        _host.Step(1f);
        Assert.Equal(["scale", "inserted", "move", "callback", "movey", "seq"], log);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
    }

    [Fact]
    public void Looping_sequence_replays_its_children_from_their_start_values()
    {
        var rt = NewRect();
        int callbacks = 0;
        var seq = Tween.Sequence();
        // The callback sits at the end of the 1 s move, so each loop passes it once.
        seq.Append(rt.MoveXTo(10, 1)).AppendCallback(() => callbacks++);
        seq.SetLoops(3, LoopType.Restart);
        _host.Step(0.5f);
        Assert.Equal(5, rt.AnchoredPosition.X, 3);
        _host.Step(1f); // 1.5: second loop half way
        Assert.Equal(5, rt.AnchoredPosition.X, 3);
        Assert.Equal(1, callbacks);
        // This step goes from 1.5 to 3.5 and passes two loop ends at once; both callbacks must
        // still run, for 3 in all.
        _host.Step(2f); // past the end
        Assert.Equal(10, rt.AnchoredPosition.X, 3);
        Assert.Equal(3, callbacks);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_forth()
    {
        var rt = NewRect();
        // Each leg lasts 2 s, so three legs end at 6 s. The third runs forwards, which is why the
        // final value is (10, 10).
        var seq = Tween.Sequence().Append(rt.MoveXTo(10, 1)).Append(rt.MoveYTo(10, 1)).SetLoops(3, LoopType.Yoyo);
        _host.Step(1.5f);
        Assert.Equal(new Vector2(10, 5), rt.AnchoredPosition);
        // On the back leg the time runs down: 2.5 s mirrors to 4 - 2.5 = 1.5, the same pose as at
        // 1.5 s.
        _host.Step(1f);  // 2.5: back leg, half way back up the y tween
        Assert.Equal(new Vector2(10, 5), rt.AnchoredPosition);
        _host.Step(1f);  // 3.5: back leg, x tween half way
        Assert.Equal(5, rt.AnchoredPosition.X, 3);
        Assert.Equal(0, rt.AnchoredPosition.Y, 3);
        _host.Step(1f);  // 4.5: third leg forwards again
        Assert.Equal(5, rt.AnchoredPosition.X, 3);
        _host.Step(2f);
        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Pause_play_restart_and_unscaled()
    {
        var rt = NewRect();
        var t = rt.MoveXTo(100, 1);
        var u = Tween.Value(0, 1, 1, _ => { }).SetUnscaled();
        _host.Step(0.25f);
        t.Pause();
        _host.Step(0.5f);
        Assert.Equal(25, rt.AnchoredPosition.X, 3);
        t.Play();
        Time.TimeScale = 0.5f;
        _host.Step(0.5f); // scaled 0.25 more
        Assert.Equal(50, rt.AnchoredPosition.X, 3);
        Assert.Equal(1, u.Elapsed, 3); // unscaled saw 0.25 + 0.5 + 0.5 -> clamps at 1 (complete)
        t.Restart();
        // A step of zero length applies the restarted tween's first value without moving its
        // clock.
        _host.Step(0f);
        Assert.Equal(0, rt.AnchoredPosition.X, 3);
    }
    [Theory]
    [InlineData("delayed on the node", true)]
    [InlineData("on a parent", true)]
    [InlineData("on a child, in a sequence", true)]
    [InlineData("on a sibling", false)]
    [InlineData("endless on the node", false)]
    [InlineData("on a child, in an endless sequence", false)]
    [InlineData("done on the node", false)]
    public void A_node_is_settling_while_a_tween_that_will_end_is_on_it_above_it_or_under_it(string tween, bool settling)
    {
        var parent = new GameObject("parent");
        var node = new GameObject("node", parent);
        var child = new GameObject("child", node);
        var sibling = new GameObject("sibling", parent);
        // The case names are the keys of this switch. A name without a branch would start no
        // tween, and a row expecting false would then pass without testing anything.
        switch (tween)
        {
            case "delayed on the node": node.Transform.MoveXTo(10, 0.2f).SetDelay(5); break;
            case "on a parent": parent.Transform.ScaleTo(2, 1); break;
            // The child's tween is still behind the 0.5 s interval when the check runs, so a tween
            // waiting in a sequence counts too.
            case "on a child, in a sequence": Tween.Sequence().AppendInterval(0.5f).Append(child.Transform.MoveXTo(5, 1)); break;
            case "on a sibling": sibling.Transform.MoveXTo(5, 1); break;
            // Endless tweens do not count, since a node waiting for them would never settle.
            case "endless on the node": node.Transform.ScaleTo(1.1f, 1).SetLoops(-1, LoopType.Yoyo); break;
            case "on a child, in an endless sequence": Tween.Sequence().Append(child.Transform.MoveXTo(5, 1)).SetLoops(-1); break;
            case "done on the node": node.Transform.MoveXTo(5, 0.1f); _host.Step(0.2f); break;
        }
        _host.Step(0.05f);
        Assert.Equal(settling, Tweens.Settling(node));
    }
}
