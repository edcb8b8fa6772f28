using Keyfall.Game.Localisation;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Progress;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Scenes;

/// <summary>Builds the play scene "MainGame": field, judgement line, HUD, panels.</summary>
public static class MainGameScene
{
    private static readonly Color PanelFill = new(0.05f, 0.06f, 0.14f, 0.8f);
    private static readonly Color PanelBorder = new(1, 1, 1, 0.18f);

    [GameScene("MainGame")]
    public static void Build(Scene scene)
    {
        PlayBinding.InstallIfRunning();
        SoundManager.Ensure();
        var root = scene.Root;
        var size = root.Transform.Size;
        float W = size.X > 0 ? size.X : 1080, H = size.Y > 0 ? size.Y : 2359;
        float sw = W * 0.25f, sh = W * 0.5f, dlh = H * 0.29f;

        // backgrounds
        var bgHolder = Node("bgHolder", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
        var changeColor = bgHolder.AddComponent<ChangeColor>();
        changeColor.holder = bgHolder;
        changeColor.canvasSize = new Vector2(W, H);
        for (int i = 1; i <= 3; i++)
        {
            var bg = Node("bg" + i, bgHolder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3 * W, 3 * H));
            bg.Transform.Pivot = new Vector2(0.5f, 0.5f);
            var img = bg.AddComponent<Image>();
            img.RaycastTarget = false;
            changeColor.Track(bg);
        }
        var coverGo = Node("cover", root, new Vector2(0.5f, 0.5f), new Vector2(0, H * 0.05f), new Vector2(W * 0.9f, W * 0.9f));
        var cover = coverGo.AddComponent<Image>();
        cover.Color = new Color(1, 1, 1, 0.08f);
        cover.RaycastTarget = false;
        cover.Sprite = Shapes.RoundedRect(64, 64, 20, new Color(1, 1, 1, 0));
        changeColor.BgImages.Add(cover);

        // lanes
        var lines = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var l = Node("line" + (i + 1), root, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(3, H));
            l.Transform.Pivot = new Vector2(0.5f, 0);
            var img = l.AddComponent<Image>();
            img.Color = new Color(1, 1, 1, 0.08f);
            img.RaycastTarget = false;
            lines[i] = l.Transform;
        }

        // highlight decoration
        var climax = Node("musicParticleManager", root, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(W, H * 0.45f));
        climax.Transform.Pivot = new Vector2(0.5f, 1);
        var climaxImg = climax.AddComponent<Image>();
        climaxImg.Gradient = new Gradient(new Color(0.74f, 0.39f, 1f, 0.45f), new Color(0.74f, 0.39f, 1f, 0));
        climaxImg.RaycastTarget = false;
        var climaxGroup = climax.AddComponent<CanvasGroup>();
        climaxGroup.Alpha = 0;
        climaxGroup.BlocksRaycasts = false;
        var climaxFx = Node("sparkle", climax, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(W, 4));
        var cp = HitEffects.Configure(climaxFx.AddComponent<ParticleEmitter>(), new Color(1, 0.8f, 1, 0.9f), rate: 18);
        cp.Velocity = new Vector2(0, -300);
        cp.Spread = 60;
        cp.Gravity = 0;
        cp.Lifetime = 1.4f;

