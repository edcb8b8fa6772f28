using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Localisation;
using Vantor;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>
/// The results screen "Settlement": settles the finished run into the progress store, picks the song the main
/// button starts, shows the outcome with its animations and offers play next / play again / the hall.
/// </summary>
public sealed partial class SettlementManager : Component
{
    /// <summary>The scene's controller, kept by the running game's context.</summary>
    public static SettlementManager? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<SettlementManager>();

    // scene objects, set by the scene builder
    public GameObject? returnBtn, AllCombo, Stars, FewCoin, coinTemplate, effect, topitems, upNext;
    public Button? nextBtn;
    public Text? nextLabel, musicName, singerName, difficultyText, RecordText, Points, PerfectCount, GreatCount, Coin, Star, CoinText, PercentText;
    public Image? Cover, Disc, difficultyBg, RecordImg;
    public ParticleEmitter?[] starParticles = Array.Empty<ParticleEmitter?>();
    public Sprite? sprite;
    public GameAwardManager? GameAwardManager;
    public bool showVipPanel;

    // state
    public string songId = "", nextSongId = "";
    public string status = "";
    public int showTime;
    public bool if_played_animation;
    public bool ifshowinters;
    public float safeInset;

    /// <summary>The run as the play scene left it, read once at the start.</summary>
    public RunOutcome Run { get; private set; }
    /// <summary>Coins paid for this run (the VIP bonus included) and the balance before them.</summary>
    public int CoinsPaid { get; private set; }
    public int CoinsBefore { get; private set; }
    /// <summary>Both score files compared (or given up on) and the leaderboard totals handed to the upload.</summary>
    public bool Stored { get; private set; }
    public bool Uploaded { get; private set; }

    public static readonly Color EasyColour = new(0.004f, 1, 0.651f), NormalColour = new(0, 0.906f, 1),
        HardColour = new(0.988f, 0.776f, 0.035f), CrazyColour = new(1, 0.188f, 0);

    /// <summary>How long the upload waits for a score file that never answers (a file that cannot be read gives no callback).</summary>
    public const float ComparisonBound = 2f;


    private bool _weekDone, _monthDone;
    private Engine.Tweening.Tween? _bound;
    /// <summary>Score files already reported as unreadable in this run of the game (each is reported once).</summary>
    private sealed class UnreadableFiles
    {
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
    }

    protected override void Awake()
    {
        EngineContext.Current.Services.Register(this);
    }

    protected override void OnDestroy()
    {
        if (Ad.ResultsStatusText?.Target == this) Ad.ResultsStatusText = null;
    }

    protected override void Start()
    {
        // an unlock by video made on this screen reports the screen's outcome
        Ad.ResultsStatusText = () => status;
        SoundManager.Instance?.AudioPause();
        LoadSettlement();
        ApplyVerticalSafeArea();
        if (!(GameManager.Instance?.configCenter.IsNewPlayer ?? false)) returnBtn?.SetActive(true);
    }

    private static GameManager? Gm => GameManager.Instance;
    private static bool IsVip => Gm?.configCenter.isVip ?? false;

