/*
 * Builds the scrolling-free column of skin cards and hands it back as a SkinList. Build makes one
 * card per SkinId value, and Card assembles its preview, lock cover, name and state controls,
 * storing the parts in a SkinUIItem. Nothing here decides which state shows; the item receives the
 * references, and Build calls its Init once the card is complete.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Shop;

/// <summary>The skin cards: each shows its tiles in the three colour variants, its name and its state button.</summary>
public static class SkinShopView
{
    public static readonly Vector2 CardSize = new(960, 400);
    public const float Gap = 28;
    private static readonly Gradient UseFill = new(Color.FromHex("#6DF3FF"), Color.FromHex("#7B5CFF"));
    private static readonly Gradient AdFill = new(Color.FromHex("#FF8AD8"), Color.FromHex("#B84DFF"));

    /// <summary>Adds the list of every skin under <paramref name="parent"/>, from <paramref name="top"/> down.</summary>
    public static SkinList Build(GameObject parent, float top)
    {
        var list = parent.AddComponent<SkinList>();
        // Enum.GetValues sorts by numeric value, so that order sets both the card positions and
        // the index passed to Init.
        var skins = Enum.GetValues<SkinId>();
        for (int i = 0; i < skins.Length; i++)
        {
            // Each card sits 428 below the previous one (400 high plus a gap of 28): with top 220
            // the y values are -220, -648 and -1076.
            var item = Card(parent, skins[i], new Vector2(0, -top - i * (CardSize.Y + Gap)));
            // The list is linked before Init runs, so Init already finds it set and the card among
            // its items.
            item.list = list;
            list.items.Add(item);
            item.Init(skins[i], i);
        }
        return list;
    }

    private static SkinUIItem Card(GameObject parent, SkinId skin, Vector2 at)
    {
        var go = Ui.Node(parent, "Skin_" + skin, new Vector2(0.5f, 1), at, CardSize, new Vector2(0.5f, 1));
        Ui.Panel(go, 44);
        var item = go.AddComponent<SkinUIItem>();
        item.canvasGroup = go.AddComponent<CanvasGroup>();

        // three preview tiles, one per colour variant, on a dark stage
        var stage = Ui.Node(go, "Preview", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(450, 340), new Vector2(0, 0.5f));
        Ui.Fill(stage, new Color(0, 0, 0, 0.35f), radius: 30);
        for (int v = 1; v <= 3; v++)
        {
            var look = SkinInfo.GetSkin(skin, v);
            // The tiles start at x 30, 170 and 310, so the last one ends at 430 inside the 450
            // wide stage; the middle one sits 40 higher than its neighbours.
            var tile = Ui.Node(stage, "Tile" + v, new Vector2(0, 0.5f), new Vector2(30 + (v - 1) * 140, v == 2 ? 20 : -20),
                new Vector2(120, 240), new Vector2(0, 0.5f)).AddComponent<Image>();
            // A skin without tap sprites shows its first hold sprite, so each variant needs at
            // least one sprite in either list.
            tile.Sprite = look.tapSprites.Count > 0 ? look.tapSprites[0] : look.holdSprites[0];
            tile.Type = ImageType.Sliced;
            tile.RaycastTarget = false;
            var glow = Ui.Node(tile.GameObject, "Glow", new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(96, 8)).AddComponent<Image>();
            glow.Sprite = Shapes.RoundedRect(64, 8, 4, look.color.WithAlpha(0.9f));
            glow.RaycastTarget = false;
        }
        var lockIcon = Ui.Node(stage, "Lock", Vector2.Zero, new Vector2(340, 340));
        Ui.Fill(lockIcon, new Color(0, 0, 0, 0.45f), radius: 30);
        var lockImg = Ui.Node(lockIcon, "Icon", Vector2.Zero, new Vector2(110, 110)).AddComponent<Image>();
        lockImg.Sprite = ShopArt.Load("UI/icon_lock");
        lockImg.PreserveAspect = true;
        lockImg.RaycastTarget = false;
        lockIcon.Transform.Stretch();
        item.Lock = lockIcon;

        // Centred 220 from the right edge, the name spans x 540 to 940 on the 960 wide card and
        // clears the preview, which ends at 478.
        item.nameText = Ui.Label(go, "Name", skin.ToString(), 50, new Vector2(-220, 90), new Vector2(400, 80), bold: true,
            anchor: new Vector2(1, 0.5f), key: skin.ToString());

        // InUse, Use and Unlock get the same offset and size, so they cover each other unless just
        // one is active.
        var inUse = Ui.Node(go, "InUse", new Vector2(1, 0.5f), new Vector2(-220, -70), new Vector2(380, 110), Ui.Centre);
        Ui.Panel(inUse, 55, new Color(0.43f, 0.95f, 1f, 0.16f));
        var check = Ui.Node(inUse, "Tick", new Vector2(-120, 0), new Vector2(54, 54)).AddComponent<Image>();
        check.Sprite = ShopArt.Load("UI/icon_check");
        check.Color = Theme.Accent;
        check.RaycastTarget = false;
        var inUseText = Ui.Label(inUse, "Text", "In use", 40, new Vector2(30, 0), new Vector2(260, 80), bold: true, key: "In use");
        inUseText.Color = Theme.Accent;
        item.InUse = inUse;

        // The click action is empty and the item keeps the button's object, not the Button, so a
        // handler has to be attached through that object.
        item.Use = Ui.Button(go, "Use", "Use", new Vector2(-220, -70), new Vector2(380, 110), () => { }, fill: UseFill,
            anchor: new Vector2(1, 0.5f)).GameObject;
        var unlock = Ui.Button(go, "Unlock", "Unlock", new Vector2(-220, -70), new Vector2(380, 110), () => { }, fill: AdFill,
            anchor: new Vector2(1, 0.5f));
        var video = Ui.Node(unlock.GameObject, "Video", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(56, 56), new Vector2(0, 0.5f)).AddComponent<Image>();
        video.Sprite = ShopArt.Load("UI/icon_video");
        video.PreserveAspect = true;
        video.RaycastTarget = false;
        // Moves the caption 30 to the right to make room for the video icon; the lookup needs the
        // button to have a child named "Label".
        unlock.GameObject.Find("Label")!.Transform.AnchoredPosition = new Vector2(30, 0);
        item.Unlock = unlock.GameObject;
        return item;
    }
}
