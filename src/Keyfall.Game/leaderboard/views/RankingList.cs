/*
 * Builds the leaderboard panel in code and fills it with one of three boards. Open starts the
 * download, creates the panel object and calls Build, which makes a fixed pool of rows, the pinned
 * row, the spinner and the empty state, then runs PanelCreated and the first CreateItems.
 * CreateItems runs Fill as a coroutine, which polls RankingDataManager until the board's text is
 * there and passes the built list to Bind, or ends in ShowEmpty. Tabs, Retry and the pinned row's
 * edits come back through CreateItems.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Kit;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Leaderboard;

/// <summary>
/// The leaderboard panel: tabs for the all-time, week and month boards, up to 100 rows in a scroll view, and the
/// player's pinned row. Opened over any scene with <see cref="Open"/>; the open panel is <see cref="instance"/>.
/// </summary>
public sealed class RankingList : Component
{
    public static readonly string[] AvatarIds = ["TR008", "EN002", "PI006", "PI002"];
    const float ListHeight = 1500;

    public RankingUIItem selfUnit = null!;
    /// <summary>
    /// The last list built for each board. Fill replaces the one it has just built and leaves the
    /// other two as they were.
    /// </summary>
    public List<RankingInfo> RankingInfos = [], WeekRankingInfos = [], MonthRankingInfos = [];
    public List<string> countryName = [], avatarId = [];
    public Text title = null!;
    public CountryList? clist;
    public AvatarList? alist;
    public GameObject loadingobj = null!;
    /// <summary>
    /// From PanelCreated on, this is the same object as selfUnit.Info. A name, country or avatar
    /// edited on the pinned row is therefore already in it when Fill passes it to BuildBoard.
    /// </summary>
    public RankingInfo selfInfo = new();
    public string CurrentType { get; private set; } = "All";
    public ScrollRect scroll = null!;
    /// <summary>
    /// The row pool, reused by the three boards. Fill indexes it up to the list's count, so a board
    /// must not hold more than MaxRows + 1 entries.
    /// </summary>
    readonly List<RankingUIItem> _rows = new(BoardRules.MaxRows + 1);
    readonly Dictionary<string, Button> _tabs = new();
    readonly WaitForSeconds _wait = new(0.5f);
    /// <summary>
    /// The running Fill, kept so that a newer request can stop it.
    /// </summary>
    Coroutine? _filling;
    public int ShownRows { get; private set; }

    /// <summary>The open panel, or null.</summary>
    public static RankingList? instance => EngineContext.Current.Services.GetOrNull<RankingList>();

    /// <summary>Opens the panel over the current scene (the hall's leaderboard button calls this) and starts the board download of this run if none has.</summary>
    public static RankingList Open(GameObject? parent = null)
    {
        // While a panel is open it is returned as it is, and the parent argument has no effect. A
        // panel that is destroyed but still registered does not count as open.
        if (instance is { } open && !open.GameObject.IsDestroyed) return open;
        // The task is not awaited: the panel opens at once and Fill finds out about the result by
        // polling.
        _ = RankingDataManager.Instance.DownloadOnce();
        var root = new GameObject("RankingList", parent ?? SceneManager.ActiveScene.Root);
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = 40;
        var panel = root.AddComponent<RankingList>();
        panel.Build();
        // the keyboard: over the screen it opens on (the hall), its own buttons take the keys; Escape closes it
        var nav = root.AddComponent<Keyfall.Game.Kit.KeyNav>();
        nav.Priority = 10;
        nav.OnBack = panel.Close;
        return panel;
    }

    void Build()
    {
        // instance reads this registration, and the pinned row's edit methods use instance to
        // reach the panel.
        EngineContext.Current.Services.Register(this);
        var dim = GameObject.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.01f, 0.06f, 0.85f);
        var panel = BoardUi.Node("Panel", GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1040, 2180));
        BoardUi.Sheet(panel);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.FadeTo(1, 0.25f);

        title = BoardUi.Label(panel, "Title", "", 56, true, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(760, 90));
        BoardUi.Button(panel, "Close", "X", new Vector2(1, 1), new Vector2(-80, -80), new Vector2(96, 96), Close, localise: false);
        var profile = BoardUi.Button(panel, "Profile", "", new Vector2(0, 1), new Vector2(80, -80), new Vector2(96, 96), () => PersonalPage.Open(GameObject.Parent), localise: false);
        var face = BoardUi.Node("Face", profile.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>();
        face.Sprite = BoardUi.Avatar(SecurePrefs.GetString("rankingAvatar", BoardRules.DefaultAvatar));
        face.RaycastTarget = false;
        var types = new[] { ("All", "All time"), ("Week", "Week"), ("Month", "Month") };
        for (int i = 0; i < types.Length; i++)
        {
            var (type, key) = types[i];
            // The tabs are 300 wide and centred at x = -320, 0 and 320, which leaves gaps of 20.
            // The type variable belongs to one pass of the loop, so each button's handler keeps
            // its own board.
            _tabs[type] = BoardUi.Button(panel, "Tab" + type, key, new Vector2(0.5f, 1), new Vector2(-320 + i * 320, -200), new Vector2(300, 96), () => ClickPanel(type));
        }

        var view = BoardUi.Node("List", panel, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(1000, ListHeight), new Vector2(0.5f, 1));
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>();
        scroll = view.AddComponent<ScrollRect>();
        // With the pivot at the top edge, rows go down at negative y, and the content's own Y is
        // the distance scrolled down. Fill relies on both.
        var content = BoardUi.Node("Content", view, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, Height(0)), new Vector2(0.5f, 1));
        scroll.Content = content.Transform;
        // The bound is inclusive, so MaxRows + 1 rows are made. They stay inactive until Bind
        // gives them an entry.
        for (int i = 0; i <= BoardRules.MaxRows; i++)
        {
            var row = RankingUIItem.Create(content, "Row" + i.ToString(CultureInfo.InvariantCulture), pinned: false);
            row.Transform.AnchoredPosition = new Vector2(0, -i * RankingUIItem.Height);
            // Home is taken while the row is at rest, because Play moves the row away and slides
            // it back to this point.
            row.Home = row.Transform.AnchoredPosition;
            row.GameObject.SetActive(false);
            _rows.Add(row);
        }

        selfUnit = RankingUIItem.Create(panel, RankingUIItem.PinnedName, pinned: true);
        selfUnit.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 60 + RankingUIItem.Height), new Vector2(1000, RankingUIItem.Height), new Vector2(0.5f, 1));
        selfUnit.Home = selfUnit.Transform.AnchoredPosition;
        // The three edit buttons exist because the row was created with pinned: true; on board
        // rows these fields are null.
        selfUnit.avatarBtn!.OnClick += selfUnit.AvatarClicked;
        // clist is created further down. The handler reads the field when it is clicked, so the
        // order does not matter, and the name handler reads the current selfInfo in the same way.
        selfUnit.flagBtn!.OnClick += () => clist?.InitCountryList();
        selfUnit.userBtn!.OnClick += () => NameEditor.Open(GameObject, selfInfo.userName, selfInfo.userId, selfUnit.EditName);

        loadingobj = BoardUi.Node("Loading", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 200));
        var spinner = BoardUi.Node("Spinner", loadingobj, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(80, 80));
        var ring = spinner.AddComponent<Image>();
        ring.Sprite = Shapes.Circle(96, BoardUi.Accent);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.75f;
        spinner.Transform.RotateTo(-360, 1).SetLoops(-1, LoopType.Restart);
        BoardUi.Label(loadingobj, "Label", "", 36, false, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 60), key: "加载中");
        loadingobj.SetActive(false);
        BuildEmptyState(panel);

        alist = AvatarList.Create(GameObject);
        clist = CountryList.Create(GameObject);
        // This has to come before CreateItems, since Fill uses the selfInfo and the board titles
        // that are set here.
        PanelCreated();
        CreateItems("All", false);
    }

    /// <summary>
    /// The content is never shorter than the view: 4 rows give 1500, 11 rows give 1650.
    /// </summary>
    static float Height(int rows) => Math.Max(ListHeight, rows * RankingUIItem.Height);

    /// <summary>What the panel does once built: unlocked count, avatar ids, titles, the player's own row.</summary>
    void PanelCreated()
    {
        var gm = GameManager.Instance;
        bool vip = RankingDataManager.IsVip;
        if (gm?.musicCenter is { IsBuilt: true } mc && PlayerCenter.Instance is { } pc)
        {
            int unlocked = 0;
            // A song without a stored value reads as -1 and counts as locked, while a stored 0
            // counts as unlocked. For a VIP the whole list counts.
            foreach (var id in mc.musicIdList) if (vip || SecurePrefs.GetInt(id, -1) >= 0) unlocked++;
            pc.unlockedMusicNum = unlocked;
        }
        avatarId = [.. AvatarIds];
        var now = DateClock.UtcNow;
        string id2 = Application.DeviceId;
        selfInfo = new RankingInfo
        {
            head = SecurePrefs.GetString("rankingAvatar", BoardRules.DefaultAvatar),
            country = SecurePrefs.GetString("rankingCountry", gm?.userCountry is { Length: > 0 } c ? c : BoardRules.DefaultCountry),
            userId = id2,
            userName = BoardRules.CleanName(SecurePrefs.GetString("userName", "")) ?? BoardRules.DefaultName(id2),
            totalPoint = RankingDataManager.TotalPoints,
            isVip = vip,
        };
        // Both titles are worked out once per opening, and Fill reuses them on each change of tab.
        _weekPair = BoardRules.WeekTitle(now, CultureInfo.CurrentCulture);
        _monthTitle = BoardRules.MonthTitle(now);
        selfUnit.SelfInit(selfInfo);
        selfUnit.Play(0);
        StartCoroutine(selfUnit.DoNewPlayerShow());
    }

    // The week's Monday–Sunday pair in the device's short dates, and the month number with "月": the titles of those boards.
    string _weekPair = "", _monthTitle = "";

    public void ClickPanel(string type) => CreateItems(type, false);

    /// <summary>Fills the panel with a board ("" = the current one), waiting while that board is not loaded.</summary>
    public void CreateItems(string type, bool jumptonow)
    {
        // Without this, a fill still waiting for its board would go on beside the new one and bind
        // its own list later. A fill stopped while waiting leaves the spinner showing, and the
        // next one hides it when it ends.
        if (_filling != null) StopCoroutine(_filling);
        _filling = StartCoroutine(Fill(type, jumptonow));
    }

    IEnumerator Fill(string type, bool jumptonow)
    {
        if (string.IsNullOrEmpty(type)) type = CurrentType;
        // Set before the wait, so that a refill with "" asked for while the board is loading, such
        // as after an edit, stays on the tab just chosen.
        CurrentType = type;
        HighlightTab(type);
        var data = RankingDataManager.Instance;
        string? text;
        emptyState.SetActive(false);
        // A null text means the board is not there yet. The text is tested before the state, so a
        // board that is present is shown whatever the state says.
        while ((text = data.GetRankingList(type)) == null)
        {
            // a finished download that brought no board ends the wait: nothing more arrives in this run
            if (data.State is BoardState.NoBoards or BoardState.Unreachable)
            {
                ShowEmpty(data.State);
                _filling = null;
                yield break;
            }
            loadingobj.SetActive(true);
            yield return _wait;
        }
        loadingobj.SetActive(false);
        // Read before Bind resizes the content. A refill after an edit keeps the player's place,
        // and a change of tab starts at the top.
        float start = jumptonow ? scroll.Content.AnchoredPosition.Y : 0;
        // An unknown type name is shown as the all-time board.
        var boardType = BoardRules.ParseType(type) ?? BoardType.All;
        int points = boardType switch { BoardType.Week => RankingDataManager.WeekPoints, BoardType.Month => RankingDataManager.MonthPoints, _ => RankingDataManager.TotalPoints };
        var list = BoardRules.BuildBoard(BoardJson.Read(text), boardType, selfInfo, points, RankingDataManager.IsVip);
        if (boardType == BoardType.Week) WeekRankingInfos = list;
        else if (boardType == BoardType.Month) MonthRankingInfos = list;
        else RankingInfos = list;
        Bind(list, boardType);
        title.Content = boardType switch
        {
            BoardType.Week => _weekPair,
            BoardType.Month => BoardUi.Tr(_monthTitle),   // "1月" is the key of the month's name
            _ => GlobalTitle(),
        };
        selfUnit.SelfInit(selfInfo);
        selfUnit.Play(0);
        var pos = scroll.Content.AnchoredPosition;
        scroll.StopMovement();
        // The offset is limited to what the new list can scroll. With 40 rows the content is 6000
        // high and the limit is 4500; with 8 rows it is 1500 and the limit is 0, so the list goes
        // back to the top.
        scroll.Content.AnchoredPosition = new Vector2(pos.X, Math.Clamp(start, 0, Math.Max(0, Height(list.Count) - ListHeight)));
        // Just the rows in view slide in. At an offset of 400 the first is row 2, and up to 1500 /
        // 150 + 1 = 11 rows play, the extra one covering a row cut by the view's edge. k restarts
        // the stagger at 0 wherever the list is scrolled.
        int first = (int)(scroll.Content.AnchoredPosition.Y / RankingUIItem.Height);
        int k = 0;
        for (int i = first; i < list.Count && k < (int)(ListHeight / RankingUIItem.Height) + 1; i++) _rows[i].Play(k++);
        _filling = null;
    }

    /// <summary>No board to show: the spinner stops on what happened, the player's own row stays (with no share).</summary>
    void ShowEmpty(BoardState state)
    {
        loadingobj.SetActive(false);
        // Binding an empty list hides the whole pool and sets ShownRows to 0, so no rows of an
        // earlier board stay behind the message.
        Bind([], BoardRules.ParseType(CurrentType) ?? BoardType.All);
        bool unreachable = state == BoardState.Unreachable;
        _emptyTitle.GameObject.GetComponent<Localisation.SetTextStr>()!.SettingKey(unreachable ? "Leaderboard unavailable" : "No rankings yet");
        // a player who has scored is told the board is coming, not asked to finish a song
        string hint = unreachable ? "Check your connection and try again"
            : RankingDataManager.TotalPoints > 0 ? "Your score is in: the board updates soon" : "Finish a song to get on the board";
        _emptyHint.GameObject.GetComponent<Localisation.SetTextStr>()!.SettingKey(hint);
        // Trying again is offered for an unreachable board and not for one that has no rankings.
        _retry.GameObject.SetActive(unreachable);
        emptyState.SetActive(true);
        title.Content = GlobalTitle();
        selfUnit.SelfInit(selfInfo);
    }

    /// <summary>
    /// Builds the message block once and leaves it hidden. Both labels are made with a key, because
    /// ShowEmpty changes their text through the SetTextStr component it expects on them.
    /// </summary>
    void BuildEmptyState(GameObject panel)
    {
        emptyState = BoardUi.Node("Empty", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(900, 420));
        var icon = BoardUi.Node("Icon", emptyState, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(120, 120)).AddComponent<Image>();
        icon.Sprite = Resources.Load<Sprite>("UI/icon_trophy");
        icon.Color = new Color(1, 1, 1, 0.55f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        _emptyTitle = BoardUi.Label(emptyState, "Title", "", 48, true, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(880, 70), key: "No rankings yet");
        _emptyHint = BoardUi.Label(emptyState, "Hint", "", 36, false, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(880, 60), key: "Finish a song to get on the board");
        _emptyHint.Color = BoardUi.Lilac;
        _retry = BoardUi.Button(emptyState, "Retry", "Try again", new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(360, 96), Retry, Theme.AccentGradient);
        emptyState.SetActive(false);
    }

    /// <summary>"Try again" on an unreachable board: one more download, the spinner while it runs.</summary>
    void Retry()
    {
        emptyState.SetActive(false);
        // The download is started before the refill because Fill ends at once if the state still
        // reads Unreachable. The "" keeps the current tab.
        _ = RankingDataManager.Instance.DownloadAgain();
        CreateItems("", false);
    }

    public GameObject emptyState = null!;
    Text _emptyTitle = null!, _emptyHint = null!;
    Button _retry = null!;

    static string GlobalTitle()
    {
        string t = BoardUi.Tr("Global Leaderboard");
        // Getting the key itself back is taken as having no translation, and the shorter title is
        // tried instead.
        return t == "Global Leaderboard" ? BoardUi.Tr("Leaderboard") : t;
    }

    void Bind(List<RankingInfo> list, BoardType type)
    {
        ShownRows = list.Count;
        scroll.Content.SizeDelta = new Vector2(1000, Height(list.Count));
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            // Rows past the end of the list are switched off, since they may still show an entry
            // of a longer board.
            if (i >= list.Count) { row.GameObject.SetActive(false); continue; }
            var entry = list[i];
            // Rank is the position in the list, so the list must arrive sorted. Rank and points
            // are written to the entry before Init, which reads both; on the week and month boards
            // totalPoint is overwritten with that period's points.
            entry.ranking = i + 1;
            if (type == BoardType.Week) entry.totalPoint = entry.weekPoint;
            else if (type == BoardType.Month) entry.totalPoint = entry.monthPoint;
            row.GameObject.SetActive(true);
            row.Init(entry);
            row.PrepareTexts();
        }
    }

    void HighlightTab(string type)
    {
        foreach (var (name, button) in _tabs)
        {
            var img = button.GameObject.GetComponent<Image>()!;
            img.Gradient = name == type ? Theme.AccentGradient : BoardUi.IdleFill;
        }
    }

    /// <summary>The row component showing row <paramref name="index"/> of the current board.</summary>
    public RankingUIItem Row(int index) => _rows[index];

    public void Close() => GameObject.Destroy(GameObject);

    protected override void OnDestroy()
    {
        // Open can register a new panel while a destroyed one is still waiting for this call. The
        // check keeps the old panel from removing the new one's registration.
        if (instance == this) EngineContext.Current.Services.Remove<RankingList>();
    }
}
