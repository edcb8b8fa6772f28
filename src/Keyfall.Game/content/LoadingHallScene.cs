/*
 * Builds the loading screen, then holds it until one song's audio and chart are both in memory and
 * the play scene can open. Build lays out the nodes and attaches the component; Start begins the
 * clock, the bar and the manager's check, whose callback LoadingSuccess picks the song and starts
 * two Watch coroutines. These share musicId and fill music and json, while Update polls both and
 * calls Finish, directly or when the last tween ends. The song must be chosen before the
 * coroutines start, since both read musicId in their first step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Keyfall.Game.Kit;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>The start-up scene: builds the catalogue, fetches the selected song's audio and chart, then opens the play scene.</summary>
public sealed class LoadingGameScene : Component
{
    public static LoadingGameScene? Instance
    {
        get => Held.Get<LoadingGameScene>();
        private set => Held.Set(value);
    }

    public RectTransform? ProgressBgRectTransform;
    public RectTransform? ProgressRectTransform;
    public GameObject? networkPopup;
    public string sceneName = "Loading";
    public readonly Dictionary<string, AudioClip> music = new(StringComparer.Ordinal);
    public string json = "";
    public string musicId = "";
    public float elapsed;
    private StopClock _clock;
    public bool finishing;
    private float _bgWidth;
    private Tween? _bar;

    public const string EventName = "startAPP_loading";

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        elapsed = 0;
        _clock.Restart(Time.ScaledNow);
        AnalyticsBridge.Event(EventName, "view_state", "首帧");
        _bgWidth = ProgressBgRectTransform?.Size.X ?? 0;
        // The target is a share of the background's width: a width of 760 gives 0.7 * 760 = 532.
        // Without a background the width is 0, and without a bar no tween is made, which Update
        // allows for.
        if (ProgressRectTransform != null)
            _bar = ProgressRectTransform.SizeTo(new Vector2(0.7f * _bgWidth, ProgressRectTransform.SizeDelta.Y), 0.2f);
        var gm = GameManager.Instance;
        // With no manager nothing is ever loaded, so music and json stay empty and Update keeps
        // this screen up.
        if (gm == null)
        {
            Log.Error("the start-up scene needs the game manager");
            return;
        }
        gm.BeginCheckNet(LoadingSuccess);
    }

    private void LoadingSuccess()
    {
        var gm = GameManager.Instance!;
        ComboPresets.LoadInto(gm.presetDic);
        gm.configCenter.RefreshVip();
        musicId = StartupFlow.ChooseSong(gm);
        StartCoroutine(Watch(audio: true));
        StartCoroutine(Watch(audio: false));
    }

    /// <summary>Loads the audio (or chart) until it is in, every 0.5 s; without a network it falls back to the new-player song.</summary>
    private IEnumerator Watch(bool audio)
    {
        var gm = GameManager.Instance!;
        bool first = true;
        // Emptiness is the only sign of "not loaded", so a chart that arrives as empty text is
        // requested again.
        while (audio ? music.Count == 0 : json.Length == 0)
        {
            // The first pass skips the fallback, so the chosen song gets one attempt before it can
            // be replaced. A switch here writes the shared field, and the other coroutine sees it
            // on its next pass.
            if (!first) StartupFlow.OfflineFallback(gm, ref musicId);
            // Copied so that the chart callback can compare the song it was asked for with the
            // current one and drop a text that arrives after a switch.
            var id = musicId;
            Task load = audio
                ? gm.musicCenter.LoadClip(id, SetClip, () => Failed("error_musicFail"))
                : gm.musicCenter.LoadChart(id, text => { if (id == musicId) json = text; }, () => Failed("error_JsonFail"));
            while (!load.IsCompleted) yield return null;
            first = false;
            if (audio ? music.Count == 0 : json.Length == 0) yield return new WaitForSeconds(0.5f);
        }
    }

    private void SetClip(AudioClip clip)
    {
        // Relies on a clip being named after its song id; a clip of a song no longer selected is
        // dropped, and the loop asks again.
        if (clip.Name != musicId) return;
        music.TryAdd(clip.Name, clip);
    }

    /// <summary>
    /// Only reports; the retry comes from the loop in Watch, which finds its result still empty.
    /// </summary>
    private static void Failed(string reason)
    {
        AnalyticsBridge.Event(EventName, "view_state", "错误原因：" + reason);
        AnalyticsBridge.Event(EventName, "view_state", "加载错误");
    }

    protected override void Update()
    {
        // Updated before the early return, so the reported time also covers the closing tween.
        elapsed = (float)_clock.Elapsed(Time.ScaledNow);
        if (finishing || music.Count == 0 || json.Length == 0) return;
        // Set before anything else so that this block runs once; otherwise each later frame would
        // start another tween and Finish could run repeatedly.
        finishing = true;
        _bar?.Kill();
        if (ProgressRectTransform == null) { Finish(); return; }
        _bar = ProgressRectTransform.SizeTo(new Vector2(0.7f * _bgWidth, ProgressRectTransform.SizeDelta.Y), 2f).OnComplete(Finish);
    }

    private void Finish()
    {
        // One decimal with a point whatever the device's culture: 3.27 seconds is sent as "3.3".
        AnalyticsBridge.Events(EventName, "view_state", "尾帧", "loading_time", Math.Round(elapsed, 1).ToString("0.0", CultureInfo.InvariantCulture));
        SceneManager.LoadScene("MainGame");
    }

    [GameScene("LoadingHall")]
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var bg = root.AddComponent<Image>();
        bg.Gradient = new Gradient(Color.FromHex("#1B1446"), Color.FromHex("#070A1C"));
        bg.RaycastTarget = false;

        var title = Ui.Node(root, "title", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 160), Ui.Centre).AddComponent<Text>();
        title.Content = "Keyfall";
        title.FontSize = 120;
        title.Bold = true;
        title.Alignment = TextAlign.MiddleCenter;
        title.OutlineColor = Color.FromHex("#38E8FF").WithAlpha(0.35f);

        var barBg = Ui.Node(root, "ProgressBg", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760, 28), Ui.Centre);
        var barBgImage = barBg.AddComponent<Image>();
        barBgImage.Color = new Color(1, 1, 1, 0.12f);
        barBgImage.CornerRadius = 14;
        var bar = Ui.Node(barBg, "Progress", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 28), Ui.Centre);
        // The pivot sits on the left edge, so the bar, which starts 0 wide, grows to the right
        // only.
        bar.Transform.Pivot = new Vector2(0, 0.5f);
        var barImage = bar.AddComponent<Image>();
        barImage.Gradient = new Gradient(Color.FromHex("#6DF3FF"), Color.FromHex("#7B5CFF"));
        barImage.CornerRadius = 14;

        var label = Ui.Node(root, "loading", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(760, 60), Ui.Centre).AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = new Color(1, 1, 1, 0.8f);
        label.Content = "加载中";
        label.GameObject.AddComponent<SetTextStr>().Key = "加载中";

        // Start reads both references, so they have to be assigned before it runs; Awake uses
        // neither.
        var controller = root.AddComponent<LoadingGameScene>();
        controller.ProgressBgRectTransform = barBg.Transform;
        controller.ProgressRectTransform = bar.Transform;
    }
}
