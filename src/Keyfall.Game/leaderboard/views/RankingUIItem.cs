/*
 * Draws one leaderboard entry and, on the pinned row, lets the player edit name, country and
 * avatar. Create builds the objects once; Init fills a board row and SelfInit the pinned one, and
 * both can be called again with new data. Play slides the row in to Home. Each edit stores the
 * value, updates the shared Info, redraws the row and asks the open RankingList to refill at the
 * same scroll position. RankTexts supplies the number texts and caches those for ranks and points.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Leaderboard;

/// <summary>One board row, or the player's pinned row ("PersonalInfoUnit") with its edit actions.</summary>
public sealed class RankingUIItem : Component
{
    /// <summary>
    /// The distance from one row to the next. The row itself is 12 less, 138, which leaves the gap
    /// between rows.
    /// </summary>
    public const float Height = 150;
    /// <summary>
    /// Play uses half of this, so the slide itself lasts 0.25 s.
    /// </summary>
    public const float SlideDuration = 0.5f;
    public const float Stagger = 0.05f;
    public const string PinnedName = "PersonalInfoUnit";

    /// <summary>
    /// Glow colours for ranks 1 to 3, indexed by rank - 1.
    /// </summary>
    static readonly (Color First, Color Second)[] TopColours =
    [
        (new Color(0.969f, 0.804f, 0f), new Color(0.894f, 0.494f, 0f)),
        (new Color(0f, 0.765f, 0.922f), new Color(0f, 0.247f, 0.659f)),
        (new Color(0.835f, 0.333f, 0.031f), new Color(0.408f, 0.075f, 0.016f)),
    ];

    public Image avatar = null!, top3 = null!, top3Effect = null!, icon = null!, flag = null!;
    public Text username = null!, score = null!, rankingText = null!;
    public Button? avatarBtn, userBtn, flagBtn;
    public GameObject vipElements = null!;
    public GameObject? forAvatar, forUserName, hintPanel;
    /// <summary>
    /// How far to the right of Home a slide begins.
    /// </summary>
    public float startOffset = 1080;
    public RankingInfo? Info { get; private set; }
    Tween? _slide;
    /// <summary>
    /// The avatar id last drawn, which lets ShowAvatar skip a lookup when a row is bound to the
    /// same one again.
    /// </summary>
    string? _shownHead;
    Text _vipLabel = null!;
    /// <summary>Where the row rests; a slide always ends here, even after one was stopped half-way.</summary>
    public Vector2? Home { get; set; }

    /// <summary>Builds a row under <paramref name="parent"/>; the pinned row gets its edit pointers and hint.</summary>
    public static RankingUIItem Create(GameObject parent, string name, bool pinned)
    {
        var go = BoardUi.Node(name, parent, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, Height - 12), new Vector2(0.5f, 1));
        var bg = go.AddComponent<Image>();
        bg.Sprite = Shapes.RoundedRect(96, 96, 28, pinned ? new Color(0.2f, 0.13f, 0.45f, 0.95f) : new Color(1, 1, 1, 0.07f), BoardUi.Border, 2);
        bg.Type = ImageType.Sliced;
        var row = go.AddComponent<RankingUIItem>();
        var glow = BoardUi.Node("Glow", go, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 120));
        row.top3Effect = glow.AddComponent<Image>();
        row.top3Effect.Sprite = Shapes.Circle(128, Color.White);
        row.top3Effect.RaycastTarget = false;
        row.top3 = BoardUi.Node("Badge", go, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(96, 96)).AddComponent<Image>();
        row.top3.RaycastTarget = false;
        row.rankingText = BoardUi.Label(go, "Rank", "", 44, true, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(140, 80));
        var av = BoardUi.Node("Avatar", go, new Vector2(0, 0.5f), new Vector2(215, 0), new Vector2(104, 104));
        row.avatar = av.AddComponent<Image>();
        row.avatarBtn = av.AddComponent<Button>();
        row.flag = BoardUi.Node("Flag", go, new Vector2(0, 0.5f), new Vector2(255, -36), new Vector2(52, 36)).AddComponent<Image>();
        // On board rows the flag ignores touches. The pinned row turns this back on below, because
        // there the flag carries a button.
        row.flag.RaycastTarget = false;
        row.username = BoardUi.Label(go, "Name", "", 40, false, new Vector2(0, 0.5f), new Vector2(520, 18), new Vector2(420, 60), TextAlign.MiddleLeft);
        row.vipElements = BoardUi.Node("Vip", go, new Vector2(0, 0.5f), new Vector2(350, -30), new Vector2(80, 36));
        var vip = row.vipElements.AddComponent<Image>();
        vip.Sprite = Shapes.RoundedRect(64, 32, 14, Color.FromHex("#FFC53D"));
        vip.Type = ImageType.Sliced;
        row._vipLabel = BoardUi.Label(row.vipElements, "Label", "VIP", 28, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 36));
        row._vipLabel.Color = Color.FromHex("#3A1C00");
        row.icon = BoardUi.Node("Icon", go, new Vector2(0, 0.5f), new Vector2(330, -30), new Vector2(28, 28)).AddComponent<Image>();
        row.icon.Sprite = Shapes.Circle(32, new Color(1, 1, 1, 0.35f));
        row.icon.RaycastTarget = false;
        row.score = BoardUi.Label(go, "Score", "", 44, true, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 70), TextAlign.MiddleRight);
        if (pinned)
        {
            // An invisible image laid over the name label, with the same centre and width and 10
            // more in height, gives the name button its area.
            var nameHit = BoardUi.Node("NameButton", go, new Vector2(0, 0.5f), new Vector2(520, 18), new Vector2(420, 70));
            nameHit.AddComponent<Image>().Color = Color.Clear;
            row.userBtn = nameHit.AddComponent<Button>();
            row.forAvatar = Pointer(go, "ForAvatar", new Vector2(280, 40));
            row.forUserName = Pointer(go, "ForUserName", new Vector2(700, 40));
            row.hintPanel = BoardUi.Node("Hint", go, new Vector2(0.5f, 1), new Vector2(0, 70), new Vector2(700, 70));
            BoardUi.Panel(row.hintPanel, 24);
            BoardUi.Label(row.hintPanel, "Label", "", 32, false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 60), key: "Edit name");
            // The hint starts transparent and inactive; DoNewPlayerShow fades it in through this
            // group.
            row.hintPanel.AddComponent<CanvasGroup>().Alpha = 0;
            row.hintPanel.SetActive(false);
            row.flag.RaycastTarget = true;
            row.flagBtn = row.flag.GameObject.AddComponent<Button>();
        }
        return row;
    }

    /// <summary>
    /// Makes a small dot that pulses between its normal size and 1.25 times that, without end, to
    /// point at something editable. It takes no touches itself.
    /// </summary>
    static GameObject Pointer(GameObject parent, string name, Vector2 at)
    {
        var go = BoardUi.Node(name, parent, new Vector2(0, 0.5f), at, new Vector2(34, 34));
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.Circle(40, BoardUi.Accent);
        img.RaycastTarget = false;
        go.Transform.ScaleTo(1.25f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        return go;
    }

    /// <summary>Shows a board row: the default name (uploaded names are not shown on rows), rank, badge, points, avatar, VIP.</summary>
    public void Init(RankingInfo info)
    {
        Info = info;
        username.Content = BoardUi.ShownName(null, info.userId);
        int rank = info.ranking;
        // Ranks 1 to 3 show a badge and glow in place of the number. Rank 2 loads the badge "no2"
        // and uses TopColours[1]; rank 4 shows the text "4". Both branches must set the active
        // flags, because a pooled row may have held another kind of rank before.
        bool top = rank is >= 1 and <= 3;
        top3.GameObject.SetActive(top);
        top3Effect.GameObject.SetActive(top);
        rankingText.GameObject.SetActive(!top);
        if (top)
        {
            top3.Sprite = Resources.Load<Sprite>(BoardUi.BadgeFolder + "no" + rank.ToString(CultureInfo.InvariantCulture));
            var (first, second) = TopColours[rank - 1];
            top3Effect.Color = Color.White;
            top3Effect.Gradient = new Gradient(first.WithAlpha(0.55f), second.WithAlpha(0.15f));
        }
        else rankingText.Content = RankTexts.Rank(rank);
        var textColour = top || info.isVip ? Color.White : BoardUi.Lilac;
        username.Color = textColour;
        score.Color = textColour;
        score.Content = RankTexts.Points(info.totalPoint);
        ShowAvatar(info.head);
        flag.Sprite = BoardUi.Flag(info.country);
        SetVip(info.isVip);
    }

    /// <summary>Shows the player's own pinned row: the chosen name, the share of players the player is within.</summary>
    public void SelfInit(RankingInfo info)
    {
        // Keeps the caller's object, not a copy. The edit methods change it through Info, and the
        // panel sees the change in its selfInfo.
        Info = info;
        username.Content = BoardUi.ShownName(info.userName, info.userId);
        top3.GameObject.SetActive(false);
        top3Effect.GameObject.SetActive(false);
        rankingText.GameObject.SetActive(true);
        rankingText.Content = RankTexts.Share(info.selfranking, info.totalPoint, CultureInfo.CurrentCulture);
        // The checked avatar id is written back to the shared object, so boards built from it
        // later use the same picture as this row.
        info.head = BoardRules.Avatar(info.head, BoardUi.HasCover);
        ShowAvatar(info.head);
        flag.Sprite = BoardUi.Flag(info.country);
        score.Content = RankTexts.Points(info.totalPoint);
        username.Color = Color.White;
        score.Color = Color.White;
        // The current setting in configCenter wins. The value in info is used when there is no
        // GameManager or no configCenter.
        SetVip(GameManager.Instance?.configCenter?.isVip ?? info.isVip);
    }

    /// <summary>Lays the row's texts out now, so a row scrolled into view for the first time does not in that frame.</summary>
    public void PrepareTexts()
    {
        // Call this after Init, since it lays out the contents the labels hold at that moment.
        username.Prepare(username.Transform.Rect.Size);
        score.Prepare(score.Transform.Rect.Size);
        rankingText.Prepare(rankingText.Transform.Rect.Size);
        _vipLabel.Prepare(_vipLabel.Transform.Rect.Size);
    }

    void ShowAvatar(string? head)
    {
        // The sprite test matters on a new row: a null head would equal the initial null and the
        // picture would never be set. It also tries again when the last lookup gave no sprite.
        if (head == _shownHead && avatar.Sprite != null) return;
        _shownHead = head;
        avatar.Sprite = BoardUi.Avatar(head);
    }

    void SetVip(bool vip)
    {
        // The VIP label and the plain dot share the space under the name, so exactly one of them
        // is active.
        vipElements.SetActive(vip);
        icon.GameObject.SetActive(!vip);
    }

    /// <summary>Slides the row in from the side after <paramref name="index"/> stagger steps.</summary>
    public void Play(int index)
    {
        // An earlier slide is finished first, so that a row without a Home records its resting
        // place and not a point on the way.
        _slide?.Complete();
        var home = Home ??= Transform.AnchoredPosition;
        // The row waits out its delay off to the side. Index 3 starts after 0.15 s and rests at
        // 0.4 s; index 10, the last of a full view, starts after 0.5 s and rests at 0.75 s.
        Transform.AnchoredPosition = home + new Vector2(startOffset, 0);
        _slide = Transform.MoveTo(home, SlideDuration / 2).SetDelay(index * Stagger).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// Stops the slide where it is, without finishing it. The row stays there until the next Play,
    /// which still ends at Home.
    /// </summary>
    public void PlayBack() => _slide?.Kill();

    // ---- the pinned row's edits ---------------------------------------------------------------------------

    static Keyfall.Game.Progress.IPlainPrefs Plain => SecurePrefs.Store;

    public void EditName(string input)
    {
        // The first edit hides the pointer for good, even if the name entered is then refused.
        // What counts later is that the keys exist, not their value; if_click_edit also keeps the
        // hint from showing again.
        if (!Plain.HasKey("click_edit_username"))
        {
            Plain.SetInt("click_edit_username", 1);
            forUserName?.SetActive(false);
            Plain.SetInt("if_click_edit", 1);
        }
        AnalyticsBridge.DotEvent?.Invoke("ranking", "action", "name_click");
        // A name that CleanName refuses is not stored. The line that sets Info.userName reads the
        // stored name back, so the row then keeps its earlier name.
        if (BoardRules.CleanName(input) is { } name) SecurePrefs.SetString("userName", name);
        if (Info is null) return;
        Info.userName = BoardRules.CleanName(SecurePrefs.GetString("userName", "")) ?? Info.userName;
        SelfInit(Info);
        // "" keeps the current board and true keeps the scroll position, so the list is refreshed
        // in place.
        RankingList.instance?.CreateItems("", true);
    }

    public void EditCountry(string code)
    {
        // Stored before the test for Info, so the choice is kept even when the row shows nothing
        // yet. PanelCreated reads the same key the next time the panel is opened.
        SecurePrefs.SetString("rankingCountry", code);
        if (Info is null) return;
        Info.country = code;
        SelfInit(Info);
        RankingList.instance?.CreateItems("", true);
    }

    public void EditAvatar(string id)
    {
        SecurePrefs.SetString("rankingAvatar", id);
        if (Info is null) return;
        Info.head = id;
        // SelfInit may replace Info.head with another id if BoardRules.Avatar does not accept this
        // one. The stored preference keeps the id as chosen.
        SelfInit(Info);
        RankingList.instance?.CreateItems("", true);
    }

    /// <summary>The avatar button of the pinned row: counts the first edit and opens the avatar picker.</summary>
    public void AvatarClicked()
    {
        // The event goes out on each click, while the keys below are written on the first one.
        AnalyticsBridge.DotEvent?.Invoke("ranking", "action", "icon_click");
        if (!Plain.HasKey("click_edit_avatar"))
        {
            Plain.SetInt("click_edit_avatar", 1);
            Plain.SetInt("if_click_edit", 1);
            forAvatar?.SetActive(false);
        }
        // The picker calls for an open panel; without one the click ends here.
        RankingList.instance?.alist?.InitAvatarList();
    }

    /// <summary>For a player who never edited the row: the hint fades in, stays 4 s, fades out.</summary>
    public System.Collections.IEnumerator DoNewPlayerShow()
    {
        // Board rows have no hintPanel and skip this part. The whole hint takes 0.5 + 4 + 0.5 = 5
        // s.
        if (!Plain.HasKey("if_click_edit") && hintPanel != null)
        {
            var group = hintPanel.GetComponent<CanvasGroup>()!;
            hintPanel.SetActive(true);
            group.Alpha = 0;
            yield return group.FadeTo(1, 0.5f);
            yield return new WaitForSeconds(4);
            yield return group.FadeTo(0, 0.5f);
            hintPanel.SetActive(false);
        }
        // Create leaves the pointers on, so they are hidden here for a player who has used them
        // before. Either key is stored together with if_click_edit, so such a player gets here
        // without the wait for the hint.
        if (Plain.HasKey("click_edit_avatar")) forAvatar?.SetActive(false);
        if (Plain.HasKey("click_edit_username")) forUserName?.SetActive(false);
    }
}

/// <summary>Rank and points texts, made once per distinct number so a list being rebound does not allocate.</summary>
internal static class RankTexts
{
    /// <summary>
    /// Holds the texts for 0 to MaxRows + 1, which covers the ranks Bind gives to a full pool.
    /// </summary>
    static readonly string[] Ranks = Enumerable.Range(0, BoardRules.MaxRows + 2).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Filled by Points as new totals appear, and shared by all rows.
    /// </summary>
    static readonly Dictionary<int, string> PointTexts = new();

    /// <summary>The pinned row's share ("12.5%"), or a dash when there is none to give: not placed, or no points yet.</summary>
    public static string Share(double selfranking, int points, IFormatProvider culture) =>
        BoardRules.HasShare(selfranking, points) ? selfranking.ToString(culture) + "%" : NoShare;

    /// <summary>
    /// The dash the pinned row shows when it has no share.
    /// </summary>
    public const string NoShare = "–";

    /// <summary>
    /// A rank outside the table, negative ones included, is formatted on the spot and not kept.
    /// </summary>
    public static string Rank(int rank) => rank >= 0 && rank < Ranks.Length ? Ranks[rank] : rank.ToString(CultureInfo.InvariantCulture);

    public static string Points(int points)
    {
        if (!PointTexts.TryGetValue(points, out var s))
        {
            // Keeps the cache from growing without limit: once it holds more than 4096 texts, the
            // next new number empties it first. Labels keep the strings they already have, and
            // later calls make the texts again.
            if (PointTexts.Count > 4096) PointTexts.Clear();
            PointTexts[points] = s = points.ToString(CultureInfo.InvariantCulture);
        }
        return s;
    }
}