    /// <summary>The settlement, in its fixed order; the score files answer later.</summary>
    public void LoadSettlement()
    {
        var gm = Gm;
        Prefs.SetInt("3SongsPerDay", Prefs.GetInt("3SongsPerDay", 0) + 1);
        songId = SelectedSong();
        Run = RunOutcome.Read(songId);
        int point = Run.Point;
        int record = SecurePrefs.GetInt(songId, 0);

        bool fresh = SettlementRules.IsNewRecord(point, record);
        if (RecordImg != null) RecordImg.Sprite = Resources.Load<Sprite>(fresh ? "结算/newrecord" : "结算/得分紫框") ?? RecordImg.Sprite;
        SetKey(RecordText, fresh ? "新纪录" : "记录");

        var (best, gain) = SettlementRules.BestScore(point, record);
        if (gain > 0 || record < point)
        {
            SecurePrefs.SetInt(songId, best);
            SecurePrefs.Store.Save();
            if (PlayerCenter.Instance is { } pc) pc.TotalPoint += gain;
        }

        PlayerCenter.Instance?.ClearPoint();

        // the ids and the point are captured now: by the time a file answers, "SelectedMusic" names the next song
        string capturedSong = songId;
        int capturedPoint = point;
        var ranking = RankingDataManager.Instance;
        ranking.LoadScore(RankingDataManager.WeekScore, text => ComparePoints(RankingDataManager.WeekScore, text, capturedSong, capturedPoint));
        ranking.LoadScore(RankingDataManager.MonthScore, text => ComparePoints(RankingDataManager.MonthScore, text, capturedSong, capturedPoint));

        var data = gm?.musicCenter.GetMusicInfo(songId)?.musicData;
        int oldStars = data?.StarNum ?? 0;
        var (bestStars, starGain) = SettlementRules.Stars(oldStars, Run.Stars);
        if (data != null) data.StarNum = bestStars;
        if (starGain > 0) CoinStarManager.Instance.StarNum += starGain;

        if (Run.Success) SettleWon(gm); else SettleFailed(gm);

        // the VIP bonus is paid here, so a player who leaves before the coins fly still has it
        int runCoins = Run.Success ? Run.Coins : 0;
        CoinsPaid = SettlementRules.CoinsWon(runCoins, IsVip);
        if (CoinsPaid > runCoins) CoinStarManager.Instance.CoinNum += CoinsPaid - runCoins;
        CoinsBefore = CoinStarManager.Instance.CoinNum - CoinsPaid;
        if (Coin != null) Coin.Content = NumberText.Plain(CoinsBefore);
        if (Star != null) Star.Content = NumberText.Plain(CoinStarManager.Instance.StarNum);
        ShowStatic();

        string levelName = gm?.musicCenter.GetMusicInfo(songId)?.musicName ?? songId;
        var sdk = ZOVidAraduzo.Instance;
        sdk.DoEventMultiple("level", "level_name", levelName, "level_time", Run.LevelTime);
        sdk.DotEvent("UE", "view_show", status);

        GameAwardManager?.SetAward();
        showTime = Prefs.GetInt("SettlementShowTime", 0) + 1;
        Prefs.SetInt("SettlementShowTime", showTime);
        Prefs.Save();
        sdk.ShowInters(status, AfterShowInters, AfterShowInters);
        // the upload waits for both comparisons, with a bound for a file that cannot be read
        _bound = Engine.Tweening.Tween.Delay(ComparisonBound, GiveUpWaiting);
    }

    private void SettleWon(GameManager? gm)
    {
        SetLabel("下一首");
        if (gm != null && songId == gm.NewPlayerMusic)
        {
            Prefs.SetInt("freerevive", 0);
            gm.configCenter.IsNewPlayer = false;
        }
        nextSongId = (Run.NextSong ?? "").Trim();
        if (nextSongId.Length == 0 && gm != null) nextSongId = gm.musicCenter.nextSongPicker.NextSong(songId, false);
        if (nextSongId.Length == 0) nextSongId = songId;
        if (SecurePrefs.GetInt(nextSongId, -1) < 0) SecurePrefs.SetInt(nextSongId, 0);
        StoreSelected(nextSongId);
        ShowSongPanel(nextSongId);
        upNext?.SetActive(nextSongId != songId);
        status = "胜利";
        DownloadNextClipAgain();
        effect?.SetActive(true);
    }

    private void SettleFailed(GameManager? gm)
    {
        SetLabel("重玩");
        if (gm?.playingItem is Engine.Audio.AudioClip clip) SoundManager.Instance?.AudioPlay(clip, true);
        nextSongId = songId;
        StoreSelected(songId);
        ShowSongPanel(songId);
        status = "失败";
    }

    /// <summary>Loads the next song's audio when the play scene did not, then plays it as the preview.</summary>
    public void DownloadNextClipAgain()
    {
        var gm = Gm;
        if (gm == null) return;
        if (gm.NextAudioClip is Engine.Audio.AudioClip ready && ready.Name == nextSongId) { PlayPreview(ready); return; }
        string wanted = nextSongId;
        _ = gm.musicCenter.LoadClip(wanted, c => { if (wanted == nextSongId && !GameObject.IsDestroyed) PlayPreview(c); }, null);
    }

    private void PlayPreview(Engine.Audio.AudioClip clip)
    {
        var gm = Gm!;
        SoundManager.Instance?.AudioPlay(clip, true);
        gm.playingItem = clip;
        StoreSelected(clip.Name);
    }

