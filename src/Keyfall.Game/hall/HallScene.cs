/*
 * Builds the hall's object tree in code and joins its parts through the fields of MusicList, which
 * most helpers receive as hall. Build's order matters: MusicList comes first because its art feeds
 * the templates and the header, and the search box needs the main list, the header and the tabs to
 * exist. Keyboard navigation comes after the tab bar, since it finds its regions by node name.
 * Build only creates and wires; later behaviour runs in the components and click handlers it
 * leaves behind.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Hall;

/// <summary>Builds the song hall "MusicHall": header with balances, search box, group tabs, the list, the tab bar.</summary>
public static class HallScene
{
    /// <summary>
    /// Heights and distances in units of the 1080-wide layout, the tops measured down from the
    /// upper edge. They depend on one another: the search box (104 high) ends at 186 + 104 = 290,
    /// above the tabs at 316, and the tabs (90 high) end at 406, above the list at 426. Moving one
    /// means checking its neighbours.
    /// </summary>
    public const float HeaderHeight = 170, SearchTop = 186, TabsTop = 316, ListTop = 426, BarHeight = 200;
    /// <summary>
    /// Goes both to the banner template and to the main list's ExtraSize, so that the two agree.
    /// </summary>
    public const float BannerExtra = 110;

    [GameScene("MusicHall")]
    public static void Build(Scene scene)
    {
        SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background);
        // a soft violet light from the top, behind the header and the tabs
        var glow = Ui.Node(root, "Glow", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 900), new Vector2(0.5f, 1));
        Ui.Fill(glow, Color.White, new Gradient(Theme.AccentDeep.WithAlpha(0.32f), Theme.AccentDeep.WithAlpha(0)));
        var hallGo = Ui.Stretch(root, "MusicHall");
        var hall = hallGo.AddComponent<MusicList>();
        hall.canvas = root;
        // Holds the prototypes. Being inactive, it keeps the row, the banner, the search title and
        // the ripple built under it out of the visible scene.
        var templates = new GameObject("Templates", root);
        templates.SetActive(false);
        hall.rowTemplate = HallTemplates.Row(templates, hall.Art);
        hall.banner = HallTemplates.Banner(templates, hall.Art, BannerExtra);

        Header(hallGo, hall);
        var (mainList, list, scroll) = ListView(hallGo, "List", ListTop, BarHeight);
        hall.uiList = list;
        hall.scroll = scroll;
        // Set on the main list alone; the search results come from the same ListView but have no
        // such extra.
        list.Layout.ExtraSize = BannerExtra;
        Tabs(hallGo, hall);
        // Has to follow Header and Tabs: SearchBox finds both by name under hallGo.
        var search = SearchBox(hallGo, hall, mainList, templates);
        hall.search = search;
        BottomBar(hallGo);
        // under the advert prompt (50), so a video opened from it shows above it
        hall.coinsNotice = Progress.Settlement.CoinPopupLayout.Build(root, 40);
        // the row's own cover (a song's picture is drawn once per hall), the hall's default until it has arrived
        hall.coinsNotice.coverSource = id => hall.CoverOf(id) ?? hall.Art.DefaultCover;
        hall.fewcoin = hall.coinsNotice.GameObject;
        hall.Loading = HallPanels.Loading(root);
        Progress.Shop.VIPBtn.Build(root, new Vector2(0, 520)).GameObject.AddComponent<Progress.Shop.HideForVip>();
        hallGo.AddComponent<HallVipFollower>();
        HallPanels.AdPrompt(root);
        // the keyboard: Up/Down/Enter walk the songs (MusicList); Left/Right/Tab the group tabs and the tab bar
        var nav = root.AddComponent<KeyNav>();
        nav.Horizontal = true;
        nav.SpaceClicks = false;
        // The names must match those given in Tabs and BottomBar. A region that isn't found is
        // skipped without an error and would simply be missing from the keyboard walk.
        foreach (var region in new[] { "Navigation", "TabBar" })
            if (hallGo.Find(region) is { } found) nav.Roots.Add(found);
        // This and the next are functions, so they give the state at the moment they are called:
        // the notice's object while it is open, otherwise null.
        nav.Layer = () => hall.coinsNotice is { IsOpen: true } n ? n.GameObject : null;
        // Also true when there is no search at all; only a running search turns it off.
        nav.Active = () => hall.search is not { searching: true };
        nav.Focusing = hall.ClearHighlight;
        var touch = Ui.Stretch(root, "ClickEffect");
        var effect = touch.AddComponent<ClickEffect>();
        effect.clickTemplate = HallPanels.TouchRipple(templates);
    }

    // region: header with the balances
    private static void Header(GameObject parent, MusicList hall)
    {
        var header = Ui.Node(parent, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, HeaderHeight));
        var title = Ui.Label(header, "Logo", "Keyfall", 64, new Vector2(48, -8), new Vector2(420, 100), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f));
        // With the pivot on the left edge, the 48 above is the gap before the text, whatever the
        // label's width.
        title.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        title.OutlineColor = Theme.Accent.WithAlpha(0.35f);
        var balances = Ui.Node(header, "Balances", new Vector2(1, 0.5f), new Vector2(-36, -8), new Vector2(560, 90), new Vector2(1, 0.5f));
        // Both pills hang from the right edge: the star pill takes the last 260 units, and the
        // coin pill ends at −290, which leaves a gap of 30.
        hall.coin = Pill(balances, "coin", hall.Art.Coin, new Vector2(-290, 0)).AddComponent<SetCoinNum>().GameObject.GetComponent<Text>();
        hall.star = Pill(balances, "star", hall.Art.Star, Vector2.Zero).AddComponent<SetStarNum>().GameObject.GetComponent<Text>();
    }

    /// <summary>
    /// Returns the label's object, not the pill, so the caller can put the counting component
    /// beside the Text and fetch that Text from the same object.
    /// </summary>
    private static GameObject Pill(GameObject parent, string name, Sprite? icon, Vector2 at)
    {
        var pill = Ui.Node(parent, name + "Pill", new Vector2(1, 0.5f), at, new Vector2(260, 84), new Vector2(1, 0.5f));
        Ui.Panel(pill, 42, new Color(0.03f, 0.04f, 0.12f, 0.75f));
        var img = Ui.Node(pill, "Icon", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(64, 64), new Vector2(0, 0.5f)).AddComponent<Image>();
        img.Sprite = icon;
        img.RaycastTarget = false;
        var text = Ui.Label(pill, name, "0", 42, new Vector2(-24, 0), new Vector2(160, 70), bold: true,
            align: TextAlign.MiddleRight, anchor: new Vector2(1, 0.5f));
        text.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        return text.GameObject;
    }

    // region: the scrolling list (also used for the search results)
    internal static (GameObject view, UIList list, ScrollRect scroll) ListView(GameObject parent, string name, float top, float bottom)
    {
        var view = Ui.Stretch(parent, name);
        // The view is stretched over its parent, so both arguments are positive insets: the upper
        // edge comes down by top, the lower one goes up by bottom.
        view.Transform.OffsetMax = new Vector2(0, -top);
        view.Transform.OffsetMin = new Vector2(0, bottom);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.WheelInertia = true;
        scroll.ScrollSensitivity = 260;
        // The mask cuts the content off at the view's edges; the hidden graphic and the clear
        // image keep the mask itself unseen.
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        view.AddComponent<Image>().Color = Color.Clear;
        var content = new GameObject("Content", view);
        // Pinned by its top left corner, so added height extends downwards and the first row stays
        // at the top.
        content.Transform.AnchorMin = content.Transform.AnchorMax = content.Transform.Pivot = new Vector2(0, 1);
        content.Transform.SizeDelta = new Vector2(1080, 0);
        var list = content.AddComponent<UIList>();
        list.ViewPort = view.Transform;
        list.Layout.CellSize = HallTemplates.Cell;
        list.Layout.Spacing = new Vector2(0, 24);
        list.Layout.Padding = new ListPadding(50, 50, 12, 40);
        scroll.Content = content.Transform;
        return (view, list, scroll);
    }

    // region: group tabs
    private static void Tabs(GameObject parent, MusicList hall)
    {
        var nav = Ui.Node(parent, "Navigation", new Vector2(0.5f, 1), new Vector2(0, -TabsTop), new Vector2(980, 90), new Vector2(0.5f, 1));
        var tabs = nav.AddComponent<HallTabs>();
        hall.Tabs = tabs;
        (string group, string key)[] groups = [(MusicList.AllTab, "All songs"), ("classic", "Classic"), ("hot", "Hot"), ("new", "New")];
        // The left edge of the 980-wide bar, measured from its centre. The widths must match the
        // groups one to one and add up to 980. The first tab is centred at −490 + 130 = −360, then
        // x moves to −230 and the second is centred at −110. Each tab is drawn 16 narrower than
        // its share, which makes the gaps.
        float x = -490;
        // the whole bar shared out, so a long word ("Популярное", "Beliebt") keeps its size
        float[] widths = [260, 240, 240, 240];
        for (int i = 0; i < groups.Length; i++)
        {
            var (group, key) = groups[i];
            var go = Ui.Node(nav, "Tab_" + group, new Vector2(0.5f, 0.5f), new Vector2(x + widths[i] / 2, 0), new Vector2(widths[i] - 16, 78));
            var fill = Ui.Fill(go, new Color(1, 1, 1, 0.08f), radius: 39, blocks: true);
            var label = Ui.Label(go, "Label", key, 36, Vector2.Zero, new Vector2(widths[i] - 40, 60), bold: true, key: key);
            label.Shadow = false;
            label.Wrap = false;
            var button = go.AddComponent<Button>();
            string g = group;
            button.OnClick += () => SoundManager.Instance?.PlayOneShot(SoundEffect.功能切换, 0.5f);
            button.OnClick += () => tabs.Select(g);
            tabs.tabs.Add((group, fill, label));
            x += widths[i];
        }
    }

    // region: the search box and its result panel
    private static SearchList SearchBox(GameObject parent, MusicList hall, GameObject mainList, GameObject templates)
    {
        var resultPanel = Ui.Stretch(parent, "SearchResult");
        // The panel starts 186 − 60 = 126 below the top and the results 140 further down, at 266.
        // That is higher than the main list's 426, using the room of the tabs.
        resultPanel.Transform.OffsetMax = new Vector2(0, -SearchTop + 60);
        var (resultView, results, _) = ListView(resultPanel, "Results", 140, BarHeight);
        // A child of the view, beside the scrolled content rather than in it, so it stays put when
        // the results move.
        var noResult = Ui.Label(resultView, "NoResult", "No result", 44, new Vector2(0, -130), new Vector2(900, 120),
            anchor: new Vector2(0.5f, 1), key: "No result");
        noResult.Color = Theme.TextDim;
        resultPanel.SetActive(false);

        var box = Ui.Node(parent, "SearchBox", new Vector2(0.5f, 1), new Vector2(0, -SearchTop), new Vector2(980, 104), new Vector2(0.5f, 1));
        Ui.Panel(box, 52, new Color(1, 1, 1, 0.1f));
        var icon = Ui.Node(box, "Icon", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(52, 52), new Vector2(0, 0.5f)).AddComponent<Image>();
        icon.Sprite = hall.Art.Search;
        icon.RaycastTarget = false;
        var field = box.AddComponent<InputField>();
        // The typed text and the hint below share position, size and pivot, so one takes the
        // other's place without a jump.
        var text = Ui.Label(box, "Text", "", 40, new Vector2(100, 0), new Vector2(820, 80), align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f));
        text.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        text.Wrap = false;
        text.Overflow = TextOverflow.Truncate;
        var hint = Ui.Label(box, "Placeholder", "Search songs or composers", 38, new Vector2(100, 0), new Vector2(820, 80),
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: "Search songs or composers");
        hint.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        hint.Color = new Color(1, 1, 1, 0.45f);
        hint.Shadow = false;
        field.TextComponent = text;
        field.PlaceholderComponent = hint;
        field.CharacterLimit = 40;

        var search = box.AddComponent<SearchList>();
        search.box = field;
        search.uiList = results;
        search.searchResultPanel = resultPanel;
        search.mainList = mainList;
        search.text = noResult;
        search.panel = templates;
        search.recommTitle = HallTemplates.MostPopular(templates);
        search.navigation = parent.Find("Navigation");
        search.balances = parent.Find("Header");
        // Placed here at this size, the box spans 50 to 910 of the 1080 units. The cancel button
        // below, with the same top and height, spans 936 to 1040, so the two stay clear of each
        // other.
        search.searchPosition = new Vector2(-60, -40);
        search.searchSize = new Vector2(860, 104);

        // Made after the search component because its click calls that component's EndSearch. It
        // hangs on the parent, not on the box, and starts hidden.
        var cancel = Ui.Button(parent, "Cancel", "", new Vector2(-40, -40), new Vector2(104, 104), search.EndSearch,
            fill: new Gradient(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f)), anchor: new Vector2(1, 1));
        cancel.GameObject.Transform.Pivot = new Vector2(1, 1);
        var x = Ui.Node(cancel.GameObject, "Icon", Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
        x.Sprite = hall.Art.Close;
        x.RaycastTarget = false;
        cancel.GameObject.SetActive(false);
        search.cancel = cancel.GameObject;
        return search;
    }

    /// <summary>
    /// Does one thing per press: during a search it only ends the search, and it takes another
    /// press to scroll to the top. Without a current MusicList it does nothing.
    /// </summary>
    private static void GoHome()
    {
        var hall = MusicList.musicList;
        if (hall == null) return;
        if (hall.search is { searching: true } search) { search.EndSearch(); return; }
        hall.ScrollToTop();
    }

    // region: bottom tab bar with the entries of other screens
    private static void BottomBar(GameObject parent)
    {
        var bar = Ui.Node(parent, "TabBar", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, BarHeight), new Vector2(0.5f, 0));
        Ui.Fill(bar, Color.White, new Gradient(new Color(0.06f, 0.07f, 0.18f, 0.96f), new Color(0.03f, 0.03f, 0.1f, 1f)), blocks: true);
        var edge = Ui.Node(bar, "Edge", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 3), new Vector2(0.5f, 1));
        Ui.Fill(edge, Theme.PanelBorder);
        // The null opener marks the hall's own tab; the loop below tells it from the others by
        // that.
        var entries = new List<(string key, string icon, Action? open)> { ("Home", "UI/icon_music", null) };
        // An entry without an opener gets no tab, and the remaining ones share the full width.
        foreach (var e in HallEntries.All)
            if (HallEntries.OpenerOf(e) is { } open) entries.Add((e.Key, e.Icon, open));
        // Home is in the list from the start, so the count is at least 1. Four entries give 270
        // each, centred at 135, 405, 675 and 945.
        float w = 1080f / entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            var (key, icon, target) = entries[i];
            // The cap of 300 matters with three entries or fewer: three give shares of 360, and
            // each tab stays 300 wide in the middle of its share.
            var go = Ui.Node(bar, "Tab_" + key, new Vector2(0, 0.5f), new Vector2(w * (i + 0.5f), 6), new Vector2(Math.Min(w, 300), 180), Ui.Centre);
            // Unseen, but it blocks touches, so the whole cell reacts and not just the icon or the
            // word.
            Ui.Fill(go, Color.Clear, blocks: true);
            var deco = Ui.Node(go, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(72, 72));
            var img = deco.AddComponent<Image>();
            img.Sprite = HallArt.Load(icon);
            img.RaycastTarget = false;
            var label = Ui.Label(go, "Label", key, 30, new Vector2(0, -44), new Vector2(Math.Min(w, 300) - 20, 46), key: key);
            label.Color = Theme.TextDim;
            var line = Ui.Node(go, "Underline", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(90, 6));
            var underline = Ui.Fill(line, Color.White, Theme.AccentGradient, radius: 3);
            underline.Alpha = 0;
            var tab = go.AddComponent<GameTabButton>();
            // These three fields are filled before Select is called on the Home tab below.
            tab.underline = underline;
            tab.label = label;
            tab.decoration = deco.Transform;
            var button = go.AddComponent<Button>();
            if (target == null)
            {
                // the hall's own tab: back from a search, then to the top of the list
                tab.Select();
                button.OnClick += GoHome;
            }
            else
            {
                // Added before the opener, so the sound is asked for before the other screen
                // opens. Home has no click sound of its own here.
                button.OnClick += () => SoundManager.Instance?.PlayOneShot(SoundEffect.功能切换, 0.5f);
                button.OnClick += target;
            }
        }
    }
}
