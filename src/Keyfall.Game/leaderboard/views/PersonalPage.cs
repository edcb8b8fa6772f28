/*
 * Builds and runs the player's profile as an overlay that lives until it is closed. Open reuses a
 * live page or builds the widgets for a new one, and either way ends in Show, which picks the row,
 * works out its place and has Init write it to the widgets. The pickers and the name editor report
 * back through EditAvatar, EditCountry and EditName, which keep the saved preference, the row in
 * Info and the widgets in step. The page is registered as a service while it lives, which is how
 * the pickers find it.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Leaderboard;

/// <summary>
/// The player's profile: avatar, flag, name, all-time place, VIP state and progress counters, with the avatar and
/// country pickers. Opened over any scene with <see cref="Open"/>; the open page is <see cref="instance"/>.
/// </summary>
public sealed class PersonalPage : Component
{
    /// <summary>
    /// Build fills these in, so they are null until Open has run it.
    /// </summary>
    public Image avatar = null!, avatar2 = null!, country = null!;
    public Text username = null!, rankingText = null!, finishedSongs = null!, unlockedSongs = null!, totalUnlockedSongs = null!,
        stars = null!, totalStars = null!, expireDate = null!, expireTime = null!;
    public GameObject vipItems = null!, subs = null!;
    public Button countryBtn = null!, avatarBtn = null!, week = null!;
    /// <summary>
    /// The row on show. It is the object handed to Init, not a copy, so an edit here also changes
    /// the row for whoever else holds it.
    /// </summary>
    public RankingInfo Info { get; private set; } = new();
    AvatarList _avatars = null!;
    CountryList _countries = null!;

    public static PersonalPage? instance => EngineContext.Current.Services.GetOrNull<PersonalPage>();

    /// <summary>Opens the page over the current scene (the hall's profile button calls this).</summary>
    public static PersonalPage Open(GameObject? parent = null)
    {
        // A live page is refreshed and returned instead of building a second one; the parent
        // argument is then ignored.
        if (instance is { } open && !open.GameObject.IsDestroyed) { open.Show(); return open; }
        var root = new GameObject("PersonalPage", parent ?? SceneManager.ActiveScene.Root);
        root.Transform.Stretch();
        // 45 keeps the page below the pickers (60) and the name editor (70) that open over it.
        root.AddComponent<Canvas>().SortingOrder = 45;
        var page = root.AddComponent<PersonalPage>();
        // Build has to come before Show, because Init writes to the widgets made here.
        page.Build();
        page.Show();
        return page;
    }

    void Build()
    {
        EngineContext.Current.Services.Register(this);
        GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.01f, 0.06f, 0.85f);
        var panel = BoardUi.Node("Panel", GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1250));
        BoardUi.Sheet(panel);
        // Closing destroys the page rather than hiding it, so OnDestroy clears the service and the
        // next Open builds a new page.
        BoardUi.Button(panel, "Close", "X", new Vector2(1, 1), new Vector2(-80, -80), new Vector2(96, 96), () => GameObject.Destroy(GameObject), localise: false);

        var av = BoardUi.Node("Avatar", panel, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(260, 260));
        avatar = av.AddComponent<Image>();
        avatarBtn = av.AddComponent<Button>();
        avatar2 = BoardUi.Node("Avatar2", panel, new Vector2(0, 1), new Vector2(110, -110), new Vector2(110, 110)).AddComponent<Image>();
        avatar2.RaycastTarget = false;
        var flag = BoardUi.Node("Country", panel, new Vector2(0.5f, 1), new Vector2(110, -360), new Vector2(110, 76));
        country = flag.AddComponent<Image>();
        countryBtn = flag.AddComponent<Button>();
        username = BoardUi.Label(panel, "Name", "", 56, true, new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(860, 90));
        // Labels do not take taps, so a transparent image of the same size and place as the name
        // catches them.
        var nameHit = BoardUi.Node("NameButton", panel, new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(860, 90));
        nameHit.AddComponent<Image>().Color = Color.Clear;
        // Info is read when the tap comes, not now, so the editor gets the row that Init set last.
        nameHit.AddComponent<Button>().OnClick += () => NameEditor.Open(GameObject, Info.userName, Info.userId, EditName);
        BoardUi.Label(panel, "RankCaption", "", 32, false, new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(600, 50), key: "My ranking").Color = BoardUi.Lilac;
        rankingText = BoardUi.Label(panel, "Ranking", "", 72, true, new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(600, 100));
        rankingText.Color = BoardUi.Accent;

        // Makes one counter box centred at x and returns its value label, with the "/n" label
        // through total. The node name is the key without spaces: "Unlocked songs" gives
        // "CounterUnlockedsongs".
        Text Counter(string key, float x, out Text total)
        {
            var box = BoardUi.Node("Counter" + key.Replace(" ", ""), panel, new Vector2(0.5f, 1), new Vector2(x, -830), new Vector2(300, 200));
            BoardUi.Panel(box, 28);
            BoardUi.Label(box, "Caption", "", 32, false, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(280, 50), key: key).Color = BoardUi.Lilac;
            var value = BoardUi.Label(box, "Value", "", 56, true, new Vector2(0.5f, 0), new Vector2(-45, 60), new Vector2(150, 80), TextAlign.MiddleRight);
            total = BoardUi.Label(box, "Total", "", 36, false, new Vector2(0.5f, 0), new Vector2(97, 56), new Vector2(130, 70), TextAlign.MiddleLeft);
            return value;
        }
        // This counter has no upper bound to show, so its total label is switched off.
        finishedSongs = Counter("Songs played", -330, out var none);
        none.GameObject.SetActive(false);
        unlockedSongs = Counter("Unlocked songs", 0, out totalUnlockedSongs);
        stars = Counter("Stars", 330, out totalStars);

        vipItems = BoardUi.Node("VipItems", panel, new Vector2(0.5f, 1), new Vector2(0, -1060), new Vector2(860, 160));
        BoardUi.Panel(vipItems, 28);
        BoardUi.Label(vipItems, "Caption", "", 32, false, new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(300, 60), key: "Expires on").Color = Color.FromHex("#FFC53D");
        expireDate = BoardUi.Label(vipItems, "Date", "", 40, true, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(300, 60));
        expireTime = BoardUi.Label(vipItems, "Time", "", 40, false, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 60));
        // Takes the same place and size as vipItems; SetVip shows one of the two.
        subs = BoardUi.Node("Subs", panel, new Vector2(0.5f, 1), new Vector2(0, -1060), new Vector2(860, 160));
        week = BoardUi.Button(subs, "Weekly", "Become VIP", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 120),
            () => Vantor.ZOVidAraduzo.Instance.PaySubs(1), new Gradient(Theme.Gold, Color.FromHex("#C77A00")));

        // The pickers start hidden, as children of the page, so they go when it goes. They must
        // exist before the click handlers are bound to their methods.
        _avatars = AvatarList.Create(GameObject);
        _countries = CountryList.Create(GameObject);
        avatarBtn.OnClick += _avatars.InitAvatarList;
        countryBtn.OnClick += _countries.InitCountryList;
        avatar2.Sprite = BoardUi.Avatar(SecurePrefs.GetString("rankingAvatar", BoardRules.DefaultAvatar));
        SetVip();
    }

    /// <summary>Shows the page: the place on the all-time board, then every field.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        // An open ranking panel supplies its own row object; without one, a row is put together
        // from the saved preferences.
        var info = RankingList.instance?.selfInfo ?? OwnInfo();
        ComputePlace(info);
        Init(info);
        // The group is added on the first showing and reused later, so reopening restarts the fade
        // from 0.
        var panel = GameObject.Find("Panel")!.GetComponent<CanvasGroup>() ?? GameObject.Find("Panel")!.AddComponent<CanvasGroup>();
        panel.Alpha = 0;
        panel.FadeTo(1, 0.25f);
    }

    /// <summary>
    /// The player's row from saved values. The country falls back from the saved one to a non-empty
    /// userCountry, then to the default; a name that CleanName turns down becomes the default name
    /// for the device id.
    /// </summary>
    static RankingInfo OwnInfo()
    {
        string id = Application.DeviceId;
        return new RankingInfo
        {
            userId = id,
            head = SecurePrefs.GetString("rankingAvatar", BoardRules.DefaultAvatar),
            country = SecurePrefs.GetString("rankingCountry", GameManager.Instance?.userCountry is { Length: > 0 } c ? c : BoardRules.DefaultCountry),
            userName = BoardRules.CleanName(SecurePrefs.GetString("userName", "")) ?? BoardRules.DefaultName(id),
            totalPoint = RankingDataManager.TotalPoints,
            isVip = RankingDataManager.IsVip,
        };
    }

    /// <summary>
    /// The player's all-time place, by the player's own all-time points (not the row's points, which the week and
    /// month boards overwrite).
    /// </summary>
    public static void ComputePlace(RankingInfo info)
    {
        // Without a readable all-time board the row keeps the place it had.
        var entries = BoardJson.Read(RankingDataManager.Instance.GetRankingList("All"));
        if (entries is null) return;
        int points = RankingDataManager.TotalPoints;
        int ranking = info.ranking;
        // Place works on the row itself, so when it reports false the ranking held before the call
        // is put back.
        if (!BoardRules.Place(entries, BoardType.All, info, points, output: null)) info.ranking = ranking;
    }

    public void Init(RankingInfo info)
    {
        Info = info;
        country.Sprite = BoardUi.Flag(info.country);
        username.Content = BoardUi.ShownName(info.userName, info.userId);
        // The text comes from selfranking, not from the ranking field, together with the all-time
        // points.
        rankingText.Content = RankTexts.Share(info.selfranking, RankingDataManager.TotalPoints, CultureInfo.CurrentCulture);
        // A blank head leaves both pictures as they are.
        if (!string.IsNullOrWhiteSpace(info.head))
        {
            var picture = BoardUi.Avatar(info.head);
            avatar.Sprite = picture;
            avatar2.Sprite = picture;
        }
        SetVip();
        // The expiry is known only to configCenter, so the dates are filled in just when it is
        // there and says VIP; they follow the player's culture.
        if (GameManager.Instance?.configCenter is { isVip: true } cc)
        {
            subs.SetActive(false);
            expireDate.Content = cc.vipExpireTime.ToString("d", CultureInfo.CurrentCulture);
            expireTime.Content = cc.vipExpireTime.ToString("T", CultureInfo.CurrentCulture);
        }
        finishedSongs.Content = RankTexts.Points(PlayerCenter.Instance?.ConsumeMusicNum ?? 0);
        stars.Content = RankTexts.Points(CoinStarManager.Instance.StarNum);
        unlockedSongs.Content = RankTexts.Points(PlayerCenter.Instance?.unlockedMusicNum ?? 0);
        // Each song counts for three stars: 40 songs give "/40" and "/120". Without a music centre
        // both totals read "/0".
        int songs = GameManager.Instance?.musicCenter?.musicIdList.Count ?? 0;
        totalUnlockedSongs.Content = "/" + songs.ToString(CultureInfo.InvariantCulture);
        totalStars.Content = "/" + (3 * songs).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows either the expiry box or the subscribe button, by RankingDataManager.IsVip.
    /// </summary>
    public void SetVip()
    {
        bool vip = RankingDataManager.IsVip;
        vipItems.SetActive(vip);
        subs.SetActive(!vip);
    }

    /// <summary>
    /// Called by the name editor with the final text. Input that CleanName turns down is not
    /// stored; the name is then read back from the preferences, and if nothing usable is there the
    /// row keeps its current one.
    /// </summary>
    public void EditName(string input)
    {
        AnalyticsBridge.DotEvent?.Invoke("ranking", "action", "name_click");
        if (BoardRules.CleanName(input) is { } name) SecurePrefs.SetString("userName", name);
        Info.userName = BoardRules.CleanName(SecurePrefs.GetString("userName", "")) ?? Info.userName;
        username.Content = BoardUi.ShownName(Info.userName, Info.userId);
        SecurePrefs.Store.Save();
    }

    /// <summary>
    /// Called by CountryList.ChangeClick while the page is open. Saves the code, then updates the
    /// row and the flag.
    /// </summary>
    public void EditCountry(string code)
    {
        SecurePrefs.SetString("rankingCountry", code);
        Info.country = code;
        country.Sprite = BoardUi.Flag(code);
        SecurePrefs.Store.Save();
    }

    /// <summary>
    /// Called by AvatarList.ChangeClick while the page is open. The large and the small picture
    /// share one sprite.
    /// </summary>
    public void EditAvatar(string id)
    {
        SecurePrefs.SetString("rankingAvatar", id);
        Info.head = id;
        var picture = BoardUi.Avatar(id);
        avatar.Sprite = picture;
        avatar2.Sprite = picture;
        SecurePrefs.Store.Save();
    }

    protected override void OnDestroy()
    {
        // Removes the registration only if it is this page's, so a late destroy cannot unregister
        // a newer page.
        if (instance == this) EngineContext.Current.Services.Remove<PersonalPage>();
    }
}
