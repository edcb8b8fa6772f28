/*
 * Builds the settings scene as one tree and hands its parts to a Setting component, which does the
 * switching between views. Build adds that component first, then each view builder creates a child
 * layer and the result is stored in the component's fields. Setting.Start later reads those
 * fields, finds the rows and switch parts by child index, hooks the toggles and shows the list, so
 * child order here is part of the contract. Leaving goes the other way: a back button or Escape
 * runs Leave, which slides the rows out and then loads the hall.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Hall;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Localisation;

/// <summary>Builds "Settings": a header with the back button, then the list, language and about views of the panel.</summary>
public static class SettingScene
{
    public const string Name = "Settings";
    /// <summary>
    /// Row k sits at y = -Top - k × (RowHeight + RowGap), so rows start at -230, -404, -578 and so
    /// on down from the top edge.
    /// </summary>
    public const float RowHeight = 150, RowGap = 24, Top = 230;
    private static readonly Vector2 TopCentre = new(0.5f, 1);

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Audio.SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background);
        var glow = Ui.Node(root, "Glow", TopCentre, Vector2.Zero, new Vector2(1080, 900), TopCentre);
        Ui.Fill(glow, Color.White, new Gradient(Theme.AccentDeep.WithAlpha(0.3f), Theme.AccentDeep.WithAlpha(0)));
        var panelGo = Ui.Stretch(root, "Setting");
        // Added before the views because their buttons capture it. The fields below must be filled
        // before its Start runs, since Start hooks buttons and collects rows from them and skips
        // whatever is null.
        var setting = panelGo.AddComponent<Setting>();

        setting.Leave = () => Leave(setting);
        setting.settinglist = ListView(panelGo, setting);
        setting.language = LanguageView(panelGo, setting);
        setting.about = AboutView(panelGo, setting);
    }

    private static GameObject Header(GameObject view, string key, Action back)
    {
        var header = Ui.Node(view, "Header", TopCentre, Vector2.Zero, new Vector2(1080, 170), TopCentre);
        Ui.Label(header, "Title", key, 60, new Vector2(0, -8), new Vector2(700, 100), bold: true, key: key);
        var btn = Ui.Button(header, "Back", "", new Vector2(48, -8), new Vector2(104, 104), back,
            fill: new Gradient(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f)), anchor: new Vector2(0, 0.5f));
        // Ui.Button pivots at the centre, which would put the left edge at 48 - 52 = -4, outside
        // the header. A left pivot makes 48 the gap from the header's edge to the button.
        btn.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        Icon(btn.GameObject, "UI/icon_back", Vector2.Zero, 52);
        return header;
    }

    // region: the list view; its second child holds the sliding rows
    private static GameObject ListView(GameObject parent, Setting setting)
    {
        var view = Ui.Stretch(parent, "settinglist");
        Header(view, "Settings", () => Leave(setting));
        // Must stay the second child, after the header: Setting.Start takes Children[1] of the
        // list and slides that object's children as the rows.
        var rows = Ui.Stretch(view, "Rows");
        int k = 0;
        GameObject Row(string name, string icon, string key)
        {
            // k advances only when a row is made, so leaving out an optional row closes the gap:
            // Language is at -752 with Timing present and at -578 without it. The x of 0 is the
            // resting place; Setting.Start moves the row off screen before sliding it back.
            var row = Ui.Node(rows, name, TopCentre, new Vector2(0, -Top - k++ * (RowHeight + RowGap)), new Vector2(960, RowHeight), TopCentre);
            Ui.Panel(row, 40);
            Icon(row, icon, new Vector2(-400, 0), 72);
            var label = Ui.Label(row, "Label", key, 44, new Vector2(150, 0), new Vector2(520, 90), bold: true,
                align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: key);
            // With the pivot on the left, the text box starts 150 from the row's edge. The icon,
            // centred 80 from that edge and 72 wide, ends at 116, so the two don't overlap.
            label.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
            return row;
        }
        // Only the look and the click sound are made here; Setting.Start subscribes the toggle and
        // draws the saved state.
        setting.vibBtn = Switch(Row("Vibration", "UI/icon_vibration", "Vibration"));
        setting.seBtn = Switch(Row("Sound", "UI/icon_sound", "Sound"));
        if (SceneManager.IsRegistered("Timing"))
        {
            // the timing and comfort settings have a screen of their own
            var timing = Row("Timing", "UI/icon_music", "Timing");
            RowButton(timing, () => SceneManager.LoadScene("Timing"));
            Chevron(timing);
        }
        var lang = Row("Language", "UI/icon_language", "Language");
        RowButton(lang, setting.ClickLanguage);
        // Has no language key, so no SetTextStr is attached to overwrite what CurrentLanguageName
        // puts in it. Its right edge is 100 from the row's, just clear of the chevron, which
        // covers 40 to 90.
        var current = Ui.Label(lang, "Current", "", 38, new Vector2(-100, 0), new Vector2(360, 80), align: TextAlign.MiddleRight,
            anchor: new Vector2(1, 0.5f));
        current.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        current.Color = Theme.Accent;
        current.GameObject.AddComponent<CurrentLanguageName>();
        Chevron(lang);
        var about = Row("About", "UI/icon_info", "About");
        RowButton(about, setting.ClickAbout);
        Chevron(about);
        var more = Row("MoreGame", "UI/icon_gift", "More games");
        // The empty action still gives the row a button with its sound. Setting.Start adds the
        // handler that opens the games and hides the row on other channels; being last, it leaves
        // no hole when hidden.
        RowButton(more, () => { });
        Chevron(more);
        setting.MoreGame = more;

        setting.version = Ui.Label(view, "version", "", 34, new Vector2(0, 260), new Vector2(900, 60), anchor: new Vector2(0.5f, 0));
        setting.version.Color = Theme.TextDim;
        return view;
    }

    /// <summary>The back button: rows slide out, then the hall opens.</summary>
    private static void Leave(Setting setting)
    {
        setting.MoveBack();
        // The last of n rows starts after (n - 1) × 0.03 s and slides for 0.25 s. Waiting 0.25 + n
        // × 0.03 s ends one row delay later: with 6 rows, 0.43 s against 0.40 s.
        setting.Invoke(() => SceneManager.LoadScene("MusicHall"), Setting.slideTime * 0.5f + setting.rows.Count * Setting.rowDelay);
    }

    /// <summary>A switch: a 139 × 84 track; its first child is the fill, its second the knob.</summary>
    private static GameObject Switch(GameObject row)
    {
        var sw = Ui.Node(row, "Switch", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(SwitchLook.OnFill, 84), new Vector2(1, 0.5f));
        Ui.Fill(sw, new Color(1, 1, 1, 0.14f), radius: 42, blocks: true);
        // Pivoted on the left so that it grows rightwards from width 0 when SwitchLook.Draw
        // changes its size. It must be added before the knob, as Draw picks both by index.
        var fill = Ui.Node(sw, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 84), new Vector2(0, 0.5f));
        Ui.Fill(fill, Color.White, Theme.AccentGradient, radius: 42);
        // At the on position of 55 the 84 wide knob ends at 139, flush with the track's right end.
        var knob = Ui.Node(sw, "Knob", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), new Vector2(0, 0.5f));
        var img = knob.AddComponent<Image>();
        img.Sprite = Shapes.Circle(84, Color.White);
        img.RaycastTarget = false;
        var button = sw.AddComponent<Button>();
        button.PressScale = false;
        button.OnClick += () => Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        return sw;
    }

    private static void RowButton(GameObject row, Action click)
    {
        // The row must already have its Image from Ui.Panel, otherwise this throws. The image is
        // what receives the taps for the button.
        row.GetComponent<Image>()!.RaycastTarget = true;
        var b = row.AddComponent<Button>();
        b.PressedScale = 0.97f;
        // Subscribed before the row's own action, so the sound is started before a click that
        // loads another scene.
        b.OnClick += () => Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        b.OnClick += click;
    }

    private static void Chevron(GameObject row)
    {
        var t = Ui.Label(row, "Chevron", "›", 64, new Vector2(-40, 4), new Vector2(50, 90), bold: true, anchor: new Vector2(1, 0.5f));
        t.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        t.Color = Theme.TextDim;
    }

    internal static Image Icon(GameObject parent, string address, Vector2 at, float size)
    {
        var img = Ui.Node(parent, "Icon", at, new Vector2(size, size)).AddComponent<Image>();
        img.Sprite = HallArt.Load(address);
        img.PreserveAspect = true;
        // Taps pass through to the button the icon lies on.
        img.RaycastTarget = false;
        return img;
    }

    // region: the language view (a recycling list of the eleven languages)
    private static GameObject LanguageView(GameObject parent, Setting setting)
    {
        var view = Ui.Stretch(parent, "language");
        Header(view, "Language", setting.ClickReturn);
        var templates = new GameObject("Templates", view);
        // Keeps the template row under an inactive parent, so it isn't drawn itself.
        templates.SetActive(false);
        var (_, list, _) = HallScene.ListView(view, "List", 200, 60);
        // Same size as the row LanguageRow builds; change the two together.
        list.Layout.CellSize = new Vector2(960, 136);
        list.Layout.Spacing = new Vector2(0, 18);
        list.Layout.Padding = new ListPadding(60, 60, 20, 40);
        var panel = view.AddComponent<Language>();
        panel.uiList = list;
        panel.rowTemplate = LanguageRow(templates);
        panel.selected = HallArt.Load("UI/row_selected");
        panel.unselected = HallArt.Load("UI/row_unselected");
        // Hidden until Setting.Show makes it the current view.
        view.SetActive(false);
        return view;
    }

    private static GameObject LanguageRow(GameObject parent)
    {
        var row = Ui.Node(parent, "LanguageItem", Ui.Centre, Vector2.Zero, new Vector2(960, 136));
        var item = row.AddComponent<LanguageUIItem>();
        item.img = row.AddComponent<Image>();
        item.img.Type = ImageType.Sliced;
        item.img.CornerRadius = 36;
        item.btn = row.AddComponent<Button>();
        item.btn.PressedScale = 0.97f;
        item.label = Ui.Label(row, "Label", "", 46, new Vector2(60, 0), new Vector2(700, 90), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f));
        item.label.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        // The tick spans 358 to 422 right of the row's centre, while the label's box ends at 280,
        // so a long name shrinks before it reaches the tick.
        item.tick = Icon(row, "UI/icon_check", new Vector2(390, 0), 64).GameObject;
        return row;
    }

    // region: the about view
    private static GameObject AboutView(GameObject parent, Setting setting)
    {
        var view = Ui.Stretch(parent, "about");
        Header(view, "About", setting.ClickReturn);
        var card = Ui.Node(view, "Card", TopCentre, new Vector2(0, -Top), new Vector2(960, 760), TopCentre);
        Ui.Panel(card);
        var logo = Ui.Node(card, "Logo", new Vector2(0, 200), new Vector2(260, 260)).AddComponent<Image>();
        logo.Sprite = HallArt.Load("UI/logo");
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        Ui.Label(card, "Name", "Keyfall", 64, new Vector2(0, -20), new Vector2(800, 100), bold: true);
        // Neither the name nor the version gets a language key, so both read the same in every
        // language; the line below them is translated.
        var v = Ui.Label(card, "Version", "v" + Setting.VersionText, 38, new Vector2(0, -110), new Vector2(800, 60));
        v.Color = Theme.TextDim;
        var line = Ui.Label(card, "Line", "Tap each tile as it crosses the line", 38, new Vector2(0, -230), new Vector2(860, 120),
            key: "Tap each tile as it crosses the line");
        line.Color = Theme.TextDim;
        view.SetActive(false);
        return view;
    }
}

/// <summary>Shows the current language in its own name, and follows changes.</summary>
public sealed class CurrentLanguageName : Component
{
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate Start added; null means Start never ran and
    /// there is nothing to remove.
    /// </summary>
    private Action? _refresh;

    protected override void Start()
    {
        _refresh = Refresh;
        LanguageManager.Instance?.AddListener(_refresh);
        // Fills the label at once instead of waiting for the first language change.
        Refresh();
    }

    private void Refresh()
    {
        var text = GameObject.GetComponent<Text>();
        var manager = LanguageManager.Instance;
        if (text == null || manager == null) return;
        int id = (int)manager.currentLanguage;
        var table = Corvid.Excel2Json.Export.TableTool.Tables.languageType;
        // A language without a table row shows its enum name, and a row without a ShowName shows
        // an empty label.
        text.Content = table.Contains("id", id) ? table["id", id].ShowName ?? "" : manager.currentLanguage.ToString();
    }

    protected override void OnDestroy()
    {
        if (_refresh != null) LanguageManager.Instance?.RemoveListener(_refresh);
    }
}
