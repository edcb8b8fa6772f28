/*
 * Gives feedback for hits, combos and collected coins, and tints a skin's perfect animation.
 * HitEffects.Build makes three emitters for each of four lanes, which Burst and Combo then
 * recolour and fire; before Build both return without effect. CoinClick is separate: its first
 * touch counts the coin at once and then plays a flight to the coin icon that the count does not
 * depend on. EvaluationChange only recolours images that already exist.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Progress;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>Hit particles on the judgement line, one burst emitter per lane, made once.</summary>
public sealed class HitEffects : Component
{
    private readonly ParticleEmitter[] _sparks = new ParticleEmitter[4];
    private readonly ParticleEmitter[] _rings = new ParticleEmitter[4];
    /// <summary>Reduced flashing: fewer sparks, no ring, combo bursts without their big picture.</summary>
    public bool reduced;
    private static readonly Sprite Spark = Shapes.Circle(24, Color.White);
    private static readonly Sprite HitRing = RingShape.Make(128, 9, Color.White);

    /// <summary>
    /// Sets the common spark look, which callers may then override, as Build does for rings and
    /// combo pictures. A rate of 0 gives an emitter that does not loop and is fired through Emit; a
    /// positive rate makes it loop.
    /// </summary>
    public static ParticleEmitter Configure(ParticleEmitter p, Color color, float rate = 0)
    {
        p.Sprite = Spark;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0);
        p.StartSize = 26;
        p.EndSize = 6;
        p.Lifetime = 0.55f;
        p.Velocity = new Vector2(0, 1100);
        p.Spread = 38;
        p.Gravity = -1600;
        p.Rate = rate;
        p.MaxParticles = 48;
        p.Loop = rate > 0;
        return p;
    }

    /// <summary>
    /// Needs at least four lane positions, given as x offsets from this object's centre. Ring and
    /// combo picture sizes scale with sliderWidth: at 200, a ring grows from 100 to 240 and a combo
    /// picture from 180 to 320.
    /// </summary>
    public void Build(float[] lanes, float sliderWidth)
    {
        for (int l = 0; l < 4; l++)
        {
            var go = new GameObject("lane" + l, GameObject);
            go.Transform.AnchorMin = go.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
            go.Transform.SizeDelta = new Vector2(4, 4);
            go.Transform.AnchoredPosition = new Vector2(lanes[l], 0);
            _sparks[l] = Configure(go.AddComponent<ParticleEmitter>(), Color.White);
            var ring = new GameObject("ring" + l, go);
            ring.Transform.SizeDelta = new Vector2(4, 4);
            var r = Configure(ring.AddComponent<ParticleEmitter>(), Color.White);
            // a true ring texture: a rounded-rect sprite carries slicing borders and grew into a hollow box
            r.Sprite = HitRing;
            r.StartSize = sliderWidth * 0.5f;
            r.EndSize = sliderWidth * 1.2f;
            r.Velocity = new Vector2(0, 60);
            r.Spread = 0;
            r.Gravity = 0;
            r.Lifetime = 0.3f;
            r.MaxParticles = 4;
            _rings[l] = r;
            var burst = new GameObject("combo" + l, go);
            burst.Transform.SizeDelta = new Vector2(4, 4);
            // Configure gives this emitter the spark sprite; Combo replaces it with the tier's
            // picture before each emission.
            var cb = Configure(burst.AddComponent<ParticleEmitter>(), Color.White);
            cb.StartSize = sliderWidth * 0.9f;
            cb.EndSize = sliderWidth * 1.6f;
            cb.EndColor = new Color(1, 1, 1, 0);
            cb.Velocity = new Vector2(0, 120);
            cb.Spread = 0;
            cb.Gravity = 0;
            cb.Lifetime = 0.45f;
            cb.MaxParticles = 3;
            _bursts[l] = cb;
        }
    }

    private static readonly Color[] ComboColors = { new(1f, 0.85f, 0.35f), new(1f, 0.6f, 0.3f), new(1f, 0.45f, 0.85f) };

    /// <summary>The combo burst: bigger and warmer past 30, 60 and 90 in a row.</summary>
    public void Combo(int lane, int level)
    {
        // The cast turns a negative lane into a huge number, so one comparison rejects both ends
        // of the range. The null check covers calls made before Build.
        if ((uint)lane >= 4 || _sparks[lane] == null) return;
        // Keeps the level inside the three-entry colour and picture tables: level 5 uses the last
        // tier.
        level = Math.Clamp(level, 0, 2);
        var p = _sparks[lane];
        var c = ComboColors[level];
        // Burst uses the same spark emitter, so each method sets both colours before emitting and
        // relies on nothing left by the other.
        p.StartColor = c;
        p.EndColor = c.WithAlpha(0);
        p.Emit(Comfort.ComboSparks(level, reduced));
        // The picture needs the comfort setting's consent, a built emitter and a sprite for this
        // tier; if one is missing, the sparks stand alone.
        if (Comfort.ComboPicture(reduced) && _bursts[lane] is { } b && ComboSprites[level] is { } sprite)
        {
            b.Sprite = sprite;
            b.Emit(1);
        }
    }

    /// <summary>The combo presets' pictures for the tiers above 30, 60 and 90 (none: sparks only).</summary>
    public readonly Sprite?[] ComboSprites = new Sprite?[3];
    /// <summary>
    /// Filled by Build; an entry is null until then.
    /// </summary>
    private readonly ParticleEmitter?[] _bursts = new ParticleEmitter?[4];

    public void Burst(int lane, Color color, bool perfect) => Burst(lane, color, color.WithAlpha(0), perfect);

    public void Burst(int lane, Color color, Color fadeTo, bool perfect)
    {
        if ((uint)lane >= 4 || _sparks[lane] == null) return;
        var p = _sparks[lane];
        p.StartColor = color;
        p.EndColor = fadeTo;
        p.Emit(Comfort.Sparks(perfect, reduced));
        // Reduced flashing keeps the sparks, in the number Comfort gives, and leaves out the ring.
        if (reduced) return;
        _rings[lane].StartColor = color.WithAlpha(0.7f);
        _rings[lane].EndColor = color.WithAlpha(0);
        _rings[lane].Emit(1);
    }
}

/// <summary>A bonus coin that falls after a finished song; touching it counts it.</summary>
public sealed class CoinClick : Component, IPointerDownHandler
{
    public GameObject? still, fly;
    public bool taken;

    public void OnPointerDown(PointerEventData e) => Touch();

    /// <summary>
    /// Reached from a pointer press and from a lane key in KeyboardLanes, so both count a coin in
    /// the same way.
    /// </summary>
    public void Touch()
    {
        if (taken) return;
        // Set before anything else, so a second touch during the flight adds nothing.
        taken = true;
        // effects never stop the count: a missing clip only logs
        var sm = SoundManager.Instance;
        sm?.PlayOneShot(SoundEffect.金币获得, 0.5f);
        sm?.PlayOneShot(SoundEffect.金币收集, 0.5f);
        fly?.SetActive(true);
        still?.SetActive(false);
        PointCount.Instance?.addCoin(1);
        var target = MainGameManager.Instance?.coinIconPosition;
        // Without a flying object or an icon to aim at there is no flight, and the flying object,
        // if present, is hidden again at once.
        if (fly != null && target != null)
        {
            // The tween works on this local and on positions read once, so later changes to the
            // field or the icon do not redirect it. It checks IsDestroyed on each step because the
            // object may go within the half second.
            var f = fly;
            var start = f.Transform.Position;
            var end = target.Transform.Position;
            Tween.Value(0, 1, 0.5f, k => { if (!f.IsDestroyed) f.Transform.Position = Vector2.Lerp(start, end, k); })
                .SetEase(Ease.InQuad).OnComplete(() => { if (!f.IsDestroyed) f.SetActive(false); });
        }
        else fly?.SetActive(false);
    }
}

/// <summary>Tints the perfect animation of a skin.</summary>
public static class EvaluationChange
{
    public static void EffectChange(PointCount pc, SkinId skin)
    {
        var tint = skin == SkinId.电玩城 ? Color.FromHex("#F8F4DE") : Color.White;
        if (pc.perfectEffect == null) return;
        foreach (var c in pc.perfectEffect.Children)
        {
            var img = c.GetComponent<Image>();
            // The colour is replaced, not multiplied, so a later call for another skin leaves no
            // trace of the earlier tint. Each image keeps its own alpha: one at 0.4 stays at 0.4.
            if (img != null) img.Color = tint.WithAlpha(img.Color.A);
        }
    }
}
