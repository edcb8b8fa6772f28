/*
 * Checks how pointer, wheel and keyboard input finds its target and what the UI components do with
 * it. Tests queue input on the headless host and step frames, or use helpers such as Click and
 * Drag, then look at handler logs, callback counts and transforms. Raycast tests query
 * EventSystem.Current directly. Box supplies the hit areas, and Recorder logs the pointer events
 * that reach its object, so routing can be compared as a list.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The image is what makes the object a raycast target. Its rect is measured from the parent's
    /// bottom-left corner, so nested boxes need their offsets added up to get screen points.
    /// </summary>
    private static GameObject Box(string name, GameObject? parent, Rect r)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, r.Min, r.Size, Vector2.Zero);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Logs event and object name in order of arrival. The list belongs to the instance, so two
    /// recorders in one tree show which of them was chosen.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down:" + Name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up:" + Name);
        public void OnPointerClick(PointerEventData e) => Log.Add("click:" + Name);
    }

    /// <summary>
    /// No frame is stepped here, so raycasts must reflect changes to the tree, groups and masks at
    /// once.
    /// </summary>
    [Fact]
    public void Raycast_picks_the_topmost_and_respects_groups_masks_and_sorting()
    {
        var back = Box("back", null, new Rect(0, 0, 500, 500));
        var front = Box("front", null, new Rect(100, 100, 100, 100));
        var p = new Vector2(150, 150);
        // Both boxes cover the point; the later sibling is drawn on top and wins.
        Assert.Equal(front, EventSystem.Current.Raycast(p));

        // A group that lets pointers through makes its subtree invisible to raycasts.
        var group = front.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(back, EventSystem.Current.Raycast(p));
        group.BlocksRaycasts = true;

        // Non-raycast graphics are skipped.
        front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(back, EventSystem.Current.Raycast(p));
        front.GetComponent<Image>()!.RaycastTarget = true;

        // An overlay canvas earlier in the tree still wins by sorting order.
        var overlay = Box("overlay", null, new Rect(120, 120, 50, 50));
        // As first sibling the overlay lies below both others, so front wins at (130, 130) until
        // the canvas gives the overlay a higher order.
        overlay.SetAsFirstSibling();
        Assert.Equal(front, EventSystem.Current.Raycast(new Vector2(130, 130)));
        overlay.AddComponent<Canvas>().SortingOrder = 10;
        Assert.Equal(overlay, EventSystem.Current.Raycast(new Vector2(130, 130)));

        // Children outside a mask cannot be hit.
        var viewport = Box("viewport", null, new Rect(600, 600, 100, 100));
        viewport.AddComponent<Mask>();
        // The viewport starts at 600, so this box covers 650 to 850 while the mask ends at 700.
        // (680, 680) is inside both; (750, 750) is inside the box only, and nothing else lies
        // there.
        var inner = Box("inner", viewport, new Rect(50, 50, 200, 200)); // sticks out to the top-right
        Assert.Equal(inner, EventSystem.Current.Raycast(new Vector2(680, 680)));
        Assert.Null(EventSystem.Current.Raycast(new Vector2(750, 750)));

        var all = new List<GameObject>();
        EventSystem.Current.RaycastAll(new Vector2(190, 190), all);
        // Hits come topmost first. The overlay ends at 170 and so is not among them at 190.
        Assert.Equal([front, back], all);

        // Inactive objects are not hit.
        front.SetActive(false);
        Assert.Equal(back, EventSystem.Current.Raycast(new Vector2(190, 190)));
    }

    [Fact]
    public void Events_bubble_to_the_first_handler_and_up_and_click_go_to_the_pressed_object()
    {
        var panel = Box("panel", null, new Rect(0, 0, 400, 400));
        var rec = panel.AddComponent<Recorder>();
        // The label has no handler, so a press on it climbs to the panel, which is why the log
        // shows the panel's name.
        var label = Box("label", panel, new Rect(10, 10, 100, 100));
        _host.Click(new Vector2(50, 50)); // hits the label, handled by the panel
        Assert.Equal(["down:panel", "up:panel", "click:panel"], rec.Log);
        rec.Log.Clear();

        // Released elsewhere: up still goes to the pressed object, but no click.
        _host.PointerDown(new Vector2(50, 50)); _host.Step();
        _host.PointerUp(new Vector2(900, 900)); _host.Step();
        Assert.Equal(["down:panel", "up:panel"], rec.Log);
        rec.Log.Clear();
        _ = label;

        // A non-interactable group swallows events without letting them through to what is below.
        var below = Box("below", null, new Rect(0, 0, 1000, 1000));
        // It lies under the panel and covers the pressed point, so it would log the events if the
        // disabled group let them fall through.
        below.SetAsFirstSibling();
        var belowRec = below.AddComponent<Recorder>();
        panel.AddComponent<CanvasGroup>().Interactable = false;
        _host.Click(new Vector2(50, 50));
        Assert.Empty(rec.Log);
        Assert.Empty(belowRec.Log);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_click_and_a_touch_that_begins_before_it_ends()
    {
        var go = Box("ok", null, new Rect(100, 100, 200, 100));
        var rec = go.AddComponent<Recorder>();
        _host.PointerDown(new Vector2(150, 150), 3);
        // Both calls come before the step, so one frame has to deal with the whole press.
        _host.PointerUp(new Vector2(150, 150), 3);
        _host.Step();
        Assert.Equal(["down:ok", "up:ok", "click:ok"], rec.Log);
        // Handlers get down, up and click in that single frame, but polled touches are spread out:
        // Began now, Ended in the next frame, gone in the third. Code that polls Input.Touches
        // therefore still sees both phases.
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.Touches).Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        _host.Step();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Button_clicks_scales_while_pressed_and_ignores_clicks_when_not_interactable()
    {
        var go = Box("ok", null, new Rect(100, 100, 200, 100));
        var button = go.AddComponent<Button>();
        int clicks = 0, any = 0;
        button.OnClick += () => clicks++;
        // This callback is static and outlives the test, so the finally block clears it even when
        // an assertion fails.
        Button.AnyClicked = _ => any++;
        try
        {
            _host.PointerDown(new Vector2(150, 150));
            // The press scale is animated, so time has to pass before it reaches 0.9, and again
            // after the release before it is back at 1.
            _host.RunFor(0.2f);
            Assert.Equal(0.9f, go.Transform.LocalScale.X, 3);
            _host.PointerUp(new Vector2(150, 150));
            _host.RunFor(0.3f);
            Assert.Equal(1f, go.Transform.LocalScale.X, 3);
            Assert.Equal(1, clicks);
            Assert.Equal(1, any);
            button.Interactable = false;
            // Click returns true although the button ignores it, so the result does not tell
            // whether OnClick ran.
            Assert.True(_host.Click(go));
            Assert.Equal(1, clicks);
        }
        finally { Button.AnyClicked = null; }
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_content_cancels_the_button_click_and_keeps_inertia()
    {
        var view = Box("view", null, new Rect(0, 0, 500, 1000));
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content", view);
        // Anchor and pivot are both the top left, so Y is 0 at the start of the content and grows
        // as it scrolls up. With 3000 of content in a view of 1000, the far end is at 2000.
        content.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 3000), new Vector2(0, 1));
        scroll.Content = content.Transform;
        var item = Box("item", content, new Rect(0, 2900, 500, 100)); // near the top: visible
        var button = item.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;

        // Drag upwards by 400 over 10 frames: content follows the finger.
        _host.Drag(new Vector2(250, 500), new Vector2(250, 900), frames: 10, dt: 1 / 60f);
        Assert.Equal(0, clicks);
        float afterDrag = content.Transform.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 390, 460); // 400 of finger travel, plus at most one inertia frame
        // Released while moving: inertia carries on, slowing down.
        _host.RunFor(0.2f);
        float coasted = content.Transform.AnchoredPosition.Y;
        Assert.True(coasted > afterDrag + 50, $"inertia moved {coasted - afterDrag}");
        _host.RunFor(5f);
        // Velocity must become exactly zero, not just small, so that content at rest stays put on
        // later frames.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.Transform.AnchoredPosition.Y;
        _host.Step();
        Assert.Equal(rest, content.Transform.AnchoredPosition.Y);

        // Pulled past the top (content start) it springs back to the edge.
        scroll.NormalizedPosition = new Vector2(0, 1);
        // Setting the normalized position moves the content without a step; 1 is the top.
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 2);
        _host.Drag(new Vector2(250, 800), new Vector2(250, 400), frames: 10);
        // The finger moves 400 down from the top edge, and the content must follow by more than 20
        // but less than the full 400.
        Assert.True(content.Transform.AnchoredPosition.Y < -20, "elastic over-pull");
        Assert.True(content.Transform.AnchoredPosition.Y > -400, "rubber band resists");
        _host.RunFor(1.5f);
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 0);

        // The wheel scrolls too (wheel down shows what is below), clamped at the ends.
        _host.Scroll(new Vector2(250, 500), new Vector2(0, -120));
        _host.Step();
        // Wheel input maps one to one with the sign reversed: -120 moves the content from 0 to
        // 120. The next turn of 1000 would give -880 but stops at 0 within one frame, without the
        // elastic pull a drag has.
        Assert.Equal(120, content.Transform.AnchoredPosition.Y, 2);
        _host.Scroll(new Vector2(250, 500), new Vector2(0, 1000));
        _host.Step();
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 2);

        // A tap without moving still clicks the button inside the scroll view.
        _host.Click(new Vector2(250, 950));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Input_field_takes_typed_text_backspace_limit_and_enter()
    {
        var go = Box("field", null, new Rect(100, 100, 600, 100));
        var field = go.AddComponent<InputField>();
        field.CharacterLimit = 5;
        field.Placeholder = "name";
        string? ended = null;
        var changes = new List<string>();
        field.OnValueChanged = changes.Add;
        field.OnEndEdit = s => ended = s;
        _host.Click(go);
        Assert.True(field.IsFocused);
        // Eleven characters meet a limit of five: the surplus is dropped, the accepted part is
        // kept, and one change is reported for the whole input.
        _host.TypeText("héllo wörld");
        _host.Step();
        Assert.Equal("héllo", field.Content);
        _host.PressKey(Key.Backspace);
        Assert.Equal("héll", field.Content);
        // Held with auto-repeat: each repeated down deletes one more.
        _host.TypeText("x");
        _host.Step();
        // No key-up comes between the two downs, which is how auto-repeat looks; "héllx" loses one
        // character per down and ends as "hél".
        _host.KeyDown(Key.Backspace); _host.Step();
        _host.KeyDown(Key.Backspace); _host.Step();
        _host.KeyUp(Key.Backspace); _host.Step();
        Assert.Equal("hél", field.Content);
        _host.Step(0.1f);
        Assert.NotNull(_host.FindText("hél"));
        Assert.Null(_host.FindText("name"));
        _host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("hél", ended);
        // One entry per edit that altered the text. Enter ends the edit through OnEndEdit and adds
        // nothing here.
        Assert.Equal(["héllo", "héll", "héllx", "héll", "hél"], changes);
    }
}
