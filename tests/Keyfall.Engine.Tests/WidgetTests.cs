/*
 * Checks toggles, the frame animator, the particle emitter, toasts and the frame rate meter from
 * the outside. Each test builds its objects under its own headless host, moves time with Step or
 * RunFor, sends clicks at screen points, and then reads component state, the draw list or the
 * visible texts. Box gives the clickable objects a known place, so the click points follow from
 * the rectangles.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With anchor and pivot values at zero the rectangle is used as given: a box at x 200 with
    /// width 100 is hit by a click at x 250.
    /// </summary>
    private static GameObject Box(string name, GameObject? parent, Rect r)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, r.Min, r.Size, Vector2.Zero);
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_show_their_checkmark()
    {
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var a = Box("a", null, new Rect(0, 0, 100, 100)).AddComponent<Toggle>();
        var b = Box("b", null, new Rect(200, 0, 100, 100)).AddComponent<Toggle>();
        var check = new GameObject("check", b.GameObject).AddComponent<Image>();
        b.Checkmark = check;
        a.Group = group; b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged = v => changes.Add("a" + v);
        b.OnValueChanged = v => changes.Add("b" + v);
        // Switching a on makes the first entry in changes; b stays off, so its checkmark has to be
        // hidden.
        a.IsOn = true;
        Assert.False(check.Enabled);
        _host.Click(new Vector2(250, 50));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        // The group turns the old toggle off before the new one reports, so listeners see aFalse
        // ahead of bTrue.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
        // The only toggle on stays on when the group does not allow switching off.
        _host.Click(new Vector2(250, 50));
        Assert.True(b.IsOn);
        b.SetIsOnWithoutNotify(false);
        // The count is still 3, which covers both the refused click and the silent change.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Animator_plays_clips_by_trigger_at_its_speed_and_reports_the_end()
    {
        var go = new GameObject("star");
        var glow = new GameObject("Glow", go).AddComponent<Image>();
        var anim = go.AddComponent<FrameAnimator>();
        // An empty path means the animator's own object, and "Glow" names its child.
        anim.AddClip(new AnimClip("Pop")
            .Scale("", (0f, 1f), (0.5f, 2f), (1f, 1f))
            .Alpha("Glow", (0f, 0f), (1f, 1f))
            .Active("Glow", (0f, true), (0.9f, false)));
        anim.AddClip(new AnimClip("Idle", loop: true).Rotation("", (0f, 0f), (1f, 360f)));
        anim.MapTrigger("win", "Pop");
        var ended = new List<string>();
        anim.OnClipEnd = ended.Add;
        anim.Speed = 2;
        anim.SetTrigger("win");
        Assert.True(anim.IsPlaying);
        Assert.Equal("Pop", anim.CurrentClip);
        // Scale runs from 1 at 0 to 2 at 0.5, so clip time 0.25 gives 1.5.
        _host.Step(0.125f); // clip time 0.25
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        Assert.Equal(0.25f, glow.Color.A, 3);
        // Scale is now halfway back from 2 to 1. The Active track does not blend: it holds true
        // until its key at 0.9.
        _host.Step(0.25f);  // 0.75
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        Assert.True(glow.GameObject.ActiveSelf);
        // Clip time reaches 1.25 of 1, so the last keys apply and the end is reported once.
        _host.Step(0.25f);  // past the end
        Assert.False(anim.IsPlaying);
        Assert.False(glow.GameObject.ActiveSelf);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(["Pop"], ended);
        anim.Speed = 1;
        anim.Play("Idle");
        // 1.25 s wraps to 0.25 of the loop, a quarter of 360 degrees.
        _host.Step(1.25f); // loops
        Assert.True(anim.IsPlaying);
        Assert.Equal(90, go.Transform.Rotation, 1);
    }

    [Fact]
    public void Particles_use_a_fixed_pool_and_die_after_their_lifetime()
    {
        var go = new GameObject("fx");
        go.Transform.Place(Vector2.Zero, new Vector2(500, 500), new Vector2(10, 10));
        var p = go.AddComponent<ParticleEmitter>();
        p.MaxParticles = 10;
        p.Lifetime = 0.5f;
        p.Gravity = 1000;
        p.Emit(25);
        // Emitting beyond MaxParticles is cut to the pool size: 25 asked for, 10 alive.
        Assert.Equal(10, p.AliveCount);
        _host.Step(0.1f);
        // Each live particle makes one draw command owned by the emitter's object.
        Assert.Equal(10, _host.DrawList.Commands.ToArray().Count(c => c.Owner == go));
        // The age is now 0.6 s, past the 0.5 s lifetime.
        _host.Step(0.5f);
        Assert.Equal(0, p.AliveCount);
        p.Rate = 100;
        p.Loop = false;
        p.Duration = 0.2f;
        p.Play();
        _host.Step(0.1f);
        Assert.True(p.AliveCount > 0);
        // Three steps make 0.3 s, longer than the 0.2 s duration, so emission has ended. The
        // particles are younger than their 0.5 s lifetime, so it is Clear that empties the pool.
        _host.Step(0.1f); _host.Step(0.1f);
        Assert.False(p.IsPlaying);
        p.Clear();
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void Toast_shows_above_everything_without_blocking_and_fades_away()
    {
        var below = Box("below", null, new Rect(0, 0, 1080, 2359));
        int clicks = 0;
        below.AddComponent<Button>().OnClick += () => clicks++;
        var cover = Box("cover", null, new Rect(0, 0, 1080, 2359));
        cover.AddComponent<Canvas>().SortingOrder = 100;
        // The cover lies over the button but lets clicks through, so a click lost further down
        // would be the toast's doing.
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Toast.Show("Saved", 1);
        _host.RunFor(0.3f);
        Assert.Equal("Saved", Toast.Current);
        var last = _host.DrawList.Commands[^1];
        Assert.Equal("Saved", last.Text); // drawn after the sorting-order-100 overlay
        _host.Click(new Vector2(540, 300)); // right under the pill
        Assert.Equal(1, clicks);
        // By now more than 1.8 s have passed since Show, enough for the 1 s toast and its fade.
        _host.RunFor(1.5f);
        Assert.Null(Toast.Current);
        Assert.Null(_host.FindText("Saved"));
    }

    [Theory]
    [InlineData(1 / 50f, 50, "5 0 FPS")]
    [InlineData(1 / 120f, 120, "1 2 0 FPS")]
    [InlineData(1 / 8f, 8, "8 FPS")]
    public void Fps_meter_shows_the_smoothed_rate_from_digit_texts(float dt, int fps, string shown)
    {
        var m = new GameObject("fps").AddComponent<FpsMeter>();
        m.Shown = true;
        // Three seconds of even frames give the smoothed rate time to settle on 1 / dt.
        _host.RunFor(3f, dt);
        Assert.Equal(fps, m.CurrentFps, 0);
        Assert.Equal(fps, m.ShownValue);
        // Each digit is a text of its own, so 50 reads "5 0 FPS" once joined with spaces, and 8
        // shows no empty leading places.
        Assert.Equal(shown, string.Join(" ", _host.VisibleTexts()));
    }

    [Fact]
    public void Fps_meter_measures_but_is_hidden_unless_asked_for()
    {
        var m = new GameObject("fps").AddComponent<FpsMeter>();
        // Shown is left alone here: the meter has to measure while it draws no text.
        _host.RunFor(2f, 1 / 50f);
        Assert.Equal(50, m.CurrentFps, 0);
        Assert.Empty(_host.VisibleTexts());
    }
}
