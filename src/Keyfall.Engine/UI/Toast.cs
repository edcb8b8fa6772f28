using System.Numerics;
using Keyfall.Engine.Tweening;

namespace Keyfall.Engine.UI;

/// <summary>A short message in a rounded pill near the bottom, fading in and out above everything.</summary>
public static class Toast
{
    public const int SortingOrder = 30000;

    private sealed class State
    {
        public required GameObject Root;
        public required CanvasGroup Group;
        public required Text Label;
        public required RectTransform Pill;
        public Tween? Running;
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>; a newer toast replaces the current one.</summary>
    public static void Show(string text, float seconds = 2)
    {
        var ctx = EngineContext.Current;
        var s = ctx.Services.GetOrNull<State>();
        if (s == null || s.Root.IsDestroyed) { s = Create(); ctx.Services.Register(s); }
        s.Running?.Kill();
        s.Root.SetActive(true);
        s.Root.Transform.SetAsLastSibling();
        s.Label.Content = text ?? "";
        float width = Math.Clamp(s.Label.PreferredSize.X + 96, 240, 960);
        s.Pill.SizeDelta = new Vector2(width, Math.Max(110, s.Label.PreferredHeightFor(width - 96) + 50));
        s.Group.Alpha = 0;
        var root = s.Root;
        var seq = Tween.Sequence();
        seq.Append(s.Group.FadeTo(1, 0.2f).SetEase(Ease.OutQuad))
           .AppendInterval(Math.Max(0.1f, seconds))
           .Append(s.Group.FadeTo(0, 0.3f).SetEase(Ease.InQuad))
           .AppendCallback(() => { if (!root.IsDestroyed) root.SetActive(false); });
        seq.SetUnscaled();
        s.Running = seq;
    }

    /// <summary>The text currently shown, or null.</summary>
    public static string? Current
    {
        get
        {
            var s = EngineContext.Current.Services.GetOrNull<State>();
            return s != null && !s.Root.IsDestroyed && s.Root.ActiveSelf ? s.Label.Content : null;
        }
    }

    private static State Create()
    {
        var root = new GameObject("Toast");
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        GameObject.DontDestroyOnLoad(root);
        var pill = new GameObject("Pill", root);
        pill.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(600, 110), new Vector2(0.5f, 0.5f));
        var bg = pill.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.12f, 0.88f);
        bg.CornerRadius = 55;
        bg.RaycastTarget = false;
        var labelGo = new GameObject("Text", pill);
        var rt = labelGo.Transform.Stretch();
        rt.OffsetMin = new Vector2(48, 16);
        rt.OffsetMax = new Vector2(-48, -16);
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = TextAlign.MiddleCenter;
        label.RaycastTarget = false;
        label.Color = Color.White;
        root.SetActive(false);
        return new State { Root = root, Group = group, Label = label, Pill = pill.Transform };
    }
}

/// <summary>Frames per second, smoothed, shown in a corner label.</summary>
public class FpsMeter : Component
{
    private static readonly string[] Numbers = BuildNumbers();
    private Text? _label;
    private double _nextRefresh;
    private int _shown = -1;

    public float CurrentFps { get; private set; }
    /// <summary>Seconds between label refreshes.</summary>
    public float RefreshInterval { get; set; } = 0.5f;
    public Text? Label => _label;

    private static string[] BuildNumbers()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        return a;
    }

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        if (_label == null)
        {
            var go = new GameObject("FpsText", GameObject);
            go.Transform.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(240, 48), new Vector2(0, 1));
            _label = go.AddComponent<Text>();
            _label.FontSize = 32;
            _label.Alignment = TextAlign.UpperLeft;
            _label.RaycastTarget = false;
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        float fps = 1f / dt;
        CurrentFps = CurrentFps <= 0 ? fps : CurrentFps + (fps - CurrentFps) * 0.1f;
        if (Time.Now < _nextRefresh || _label == null) return;
        _nextRefresh = Time.Now + RefreshInterval;
        int n = Math.Clamp((int)MathF.Round(CurrentFps), 0, Numbers.Length - 1);
        if (n == _shown) return;
        _shown = n;
        _label.Content = Numbers[n];
    }
}