    private void ComparePoints(string file, string text, string song, int point)
    {
        var r = SettlementRules.CompareScoreFile(text, song, point);
        var services = EngineContext.Current.Services;
        var logged = services.GetOrNull<UnreadableFiles>();
        if (logged == null) services.Register(logged = new UnreadableFiles());
        if (r.WasUnreadable && logged.Names.Add(file)) Log.Warn($"score file {file} did not parse; it is treated as empty and rewritten");
        var pc = PlayerCenter.Instance;
        if (r.Gain > 0 && pc != null)
        {
            if (file == RankingDataManager.WeekScore) pc.WeekTotalPoint += r.Gain;
            else pc.MonthTotalPoint += r.Gain;
        }
        RankingDataManager.Instance.SaveWeekOrMonthScore(file, r.Json);
        if (file == RankingDataManager.WeekScore) _weekDone = true; else _monthDone = true;
        if (_weekDone && _monthDone) Store();
    }

    private void GiveUpWaiting()
    {
        // also after the screen was left: the upload must not be lost with it
        if (Stored) return;
        Log.Info($"score files: week {(_weekDone ? "read" : "not read")}, month {(_monthDone ? "read" : "not read")}; uploading what is counted");
        Store();
    }

    private void Store()
    {
        if (Stored) return;
        Stored = true;
        _bound?.Kill();
        Upload();
        var pc = PlayerCenter.Instance;
        Log.Info($"results: {songId} settled ({status}): record {SecurePrefs.GetInt(songId, 0)}, total {pc?.TotalPoint}, week {pc?.WeekTotalPoint}, month {pc?.MonthTotalPoint}, stars {CoinStarManager.Instance.StarNum}, coins {CoinStarManager.Instance.CoinNum}; next {nextSongId}");
        if (AutoplayBot.Active is { QuitWhenDone: true }) Application.Quit();
    }

    /// <summary>The leaderboard totals go up after both periods have been counted.</summary>
    private void Upload()
    {
        Uploaded = true;
        try { _ = RankingDataManager.Instance.Upload(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warn("results: the leaderboard upload failed to start: " + e.Message); }
    }

    /// <summary>Difficulty badge: colour, background and the localised word; other values change nothing.</summary>
    public void SetDifficulty(string? level)
    {
        if (level == null) return;
        (Color colour, string bg, string key) = level.ToLowerInvariant() switch
        {
            "easy" => (EasyColour, "结算/easy_and_hard", "Easy"),
            "normal" => (NormalColour, "结算/easy_and_hard", "Normal"),
            "hard" => (HardColour, "结算/crazy_and_exp", "Hard"),
            "crazy" => (CrazyColour, "结算/crazy_and_exp", "Crazy"),
            _ => (default, "", ""),
        };
        if (key.Length == 0) return;
        if (difficultyText != null) difficultyText.Color = colour;
        if (difficultyBg != null) { difficultyBg.Sprite = Resources.Load<Sprite>(bg) ?? difficultyBg.Sprite; difficultyBg.Color = colour.WithAlpha(0.9f); }
        SetKey(difficultyText, key);
    }

    private void ShowSongPanel(string id)
    {
        var info = Gm?.musicCenter.GetMusicInfo(id);
        if (musicName != null) musicName.Content = info?.musicName ?? id;
        if (singerName != null) singerName.Content = info?.singerName ?? "";
        SetDifficulty(info?.ex_level);
        var cover = Gm?.musicCenter.GetCoverInfo(id);
        if (cover != null)
            _ = Gm!.musicCenter.coverLoader.Load(cover, picture =>
            {
                if (GameObject.IsDestroyed) return;
                if (Cover != null) Cover.Sprite = picture;
                if (Disc != null) Disc.Sprite = Shapes.CircleMask(picture);
            });
    }

    private void StoreSelected(string id)
    {
        if (Gm is { } gm) gm.SelectedMusic = id;
        else SecurePrefs.Store.SetString("SelectedMusic", id);
    }

    private static string SelectedSong() =>
        Gm?.SelectedMusic ?? SecurePrefs.Store.GetString("SelectedMusic", MusicCenter.DefaultNewPlayerMusic);

    private void SetLabel(string key) => SetKey(nextLabel, key);

    private static void SetKey(Text? text, string key)
    {
        if (text == null) return;
        var loc = text.GameObject.GetComponent<SetTextStr>();
        if (loc != null) loc.SettingKey(key);
        else text.Content = LanguageManager.Instance?.GetText(key) ?? key;
    }
}
