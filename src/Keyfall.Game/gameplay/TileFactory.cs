/*
 * Builds the tap, hold and coin objects of the field and gives tiles their skin. Size must run
 * before a tile is built, since the builders read the sizes it copies. PeakTiles works out how
 * many tiles overlap in time and Prewarm builds up to that many into the object pool; TakeTap and
 * TakeHold then reuse a pooled tile or build one. Dressing a taken tile, and giving a hold its
 * length, are separate calls. Coins don't use the pool: each is built anew.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Gameplay;

/// <summary>Makes and dresses tile objects; the "templates" are the skin look it holds.</summary>
public sealed class TileFactory
{
    /// <summary>
    /// The tile names both label the built object and look it up in the pool, so building and
    /// taking must use the same constant.
    /// </summary>
    public const string LightName = "LightSlider";
    public const string LongName = "LongSlider";
    public const string CoinName = "Coin";
    public const string ComboName = "ComboFx";

    private SkinInfo? _skin;
    private float _sw, _sh, _h;
    /// <summary>
    /// The fixed seed makes the same order of calls give the same picks. Tap faces and coins draw
    /// from this one sequence, so an extra draw in either shifts what follows in both.
    /// </summary>
    private readonly Random _random = new(17);
    private static readonly Sprite Dot = Shapes.Circle(32, Color.White);

    public void ApplySkin(SkinInfo skin) => _skin = skin;

    /// <summary>
    /// Tiles built before a new call keep their size here; later builds and hold glows use the new
    /// values.
    /// </summary>
    public void Size(MainGameManager m)
    {
        _sw = m.sliderWidth;
        _sh = m.sliderHeight;
        _h = m.height;
    }

    /// <summary>
    /// Most tiles of each kind alive at once: a tile lives from about 5 s of audio before its note until it has
    /// left the screen. Making them all before play keeps play itself free of new objects.
    /// </summary>
    public static (int taps, int holds) PeakTiles(IReadOnlyList<RhythmNote> notes, float speed, float tapHeight, float screenHeight)
    {
        var taps = new List<(float from, float to)>();
        var holds = new List<(float from, float to)>();
        // Seconds needed to travel two screen heights: at height 1920 and speed 1280 that is 3 s.
        float after = screenHeight * 2 / speed;
        var ends = HoldPairing.NextEnds(notes);
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            float t = n.time / 1000f;
            switch (n.pressKey)
            {
                case NoteKind.Light: taps.Add((t - 6, t + after)); break;
                case NoteKind.Heavy:
                // One note makes two tiles here, so its span is entered twice.
                case NoteKind.SPheavy: taps.Add((t - 6, t + after)); taps.Add((t - 6, t + after)); break;
                case NoteKind.HoldStart:
                case NoteKind.PairHoldStart:
                {
                    int k = n.pressKey == NoteKind.HoldStart ? 1 : 2;
                    // A start with no paired end gets length 0, which the next test counts as a
                    // tap.
                    float e = ends[i] >= 0 ? notes[ends[i]].time / 1000f : t;
                    // A hold no longer than one and a half taps is counted as a tap: at speed 1000
                    // and tap height 200 the limit is 300, so 0.25 s (250) is a tap and 0.4 s
                    // (400) a hold.
                    bool isTap = speed * (e - t) <= 1.5f * tapHeight;
                    for (int c = 0; c < k; c++) (isTap ? taps : holds).Add((t - 6, e + after));
                    break;
                }
            }
        }
        return (Peak(taps), Peak(holds));
    }

    /// <summary>
    /// Sweeps the starts and ends in time order, adding 1 or taking 1 away, and keeps the highest
    /// count; an empty list gives 0.
    /// </summary>
    private static int Peak(List<(float from, float to)> spans)
    {
        var edges = new List<(float at, int d)>(spans.Count * 2);
        foreach (var (f, t) in spans) { edges.Add((f, 1)); edges.Add((t, -1)); }
        // At equal times ends sort before starts, so spans 0 to 8 and 8 to 16 need one tile, not
        // two.
        edges.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.d.CompareTo(b.d));
        int now = 0, peak = 0;
        foreach (var (_, d) in edges) { now += d; peak = Math.Max(peak, now); }
        return peak;
    }

    public void Prewarm(MainGameManager m, int taps, int holds)
    {
        // Without a field there is nothing to hang the tiles from.
        if (m.top == null) return;
        // Counting starts at what the pool already holds, so a repeat call builds only the
        // shortfall: 3 parked and 10 wanted makes 7.
        for (int i = ObjectPool.Count(LightName); i < taps; i++) ObjectPool.Park(MakeTap(m.top).GameObject);
        for (int i = ObjectPool.Count(LongName); i < holds; i++) ObjectPool.Park(MakeHold(m.top).GameObject);
    }

    /// <summary>
    /// Builds a tile when the pool gives none, or one without a SliderClick; that path needs m.top
    /// to be set. A pooled tile is returned without being dressed again.
    /// </summary>
    public SliderClick TakeTap(MainGameManager m)
    {
        var go = ObjectPool.Take(LightName);
        if (go != null && go.GetComponent<SliderClick>() is { } pooled) return pooled;
        return MakeTap(m.top!);
    }

    public SliderClick TakeHold(MainGameManager m)
    {
        var go = ObjectPool.Take(LongName);
        if (go != null && go.GetComponent<SliderClick>() is { } pooled) return pooled;
        return MakeHold(m.top!);
    }

    // tile pieces hang from the tile's bottom centre
    private static readonly Vector2 Base = new(0.5f, 0);

    /// <summary>
    /// The anchor is the parent's bottom centre, so y counts up from the tile's lower edge; the
    /// pivot is that same point unless another is given.
    /// </summary>
    private static GameObject Child(string name, GameObject parent, Vector2 size, Vector2 pos, Vector2? pivot = null) =>
        Ui.Node(parent, name, Base, pos, size, pivot ?? Base);

    /// <summary>
    /// Raycasts are off unless asked for, so glows, frames and other trim don't catch a press meant
    /// for the tile.
    /// </summary>
    private static Image Img(GameObject go, Sprite? sprite, Color color, bool raycast = false)
    {
        var i = go.AddComponent<Image>();
        i.Sprite = sprite;
        i.Color = color;
        i.RaycastTarget = raycast;
        // Slicing keeps the corners of a bordered sprite in shape when the piece is larger than
        // the sprite.
        if (sprite != null && sprite.Border != Vector4.Zero) i.Type = ImageType.Sliced;
        return i;
    }

    /// <summary>
    /// Made comes last, when the pieces are in place. The glow and the miss picture start at alpha
    /// 0 and the frame inactive, so at first only the face shows.
    /// </summary>
    private SliderClick MakeTap(GameObject field)
    {
        var go = Child(LightName, field, new Vector2(_sw, _sh), Vector2.Zero);
        var glow = Child("light", go, new Vector2(_sw, 2 * _h), Vector2.Zero);
        var glowImg = Img(glow, null, new Color(1, 1, 1, 0));
        var face = Img(go, null, Color.White, raycast: true);
        var s = go.AddComponent<SliderClick>();
        s.selfImage = face;
        s.lightEffect = glowImg;
        s.longcg = go.AddComponent<CanvasGroup>();
        // 8 smaller each way and raised by 4, which leaves a margin of 4 on every side.
        var high = Child("high", go, new Vector2(_sw - 8, _sh - 8), new Vector2(0, 4));
        Img(high, Shapes.RoundedRect(64, 64, 18, new Color(1, 1, 1, 0), new Color(1, 0.85f, 1, 0.9f), 5), Color.White);
        high.SetActive(false);
        s.highEffect = high;
        var miss = Child("miss", go, new Vector2(_sw, _sh), Vector2.Zero);
        s.miss = Img(miss, Shapes.RoundedRect(64, 64, 18, new Color(1, 0.15f, 0.25f, 1)), new Color(1, 1, 1, 0));
        s.SelfAnimator = go.AddComponent<PopAnim>();
        s.SelfAnimator.From = 0.92f;
        s.SelfAnimator.Duration = 0.15f;
        s.Made(SliderClick.TapKind, _sh);
        return s;
    }

    /// <summary>
    /// Starts at twice the tap height until SetHoldLength gives the real length. The press, point
    /// and effect pieces sit _sw above the bottom, which is where SetHoldLength puts the pivot when
    /// it is passed the same width.
    /// </summary>
    private SliderClick MakeHold(GameObject field)
    {
        var go = Child(LongName, field, new Vector2(_sw, _sh * 2), Vector2.Zero);
        var glow = Child("light", go, new Vector2(_sw, _sh * 2 + 2 * _h), Vector2.Zero);
        var glowImg = Img(glow, null, new Color(1, 1, 1, 0));
        var face = Img(go, null, Color.White, raycast: true);
        var s = go.AddComponent<SliderClick>();
        s.selfImage = face;
        s.lightEffect = glowImg;
        s.longcg = go.AddComponent<CanvasGroup>();
        var fill = Child("img", go, new Vector2(_sw * 0.86f, 0), Vector2.Zero);
        Img(fill, Shapes.RoundedRect(32, 64, 12, Color.White), new Color(1, 1, 1, 0.75f));
        s.img = fill.Transform;
        var line = new GameObject("line", go);
        line.Transform.AnchorMin = new Vector2(0.5f, 0);
        line.Transform.AnchorMax = new Vector2(0.5f, 1);
        line.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // Anchored to both ends of the tile, the line follows its height: with _sw 150 and a tile
        // of 1000 it runs from 154 to 900.
        line.Transform.OffsetMin = new Vector2(-3, _sw + 4);
        line.Transform.OffsetMax = new Vector2(3, -100);
        Img(line, null, new Color(1, 1, 1, 0.55f));
        s.linerts = new[] { line.Transform };
        var press = Child("press", go, new Vector2(_sw, _sw), new Vector2(0, _sw), new Vector2(0.5f, 0.5f));
        Img(press, Dot, new Color(1, 1, 1, 0.2f));
        s.pressChild = press;
        var point = Child("point", go, new Vector2(_sw * 0.28f, _sw * 0.28f), new Vector2(0, _sw), new Vector2(0.5f, 0.5f));
        Img(point, Dot, Color.White);
        s.pointrts = new[] { point.Transform };
        var head = Child("effect", go, new Vector2(_sw * 0.9f, 14), new Vector2(0, _sw), new Vector2(0.5f, 0.5f));
        Img(head, Shapes.RoundedRect(32, 14, 7, Color.White), Color.White);
        s.effect = head.Transform;
        var fx = Child("fx", head, new Vector2(4, 4), Vector2.Zero, new Vector2(0.5f, 0.5f));
        s.effectObj = HitEffects.Configure(fx.AddComponent<ParticleEmitter>(), Color.White, rate: 40);
        s.comboCenter = head.Transform;
        // An invisible touch area that reaches 150 past both ends of the tile as built.
        // SetHoldLength doesn't change its size.
        var trigger = Child("trigger", go, new Vector2(_sw, _sh * 2 + 300), new Vector2(0, -150));
        Img(trigger, null, new Color(1, 1, 1, 0), raycast: true);
        s.triggerClick = trigger.AddComponent<TriggerClick>();
        s.triggerClick.slider = s;
        var label = Child("text", go, new Vector2(_sw, 90), Vector2.Zero);
        // Moves the anchor to the top edge; as the pivot stays at the label's bottom centre, the
        // label stands just above the tile at any length.
        label.Transform.AnchorMin = label.Transform.AnchorMax = new Vector2(0.5f, 1);
        var t = label.AddComponent<DigitText>();
        t.FontSize = 56;
        t.Prefix = "+";
        t.Slots = 4;
        t.Clear();
        s.text = t;
        var high = new GameObject("high", go);
        // Stretched, not sized as on a tap, because a hold's length changes after it is built; the
        // miss picture does the same.
        high.Transform.Stretch();
        Img(high, Shapes.RoundedRect(64, 64, 18, new Color(1, 1, 1, 0), new Color(1, 0.85f, 1, 0.9f), 5), Color.White);
        high.SetActive(false);
        s.highEffect = high;
        var miss = new GameObject("miss", go);
        miss.Transform.Stretch();
        s.miss = Img(miss, Shapes.RoundedRect(64, 64, 18, new Color(1, 0.15f, 0.25f, 1)), new Color(1, 1, 1, 0));
        s.Made(SliderClick.HoldKind, _sh * 2);
        return s;
    }

    public void SetHoldLength(SliderClick t, float length, float sliderWidth)
    {
        t.rectHeight = length;
        var rt = t.Transform;
        rt.SizeDelta = new Vector2(sliderWidth, length);
        // The pivot lies sliderWidth above the bottom edge whatever the length: width 150 and
        // length 600 give 0.25. The length must be above 0.
        rt.Pivot = new Vector2(0.5f, sliderWidth / length);
        var glow = t.lightEffect?.Transform;
        if (glow != null) glow.SizeDelta = new Vector2(sliderWidth, length + 2 * _h);
    }

    /// <summary>
    /// A null skin means the one from ApplySkin; with neither, the tile keeps its look. An empty
    /// sprite list clears the face.
    /// </summary>
    public void DressTap(SliderClick t, SkinInfo? skin)
    {
        skin ??= _skin;
        if (skin == null || t.selfImage == null) return;
        var sprite = skin.tapSprites.Count == 0 ? null : skin.tapSprites[_random.Next(skin.tapSprites.Count)];
        SetSprite(t.selfImage, sprite);
        if (t.lightEffect != null && t.lightEffect.Gradient != skin.glow) t.lightEffect.Gradient = skin.glow;
    }

    /// <summary>
    /// The sprite entries are 0 face, 1 line, 2 points and 3 fill, so the list needs all four
    /// places. A null in 1 to 3 leaves that piece's present sprite, while a null face is applied.
    /// </summary>
    public void DressHold(SliderClick t, SkinInfo? skin)
    {
        skin ??= _skin;
        if (skin == null || t.selfImage == null) return;
        SetSprite(t.selfImage, skin.holdSprites[0]);
        if (t.lightEffect != null && t.lightEffect.Gradient != skin.glow) t.lightEffect.Gradient = skin.glow;
        if (t.img?.GameObject.GetComponent<Image>() is { } fill)
        {
            if (skin.holdSprites[3] != null) SetSprite(fill, skin.holdSprites[3]);
            fill.Color = skin.color.WithAlpha(0.85f);
        }
        if (skin.holdSprites[1] != null) foreach (var l in t.linerts) SetSprite(l.GameObject.GetComponent<Image>()!, skin.holdSprites[1]);
        if (skin.holdSprites[2] != null) foreach (var p in t.pointrts) SetSprite(p.GameObject.GetComponent<Image>()!, skin.holdSprites[2]);
        if (t.effectObj != null) { t.effectObj.StartColor = skin.holdColors[0]; t.effectObj.EndColor = skin.holdEndColors[0]; }
    }

    private static void SetSprite(Image img, Sprite? sprite)
    {
        if (img.Sprite == sprite) return;
        img.Sprite = sprite;
        // The type is worked out again for each new sprite, or an image that once had a bordered
        // sprite would stay sliced with a plain one.
        img.Type = sprite != null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
    }

    private static readonly Sprite CoinFace = CoinShape.Make(96);

    /// <summary>A bonus coin in its lane; its picture sits a little off the grid so the rain reads as scattered coins.</summary>
    public CoinClick MakeCoin(GameObject container, Vector2 pos, float w, float h)
    {
        var go = Child(CoinName, container, new Vector2(w, h), pos, Ui.Centre);
        var sprite = SkinSprites.Load("金币") ?? CoinFace;
        // Only the pictures shift, by up to 0.15 of the width and 0.2 of the height either way;
        // the coin object keeps its full cell. At w 100 a picture is 50 to 62 across and moves at
        // most 15 sideways.
        float jx = ((float)_random.NextDouble() - 0.5f) * 0.3f * w, jy = ((float)_random.NextDouble() - 0.5f) * 0.4f * h;
        float size = w * (0.5f + 0.12f * (float)_random.NextDouble());
        var still = Child("still", go, new Vector2(size, size), new Vector2(jx, h * 0.5f + jy), Ui.Centre);
        Img(still, sprite, Color.White);
        // Same size and place as the still picture, so the two cover each other exactly when
        // built.
        var fly = Child("fly", go, new Vector2(size, size), new Vector2(jx, h * 0.5f + jy), Ui.Centre);
        Img(fly, sprite, Color.White);
        fly.SetActive(false);
        // A transparent image over the whole cell, since the two pictures are made with raycasts
        // off.
        var hit = go.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var c = go.AddComponent<CoinClick>();
        c.still = still;
        c.fly = fly;
        return c;
    }
}
