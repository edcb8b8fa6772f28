using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Vantor;

/// <summary>What a revive or extra-lives video grants in play (the play controller provides it).</summary>
public interface IAdPlayGrants
{
    /// <summary>Hides the miss panel and continues the run.</summary>
    void Continue();
    /// <summary>Gives two extra lives.</summary>
    void Add2Life();
    /// <summary>Sets the miss panel's countdown animation ("Slider") back to speed 1.</summary>
    void ResumeReviveCountdown();
}

/// <summary>A song row whose song a video unlocks.</summary>
public interface IAdSongRow
{
    /// <summary>Starts loading the song's audio before the prompt opens.</summary>
    void PreloadAudio();
    void UnlockByAdvert();
}

/// <summary>A skin row whose skin a video unlocks.</summary>
public interface IAdSkinRow
{
    void UnlockByAdvert();
}

/// <summary>
/// The rewarded-video prompt of a scene, with the purposes "game" (revive), "life" (two extra lives),
/// "music" (unlock a song) and "Skin" (unlock a skin). One flow at a time.
/// </summary>
public sealed class Ad : Component
{
    public const string Game = "game";
    public const string Life = "life";
    public const string Music = "music";
    public const string Skin = "Skin";

    public static Ad? Instance
    {
        get => Held.Get<Ad>();
        private set => Held.Set(value);
    }

    /// <summary>The play controller's grants, set by the play scene.</summary>
    public static IAdPlayGrants? PlayGrants
    {
        get => Held.Get<IAdPlayGrants>();
        set => Held.Set(value);
    }

    /// <summary>The results screen's status text, for the "game_result" report of an unlock made there.</summary>
    public static Func<string>? ResultsStatusText
    {
        get => Held.Get<StatusText>()?.Text;
        set => Held.Set(value == null ? null : new StatusText(value));
    }

    private sealed record StatusText(Func<string> Text);

    public GameObject? panel;
    public GameObject? noadAlert;
    public string playAdType = "";
    public IAdSongRow? uiitem;
    public IAdSkinRow? skinuiitem;
    public GameObject? addLifeButton;

    public bool IsReady { get; private set; } = true;
    public bool NoticeRunning { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static string AdSceneOf(string purpose) => purpose switch
    {
        Music => "home",
        Skin => "shop",
        _ => "game_play",
    };

    public void ShowPanel(string type) => Begin(type, null, null, null);
    public void ShowPanel(string type, IAdSongRow songRow) => Begin(type, songRow, null, null);
    public void ShowPanel(string type, IAdSkinRow skinRow) => Begin(type, null, skinRow, null);
    public void ShowPanel(string type, GameObject lifeButton) => Begin(type, null, null, lifeButton);

    private void Begin(string type, IAdSongRow? song, IAdSkinRow? skin, GameObject? lifeButton)
    {
        if (!IsReady) return;
        playAdType = type;
        if (song is not null) uiitem = song;
        if (skin is not null) skinuiitem = skin;
        if (lifeButton is not null) addLifeButton = lifeButton;
        if (type == Music) uiitem?.PreloadAudio();
        panel?.SetActive(true);
        IsReady = false;
        LoadAds.Instance.OpenLoadAdPage(AdSceneOf(type), OnSuccess, OnFail, OnNotReady);
    }

    private void OnSuccess()
    {
        switch (playAdType)
        {
            case Game:
                PlayGrants?.Continue();
                break;
            case Music:
                uiitem?.UnlockByAdvert();
                if (SceneManager.ActiveSceneName == "Settlement")
                    ZOVidAraduzo.Instance.DoEventMultiple(nameof(AnalyticsEvent.game_result),
                        nameof(AnalyticsParam.action), nameof(AnalyticsValue.musiclist_adclick),
                        nameof(AnalyticsParam.view_state), ResultsStatusText?.Invoke() ?? "");
                break;
            case Skin:
                skinuiitem?.UnlockByAdvert();
                break;
            case Life:
                addLifeButton?.SetActive(false);
                PlayGrants?.Add2Life();
                break;
        }
        EndFlow();
    }

    private void OnFail()
    {
        if (playAdType == Game) PlayGrants?.ResumeReviveCountdown();
        EndFlow();
    }

    private void OnNotReady()
    {
        if (NoticeRunning) return;
        NoticeRunning = true;
        if (playAdType == Game) PlayGrants?.ResumeReviveCountdown();
        if (noadAlert is null)
        {
            FinishNotice();
            return;
        }
        var rt = noadAlert.Transform;
        var group = noadAlert.GetComponent<CanvasGroup>() ?? noadAlert.AddComponent<CanvasGroup>();
        noadAlert.SetActive(true);
        rt.AnchoredPosition = Vector2.Zero;
        group.Alpha = 0;
        float screenHeight = panel?.Transform.Rect.Height is > 0 and var h ? h : 2359f;
        group.FadeTo(1, 0.5f).SetUnscaled();
        rt.MoveYTo(0.16f * screenHeight, 1f).SetUnscaled().OnComplete(() =>
        {
            rt.AnchoredPosition = Vector2.Zero;
            group.Alpha = 0;
            FinishNotice();
        });
    }

    private void FinishNotice()
    {
        panel?.SetActive(false);
        IsReady = true;
        NoticeRunning = false;
    }

    /// <summary>The player declines the revive prompt.</summary>
    public void LeaveGame()
    {
        if (playAdType == Game) PlayGrants?.ResumeReviveCountdown();
        EndFlow();
    }

    private void EndFlow()
    {
        panel?.SetActive(false);
        IsReady = true;
    }
}

/// <summary>The VIP promotion card of the song list: slides in and out, opens the VIP panel when tapped.</summary>
public sealed class Banner : Component
{
    /// <summary>Opens the VIP panel (the shop provides it).</summary>
    public static Action? OpenVipPanel
    {
        get => Held.Get<VipPanel>()?.Open;
        set => Held.Set(value == null ? null : new VipPanel(value));
    }

    private sealed record VipPanel(Action Open);

    private float _x;

    public void Play(float delayTime, float animTime)
    {
        Tweens.Kill(Transform);
        _x = Transform.AnchoredPosition.X;
        Transform.AnchoredPosition = new Vector2(-_x, Transform.AnchoredPosition.Y);
        Transform.MoveXTo(_x, animTime).SetDelay(delayTime);
    }

    public void PlayBack(float delayTime, float animTime)
    {
        Tweens.Kill(Transform);
        Transform.MoveXTo(-_x, animTime / 3f).SetDelay(delayTime);
    }

    public void Click() => OpenVipPanel?.Invoke();
}
