/*
 * Puts two kinds of text on screen: a message pill and a frame-rate readout. The toast keeps its
 * objects as one state in the current engine context's services; showing a message builds them if
 * needed, otherwise reuses them and restarts the fade. The frame-rate component builds its digit
 * objects in Awake, prepares their layout in Start, then smooths the rate in Update and switches
 * digit objects on and off when the rounded number changes.
 */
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
        /// <summary>
        /// The sequence of the latest Show, kept so the next one can stop it; it stays set after
        /// the fade ends.
        /// </summary>
        public Tween? Running;
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>; a newer toast replaces the current one.</summary>
    public static void Show(string text, float seconds = 2)
    {
        var ctx = EngineContext.Current;
        var s = ctx.Services.GetOrNull<State>();
        // A registered state whose root was destroyed can't be shown again, so it is rebuilt like
        // a missing one.
        if (s == null || s.Root.IsDestroyed) { s = Create(); ctx.Services.Register(s); }
        // Without this the old sequence would go on changing the alpha, and its last step would
        // hide the new message early.
        s.Running?.Kill();
        s.Root.SetActive(true);
        s.Root.Transform.SetAsLastSibling();
        s.Label.Content = text ?? "";
        // The 96 is the label's two side insets of 48 set in Create. A text 300 wide gives 396,
        // one 50 wide is raised to 240, and one 1000 wide is cut to 960 and has to wrap.
        float width = Math.Clamp(s.Label.PreferredSize.X + 96, 240, 960);
        // Height is measured at the width left inside the insets: text 100 high gives 150, while
        // text 40 high would give 90 and is raised to 110.
        s.Pill.SizeDelta = new Vector2(width, Math.Max(110, s.Label.PreferredHeightFor(width - 96) + 50));
        s.Group.Alpha = 0;
        var root = s.Root;
        var seq = Tween.Sequence();
        // With the default 2 seconds the toast lasts 0.2 + 2 + 0.3 = 2.5 seconds; a zero or
        // negative time still holds for 0.1.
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
            // The label keeps its text after the fade, so the root's active flag is what tells a
            // message on show from an old one.
            return s != null && !s.Root.IsDestroyed && s.Root.ActiveSelf ? s.Label.Content : null;
        }
    }

    private static State Create()
    {
        var root = new GameObject("Toast");
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        // The toast lies above everything, so it must let touches through to what is below.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        GameObject.DontDestroyOnLoad(root);
        var pill = new GameObject("Pill", root);
        pill.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(600, 110), new Vector2(0.5f, 0.5f));
        var bg = pill.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.12f, 0.88f);
        // Half the smallest pill height of 110, which makes the ends full half circles at that
        // height.
        bg.CornerRadius = 55;
        bg.RaycastTarget = false;
        var labelGo = new GameObject("Text", pill);
        var rt = labelGo.Transform.Stretch();
        // These side insets and the 96 in Show must change together, or the text gets a different
        // width from the one measured.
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

/// <summary>
/// Frames per second, smoothed; shown in a corner only when asked for (<see cref="Shown"/>, by default the "ShowFps"
/// setting). The number is drawn from ten prepared texts per digit, so a changing rate never lays out or rasterises
/// a new string.
/// </summary>
public class FpsMeter : Component
{
    private static readonly string[] DigitStrings = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private const int Slots = 3;
    private GameObject? _view;
    private Text[][]? _digits;
    private RectTransform[]? _slots;
    private RectTransform? _suffix;
    /// <summary>
    /// The digit each slot shows, -1 for blank; it must match which digit objects are active, since
    /// Show switches off only the one named here.
    /// </summary>
    private readonly int[] _shownDigit = { -1, -1, -1 };
    private double _nextRefresh;
    private int _shown = -1;
    /// <summary>
    /// Null until Shown is set; until then the setting decides.
    /// </summary>
    private bool? _visible;

    public float CurrentFps { get; private set; }
    /// <summary>Seconds between refreshes of the number.</summary>
    public float RefreshInterval { get; set; } = 0.5f;
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    /// <summary>The number on show (-1 before the first refresh).</summary>
    public int ShownValue => _shown;

