/*
 * Provides the overlays in which the player picks an avatar or a country or types a name. Both
 * pickers take their hidden frame from PickerFrame.Create and are shown through PickerFrame.Show;
 * a pick goes to the ranking panel's own row and to the personal page, whichever are open, and
 * then hides the picker. The country rows are built on the first opening and kept. The name editor
 * differs: it is created for each edit, hands its text to a callback once and destroys itself.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Leaderboard;

/// <summary>A picker overlay: a dimmed full screen, a panel with a title and a scroll view; hidden until asked.</summary>
internal static class PickerFrame
{
    /// <summary>
    /// Builds the frame and returns it inactive, with the empty content for the caller to fill. The
    /// list takes the panel height less 180 for title and margins: 620 leaves 440, 1900 leaves
    /// 1720.
    /// </summary>
    public static (GameObject Root, RectTransform Content, ScrollRect Scroll) Create(GameObject parent, string name, string titleKey, float height)
    {
        var root = new GameObject(name, parent);
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = 60;
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.8f);
        var hide = root.AddComponent<Button>();
        hide.PressScale = false;
        // The full-screen root is itself a button, so a tap outside the panel hides the picker
        // without a choice.
        hide.OnClick += () => root.SetActive(false);
        var panel = BoardUi.Node("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, height));
        BoardUi.Sheet(panel);
        panel.AddComponent<Button>().PressScale = false;   // a tap on the panel does not close it
        BoardUi.Label(panel, "Title", "", 48, true, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 80), key: titleKey);
        // The pivot at the top centre makes the list hang down from 140 under the panel's top
        // edge.
        var view = BoardUi.Node("List", panel, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(860, height - 180), new Vector2(0.5f, 1));
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        // Also pinned at its top, so rows are placed at negative y. It starts as high as the view;
        // a longer list has to enlarge it to scroll.
        var content = BoardUi.Node("Content", view, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(860, height - 180), new Vector2(0.5f, 1));
        scroll.Content = content.Transform;
        root.SetActive(false);
        return (root, content.Transform, scroll);
    }

    /// <summary>
    /// Activates the picker and lets its panel grow from 0.9 to full size. The scale is set back to
    /// 0.9 first, so each opening plays the same.
    /// </summary>
    public static void Show(GameObject root)
    {
        root.SetActive(true);
        var panel = root.Find("Panel")!.Transform;
        panel.LocalScale = new Vector2(0.9f, 0.9f);
        panel.ScaleTo(1, 0.2f).SetEase(Ease.OutBack);
    }
}

/// <summary>The avatar picker: the four avatar pictures; a pick changes the pinned row and the personal page.</summary>
public sealed class AvatarList : Component
{
    public GameObject list = null!;
    readonly List<(string Id, Button Button)> _units = [];

    public static AvatarList Create(GameObject parent)
    {
        var (root, content, _) = PickerFrame.Create(parent, "AvatarList", "Choose your avatar", 620);
        var picker = root.AddComponent<AvatarList>();
        picker.list = root;
        for (int i = 0; i < RankingList.AvatarIds.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own id.
            string id = RankingList.AvatarIds[i];
            // Centres lie 205 apart from 120: four pictures stand at 120, 325, 530 and 735, and
            // the last ends at 825 of the 860 width.
            var go = BoardUi.Node("Avatar" + id, content.GameObject, new Vector2(0, 1), new Vector2(120 + i * 205, -110), new Vector2(180, 180));
            var img = go.AddComponent<Image>();
            img.Sprite = BoardUi.Avatar(id);
            var b = go.AddComponent<Button>();
            b.OnClick += () => picker.ChangeClick(id);
            picker._units.Add((id, b));
        }
        return picker;
    }

    public void InitAvatarList() => PickerFrame.Show(list);

    /// <summary>
    /// Passes the pick to whichever of the two views is open, then hides the picker. This method
    /// saves nothing itself; saving is left to the EditAvatar methods.
    /// </summary>
    public void ChangeClick(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        RankingList.instance?.selfUnit.EditAvatar(id);
        PersonalPage.instance?.EditAvatar(id);
        list.SetActive(false);
    }
}

/// <summary>The country picker: flags in code order under letter sections, with a letter index that jumps to a section.</summary>
public sealed class CountryList : Component
{
    public const int ButtonCount = 26;
    /// <summary>
    /// Spacing of the rows. The content height, the row positions and JumpToIndex all use it, so a
    /// jump lands on the right row only while they share it.
    /// </summary>
    const float RowHeight = 110;
    public GameObject list = null!;
    /// <summary>
    /// Letter headings and country codes in one list; an entry of length 1 is a heading.
    /// LetterButton.JumpTo is an index into this list.
    /// </summary>
    public List<string> Entries { get; private set; } = [];
    public List<LetterButton> Index { get; private set; } = [];
    ScrollRect _scroll = null!;
    RectTransform _content = null!;
    GameObject _indexBar = null!;
    bool _built;

    /// <summary>
    /// Creates the frame and the empty letter bar only; the rows wait for InitCountryList, so
    /// opening the profile does not load the flags.
    /// </summary>
    public static CountryList Create(GameObject parent)
    {
        var (root, content, scroll) = PickerFrame.Create(parent, "CountryList", "Choose your country", 1900);
        var picker = root.AddComponent<CountryList>();
        picker.list = root;
        picker._scroll = scroll;
        picker._content = content;
        picker._indexBar = BoardUi.Node("Index", root.Find("Panel")!, new Vector2(1, 1), new Vector2(-30, -160), new Vector2(50, 1700), new Vector2(0.5f, 1));
        return picker;
    }

    public void InitCountryList()
    {
        if (!_built) BuildEntries();
        PickerFrame.Show(list);
    }

    /// <summary>
    /// Fills the list and the letter bar. It runs once, because a second run would add the rows
    /// again.
    /// </summary>
    void BuildEntries()
    {
        _built = true;
        var lang = LanguageManager.Instance;
        var codes = CountryIndex.FlagCodes(code => Resources.Exists(BoardUi.FlagFolder + code));
        (Entries, Index) = CountryIndex.Build(codes, code => lang != null && lang.GetText(code) != code, ButtonCount);
        // The height must cover all rows for the scroll range to be right: 200 entries make 22000.
        _content.SizeDelta = new Vector2(860, Entries.Count * RowHeight);
        for (int i = 0; i < Entries.Count; i++)
        {
            string entry = Entries[i];
            // Row i hangs at -110 × i, so row 3 starts at -330; each is 100 high, which leaves a
            // gap of 10.
            var row = BoardUi.Node("Entry" + i, _content.GameObject, new Vector2(0.5f, 1), new Vector2(0, -i * RowHeight), new Vector2(840, RowHeight - 10), new Vector2(0.5f, 1));
            // Headings get a label but no background or button, so they cannot be picked.
            if (entry.Length == 1)
            {
                BoardUi.Label(row, "Letter", entry, 44, true, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 80), TextAlign.MiddleLeft).Color = BoardUi.Accent;
                continue;
            }
            var bg = row.AddComponent<Image>();
            bg.Sprite = Shapes.RoundedRect(64, 64, 20, new Color(1, 1, 1, 0.06f));
            bg.Type = ImageType.Sliced;
            var flag = BoardUi.Node("Flag", row, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(96, 66)).AddComponent<Image>();
            flag.Sprite = BoardUi.Flag(entry);
            flag.RaycastTarget = false;
            var name = BoardUi.Label(row, "Name", lang?.GetText(entry) ?? entry, 40, false, new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(620, 80), TextAlign.MiddleLeft);
            row.AddComponent<Button>().OnClick += () => ChangeClick(entry);
        }
        for (int i = 0; i < Index.Count; i++)
        {
            var b = Index[i];
            // Letters are 62 apart and 58 high, so 26 of them end at 25 × 62 + 58 = 1608, inside
            // the bar's 1700.
            var go = BoardUi.Node("Letter" + b.Letter, _indexBar, new Vector2(0.5f, 1), new Vector2(0, -i * 62), new Vector2(50, 58), new Vector2(0.5f, 1));
            var hit = go.AddComponent<Image>();
            hit.Color = Color.Clear;
            var label = BoardUi.Label(go, "Label", b.Letter.ToString(), 32, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 58));
            label.Color = b.Dimmed ? Color.White.WithAlpha(0.5f) : Color.White;
            // A negative JumpTo means there is no row to go to, so the letter gets no button.
            if (b.JumpTo >= 0)
            {
                int target = b.JumpTo;
                go.AddComponent<Button>().OnClick += () => JumpToIndex(target);
            }
        }
    }

    /// <summary>
    /// Scrolls so that the given entry stands at the top, or as near as the end of the list allows.
    /// With 200 entries and a viewport 1720 high the limit is 20280: entry 10 goes to 1100, while
    /// entry 190 would need 20900 and stops at 20280.
    /// </summary>
    public void JumpToIndex(int index)
    {
        // Ends any scrolling still under way, so that it does not carry the list past the target.
        _scroll.StopMovement();
        // A list shorter than the viewport gives a limit of 0 and stays at the top.
        float max = Math.Max(0, _content.SizeDelta.Y - _scroll.Viewport.Rect.Height);
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, Math.Clamp(index * RowHeight, 0, max));
    }

    public void ChangeClick(string code)
    {
        // Length 1 is a letter heading, not a country.
        if (string.IsNullOrEmpty(code) || code.Length == 1) return;
        // With no ranking panel open the choice is written to the preferences here, so it is kept
        // even if the personal page is closed too.
        if (RankingList.instance is { } panel) panel.selfUnit.EditCountry(code);
        else Progress.SecurePrefs.SetString("rankingCountry", code);
        PersonalPage.instance?.EditCountry(code);
        list.SetActive(false);
    }
}

/// <summary>A small name editor over the panel: an input line and OK.</summary>
internal static class NameEditor
{
    /// <summary>
    /// The name field starts with the name as the row shows it (the default name in the player's language); left as it
    /// was, the stored name is handed back, so a confirmed default is never stored in a translated form.
    /// </summary>
    public static void Open(GameObject parent, string? current, string? userId, Action<string> done)
    {
        string shown = BoardUi.ShownName(current, userId);
        var root = new GameObject("NameEditor", parent);
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = 70;
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var panel = BoardUi.Node("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 420));
        BoardUi.Sheet(panel);
        BoardUi.Label(panel, "Title", "", 48, true, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(760, 80), key: "Edit name");
        var field = BoardUi.Node("Input", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 100));
        var bg = field.AddComponent<Image>();
        bg.Sprite = Shapes.RoundedRect(64, 64, 20, new Color(1, 1, 1, 0.1f), BoardUi.Border, 2);
        bg.Type = ImageType.Sliced;
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = BoardRules.MaxNameLength;
        input.Content = shown;
        bool finished = false;
        void Finish()
        {
            // OK and the end of the edit both land here; the edit counts once.
            if (finished) return;
            // Set before the callback and the destroy, so an end-of-edit event raised by either
            // finds the work already done.
            finished = true;
            // An untouched field returns the name passed in, or an empty string if that was null.
            done(input.Content == shown ? current ?? "" : input.Content);
            GameObject.Destroy(root);
        }
        input.OnEndEdit += _ => Finish();
        BoardUi.Button(panel, "OK", "OK", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(300, 96), Finish, Theme.AccentGradient);
        // Focus comes last, when Finish is already attached to the end of the edit.
        input.ActivateInputField();
    }
}
