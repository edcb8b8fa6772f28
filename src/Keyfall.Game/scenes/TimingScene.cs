/*
 * Lays out the timing settings screen and wires it to a TimingView, which owns the behaviour.
 * Build adds the view first, then creates the rows, whose buttons call the view's methods and
 * whose value labels are stored in the view's fields. Stepper and Toggle return their value label
 * for that purpose, while LaneKeys and TapPad store theirs in the view themselves. The texts given
 * here, such as "0 ms" and "Off", are starting texts.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Scenes;

/// <summary>
/// "Timing": the player's timing and comfort settings, a row each, and the tap-along pad. Reached from the hall's
/// settings entry while no settings screen of its own is there; every button is reachable by the arrows and Enter.
/// </summary>
public static class TimingScene
{
    public const string Name = "Timing";
    private const float RowWidth = 940, RowHeight = 150;
    /// <summary>
    /// Anchoring at the top centre makes the title's y of -130 a distance down from the top edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background, blocks: true);
        var view = root.AddComponent<TimingView>();
        Ui.Label(root, "title", "Timing", Theme.Title + 8, new Vector2(0, -130), new Vector2(800, 110), bold: true, anchor: Top, key: "Timing").Color = Theme.Accent;
        Ui.Button(root, "back", "Back", new Vector2(100, -130), new Vector2(150, 96), view.Back, anchor: new Vector2(0, 1), fontSize: Theme.Caption);

        var rows = Ui.Node(root, "rows", Vector2.Zero, new Vector2(1080, 1800));
        view.rows = rows;
        // Running position of the next row. Each "y -=" passes the lowered value, so with a step
        // of 150 + 24 = 174 the rows sit at 700, 526, 352, 178 and 4, and the two buttons at -206
        // and -366. A row added in between pushes down what follows.
        float y = 700;
        view.audioValue = Stepper(rows, "audio", "Audio offset", y, view.AudioBy);
        view.visualValue = Stepper(rows, "visual", "Visual offset", y -= RowHeight + 24, view.VisualBy);
        view.marksValue = Toggle(rows, "marks", "Early/late marks", y -= RowHeight + 24, view.ToggleMarks);
        view.flashValue = Toggle(rows, "flashing", "Reduced flashing", y -= RowHeight + 24, view.ToggleFlashing);
        LaneKeys(rows, view, y -= RowHeight + 24);
        var size = new Vector2(RowWidth, 130);
        Ui.Button(rows, "tapAlong", "Tap along", new Vector2(0, y -= RowHeight + 60), size, view.StartTapAlong, sound: null);
        Ui.Button(rows, "lastRun", "Calibrate from my last run", new Vector2(0, y -= 160), size, view.FromLastRun,
            new Gradient(Theme.Gold, Color.FromHex("#FF8A5C")));

        view.message = Ui.Label(root, "message", "", Theme.Caption, new Vector2(0, 170), new Vector2(960, 150), bold: true, anchor: new Vector2(0.5f, 0));
        view.message.Wrap = true;
        view.tapPad = TapPad(root, view);
        view.nav = root.AddComponent<KeyNav>();
    }

    private static GameObject Row(GameObject parent, string name, string key, float y)
    {
        var row = Ui.Node(parent, name, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        Ui.Panel(row);
        // With a row 940 wide the centre is at -470 + 250 = -220, so the 440-wide label ends at
        // the row's middle and leaves the right half to the controls.
        var label = Ui.Label(row, "label", key, Theme.Body, new Vector2(-RowWidth / 2 + 250, 0), new Vector2(440, 100), bold: true, align: TextAlign.MiddleLeft, key: key);
        label.Color = Color.White;
        return row;
    }

    private static Text Stepper(GameObject parent, string name, string key, float y, Action<float> by)
    {
        var row = Row(parent, name, key, y);
        var b = new Vector2(110, 96);
        // Both buttons share one callback and one step size, differing only in sign, so a press on
        // each cancels out.
        Ui.Button(row, "minus", "−", new Vector2(RowWidth / 2 - 380, 0), b, () => by(-TimingView.Step), localise: false, fontSize: Theme.Title);
        var value = Ui.Label(row, "value", "0 ms", Theme.Body, new Vector2(RowWidth / 2 - 220, 0), new Vector2(190, 90), bold: true);
        value.Color = Theme.Gold;
        Ui.Button(row, "plus", "+", new Vector2(RowWidth / 2 - 70, 0), b, () => by(TimingView.Step), localise: false, fontSize: Theme.Title);
        return value;
    }

    private static Text Toggle(GameObject parent, string name, string key, float y, Action flip)
    {
        var row = Row(parent, name, key, y);
        var button = Ui.Button(row, "toggle", "", new Vector2(RowWidth / 2 - 150, 0), new Vector2(240, 96), flip);
        // The button's own caption is empty; the state is a separate child label, so the view can
        // change it through the returned reference.
        var value = Ui.Label(button.GameObject, "value", "Off", Theme.Body, Vector2.Zero, new Vector2(220, 84), bold: true);
        return value;
    }

    private static void LaneKeys(GameObject parent, TimingView view, float y)
    {
        var row = Row(parent, "laneKeys", "Lane keys", y);
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable for all its passes, so a lambda using i directly would
            // see 4 on each button. The copy gives each button its own lane, 0 to 3.
            int lane = i;
            var b = Ui.Button(row, "lane" + i, "", new Vector2(RowWidth / 2 - 450 + i * 125, 0), new Vector2(110, 96), () => view.BeginBind(lane));
            // Needs four places in both laneLabels and Defaults, since the index runs from 0 to 3.
            view.laneLabels[i] = Ui.Label(b.GameObject, "key", LaneKeyPrefs.Defaults[i].ToString(), Theme.Body, Vector2.Zero, new Vector2(100, 84), bold: true);
        }
    }

    private static GameObject TapPad(GameObject root, TimingView view)
    {
        var pad = Ui.Node(root, "tapPad", new Vector2(0, 120), new Vector2(620, 620));
        var face = Ui.Fill(pad, Color.White, blocks: true);
        // The corner radius of 128 is half the 256 side, which turns the rounded rectangle into a
        // circle.
        face.Sprite = Shapes.RoundedRect(256, 256, 128, Theme.AccentDeep.WithAlpha(0.92f), Theme.Accent, 8);
        // a tap counts when the finger lands, not when it lifts
        pad.AddComponent<TapPadInput>().view = view;
        // Stored from here because the label is a child of the pad and only the pad is returned.
        view.tapCount = Ui.Label(pad, "count", "0 / 24", Theme.Title + 20, Vector2.Zero, new Vector2(500, 160), bold: true);
        // Hidden last, once its children exist, so the screen opens with just the settings rows.
        pad.SetActive(false);
        return pad;
    }
}
