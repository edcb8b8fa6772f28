using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// Runs one play of one song in "MainGame". It holds the run's fields (what other scenes and the tiles read) and
/// calls its parts each frame: keyboard lanes, scroll, analytics, spawning, the revive countdown, the highlight.
/// </summary>
public sealed class MainGameManager : Component
{
    public static MainGameManager? Instance
    {
        get => Held.Get<MainGameManager>();
        private set => Held.Set(value);
    }

    // geometry
    public float width, height, sliderWidth, sliderHeight, decisionLineHeight;
    public float mintime, min_speed, backtime, newPlayerBacktime;
    public readonly float[] lanes = new float[4];

    // run state
    public string musicId = "";
    public PlaySong? song;
    public NoteQueue? notes;
    public List<RhythmNote>? chart;
    public RhythmNote? nowRhythm, lastRhythm;
    public int life = 3;
    public bool if_miss, if_continue, has_shown_revive, IfStopByNewplayer, if_success, if_high;
    public bool spawning;
    public float level_time;
    public float audioDelay = 2f;
    /// <summary>The player's calibration for this run (ms): the field against the song clock, the drawn line against the real one.</summary>
    public float audioOffsetMs, visualOffsetMs;
    public bool reducedFlashing;
    public bool firstAudioStart = true;
    public float spawnWindow = 5f;
    public LanePicker picker = new(new Random());
    public float time = 1f;
    public string nextsong = "";
    public AudioClip? clip;
    public int maxScore;
    public int holdTiles, tileCount;
    public SkinInfo? skin;
    public bool Ready { get; internal set; }
    public bool Finished { get; internal set; }
    public bool Failed { get; internal set; }
    public string? PreparationError { get; internal set; }
    public bool IsNewPlayer { get; internal set; }

    // scene objects, set by the scene builder
    public GameObject? top, coin, coincount, coinIconPosition, newPlayerPanel, newPlayerLeading, decisionLine;
    public FrameAnimator? fingerAnim;
    public GameObject? finger;
    public RectTransform? line1rt, line2rt, line3rt;
    public GameObject? misspanel, returnBtn, addLifeBtn, musicInfo, Accomplished, EvaluationObj, lifeParent, startTile;
    public GameObject?[] CountDownObj = new GameObject?[2];
    public GameObject? musicParticleManager;
    /// <summary>The pause layer: a dim blocker with the menu "card" (resume, retry, hall).</summary>
    public GameObject? pausePanel;
    /// <summary>Whether the scene's keyboard focus is on a button (Enter is then the button's, not the start's).</summary>
    public Func<bool>? keyFocus;
    public StarLine? starLine;
    public ChangeColor? changeColor;
    public Text? musicNameText, bestScoreText;
    public Image?[] musicInfoStars = new Image?[3];
    public readonly List<Image> lifeItems = new();
    public Image?[] decisionLineImages = Array.Empty<Image?>();
    public Text? reviveCountText;
    public Text? fingerText;
    public Image? reviveRing;
    public HitEffects? hitEffects;
    /// <summary>The start tile's face and the HUD pieces that take the skin's colour.</summary>
    public Image? startFace;
    public Image[] hudAccents = Array.Empty<Image>();
    /// <summary>Whether an advert card of the scene is up (play holds still meanwhile); set by the scene.</summary>
    public Func<bool>? advertShowing;
    public TileFactory factory = new();
    public readonly List<SliderClick> activeTiles = new(64);
    public readonly List<CoinClick> coins = new(96);
    /// <summary>The timing offsets of this run's judgements (what the results picture and the report show).</summary>
    public readonly HitErrors hitErrors = new();

    // the parts, one job each
    public readonly PlayPreparation preparation;
    public readonly PlayScroll scroll;
    public readonly PlaySpawner spawner;
    public readonly PlayRun run;
    public readonly PlayAnalytics analytics;
    public readonly PlayLook look;
    public readonly KeyboardLanes keys;
    public readonly PlayPause pause;
    private StopClock _sceneClock;
    private Action<bool>? _focusHandler;

    public MainGameManager()
    {
        preparation = new PlayPreparation(this);
        scroll = new PlayScroll(this);
        spawner = new PlaySpawner(this);
        run = new PlayRun(this);
        analytics = new PlayAnalytics(this);
        look = new PlayLook(this);
        keys = new KeyboardLanes(this);
        pause = new PlayPause(this);
    }

