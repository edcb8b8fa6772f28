using Keyfall.Engine;

namespace Keyfall.Game.Progress;

/// <summary>The weekly and monthly score files the period check resets (the leaderboard owns them).</summary>
public interface IPeriodScores
{
    bool WeekExists { get; }
    bool MonthExists { get; }
    /// <summary>Rewrites the weekly file with every catalogue song at 0.</summary>
    void ResetWeek();
    /// <summary>Rewrites the monthly file with every catalogue song at 0.</summary>
    void ResetMonth();
}

/// <summary>The player's point totals, songs-played count, skin, and the daily, weekly and monthly resets.</summary>
public sealed class PlayerCenter
{
    /// <summary>The player center of the running game (held by the engine context).</summary>
    public static PlayerCenter? Instance
    {
        get => Held.Get<PlayerCenter>();
        private set => Held.Set(value);
    }

    /// <summary>The score files of the period check (the game manager gives them). Without them both periods reset each check.</summary>
    public IPeriodScores? Scores;

    private int totalPoint;
    private int weekTotalPoint;
    private int monthTotalPoint;
    private int consumeMusicNum = -1;
    public int unlockedMusicNum;
    public SkinId SkinName;
    /// <summary>The variant index (variant − 1) of <see cref="Skin"/>, copied whenever it is assigned.</summary>
    public int skinIndex;
    private Gameplay.SkinInfo? skin;

    public PlayerCenter()
    {
        consumeMusicNum = -1;
        Instance = this;
        totalPoint = SecurePrefs.GetInt("totalPoint", 0);
        weekTotalPoint = SecurePrefs.GetInt("weekTotalPoint", 0);
        monthTotalPoint = SecurePrefs.GetInt("monthTotalPoint", 0);
        unlockedMusicNum = 0;
        SkinName = SecurePrefs.GetEnum("SkinName", SkinId.默认皮肤);
        SetSkin(SkinName);
    }

    public int TotalPoint
    {
        get => totalPoint;
        set { totalPoint = value; SecurePrefs.SetInt("totalPoint", value); SecurePrefs.Store.Save(); }
    }

    public int WeekTotalPoint
    {
        get => weekTotalPoint;
        set { weekTotalPoint = value; SecurePrefs.SetInt("weekTotalPoint", value); SecurePrefs.Store.Save(); }
    }

    public int MonthTotalPoint
    {
        get => monthTotalPoint;
        set { monthTotalPoint = value; SecurePrefs.SetInt("monthTotalPoint", value); SecurePrefs.Store.Save(); }
    }

    public int ConsumeMusicNum
    {
        get => consumeMusicNum != -1 ? consumeMusicNum : SecurePrefs.Store.GetInt("ConsumeMusicNum", 0);
        set
        {
            if (consumeMusicNum == -1) consumeMusicNum = SecurePrefs.Store.GetInt("ConsumeMusicNum", 0);
            AnalyticsBridge.UserProp("level_expend", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            consumeMusicNum = value;
            SecurePrefs.Store.SetInt("ConsumeMusicNum", value);
            SecurePrefs.Store.Save();
        }
    }

    /// <summary>The current skin's record, variant 1, loaded on first read (loading needs the packed skin art).</summary>
    public Gameplay.SkinInfo Skin
    {
        get
        {
            if (skin == null) Skin = Gameplay.SkinInfo.GetSkin(SkinName, 1);
            return skin!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            skin = value;
            skinIndex = value.skinIndex;
        }
    }

    /// <summary>Stores and applies a skin; its record is reloaded at variant 1 on the next read of <see cref="Skin"/>.</summary>
    public void SetSkin(SkinId skin)
    {
        SecurePrefs.SetEnum("SkinName", skin);
        SkinName = skin;
        this.skin = null;
        skinIndex = 0; // variant 1, as the reload will have it
        SkinChanged?.Invoke(skin);
    }

    /// <summary>Asks the store's review flow to show; answers whether the player rated. No screen starts it.</summary>
    public Task<bool> JumpToRate()
    {
        var done = new TaskCompletionSource<bool>();
        try { ReviewFlow.RequestReview(done.SetResult); }
        catch (InvalidOperationException)
        {
            Log.Warning("JumpToRate: " + nameof(ReviewErrorCode.ReviewFlowUnavailable));
            done.SetResult(false);
        }
        return done.Task;
    }

    /// <summary>Why a review request failed.</summary>
    public enum ReviewErrorCode { ReviewFlowUnavailable }

    /// <summary>The skin visuals (owned by the play field) follow this.</summary>
    public event Action<SkinId>? SkinChanged;

    public bool CheckUnlock(SkinId skin)
    {
        if (skin == SkinId.默认皮肤) return true;
        if (SecurePrefs.Store.GetInt(skin.ToString(), 0) == 1) return true;
        return ConfigCenter.Current?.isVip ?? false;
    }

    /// <summary>The daily, weekly and monthly resets; run after the catalogue build and on every results screen.</summary>
    public void ClearPoint()
    {
        var prefs = SecurePrefs.Store;
        string? last = prefs.HasKey("date_last_played") ? prefs.GetString("date_last_played", "") : null;
        var d = PeriodCheck.Evaluate(DateClock.UtcNow, last, Scores?.WeekExists ?? false, Scores?.MonthExists ?? false);
        if (d.ResetDaily) prefs.SetInt("3SongsPerDay", 0);
        if (d.ResetWeek)
        {
            WeekTotalPoint = 0;
            Scores?.ResetWeek();
            Log.Info("ClearWeek");
        }
        if (d.ResetMonth)
        {
            MonthTotalPoint = 0;
            Scores?.ResetMonth();
            Log.Info("ClearMonth");
        }
        prefs.SetString("date_last_played", d.StoreDate);
        prefs.Save();
    }
}
