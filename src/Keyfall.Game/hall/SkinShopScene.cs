/*
 * Builds the skin shop's object tree in one pass when the scene registered under Name is loaded.
 * Build lays down the background, header and skin list, then adds the VIP card and the advert
 * prompt to the same root. Nothing is kept in static state; later behaviour lives in the button
 * callbacks and the components attached here.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Hall;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Shop;

/// <summary>Builds "Shop": the skin list with the VIP button; back goes to the hall.</summary>
public static class SkinShopScene
{
    public const string Name = "Shop";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Audio.SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background);
        // A soft light at the top edge: the accent colour fades from 30% opacity to nothing, so it
        // blends into the background.
        var glow = Ui.Node(root, "Glow", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 900), new Vector2(0.5f, 1));
        Ui.Fill(glow, Color.White, new Gradient(Theme.AccentDeep.WithAlpha(0.3f), Theme.AccentDeep.WithAlpha(0)));
        var header = Ui.Node(root, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 170), new Vector2(0.5f, 1));
        Ui.Label(header, "Title", "Skins", 60, new Vector2(0, -8), new Vector2(700, 100), bold: true, key: "Skins");
        var back = Ui.Button(header, "Back", "", new Vector2(48, -8), new Vector2(104, 104), () => SceneManager.LoadScene("MusicHall"),
            fill: new Gradient(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f)), anchor: new Vector2(0, 0.5f));
        // Matches the left-middle anchor, so the offset of 48 runs from the header's left edge to
        // the button's own left edge.
        back.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        Localisation.SettingScene.Icon(back.GameObject, "UI/icon_back", Vector2.Zero, 52);
        var body = Ui.Stretch(root, "Skins");
        SkinShopView.Build(body, 220);
        VipCard(root);
        HallPanels.AdPrompt(root);
    }

    /// <summary>A VIP card under the skins: every skin with VIP; hidden for subscribers.</summary>
    private static void VipCard(GameObject root)
    {
        // Anchor and pivot are both bottom centre, so the card covers heights 90 to 260 above the
        // bottom edge.
        var card = Ui.Node(root, "VipCard", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(960, 170), new Vector2(0.5f, 0));
        var img = Ui.Fill(card, Color.White, new Gradient(Color.FromHex("#FFE08A"), Color.FromHex("#F5A623")), radius: 44, blocks: true);
        var crown = Ui.Node(card, "Crown", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 96), new Vector2(0, 0.5f)).AddComponent<Image>();
        crown.Sprite = HallArt.Load("UI/crown");
        crown.PreserveAspect = true;
        // The crown lets taps through, so they reach the button on the card beneath it.
        crown.RaycastTarget = false;
        // The crown ends at 40 + 120 = 160, so text starting at 190 leaves a gap of 30. The two
        // labels sit 26 above and 30 below the card's middle.
        var t = Ui.Label(card, "Text", "All skins", 46, new Vector2(190, 26), new Vector2(560, 70), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: "All skins");
        t.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        t.Color = Color.FromHex("#1A1030");
        t.Shadow = false;
        var s = Ui.Label(card, "Sub", "Become VIP", 36, new Vector2(190, -30), new Vector2(560, 56),
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: "Become VIP");
        s.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        s.Color = Color.FromHex("#3A2450");
        s.Shadow = false;
        // The button is on the card object itself, making the whole card the tap area instead of a
        // separate button inside it.
        var b = card.AddComponent<Button>();
        b.PressedScale = 0.97f;
        b.OnClick += () => VIPPanel.Open(false);
        card.AddComponent<HideForVip>();
        _ = img;
    }
}