    /// <summary>Whether the meter is drawn; it measures either way (the play's analytics read <see cref="CurrentFps"/>).</summary>
    public bool Shown
    {
        get => _visible ?? AskedFor();
        set { _visible = value; _view?.SetActive(value); }
    }

    private static bool AskedFor()
    {
        var v = Application.GetSetting("ShowFps");
        return v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
    }

    protected override void Awake()
    {
        // a label on the meter's own object lends its size and colour, and stays empty
        if (GetComponent<Text>() is { } own) { FontSize = own.FontSize; Color = own.Color; own.Content = ""; }
        _view = new GameObject("FpsText", GameObject);
        _view.Transform.Stretch(); // where the meter's object is placed
        float adv = FontSize * 0.6f;
        _digits = new Text[Slots][];
        _slots = new RectTransform[Slots];
        for (int s = 0; s < Slots; s++)
        {
            var slot = new GameObject("d" + s, _view);
            _slots[s] = slot.Transform;
            // Slots stand one advance apart, but each box is 1.4 advances wide, so neighbouring
            // boxes overlap.
            slot.Transform.Place(new Vector2(0, 0.5f), new Vector2(s * adv, 0), new Vector2(adv * 1.4f, FontSize * 1.4f), new Vector2(0, 0.5f));
            _digits[s] = new Text[10];
            for (int d = 0; d < 10; d++)
            {
                var g = new GameObject(DigitStrings[d], slot);
                g.Transform.Stretch();
                _digits[s][d] = MakeText(g, DigitStrings[d], TextAlign.MiddleLeft);
                g.SetActive(false);
            }
        }
        var suffix = new GameObject("FPS", _view);
        _suffix = suffix.Transform;
        suffix.Transform.Place(new Vector2(0, 0.5f), new Vector2(Slots * adv, 0), new Vector2(FontSize * 3, FontSize * 1.4f), new Vector2(0, 0.5f));
        MakeText(suffix, "FPS", TextAlign.MiddleLeft);
        _view.SetActive(Shown);
    }

    protected override void Start()
    {
        // laid out now, so the first digits shown cost no layout in a frame
        if (_digits == null) return;
        foreach (var slot in _digits)
            foreach (var t in slot) t.Prepare(t.Transform.Parent!.SizeDelta);
    }

    private Text MakeText(GameObject go, string content, TextAlign align)
    {
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = FontSize;
        t.Color = Color;
        t.Alignment = align;
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        float fps = 1f / dt;
        // The first reading is taken whole, later ones move the average a tenth of the way: 60
        // followed by a frame at 30 gives 57.
        CurrentFps = CurrentFps <= 0 ? fps : CurrentFps + (fps - CurrentFps) * 0.1f;
        if (Time.Now < _nextRefresh) return;
        _nextRefresh = Time.Now + RefreshInterval;
        // Three slots can show no more than 999.
        int n = Math.Clamp((int)MathF.Round(CurrentFps), 0, 999);
        if (n == _shown) return;
        _shown = n;
        Show(n);
    }

    private void Show(int n)
    {
        if (_digits == null || _slots == null || _suffix == null) return;
        int count = n >= 100 ? 3 : n >= 10 ? 2 : 1;
        float adv = FontSize * 0.6f;
        for (int s = 0; s < Slots; s++)
        {
            int digit = -1;
            if (s < count)
            {
                int pow = count - 1 - s;
                // For 75 the count is 2: slot 0 divides by 10 and shows 7, slot 1 divides by 1 and
                // shows 5, slot 2 stays blank.
                int div = pow == 2 ? 100 : pow == 1 ? 10 : 1;
                digit = n / div % 10;
            }
            if (digit == _shownDigit[s]) continue;
            if (_shownDigit[s] >= 0) _digits[s][_shownDigit[s]].GameObject.SetActive(false);
            if (digit >= 0) _digits[s][digit].GameObject.SetActive(true);
            _shownDigit[s] = digit;
        }
        // The suffix follows the last digit with a gap of half an advance: at size 32 and two
        // digits, 38.4 + 9.6 = 48.
        _suffix.AnchoredPosition = new Vector2(count * adv + adv * 0.5f, 0);
    }
}
