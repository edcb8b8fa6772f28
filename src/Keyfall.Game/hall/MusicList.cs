using System.Collections;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;
using Vantor;

namespace Keyfall.Game.Hall;

/// <summary>
/// The song hall's list: the catalogue's groups as tabs with their scroll memory, the rows' shared state (covers,
/// unlock states, the background song and its audition), and the actions the rows call.
/// </summary>
public sealed partial class MusicList : Component
{
    public const string AllTab = "All";

    /// <summary>The hall of the running game, while one is open.</summary>
    public static MusicList? musicList => EngineContext.Current.Services.GetOrNull<MusicList>();

    public GameObject? rowTemplate, banner, fewcoin, canvas;
    public Text? coin, star;
    public UIList? uiList;
    public ScrollRect? scroll;
    public SearchList? search;
    public float animDuration = 0.2f, animStep = 0.05f;

    public string CurrentTab { get; private set; } = AllTab;
    public readonly Dictionary<string, float> savedPositions = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<MusicInfo?>> groups = new(StringComparer.Ordinal);
    public bool Allsong = true;
    public HallArt Art { get; private set; } = null!;
    public bool Ready { get; private set; }

    /// <summary>The song that plays in the hall (the selected song until an audition).</summary>
    public string BackgroundSong { get; private set; } = "";
    /// <summary>The song whose audio an audition is waiting for.</summary>
    public string? LoadingSong { get; private set; }

    private readonly Dictionary<string, Sprite> _covers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _coverRequested = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stars = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failedAuditions = new(StringComparer.Ordinal);
    private readonly Action<int, UIComponent> _render;
    private readonly List<GameObject> _bannerTemplates = new(1);
    private List<MusicInfo?> _current = new();

    public MusicList() => _render = RenderHall;

    public IReadOnlyList<MusicInfo?> CurrentRows => _current;

    protected override void Awake()
    {
        EngineContext.Current.Services.Register(this);
        Art = new HallArt();
    }

