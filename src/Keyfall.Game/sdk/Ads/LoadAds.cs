/*
 * Callers reach the overlay through Instance, which builds the canvas, rings and text in code on
 * first use and keeps the component in Held. OpenLoadAdPage either hands over to VantorSdk at once
 * or stores the caller's actions and sets IsWaiting, which lets Update count ticks until Finish
 * decides the outcome. Each path ends in Close, which resets the state before any caller's action
 * runs, so such an action may open the page again.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Vantor;

/// <summary>
/// The advert-loading overlay: shows the rewarded video at once when it is ready, else waits up to 3 seconds
/// (twelve ticks of 0.25 s) with spinning rings, then shows it or reports "not ready". One request at a time.
/// </summary>
public sealed class LoadAds : Component
{
    public const string ObjectName = "LoadAds";
    public const float TickLength = 0.25f;
    public const int TicksToWait = 12;

    private static readonly string[] ChineseTexts = ["加载中", "加载中.", "加载中..", "加载中..."];
    private static readonly string[] EnglishTexts = ["loading", "loading.", "loading..", "loading..."];


    private Text? _text;
    private RectTransform? _inner;
    private RectTransform? _outer;
    private CanvasGroup? _group;
    private float _tickTime;
    private int _tickCount;
    private string _adScene = "";
    private Action? _showVideo;
    private Action? _notReady;

    /// <summary>Whether the game's language is Chinese: the language manager's choice, else the system language.</summary>
    public static Func<bool> IsChineseLanguage
    {
        get => Held.Get<LanguageCheck>()?.IsChinese ?? DefaultIsChinese;
        set => Held.Set(new LanguageCheck(value));
    }

    /// <summary>
    /// Wraps the delegate in a type of its own, because Held is asked by type and a bare
    /// Func&lt;bool&gt; would say nothing about its purpose.
    /// </summary>
    private sealed record LanguageCheck(Func<bool> IsChinese);

    /// <summary>Without the game's language choice (the app root binds it): the system language.</summary>
    public static bool DefaultIsChinese() => Application.SystemLanguage.StartsWith("Chinese", StringComparison.Ordinal);

    public bool IsOpen { get; private set; }
    public bool IsWaiting { get; private set; }
    public int TickCount => _tickCount;
    public string AdScene => _adScene;
    public string CurrentText => _text?.Content ?? "";

    /// <summary>
    /// Reuses the held overlay only while its game object is alive; after a destroy the next access
    /// builds and holds a new one.
    /// </summary>
    public static LoadAds Instance
    {
        get
        {
            if (Held.Get<LoadAds>() is { GameObject.IsDestroyed: false } present) return present;
            var made = Build();
            Held.Set(made);
            return made;
        }
    }

    private static LoadAds Build()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.Transform.Stretch();
        go.AddComponent<Canvas>().SortingOrder = DesktopSdkOverlay.SortingOrder - 10;
        go.AddComponent<CanvasGroup>();
        var dim = go.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.7f);
        Ring(go, "Out", 260, Color.FromHex("#6C4BFF"));
        Ring(go, "Int", 180, Color.FromHex("#3FD8FF"));
        var textObject = new GameObject("Text", go);
        var rt = textObject.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(600, 80);
        rt.AnchoredPosition = new Vector2(0, -220);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Color = Color.White;
        text.Alignment = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        // Added last, so the CanvasGroup and the children named "Text", "Int" and "Out" exist
        // whenever Awake looks them up. Renaming a child here means changing Awake too, since a
        // failed lookup only leaves the field null.
        return go.AddComponent<LoadAds>();
    }

    private static void Ring(GameObject parent, string name, int size, Color color)
    {
        var go = new GameObject(name, parent);
        var rt = go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        var image = go.AddComponent<Image>();
        // A corner radius of half the side turns the rounded square into a circle: side 260 gives
        // radius 130. The clear fill leaves just the coloured outline visible.
        image.Sprite = Shapes.RoundedRect(size, size, size / 2f, Color.Clear, color, 14);
        image.RaycastTarget = false;
    }

    protected override void Awake()
    {
        _text = GameObject.Find("Text")?.GetComponent<Text>();
        _inner = GameObject.Find("Int")?.Transform;
        _outer = GameObject.Find("Out")?.Transform;
        _group = GameObject.GetComponent<CanvasGroup>();
        // Starts the overlay hidden and letting input through, since building it must not cover
        // the game before a page is opened.
        Close();
    }

    /// <summary>
    /// While a page is open, a further call returns without running or keeping its actions. success
    /// and fail travel on to ShowVideo; notReady is used only when the wait ends without a video.
    /// </summary>
    public void OpenLoadAdPage(string adScene, Action? success, Action? fail, Action? notReady)
    {
        if (IsOpen) return;
        IsOpen = true;
        if (_group is not null)
        {
            _group.Alpha = 1;
            _group.BlocksRaycasts = true;
        }
        _tickTime = 0;
        _tickCount = 0;
        _adScene = adScene;
        UpdateText();
        _showVideo = () => VantorSdk.Instance.ShowVideo(adScene, success, fail);
        if (VantorSdk.Instance.GetVideoFlag())
        {
            // Close sets _showVideo to null, so the action is copied first. Closing before showing
            // also clears IsOpen by the time the video call runs.
            var show = _showVideo;
            Close();
            show();
            return;
        }
        _notReady = notReady;
        IsWaiting = true;
    }

    protected override void Update()
    {
        if (!IsWaiting) return;
        if (_inner is not null) _inner.Rotation -= 0.5f;
        if (_outer is not null) _outer.Rotation += 1f;
        _tickTime += Time.UnscaledDeltaTime;
        // A long frame can hold several ticks: 0.6 s gives two and leaves 0.1 s for the next
        // frame. The IsWaiting test ends the loop once Finish has closed the page, and a page
        // reopened from a callback starts with _tickTime at 0.
        while (_tickTime >= TickLength && IsWaiting)
        {
            _tickTime -= TickLength;
            _tickCount++;
            UpdateText();
            if (_tickCount >= TicksToWait) Finish();
        }
    }

    /// <summary>
    /// Runs at tick 12 and reads the video flag again; between opening and this point it is not
    /// polled, so a video that becomes ready at tick 3 is shown at tick 12. Both actions are copied
    /// because Close drops them.
    /// </summary>
    private void Finish()
    {
        var show = _showVideo;
        var notReady = _notReady;
        Close();
        if (VantorSdk.Instance.GetVideoFlag()) show?.Invoke();
        else notReady?.Invoke();
    }

    private void UpdateText()
    {
        if (_text is null) return;
        var texts = IsChineseLanguage() ? ChineseTexts : EnglishTexts;
        // The four texts repeat with the tick count: tick 3 shows three dots, tick 4 none, tick 5
        // one dot.
        _text.Content = texts[_tickCount % 4];
    }

    /// <summary>Transparent, lets input through, stops waiting and drops the pending actions.</summary>
    public void Close()
    {
        IsOpen = false;
        IsWaiting = false;
        _showVideo = null;
        _notReady = null;
        if (_group is not null)
        {
            _group.Alpha = 0;
            _group.BlocksRaycasts = false;
        }
    }
}
