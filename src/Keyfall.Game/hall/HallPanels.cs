/*
 * Builds small object trees for the hall and returns them for the caller to show or copy. The
 * loading card comes back inactive. The advert prompt stays active on a canvas of its own, while
 * its dimmed panel and its alert start hidden. The ripple is two particle emitters under one node,
 * which HallScene builds among its inactive templates and hands to ClickEffect.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;
using Vantor;

namespace Keyfall.Game.Hall;

/// <summary>The hall's overlays: the loading card, the advert prompt and the touch ripple.</summary>
internal static class HallPanels
{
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
        // Hidden twice, by alpha 0 and by being inactive: showing the alert takes both a raised
        // alpha and SetActive(true).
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
        // A corner radius of half the side (32 of 64) makes the square a circle, and the clear
        // fill leaves its white edge as the ring.
        p.Sprite = Shapes.RoundedRect(64, 64, 32, Color.Clear, Color.White, 5);
        p.StartColor = Theme.Accent.WithAlpha(0.8f);
        p.EndColor = Theme.AccentDeep.WithAlpha(0);
        p.StartSize = 30;
        p.EndSize = 170;
        p.Lifetime = 0.45f;
        // With no velocity and no spread the ring stays where it starts; it only grows from 30 to
        // 170 while fading out.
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
