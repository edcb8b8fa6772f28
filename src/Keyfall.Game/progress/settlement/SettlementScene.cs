/*
 * Builds the object tree of the results screen in code and hands the parts that change to a
 * SettlementManager on the root. Build lays the backdrop and the confetti, then calls one method
 * per region; each hangs its nodes under the root and stores the labels, images and objects in the
 * manager's public fields. The texts and pictures set here are starting values, many of which
 * LoadSettlement overwrites. Order counts in two places: the popup is attached to the award bar
 * made before it, and the key navigation takes the main button that Buttons has stored.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>Builds the results screen "Settlement", region by region, and wires its controller.</summary>
public static class SettlementScene
{
    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards: (0.5, 1) is the middle of the
    /// top edge, (0.5, 0) the middle of the bottom edge. Positions given with them are offsets from
    /// that edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    /// <summary>
    /// The manager tests most of these fields for null before it writes to them, so a field that a
    /// region forgets to set raises no error there: that part of the screen just keeps its starting
    /// look.
    /// </summary>
    [GameScene("Settlement")]
    public static void Build(Scene scene)
    {
        // Comes first because the manager reaches the sound through SoundManager.Instance?. and
        // would silently skip the song preview if there were no instance.
        SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background, blocks: true);
        // Added before the regions because they store into its fields and bind its methods, such
        // as ReturnToHall and MainButton, to their buttons.
        var m = root.AddComponent<SettlementManager>();

        // the cover, large and faint, behind everything
        var backdrop = Ui.Node(root, "Cover", new Vector2(0, 560), new Vector2(1240, 1240));
        // The faintness is in the image's colour, not in the picture, so it stays when
        // ShowSongPanel puts another song's cover into Sprite.
        m.Cover = Ui.Fill(backdrop, new Color(1, 1, 1, 0.07f));
        m.Cover.PreserveAspect = true;
        // the faint cover fades out into the background below the song's title
        var fade = Ui.Node(root, "coverFade", new Vector2(0, 95), new Vector2(1240, 310));
        // The strip ends where the cover ends: 95 - 310 / 2 = -60 and 560 - 1240 / 2 = -60. If one
        // of the two is moved or resized, the other must follow, or the cover's lower edge shows
        // as a hard line.
        Ui.Fill(fade, Color.White, new Gradient(new Color(0.07f, 0.06f, 0.19f, 0), new Color(0.07f, 0.06f, 0.19f, 1)));
        var effect = Ui.Stretch(root, "effect");
        Color[] tints = [Theme.Gold, Theme.Accent, Color.FromHex("#FF7AC8")];
        // Three sources at x -360, 0 and 360, placed 30 above the top edge so that the pieces fall
        // in from outside the picture. Each fades towards the next tint, and (i + 1) % 3 leads the
        // last one back to the first.
        for (int i = 0; i < 3; i++)
        {
            var confetti = Ui.Node(effect, "confetti" + i, Top, new Vector2((i - 1) * 360, 30), new Vector2(10, 10));
            var fx = confetti.AddComponent<ParticleEmitter>();
            (fx.Sprite, fx.StartColor, fx.EndColor) = (Shapes.RoundedRect(16, 24, 4, Color.White), tints[i], tints[(i + 1) % 3].WithAlpha(0));
            (fx.StartSize, fx.EndSize, fx.Lifetime, fx.Velocity, fx.Spread, fx.Gravity, fx.Rate, fx.MaxParticles) =
                (20, 10, 3.2f, new Vector2(0, -380), 70, -90, 9, 48);
            fx.Loop = true;
            fx.Play();
        }
        // The emitters are already set playing, but their parent stays off until SettleWon
        // activates it; SettleFailed leaves it alone, so a lost run has no confetti.
        effect.SetActive(false);
        m.effect = effect;

        TopBar(root, m);
        Disc(root, m);
        SongPanel(root, m);
        StarsRow(root, m);
        ScorePanel(root, m);
        Coins(root, m);
        var award = AwardBar(root, m);
        Buttons(root, m);
        // The bar and the popup need each other's objects, so the link is made here, once both
        // exist.
        award.popup = AwardPopup(root, m);
        // the keyboard: arrows and Enter over the buttons (the popup's alone while it is up), Enter alone is "next",
        // Escape the way back (closes the popup first)
        var popup = award.popup.GameObject;
        // Must come after Buttons: nextBtn is copied into Default at this point, and earlier it
        // would still be null.
        var nav = root.AddComponent<KeyNav>();
        nav.Default = m.nextBtn;
        // Asked anew at each call, so the answer follows the popup as it opens and closes; null
        // stands for no restriction to a layer.
        nav.Layer = () => popup.ActiveSelf ? popup : null;
        // Outside the popup, Escape clicks the return button itself and so takes the same way as a
        // tap. While that button is missing or hidden, as it is for a player still marked as new
        // when the manager's Start checks, Escape does nothing.
        nav.OnBack = () =>
        {
            if (popup.ActiveSelf) award.popup.Close();
            else if (m.returnBtn is { ActiveSelf: true } back) back.GetComponent<Button>()?.Click();
        };
    }

    private static void TopBar(GameObject root, SettlementManager m)
    {
        var bar = Ui.Node(root, "topitems", Top, new Vector2(0, 0), new Vector2(1080, 170));
        m.topitems = bar;
        var back = Ui.Button(bar, "returnBtn", "", new Vector2(-440, -10), new Vector2(120, 120), m.ReturnToHall, sound: SoundEffect.返回);
        var icon = Ui.Node(back.GameObject, "icon", Vector2.Zero, new Vector2(64, 64));
        Ui.Fill(icon, Color.White).Sprite = Resources.Load<Sprite>("UI/icon_home") ?? Resources.Load<Sprite>("UI/icon_back");
        // Hidden at first; the manager's Start shows it unless the new-player mark is still set
        // after the run has been settled. Winning the new player's song clears that mark in time,
        // so the button then appears.
        back.GameObject.SetActive(false);
        m.returnBtn = back.GameObject;
        m.Coin = Balance(bar, "coinBalance", new Vector2(150, -10), "UI/coin", Theme.Gold);
        m.Star = Balance(bar, "starBalance", new Vector2(400, -10), "UI/star", Color.White);
    }

    /// <summary>
    /// Returns only the number's label, which the manager rewrites; the pill and the icon stay as
    /// built. The "0" stands until LoadSettlement writes the balances, for coins the one before
    /// this run's pay.
    /// </summary>
    private static Text Balance(GameObject parent, string name, Vector2 pos, string iconPath, Color tint)
    {
        var pill = Ui.Node(parent, name, pos, new Vector2(220, 84));
        // The radius is half the height of 84, which makes the ends of the pill round.
        Ui.Panel(pill, 42);
        var icon = Ui.Node(pill, "icon", new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60), Ui.Centre);
        var img = Ui.Fill(icon, tint);
        img.Sprite = Resources.Load<Sprite>(iconPath) ?? Shapes.Circle(64, tint);
        img.PreserveAspect = true;
        return Ui.Label(pill, "value", "0", Theme.Body, new Vector2(30, 0), new Vector2(140, 70), bold: true);
    }

    private static void Disc(GameObject root, SettlementManager m)
    {
        var holder = Ui.Node(root, "discHolder", new Vector2(0, 530), new Vector2(540, 540));
        var ring = Ui.Fill(Ui.Stretch(holder, "vinyl"), Color.White);
        ring.Sprite = Resources.Load<Sprite>("结算/disc") ?? Shapes.Circle(256, new Color(0.06f, 0.06f, 0.1f));
        var glow = Ui.Node(holder, "halo", Vector2.Zero, new Vector2(700, 700));
        Ui.Fill(glow, Color.White).Sprite = Resources.Load<Sprite>("结算/glow") ?? Shapes.Circle(128, Theme.AccentDeep.WithAlpha(0.3f));
        // The halo is larger than the record (700 against 540) and is created after it, so it has
        // to be moved to the front of the child list to be drawn behind it.
        glow.SetAsFirstSibling();
        var disc = Ui.Node(holder, "Disc", Vector2.Zero, new Vector2(320, 320));
        m.Disc = Ui.Fill(disc, Color.White);
        // Shown until the cover has loaded and ShowSongPanel sets its round cut-out; a song
        // without cover information never replaces it.
        m.Disc.Sprite = Shapes.Circle(128, Theme.AccentDeep);
        // A node of its own over the picture, so the hole remains when the disc's sprite is
        // exchanged.
        var hole = Ui.Node(disc, "hole", Vector2.Zero, new Vector2(46, 46));
        Ui.Fill(hole, Color.White).Sprite = Shapes.Circle(48, new Color(0.05f, 0.05f, 0.1f));
    }

    private static void SongPanel(GameObject root, SettlementManager m)
    {
        // after a win the panel shows the song the main button starts: a small caption says so
        var upNext = Ui.Label(root, "upNext", "下一首", Theme.Caption - 6, new Vector2(0, 244), new Vector2(600, 40), key: "下一首");
        upNext.Color = Theme.Accent;
        // SettleWon shows the caption only if the next song differs from the one just played;
        // after a lost run it stays hidden.
        upNext.GameObject.SetActive(false);
        m.upNext = upNext.GameObject;
        m.musicName = Ui.Label(root, "musicName", "", Theme.Title + 8, new Vector2(0, 185), new Vector2(960, 90), bold: true);
        m.singerName = Ui.Label(root, "singerName", "", Theme.Caption + 4, new Vector2(0, 115), new Vector2(900, 60));
        m.singerName.Color = Theme.TextDim;
        var badge = Ui.Node(root, "difficultyBg", new Vector2(0, 40), new Vector2(220, 64));
        m.difficultyBg = Ui.Fill(badge, Theme.Accent, radius: 32);
        // SetDifficulty replaces word and colours for the four levels it knows. For a null or
        // other level it returns early, and the badge keeps what it had, at first this "Easy" on
        // the accent colour.
        m.difficultyText = Ui.Label(badge, "difficultyText", "Easy", Theme.Caption, Vector2.Zero, new Vector2(200, 56), bold: true, key: "Easy");
        m.difficultyText.Shadow = false;
    }

    private static void StarsRow(GameObject root, SettlementManager m)
    {
        var row = Ui.Node(root, "Stars", new Vector2(0, 880), new Vector2(520, 150));
        var dim = Resources.Load<Sprite>("星星无色") ?? SkinSprites.StarSprite(false);
        // Not used for building: the row starts with three uncoloured stars, and the coloured
        // picture is only handed to the manager.
        m.sprite = Resources.Load<Sprite>("星星有色") ?? SkinSprites.StarSprite(true);
        m.starParticles = new ParticleEmitter?[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is raised by 24 and is larger, 150 against 124; the three stand at x
            // -170, 0 and 170.
            float lift = i == 1 ? 24 : 0;
            var star = Ui.Node(row, "star" + i, new Vector2((i - 1) * 170, lift), new Vector2(i == 1 ? 150 : 124, i == 1 ? 150 : 124));
            var img = Ui.Fill(star, new Color(1, 1, 1, 0.6f));
            img.Sprite = dim;
            img.PreserveAspect = true;
            var burst = Ui.Node(star, "sparks", Vector2.Zero, new Vector2(10, 10));
            var p = burst.AddComponent<ParticleEmitter>();
            (p.Sprite, p.StartColor, p.EndColor, p.StartSize, p.EndSize) = (Shapes.Circle(24, Color.White), Theme.Gold, Theme.Gold.WithAlpha(0), 16, 2);
            (p.Lifetime, p.Velocity, p.Spread, p.Gravity, p.Rate, p.MaxParticles, p.Loop) = (0.7f, new Vector2(0, 420), 180, -500, 0, 32, false);
            // Stored under the star's own index. With rate 0, no loop and no Play call, these
            // emitters give no steady stream, unlike the confetti.
            m.starParticles[i] = p;
        }
        m.Stars = row;
    }

    private static void ScorePanel(GameObject root, SettlementManager m)
    {
        // taller than the score needs: the run's timing picture sits in its lower part
        var panel = Ui.Node(root, "scorePanel", new Vector2(0, -330), new Vector2(920, 580));
        Ui.Panel(panel);
        var record = Ui.Node(panel, "RecordImg", new Vector2(0, 240), new Vector2(300, 80));
        m.RecordImg = Ui.Fill(record, Color.White);
        // LoadSettlement picks the badge for the result, but keeps the present sprite if the
        // wanted one cannot be loaded, so this one is also the fallback.
        m.RecordImg.Sprite = Resources.Load<Sprite>("结算/newrecord");
        m.RecordImg.PreserveAspect = true;
        m.RecordText = Ui.Label(record, "RecordText", "新纪录", Theme.Caption, Vector2.Zero, new Vector2(280, 64), bold: true, key: "新纪录");
        m.Points = Ui.Label(panel, "Points", "0", Theme.Score + 20, new Vector2(0, 130), new Vector2(700, 130), bold: true);
        m.Points.Color = Theme.Gold;
        m.PercentText = Ui.Label(panel, "percent", "0%", Theme.Caption, new Vector2(330, 130), new Vector2(160, 60));
        m.PercentText.Color = Theme.TextDim;
        m.PerfectCount = Counter(panel, "Perfect", new Vector2(-250, -20), Theme.Gold);
        m.GreatCount = Counter(panel, "Great", new Vector2(0, -20), Theme.Accent);
        var combo = Ui.Node(panel, "AllCombo", new Vector2(250, -20), new Vector2(230, 80));
        Ui.Fill(combo, Color.White, Theme.AccentGradient, radius: 40);
        Ui.Label(combo, "text", "All combo", Theme.Caption - 4, Vector2.Zero, new Vector2(210, 60), bold: true, key: "All combo");
        m.AllCombo = combo;
        // Centred in the free lower part: the counters end at -20 - 60 = -80 and the panel at
        // -290, and the middle of the two is -185. Changing the panel's height or the counters'
        // place shifts that middle.
        HitErrorPicture.Build(panel, new Vector2(0, -185));
    }

    /// <summary>
    /// The key serves three times, as node name, as first caption text and as localisation key. The
    /// label returned is the number's, not the caption's.
    /// </summary>
    private static Text Counter(GameObject parent, string key, Vector2 pos, Color colour)
    {
        var box = Ui.Node(parent, key, pos, new Vector2(230, 120));
        var caption = Ui.Label(box, "caption", key, Theme.Caption - 4, new Vector2(0, 30), new Vector2(220, 50), key: key);
        caption.Color = colour;
        var value = Ui.Label(box, "value", "0", Theme.Body + 8, new Vector2(0, -25), new Vector2(220, 64), bold: true);
        return value;
    }

    private static void Coins(GameObject root, SettlementManager m)
    {
        var few = Ui.Node(root, "FewCoin", new Vector2(0, -655), new Vector2(300, 80));
        var icon = Ui.Node(few, "icon", new Vector2(-70, 0), new Vector2(64, 64));
        Ui.Fill(icon, Color.White).Sprite = Resources.Load<Sprite>("UI/coin") ?? Shapes.Circle(64, Theme.Gold);
        m.CoinText = Ui.Label(few, "CoinText", "+0", Theme.Body + 4, new Vector2(30, 0), new Vector2(160, 70), bold: true);
        m.CoinText.Color = Theme.Gold;
        m.FewCoin = few;
        var template = Ui.Node(root, "flyingCoin", Vector2.Zero, new Vector2(56, 56));
        Ui.Fill(template, Color.White).Sprite = Resources.Load<Sprite>("UI/coin") ?? Shapes.Circle(64, Theme.Gold);
        // Inactive from the start, since the pattern coin would otherwise lie visibly in the
        // middle of the screen.
        template.SetActive(false);
        m.coinTemplate = template;
    }

    private static GameAwardManager AwardBar(GameObject root, SettlementManager m)
    {
        var bar = Ui.Node(root, "GameAwardManager", new Vector2(0, -790), new Vector2(860, 130));
        var award = bar.AddComponent<GameAwardManager>();
        // The button sits on the bar's own object, so the bar as a whole takes the click, not just
        // the cover at its end.
        bar.AddComponent<Button>().OnClick += award.Click;
        var start = Ui.Node(bar, "startPoint", new Vector2(-400, 0), new Vector2(36, 36));
        Ui.Fill(start, Theme.Accent).Sprite = Shapes.Circle(48, Color.White);
        start.SetActive(false);
        award.startPoint = start;
        var stepSprite = Resources.Load<Sprite>("结算/award_step");
        // Steps are written by index, so award.items must already have room for three when this
        // runs.
        for (int i = 0; i < 3; i++)
        {
            // The spacing of 230 lets the lines of neighbouring steps meet. Step 0 at -260 has its
            // right line from -225 to -145, and step 1 at -30 has its left line from -145 to -65,
            // so the two read as one track. Spacing, line offset (75) and line width (80) must be
            // changed together.
            float x = -260 + i * 230;
            var step = Ui.Node(bar, "step" + i, new Vector2(x, 0), new Vector2(230, 130));
            var item = step.AddComponent<AwardSingleItem>();
            item.leftLine = Line(step, "leftLine", -75);
            item.rightLine = Line(step, "rightLine", 75);
            var marker = Ui.Node(step, "item", Vector2.Zero, new Vector2(64, 64));
            var glow = Ui.Node(marker, "glow", Vector2.Zero, new Vector2(90, 90));
            // Alpha 0 keeps the glow invisible until something raises it.
            Ui.Fill(glow, new Color(1, 0.85f, 0.4f, 0)).Sprite = Shapes.Circle(96, Color.White);
            item.markerImage = Ui.Fill(marker, new Color(1, 1, 1, 0.35f));
            item.markerImage.Sprite = stepSprite ?? Shapes.Circle(64, Color.White);
            var flash = Ui.Node(marker, "fill", Vector2.Zero, new Vector2(64, 64));
            // Lies over the pale marker at the same size and starts with a fill of 0, so only the
            // marker is seen until FillAmount grows.
            item.itemImage = Ui.Fill(flash, Theme.Gold.WithAlpha(0.8f));
            item.itemImage.Sprite = Shapes.Circle(64, Color.White);
            (item.itemImage.Type, item.itemImage.FillMethod, item.itemImage.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 0);
            item.item = marker;
            award.items[i] = item;
        }
        var cover = Ui.Node(bar, "coverimg", new Vector2(400, 0), new Vector2(110, 110));
        award.coverimg = Ui.Fill(cover, Color.White);
        award.coverimg.Sprite = Shapes.Circle(96, Theme.AccentDeep);
        var gift = Ui.Node(cover, "gift", new Vector2(36, -36), new Vector2(48, 48));
        Ui.Fill(gift, Color.White).Sprite = Resources.Load<Sprite>("UI/icon_gift");
        Ui.Label(bar, "caption", "Award progress", Theme.Caption - 6, new Vector2(0, 80), new Vector2(600, 44), key: "Award progress").Color = Theme.TextDim;
        m.GameAwardManager = award;
        // Returned as well as stored, because Build still has to give it the popup.
        return award;
    }

    /// <summary>
    /// Two bars in the same place: a dim one that is always full and shows the track, and a gold
    /// one that starts empty. Only the gold one is returned, so progress is drawn by raising its
    /// FillAmount from 0 to 1.
    /// </summary>
    private static Image Line(GameObject step, string name, float x)
    {
        var back = Ui.Node(step, name + "Bg", new Vector2(x, 0), new Vector2(80, 10));
        Ui.Fill(back, new Color(1, 1, 1, 0.15f), radius: 5);
        var line = Ui.Node(step, name, new Vector2(x, 0), new Vector2(80, 10));
        var img = Ui.Fill(line, Theme.Gold);
        img.Sprite = Shapes.RoundedRect(32, 10, 5, Color.White);
        (img.Type, img.FillMethod, img.FillOrigin, img.FillAmount) = (ImageType.Filled, FillMethod.Horizontal, 0, 0);
        return img;
    }

    private static void Buttons(GameObject root, SettlementManager m)
    {
        // One button and one handler for both outcomes: the label stays "下一首" after a win and
        // SettleFailed turns it into "重玩".
        var next = Ui.Button(root, "nextBtn", "下一首", new Vector2(0, 250), new Vector2(640, 150), m.MainButton,
            sound: SoundEffect.开始按钮, anchor: Bottom, fontSize: Theme.Title);
        m.nextBtn = next;
        // Found by the child's name. If no child is called "Label", nextLabel is null, SetKey
        // returns without a word and the button would read "下一首" even after a lost run.
        m.nextLabel = next.GameObject.Find("Label")?.GetComponent<Text>();
        next.GameObject.AddComponent<Pulse>();
    }

    private static CoinAndAwardNewSongAlert AwardPopup(GameObject root, SettlementManager m)
    {
        var layer = Ui.Overlay(root, "awardPopup", 50, dim: 0.8f);
        var alert = layer.AddComponent<CoinAndAwardNewSongAlert>();
        alert.ifFadeIn = true;
        alert.background = layer.GetComponent<Image>();
        var title = Ui.Node(layer, "titlePanel", new Vector2(0, 560), new Vector2(900, 120));
        Ui.Label(title, "title", "New song unlocked", Theme.Title, Vector2.Zero, new Vector2(880, 110), bold: true, key: "New song unlocked").Color = Theme.Gold;
        var card = Ui.Node(layer, "card", new Vector2(0, 80), new Vector2(820, 760));
        Ui.Panel(card);
        // Created before the cover and around the same centre, so it shines out from behind it:
        // 620 wide against 380.
        var glow = Ui.Node(card, "backgroundEffect", new Vector2(0, 120), new Vector2(620, 620));
        alert.backgroundEffect = Ui.Fill(glow, Color.White);
        alert.backgroundEffect.Sprite = Resources.Load<Sprite>("结算/glow") ?? Shapes.Circle(128, Theme.Gold.WithAlpha(0.5f));
        var cover = Ui.Node(card, "cover", new Vector2(0, 120), new Vector2(380, 380));
        alert.cover = Ui.Fill(cover, Color.White, radius: 40);
        alert.musicName = Ui.Label(card, "musicName", "", Theme.Title, new Vector2(0, -150), new Vector2(760, 80), bold: true);
        alert.singerName = Ui.Label(card, "singerName", "", Theme.Caption, new Vector2(0, -220), new Vector2(760, 56));
        alert.singerName.Color = Theme.TextDim;
        var buttons = Ui.Node(layer, "buttons", new Vector2(0, -460), new Vector2(900, 300));
        Ui.Button(buttons, "play", "Play now", new Vector2(0, 60), new Vector2(560, 140), alert.PlayClick, sound: SoundEffect.开始按钮, fontSize: Theme.Title);
        Ui.Button(buttons, "close", "Close", new Vector2(0, -90), new Vector2(320, 100), alert.Close, fill: new Gradient(new Color(1, 1, 1, 0.2f), new Color(1, 1, 1, 0.1f)));
        // The three groups are passed separately from the dimmed layer, so they can be moved
        // without it; a new part of the popup belongs inside one of them to move along.
        alert.panels = [title.Transform, card.Transform, buttons.Transform];
        // Whether this object is active is what Build's key handling takes as "the popup is up",
        // so opening and closing must switch this very layer, not just its panels.
        layer.SetActive(false);
        return alert;
    }
}
