/*
 * Builds the VIP panel's objects and hands their buttons, texts and groups to the VIPPanel
 * component, which does the rest. VIPPanel.Open calls Build when no live panel is registered. The
 * offers and the subscriber's box share the lower part of the card, and VIPPanel.Refresh shows one
 * of them through nonVipItems and vipItems. Purchase and close handlers are bound in
 * VIPPanel.Start from the fields filled here; a field left null is skipped there without an error,
 * so its button would do nothing.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Shop;

/// <summary>The VIP panel's look: a crown over the benefits, three tier cards with clear prices, one big subscribe button.</summary>
internal static class VipPanelView
{
    public const int Order = 60;
    private static readonly Gradient GoldFill = new(Color.FromHex("#FFE08A"), Color.FromHex("#F5A623"));
    private static readonly Color Ink = Color.FromHex("#1A1030");

    public static VIPPanel Build(GameObject root)
    {
        var layer = Ui.Overlay(root, "VIPPanel", Order, 0.75f);
        // Hidden before anything is added, so the half-built panel is not seen; VIPPanel.Show
        // turns it on.
        layer.SetActive(false);
        var panel = layer.AddComponent<VIPPanel>();
        var card = Ui.Node(layer, "subPanel", new Vector2(0, 0), new Vector2(960, 1480));
        Ui.Panel(card, 48, new Color(0.07f, 0.05f, 0.18f, 0.97f));
        // Show scales this card alone, so the dimmed layer behind it does not grow with it.
        panel.subPanel = card;
        var shine = Ui.Node(card, "Shine", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(940, 640), new Vector2(0.5f, 1));
        Ui.Fill(shine, Color.White, new Gradient(Theme.Gold.WithAlpha(0.2f), new Color(0.07f, 0.05f, 0.18f, 0)), radius: 44);

        var crown = Ui.Node(card, "Crown", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(260, 200), new Vector2(0.5f, 1)).AddComponent<Image>();
        crown.Sprite = ShopArt.Load("UI/crown") ?? Shapes.Circle(160, Theme.Gold);
        crown.PreserveAspect = true;
        crown.RaycastTarget = false;
        var title = Ui.Label(card, "Title", "Become VIP", 72, new Vector2(0, -320), new Vector2(860, 110), bold: true,
            anchor: new Vector2(0.5f, 1), key: "Become VIP");
        title.Color = Theme.Gold;
        // The title sits outside the offers node, so it needs its own entry to disappear for
        // subscribers.
        panel.nonVipItems.Add(title.GameObject);

        string[] benefits = ["All songs unlocked", "No ads", "20% more coins", "All skins"];
        for (int i = 0; i < benefits.Length; i++)
        {
            // Rows step down by 78: the first starts at -430, the fourth at -664 and ends at -734,
            // clear of the offers at -780. A fifth benefit would run into them.
            var row = Ui.Node(card, "Benefit" + i, new Vector2(0.5f, 1), new Vector2(-40, -430 - i * 78), new Vector2(700, 70), new Vector2(0.5f, 1));
            var tick = Ui.Node(row, "Tick", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(52, 52), new Vector2(0, 0.5f)).AddComponent<Image>();
            tick.Sprite = ShopArt.Load("UI/icon_check");
            tick.Color = Theme.Gold;
            tick.RaycastTarget = false;
            var t = Ui.Label(row, "Text", benefits[i], 42, new Vector2(80, 0), new Vector2(620, 66), align: TextAlign.MiddleLeft,
                anchor: new Vector2(0, 0.5f), key: benefits[i]);
            // With the pivot on the left edge, x = 80 is where the text starts, to the right of
            // the 52 wide tick.
            t.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        }

        // offers (shown to others)
        var offers = Ui.Node(card, "nonVip", new Vector2(0.5f, 1), new Vector2(0, -780), new Vector2(900, 900), new Vector2(0.5f, 1));
        panel.nonVipItems.Add(offers);
        (panel.week, panel.weekPrice) = Tier(offers, "week", "Weekly", "$5.99/week", 0, best: false);
        (panel.month, panel.monthPrice) = Tier(offers, "month", "Monthly", "$12.99", 1, best: false);
        (panel.year, panel.yearPrice) = Tier(offers, "year", "Yearly", "$49.99", 2, best: true);
        // Relies on Tier giving the weekly price a key, which is what puts a SetTextStr on the
        // label; without that component this line's result is null and the next one throws.
        var weekPrice = panel.weekPrice!.GameObject.GetComponent<Localisation.SetTextStr>()!;
        weekPrice.ifPrice = true;
        weekPrice.Refresh();   // the store's price from the panel's first frame
        // The click action is empty because VIPPanel.Start binds year2 to its offer, the same tier
        // as the yearly card.
        var cta = Ui.Button(offers, "year2", "Subscribe", new Vector2(0, -450), new Vector2(760, 150), () => { }, fill: GoldFill,
            anchor: new Vector2(0.5f, 1), fontSize: 56);
        cta.GameObject.Transform.Pivot = new Vector2(0.5f, 1);
        // Depends on the child name "Label" that Ui.Button gives its text.
        var ctaLabel = cta.GameObject.Find("Label")!.GetComponent<Text>()!;
        ctaLabel.Color = Ink;
        ctaLabel.Shadow = false;
        // Raised by 18 to leave room for the price line at -38 inside the same button.
        ctaLabel.GameObject.Transform.AnchoredPosition = new Vector2(0, 18);
        panel.year2 = cta;
        // The price is a starting text; VIPPanel.FillPrices overwrites it together with yearPrice
        // when the store reports the yearly product.
        panel.yearPrice2 = Ui.Label(cta.GameObject, "yearPrice2", "$49.99", 32, new Vector2(0, -38), new Vector2(600, 44));
        panel.yearPrice2.Color = Ink.WithAlpha(0.8f);
        panel.yearPrice2.Shadow = false;
        // the subscriber's view
        var vip = Ui.Node(card, "vip", new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(860, 420), new Vector2(0.5f, 1));
        Ui.Panel(vip, 40, new Color(1, 0.83f, 0.43f, 0.14f));
        var badge = Ui.Label(vip, "Badge", "VIP", 90, new Vector2(0, 90), new Vector2(400, 130), bold: true, key: "VIP");
        badge.Color = Theme.Gold;
        var label = Ui.Label(vip, "Expires", "Expires on", 40, new Vector2(0, -30), new Vector2(760, 60), key: "Expires on");
        label.Color = Theme.TextDim;
        panel.expireDate = Ui.Label(vip, "expireDate", "", 46, new Vector2(0, -100), new Vector2(760, 70), bold: true);
        panel.vipItems.Add(vip);
        // Starts as the non-subscriber view, which also stays if Refresh finds no config and
        // returns early.
        vip.SetActive(false);

        var close = Ui.Button(card, "CloseBtn", "", new Vector2(-30, -30), new Vector2(96, 96), () => { },
            fill: new Gradient(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f)), anchor: new Vector2(1, 1));
        // Pivot and anchor are both the top right corner, so (-30, -30) is the gap to the card's
        // corner.
        close.GameObject.Transform.Pivot = new Vector2(1, 1);
        var x = Ui.Node(close.GameObject, "Icon", Vector2.Zero, new Vector2(44, 44)).AddComponent<Image>();
        x.Sprite = ShopArt.Load("UI/icon_close");
        x.RaycastTarget = false;
        panel.CloseBtn = close;
        return panel;
    }

    /// <summary>What the yearly tier saves against 52 weeks, from the table's prices ("-84%").</summary>
    internal static string YearSaving()
    {
        var catalog = Vantor.VipCatalog.Current;
        // A weekly price of zero or less is refused because it is the divisor below; a missing row
        // likewise yields no text.
        if (catalog.Find(1) is not { Price: > 0 } w || catalog.Find(3) is not { } y) return "";
        // With 5.99 a week and 49.99 a year: 52 weeks cost 311.48, the year is about 0.16 of that,
        // so the saving rounds to 84. A year that costs as much as 52 weeks or more gives no text.
        int saving = (int)Math.Round(100 * (1 - y.Price / (w.Price * 52)));
        return saving > 0 ? "-" + saving.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%" : "";
    }

    /// <summary>A tier card: its name, its price large, a "best value" ribbon on the yearly one.</summary>
    private static (Button, Text) Tier(GameObject parent, string name, string key, string price, int i, bool best)
    {
        float w = 280;
        // Index 1 is the centre: the cards land at x = -300, 0 and 300, so three of 280 with gaps
        // of 20 take 880 of the parent's 900.
        var go = Ui.Node(parent, name, new Vector2(0.5f, 1), new Vector2((i - 1) * (w + 20), -20), new Vector2(w, 360), new Vector2(0.5f, 1));
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(128, 128, 40, best ? new Color(1, 0.83f, 0.43f, 0.22f) : new Color(1, 1, 1, 0.08f),
            best ? Theme.Gold : Theme.PanelBorder, best ? 5 : 3);
        // Slicing keeps the corners of the 128 square picture undistorted when it is stretched to
        // 280 by 360.
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        // Only the click sound; the purchase is added to the same button by VIPPanel.Start.
        button.OnClick += () => Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        Ui.Label(go, "Name", key, 42, new Vector2(0, 100), new Vector2(w - 30, 70), bold: true, key: key);
        // Only the weekly price gets a key and so follows the language component. The other two
        // stay plain texts that VIPPanel.FillPrices writes to; the name passed in decides this, so
        // renaming "week" changes it.
        var priceText = Ui.Label(go, name + "Price", price, 46, new Vector2(0, -10), new Vector2(w - 30, 90), bold: true,
            key: name == "week" ? price : null);
        priceText.Color = best ? Theme.Gold : Color.White;
        var sub = Ui.Label(go, "Subscribe", "Subscribe", 32, new Vector2(0, -110), new Vector2(w - 40, 56), key: "Subscribe");
        sub.Color = Theme.Accent;
        if (best)
        {
            // Raised by 26, half its height of 52, so the ribbon straddles the card's top edge.
            var ribbon = Ui.Node(go, "Best", new Vector2(0.5f, 1), new Vector2(0, 26), new Vector2(200, 52), new Vector2(0.5f, 1));
            Ui.Fill(ribbon, Color.White, new Gradient(Color.FromHex("#FF8AD8"), Color.FromHex("#B84DFF")), radius: 26);
            Ui.Label(ribbon, "Text", YearSaving(), 32, Vector2.Zero, new Vector2(190, 48), bold: true);
        }
        return (button, priceText);
    }
}
