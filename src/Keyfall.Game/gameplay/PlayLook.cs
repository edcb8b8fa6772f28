/*
 * Dresses the play field in a skin and fades the highlight decoration in and out. SetGameSkin
 * looks the skin up, stores it on the manager and in SkinInfo.Current, and hands it to the tile
 * factory, score counter, judgement line and start tile; ApplySkinLook reaches only the factory
 * and the counter. The highlight works in two halves: ActivateClimax records where a fade starts
 * and ends, and repeated calls of ClimaxStep move the alpha along and switch the particles at its
 * end.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Gameplay;

/// <summary>The field's look: the skin on templates, score counter and judgement line, and the highlight decoration.</summary>
public sealed class PlayLook
{
    private const float ClimaxFadeSeconds = 0.5f;
    private readonly MainGameManager _m;
    // The highlight decoration fades by hand rather than by a tween: it turns on and off in play, and a tween with
    // its completion closure would be made each time.
    private CanvasGroup? _climaxGroup;
    private bool _climaxFading, _climaxTarget;
    private float _climaxFrom;
    private StopClock _climaxClock;
    private readonly List<ParticleEmitter> _climaxParticles = new(32);

    public PlayLook(MainGameManager m) => _m = m;

    public bool HighlightOn { get; private set; }

    public void SetGameSkin(SkinId skinId, int variant, bool changeBg)
    {
        var m = _m;
        var skin = m.skin = SkinInfo.GetSkin(skinId, variant);
        SkinInfo.Current = skin;
        m.factory.ApplySkin(skin);
        if (changeBg) m.changeColor?.SetBg(skinId);
        var pc = PointCount.Instance;
        if (pc != null)
        {
            pc.SetImage(skin);
            if (skinId != SkinId.羽音) EvaluationChange.EffectChange(pc, skinId);
            // Shrinks the judgement text to fit a field smaller than 1080 by 2359 but never
            // enlarges it: 540 by 2359 gives 0.5. A field without a size leaves the scale alone.
            float s = MathF.Min(MathF.Min(m.width / 1080f, m.height / 2359f), 1);
            if (m.EvaluationObj != null && s > 0) m.EvaluationObj.Transform.LocalScale = new Vector2(s, s);
        }
        ApplyDecisionLine(skin);
        ApplyHud(skin);
    }

    // the start tile wears the skin's tap tile; the HUD's accents its colour
    private void ApplyHud(SkinInfo s)
    {
        if (_m.startFace is { } face && s.tapSprites.Count > 0 && face.Sprite != s.tapSprites[0])
        {
            face.Sprite = s.tapSprites[0];
            // A sprite with a border is drawn sliced, so its edges keep their shape when the tile
            // is resized.
            face.Type = s.tapSprites[0].Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        }
        var tint = s.color.WithAlpha(1);
        foreach (var img in _m.hudAccents) img.Color = tint;
    }

    /// <summary>A colour change re-dresses the templates and the score counter.</summary>
    public void ApplySkinLook(SkinInfo s)
    {
        _m.skin = s;
        _m.factory.ApplySkin(s);
        PointCount.Instance?.SetImage(s);
    }

    public void ApplyDecisionLine(SkinInfo s)
    {
        int i = s.skinIndex;
        var images = _m.decisionLineImages;
        // The position in the array decides the role: 0 is the line itself, 1 and 2 share the
        // second sprite, and from 3 on only the colour changes. A skin without a sprite keeps the
        // previous one but still tints it.
        for (int k = 0; k < images.Length; k++)
        {
            var img = images[k];
            if (img == null) continue;
            if (k == 0) { if (s.decisionLine != null) img.Sprite = s.decisionLine; img.Color = s.color.WithAlpha(0.9f); }
            else if (k <= 2) { if (s.decisionLineUpAnsDown != null) img.Sprite = s.decisionLineUpAnsDown; img.Color = s.color.WithAlpha(0.6f); }
            else if (k <= 4) img.Color = i == 0 ? new Color(0.498f, 0.141f, 0.757f) : i == 1 ? new Color(0.569f, 0.914f, 0.941f) : new Color(0.961f, 0.812f, 0.012f);
            else img.Color = i == 0 ? new Color(0.945f, 0.69f, 1f, 0.451f) : Color.White;
        }
    }

    // ---- highlight ----
    public void ActivateClimax(bool on)
    {
        if (HighlightOn == on) return;
        HighlightOn = on;
        if (_m.musicParticleManager is { } mpm)
        {
            if (on) mpm.SetActive(true);
            _climaxGroup = mpm.GetComponent<CanvasGroup>();
            if (_climaxGroup != null)
            {
                // Starting from the present alpha lets a fade be reversed halfway without a jump:
                // switched off at 0.4, it runs from 0.4 down to 0.
                _climaxFrom = _climaxGroup.Alpha;
                _climaxTarget = on;
                _climaxClock.Restart(Time.ScaledNow);
                _climaxFading = true;
            }
        }
        AppEvents.Dispatch(on ? AppEventId.HighlightEffectOn : AppEventId.HighlightEffectOff);
    }

    public void ClimaxStep()
    {
        if (!_climaxFading || _climaxGroup == null) return;
        bool reduced = _m.reducedFlashing;
        float k = _climaxClock.Progress(Time.ScaledNow, Comfort.GrowSeconds(ClimaxFadeSeconds, reduced));
        _climaxGroup.Alpha = _climaxFrom + ((_climaxTarget ? Comfort.HighlightAlpha(reduced) : 0) - _climaxFrom) * k;
        if (k < 1) return;
        _climaxFading = false;
        _climaxParticles.Clear();
        // The particles switch only once the fade is complete. They are gathered anew into the
        // reused list, inactive ones included.
        _climaxGroup.GameObject.GetComponentsInChildren(_climaxParticles, true);
        foreach (var p in _climaxParticles) { if (_climaxTarget) p.Play(); else p.Stop(); }
    }
}
