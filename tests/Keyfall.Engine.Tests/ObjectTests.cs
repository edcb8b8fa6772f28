/*
 * Covers the object model: lookup by path, cloning, scene changes, the timing of creation and
 * destruction, active state and reparenting. Much of it depends on when things happen, because
 * scene loads and destruction are only requested by a call and carried out during a later step.
 * The tests therefore check the state both before and after Step. The helper components use static
 * members as counters and logs, and these outlive a test, so a test resets them before it relies
 * on them.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds one field for each case that cloning treats differently: references that may point
    /// inside or outside the cloned subtree, plain values, and a collection. The static counter
    /// tells how many instances have had Awake called.
    /// </summary>
    private sealed class Linker : Component
    {
        public GameObject? Target;
        public Image? Img;
        public int Count;
        public string Label = "";
        public List<int> Own = [];
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    private sealed class SongButton : Button
    {
        public string SongId = "";
        public Text? Caption;
    }

    /// <summary>
    /// Cloning has to carry over members declared in the derived class as well as those inherited
    /// from the widget, so SongId and PressScale are both checked.
    /// </summary>
    [Fact]
    public void Instantiate_copies_fields_of_game_classes_derived_from_widgets()
    {
        var row = new GameObject("row");
        var caption = new GameObject("caption", row).AddComponent<Text>();
        var b = row.AddComponent<SongButton>();
        b.SongId = "EN108"; b.Caption = caption; b.PressScale = false;
        var copy = GameObject.Instantiate(row).GetComponent<SongButton>()!;
        Assert.Equal("EN108", copy.SongId);
        Assert.False(copy.PressScale);
        // Caption pointed at a child of the source row, so in the copy it must point at the
        // matching child there, not at the source's text.
        Assert.Same(copy.GameObject.Find("caption")!.GetComponent<Text>(), copy.Caption);
    }

    [Fact]
    public void Find_by_path_and_deep()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root);
        var b = new GameObject("b", a);
        var c = new GameObject("c", b);
        // A second "c" directly under the root makes the lookups distinguishable: "a/b/c" must
        // reach the deep one and plain "c" this one.
        new GameObject("c", root);
        Assert.Equal(c, root.Find("a/b/c"));
        Assert.Null(root.Find("b"));          // direct children only per segment
        // FindDeep searches below the direct children, which is why it finds "b" where Find
        // returned null just before.
        Assert.Equal(c, root.FindDeep("b")!.Find("c"));
        Assert.Equal(root.GetChild(1), root.Find("c"));
        Assert.Equal("root/a/b/c", c.Path);
    }

    [Fact]
    public void Instantiate_deep_clones_and_remaps_references_inside_the_subtree()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("card");
        template.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(300, 200));
        var icon = new GameObject("icon", template);
        var img = icon.AddComponent<Image>();
        img.Color = Color.Red;
        img.CornerRadius = 12;
        var label = new GameObject("label", template).AddComponent<Text>();
        label.Content = "Hello";
        label.FontSize = 56;
        var link = template.AddComponent<Linker>();
        link.Target = outside; link.Img = img; link.Count = 7; link.Label = "x"; link.Own.Add(1);
        var button = template.AddComponent<Button>();
        button.TargetGraphic = img;
        new GameObject("off", template).SetActive(false);
        // Clears the count left by building the template, so the 1 checked at the end belongs to
        // the clone alone. No frame is stepped in between, so Awake has to run inside Instantiate.
        Linker.Awakes = 0;

        var parent = new GameObject("parent");
        var clone = GameObject.Instantiate(template, parent);

        Assert.Equal("card", clone.Name);
        Assert.Equal(parent, clone.Parent);
        // The anchored position is copied as it is, although the clone has a parent and the
        // template has none.
        Assert.Equal(new Vector2(10, 20), clone.Transform.AnchoredPosition);
        var cImg = clone.Find("icon")!.GetComponent<Image>()!;
        Assert.NotSame(img, cImg);
        Assert.Equal(Color.Red, cImg.Color);
        Assert.Equal(12, cImg.CornerRadius);
        Assert.Equal("Hello", clone.Find("label")!.GetComponent<Text>()!.Content);
        var cLink = clone.GetComponent<Linker>()!;
        Assert.Same(outside, cLink.Target);       // outside the subtree: kept
        Assert.Same(cImg, cLink.Img);             // inside: remapped to the clone
        Assert.Equal(7, cLink.Count);
        // The template's list holds one item, so an empty list here means the contents were not
        // copied either.
        Assert.Empty(cLink.Own);                  // collections are not shared between clones
        Assert.Same(cImg, clone.GetComponent<Button>()!.TargetGraphic);
        Assert.False(clone.Find("off")!.ActiveSelf);
        Assert.Equal(1, Linker.Awakes);
        // The template is untouched.
        Assert.Same(img, link.Img);
    }

    [Fact]
    public void Scene_load_keeps_dont_destroy_objects_and_runs_at_frame_end()
    {
        var log = new List<string>();
        // This builder writes nothing to the log, which is why the expected log starts with
        // "loaded One" and has no build entry for it.
        SceneManager.Register("One", s => new GameObject("one-item", s.Root));
        SceneManager.Register("Two", s => { log.Add("build two"); new GameObject("two-item", s.Root); });
        SceneManager.SceneLoaded += n => log.Add("loaded " + n);
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // The child is added after the keeper was marked and is never marked itself; it survives
        // through its parent.
        var keeperChild = new GameObject("child", keeper);
        SceneManager.LoadScene("One");
        Assert.Equal("", SceneManager.ActiveSceneName); // not before the end of the frame
        _host.Step();
        Assert.Equal("One", SceneManager.ActiveSceneName);
        var oneItem = SceneManager.ActiveScene.Root.Find("one-item")!;
        // Created without a parent while "One" is active, so it belongs to that scene and goes
        // with it.
        var loose = new GameObject("loose");
        SceneManager.LoadScene("Two");
        _host.Step();
        Assert.True(oneItem.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        // The builder attached the item to s.Root, so this also shows that content placed there
        // can be found through Canvas.
        Assert.NotNull(SceneManager.ActiveScene.Canvas.Find("two-item"));
        // The builder runs before SceneLoaded is raised, so listeners can count on the scene's
        // objects being there.
        Assert.Equal(["loaded One", "build two", "loaded Two"], log);
        // An unregistered name fails at the call itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Missing"));
    }

    /// <summary>
    /// Logs each update and, on its first one, adds a child with the same component. Setting
    /// Spawned on the child stops the chain at one generation; it is in time because the child has
    /// its first update in the next frame.
    /// </summary>
    private sealed class Spawner : Component
    {
        public static List<string> Log = [];
        public bool Spawned;
        protected override void Update()
        {
            Log.Add("update " + Name);
            if (Spawned) return;
            Spawned = true;
            var child = new GameObject(Name + "+", GameObject).AddComponent<Spawner>();
            child.Spawned = true;
        }
    }

    [Fact]
    public void Objects_added_during_a_frame_start_next_frame_and_destroy_happens_at_the_end()
    {
        Spawner.Log = [];
        new GameObject("s").AddComponent<Spawner>();
        _host.Step();
        Assert.Equal(["update s"], Spawner.Log);
        _host.Step();
        // The second frame adds two entries, parent before child. Had the child been updated in
        // the frame that created it, "update s+" would already have been in the first check.
        Assert.Equal(["update s", "update s", "update s+"], Spawner.Log);
        var go = new GameObject("victim");
        // Destroy only marks the object; it stays usable until the step ends, and IsDestroyPending
        // is how code can tell in the meantime.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.True(go.IsDestroyPending);
        _host.Step();
        Assert.True(go.IsDestroyed);
        var later = new GameObject("later");
        GameObject.Destroy(later, 0.5f);
        // Four steps of 0.1 s stop short of the 0.5 s delay and two more reach 0.6 s. The margin
        // on both sides keeps float rounding from deciding the result.
        _host.RunFor(0.4f, 0.1f);
        Assert.False(later.IsDestroyed);
        _host.RunFor(0.2f, 0.1f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Active_state_propagates_and_reparenting_keeps_world_position()
    {
        var a = new GameObject("a");
        a.Transform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        var b = new GameObject("b", a);
        var img = b.AddComponent<Image>();
        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf);
        Assert.False(img.IsActiveAndEnabled);
        a.SetActive(true);
        Assert.True(img.IsActiveAndEnabled);

        var c = new GameObject("c");
        c.Transform.Place(Vector2.Zero, new Vector2(500, 500), new Vector2(100, 100), Vector2.Zero);
        // With the new parent at twice the size and elsewhere, keeping b's old anchored position
        // would move it, so the reparenting must recompute it. Only the corner is compared, not
        // the size.
        c.Transform.LocalScale = new Vector2(2, 2);
        var before = b.Transform.WorldRect;
        b.SetParent(c, keepWorld: true);
        var after = b.Transform.WorldRect;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        // b is now a child of c, so this call would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => c.SetParent(b));
        b.SiblingIndex = 0;
        Assert.Equal(0, b.SiblingIndex);
    }
}
