/*
 * Builds the cards and layers that appear around and over play, together with the objects that
 * animate them. Build calls one private builder per panel and gathers the results in a
 * PlayPanelsView; Wire then copies them into the manager, which shows and hides them. Only the
 * song card is left active, the others being switched off by the code that makes them. The revive
 * tile and the pause menu call back into the manager, the intro is paged by its own IntroButton,
 * and the advert prompt is reached through Vantor.Ad.Instance.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Scenes;

/// <summary>
/// Advert is null when Build made no prompt, either because there is no GameManager or because an
/// Ad instance already exists.
/// </summary>
public sealed record PlayPanelsView(
    GameObject SongCard, Text SongName, Text BestScore, Image?[] SongStars,
    GameObject Tutorial, GameObject Finger, FrameAnimator FingerAnim, Text FingerText,
    GameObject?[] Countdowns, GameObject Revive, Text ReviveCount, Image ReviveRing,
    GameObject Accomplished, GameObject Intro, Vantor.Ad? Advert, GameObject Pause);

/// <summary>The play scene's panels: song card, tutorial hint, countdowns, revive offer, end banner, intro, advert prompt.</summary>
public static class PlayPanels
{
    /// <summary>
    /// Bottom centre of the parent: heights given with it count up from the lower edge, where nodes
    /// without an anchor count from the middle.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0);

    public static PlayPanelsView Build(GameObject root, PlayGeometry g, MainGameManager m)
    {
        var (card, name, best, stars) = SongCard(root, g);
        var (tutorial, finger, anim, hint) = Tutorial(root, g);
        var countdowns = new GameObject?[2];
        for (int i = 0; i < 2; i++)
        {
            var cd = Ui.Node(root, "CountDown" + i, new Vector2(0, i * 10), new Vector2(300, 200));
            // Only the first countdown gets the component that runs the resume count; the second
            // is a bare node 10 units higher.
            if (i == 0) cd.AddComponent<ResumeCountdown>();
            cd.SetActive(false);
            countdowns[i] = cd;
        }
        var (revive, count, ring) = Revive(root, g, m);
        var acc = EndBanner(root, g);
        var intro = Intro(root, g);
        // An existing Ad is kept and no second one is made, so the static Instance stays
        // unambiguous.
        var ad = GameManager.Instance != null && Vantor.Ad.Instance == null ? Advert(root, g) : null;
        var pause = Pause(root, g, m);
        return new PlayPanelsView(card, name, best, stars, tutorial, finger, anim, hint, countdowns, revive, count, ring, acc, intro, ad, pause);
    }

    /// <summary>
    /// Run after Build, once per scene. The advert is not copied: advertShowing looks up
    /// Ad.Instance at each call, so it also sees a prompt that this Build did not make. With no
    /// instance the pattern fails and the answer is false, which lets play go on.
    /// </summary>
    public static void Wire(PlayPanelsView v, MainGameManager m)
    {
        m.musicInfo = v.SongCard;
        m.musicNameText = v.SongName;
        m.bestScoreText = v.BestScore;
        m.musicInfoStars = v.SongStars;
        m.newPlayerLeading = v.Tutorial;
        m.finger = v.Finger;
        m.fingerAnim = v.FingerAnim;
        m.fingerText = v.FingerText;
        m.CountDownObj = v.Countdowns;
        m.misspanel = v.Revive;
        m.reviveCountText = v.ReviveCount;
        m.reviveRing = v.ReviveRing;
        m.Accomplished = v.Accomplished;
        m.newPlayerPanel = v.Intro;
        m.pausePanel = v.Pause;
        // play holds still while any advert card of this scene is up
        m.advertShowing = static () => Vantor.Ad.Instance is { IsReady: false };
    }

    private static (GameObject, Text, Text, Image?[]) SongCard(GameObject root, PlayGeometry g)
    {
        // Measured up from the judgement line by a tile's height plus 120, so the card stays clear
        // of the start tile, which stands on that line.
        var card = Ui.Node(root, "musicInfo", Bottom, new Vector2(0, g.decisionLineHeight + g.sliderHeight + 120), new Vector2(g.width * 0.8f, 300));
        Ui.Panel(card);
        // Name and best score start empty; Wire gives both texts to the manager.
        var name = Ui.Label(card, "name", "", 56, new Vector2(0, 200), new Vector2(g.width * 0.75f, 80), bold: true, anchor: Bottom);
        var best = Ui.Label(card, "best", "", 40, new Vector2(0, 120), new Vector2(g.width * 0.75f, 60), anchor: Bottom);
        best.RichText = true;
        var stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star has offset 0 and the others -90 and 90; at 64 wide that leaves 26
            // between neighbours.
            var s = Ui.Node(card, "s" + i, Bottom, new Vector2((i - 1) * 90, 60), new Vector2(64, 64), Ui.Centre);
            var img = s.AddComponent<Image>();
            img.Sprite = SkinSprites.Load("顶部星星-无色") ?? SkinSprites.StarSprite(false);
            stars[i] = img;
        }
        return (card, name, best, stars);
    }

    private static (GameObject, GameObject, FrameAnimator, Text) Tutorial(GameObject root, PlayGeometry g)
    {
        // a full-screen layer, centred: the finger's height is given from the screen's middle
        var leading = Ui.Node(root, "newPlayerLeading", Vector2.Zero, new Vector2(g.width, g.height));
        // The line's height counts from the bottom but this node counts from the middle, hence the
        // half height taken off: on a screen 2000 high with the line at 500, the finger sits at
        // -500.
        var finger = Ui.Node(leading, "finger", new Vector2(0, g.decisionLineHeight - 0.5f * g.height), new Vector2(110, 110));
        Ui.Fill(finger, Color.White).Sprite = Shapes.Circle(96, new Color(1, 1, 1, 0.85f));
        var anim = finger.AddComponent<FrameAnimator>();
        // Pairs are time and value. The finger shrinks to 0.75 by 0.25, is back to full size by
        // 0.45, then rests until 0.9 before the loop starts again, which makes separate taps.
        anim.AddClip(new AnimClip("tap", loop: true).Scale("", (0f, 1f), (0.25f, 0.75f), (0.45f, 1f), (0.9f, 1f)).Alpha("", (0f, 1f), (0.25f, 0.7f), (0.45f, 1f)));
        // Here the finger stays at 0.75 from 0.25 to 1.2 and lets go by 1.4, so it reads as a long
        // press.
        anim.AddClip(new AnimClip("hold", loop: true).Scale("", (0f, 1f), (0.25f, 0.75f), (1.2f, 0.75f), (1.4f, 1f)));
        anim.AddClip(new AnimClip("idle").Scale("", (0f, 1f)));
        // The left-hand names are the triggers that play code fires and the right-hand ones the
        // clips added above; renaming either side breaks the link.
        anim.MapTrigger("LightSlider", "tap").MapTrigger("LongSlider", "hold").MapTrigger("Reset", "idle");
        // Same height as the finger, less 260, so the hint stays below it on any screen.
        var pill = Ui.Node(leading, "hint", new Vector2(0, g.decisionLineHeight - 0.5f * g.height - 260), new Vector2(g.width * 0.8f, 96));
        Ui.Panel(pill, 48);
        var hint = Ui.Label(pill, "text", "", 44, Vector2.Zero, new Vector2(g.width * 0.76f, 80), bold: true);
        leading.SetActive(false);
        return (leading, finger, anim, hint);
    }

    private static (GameObject, Text, Image) Revive(GameObject root, PlayGeometry g, MainGameManager m)
    {
        var panel = Ui.Node(root, "misspanel", Vector2.Zero, new Vector2(g.width, g.height));
        // Blocks touches as well as dimming, so that during the offer only the revive tile and
        // what lies above this layer can be pressed.
        Ui.Fill(panel, new Color(0, 0, 0, 0.6f), blocks: true);
        var slot = Ui.Node(panel, "Slider", Vector2.Zero, new Vector2(g.sliderWidth, g.sliderHeight));
        var face = slot.AddComponent<Image>();
        face.Sprite = Shapes.RoundedRect(128, 256, 28, new Color(0.9f, 0.25f, 0.45f, 0.95f), Color.White, 6);
        face.Type = ImageType.Sliced;
        slot.AddComponent<Button>().OnClick += m.TapReviveSlot;
        // "CountDown" spans the tile (the controller sizes it); the ring inside it is a circle that empties clockwise
        var cd = Ui.Node(slot, "CountDown", Vector2.Zero, new Vector2(g.sliderWidth + 40, g.sliderHeight + 40));
        // One diameter for track and ring, so they stay concentric circles narrower than the tile:
        // a tile 270 wide gives 232.2.
        float d = g.sliderWidth * 0.86f;
        var track = Ui.Node(cd, "track", Vector2.Zero, new Vector2(d, d));
        // A corner radius of 64 on a 128 square makes a full circle.
        Ui.Fill(track, Color.White).Sprite = Shapes.RoundedRect(128, 128, 64, new Color(0, 0, 0, 0.3f), new Color(1, 1, 1, 0.22f), 10);
        var ringGo = Ui.Node(cd, "ring", Vector2.Zero, new Vector2(d, d));
        var ring = Ui.Fill(ringGo, Color.White);
        ring.Sprite = RingShape.Make(256, 20, Color.White);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        // Full at the start; the manager gets this image as reviveRing and can empty it by
        // lowering the amount.
        ring.FillAmount = 1;
        var count = Ui.Label(cd, "count", "5", 88, Vector2.Zero, new Vector2(d * 0.7f, d * 0.6f), bold: true);
        var caption = Ui.Node(slot, "caption", new Vector2(0.5f, 0), RevivePlacement.CaptionHome, new Vector2(g.sliderWidth + 120, 80), Ui.Centre);
        Ui.Panel(caption, 40, new Color(0.05f, 0.06f, 0.14f, 0.92f));
        Ui.Label(caption, "text", "复活", 44, Vector2.Zero, new Vector2(g.sliderWidth + 100, 70), bold: true, key: "复活").Color = Theme.Gold;
        panel.SetActive(false);
        return (panel, count, ring);
    }

    private static GameObject EndBanner(GameObject root, PlayGeometry g)
    {
        var acc = Ui.Node(root, "Accomplished", new Vector2(0, g.height * 0.12f), new Vector2(g.width * 0.8f, 200));
        Ui.Panel(acc, Theme.PanelRadius, new Color(0.08f, 0.07f, 0.2f, 0.92f));
        var label = Ui.Label(acc, "text", "Accomplished", 80, Vector2.Zero, new Vector2(g.width * 0.74f, 170), bold: true, key: "Accomplished");
        label.Color = Theme.Gold;
        // Hidden twice over, by alpha and by the inactive flag below, so showing the banner takes
        // both switching it on and raising its alpha.
        acc.AddComponent<CanvasGroup>().Alpha = 0;
        acc.AddComponent<PopAnim>().From = 0.6f;
        acc.SetActive(false);
        return acc;
    }

    private static GameObject Intro(GameObject root, PlayGeometry g)
    {
        // its own layer over everything, opaque enough that the song card behind it does not show through
        var intro = Ui.Overlay(root, "newPlayerPanel", 20, 0.94f);
        var size = new Vector2(g.width * 0.86f, 700);
        float tw = g.width * 0.8f;
        var page1 = Ui.Node(intro, "Tap", new Vector2(0, 150), size);
        Ui.Panel(page1);
        Ui.Label(page1, "t", "Tap each tile as it crosses the line", 56, new Vector2(0, 480), new Vector2(tw, 160), bold: true, anchor: Bottom, localise: true).Wrap = true;
        Ui.Label(page1, "t", "Mouse or touch: on the tiles themselves", 40, new Vector2(0, 330), new Vector2(tw, 80), anchor: Bottom, localise: true);
        Ui.Label(page1, "laneKeys", "Keyboard lanes:  D   F   J   K", 48, new Vector2(0, 200), new Vector2(tw, 80), bold: true, anchor: Bottom, localise: true);
        Ui.Label(page1, "t", "Hold a key (or the tile) for long tiles", 40, new Vector2(0, 100), new Vector2(tw, 80), anchor: Bottom, localise: true);
        // Lies exactly where the first page does and is switched off below, so turning the page is
        // a matter of swapping the two active flags.
        var page2 = Ui.Node(intro, "step2", new Vector2(0, 150), size);
        Ui.Panel(page2);
        Ui.Label(page2, "t", "Three hearts", 56, new Vector2(0, 480), new Vector2(tw, 100), bold: true, anchor: Bottom, localise: true);
        Ui.Label(page2, "t", "A tile that leaves the screen untouched costs a heart.", 40, new Vector2(0, 330), new Vector2(tw, 160), anchor: Bottom, localise: true).Wrap = true;
        Ui.Label(page2, "t", "Fill the star bar for up to three stars.", 40, new Vector2(0, 180), new Vector2(tw, 100), anchor: Bottom, localise: true).Wrap = true;
        page2.SetActive(false);
        var button = Ui.Node(intro, "button", new Vector2(0, -320), new Vector2(420, 130));
        Ui.Panel(button, 65, new Color(0.2f, 0.75f, 0.85f, 0.95f));
        Ui.Label(button, "t", "OK", 56, Vector2.Zero, new Vector2(400, 120), bold: true, key: "OK");
        // The button lives on the overlay, outside both pages, so it stays in place when they
        // change.
        var ctl = button.AddComponent<IntroButton>();
        (ctl.panel, ctl.page1, ctl.page2) = (intro, page1, page2);
        intro.SetActive(false);
        return intro;
    }

    /// <summary>
    /// The pause layer: a dim blocker over the field (it stays, lighter, through the resume countdown, so no touch
    /// reaches a tile before play moves) and the menu card: resume, retry, the hall. Arrows and Enter reach all three.
    /// </summary>
    private static GameObject Pause(GameObject root, PlayGeometry g, MainGameManager m)
    {
        // Its order of 25 lies between the intro's 20 and the advert's 30, so a prompt can still
        // come up over the pause menu.
        var layer = Ui.Overlay(root, "pausePanel", 25, 0.35f);
        var card = Ui.Node(layer, "card", new Vector2(0, g.height * 0.04f), new Vector2(g.width * 0.78f, 760));
        Ui.Panel(card, Theme.PanelRadius, new Color(0.06f, 0.06f, 0.17f, 0.96f));
        Ui.Label(card, "title", "Paused", 76, new Vector2(0, 270), new Vector2(g.width * 0.7f, 110), bold: true, key: "Paused").Color = Theme.Accent;
        var size = new Vector2(g.width * 0.6f, 120);
        // The three buttons use lambdas, so m.pause is looked up at the click and need not be
        // ready while the scene is built. They are 120 high and 150 apart, leaving gaps of 30.
        Ui.Button(card, "resume", "Resume", new Vector2(0, 110), size, () => m.pause.Resume());
        Ui.Button(card, "retry", "重玩", new Vector2(0, -40), size, () => m.pause.Retry(),
            new Gradient(Theme.Gold, Color.FromHex("#FF8A5C")));
        Ui.Button(card, "hall", "To the hall", new Vector2(0, -190), size, () => m.pause.ToHall(),
            new Gradient(new Color(0.35f, 0.35f, 0.5f, 1), new Color(0.22f, 0.22f, 0.36f, 1)));
        Ui.Label(card, "keys", "Esc: resume   R: retry", 36, new Vector2(0, -310), new Vector2(g.width * 0.7f, 60), key: "Esc: resume   R: retry").Color = Theme.TextDim;
        var nav = card.AddComponent<KeyNav>();
        // Only the menu state takes keys. During the resume countdown the layer is still up as a
        // blocker, but the arrows and Enter must not press its buttons.
        nav.Active = () => m.pause.Now == PlayPause.State.Menu;
        layer.SetActive(false);
        return layer;
    }

    /// <summary>The rewarded-video prompt of the play scene: its panel while a video flow runs, and the no-video notice.</summary>
    private static Vantor.Ad Advert(GameObject root, PlayGeometry g)
    {
        // The component has an object of its own beside the panel, so switching the panel off
        // leaves the Ad itself active.
        var ad = new GameObject("Ad", root).AddComponent<Vantor.Ad>();
        var panel = Ui.Overlay(root, "adPanel", 30, 0.55f);
        var card = Ui.Node(panel, "card", new Vector2(0, g.height * 0.08f), new Vector2(g.width * 0.8f, 180));
        Ui.Panel(card);
        Ui.Label(card, "t", "Watch a video for your reward", 48, Vector2.Zero, new Vector2(g.width * 0.74f, 150), bold: true, key: "Watch a video for your reward").Wrap = true;
        // A child of the panel, so the notice can be seen only while the panel is active, and it
        // also needs its own active flag and alpha raised.
        var notice = Ui.Node(panel, "noadAlert", Vector2.Zero, new Vector2(g.width * 0.8f, 120));
        Ui.Panel(notice, 60, new Color(0.12f, 0.1f, 0.25f, 0.95f));
        Ui.Label(notice, "t", "No video available, try again later", 42, Vector2.Zero, new Vector2(g.width * 0.74f, 100), bold: true, key: "No video available, try again later");
        notice.AddComponent<CanvasGroup>().Alpha = 0;
        notice.SetActive(false);
        panel.SetActive(false);
        ad.panel = panel;
        ad.noadAlert = notice;
        return ad;
    }
}
