/*
 * Drives the timing screen, and a scrolling button list, on a headless host with simulated key
 * presses and clicks, then checks focus, stored preferences and messages. Each test of the timing
 * screen gets a new host over its own temporary folder, so offsets and lane keys saved by one test
 * do not reach the next. Time moves when a test steps the host, and Press spends one frame on the
 * key going down and another on it going up. The tap-along test depends on this, since it steers
 * by the audio clock in millisecond frames. The list test builds its own scene and host, because
 * it needs a list taller than its viewport.
 */
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;
using Keyfall.Game.Scenes;
using System.Numerics;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>The "Timing" screen on the headless host: keyboard focus, the tap-along, the lane keys.</summary>
public sealed class TimingSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kf-timing-").FullName;
    private readonly HeadlessHost _host;

    /// <summary>
    /// FailOnError is set, so an error during a test counts as a failure. The sound manager and the
    /// scene builder must exist before the load, and two frames are run so that a test begins with
    /// the screen already built.
    /// </summary>
    public TimingSceneTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { DataDir = _dir, FailOnError = true });
        SoundManager.Ensure();
        SceneManager.Register(TimingScene.Name, TimingScene.Build);
        SceneManager.LoadScene(TimingScene.Name);
        _host.Step();
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first because it works in the folder that is deleted next. A file still
        // held open makes the delete throw an IOException, which must not fail a finished test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up from the active scene at each use, so it cannot keep a view of an earlier scene.
    /// </summary>
    private TimingView View => SceneManager.ActiveScene!.Root.GetComponent<TimingView>()!;

    /// <summary>
    /// The press and the release get a frame each, so one call moves the clock by twice dt: about
    /// 33 ms by default, 2 ms when dt is a millisecond.
    /// </summary>
    private void Press(Key k, float dt = 1 / 60f)
    {
        _host.KeyDown(k);
        _host.Step(dt);
        _host.KeyUp(k);
        _host.Step(dt);
    }

    [Fact]
    public void Down_walks_every_button_once_with_a_visible_ring_then_wraps()
    {
        var root = SceneManager.ActiveScene!.Root;
        var nav = root.GetComponent<KeyNav>()!;
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        var visible = buttons.Where(b => b.IsActiveAndEnabled).ToList();
        // The exact count matters for the walk below: the number of presses equals the number of
        // buttons, so if one is visited twice another is missed and the set comparison fails.
        Assert.Equal(13, visible.Count); // back, 2×(−,+), 2 toggles, 4 lanes, tap along, last run
        var seen = new List<Button>();
        for (int i = 0; i < visible.Count; i++)
        {
            Press(Key.Down);
            var f = nav.Focused!;
            Assert.True(f.GameObject.Find("focus")?.ActiveSelf, $"no ring on {f.GameObject.Name}");
            seen.Add(f);
        }
        Assert.Equal(visible.ToHashSet(), seen.ToHashSet());
        // One press beyond the last button must return to the first one seen, and Up from there
        // must go back to the last.
        Press(Key.Down);
        Assert.Same(seen[0], nav.Focused);
        Press(Key.Up);
        Assert.Same(seen[^1], nav.Focused);
        // Enter clicks the focused button: the "+" of the audio offset
        while (nav.Focused!.GameObject.Name != "plus") Press(Key.Down);
        Press(Key.Enter);
        // A single click on "plus" adds one Step to an offset that is 0 in the new data folder.
        Assert.Equal(TimingView.Step, TimingPrefs.AudioOffsetMs);
    }

    [Fact]
    public void A_channel_card_over_the_screen_takes_the_keys_and_escape_closes_it()
    {
        EngineContext.Current.Services.Register<Vantor.IOverlayKeys>(new Vantor.SdkGameBindings.OverlayKeys()); // as the game's boot does
        var overlay = Vantor.DesktopSdkOverlay.Instance;
        bool closed = false;
        // The callback gets false when the offer is declined, so closed turns true on a refusal
        // and stays false on a purchase.
        overlay.ShowStore("Coins", "100 coins", "$1", ok => closed = !ok);
        _host.Step();
        Press(Key.Down);
        var screen = SceneManager.ActiveScene!.Root.GetComponent<KeyNav>()!;
        Assert.Null(screen.Focused); // the screen's own focus waits under the card
        var cardNav = overlay.GameObject.GetComponent<KeyNav>()!;
        Assert.NotNull(cardNav.Focused);
        Assert.True(cardNav.Focused!.GameObject.Name is "ConfirmButton" or "CancelButton");
        Press(Key.Escape);
        Assert.True(closed);
        // A second is run so that the card is gone before Down is pressed again; the key must then
        // reach the screen's own focus.
        _host.RunFor(1);
        Press(Key.Down);
        Assert.NotNull(screen.Focused);
    }

    /// <summary>
    /// Each row holds the tap errors in ms, whether an offset is stored, and a part of the message.
    /// The alternating 45 and -45 have a median near 0 but a spread of 45 ms, so they are refused
    /// for the spread and not for the median.
    /// </summary>
    public static TheoryData<float[], bool, string> Sessions => new()
    {
        { Enumerable.Repeat(40f, 32).ToArray(), true, "Saved: +4" },  // +40 or +41: a key is read a millisecond frame later
        { Enumerable.Range(0, 32).Select(i => i % 2 == 0 ? 45f : -45f).ToArray(), false, "Too uneven" },
        { Enumerable.Repeat(0f, 20).ToArray(), false, "Too few taps: 20 / 24" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_tap_along_stores_the_median_offset_or_says_why_not(float[] tapOffsetsMs, bool stored, string said)
    {
        // A starting value that no session would produce: a refused session must leave -15 in
        // place, and an accepted one must replace it. Adding the new median to it would give about
        // 25, outside the range checked at the end.
        TimingPrefs.AudioOffsetMs = -15;
        Assert.True(_host.Click("rows/tapAlong"));
        Assert.True(View.tapAlong.Running);
        const float dt = 1 / 1000f;
        for (int k = 0; k < tapOffsetsMs.Length; k++)
        {
            // Beat time plus the wanted error, in seconds: an entry of 40 puts the tap 0.04 s
            // after beat k, and -45 puts it 0.045 s before.
            double due = TapAlong.FirstBeat + k * TapAlong.Interval + tapOffsetsMs[k] / 1000;
            // Half a frame of slack stops at the frame nearest to the due time, so rounding in the
            // audio clock cannot push the tap a whole frame later.
            Assert.True(_host.RunUntil(() => SoundManager.Instance!.GetSouceTime() >= due - dt / 2, 5, dt));
            Press(MainGameManager.LaneKeys[k % 4], dt);
        }
        // No key ends the run here: the tap-along has to finish by itself within 25 seconds, and
        // its verdict is read after that.
        Assert.True(_host.RunUntil(() => !View.tapAlong.Running, 25, 1 / 60f), "the tap-along never ended");
        Assert.True(View.message!.Content.Contains(said), View.message.Content);
        if (stored) Assert.InRange(TimingPrefs.AudioOffsetMs, 39, 42);
        else Assert.Equal(-15, TimingPrefs.AudioOffsetMs);
        Assert.True(SceneManager.ActiveScene!.Root.Find("rows")!.ActiveSelf);
    }

    [Fact]
    public void A_lane_key_rebinds_to_the_next_key_pressed_and_a_taken_key_swaps()
    {
        Assert.True(_host.Click("rows/laneKeys/lane0"));
        Press(Key.Escape); // keeps the old key
        Assert.Equal(LaneKeyPrefs.Defaults, LaneKeyPrefs.Load());
        Assert.True(_host.Click("rows/laneKeys/lane0"));
        Press(Key.R);      // reserved for retry: ignored, still waiting
        Press(Key.A);
        Assert.Equal(new[] { Key.A, Key.F, Key.J, Key.K }, LaneKeyPrefs.Load());
        // Lane 3 asks for F, which lane 1 holds, so lane 1 receives lane 3's old K: A,F,J,K
        // becomes A,K,J,F and no key serves two lanes.
        Assert.True(_host.Click("rows/laneKeys/lane3"));
        Press(Key.F);
        Assert.Equal(new[] { Key.A, Key.K, Key.J, Key.F }, LaneKeyPrefs.Load());
        Assert.Equal("F", View.laneLabels[3]!.Content);
    }

    [Theory]
    [InlineData("", "D,F,J,K")]
    [InlineData("Q,W,E,T", "Q,W,E,T")]
    [InlineData("Q,W,E", "D,F,J,K")]          // not four
    [InlineData("Q,Q,E,T", "D,F,J,K")]        // a repeated key
    [InlineData("Q,W,Escape,T", "D,F,J,K")]   // a reserved key
    [InlineData("Q,W,Nope,T", "D,F,J,K")]
    public void Stored_lane_keys_fall_back_to_the_defaults_when_unusable(string stored, string expected)
    {
        // One bad entry discards the whole stored set: "Q,W,Nope,T" gives the four defaults and
        // not Q, W and T with one key filled in.
        Prefs.SetString(LaneKeyPrefs.Key, stored);
        Assert.Equal(expected, string.Join(",", LaneKeyPrefs.Load()));
    }
}

/// <summary>The keyboard focus in a scrolling list: the focused button is scrolled into view.</summary>
public sealed class KeyNavScrollTests
{
    [Fact]
    public void Walking_down_a_long_list_keeps_the_focused_button_inside_the_viewport()
    {
        var dir = Directory.CreateTempSubdirectory("kf-nav-").FullName;
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir, FailOnError = true });
        SceneManager.Register("List", scene =>
        {
            var root = scene.Root;
            var viewport = Ui.Node(root, "list", Ui.Centre, Vector2.Zero, new Vector2(800, 600));
            viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
            viewport.AddComponent<Mask>();
            var scroll = viewport.AddComponent<ScrollRect>();
            // Twenty rows of 150 make the content 3000 units high in a viewport of 600, so most
            // buttons start out of sight. Anchor and pivot are at the top, hence the negative row
            // positions: b0 is centred at -75 and b19 at -2925.
            var content = Ui.Node(viewport, "content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 20 * 150), new Vector2(0.5f, 1));
            scroll.Content = content.Transform;
            scroll.MovementType = MovementType.Clamped;
            for (int i = 0; i < 20; i++)
                Ui.Button(content, "b" + i, "", new Vector2(0, -75 - i * 150), new Vector2(600, 120), () => { }, anchor: new Vector2(0.5f, 1), sound: null);
            root.AddComponent<KeyNav>();
        });
        SceneManager.LoadScene("List");
        host.Step();
        host.Step();
        var root = SceneManager.ActiveScene!.Root;
        var nav = root.GetComponent<KeyNav>()!;
        var view = root.Find("list")!.Transform;
        for (int i = 0; i < 20; i++)
        {
            host.KeyDown(Key.Down); host.Step(); host.KeyUp(Key.Down); host.Step();
            var r = nav.Focused!.Transform.WorldRect;
            var v = view.WorldRect;
            // Both edges are checked, so a button that is half scrolled in fails; half a unit is
            // allowed for rounding.
            Assert.True(r.Y >= v.Y - 0.5f && r.YMax <= v.YMax + 0.5f, $"b{i} at {r.Y}..{r.YMax}, viewport {v.Y}..{v.YMax}");
        }
        host.KeyDown(Key.Down); host.Step(); host.KeyUp(Key.Down); host.Step(); // wraps to the first: scrolled back up
        var first = nav.Focused!.Transform.WorldRect;
        Assert.True(first.YMax <= view.WorldRect.YMax + 0.5f && first.Y >= view.WorldRect.Y - 0.5f);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
