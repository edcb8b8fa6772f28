using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;
using Vantor;

namespace Keyfall.Game.Localisation;

/// <summary>How a switch is drawn: on, the fill is 139 wide and the knob sits at 55; off, both at 0.</summary>
public static class SwitchLook
{
    public const float OnFill = 139, OnKnob = 55;

    /// <summary>Draws the switch from its first two children (fill, knob); <paramref name="slide"/> eases into the look.</summary>
    public static void Draw(GameObject sw, bool on, float slide = 0)
    {
        if (sw.Children.Count < 2) return;
        var fill = sw.Children[0].Transform;
        var knob = sw.Children[1].Transform;
        float w = on ? OnFill : 0, x = on ? OnKnob : 0;
        Tweens.Kill(fill);
        Tweens.Kill(knob);
        if (slide <= 0)
        {
            fill.SizeDelta = new Vector2(w, fill.SizeDelta.Y);
            knob.AnchoredPosition = new Vector2(x, knob.AnchoredPosition.Y);
            return;
        }
        fill.SizeTo(new Vector2(w, fill.SizeDelta.Y), slide).SetEase(Ease.OutQuad);
        knob.MoveXTo(x, slide).SetEase(Ease.OutQuad);
    }

    /// <summary>Whether the switch is drawn (or sliding to) on: its knob's target is right of the middle.</summary>
    public static bool IsDrawnOn(GameObject sw) => sw.Children.Count >= 2 && sw.Children[0].Transform.SizeDelta.X > OnFill / 2;
}

/// <summary>
/// The settings panel: the list (vibration, sound, language, about, version, more games), the language view and the
/// about view replace each other; the list's rows slide in from the right when the panel opens and out when it closes.
/// </summary>
public sealed class Setting : Component
{
    public const int OppoChannel = 1007;
    public const float slideTime = 0.5f, rowDelay = 0.03f;
    public const float SwitchSlide = 0.15f;

    public static Setting? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<Setting>();

    public GameObject? settinglist, language, about, vibBtn, seBtn, MoreGame;
    public Text? version;
    public readonly List<RectTransform> rows = new();
    private bool _vibration, _effect;
    private readonly List<Tween> _slide = new();

    /// <summary>Screen width in canvas units: the rows wait there, off screen to the right.</summary>
    public float ScreenWidth => GameManager.Instance?.ScreenWidth is > 0 and var w ? Math.Max(w, CanvasScaler.ReferenceWidth) : CanvasScaler.ReferenceWidth;

    public static string VersionText => (typeof(Setting).Assembly.GetName().Version ?? new Version(1, 0, 0)).ToString(3);

    protected override void Awake() => EngineContext.Current.Services.Register(this);

    protected override void OnDestroy()
    {
        if (Instance == this) EngineContext.Current.Services.Remove<Setting>();
    }

    protected override void Start()
    {
        if (version != null) version.Content = "v" + VersionText;
        rows.Clear();
        if (settinglist != null && settinglist.Children.Count > 1)
            foreach (var row in settinglist.Children[1].Children)
            {
                row.Transform.AnchoredPosition = new Vector2(ScreenWidth, row.Transform.AnchoredPosition.Y);
                rows.Add(row.Transform);
            }
        if (vibBtn?.GetComponent<Button>() is { } vb) vb.OnClick += ClickVibrate;
        if (seBtn?.GetComponent<Button>() is { } sb) sb.OnClick += ClickSE;
        var config = Config;
        _vibration = config.IsVibration;
        _effect = config.IsEffect;
        if (vibBtn != null) SwitchLook.Draw(vibBtn, _vibration);
        if (seBtn != null) SwitchLook.Draw(seBtn, _effect);
        var sdk = VantorSdk.Instance;
        MoreGame?.SetActive(sdk.GetChannelName() == OppoChannel);
        if (MoreGame?.GetComponentInChildren<Button>() is { } more)
            more.OnClick += () => { if (VantorSdk.Instance.HasMoreGame()) VantorSdk.Instance.OpenMoreGame(); };
        ClickReturn();
        MoveSetting();
    }

    /// <summary>Escape goes back one level: a sub-view to the list, the list to the hall.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (settinglist is { ActiveSelf: false }) ClickReturn();
        else Leave?.Invoke();
    }

    /// <summary>Leaves the panel (the scene's back button).</summary>
    public Action? Leave;

    private static ConfigCenter Config => GameManager.Instance?.configCenter ?? ConfigCenter.Current ?? new ConfigCenter();

    public void ClickLanguage() => Show(language);

    public void ClickAbout()
    {
        Show(about);
        ZOVidAraduzo.Instance.DotEvent("install", "about_us_action", "view_show");
    }

    public void ClickReturn() => Show(settinglist);

    private void Show(GameObject? view)
    {
        settinglist?.SetActive(view == settinglist);
        language?.SetActive(view == language);
        about?.SetActive(view == about);
    }

    /// <summary>Rows slide in: the k-th (from 1) after k × rowDelay, over slideTime × 0.5.</summary>
    public void MoveSetting() => Slide(0, 1);

    /// <summary>Rows slide out to the screen width: the k-th (from 0) after k × rowDelay.</summary>
    public void MoveBack() => Slide(ScreenWidth, 0);

    private void Slide(float x, int first)
    {
        foreach (var t in _slide) t.Kill();
        _slide.Clear();
        for (int i = 0; i < rows.Count; i++)
            _slide.Add(rows[i].MoveXTo(x, slideTime * 0.5f).SetDelay((i + first) * rowDelay).SetEase(Ease.OutQuad));
    }

    public void ClickVibrate()
    {
        var config = Config;
        bool on = !config.IsVibration;
        config.IsVibration = on;
        _vibration = on;
        if (vibBtn != null) SwitchLook.Draw(vibBtn, on, SwitchSlide);
        ZOVidAraduzo.Instance.DotEvent("install", "vibrate_switch", on ? "on" : "off");
        if (on) Haptics.Vibrate();
    }

    public void ClickSE()
    {
        var config = Config;
        bool on = !config.IsEffect;
        config.IsEffect = on;
        _effect = on;
        SoundManager.Instance?.ApplySoundSwitch();
        if (seBtn != null) SwitchLook.Draw(seBtn, on, SwitchSlide);
        ZOVidAraduzo.Instance.DotEvent("install", "sound_switch", on ? "on" : "off");
    }

    public bool ShownVibration => _vibration;
    public bool ShownEffect => _effect;
}