    public const float ReviveSeconds = PlayRun.ReviveSeconds;
    public const float CountdownSeconds = PlayRun.CountdownSeconds;
    public static float[] FpsCheckpoints => PlayAnalytics.FpsCheckpoints;
    public static Key[] LaneKeys => KeyboardLanes.LaneKeys;

    public float FieldY => top?.Transform.AnchoredPosition.Y ?? 0;
    public bool ResumeCountdownPlaying => run.ResumeCountdownPlaying;
    public bool Stopped => if_miss;
    public bool Playing => spawning && !if_miss && !if_success;
    public bool HighlightOn => look.HighlightOn;
    public float ScrollStartY => scroll.StartY;
    public bool Scrolling => scroll.Scrolling;
    public bool EverStopped => run.EverStopped;
    public SliderClick? StoppedTile => run.StoppedTile;
    public bool ReviveOffered => run.ReviveOffered;
    /// <summary>The revive countdown's speed: 0 while the advert is open, 1 otherwise.</summary>
    public float ReviveCountdownSpeed { get => run.ReviveSpeed; set => run.ReviveSpeed = value; }
    public int fpsIndex => analytics.fpsIndex;

    protected override void Awake()
    {
        // stays readable after the scene is left (the results screen reads the run); held by the context
        Instance = this;
    }

    protected override void OnDestroy()
    {
        run.EndAdvertPause();
        pause.SceneLeft();
        if (_focusHandler != null) Application.Paused -= _focusHandler;
        if (clip == null) return;
        var sm = SoundManager.Instance;
        if (sm?.audioSource != null && sm.audioSource.Clip == clip) { sm.audioSource.Stop(); sm.audioSource.Clip = null; }
        try { PlayServices.ReleaseClip(clip); }
        catch (Exception e) { Log.Warn("play: releasing the song clip failed: " + e.Message); }
    }

    protected override void Start()
    {
        AppEvents.Clear();
        ObjectPool.Delete(TileFactory.LightName);
        ObjectPool.Delete(TileFactory.LongName);
        ObjectPool.Delete(TileFactory.ComboName);
        picker.coinPos = false;
        hitErrors.Clear();
        audioOffsetMs = TimingPrefs.AudioOffsetMs;
        reducedFlashing = ComfortPrefs.ReducedFlashing;
        if (changeColor != null) changeColor.reduced = reducedFlashing;
        if (hitEffects != null) hitEffects.reduced = reducedFlashing;
        keys.Keys = LaneKeyPrefs.Load();
        LaneKeyText.Show(newPlayerPanel, keys.Keys);
        visualOffsetMs = TimingPrefs.VisualOffsetMs;
        if (PointCount.Instance is { } pc) (pc.showTimingMarks, pc.reducedFlashing) = (TimingPrefs.Marks, reducedFlashing);
        if_continue = false;
        level_time = 0;
        _sceneClock.Restart(Time.ScaledNow);
        life = 3;
        nextsong = "";
        SafeCall(() => { if (PlayServices.GetNativeFlag()) PlayServices.ShowNativeAd("maingame"); });
        SafeCall(PlayServices.ShowBanner);
        _focusHandler = lost => pause.FocusChanged(lost);
        Application.Paused += _focusHandler;
        preparation.Layout();
        _ = Prepare();
        NextSongsPreloaded = LoadNext3Songs();
    }

    /// <summary>The preload of the next songs (charts, clips, covers) started with the scene; it never faults.</summary>
    public Task NextSongsPreloaded { get; private set; } = Task.CompletedTask;

    private bool _swept;

    /// <summary>The next songs are preloaded and their leavings swept (or the run began first): a bot starts here.</summary>
    public bool PreloadSettled => _swept;

    /// <summary>
    /// The next songs' preload leaves its file bytes for a full collection; while the player has not started yet a
    /// sweep goes unseen, where one during the run would be a hitch (so a run started first goes without).
    /// </summary>
    private void SweepOncePreloaded()
    {
        if (_swept) return;
        if (spawning) { _swept = true; return; }
        // downloaded songs are written to the cache in the background, holding their bytes until written
        if (!NextSongsPreloaded.IsCompleted || !Ready || !PlayServices.CacheWritesDone()) return;
        _swept = true;
        EngineContext.Current.Host.SweepMemory?.Invoke("next songs preloaded");
    }

