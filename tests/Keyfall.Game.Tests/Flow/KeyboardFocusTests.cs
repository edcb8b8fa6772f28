/*
 * Checks that arrow keys alone can reach the usable buttons of several screens. Each test opens a
 * screen, lets Walk press one key until the focus comes round, and compares the names it met with
 * those Buttons collects from the object tree. Buttons are told apart by GameObject name, so names
 * within a compared area need to be distinct.
 */
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;
using Keyfall.Game.Progress.Settlement;
using Keyfall.Game.Tests.Gameplay;
using Keyfall.Game.Tests.Hall;

namespace Keyfall.Game.Tests.Flow;

/// <summary>Every button of a scene is reached by the arrow keys, once each, before the focus wraps.</summary>
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// Returns the buttons in focus order, ending when the first one comes up again: with A, B, C
    /// the fourth press gives A and stops. A walk that loops without returning to A runs to the
    /// limit of 64 and comes back with repeats, which the callers' Distinct checks catch.
    /// </summary>
    private static List<Button> Walk(HeadlessHost host, KeyNav nav, Key key)
    {
        var seen = new List<Button>();
        for (int i = 0; i < 64; i++)
        {
            // The step between press and release gives the navigation one frame in which the key
            // is down.
            host.KeyDown(key);
            host.Step();
            host.KeyUp(key);
            var f = nav.Focused;
            Assert.NotNull(f);
            Assert.True(f!.GameObject.Find("focus")?.ActiveSelf, $"no visible ring on {f.GameObject.Name}");
            if (seen.Count > 0 && f == seen[0]) break;
            seen.Add(f);
        }
        return seen;
    }

    /// <summary>
    /// Hidden, disabled and non-interactable buttons are left out, so the expected set depends on
    /// the moment of the call.
    /// </summary>
    private static HashSet<string> Buttons(params GameObject[] under)
    {
        var all = new List<Button>();
        foreach (var g in under) g.GetComponentsInChildren(all);
        return all.Where(b => b.IsActiveAndEnabled && b.Interactable).Select(b => b.GameObject.Name).ToHashSet();
    }

    [Fact]
    public void The_results_screen_walks_its_exits_and_the_award_bar()
    {
        using var loop = new LoopHost();
        loop.UntilScene("Settlement", 600);
        var s = SettlementManager.Instance!;
        // Waiting for nextBtn matters because Buttons would otherwise skip it as not yet
        // interactable.
        loop.Until(() => s.Stored && !s.if_played_animation && s.CoinsInFlight == 0 && s.nextBtn!.Interactable, 30, "the exits");
        var root = SceneManager.ActiveScene!.Root;
        var walked = Walk(loop.Host, root.GetComponent<KeyNav>()!, Key.Down).Select(b => b.GameObject.Name).ToList();
        // The counts are compared first because turning the walk into a set would hide a button
        // visited twice.
        Assert.Equal(walked.Count, walked.Distinct().Count());
        Assert.Equal(Buttons(root), walked.ToHashSet());
        Assert.Contains("nextBtn", walked);
    }

    [Theory]
    [InlineData("SdkDemo", "")]
    [InlineData("Leaderboard", "RankingList")]
    public void Other_screens_walk_every_button(string scene, string navObject)
    {
        using var loop = new LoopHost(autoplay: false);
        loop.UntilScene("MainGame", 30);
        SceneManager.LoadScene(scene);
        loop.UntilScene(scene, 5);
        loop.Host.RunFor(1);
        var root = SceneManager.ActiveScene!.Root;
        // An empty navObject means the KeyNav sits on the scene root; otherwise it sits on the
        // named child, and only that subtree is expected.
        var holder = navObject.Length == 0 ? root : root.Find(navObject)!;
        var walked = Walk(loop.Host, holder.GetComponent<KeyNav>()!, Key.Down).Select(b => b.GameObject.Name).ToList();
        Assert.Equal(walked.Count, walked.Distinct().Count());
        Assert.Equal(Buttons(holder), walked.ToHashSet());
    }

    [Fact]
    public void The_play_scene_walks_its_buttons_before_the_start()
    {
        using var h = new PlayHarness("[{\"time\":5000,\"pressKey\":\"light\"},{\"time\":6000,\"pressKey\":\"light\"}]", 8);
        var root = SceneManager.ActiveScene!.Root;
        var walked = Walk(h.Host, root.GetComponent<KeyNav>()!, Key.Right).Select(b => b.GameObject.Name).ToHashSet();
        Assert.Equal(Buttons(root), walked);
        Assert.Contains("MainGameManager", walked); // the start tile
    }

    [Fact]
    public void The_hall_walks_its_tabs_and_bar_with_left_and_right()
    {
        using var h = new HallHarness();
        var hall = h.Host.Find("MusicHall")!;
        var nav = SceneManager.ActiveScene!.Root.GetComponent<KeyNav>()!;
        var walked = Walk(h.Host, nav, Key.Right).Select(b => b.GameObject.Name).ToHashSet();
        // Only these two subtrees are expected, so focus landing on a button elsewhere in the hall
        // fails the comparison.
        Assert.Equal(Buttons(hall.Find("Navigation")!, hall.Find("TabBar")!), walked);
        Assert.Contains("Tab_Home", walked);
    }
}
