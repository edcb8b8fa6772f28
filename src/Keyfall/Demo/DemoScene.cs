/*
 * Builds a demo screen in code and drives its audio panel. Build lays out the panels from the top
 * down and then wires three buttons to the player, particle emitter and list made just before
 * them, so those must exist first. DemoPlayer generates its clip when it starts, then each frame
 * turns the source's position and spectrum into a time label, a progress fill and bar heights. Its
 * widgets arrive through Init, which has to run before the first Update. The pause button and the
 * player share state through Toggle, whose result sets the button's caption.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Demo;

/// <summary>
/// The engine demo ("Demo"): a line in each of the eleven languages, tweened buttons, a 1000-row scrolling list,
/// particles, and a generated clip playing with its position and spectrum. Built only from engine widgets, so it
/// doubles as the window host's visual test.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>One line per language, in the order of the game's language list.</summary>
    public static readonly (string Language, string Line)[] Languages =
    [
        ("简体中文", "跟着节奏点击下落的方块"),
        ("English", "Tap the falling tiles in time"),
        ("Português", "Toque nas peças no ritmo"),
        ("Español", "Toca las fichas al ritmo"),
        ("Tiếng Việt", "Chạm vào phím đúng nhịp"),
        ("Deutsch", "Tippe die Kacheln im Takt"),
        ("Italiano", "Tocca le tessere a tempo"),
        ("Français", "Touchez les tuiles en rythme"),
        ("Türkçe", "Düşen taşlara ritimle dokun"),
        ("ภาษาไทย", "แตะแผ่นที่ตกลงมาให้ตรงจังหวะ"),
        ("Русский", "Нажимайте плитки в такт"),
    ];

    public static readonly Color Navy = Color.FromHex("#070A1E");
    public static readonly Color Violet = Color.FromHex("#2A1660");
    public static readonly Color Cyan = Color.FromHex("#3CE6FF");
    public static readonly Color Magenta = Color.FromHex("#FF4FD8");
    public static readonly Color PanelFill = new(0.06f, 0.07f, 0.16f, 0.8f);
    public static readonly Color PanelBorder = new(1, 1, 1, 0.16f);

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The blocks are placed by fixed distances from the top edge, 30 units apart: languages 250 to
    /// 1010, buttons 1040 to 1160, player 1190 to 1460, list 1490 to 2250. Changing one height
    /// means moving every block below it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // the arrows and Enter reach its buttons too
        root.AddComponent<Keyfall.Game.Kit.KeyNav>();
        var bg = new GameObject("Background", root);
        bg.Transform.Stretch();
        // sprites made once: an Image with CornerRadius or Gradient looks its sprite up every frame
        bg.AddComponent<Image>().Sprite = Shapes.VerticalGradient(Violet, Navy);
        bg.GetComponent<Image>()!.RaycastTarget = false;

        var title = Label(root, "Title", "Keyfall", 96, bold: true, TextAlign.MiddleCenter);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 130), new Vector2(0.5f, 1));
        var subtitle = Label(root, "Subtitle", "engine demo / 引擎演示", 40, false, TextAlign.MiddleCenter);
        subtitle.Color = new Color(1, 1, 1, 0.7f);
        subtitle.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1000, 60), new Vector2(0.5f, 1));

        var fps = new GameObject("Fps", root);
        fps.Transform.Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(220, 50), new Vector2(1, 1));
        var fpsText = fps.AddComponent<Text>();
        fpsText.FontSize = 32; fpsText.Alignment = TextAlign.UpperRight; fpsText.Color = new Color(1, 1, 1, 0.6f);
        fps.AddComponent<FpsMeter>();

        BuildLanguages(root);
        var particles = BuildParticles(root);
        var list = BuildList(root);
        var player = BuildPlayer(root);
        // Comes after the other builders because the click handlers capture the player, emitter
        // and list they return.
        BuildButtons(root, player, particles, list);
        particles.Transform.SetAsLastSibling(); // rises over the panels
    }

    /// <summary>
    /// Sets the text and style but no position, so the caller must place or stretch the result.
    /// Raycasts are off so that a caption lying over a button does not take its clicks.
    /// </summary>
    private static Text Label(GameObject parent, string name, string content, float size, bool bold, TextAlign align)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.Content = content; t.FontSize = size; t.Bold = bold; t.Alignment = align; t.Shadow = true; t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Top is the distance down from the parent's upper edge: anchor and pivot both sit at the top
    /// centre, hence the negated offset. Slicing keeps the 36-unit corners round at any panel
    /// height, so one sprite shape serves 270 and 760 alike.
    /// </summary>
    private static Image Panel(GameObject parent, string name, float top, float height)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1000, height), new Vector2(0.5f, 1));
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(160, 160, 36, PanelFill, PanelBorder, 3);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
    }

    private static void BuildLanguages(GameObject root)
    {
        var panel = Panel(root, "Languages", 250, 760).GameObject;
        var rows = new GameObject("Rows", panel);
        rows.Transform.Stretch();
        for (int i = 0; i < Languages.Length; i++)
        {
            var (lang, line) = Languages[i];
            var row = new GameObject($"Row{i}", rows);
            // Rows are 64 high and start 30 below the panel's top, so eleven of them end at 30 +
            // 11 * 64 = 734, inside the 760 panel. A twelfth would run past the bottom edge.
            row.Transform.Place(new Vector2(0, 1), new Vector2(40, -30 - i * 64), new Vector2(920, 64), new Vector2(0, 1));
            var name = Label(row, "Name", lang, 32, true, TextAlign.MiddleLeft);
            name.Color = Cyan;
            name.Transform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(250, 64), new Vector2(0, 0.5f));
            var text = Label(row, "Line", line, 40, false, TextAlign.MiddleLeft);
            text.Transform.Place(new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(660, 64), new Vector2(0, 0.5f));
            text.Overflow = TextOverflow.Shrink;
            // rows slide in one after another
            var cg = row.AddComponent<CanvasGroup>();
            // Starts invisible because the fade is delayed: without this the row would show at
            // full strength until its turn. Row 10 waits 0.5 s and is in place at 0.8 s.
            cg.Alpha = 0;
            cg.FadeTo(1, 0.3f).SetDelay(0.05f * i).SetEase(Ease.OutQuad);
            // Moves the row from x = 40 to 80 so that the tween below has a distance to cover; its
            // target must stay equal to the x given in Place above.
            row.Transform.AnchoredPosition += new Vector2(40, 0);
            row.Transform.MoveXTo(40 - 0, 0.3f).SetDelay(0.05f * i).SetEase(Ease.OutCubic);
        }
    }

    private static ParticleEmitter BuildParticles(GameObject root)
    {
        var go = new GameObject("Particles", root);
        go.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 10), new Vector2(0.5f, 0));
        var p = go.AddComponent<ParticleEmitter>();
        p.Sprite = SoftDot(64);
        p.StartColor = Cyan.WithAlpha(0.55f);
        // The same hue fade ends at zero alpha, so a particle melts away instead of vanishing at
        // the end of its life.
        p.EndColor = Magenta.WithAlpha(0);
        p.StartSize = 40; p.EndSize = 10;
        p.Lifetime = 2.2f; p.LifetimeJitter = 0.6f;
        p.Velocity = new Vector2(0, 260); p.Spread = 25; p.SpeedJitter = 0.4f;
        p.Gravity = -20;
        p.Rate = 24;
        p.EmitArea = new Vector2(900, 10);
        p.MaxParticles = 256;
        p.RaycastTarget = false;
        p.Play();
        return p;
    }

    /// <summary>A white dot with a soft edge, so particles glow instead of looking cut out.</summary>
    private static Sprite SoftDot(int d)
    {
        var px = new byte[d * d * 4];
        float r = d / 2f;
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                // Distance from the pixel's centre to the dot's centre, measured in radii. For d =
                // 64 the corner pixel gives 31.5 * 1.414 / 32, about 1.39. The clamp below then
                // matters: an unclamped -0.39 would go through the smoothstep as about 0.58 and
                // leave visible corners.
                float dist = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1 - dist, 0, 1);
                a = a * a * (3 - 2 * a); // smoothstep falloff
                int i = (y * d + x) * 4;
                // Colour is plain white and the shape lives in alpha alone, so the emitter's start
                // and end colours tint the dot without a dark rim.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return Sprite.Create(Texture2D.FromPixels(d, d, px, "soft-dot"));
    }

    private static ScrollRect BuildList(GameObject root)
    {
        var panel = Panel(root, "List", 1490, 760).GameObject;
        var viewport = new GameObject("Viewport", panel);
        viewport.Transform.Stretch();
        // Insets the stretched viewport by 20 on each side, so that masked rows stop short of the
        // panel's border and rounded corners.
        viewport.Transform.OffsetMin = new Vector2(20, 20);
        viewport.Transform.OffsetMax = new Vector2(-20, -20);
        var vimg = viewport.AddComponent<Image>();
        vimg.Color = new Color(1, 1, 1, 0.001f); // catches drags between rows
        viewport.AddComponent<Mask>();
        var content = new GameObject("Content", viewport);
        const int count = 1000;
        const float rowH = 96;
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the content across the viewport, so a width delta of 0 means full
        // width. The height covers all rows at once, 1000 * 96 = 96000, and gives the scroll
        // range; it must follow any change to the count or row height.
        content.Transform.SizeDelta = new Vector2(0, count * rowH);
        // One white sprite is shared by all the rows and tinted through each Image's colour, which
        // avoids making a thousand textures.
        var rowSprite = Shapes.RoundedRect(96, 96, 24, Color.White);
        for (int i = 0; i < count; i++)
        {
            // Every row is a real object made up front, not recycled while scrolling, so building
            // time and memory grow with the count.
            var row = new GameObject($"Item{i:D4}", content);
            row.Transform.AnchorMin = new Vector2(0, 1);
            row.Transform.AnchorMax = new Vector2(1, 1);
            row.Transform.Pivot = new Vector2(0.5f, 1);
            row.Transform.SizeDelta = new Vector2(-16, rowH - 10);
            // Rows hang down from the content's top edge. Each is 86 high in a 96 slot and starts
            // 5 below the slot's top, which leaves 5 above and below, a gap of 10 between
            // neighbours.
            row.Transform.AnchoredPosition = new Vector2(0, -i * rowH - 5);
            var img = row.AddComponent<Image>();
            img.Sprite = rowSprite; img.Type = ImageType.Sliced;
            img.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.07f) : new Color(1, 1, 1, 0.035f);
            var num = Label(row, "Number", (i + 1).ToString("D4", CultureInfo.InvariantCulture), 32, true, TextAlign.MiddleLeft);
            num.Color = Magenta;
            num.Transform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 80), new Vector2(0, 0.5f));
            var name = Label(row, "Title", SongTitle(i), 40, false, TextAlign.MiddleLeft);
            name.Transform.Place(new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(760, 80), new Vector2(0, 0.5f));
        }
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.Content = content.Transform;
        scroll.Viewport = viewport.Transform;
        scroll.Horizontal = false;
        return scroll;
    }

    private static readonly string[] Titles =
    [
        "Ode to Joy / 欢乐颂", "Für Elise", "Canon in D", "Clair de Lune", "Twinkle, Twinkle", "Greensleeves",
        "Gymnopédie No. 1", "The Entertainer", "Swan Lake", "Minuet in G", "Kalinka / Калинка", "ลอยกระทง",
    ];

    /// <summary>
    /// Cycles through the twelve titles and numbers the repeats from 2. Index 3 gives "Clair de
    /// Lune", index 12 gives the first title with " (2)", and index 999 gives "Clair de Lune (84)".
    /// </summary>
    private static string SongTitle(int i) => Titles[i % Titles.Length] + (i >= Titles.Length ? $" ({i / Titles.Length + 1})" : "");

    private static DemoPlayer BuildPlayer(GameObject root)
    {
        var panel = Panel(root, "Player", 1190, 270).GameObject;
        var caption = Label(panel, "Caption", "♪ Demo arpeggio", 40, true, TextAlign.MiddleLeft);
        caption.Transform.Place(new Vector2(0, 1), new Vector2(40, -24), new Vector2(560, 60), new Vector2(0, 1));
        var time = Label(panel, "Time", "0:00.0 / 0:00.0", 40, false, TextAlign.MiddleRight);
        time.Transform.Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(380, 60), new Vector2(1, 1));

        var track = new GameObject("Track", panel);
        track.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(920, 14), new Vector2(0.5f, 1));
        var trackImg = track.AddComponent<Image>();
        trackImg.Sprite = Shapes.RoundedRect(28, 14, 7, Color.White); trackImg.Type = ImageType.Sliced;
        trackImg.Color = new Color(1, 1, 1, 0.12f);
        var fill = new GameObject("Fill", track);
        fill.Transform.Stretch();
        var fillImg = fill.AddComponent<Image>();
        fillImg.Sprite = Shapes.RoundedRect(28, 14, 7, Color.White);
        fillImg.Color = Cyan;
        fillImg.Type = ImageType.Filled; fillImg.FillMethod = FillMethod.Horizontal; fillImg.FillAmount = 0;

        var bars = new GameObject("Spectrum", panel);
        bars.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(920, 120), new Vector2(0.5f, 0));
        // The length has to match DemoPlayer.Bars, since Update indexes this array up to that
        // constant.
        var images = new Image[DemoPlayer.Bars];
        float w = 920f / DemoPlayer.Bars;
        var barSprite = Shapes.RoundedRect(12, 12, 4, Color.White);
        for (int i = 0; i < images.Length; i++)
        {
            var b = new GameObject($"Bar{i}", bars);
            // With 32 bars each slot is 28.75 wide and the bar 22.75, 3 in from either side; the
            // last one ends at 917 of 920. The bottom pivot makes a bar grow upwards when its
            // height changes.
            b.Transform.Place(new Vector2(0, 0), new Vector2(i * w + 3, 0), new Vector2(w - 6, 6), new Vector2(0, 0));
            var img = b.AddComponent<Image>();
            // Divides by the last index, not the count, so the final bar reaches full magenta.
            img.Color = Color.Lerp(Cyan, Magenta, i / (float)(images.Length - 1));
            img.Sprite = barSprite; img.Type = ImageType.Sliced;
            images[i] = img;
        }
        var player = panel.AddComponent<DemoPlayer>();
        // Hands over the widgets right after the component is added, because its Update uses them
        // without a null check.
        player.Init(time, fillImg, images);
        return player;
    }

    private static void BuildButtons(GameObject root, DemoPlayer player, ParticleEmitter particles, ScrollRect list)
    {
        var row = new GameObject("Buttons", root);
        row.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -1040), new Vector2(1000, 120), new Vector2(0.5f, 1));
        // Starts empty, so nothing is shown until the first click on one of the three buttons.
        var counter = Label(root, "Clicks", "", 32, false, TextAlign.UpperLeft);
        counter.Color = new Color(1, 1, 1, 0.6f);
        counter.Transform.Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 50), new Vector2(0, 1));
        var clicks = new ClickCounter(counter);

        var pause = MakeButton(row, "Pause", "Pause", 0, Cyan);
        pause.OnClick += () =>
        {
            clicks.Add();
            bool playing = player.Toggle();
            // The caption names what the next click will do, so it follows the state Toggle
            // reports after the change, not the one before it.
            pause.GetComponentInChildren<Text>()!.Content = playing ? "Pause" : "Play";
            Log.Info(playing ? "demo: Pause clicked (clip playing)" : "demo: Pause clicked (clip paused)");
        };
        var burst = MakeButton(row, "Burst", "Burst", 1, Magenta);
        burst.OnClick += () =>
        {
            clicks.Add();
            particles.Emit(80);
            burst.Transform.RotateTo(burst.Transform.Rotation + 360, 0.6f).SetEase(Ease.OutBack);
        };
        var jump = MakeButton(row, "Jump", "Scroll", 2, Color.FromHex("#FFC857"));
        jump.OnClick += () =>
        {
            clicks.Add();
            // Heads for the end farther from the current position: 0.8 goes to 0, 0.3 goes to 1,
            // and exactly 0.5 also goes to 1.
            float target = list.VerticalNormalizedPosition > 0.5f ? 0 : 1;
            Tween.To(() => list.VerticalNormalizedPosition, v => list.VerticalNormalizedPosition = v, target, 1.2f).SetEase(Ease.InOutCubic);
        };
        // a gentle breathing loop on the first button so something always moves
        pause.Transform.ScaleTo(1.04f, 0.9f).SetDelay(1).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    private static Button MakeButton(GameObject row, string name, string label, int index, Color accent)
    {
        var go = new GameObject(name, row);
        // Centres fall at 165, 505 and 845, so the 310-wide buttons span 10 to 320, 350 to 660 and
        // 690 to 1000. Index 2 therefore ends exactly at the row's right edge; a fourth button
        // needs a new spacing.
        go.Transform.Place(new Vector2(0, 0.5f), new Vector2(index * 340 + 165, 0), new Vector2(310, 120), new Vector2(0.5f, 0.5f));
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(120, 120, 36, Color.White, new Color(1, 1, 1, 1), 4);
        img.Type = ImageType.Sliced;
        // Darkens the accent to 55% so the label stands out on it, while alpha stays at 0.9.
        img.Color = accent.WithAlpha(0.9f) * new Color(0.55f, 0.55f, 0.55f, 1);
        var text = Label(go, "Label", label, 40, true, TextAlign.MiddleCenter);
        text.Transform.Stretch();
        var button = go.AddComponent<Button>();
        // appear: pop in one after another
        go.Transform.LocalScale = new Vector2(0.6f, 0.6f);
        // The first button finishes at 0.7 s, before its breathing loop starts at 1 s. Both tweens
        // drive the same scale, so a longer pop-in needs a longer delay on the loop.
        go.Transform.ScaleTo(1, 0.3f).SetDelay(0.4f + index * 0.08f).SetEase(Ease.OutBack);
        return button;
    }

    /// <summary>"Clicks: N" with the strings made once, so clicking allocates nothing either.</summary>
    private sealed class ClickCounter(Text label)
    {
        private static readonly string[] Texts = Enumerable.Range(0, 1000).Select(i => $"clicks: {i}").ToArray();
        private int _n;
        public void Add()
        {
            _n++;
            // The label stops at "clicks: 999" while the count goes on; the cap keeps the index
            // inside the prepared strings.
            label.Content = Texts[Math.Min(_n, Texts.Length - 1)];
        }
    }
}

/// <summary>Plays the demo clip on a loop through an audio source and shows its position and spectrum; allocates nothing per frame.</summary>
public sealed class DemoPlayer : Component
{
    public const int Bars = 32;
    private const int Bins = 256;
    /// <summary>
    /// This and the next two fields are filled by Init; the null-forgiving values only quiet the
    /// compiler until then.
    /// </summary>
    private Text _time = null!;
    private Image _fill = null!;
    private Image[] _bars = [];
    private readonly float[] _spectrum = new float[Bins];
    /// <summary>
    /// Displayed bar levels from 0 to 1, kept between frames so that falling can be eased. At 60
    /// frames a second each frame closes a tenth of the gap, and the cap of 1 stops a frame longer
    /// than a sixth of a second from overshooting.
    /// </summary>
    private readonly float[] _levels = new float[Bars];
    private AudioSource? _source;
    private AudioClip? _clip;
    private string[] _times = [];
    /// <summary>
    /// Tenth of a second now on the label; -1 matches no real value, so the first Update writes the
    /// text.
    /// </summary>
    private int _shownTenth = -1;

    internal void Init(Text time, Image fill, Image[] bars) { _time = time; _fill = fill; _bars = bars; }

    public AudioSource? Source => _source;

    protected override void Start()
    {
        _clip = AudioClip.FromBytes(DemoAudio.ArpeggioWav(), "demo arpeggio", AudioFormat.Wav, stream: true);
        _source = GameObject.AddComponent<AudioSource>();
        _source.Clip = _clip;
        _source.Loop = true;
        _source.Volume = 0.8f;
        _source.Play();
        // One string for each tenth plus one for the end position: an 8 s clip gives 81, from
        // 0:00.0 to 0:08.0. Making them here lets Update pick a string by index instead of
        // formatting.
        int tenths = (int)Math.Ceiling(_clip.Length * 10) + 1;
        string total = Format(_clip.Length);
        _times = new string[tenths];
        for (int i = 0; i < tenths; i++) _times[i] = Format(i / 10.0) + " / " + total;
    }

    /// <summary>
    /// Minutes, then seconds with one decimal, for example 75.5 becomes 1:15.5. The invariant
    /// culture keeps the decimal point the same under every system language.
    /// </summary>
    private static string Format(double s) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)s / 60}:{s % 60:00.0}");

    /// <summary>Pauses or resumes; true when playing afterwards.</summary>
    public bool Toggle()
    {
        // The source is created in Start, so an earlier call changes nothing and reports not
        // playing.
        if (_source == null) return false;
        if (_source.IsPlaying) _source.Pause(); else _source.UnPause();
        return _source.IsPlaying;
    }

    protected override void Update()
    {
        if (_source == null || _clip == null) return;
        double pos = _source.TimePrecise;
        // The clamp holds a position at or past the end on the last string instead of running off
        // the array.
        int tenth = Math.Clamp((int)(pos * 10), 0, _times.Length - 1);
        if (tenth != _shownTenth) { _time.Content = _times[tenth]; _shownTenth = tenth; }
        // The lower bound keeps a clip of zero length from causing a division by zero.
        _fill.FillAmount = (float)(pos / Math.Max(0.001, _clip.Length));

        _source.GetSpectrumData(_spectrum, 0);
        bool playing = _source.IsPlaying;
        for (int b = 0; b < Bars; b++)
        {
            // bands spaced logarithmically over the bins (low notes get room)
            int from = (int)Math.Pow(Bins, b / (double)Bars);
            // Each band covers at least one bin, since the low bands are narrower than that: bands
            // 0 to 3 all read bin 1. The last band reads bins 215 to 255. Bin 0 is not read,
            // because the powers start at 1.
            int to = Math.Max(from + 1, (int)Math.Pow(Bins, (b + 1) / (double)Bars));
            float m = 0;
            for (int k = from; k < to && k < Bins; k++) m = MathF.Max(m, _spectrum[k]);
            // The square root lifts quiet bands: a peak of 0.25 shows as 0.8, and about 0.39
            // already fills the bar. While paused the target is 0, so the bars sink smoothly
            // instead of freezing.
            float level = playing ? Math.Clamp(MathF.Sqrt(m) * 1.6f, 0, 1) : 0;
            // rise at once, fall smoothly
            _levels[b] = level > _levels[b] ? level : _levels[b] + (level - _levels[b]) * MathF.Min(1, Time.DeltaTime * 6);
            var rt = _bars[b].Transform;
            // Heights run from 6 to 120: the low end matches the size the bars were built with,
            // the high end the height of their container.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, 6 + _levels[b] * 114);
        }
    }

    protected override void OnDestroy()
    {
        _clip?.Unload();
        // Clearing the field makes Update return early, so the unloaded clip is not read again.
        _clip = null;
    }
}