        // judgement line
        var decision = Node("decisionLine", root, new Vector2(0.5f, 0), new Vector2(0, dlh), new Vector2(W, 0));
        var dImgs = new List<Image?>();
        dImgs.Add(LineImage(decision, "block", new Vector2(W, 10), Vector2.Zero, new Color(0.3f, 1, 1, 0.9f)));
        dImgs.Add(LineImage(decision, "edgeUp", new Vector2(W, 3), new Vector2(0, sw), new Color(0.3f, 1, 1, 0.25f)));
        dImgs.Add(LineImage(decision, "edgeDown", new Vector2(W, 3), new Vector2(0, -sw), new Color(0.3f, 1, 1, 0.25f)));
        dImgs.Add(LineImage(decision, "glowUp", new Vector2(W, 4), new Vector2(0, 14), new Color(0.5f, 0.14f, 0.76f, 0.35f)));
        dImgs.Add(LineImage(decision, "glowDown", new Vector2(W, 4), new Vector2(0, -14), new Color(0.5f, 0.14f, 0.76f, 0.2f)));
        var band = LineImage(decision, "band", new Vector2(W, 160), new Vector2(0, 85), Color.White);
        band.Gradient = new Gradient(new Color(0.4f, 0.9f, 1f, 0), new Color(0.4f, 0.9f, 1f, 0.16f));
        band.GameObject.SetAsFirstSibling();
        var hitFxGo = Node("hitFx", decision, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, 2));
        var hitFx = hitFxGo.AddComponent<HitEffects>();

        // scrolling field and bonus coins
        var top = Node("top", root, new Vector2(0.5f, 0), new Vector2(0, dlh), new Vector2(W, 0));
        top.Transform.Pivot = new Vector2(0.5f, 0);
        var coin = Node("coin", root, new Vector2(0.5f, 0), new Vector2(0, H), new Vector2(W, 0));
        coin.Transform.Pivot = new Vector2(0.5f, 0);

        // the start tile is the controller's own object
        var managerGo = Node("MainGameManager", root, new Vector2(0.5f, 0), new Vector2(0, dlh), new Vector2(sw, sh));
        managerGo.Transform.Pivot = new Vector2(0.5f, 0);
        var startImg = managerGo.AddComponent<Image>();
        startImg.Sprite = Shapes.RoundedRect(128, 256, 28, new Color(0.1f, 0.1f, 0.25f, 0.95f), new Color(0.3f, 1, 1, 1), 6);
        startImg.Type = ImageType.Sliced;
        managerGo.AddComponent<CanvasGroup>();
        var startLabel = Label(managerGo, "TAP", 56, Vector2.Zero, new Vector2(sw, 80), bold: true);
        startLabel.Transform.AnchorMin = startLabel.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        managerGo.AddComponent<Pulse>();
        var m = managerGo.AddComponent<MainGameManager>();
        m.startTile = managerGo;
        var startBtn = managerGo.AddComponent<Button>();
        startBtn.OnClick += () => m.OnPlaying(-1);

        // HUD
        var hud = Node("hud", root, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(W, 400));
        hud.Transform.Pivot = new Vector2(0.5f, 1);
        var pcGo = Node("PointCount", hud, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(W * 0.6f, 120));
        pcGo.Transform.Pivot = new Vector2(0.5f, 1);
        var pc = pcGo.AddComponent<PointCount>();
        var scoreGo = new GameObject("score", pcGo);
        scoreGo.Transform.Stretch();
        var score = scoreGo.AddComponent<DigitText>();
        score.FontSize = 96;
        score.Slots = 6;
        score.SetNumber(0);
        pc.scoreDigits = score;
        pc.counterAnim = pcGo.AddComponent<PopAnim>();
        pc.counterAnim.From = 1.12f;
        pc.counterAnim.Duration = 0.15f;

        // star bar
        var bar = Node("starLine", hud, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(W * 0.56f, 16));
        bar.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var barBg = bar.AddComponent<Image>();
        barBg.Sprite = Shapes.RoundedRect(64, 16, 8, new Color(1, 1, 1, 0.15f));
        barBg.Type = ImageType.Sliced;
        barBg.RaycastTarget = false;
        var starLine = bar.AddComponent<StarLine>();
        var fill = Node("line", bar, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 16));
        fill.Transform.Pivot = new Vector2(0, 0.5f);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Sprite = Shapes.RoundedRect(64, 16, 8, Color.White);
        fillImg.Type = ImageType.Sliced;
        fillImg.Gradient = new Gradient(new Color(1f, 0.9f, 0.45f), new Color(1f, 0.6f, 0.3f));
        fillImg.RaycastTarget = false;
        starLine.line = fill.Transform;
        var marker = Node("movingpoint", bar, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30));
        marker.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var markerImg = marker.AddComponent<Image>();
        markerImg.Sprite = Shapes.Circle(48, Color.White);
        markerImg.RaycastTarget = false;
        starLine.movingpoint = marker.Transform;
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Node("star" + (i + 1), bar, new Vector2(0, 0.5f), new Vector2(StarLine.StarFractions[i] * W * 0.56f, 0), new Vector2(64, 64));
            s.Transform.Pivot = new Vector2(0.5f, 0.5f);
            var img = s.AddComponent<Image>();
            img.Sprite = SkinSprites.Load("顶部星星-无色") ?? SkinSprites.StarSprite(false);
            img.RaycastTarget = false;
            var pop = s.AddComponent<PopAnim>();
            pop.From = 1.8f;
            pop.Duration = 0.35f;
            stars[i] = img;
        }
        (starLine.star1, starLine.star2, starLine.star3) = (stars[0], stars[1], stars[2]);
        pc.starLine = starLine;
        var fpsGo = Node("fps", root, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 40));
        fpsGo.Transform.Pivot = new Vector2(1, 0);
        starLine.fpsMeter = fpsGo.AddComponent<FpsMeter>();
        starLine.fpsMeter.Enabled = false;

        // hearts
        var hearts = Node("lifeParent", hud, new Vector2(0, 1), new Vector2(40, -60), new Vector2(300, 70));
        hearts.Transform.Pivot = new Vector2(0, 1);
        var hl = hearts.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 12;
        for (int i = 0; i < 3; i++)
        {
            var h = Node("heart" + i, hearts, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
            var img = h.AddComponent<Image>();
            img.Sprite = SkinSprites.Load("爱心") ?? HeartSprite();
            img.RaycastTarget = false;
        }
        var addLife = Node("addLifeBtn", hud, new Vector2(0, 1), new Vector2(40, -150), new Vector2(150, 64));
        addLife.Transform.Pivot = new Vector2(0, 1);
        Panel(addLife, 32);
        Label(addLife, "+♥", 40, Vector2.Zero, new Vector2(150, 64), bold: true).Transform.Stretch();
        addLife.AddComponent<Button>().OnClick += m.AddLifeButton;
        addLife.AddComponent<SoundButtonTool>();

        var ret = Node("returnBtn", hud, new Vector2(1, 1), new Vector2(-40, -60), new Vector2(110, 110));
        ret.Transform.Pivot = new Vector2(1, 1);
        Panel(ret, 55);
        Label(ret, "←", 56, Vector2.Zero, new Vector2(110, 110), bold: true).Transform.Stretch();
        ret.AddComponent<Button>().OnClick += m.ReturnToHall;
        ret.AddComponent<SoundButtonTool>();
        ret.SetActive(false);

        var coinCount = Node("coincount", hud, new Vector2(1, 1), new Vector2(-40, -300), new Vector2(220, 80));
        coinCount.Transform.Pivot = new Vector2(1, 1);
        Panel(coinCount, 40);
        var coinIcon = Node("coinIcon", coinCount, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(56, 56));
        coinIcon.Transform.Pivot = new Vector2(0.5f, 0.5f);
        coinIcon.AddComponent<Image>().Sprite = Shapes.Circle(96, new Color(1f, 0.82f, 0.25f));
        var coinText = Label(coinCount, "0", 48, new Vector2(40, 0), new Vector2(140, 80), bold: true);
        pc.coinText = coinText;
        pc.coinCounter = coinCount;
        coinCount.SetActive(false);

        // judgement pop-up and combo
        var eval = Node("EvaluationObj", root, new Vector2(0.5f, 0), new Vector2(0, H * 0.6f), new Vector2(W * 0.7f, 260));
        eval.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var evalImgGo = Node("evaluation", eval, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(420, 130));
        evalImgGo.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var evalImg = evalImgGo.AddComponent<Image>();
        evalImg.RaycastTarget = false;
        evalImg.PreserveAspect = true;
        pc.evaluation = evalImg;
        pc.evaluationObj = eval;
        var words = new[] { (Judgement.PerfectWord, new Color(1f, 0.88f, 0.4f)), (Judgement.GreatWord, new Color(0.55f, 0.9f, 1f)), (Judgement.MissWord, new Color(1f, 0.4f, 0.45f)) };
        var labels = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            var l = Label(evalImgGo, words[i].Item1, 84, Vector2.Zero, new Vector2(560, 130), bold: true);
            l.Transform.AnchorMin = l.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
            l.Color = words[i].Item2;
            l.GameObject.SetActive(false);
            labels[i] = l;
        }
        pc.evaluationLabels = labels;
        pc.evaluationAnim = eval.AddComponent<PopAnim>();
        pc.evaluationAnim.Hold = 0.35f;
        pc.evaluationAnim.Fade = 0.25f;
        eval.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var comboGo = Node("combo", eval, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(400, 90));
        comboGo.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var combo = comboGo.AddComponent<DigitText>();
        combo.FontSize = 64;
        combo.Prefix = "X";
        combo.Slots = 5;
        combo.Color = new Color(1f, 0.92f, 0.6f);
        combo.Clear();
        pc.comboDigits = combo;
        pc.comboAnim = comboGo.AddComponent<PopAnim>();
        var perfectFx = Node("PerfectEffect", eval, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 200));
        perfectFx.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var perfectInner = Node("perfect特效", perfectFx, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 200));
        perfectInner.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var halo = perfectInner.AddComponent<Image>();
        halo.Sprite = null;
        halo.CornerRadius = 90;
        halo.Gradient = new Gradient(new Color(1, 0.9f, 0.5f, 0.02f), new Color(1, 0.8f, 0.35f, 0.22f));
        halo.RaycastTarget = false;
        pc.perfectEffect = perfectFx;
        pc.perfectEffectAnim = perfectFx.AddComponent<PopAnim>();
        pc.perfectEffectAnim.From = 0.6f;
        pc.perfectEffectAnim.Duration = 0.3f;
        perfectFx.SetActive(false);
        eval.SetActive(false);

        // song info before the start
        var info = Node("musicInfo", root, new Vector2(0.5f, 0), new Vector2(0, dlh + sh + 120), new Vector2(W * 0.8f, 300));
        info.Transform.Pivot = new Vector2(0.5f, 0);
        Panel(info, 36);
        var nameText = Label(info, "", 56, new Vector2(0, 200), new Vector2(W * 0.75f, 80), bold: true);
        var best = Label(info, "", 40, new Vector2(0, 120), new Vector2(W * 0.75f, 60));
        best.RichText = true;
        var infoStars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Node("s" + i, info, new Vector2(0.5f, 0), new Vector2((i - 1) * 90, 60), new Vector2(64, 64));
            s.Transform.Pivot = new Vector2(0.5f, 0.5f);
            var img = s.AddComponent<Image>();
            img.Sprite = SkinSprites.Load("顶部星星-无色") ?? SkinSprites.StarSprite(false);
            infoStars[i] = img;
        }

        // tutorial hint
        var leading = Node("newPlayerLeading", root, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(W, H));
        leading.Transform.Pivot = new Vector2(0.5f, 0);
        var fingerGo = Node("finger", leading, new Vector2(0.5f, 0), new Vector2(0, dlh - 140), new Vector2(110, 110));
        fingerGo.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var fingerImg = fingerGo.AddComponent<Image>();
        fingerImg.Sprite = Shapes.Circle(96, new Color(1, 1, 1, 0.85f));
        fingerImg.RaycastTarget = false;
        var fingerAnim = fingerGo.AddComponent<FrameAnimator>();
        fingerAnim.AddClip(new AnimClip("tap", loop: true).Scale("", (0f, 1f), (0.25f, 0.75f), (0.45f, 1f), (0.9f, 1f)).Alpha("", (0f, 1f), (0.25f, 0.7f), (0.45f, 1f)));
        fingerAnim.AddClip(new AnimClip("hold", loop: true).Scale("", (0f, 1f), (0.25f, 0.75f), (1.2f, 0.75f), (1.4f, 1f)));
        fingerAnim.AddClip(new AnimClip("idle").Scale("", (0f, 1f)));
        fingerAnim.MapTrigger("LightSlider", "tap").MapTrigger("LongSlider", "hold").MapTrigger("Reset", "idle");
        var hintText = Label(leading, "", 40, new Vector2(0, dlh - 300), new Vector2(W * 0.9f, 60));
        leading.SetActive(false);

        // resume countdowns
        var cds = new GameObject?[2];
        for (int i = 0; i < 2; i++)
        {
            var cd = Node("CountDown" + i, root, new Vector2(0.5f, 0.5f), new Vector2(0, i * 10), new Vector2(300, 200));
            cd.Transform.Pivot = new Vector2(0.5f, 0.5f);
            if (i == 0) cd.AddComponent<ResumeCountdown>();
            cd.SetActive(false);
            cds[i] = cd;
        }

        // revive panel
        var miss = Node("misspanel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
        miss.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var dim = miss.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.55f);
        var slot = Node("Slider", miss, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(sw, sh));
        slot.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var slotImg = slot.AddComponent<Image>();
        slotImg.Sprite = Shapes.RoundedRect(128, 256, 28, new Color(0.9f, 0.25f, 0.45f, 0.95f), Color.White, 6);
        slotImg.Type = ImageType.Sliced;
        slot.AddComponent<Button>().OnClick += m.TapReviveSlot;
        var cdRing = Node("CountDown", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(sw + 40, sh + 40));
        cdRing.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var ring = cdRing.AddComponent<Image>();
        ring.Sprite = Shapes.RoundedRect(128, 256, 32, new Color(1, 1, 1, 0), Color.White, 5);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;
        var reviveNum = Label(slot, "5", 96, Vector2.Zero, new Vector2(sw, 140), bold: true);
        reviveNum.Transform.AnchorMin = reviveNum.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        var reviveCaption = Label(slot, "复活", 40, new Vector2(0, -90), new Vector2(sw + 80, 60), bold: true);
        reviveCaption.Transform.AnchorMin = reviveCaption.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        miss.SetActive(false);

        // end banner
        var acc = Node("Accomplished", root, new Vector2(0.5f, 0.5f), new Vector2(0, H * 0.12f), new Vector2(W * 0.8f, 200));
        acc.Transform.Pivot = new Vector2(0.5f, 0.5f);
        Panel(acc, 36);
        Label(acc, "Accomplished", 72, Vector2.Zero, new Vector2(W * 0.8f, 200), bold: true).Transform.Stretch();
        acc.AddComponent<CanvasGroup>().Alpha = 0;
        acc.AddComponent<PopAnim>().From = 0.6f;
        acc.SetActive(false);

        // intro panel for new players
        var intro = Node("newPlayerPanel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
        intro.Transform.Pivot = new Vector2(0.5f, 0.5f);
        intro.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.82f);
        var page1 = Node("Tap", intro, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(W * 0.86f, 700));
        page1.Transform.Pivot = new Vector2(0.5f, 0.5f);
        Panel(page1, 36);
        Label(page1, "Tap each tile as it crosses the line", 56, new Vector2(0, 480), new Vector2(W * 0.8f, 160), bold: true).Wrap = true;
        Label(page1, "Mouse or touch: on the tiles themselves", 40, new Vector2(0, 330), new Vector2(W * 0.8f, 80));
        Label(page1, "Keyboard lanes:  D   F   J   K", 48, new Vector2(0, 200), new Vector2(W * 0.8f, 80), bold: true);
        Label(page1, "Hold a key (or the tile) for long tiles", 40, new Vector2(0, 100), new Vector2(W * 0.8f, 80));
        var page2 = Node("step2", intro, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(W * 0.86f, 700));
        page2.Transform.Pivot = new Vector2(0.5f, 0.5f);
        Panel(page2, 36);
        Label(page2, "Three hearts", 56, new Vector2(0, 480), new Vector2(W * 0.8f, 100), bold: true);
        Label(page2, "A tile that leaves the screen untouched costs a heart.", 40, new Vector2(0, 330), new Vector2(W * 0.8f, 160)).Wrap = true;
        Label(page2, "Fill the star bar for up to three stars.", 40, new Vector2(0, 180), new Vector2(W * 0.8f, 100)).Wrap = true;
        page2.SetActive(false);
        var introBtn = Node("button", intro, new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(420, 130));
        introBtn.Transform.Pivot = new Vector2(0.5f, 0.5f);
        Panel(introBtn, 65, new Color(0.2f, 0.75f, 0.85f, 0.95f));
        Label(introBtn, "OK", 56, Vector2.Zero, new Vector2(420, 130), bold: true).Transform.Stretch();
        var introCtl = introBtn.AddComponent<IntroButton>();
        introCtl.panel = intro;
        introCtl.page1 = page1;
        introCtl.page2 = page2;
        intro.SetActive(false);

        // wire the controller
        m.top = top;
        m.coin = coin;
        m.coincount = coinCount;
        m.coinIconPosition = coinIcon;
        m.newPlayerPanel = intro;
        m.newPlayerLeading = leading;
        m.finger = fingerGo;
        m.fingerAnim = fingerAnim;
        m.fingerText = hintText;
        m.decisionLine = decision;
        m.decisionLineImages = dImgs.ToArray();
        (m.line1rt, m.line2rt, m.line3rt) = (lines[0], lines[1], lines[2]);
        m.misspanel = miss;
        m.reviveCountText = reviveNum;
        m.reviveRing = ring;
        m.returnBtn = ret;
        m.addLifeBtn = addLife;
        m.musicInfo = info;
        m.musicNameText = nameText;
        m.bestScoreText = best;
        m.musicInfoStars = infoStars;
        m.CountDownObj = cds;
        m.Accomplished = acc;
        m.EvaluationObj = eval;
        m.musicParticleManager = climax;
        m.starLine = starLine;
        m.changeColor = changeColor;
        m.lifeParent = hearts;
        m.hitEffects = hitFx;
        changeColor.Begin(PlayServices.SkinName());

        // panels hidden at the start (highlight, revive, results) would otherwise make their shapes in play
        var images = new List<Image>();
        root.GetComponentsInChildren(images, true);
        foreach (var img in images) img.PrepareShape();

        if (GameManager.Instance != null && Vantor.Ad.Instance == null) new GameObject("Ad", root).AddComponent<Vantor.Ad>();
        Progress.Shop.Skin.Build(root);
        if (AutoplayBot.Active != null) root.AddComponent<AutoplayBot>();
    }

    private static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go;
    }

    private static Image LineImage(GameObject parent, string name, Vector2 size, Vector2 pos, Color c)
    {
        var go = Node(name, parent, new Vector2(0.5f, 0.5f), pos, size);
        go.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var img = go.AddComponent<Image>();
        img.Color = c;
        img.RaycastTarget = false;
        return img;
    }

    private static Text Label(GameObject parent, string content, float size, Vector2 pos, Vector2 box, bool bold = false)
    {
        var go = Node("text", parent, new Vector2(0.5f, 0), pos, box);
        go.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = bold;
        t.Alignment = TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        // worded labels are language-table keys, so they follow the player's language
        if (content.Any(char.IsLetter)) go.AddComponent<SetTextStr>().Key = content;
        return t;
    }

    private static void Panel(GameObject go, float radius, Color? fill = null)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(128, 128, radius, fill ?? PanelFill, PanelBorder, 3);
        img.Type = ImageType.Sliced;
    }

    private static Sprite HeartSprite() => HeartShape.Make(64, new Color(1f, 0.33f, 0.45f));
}
