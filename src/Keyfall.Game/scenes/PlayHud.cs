/*
 * Builds what the player reads during a run and links it to the components that drive it. Build
 * creates the PointCount first and passes it to CoinCounter and Evaluation, which fill in their
 * own parts of it, while the star bar is returned and linked by Build. The judgement pop-up and
 * the frame-rate meter hang from the scene root, the rest from the hud holder at the top. The
 * pieces come back as a PlayHudView, which MainGameScene later passes to Wire to fill the
 * manager's fields.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Scenes;

public sealed record PlayHudView(
    PointCount Score, StarLine Stars, GameObject Hearts, GameObject AddLife, GameObject Back,
    GameObject CoinCount, GameObject CoinIcon, GameObject Evaluation, Image StarMarker);

/// <summary>The play scene's HUD: score, star bar, hearts, buttons, run coins, and the judgement pop-up with its combo.</summary>
public static class PlayHud
{
    /// <summary>
    /// Anchors as fractions of the parent, with y counted upwards. Offsets from the top edge are
    /// therefore negative, and so are those from the right: (-40, -60) at TopRight is 40 in and 60
    /// down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1), Left = new(0, 0.5f);

    /// <summary>
    /// The manager must exist already, because the add-life and back buttons bind their clicks to
    /// it here.
    /// </summary>
    public static PlayHudView Build(GameObject root, PlayGeometry g, MainGameManager m)
    {
        float w = g.width;
        var hud = Ui.Node(root, "hud", Top, Vector2.Zero, new Vector2(w, 400));
        var pcGo = Ui.Node(hud, "PointCount", Top, new Vector2(0, -90), new Vector2(w * 0.6f, 120));
        var pc = pcGo.AddComponent<PointCount>();
        var score = Ui.Stretch(pcGo, "score").AddComponent<DigitText>();
        score.FontSize = Theme.Score;
        score.Slots = 6;
        // Shows a zero from the first frame, before any points are counted.
        score.SetNumber(0);
        pc.scoreDigits = score;
        pc.counterAnim = pcGo.AddComponent<PopAnim>();
        pc.counterAnim.From = 1.12f;
        pc.counterAnim.Duration = 0.15f;
        // Despite its local name, the second value is the image of the moving marker, not of the
        // bar's filling; it ends up as StarMarker and, through Wire, in hudAccents.
        var (stars, fill) = StarBar(hud, root, w);
        pc.starLine = stars;
        var hearts = Hearts(hud);
        var addLife = Ui.Node(hud, "addLifeBtn", TopLeft, new Vector2(40, -150), new Vector2(150, 64));
        Ui.Panel(addLife, 32);
        Ui.Label(addLife, "label", "+♥", 40, Vector2.Zero, new Vector2(140, 60), bold: true);
        addLife.AddComponent<Button>().OnClick += m.AddLifeButton;
        addLife.AddComponent<SoundButtonTool>();
        var back = Ui.Node(hud, "returnBtn", TopRight, new Vector2(-40, -60), new Vector2(110, 110));
        Ui.Panel(back, 55);
        Ui.Label(back, "label", "←", 56, Vector2.Zero, new Vector2(100, 100), bold: true);
        back.AddComponent<Button>().OnClick += m.ReturnToHall;
        back.AddComponent<SoundButtonTool>();
        // Hidden until play code shows it. The scene's back key tests the same active flag, so it
        // does nothing either while the button is hidden.
        back.SetActive(false);
        var (coinCount, coinIcon) = CoinCounter(hud, pc);
        var eval = Evaluation(root, g, pc);
        return new PlayHudView(pc, stars, hearts, addLife, back, coinCount, coinIcon, eval, fill);
    }

    public static void Wire(PlayHudView v, MainGameManager m)
    {
        m.starLine = v.Stars;
        m.lifeParent = v.Hearts;
        m.addLifeBtn = v.AddLife;
        m.returnBtn = v.Back;
        m.coincount = v.CoinCount;
        m.coinIconPosition = v.CoinIcon;
        m.EvaluationObj = v.Evaluation;
        m.hudAccents = new[] { v.StarMarker };
    }

    private static (StarLine, Image) StarBar(GameObject hud, GameObject root, float w)
    {
        var bar = Ui.Node(hud, "starLine", Top, new Vector2(0, -240), new Vector2(w * 0.56f, 16), Ui.Centre);
        var bg = bar.AddComponent<Image>();
        bg.Sprite = Shapes.RoundedRect(64, 16, 8, new Color(1, 1, 1, 0.15f));
        bg.Type = ImageType.Sliced;
        bg.RaycastTarget = false;
        var line = bar.AddComponent<StarLine>();
        // Zero width at the left end, so the bar starts out empty; StarLine gets the transform to
        // work on.
        var fill = Ui.Node(bar, "line", Left, Vector2.Zero, new Vector2(0, 16));
        var fillImg = Ui.Fill(fill, Color.White, new Gradient(new Color(1f, 0.9f, 0.45f), new Color(1f, 0.6f, 0.3f)));
        fillImg.Sprite = Shapes.RoundedRect(64, 16, 8, Color.White);
        fillImg.Type = ImageType.Sliced;
        line.line = fill.Transform;
        var marker = Ui.Node(bar, "movingpoint", Left, Vector2.Zero, new Vector2(30, 30), Ui.Centre);
        var markerImg = Ui.Fill(marker, Color.White);
        markerImg.Sprite = Shapes.Circle(48, Color.White);
        line.movingpoint = marker.Transform;
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The factor 0.56 repeats the bar's own width and must change with it, or the stars
            // drift off their thresholds. At a width of 1080 the bar is 604.8 long, so a fraction
            // of 0.5 would put a star at 302.4.
            var s = Ui.Node(bar, "star" + (i + 1), Left, new Vector2(StarLine.StarFractions[i] * w * 0.56f, 0), new Vector2(64, 64), Ui.Centre);
            var img = Ui.Fill(s, Color.White);
            // Falls back to a generated star when the skin has no such picture.
            img.Sprite = SkinSprites.Load("顶部星星-无色") ?? SkinSprites.StarSprite(false);
            var pop = s.AddComponent<PopAnim>();
            pop.From = 1.8f;
            pop.Duration = 0.35f;
            stars[i] = img;
        }
        (line.star1, line.star2, line.star3) = (stars[0], stars[1], stars[2]);
        // the frame-rate meter counts for the analytics report; its label shows only when asked for
        // top right, clear of the banner at the bottom
        var fps = Ui.Node(root, "fps", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 48));
        fps.Transform.Pivot = new Vector2(1, 1);
        line.fpsMeter = fps.AddComponent<FpsMeter>();
        line.fpsMeter.Enabled = false;
        // The setting is read once, while the scene is built; a later change shows at the next
        // build.
        line.fpsMeter.Shown = ShowFps;
        return (line, markerImg);
    }

    /// <summary>The corner frame-rate label: off unless asked for (<c>--show-fps</c>, or <c>--set show-fps=true</c>, which the settings read as the same key).</summary>
    public static bool ShowFps => string.Equals(Application.GetSetting(ShowFpsSetting, "false"), "true", StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// ShowFps compares the stored value with the word true, ignoring case: TRUE switches the label
    /// on, while 1 or yes leaves it off.
    /// </summary>
    public const string ShowFpsSetting = "ShowFps";

    private static GameObject Hearts(GameObject hud)
    {
        var hearts = Ui.Node(hud, "lifeParent", TopLeft, new Vector2(40, -60), new Vector2(300, 70));
        // The layout group places the hearts, so the loop gives them all the same position. Three
        // of 64 with two gaps of 12 take 216 of the 300 available.
        hearts.AddComponent<HorizontalLayoutGroup>().Spacing = 12;
        var sprite = SkinSprites.Load("爱心") ?? HeartShape.Make(64, new Color(1f, 0.33f, 0.45f));
        for (int i = 0; i < 3; i++) Ui.Fill(Ui.Node(hearts, "heart" + i, Left, Vector2.Zero, new Vector2(64, 64)), Color.White).Sprite = sprite;
        return hearts;
    }

    private static (GameObject, GameObject) CoinCounter(GameObject hud, PointCount pc)
    {
        var count = Ui.Node(hud, "coincount", TopRight, new Vector2(-40, -300), new Vector2(240, 84));
        Ui.Panel(count, 42);
        var icon = Ui.Node(count, "coinIcon", Left, new Vector2(48, 0), new Vector2(58, 58), Ui.Centre);
        Ui.Fill(icon, Color.White).Sprite = SkinSprites.Load("金币") ?? CoinShape.Make(96);
        // the number sits inside the pill, right of the coin, shrinking rather than spilling out
        var text = Ui.Label(count, "num", "0", 46, new Vector2(30, 0), new Vector2(140, 64), bold: true);
        text.Color = Theme.Gold;
        pc.coinText = text;
        pc.coinCounter = count;
        // The icon is a child of the pill and is hidden with it.
        count.SetActive(false);
        return (count, icon);
    }

    private static GameObject Evaluation(GameObject root, PlayGeometry g, PointCount pc)
    {
        var eval = Ui.Node(root, "EvaluationObj", new Vector2(0.5f, 0), new Vector2(0, g.height * 0.6f), new Vector2(g.width * 0.7f, 260), Ui.Centre);
        var imgGo = Ui.Node(eval, "evaluation", new Vector2(0, 40), new Vector2(420, 130));
        var img = Ui.Fill(imgGo, Color.White);
        img.PreserveAspect = true;
        pc.evaluation = img;
        pc.evaluationObj = eval;
        // The order perfect, great, miss fixes each word's index in evaluationLabels; reordering
        // it changes which word an index shows.
        var words = new[] { (Judgement.PerfectWord, new Color(1f, 0.88f, 0.4f)), (Judgement.GreatWord, new Color(0.55f, 0.9f, 1f)), (Judgement.MissWord, new Color(1f, 0.4f, 0.45f)) };
        var labels = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            var l = Ui.Label(imgGo, words[i].Item1, words[i].Item1, 84, Vector2.Zero, new Vector2(560, 130), bold: true);
            l.Color = words[i].Item2;
            // The words are made once and then switched on and off, so no text has to be laid out
            // in the middle of play.
            l.GameObject.SetActive(false);
            labels[i] = l;
        }
        pc.evaluationLabels = labels;
        pc.evaluationAnim = eval.AddComponent<PopAnim>();
        pc.evaluationAnim.Hold = 0.35f;
        pc.evaluationAnim.Fade = 0.25f;
        // The pop-up lies over the falling tiles, so it must let touches through to them.
        eval.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var comboGo = Ui.Node(eval, "combo", new Vector2(0, -70), new Vector2(400, 90));
        var combo = comboGo.AddComponent<DigitText>();
        combo.FontSize = 64;
        combo.Prefix = "X";
        combo.Slots = 5;
        combo.Color = new Color(1f, 0.92f, 0.6f);
        // Starts with no digits, unlike the score, since there is no combo yet.
        combo.Clear();
        pc.comboDigits = combo;
        pc.comboAnim = comboGo.AddComponent<PopAnim>();
        // the optional early/late mark under the pop-up: two fixed words switched on and off
        var marks = new Text?[2];
        var markColours = new[] { new Color(0.45f, 0.8f, 1f), new Color(1f, 0.62f, 0.35f) };
        string[] markKeys = { TimingPrefs.EarlyKey, TimingPrefs.LateKey };
        for (int i = 0; i < 2; i++)
        {
            // Index 0 is early and 1 is late, for the words as for the colours. Both sit on the
            // same spot, so they are readable only one at a time.
            var mk = Ui.Label(eval, "timing" + i, markKeys[i], 44, new Vector2(0, -135), new Vector2(360, 60), bold: true, key: markKeys[i]);
            mk.Color = markColours[i];
            mk.GameObject.SetActive(false);
            marks[i] = mk;
        }
        pc.timingMarks = marks;
        var fx = Ui.Node(eval, "PerfectEffect", new Vector2(0, 40), new Vector2(560, 200));
        var inner = Ui.Node(fx, "perfect特效", Vector2.Zero, new Vector2(560, 200));
        var halo = Ui.Fill(inner, Color.White, new Gradient(new Color(1, 0.9f, 0.5f, 0.02f), new Color(1, 0.8f, 0.35f, 0.22f)), radius: 90);
        halo.Sprite = null;
        pc.perfectEffect = fx;
        fx.AddComponent<CanvasGroup>(); // the halo's fade: made here, not at the first perfect in play
        pc.perfectEffectAnim = fx.AddComponent<PopAnim>();
        pc.perfectEffectAnim.From = 0.6f;
        pc.perfectEffectAnim.Duration = 0.3f;
        // The halo is off inside a pop-up that is itself off: both must be active before it shows.
        fx.SetActive(false);
        eval.SetActive(false);
        return eval;
    }
}
