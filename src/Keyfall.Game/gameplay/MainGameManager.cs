using System.Collections;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Progress;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>Runs one play of one song in "MainGame": chart to tiles, scroll in step with the audio, lives, stops, revive, finish.</summary>
public sealed partial class MainGameManager : Component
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
    public bool firstAudioStart = true;
    public float spawnWindow = 5f;
    public LanePicker picker = new(new Random());
    public float time = 1f;
    public static readonly float[] FpsCheckpoints = { 0f, 0.05f, 0.25f, 0.5f, 0.75f, 1f };
    public int fpsIndex;
    public string nextsong = "";
    public AudioClip? clip;
    public int maxScore;
    public bool Ready { get; private set; }
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public string? PreparationError { get; private set; }
    public bool IsNewPlayer { get; private set; }
    public bool HighlightOn { get; private set; }
    public int holdTiles;
    public int tileCount;
    private Tween? _stopTween;
    private Coroutine? _audioRoutine;
    private bool _audioPending;
    private readonly HashSet<string> _droppedKinds = new(StringComparer.Ordinal);
    public SkinInfo? skin;

    // scene objects, set by the scene builder
    public GameObject? top, coin, coincount, coinIconPosition, newPlayerPanel, newPlayerLeading, decisionLine;
    public FrameAnimator? fingerAnim;
    public GameObject? finger;
    public RectTransform? line1rt, line2rt, line3rt;
    public GameObject? misspanel, returnBtn, addLifeBtn, musicInfo, Accomplished, EvaluationObj, lifeParent, startTile;
    public GameObject?[] CountDownObj = new GameObject?[2];
    public GameObject? musicParticleManager;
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
    public TileFactory factory = new();
    public readonly List<SliderClick> activeTiles = new(64);

    private float _reviveCountdownStart = -1;
    private float _reviveSpeed = 1;
    private float _reviveElapsed;
    public const float ReviveSeconds = 5f;
    private double _countdownStart = double.NegativeInfinity;
    public const float CountdownSeconds = 3f;

    public float FieldY => top?.Transform.AnchoredPosition.Y ?? 0;
    public bool ResumeCountdownPlaying => Time.Now - _countdownStart < CountdownSeconds;
    public bool Stopped => if_miss;
    public bool Playing => spawning && !if_miss && !if_success;

    protected override void Awake()
    {
        // stays readable after the scene is left (the results screen reads the run); held by the context
        Instance = this;
    }

    protected override void OnDestroy()
    {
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
        if_continue = false;
        level_time = 0;
        life = 3;
        nextsong = "";
        SafeCall(() => { if (PlayServices.GetNativeFlag()) PlayServices.ShowNativeAd("maingame"); });
        SafeCall(PlayServices.ShowBanner);
        Layout();
        _ = Prepare();
        _ = LoadNext3Songs();
    }

    private static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Warn("play: a service call failed: " + e.Message); }
    }

    private static void Report(string evt, params string[] pairs) => SafeCall(() => PlayServices.Event(evt, pairs));

    // ---- 1. field layout ----
    private void Layout()
    {
        IsNewPlayer = PlayServices.IsNewPlayer();
        if (IsNewPlayer) newPlayerPanel?.SetActive(true);
        lifeItems.Clear();
        if (lifeParent != null)
            foreach (var c in lifeParent.Children) { var i = c.GetComponent<Image>(); if (i != null) lifeItems.Add(i); }
        var size = GameObject.Transform.Parent != null ? Transform.Size : new Vector2(1080, 2359);
        var canvas = GameObject.Parent?.Transform.Size ?? size;
        width = canvas.X;
        height = canvas.Y;
        sliderWidth = width * 0.25f;
        sliderHeight = width * 0.5f;
        decisionLineHeight = height * 0.29f;
        if (decisionLine != null) decisionLine.Transform.AnchoredPosition = new Vector2(0, decisionLineHeight);
        if (top != null) top.Transform.AnchoredPosition = new Vector2(0, decisionLineHeight);
        if (coin != null) coin.Transform.AnchoredPosition = new Vector2(0, height);
        SetGameSkin(PlayServices.SkinName(), 1, true);
        factory.Size(this);
        for (int l = 0; l < 4; l++) lanes[l] = PlayGeometry.LaneX(width, l);
        hitEffects?.Build(lanes, sliderWidth);
        if (startTile != null)
        {
            startTile.Transform.AnchoredPosition = new Vector2(lanes[1], decisionLineHeight);
            startTile.Transform.SizeDelta = new Vector2(sliderWidth, sliderHeight);
        }
        var seps = new[] { line1rt, line2rt, line3rt };
        for (int i = 0; i < 3; i++)
            if (seps[i] != null) { seps[i]!.AnchoredPosition = new Vector2(sliderWidth * (i + 1) - width / 2, 0); seps[i]!.SizeDelta = new Vector2(seps[i]!.SizeDelta.X, height); }
        if (!IsNewPlayer) returnBtn?.SetActive(true);
        IfStopByNewplayer = false;
    }

    // ---- 2. preparation ----
    public async Task Prepare()
    {
        try
        {
            musicId = PlayServices.SelectedSong();
            if (PlayServices.GetSongRecord(musicId) == -1) PlayServices.SetSongRecord(musicId, 0);
            if (Prefs.GetInt("3SongsPerDay", 0) <= 2) has_shown_revive = true;
            song = PlayServices.SongInfo(musicId);
            await LoadChart();
            await LoadAudio();
            Report("UE", "view_show", "关卡");
            var all = chart!;
            mintime = PlayGeometry.CalculateMinTime(all) / 1000f;
            var geo = new PlayGeometry(width, height, mintime);
            min_speed = geo.min_speed;
            backtime = geo.backtime;
            newPlayerBacktime = geo.newPlayerBacktime;
            nowRhythm = all[0];
            lastRhythm = all[^1];
            maxScore = MaxScore.Compute(all, min_speed, sliderWidth);
            NumberText.Prepare(maxScore + all.Count * 2 + 64);
            if (starLine != null)
            {
                starLine.Init();
                starLine.max_total_point = Math.Max(1, maxScore);
            }
            ShowSongInfo();
            PlaceBonusCoins();
            var (taps, holds) = TileFactory.PeakTiles(all, min_speed, sliderHeight, height);
            factory.Prewarm(this, taps + 4, holds + 2);
            float first = min_speed * all[0].time / 1000f - sliderWidth;
            float room = height - decisionLineHeight;
            if (first < room && top != null)
            {
                float lift = room - first;
                top.Transform.AnchoredPosition += new Vector2(0, lift);
                audioDelay += lift / min_speed;
            }
            _ = LoadCover();
            Ready = true;
        }
        catch (Exception e)
        {
            PreparationError = e.Message;
            Log.Error($"play: preparing song \"{musicId}\" failed: {e.Message}");
        }
    }

    private async Task LoadChart()
    {
        string text = await PlayServices.LoadChart(musicId);
        var read = new JsonRead();
        read.ParseENJsonToObj(text);
        if (read.rhythms.Count < 2) throw new ChartFormatException($"chart of \"{musicId}\" has fewer than two notes");
        chart = read.rhythms;
        notes = new NoteQueue(chart);
        nowRhythm = chart[0];
        lastRhythm = chart[^1];
    }

    private async Task LoadAudio()
    {
        var c = await PlayServices.LoadClip(musicId) ?? throw new InvalidOperationException($"no audio for song \"{musicId}\"");
        clip = c;
        var sm = SoundManager.Ensure();
        sm.audioSource!.Clip = c;
        PlayServices.SetCurrentClip(musicId, c);
    }

    private async Task LoadCover()
    {
        try
        {
            var tex = await PlayServices.LoadCover(musicId);
            if (tex != null && changeColor != null) changeColor.SetCover(tex);
        }
        catch (Exception e) { Log.Warn("play: cover not loaded: " + e.Message); }
    }

    private void ShowSongInfo()
    {
        if (musicNameText != null) musicNameText.Content = song?.musicName ?? musicId;
        if (bestScoreText != null)
        {
            // the Chinese literal is the language table's key; a player sees it in their own language
            const string bestScoreKey = "最高分数: <size=45>{0}</size>";
            // without the tables (not built, or not packed) the key itself is shown: a label must not stop the play
            string format = Corvid.Excel2Json.Export.TableTool.IsBuilt && Keyfall.Game.Localisation.LanguageManager.Instance is { } lm
                ? lm.GetText(bestScoreKey) : bestScoreKey;
            if (!format.Contains("{0}", StringComparison.Ordinal)) format = bestScoreKey;
            bestScoreText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Math.Max(0, PlayServices.GetSongRecord(musicId)));
        }
        int stars = song?.StarNum ?? 0;
        var lit = SkinSprites.Load("顶部星星-有色") ?? SkinSprites.StarSprite(true);
        for (int i = 0; i < musicInfoStars.Length && i < stars; i++)
            if (musicInfoStars[i] != null) { musicInfoStars[i]!.Sprite = lit; musicInfoStars[i]!.Color = Color.White; }
    }

    // ---- 6. bonus coins ----
    private void PlaceBonusCoins()
    {
        if (coin == null) return;
        picker.coinPos = true;
        var rnd = new Random(musicId.GetHashCode(StringComparison.Ordinal));
        for (int row = 0; row < 18; row++)
        {
            int n = (int)(2.7 + rnd.NextDouble() * 2.3);
            for (int i = 0; i < n; i++)
            {
                int lane = picker.Next();
                factory.MakeCoin(coin, new Vector2(lanes[lane], min_speed * time), sliderWidth, sliderHeight);
            }
            time += mintime;
        }
        picker.Reset();
    }

    // ---- 7. lives ----
    public void LoseLife()
    {
        if (life < 1) return;
        life--;
        if (life < lifeItems.Count) lifeItems[life].Color = new Color(0, 0, 0, 0.3f);
    }

    public void Continue()
    {
        if_continue = true;
        life = 1;
        if (lifeItems.Count > 0) lifeItems[0].Color = Color.White;
    }

    public void Add2Life()
    {
        life += 2;
        if (lifeParent != null && lifeItems.Count > 0)
        {
            for (int i = 0; i < 2; i++)
            {
                var copy = GameObject.Instantiate(lifeItems[0].GameObject, lifeParent);
                copy.GetComponent<Image>()!.Color = Color.White;
            }
            lifeItems.Clear();
            foreach (var c in lifeParent.Children) { var img = c.GetComponent<Image>(); if (img != null) lifeItems.Add(img); }
        }
    }

    public void AddLifeButton() => SafeCall(() => PlayServices.ShowAdPanel("life", addLifeBtn));

    // ---- 8. per frame ----
    protected override void Update()
    {
        level_time += Time.DeltaTime;
        ScrollStep();
        ReportFps();
        SpawnStep();
        ReviveCountdownStep();
        KeyboardStep();
        ClimaxStep();
    }

    private void ReportFps()
    {
        var sm = SoundManager.Instance;
        if (sm == null || !sm.CheckNowPlay() || fpsIndex >= FpsCheckpoints.Length) return;
        float total = sm.GetClipTotalTime();
        if (total <= 0) return;
        if (FpsCheckpoints[fpsIndex] <= sm.GetSouceTime() / total)
        {
            fpsIndex++;
            if (fpsIndex == 3)
            {
                float fps = starLine?.fpsMeter?.CurrentFps ?? (Time.DeltaTime > 0 ? 1f / Time.DeltaTime : 0);
                string reading = ((int)MathF.Round(fps)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Report("level", "level_name", song?.musicName ?? musicId, "level_fps", reading);
                SafeCall(() => PlayServices.SetUserProp(new[] { "fps_scope", CalculateFps(fps) }));
            }
        }
    }

    public static string CalculateFps(float fps) =>
        fps < 10 ? "less_than10" : fps < 20 ? "fps_10_20" : fps < 30 ? "fps_20_30" : fps < 40 ? "fps_30_40"
        : fps < 50 ? "fps_40_50" : fps < 60 ? "fps_50_60" : "More_than60";

    // ---- 4. tile creation ----
    private void SpawnStep()
    {
        if (!spawning || notes == null || notes.IsEmpty) return;
        var sm = SoundManager.Instance;
        if (sm?.audioSource?.Clip == null) return;
        var head = notes.Head;
        if (MathF.Abs(head.time / 1000f - sm.GetSouceTime()) > spawnWindow) return;
        nowRhythm = head;
        switch (head.pressKey)
        {
            case NoteKind.Light:
                notes.RemoveHead();
                CreateTap(head, false, false);
                break;
            case NoteKind.Heavy:
                notes.RemoveHead();
                CreateTap(head, false, true);
                CreateTap(head, false, false);
                break;
            case NoteKind.SPheavy:
                notes.RemoveHead();
                CreateTap(head, true, true);
                CreateTap(head, false, false);
                break;
            case NoteKind.StartHigh:
                notes.RemoveHead();
                if_high = true;
                break;
            case NoteKind.EndHigh:
                notes.RemoveHead();
                if_high = false;
                break;
            case NoteKind.HoldStart:
            case NoteKind.PairHoldStart:
            {
                bool pair = head.pressKey == NoteKind.PairHoldStart;
                notes.RemoveHead();
                var end = notes.TakeFirst(pair ? NoteKind.PairHoldEnd : NoteKind.HoldEnd);
                float endTime = end?.time ?? (notes.IsEmpty ? head.time : notes.Head.time);
                CreateHold(head, endTime, pair);
                if (pair) CreateHold(head, endTime, false);
                break;
            }
            default:
                // unknown kinds and end markers no start consumed would hold up the whole chart: drop them
                notes.RemoveHead();
                string kind = head.pressKey ?? "(none)";
                if (_droppedKinds.Add(kind)) Log.Warn($"play: chart note \"{kind}\" at {head.time - JsonRead.LeadInMs} ms makes no tile; dropped");
                break;
        }
    }

    private void CreateTap(RhythmNote note, bool colourChanging, bool firstOfPair)
    {
        int lane = picker.Next(firstOfPair);
        var t = factory.TakeTap(this);
        t.GameObject.SetActive(true);
        t.lane = lane;
        t.InitSlider(note.time);
        t.GameObject.Name = TileFactory.LightName;
        t.Transform.AnchoredPosition = new Vector2(lanes[lane], min_speed * note.time / 1000f);
        factory.DressTap(t, changeColor?.Current ?? skin);
        t.changecolor = colourChanging;
        t.highlighteffect = if_high;
        t.SetHighEffect(HighlightOn);
        activeTiles.Add(t);
        tileCount++;
    }

    private void CreateHold(RhythmNote head, float endTime, bool firstOfPair)
    {
        float duration = (endTime - head.time) / 1000f;
        float length = min_speed * duration;
        if (length <= 1.5f * sliderHeight)
        {
            CreateTap(head, false, firstOfPair);
            return;
        }
        int lane = picker.Next(firstOfPair);
        var t = factory.TakeHold(this);
        t.GameObject.SetActive(true);
        t.lane = lane;
        t.highlighteffect = if_high;
        factory.SetHoldLength(t, length, sliderWidth);
        t.InitSlider(head.time);
        t.Transform.AnchoredPosition = new Vector2(lanes[lane], min_speed * head.time / 1000f);
        t.SetLongTime(duration);
        factory.DressHold(t, changeColor?.Current ?? skin);
        activeTiles.Add(t);
        tileCount++;
        holdTiles++;
    }

    public void TileRecycled(SliderClick t) => activeTiles.Remove(t);
    public void TileJudged(SliderClick t, bool perfect)
    {
        hitEffects?.Burst(t.lane, (changeColor?.Current ?? skin)?.color.WithAlpha(1) ?? Color.White, perfect);
        Judged?.Invoke(t, perfect);
    }
    public void TileMissed(SliderClick t) => Missed?.Invoke(t);
    /// <summary>For observers (tests, the autoplay report): a tile was judged, a tile was missed.</summary>
    public event Action<SliderClick, bool>? Judged;
    public event Action<SliderClick>? Missed;

    // ---- highlight ----
    public void ActivateClimax(bool on)
    {
        if (HighlightOn == on) return;
        HighlightOn = on;
        if (musicParticleManager != null) FadeClimax(musicParticleManager, on);
        AppEvents.Dispatch(on ? AppEventId.HighlightEffectOn : AppEventId.HighlightEffectOff);
    }

    // The highlight decoration fades by hand (ClimaxStep) rather than by a tween: it turns on and off in play, and a
    // tween with its completion closure would be made each time.
    private const float ClimaxFadeSeconds = 0.5f;
    private CanvasGroup? _climaxGroup;
    private bool _climaxFading, _climaxTarget;
    private float _climaxFrom;
    private float _climaxTime;
    private readonly List<ParticleEmitter> _climaxParticles = new(32);

    private void FadeClimax(GameObject mpm, bool on)
    {
        if (on) mpm.SetActive(true);
        _climaxGroup = mpm.GetComponent<CanvasGroup>();
        if (_climaxGroup == null) return;
        _climaxFrom = _climaxGroup.Alpha;
        _climaxTarget = on;
        _climaxTime = 0;
        _climaxFading = true;
    }

    private void ClimaxStep()
    {
        if (!_climaxFading || _climaxGroup == null) return;
        _climaxTime += Time.DeltaTime;
        float k = Math.Clamp(_climaxTime / ClimaxFadeSeconds, 0, 1);
        _climaxGroup.Alpha = _climaxFrom + ((_climaxTarget ? 1 : 0) - _climaxFrom) * k;
        if (k < 1) return;
        _climaxFading = false;
        _climaxParticles.Clear();
        _climaxGroup.GameObject.GetComponentsInChildren(_climaxParticles, true);
        foreach (var p in _climaxParticles) { if (_climaxTarget) p.Play(); else p.Stop(); }
    }

    // ---- skins ----
    public void SetGameSkin(SkinId skinId, int variant, bool changeBg)
    {
        skin = SkinInfo.GetSkin(skinId, variant);
        SkinInfo.Current = skin;
        factory.ApplySkin(skin);
        if (changeBg) changeColor?.SetBg(skinId);
        var pc = PointCount.Instance;
        if (pc != null)
        {
            pc.SetImage(skin);
            if (skinId != SkinId.羽音) EvaluationChange.EffectChange(pc, skinId);
            float s = MathF.Min(MathF.Min(width / 1080f, height / 2359f), 1);
            if (EvaluationObj != null && s > 0) EvaluationObj.Transform.LocalScale = new Vector2(s, s);
        }
        ApplyDecisionLine(skin);
    }

    /// <summary>A colour change re-dresses the templates and the score counter.</summary>
    public void ApplySkinLook(SkinInfo s)
    {
        skin = s;
        factory.ApplySkin(s);
        PointCount.Instance?.SetImage(s);
    }

    public void ApplyDecisionLineVariant(SkinInfo s) => ApplyDecisionLine(s);

    private void ApplyDecisionLine(SkinInfo s)
    {
        int i = s.skinIndex;
        for (int k = 0; k < decisionLineImages.Length; k++)
        {
            var img = decisionLineImages[k];
            if (img == null) continue;
            if (k == 0) { if (s.decisionLine != null) img.Sprite = s.decisionLine; img.Color = s.color.WithAlpha(0.9f); }
            else if (k <= 2) { if (s.decisionLineUpAnsDown != null) img.Sprite = s.decisionLineUpAnsDown; img.Color = s.color.WithAlpha(0.6f); }
            else if (k <= 4) img.Color = i == 0 ? new Color(0.498f, 0.141f, 0.757f) : i == 1 ? new Color(0.569f, 0.914f, 0.941f) : new Color(0.961f, 0.812f, 0.012f);
            else img.Color = i == 0 ? new Color(0.945f, 0.69f, 1f, 0.451f) : Color.White;
        }
    }

    public void OpenSelectSkin()
    {
        SafeCall(PlayServices.HideBanner);
        musicInfo?.SetActive(false);
    }

    public void ReturnToHall()
    {
        Report("UE", "button", "返回", "view_show", "关卡");
        SafeCall(PlayServices.HideBanner);
        SceneManager.LoadScene("MusicHall");
    }
}
