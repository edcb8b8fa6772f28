/*
 * Builds the object tree of the play scene and hands it to the MainGameManager that runs play.
 * Build is the scene's entry: BuildView lays out the regions and returns them as a MainGameView,
 * Wire copies them into the manager's fields, and colours, shapes and keyboard follow. The regions
 * share one PlayGeometry, so the field, the judgement line and the start tile take their height
 * from the same decisionLineHeight. The start tile carries the manager itself, which is why it is
 * made before the HUD and the panels, whose buttons call it.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Scenes;

/// <summary>What the play scene is made of, region by region; the controller is wired from it.</summary>
public sealed record MainGameView(
    MainGameManager Manager, ChangeColor Colours, RectTransform[] Separators, GameObject Climax,
    GameObject JudgementLine, Image?[] JudgementImages, HitEffects Hits, GameObject Field, GameObject Coins,
    PlayHudView Hud, PlayPanelsView Panels);

/// <summary>Builds the play scene "MainGame": backdrop, field, judgement line, start tile, HUD, panels.</summary>
public static class MainGameScene
{
    private static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>
    /// The keyboard rules at the end read returnBtn, misspanel and newPlayerPanel from the manager,
    /// so Wire has to run before they are first asked.
    /// </summary>
    [GameScene("MainGame")]
    public static void Build(Scene scene)
    {
        SoundManager.Ensure();
        var root = scene.Root;
        var view = BuildView(root);
        Wire(view);
        view.Colours.Begin(PlayServices.SkinName());

        // panels hidden at the start (highlight, revive, results) would otherwise make their shapes in play
        var images = new List<Image>();
        // The true argument takes in inactive objects too; without it the panels their builders
        // have just switched off would be missed. Whatever joins root after this loop is not
        // prepared by it.
        root.GetComponentsInChildren(images, true);
        foreach (var img in images) img.PrepareShape();

        var skins = Progress.Shop.Skin.Build(root);
        // the keyboard over the scene's own buttons (start tile, +♥, back, the revive slot) while play is not moving;
        // the pause menu has its own, and so has the skin panel (its buttons only while it is open)
        var m = view.Manager;
        var nav = root.AddComponent<KeyNav>();
        nav.SpaceClicks = false;
        // Asked afresh on each call. While tiles run, spawning is true and the keys are off,
        // unless a revive is on offer; a pause or an open intro turns them off whatever the rest
        // says. A null newPlayerPanel counts as closed, since the pattern does not match null.
        nav.Active = () => !m.pause.Paused && (!m.spawning || m.ReviveOffered) && m.newPlayerPanel is not { ActiveSelf: true };
        // The revive offer comes before an open skin panel; with neither up the result is null.
        nav.Layer = () => m.ReviveOffered ? m.misspanel : skins.panel is { ActiveSelf: true } open ? open : null;
        nav.OnBack = () =>
        {
            // An open skin panel takes the back key first, so one press closes it and does not
            // also leave the scene. The hall is reached only before tiles run and while the back
            // button is showing.
            if (skins.panel is { ActiveSelf: true }) skins.ReturnGame();
            else if (!m.spawning && m.returnBtn is { ActiveSelf: true }) m.ReturnToHall();
        };
        m.keyFocus = () => nav.Focused != null;
        if (AutoplayBot.Active != null) root.AddComponent<AutoplayBot>();
        else FlashNotice.AddIfFirst(root, view.Manager.width > 0 ? view.Manager.width : 1080);
    }

    public static MainGameView BuildView(GameObject root)
    {
        var size = root.Transform.Size;
        // Each axis falls back by itself: a root of 0 by 2000 gives 1080 by 2000.
        var g = new PlayGeometry(size.X > 0 ? size.X : 1080, size.Y > 0 ? size.Y : 2359, 1);
        var colours = Backdrop(root, g);
        var separators = Separators(root, g);
        var climax = Climax(root, g);
        var (line, lineImages, hits) = JudgementLine(root, g);
        // The field has no height and sits on the judgement line, so heights inside it count from
        // the line; the coin layer below does the same from the top edge of the screen.
        var field = Ui.Node(root, "top", Bottom, new Vector2(0, g.decisionLineHeight), new Vector2(g.width, 0));
        var coins = Ui.Node(root, "coin", Bottom, new Vector2(0, g.height), new Vector2(g.width, 0));
        var m = StartTile(root, g);
        var hud = PlayHud.Build(root, g, m);
        var panels = PlayPanels.Build(root, g, m);
        return new MainGameView(m, colours, separators, climax, line, lineImages, hits, field, coins, hud, panels);
    }

    private static void Wire(MainGameView v)
    {
        var m = v.Manager;
        m.top = v.Field;
        m.coin = v.Coins;
        m.decisionLine = v.JudgementLine;
        m.decisionLineImages = v.JudgementImages;
        m.hitEffects = v.Hits;
        (m.line1rt, m.line2rt, m.line3rt) = (v.Separators[0], v.Separators[1], v.Separators[2]);
        m.musicParticleManager = v.Climax;
        m.changeColor = v.Colours;
        PlayHud.Wire(v.Hud, m);
        PlayPanels.Wire(v.Panels, m);
    }

    // ---- regions ----
    private static ChangeColor Backdrop(GameObject root, PlayGeometry g)
    {
        var holder = Ui.Node(root, "bgHolder", Vector2.Zero, new Vector2(g.width, g.height));
        var cc = holder.AddComponent<ChangeColor>();
        cc.holder = holder;
        cc.canvasSize = new Vector2(g.width, g.height);
        for (int i = 1; i <= 3; i++)
        {
            // Three times the screen each way and centred, so at 1080 wide each picture reaches
            // 1080 past both sides. It takes no raycasts, which leaves touches to the tiles.
            var bg = Ui.Node(holder, "bg" + i, Vector2.Zero, new Vector2(3 * g.width, 3 * g.height));
            bg.AddComponent<Image>().RaycastTarget = false;
            cc.Track(bg);
        }
        var coverGo = Ui.Node(root, "cover", new Vector2(0, g.height * 0.05f), new Vector2(g.width * 0.9f, g.width * 0.9f));
        var cover = Ui.Fill(coverGo, new Color(1, 1, 1, 0.08f));
        cover.Sprite = Shapes.RoundedRect(64, 64, 20, new Color(1, 1, 1, 0));
        cc.BgImages.Add(cover);
        return cc;
    }

    private static RectTransform[] Separators(GameObject root, PlayGeometry g)
    {
        var lines = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // All three start at the same bottom-centre spot; this method does not spread them
            // over the field.
            var l = Ui.Node(root, "line" + (i + 1), Bottom, Vector2.Zero, new Vector2(3, g.height));
            Ui.Fill(l, new Color(1, 1, 1, 0.08f));
            lines[i] = l.Transform;
        }
        return lines;
    }

    private static GameObject Climax(GameObject root, PlayGeometry g)
    {
        var top = new Vector2(0.5f, 1);
        var climax = Ui.Node(root, "musicParticleManager", top, Vector2.Zero, new Vector2(g.width, g.height * 0.45f));
        Ui.Fill(climax, Color.White, new Gradient(new Color(0.74f, 0.39f, 1f, 0.45f), new Color(0.74f, 0.39f, 1f, 0)));
        var group = climax.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var sparkle = Ui.Node(climax, "sparkle", top, Vector2.Zero, new Vector2(g.width, 4));
        var p = HitEffects.Configure(sparkle.AddComponent<ParticleEmitter>(), new Color(1, 0.8f, 1, 0.9f), rate: 18);
        // Straight down with no gravity: 300 a second for 1.4 seconds carries a spark about 420
        // units below the top edge.
        p.Velocity = new Vector2(0, -300);
        p.Spread = 60;
        p.Gravity = 0;
        p.Lifetime = 1.4f;
        return climax;
    }

    private static (GameObject, Image?[], HitEffects) JudgementLine(GameObject root, PlayGeometry g)
    {
        float w = g.width, sw = g.sliderWidth;
        var line = Ui.Node(root, "decisionLine", Bottom, new Vector2(0, g.decisionLineHeight), new Vector2(w, 0));
        Image Piece(string name, Vector2 size, Vector2 pos, Color c) => Ui.Fill(Ui.Node(line, name, pos, size), c);
        var images = new Image?[]
        {
            Piece("block", new Vector2(w, 10), Vector2.Zero, new Color(0.3f, 1, 1, 0.9f)),
            Piece("edgeUp", new Vector2(w, 3), new Vector2(0, sw), new Color(0.3f, 1, 1, 0.25f)),
            Piece("edgeDown", new Vector2(w, 3), new Vector2(0, -sw), new Color(0.3f, 1, 1, 0.25f)),
            Piece("glowUp", new Vector2(w, 4), new Vector2(0, 14), new Color(0.5f, 0.14f, 0.76f, 0.35f)),
            Piece("glowDown", new Vector2(w, 4), new Vector2(0, -14), new Color(0.5f, 0.14f, 0.76f, 0.2f)),
        };
        // Centred at 85 and 160 high, the band spans 5 to 165 and so starts where the 10-high
        // block ends. It is left out of the images array, so code that goes through
        // decisionLineImages does not touch it.
        var band = Piece("band", new Vector2(w, 160), new Vector2(0, 85), Color.White);
        band.Gradient = new Gradient(new Color(0.4f, 0.9f, 1f, 0), new Color(0.4f, 0.9f, 1f, 0.16f));
        band.GameObject.SetAsFirstSibling();
        var hits = Ui.Node(line, "hitFx", Vector2.Zero, new Vector2(w, 2)).AddComponent<HitEffects>();
        // the combo presets loaded at start-up give the combo bursts their pictures
        if (GameManager.Instance?.presetDic is { } presets)
            for (int i = 0; i < 3; i++)
            {
                // The keys end in 1 to 3. A missing key or a preset that is no Sprite leaves null
                // in the slot, which the next line skips.
                hits.ComboSprites[i] = presets.GetValueOrDefault("连击" + (i + 1)) as Sprite;
                hits.ComboSprites[i]?.Texture.Prepare(); // first shown at a combo in play
            }
        return (line, images, hits);
    }

    /// <summary>The start tile is the controller's own object, dressed like a tap tile of the skin.</summary>
    private static MainGameManager StartTile(GameObject root, PlayGeometry g)
    {
        var go = Ui.Node(root, "MainGameManager", Bottom, new Vector2(0, g.decisionLineHeight), new Vector2(g.sliderWidth, g.sliderHeight));
        var face = go.AddComponent<Image>();
        face.Sprite = Shapes.RoundedRect(128, 256, 28, new Color(0.1f, 0.1f, 0.25f, 0.95f), Theme.Accent, 6);
        face.Type = ImageType.Sliced;
        go.AddComponent<CanvasGroup>();
        Ui.Label(go, "TAP", "TAP", 56, Vector2.Zero, new Vector2(g.sliderWidth - 16, 80), bold: true, key: "TAP");
        go.AddComponent<Pulse>();
        // The controller is a component of the tile itself, so destroying the tile would take the
        // controller with it.
        var m = go.AddComponent<MainGameManager>();
        m.startTile = go;
        m.startFace = face;
        go.AddComponent<Button>().OnClick += () => m.OnPlaying(-1);
        return m;
    }
}
