/*
 * Checks what the engine draws by building small object trees on a headless host, stepping a frame
 * and comparing the resulting draw commands with values worked out by hand. Box places an image at
 * a known rectangle and Commands copies the frame's list, so a test changes the tree, calls
 * _host.Step and only then reads order, alpha, corners or text runs. The shape and PNG checks need
 * no frame and look at pixels directly. xUnit creates a new instance for each test, so no two
 * tests share a host, and Dispose releases it afterwards.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class DrawTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places the object by its bottom-left corner, so r is measured from the parent's bottom-left:
    /// Rect(10, 10, 50, 50) in a parent at the origin covers 10 to 60 on both axes. A null colour
    /// becomes white, which leaves alpha at 1 for the tests that multiply it.
    /// </summary>
    private static GameObject Box(string name, GameObject? parent, Rect r, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, r.Min, r.Size, Vector2.Zero);
        go.AddComponent<Image>().Color = color ?? Color.White;
        return go;
    }

    private List<DrawCommand> Commands() => [.. _host.DrawList.Commands];

    [Fact]
    public void Tree_order_overlays_alpha_and_clips()
    {
        var overlay = Box("overlay", null, new Rect(0, 0, 10, 10));
        // The overlay is created first, so tree order alone would draw it first; the sorting order
        // is what moves it to the end of the expected list.
        overlay.AddComponent<Canvas>().SortingOrder = 5;
        var panel = Box("panel", null, new Rect(0, 0, 500, 500), Color.Red);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The mask wraps only the children: the panel's own sprite comes before PushClip, and
        // PopClip follows the last child.
        panel.AddComponent<Mask>();
        var child = Box("child", panel, new Rect(10, 10, 50, 50), Color.White.WithAlpha(0.5f));
        Box("hidden", panel, new Rect(10, 10, 50, 50)).SetActive(false);
        Box("outside", panel, new Rect(900, 900, 50, 50)); // culled by the mask
        var zero = Box("invisible", null, new Rect(0, 0, 10, 10));
        // Zero group alpha removes the object's command altogether, so it is absent from the
        // expected list rather than present with alpha 0.
        zero.AddComponent<CanvasGroup>().Alpha = 0;
        _host.Step();
        var cmds = Commands();
        Assert.Equal(
            [(DrawKind.Sprite, "panel"), (DrawKind.PushClip, ""), (DrawKind.Sprite, "child"), (DrawKind.PopClip, ""), (DrawKind.Sprite, "overlay")],
            cmds.Select(c => (c.Kind, c.Owner?.Name ?? "")));
        Assert.Equal(0.5f, cmds[0].Color.A, 3);
        // Group alpha multiplies into the colour of the whole subtree: the panel gets 1 * 0.5 =
        // 0.5 and the child 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, cmds[2].Color.A, 3);
        Assert.Equal(new Rect(0, 0, 500, 500), cmds[1].Rect);
        Assert.Equal(new Rect(0, 0, 1080, 2359), cmds[3].Rect); // pop restores the full canvas
        Assert.Equal(new Rect(10, 10, 50, 50), child.Transform.WorldRect);
    }

    [Fact]
    public void Nested_overlay_draws_above_later_siblings_and_is_hit_first()
    {
        var scene = new GameObject("scene");
        scene.Transform.Stretch();
        var dialog = Box("dialog", scene, new Rect(0, 0, 400, 400));
        // The canvas lifts the dialog and its button out of their place in the scene, so they draw
        // after "later" (no canvas) and before "top" (200). The scene object has no graphic and
        // emits nothing.
        dialog.AddComponent<Canvas>().SortingOrder = 100;
        dialog.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box("dialogButton", dialog, new Rect(10, 10, 100, 100));
        Box("later", scene, new Rect(0, 0, 1080, 1000));
        var top = Box("top", null, new Rect(0, 0, 50, 50));
        top.AddComponent<Canvas>().SortingOrder = 200;
        _host.Step();
        Assert.Equal(["later", "dialog", "dialogButton", "top"], Commands().Select(c => c.Owner!.Name));
        // Index 2 is the button, which has no group of its own; its 0.5 is inherited from the
        // dialog across the nested canvas.
        Assert.Equal(0.5f, Commands()[2].Color.A, 3);
        // At (60, 60) "top" is out of reach, as it ends at 50, so the button wins over the dialog
        // and "later". At (20, 20) all four overlap and order 200 wins.
        Assert.Equal("dialogButton", EventSystem.Current.Raycast(new Vector2(60, 60))!.Name);
        Assert.Equal("top", EventSystem.Current.Raycast(new Vector2(20, 20))!.Name);
    }

    [Fact]
    public void Images_emit_sliced_filled_rounded_and_rotated_geometry()
    {
        var tex = Texture2D.FromPixels(64, 32, new byte[64 * 32 * 4], "t");
        var sliced = Box("sliced", null, new Rect(0, 0, 40, 300));
        var si = sliced.GetComponent<Image>()!;
        si.Sprite = Sprite.Create(tex, null, new Vector4(30, 10, 30, 10));
        si.Type = ImageType.Sliced;
        var filled = Box("filled", null, new Rect(100, 100, 200, 100));
        var fi = filled.GetComponent<Image>()!;
        fi.Sprite = Sprite.Create(tex);
        // A horizontal fill cuts the target and the source by the same share: 200 * 0.25 = 50 wide
        // on screen and 64 * 0.25 = 16 texels, so the picture is cropped, not squeezed.
        fi.Type = ImageType.Filled; fi.FillMethod = FillMethod.Horizontal; fi.FillAmount = 0.25f;
        var radial = Box("radial", null, new Rect(0, 0, 100, 100));
        var ri = radial.GetComponent<Image>()!;
        // FillMethod is left unset here, so the assertion below also pins Radial360 as the
        // default. The amount reaches the command as it is.
        ri.Type = ImageType.Filled; ri.FillAmount = 0.5f;
        var round = Box("round", null, new Rect(0, 0, 300, 100));
        round.GetComponent<Image>()!.CornerRadius = 36;
        var spin = Box("spin", null, new Rect(0, 0, 100, 100));
        spin.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot at the centre the position must be (50, 50) for the square to keep
        // covering 0 to 100.
        spin.Transform.AnchoredPosition = new Vector2(50, 50);
        spin.Transform.Rotation = 90;
        _host.Step();
        // ToDictionary throws on a repeated key, so this also requires that no box emits more than
        // one command. A mask in this test would break the lookup, since clip commands carry no
        // owner name.
        var by = Commands().ToDictionary(c => c.Owner!.Name);
        // Borders wider than the rect shrink to fit (30 + 30 > 40).
        Assert.Equal(new Vector4(30, 10, 30, 10), by["sliced"].Border);
        // The two 30-wide borders need 60 but the rect has 40, so they scale by 40/60 and become
        // 20 each. The source border above stays unscaled.
        Assert.Equal(20, by["sliced"].DestBorder.X, 3);
        Assert.Equal(new Rect(100, 100, 50, 100), by["filled"].Rect);
        Assert.Equal(new Rect(0, 0, 16, 32), by["filled"].Source);
        Assert.Equal(FillMethod.Radial360, by["radial"].FillMethod);
        Assert.Equal(0.5f, by["radial"].FillAmount);
        Assert.NotNull(by["round"].Texture);
        Assert.Equal(36, by["round"].DestBorder.X, 1);
        var q = by["spin"].Dest;
        // Positive angles turn counter-clockwise: the corner (0, 0) lies at (-50, -50) from the
        // centre, turns to (50, -50) and ends at (100, 0).
        Assert.Equal(100, q.BottomLeft.X, 2); // rotated a quarter turn about the centre
        Assert.Equal(0, q.BottomLeft.Y, 2);
    }

    [Fact]
    public void Long_masked_lists_emit_only_rows_near_the_viewport()
    {
        var view = Box("view", null, new Rect(0, 0, 500, 500));
        view.AddComponent<Mask>();
        for (int i = 0; i < 200; i++)
        {
            // Rows stack downwards from the top of the view: row 0 covers 400 to 500, row 4 covers
            // 0 to 100, and row 5 only touches the lower edge at 0, so it must not be emitted.
            var row = Box("row" + i, view, new Rect(0, 500 - (i + 1) * 100, 500, 100));
            new GameObject("label", row).AddComponent<Text>().Content = "row " + i;
        }
        _host.Step();
        // The kind test comes first because clip commands carry no owner name to read. It also
        // drops the labels' text commands, and the name test drops the view's own sprite.
        var rows = Commands().Where(c => c.Kind == DrawKind.Sprite && c.Owner!.Name.StartsWith("row")).Select(c => c.Owner!.Name).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "row" + i), rows);
        // The point is the centre of row 4, where the label wins over the row because a child lies
        // above its parent.
        Assert.Equal("label", EventSystem.Current.Raycast(new Vector2(250, 50))!.Name);
    }

    [Fact]
    public void Children_turn_with_a_rotated_parent()
    {
        var parent = Box("parent", null, new Rect(0, 0, 200, 200));
        parent.Transform.Pivot = new Vector2(0.5f, 0.5f);
        parent.Transform.AnchoredPosition = new Vector2(100, 100);
        parent.Transform.Rotation = 90;
        Box("child", parent, new Rect(0, 0, 50, 50));
        _host.Step();
        var child = Commands().Single(c => c.Owner!.Name == "child");
        // The corner (0, 0) is (-100, -100) from the parent's centre, turns to (100, -100) and
        // lands at (200, 0). The bottom right (50, 0) lands at (200, 50) in the same way.
        Assert.Equal(200, child.Dest.BottomLeft.X, 2);
        Assert.Equal(0, child.Dest.BottomLeft.Y, 2);
        Assert.Equal(200, child.Dest.BottomRight.X, 2);
        Assert.Equal(50, child.Dest.BottomRight.Y, 2);
        Assert.Equal(90, child.Rotation, 3);
        Assert.Equal(new Rect(0, 0, 50, 50), child.Rect); // layout and hits stay unrotated
        // Rect turned about Origin gives the same corners (what a host that rotates rects relies on).
        var q = Quad.FromRect(child.Rect, child.Rotation, child.Origin);
        Assert.Equal(child.Dest.TopRight.X, q.TopRight.X, 2);
        Assert.Equal(child.Dest.TopRight.Y, q.TopRight.Y, 2);

        // Counter-rotated child: no net turn, but it still moves with its parent.
        var inner = Box("inner", parent, new Rect(150, 150, 50, 50));
        inner.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // 175 is 150 plus half of 50, which keeps the box at 150 to 200 once its pivot is the
        // centre.
        inner.Transform.AnchoredPosition = new Vector2(175, 175);
        inner.Transform.Rotation = -90;
        _host.Step();
        var ic = Commands().Single(c => c.Owner!.Name == "inner");
        // 90 - 90 leaves no net turn, so Rect now holds the final place. The centre (175, 175)
        // moves to (25, 175), which gives a bottom-left corner of (0, 150).
        Assert.Equal(0, ic.Rotation);
        Assert.Equal(ic.Dest.BottomLeft.X, ic.Rect.X, 2);
        Assert.Equal(ic.Dest.BottomLeft.Y, ic.Rect.Y, 2);
        Assert.Equal(0, ic.Rect.X, 2);    // (150..200, 150..200) turned a quarter about (100, 100)
        Assert.Equal(150, ic.Rect.Y, 2);
    }

    [Fact]
    public void Rich_text_is_parsed_into_styled_runs_and_laid_out_only_on_change()
    {
        var go = new GameObject("score");
        go.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 200), Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        text.Content = "最高分数: <size=45>1234</size> <color=#FF0000>red</color><b>!</b> <bogus>";
        _host.Step();
        var runs = Commands().Where(c => c.Kind == DrawKind.Text).ToList();
        // Known tags split the text and vanish, while an unknown tag stays as literal text and
        // joins the space before it in one run.
        Assert.Equal(["最高分数: ", "1234", " ", "red", "!", " <bogus>"], runs.Select(r => r.Text));
        Assert.Equal(45, runs[1].TextStyle.Size);
        Assert.Equal(Color.Red, runs[3].Color);
        Assert.True(runs[4].TextStyle.Bold);
        Assert.Equal("最高分数: 1234 red! <bogus>", text.PlainText);
        // Same baseline row, left to right.
        Assert.True(runs[1].Rect.X > runs[0].Rect.X);

        // Baselines are taken after the first layout, so the idle frames, the colour and the scale
        // change must add neither a layout nor a measuring call. New content must add exactly one
        // layout.
        int layouts = text.LayoutCount, measures = _host.TextService.MeasureCalls;
        _host.Step(); _host.Step();
        text.Color = Color.Blue;        // colour is not part of the layout
        go.Transform.LocalScale = new Vector2(0.9f, 0.9f);
        _host.Step();
        Assert.Equal(layouts, text.LayoutCount);
        Assert.Equal(measures, _host.TextService.MeasureCalls);
        text.Content = "other";
        _host.Step();
        Assert.Equal(layouts + 1, text.LayoutCount);
    }

    [Fact]
    public void Text_wraps_shrinks_and_truncates()
    {
        // Width, font size and content are the same for all callers, so differences in the results
        // come from the overflow mode and the height.
        Text Make(string name, TextOverflow overflow, float height)
        {
            var go = new GameObject(name);
            go.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, height), Vector2.Zero);
            var t = go.AddComponent<Text>();
            t.FontSize = 40;
            t.Overflow = overflow;
            t.Content = "one two three four five six seven eight";
            return t;
        }
        var wrap = Make("wrap", TextOverflow.Overflow, 60);
        var shrink = Make("shrink", TextOverflow.Shrink, 120);
        var cut = Make("cut", TextOverflow.Truncate, 110);
        _host.Step();
        Assert.True(wrap.LineCount >= 3);
        foreach (var c in Commands().Where(c => c.Owner == wrap.GameObject)) Assert.True(c.Rect.XMax <= 300.5f, $"{c.Text} overflows");
        Assert.True(shrink.EffectiveFontSize < 40 && shrink.EffectiveFontSize >= Text.MinShrinkSize);
        Assert.Equal(2, cut.LineCount);
        // Unspaced Thai breaks between characters, never before a vowel or tone mark.
        var thai = Make("thai", TextOverflow.Overflow, 400);
        thai.Content = "สวัสดีครับยินดีต้อนรับสู่เกมเปียโน";
        _host.Step();
        var thaiRuns = Commands().Where(c => c.Owner == thai.GameObject).ToList();
        Assert.True(thaiRuns.Count > 1);
        // Joining the runs must give back the whole string, so a line break may neither drop nor
        // add a character.
        Assert.Equal(thai.Content, string.Concat(thaiRuns.Select(r => r.Text)));
        foreach (var r in thaiRuns)
            Assert.NotEqual(System.Globalization.UnicodeCategory.NonSpacingMark, char.GetUnicodeCategory(r.Text![0]));
        // The preferred size ignores the 300-wide box and the wrapping that happened in it.
        var pref = wrap.PreferredSize;
        Assert.True(pref.X > 300 && pref.Y < 60, "preferred size is one unwrapped line");
    }

    [Fact]
    public void Find_text_sees_only_drawn_labels()
    {
        var a = new GameObject("a");
        a.AddComponent<Text>().Content = "Next";
        var b = new GameObject("b");
        b.AddComponent<Text>().Content = "Again";
        b.SetActive(false);
        _host.Step();
        // Part of a label is enough for a match: "Nex" finds "Next".
        Assert.NotNull(_host.FindText("Nex"));
        Assert.Null(_host.FindText("Again"));
        Assert.Equal(["Next"], _host.VisibleTexts());
    }

    [Fact]
    public void Shapes_are_cached_and_png_round_trips()
    {
        var a = Shapes.RoundedRect(64, 64, 20, Color.White, Color.Black, 2);
        Assert.Same(a, Shapes.RoundedRect(64, 64, 20, Color.White, Color.Black, 2));
        var px = a.Texture.GetPixels();
        Assert.Equal(0, px[3]);                       // corner pixel is transparent
        // Pixels are four bytes each with alpha last, so row 32, column 32 of a 64-wide image has
        // its alpha at (32 * 64 + 32) * 4 + 3 = 8323.
        Assert.Equal(255, px[(32 * 64 + 32) * 4 + 3]); // centre is opaque
        // The border must hold the whole corner: radius 20 plus outline 2.
        Assert.Equal(new Vector4(22, 22, 22, 22), a.Border);
        var png = PngDecoder.Encode(px, 64, 64);
        var tex = Texture2D.FromPng(png, "round");
        Assert.Equal(64, tex.Width);
        Assert.Equal(px, tex.GetPixels());
        var avatar = Shapes.CircleMask(Sprite.Create(tex));
        Assert.Equal(0, avatar.Texture.GetPixels()[3]);
        // Three bytes are shorter than the eight-byte PNG signature, and such input must surface
        // as a FormatException.
        Assert.Throws<FormatException>(() => Texture2D.FromPng([1, 2, 3], "bad"));
    }
}