    internal static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Warn("play: a service call failed: " + e.Message); }
    }

    /// <summary>The same with an argument, so a call made in steady play needs no closure.</summary>
    internal static void SafeCall<T>(Action<T> a, T arg)
    {
        try { a(arg); }
        catch (Exception e) { Log.Warn("play: a service call failed: " + e.Message); }
    }

    protected override void Update()
    {
        level_time = (float)_sceneClock.Elapsed(Time.ScaledNow);
        // keys first: they are judged against the field the pointer events of this frame saw
        if (pause.Step()) { keys.ReleaseAll(); return; }
        keys.Step();
        if (scroll.Step())
        {
            look.ActivateClimax(false);
            StartCoroutine(run.FinishRoutine());
        }
        analytics.FpsStep();
        SweepOncePreloaded();
        spawner.Step();
        run.ReviveCountdownStep();
        run.AdvertPauseStep();
        look.ClimaxStep();
    }

    /// <summary>The one place a run ends (finished, failed, or the revive countdown ran out): the results take over.</summary>
    internal void RunOver()
    {
        // a run played to its end (won or lost) is what "calibrate from my last run" reads; an abandoned one is not
        TimingPrefs.StoreLastRun(hitErrors);
        addLifeBtn?.SetActive(false);
        PlayServices.RunEnded(this);
    }

    // ---- the names the scene, the tiles, the ads module and the results screen call ----
    public Task Prepare() => preparation.Prepare();
    public Task LoadNext3Songs() => preparation.LoadNext3Songs();

    /// <summary>Start (continueTime −1) or resume play.</summary>
    public async void OnPlaying(float continueTime)
    {
        try { await run.OnPlayingAsync(continueTime); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    public Task OnPlayingAsync(float continueTime) => run.OnPlayingAsync(continueTime);
    public void Miss(float offset, string text, Action? action) => run.Miss(offset, action);
    public void LoseLife() => run.LoseLife();
    public void Continue() => run.Continue();
    public void Add2Life() => run.Add2Life();
    public void ReviveOrFail(SliderClick tile) => run.ReviveOrFail(tile);
    public void TapReviveSlot() => run.TapReviveSlot();
    public void PlayResumeCountdown() => run.PlayResumeCountdown();
    public void AddLifeButton() { if (!if_success && !Failed) SafeCall(() => PlayServices.ShowAdPanel("life", addLifeBtn)); }
    public static string CalculateFps(float fps) => PlayAnalytics.CalculateFps(fps);
    public void SetGameSkin(SkinId skinId, int variant, bool changeBg) => look.SetGameSkin(skinId, variant, changeBg);
    public void ApplySkinLook(SkinInfo s) => look.ApplySkinLook(s);
    public void ApplyDecisionLineVariant(SkinInfo s) => look.ApplyDecisionLine(s);
    public void ActivateClimax(bool on) => look.ActivateClimax(on);
    public SliderClick? LowestUnjudged(int lane) => keys.TileInReach(lane) ?? keys.LowestOnScreen(lane);
    public void ShowTutorialHint(SliderClick tile) => run.ShowTutorialHint(tile);
    public void HideTutorialHint() => run.HideTutorialHint();
    public const string TapHintKey = PlayRun.TapHintKey, HoldHintKey = PlayRun.HoldHintKey;

    // ---- tiles report back ----
    public void TileRecycled(SliderClick t) => activeTiles.Remove(t);
    public void TileJudged(SliderClick t, bool perfect)
    {
        // the burst takes the skin's particle colours: the tap template's first effect, or the hold template's
        var look = changeColor?.Current ?? skin;
        var (from, to) = look == null ? (Color.White, Color.White.WithAlpha(0))
            : t.IsHold ? (look.holdColors[0], look.holdEndColors[0]) : (look.tapColors[0], look.tapEndColors[0]);
        hitEffects?.Burst(t.lane, from, to, perfect);
        hitErrors.Add(t.offsetMs);
        PointCount.Instance?.ShowTiming(t.offsetMs);
        Judged?.Invoke(t, perfect);
    }
    public void TileMissed(SliderClick t) => Missed?.Invoke(t);
    /// <summary>For observers (tests, the autoplay report): a tile was judged, a tile was missed.</summary>
    public event Action<SliderClick, bool>? Judged;
    public event Action<SliderClick>? Missed;

    public void OpenSelectSkin()
    {
        SafeCall(PlayServices.HideBanner);
        musicInfo?.SetActive(false);
    }

    public void ReturnToHall()
    {
        analytics.Report("UE", "button", "返回", "view_show", "关卡");
        SafeCall(PlayServices.HideBanner);
        SceneManager.LoadScene("MusicHall");
    }
}
