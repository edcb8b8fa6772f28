using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Progress;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>The three colour variants of a run and their backgrounds; a colour-changing tile moves to the next.</summary>
public sealed class ChangeColor : Component
{
    public readonly SkinInfo?[] images = new SkinInfo?[3];
    public int index = 1;
    public int nowindex;
    public bool ready = true;
    public GameObject? current;
    public GameObject? bg;
    public readonly List<Image> BgImages = new();
    public SkinId skinId;
    public GameObject? holder;

    /// <summary>Background gradients (top, bottom) per skin and variant.</summary>
    private static readonly (Color top, Color bottom)[,] Backgrounds =
    {
        { (Color.FromHex("#0B1030"), Color.FromHex("#2A1458")), (Color.FromHex("#071E2E"), Color.FromHex("#16465A")), (Color.FromHex("#1B0B33"), Color.FromHex("#4A1D6E")) },
        { (Color.FromHex("#050208"), Color.FromHex("#2A0638")), (Color.FromHex("#02040E"), Color.FromHex("#06224A")), (Color.FromHex("#0A0210"), Color.FromHex("#3A0A2E")) },
        { (Color.FromHex("#06221F"), Color.FromHex("#0E4A3A")), (Color.FromHex("#0A2A18"), Color.FromHex("#2E5A1A")), (Color.FromHex("#15281A"), Color.FromHex("#4A4A14")) },
        { (Color.FromHex("#3A2A40"), Color.FromHex("#6A4A6A")), (Color.FromHex("#40303A"), Color.FromHex("#7A5060")), (Color.FromHex("#30304A"), Color.FromHex("#5A4A7A")) },
    };

    public SkinInfo? Current => images[nowindex];

    /// <summary>Scene start: park the three backgrounds, take "bg1" back as the current one, build the variants.</summary>
    public void Begin(SkinId skin)
    {
        if (holder == null) return;
        var kids = new List<GameObject>(holder.Children);
        foreach (var k in kids)
        {
            ObjectPool.Delete(k.Name);
            ObjectPool.Park(k);
        }
        current = ObjectPool.Take("bg1");
        if (current != null)
        {
            current.SetActive(true);
            current.Transform.SizeDelta = new Vector2(3 * Width, 3 * Height);
        }
        SetBg(skin);
    }

    /// <summary>Play canvas size, set by the scene.</summary>
    public Vector2 canvasSize = new(1080, 2359);
    private float Width => canvasSize.X;
    private float Height => canvasSize.Y;

    public void SetBg(SkinId skin)
    {
        skinId = skin;
        for (int v = 0; v < 3; v++) (images[v] = SkinInfo.GetSkin(skin, v + 1)).Prepare();
        if (holder == null) return;
        for (int v = 0; v < 3; v++)
        {
            var go = holder.Find("bg" + (v + 1)) ?? FindParked("bg" + (v + 1));
            if (go?.GetComponent<Image>() is { } img)
            {
                var (t, b) = Backgrounds[(int)skin, v];
                img.Gradient = new Gradient(t, b);
                img.Color = Color.White;
                img.PrepareShape(); // a parked background is first drawn at its colour change, in play
            }
        }
    }

    private readonly Dictionary<string, GameObject> _bgs = new();

    /// <summary>Registers the background objects so they can be found while parked.</summary>
    public void Track(GameObject go) => _bgs[go.Name] = go;

    private GameObject? FindParked(string name) => _bgs.TryGetValue(name, out var g) ? g : null;

    public void SetCover(Texture2D cover)
    {
        var sprite = Sprite.Create(cover, null);
        foreach (var i in BgImages) { i.Sprite = sprite; i.PreserveAspect = true; }
    }

    private static readonly string[] BgNames = { "bg1", "bg2", "bg3" };
    private const float GrowSeconds = 1f;
    /// <summary>Reduced flashing: the new background spreads three times as slowly.</summary>
    public bool reduced;
    private GameObject? _incoming;
    private StopClock _grow;

    public void ChangeBG(Vector2? from = null)
    {
        if (!ready) return;
        ready = false;
        if (index > 2) index = 0;
        nowindex = index;
        var m = MainGameManager.Instance;
        SkinInfo.Current = images[index] ?? SkinInfo.GetSkin(skinId, index + 1);
        PlayServicesSetVariant(index);
        bg = ObjectPool.Take(BgNames[index]) ?? FindParked(BgNames[index]);
        if (bg != null && holder != null)
        {
            bg.SetParent(holder);
            bg.SetAsLastSibling();
            bg.SetActive(true);
            bg.Transform.SizeDelta = Vector2.Zero;
            if (from.HasValue) bg.Transform.Position = from.Value;
        }
        Recolour(index);
        if (bg == null) { ready = true; index++; return; }
        // grown by hand in Update rather than by a tween: a colour change happens in play, and a tween and its
        // completion closure would be made each time
        _incoming = bg;
        _grow.Restart(Time.ScaledNow);
    }

    protected override void Update()
    {
        var incoming = _incoming;
        if (incoming == null) return;
        float t = _grow.Progress(Time.ScaledNow, Comfort.GrowSeconds(GrowSeconds, reduced));
        float k = Easing.Evaluate(Ease.OutCubic, t);
        incoming.Transform.SizeDelta = new Vector2(3 * Width, 3 * Height) * k;
        if (t < 1) return;
        _incoming = null;
        if (current != null && current != incoming)
        {
            current.Transform.SizeDelta = Vector2.Zero;
            ObjectPool.Park(current);
        }
        current = incoming;
        ready = true;
        index++;
    }

    private static void PlayServicesSetVariant(int i) => PlayServices.SetSkinIndex(i);

    private void Recolour(int i)
    {
        var m = MainGameManager.Instance;
        var skin = images[i];
        if (m == null || skin == null) return;
        var highColour = i == 0 ? new Color(0.737f, 0.392f, 1, 1) : i == 1 ? new Color(0.027f, 0.675f, 0.729f, 1) : new Color(0.686f, 0.498f, 0.133f, 1);
        foreach (var t in m.activeTiles)
        {
            if (t.highEffect?.GetComponent<Image>() is { } h) h.Color = highColour;
            if (t.IsHold) m.factory.DressHold(t, skin);
            else m.factory.DressTap(t, skin);
        }
        m.factory.ApplySkin(skin);
        // walked by hand: the two predicates' delegates were made at the song's first colour change, in play
        bool holds = false, taps = false;
        foreach (var t in m.activeTiles) { if (t.IsHold) holds = true; else taps = true; }
        if (!(holds && taps)) m.ApplySkinLook(skin);
        m.ApplyDecisionLineVariant(skin);
    }
}