    protected override void OnDestroy()
    {
        var services = EngineContext.Current.Services;
        if (services.GetOrNull<MusicList>() == this) services.Remove<MusicList>();
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm == null)
        {
            Log.Error("the song hall needs the game manager");
            return;
        }
        // Opened directly (developer start): build the catalogue as a returning player's start would.
        if (!gm.musicCenter.IsBuilt) gm.BeginCheckNet(() => { gm.configCenter.RefreshVip(); Begin(gm); });
        else Begin(gm);
    }

    private void Begin(GameManager gm)
    {
        if (IsDestroyed) return;
        var size = Transform.Size;
        if (size.X > 0 && size.Y > 0)
        {
            gm.ScreenWidth = size.X;
            gm.ScreenHeight = size.Y;
        }
        ZOVidAraduzo.Instance.DotEvent("UE", "view_show", MusicUIItem.HallScene);
        ZOVidAraduzo.Instance.DotEvent("home", "action", "view_show");
        BackgroundSong = gm.SelectedMusic;
        groups.Clear();
        foreach (var (name, list) in gm.musicCenter.musicGroups) groups[name] = list;
        SetPlayClip(gm);
        // the first hall of a run fetches the leaderboards' board file, without waiting for it
        _ = Leaderboard.RankingDataManager.Instance.DownloadOnce();
        Ready = true;
        CreateItem("");
        Tabs?.Refresh();
    }

    /// <summary>Builds the list for a tab (a blank name keeps the current tab), restoring its scroll position.</summary>
    public void CreateItem(string tab)
    {
        if (!Ready || uiList == null || rowTemplate == null) return;
        var content = uiList.Transform;
        if (savedPositions.ContainsKey(CurrentTab)) savedPositions[CurrentTab] = content.AnchoredPosition.Y;
        if (!string.IsNullOrWhiteSpace(tab)) CurrentTab = tab.Trim();
        float y = savedPositions.GetValueOrDefault(CurrentTab);
        scroll?.StopMovement();

        _current = RowsOf(CurrentTab);
        if (CurrentTab == AllTab && !IsVip)
        {
            _bannerTemplates.Clear();
            if (banner != null) _bannerTemplates.Add(banner);
            int banners = 0;
            foreach (var entry in _current) if (entry == null) banners++;
            uiList.BindItemsRenderHandleWithBanner<MusicUIItem>(_render, rowTemplate, _bannerTemplates, _current.Count, banners);
        }
        else
        {
            uiList.BindItemsRenderHandle<MusicUIItem>(_render, rowTemplate, _current.Count);
        }

        if (Allsong)
        {
            Allsong = false;
            var gm = GameManager.Instance;
            if (gm != null && BackgroundSong != gm.NewPlayerMusic && groups.ContainsKey(AllTab))
            {
                int k = -3;
                foreach (var entry in RowsOf(AllTab))
                {
                    if (entry?.musicId == BackgroundSong)
                    {
                        // A song in the first three rows leaves the list at its top.
                        y = k < 0 ? 0 : uiList.GetItemPosition(k).Y;
                        break;
                    }
                    k++;
                }
            }
        }
        float max = MathF.Max(0, uiList.ContentSize.Y - uiList.Layout.ViewportSize.Y);
        y = Math.Clamp(MathF.Abs(y), 0, max);
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, y);
        savedPositions[CurrentTab] = y;
        uiList.RefreshItem();
        PlayEntries(uiList, animStep, animDuration);
        ClampHighlight();
    }

    /// <summary>Every shown row slides in, one step later per row below the leading one.</summary>
    internal static void PlayEntries(UIList list, float step, float duration)
    {
        int first = list.CurIndex;
        foreach (var slot in list.GetRendererElements())
        {
            int d = slot.Index - first;
            if (slot.Com is MusicUIItem row) row.PlayEntry(d);
            else if (slot.Com is UIBanner b) b.PlayEntry(step * d, duration);
        }
    }

    private void RenderHall(int index, UIComponent view)
    {
        if (index < 0 || index >= _current.Count || _current[index] is not { } entry) return;
        if (view is not MusicUIItem row) return;
        row.ListIndex = index;
        row.Init(entry, MusicUIItem.HallScene, fewcoin);
    }

    // Covers: one request per song for the life of the hall; rows show the default cover until it arrives.
    public Sprite? CoverOf(string musicId)
    {
        if (_covers.TryGetValue(musicId, out var sprite)) return sprite;
        // a picture already in memory arrives at once, inside the request
        if (_coverRequested.Add(musicId)) RequestCover(musicId);
        return _covers.GetValueOrDefault(musicId);
    }

    private void RequestCover(string musicId)
    {
        var center = GameManager.Instance?.musicCenter;
        if (center?.GetCoverInfo(musicId) is not { } info) return;
        _ = center.coverLoader.Load(info, sprite =>
        {
            if (IsDestroyed) return;
            _covers[musicId] = sprite;
            foreach (var view in RowViews()) view.CoverArrived(musicId, sprite);
        });
    }

    /// <summary>Every row view of the hall list and of the search list.</summary>
    private IEnumerable<MusicUIItem> RowViews()
    {
        if (uiList != null) foreach (var s in uiList.RowElements) if (s.Com is MusicUIItem r) yield return r;
        if (search?.uiList != null) foreach (var s in search.uiList.RowElements) if (s.Com is MusicUIItem r) yield return r;
    }

    public static bool IsVip => ConfigCenter.Current?.isVip ?? false;

    /// <summary>Unlocked: a song record (not −1), a song free from the start, or a VIP player.</summary>
    public bool IsUnlocked(MusicInfo info)
    {
        if (IsVip) return true;
        var id = info.musicId ?? "";
        if (!_unlocked.TryGetValue(id, out var open))
            _unlocked[id] = open = SecurePrefs.GetInt(id, -1) != -1 || info.musicData?.IsUnlock == true;
        return open;
    }

    public int StarsOf(MusicInfo info)
    {
        var id = info.musicId ?? "";
        if (!_stars.TryGetValue(id, out var n)) _stars[id] = n = info.musicData?.StarNum ?? 0;
        return n;
    }

    public void Unlock(MusicInfo info)
    {
        var id = info.musicId ?? "";
        if (SecurePrefs.GetInt(id, -1) < 0) SecurePrefs.SetInt(id, 0);
        SecurePrefs.Store.Save();
        _unlocked[id] = true;
    }

    public void UnlockWithCoins(MusicUIItem row, MusicInfo info, string sceneName)
    {
        var coins = CoinStarManager.Instance;
        int cost = info.UnlockCost;
        if (coins.CoinNum < cost)
        {
            ShowNotEnoughCoins(row);
            return;
        }
        coins.CoinNum -= cost;
        ZOVidAraduzo.Instance.DoEventMultiple("home", "play_btn_click", "coins", "music_name", info.musicName);
        row.Unlock();
    }

    public void UnlockWithAdvert(MusicUIItem row) => Ad.Instance?.ShowPanel(Ad.Music, row);

    /// <summary>Stores the song as the selected one and opens the loading scene.</summary>
    public void StartSong(MusicInfo info, string sceneName, bool sendPlayEvents = true)
    {
        var gm = GameManager.Instance;
        if (gm == null || info.musicId == null || _starting) return;
        if (sendPlayEvents)
        {
            if (sceneName == MusicUIItem.HallScene)
                ZOVidAraduzo.Instance.DoEventMultiple("home", "play_btn_click", "free_play", "music_name", info.musicName);
            ZOVidAraduzo.Instance.DoEventMultiple("UE", "button", "开始游戏", "view_show", sceneName);
        }
        gm.SelectedMusic = info.musicId;
        _starting = true;
        if (SceneManager.IsRegistered("LoadingGame")) SceneManager.LoadScene("LoadingGame");
        else StartCoroutine(LoadAndPlay(gm, info.musicId));
    }

    private bool _starting;

    /// <summary>Without a loading scene: fetch the song's audio and chart (retrying every second), then play.</summary>
    private IEnumerator LoadAndPlay(GameManager gm, string song)
    {
        Loading?.SetActive(true);
        bool clip = false, chart = false;
        while (true)
        {
            var a = clip ? Task.CompletedTask : gm.musicCenter.LoadClip(song, _ => clip = true, null);
            var c = chart ? Task.CompletedTask : gm.musicCenter.LoadChart(song, _ => chart = true, null);
            while (!a.IsCompleted || !c.IsCompleted) yield return null;
            if (clip && chart) break;
            yield return new WaitForSeconds(1f);
        }
        SceneManager.LoadScene("MainGame");
    }

    public GameObject? Loading;
}
