using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;
using Vantor;

namespace Keyfall.Game.Hall;

/// <summary>The hall's overlays: the not-enough-coins notice, the loading card, the advert prompt and the touch ripple.</summary>
internal static class HallPanels
{
    public static NotEnoughCoins CoinsNotice(GameObject root)
    {
        var layer = Ui.Overlay(root, "NotEnoughCoins", 40);
        var notice = layer.AddComponent<NotEnoughCoins>();
        var card = Ui.Node(layer, "Card", Vector2.Zero, new Vector2(860, 760));
        Ui.Panel(card);
        notice.card = card;
        Ui.Label(card, "Title", "Not enough coins", 56, new Vector2(0, 300), new Vector2(760, 90), bold: true, key: "Not enough coins");
        var cover = Ui.Node(card, "cover", new Vector2(-250, 120), new Vector2(200, 200)).AddComponent<Image>();
        cover.RaycastTarget = false;
        notice.cover = cover;
        notice.musicName = Ui.Label(card, "musicName", "", 46, new Vector2(110, 160), new Vector2(480, 70), bold: true, align: TextAlign.MiddleLeft);
        notice.singerName = Ui.Label(card, "singerName", "", 32, new Vector2(110, 100), new Vector2(480, 50), align: TextAlign.MiddleLeft);
        notice.singerName.Color = Theme.TextDim;
        var coin = Ui.Node(card, "CoinIcon", new Vector2(-70, -40), new Vector2(72, 72)).AddComponent<Image>();
        coin.Sprite = HallArt.Load("UI/coin");
        coin.RaycastTarget = false;
        notice.CoinNum = Ui.Label(card, "CoinNum", "0", 64, new Vector2(0, -40), new Vector2(200, 90), bold: true, align: TextAlign.MiddleRight);
        notice.CoinNum.Color = Color.FromHex("#FF6B8A");
        notice.UnlockCost = Ui.Label(card, "UnlockCost", "/0", 64, new Vector2(200, -40), new Vector2(200, 90), bold: true, align: TextAlign.MiddleLeft);
        notice.UnlockCost.Color = Theme.Gold;
        Ui.Button(card, "UnlockAd", "Unlock with a video", new Vector2(0, -200), new Vector2(620, 120), notice.UnlockAdClick,
            fill: new Gradient(Color.FromHex("#FF8AD8"), Color.FromHex("#B84DFF")));
        var close = Ui.Button(card, "Close", "", new Vector2(-24, -24), new Vector2(84, 84), notice.Close,
            fill: new Gradient(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f)), anchor: new Vector2(1, 1));
        close.GameObject.Transform.Pivot = new Vector2(1, 1);
        var x = Ui.Node(close.GameObject, "Icon", Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
        x.Sprite = HallArt.Load("UI/icon_close");
        x.RaycastTarget = false;
        layer.SetActive(false);
        return notice;
    }

    public static GameObject Loading(GameObject root)
    {
        var layer = Ui.Overlay(root, "Loading", 45, 0.7f);
        var card = Ui.Node(layer, "Card", Vector2.Zero, new Vector2(520, 180));
        Ui.Panel(card);
        Ui.Label(card, "Text", "加载中", 48, Vector2.Zero, new Vector2(460, 100), bold: true, key: "加载中");
        layer.SetActive(false);
        return layer;
    }

    /// <summary>The rewarded-video prompt of the hall (unlock a song by advert).</summary>
    public static Ad AdPrompt(GameObject root)
    {
        var go = new GameObject("AdPrompt", root);
        go.Transform.Stretch();
        go.AddComponent<Canvas>().SortingOrder = 50;
        var ad = go.AddComponent<Ad>();
        var panel = Ui.Stretch(go, "Panel");
        Ui.Fill(panel, new Color(0, 0, 0, 0.45f), blocks: true);
        panel.SetActive(false);
        ad.panel = panel;
        var alert = Ui.Node(go, "NoAdAlert", Vector2.Zero, new Vector2(760, 120));
        Ui.Panel(alert, 60);
        alert.AddComponent<CanvasGroup>().Alpha = 0;
        Ui.Label(alert, "Text", "Video not ready", 40, Vector2.Zero, new Vector2(700, 90), key: "Video not ready");
        alert.SetActive(false);
        ad.noadAlert = alert;
        return ad;
    }

    /// <summary>A soft ring that grows where the screen was touched.</summary>
    public static GameObject TouchRipple(GameObject parent)
    {
        var go = Ui.Node(parent, ClickEffect.EffectName, Vector2.Zero, new Vector2(8, 8));
        var burst = new GameObject("Burst", go);
        var p = burst.AddComponent<ParticleEmitter>();
        p.Sprite = Shapes.RoundedRect(64, 64, 32, Color.Clear, Color.White, 5);
        p.StartColor = Theme.Accent.WithAlpha(0.8f);
        p.EndColor = Theme.AccentDeep.WithAlpha(0);
        p.StartSize = 30;
        p.EndSize = 170;
        p.Lifetime = 0.45f;
        p.Velocity = Vector2.Zero;
        p.Spread = 0;
        p.MaxParticles = 4;
        var sparks = new GameObject("Sparks", go);
        var s = sparks.AddComponent<ParticleEmitter>();
        s.Sprite = Shapes.Circle(16, Color.White);
        s.StartColor = Color.White.WithAlpha(0.9f);
        s.EndColor = Theme.Accent.WithAlpha(0);
        s.StartSize = 12;
        s.EndSize = 2;
        s.Lifetime = 0.5f;
        s.Velocity = new Vector2(0, 420);
        s.Spread = 180;
        s.MaxParticles = 24;
        return go;
    }
}
