/*
 * Runs a falling tile from InitSlider to Recycle, with GameObject.Tag as its state: the tile's
 * kind while it waits, Finish once it is judged or let pass. PointerDown scores the touch through
 * PointCount and reports it to MainGameManager. Update then pays hold ticks, grows the hold's
 * fill, runs the fades and looks for a miss by the tile's height on screen. While the manager's
 * if_miss is set, the hold clock stands still and touches are ignored, except one on the tile
 * marked is_miss_tile once if_continue is set. TriggerClick feeds presses on a hold's larger area
 * into the same methods.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>One tile on the field: judges its own touch, runs its hold, notices a miss, returns to the pool.</summary>
public sealed class SliderClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string TapKind = "unSelected";
    public const string HoldKind = "longUnSelected";
    public const string Finish = "Finish";

    public string type = TapKind;
    public bool changecolor;
    public bool highlighteffect;
    /// <summary>
    /// Marks the tile that stopped play; a touch on it may resume the run. ifmiss below differs: it
    /// is set on each miss, also when lives remain.
    /// </summary>
    public bool is_miss_tile;
    public bool ifmiss;
    public float rectHeight;
    public int lane;
    public float noteTime;

    // hold state
    public bool holding;
    public float holdTime;
    public float holdDuration;
    /// <summary>
    /// Height of the fill at the moment of the press, so the fill starts near the finger and not at
    /// the tile's bottom.
    /// </summary>
    public float fillStart;
    public float height;
    /// <summary>
    /// Points this tile alone has earned, judgement plus hold ticks, shown on its label when the
    /// hold ends.
    /// </summary>
    public int tilePoints;
    /// <summary>
    /// Set in the first frame of a hold, so the combo effect at its start plays once.
    /// </summary>
    private bool _holdStarted;
    private HoldTicks _ticks;
    // seconds held, on the play clock: it stands still while play is stopped
    private StopClock _held;

    /// <summary>
    /// Song position in seconds handed to OnPlaying when a touch on this tile resumes play.
    /// </summary>
    public float continueTime;
    /// <summary>
    /// Set once an edge of the tile has been on screen; until then Update skips the miss and
    /// recycle checks.
    /// </summary>
    public bool seen;
    public bool vibrate;

    // scene parts, set by the tile factory
    public Image? selfImage;
    public Image? underImage;
    public RectTransform? img;
    public RectTransform? effect;
    public ParticleEmitter? effectObj;
    public ParticleEmitter[] effectObjs = Array.Empty<ParticleEmitter>();
    public CanvasGroup? longcg;
    public GameObject? highEffect;
    public ParticleEmitter? highParticles;
    public PopAnim? SelfAnimator;
    public Image? lightEffect;
    public RectTransform[] linerts = Array.Empty<RectTransform>();
    public RectTransform[] pointrts = Array.Empty<RectTransform>();
    public DigitText? text;
    public Image? miss;
    public TriggerClick? triggerClick;
    public RectTransform? comboCenter;
    public ParticleEmitter[] particles = Array.Empty<ParticleEmitter>();
    public GameObject? pressChild;

    private MainGameManager? _manager;
    private double _textFadeStart = double.NegativeInfinity;
    private double _missFlashStart = double.NegativeInfinity;
    private bool _flashing;
    private double _glowStart = double.NegativeInfinity;
    private bool _glowing;

    /// <summary>
    /// Goes by type and not by the tag, because the tag turns to Finish at the press while the hold
    /// still runs.
    /// </summary>
    public bool IsHold => type == HoldKind;
    private const float TapFadeSeconds = 0.15f;
    public bool IsJudged => GameObject.Tag == Finish;
    /// <summary>The timing of the touch that judged this tile, in ms (negative early).</summary>
    public float offsetMs;

    /// <summary>Called once when the tile object is made.</summary>
    public void Made(string kind, float height)
    {
        // Belongs to the making of the object and not to its reuse: the two event handlers below
        // would be registered again with each call.
        type = kind;
        GameObject.Tag = kind;
        vibrate = GameHaptics.Switch;
        rectHeight = height;
        AppEvents.Register(AppEventId.HighlightEffectOn, _ => SetHighEffect(true));
        AppEvents.Register(AppEventId.HighlightEffectOff, _ => SetHighEffect(false));
    }

    /// <summary>
    /// Needed before a hold is pressed, since Update divides by this duration; it must be above
    /// zero.
    /// </summary>
    public void SetLongTime(float seconds) => holdDuration = seconds;

    public void InitSlider(float time)
    {
        // A pooled tile still carries its last run, so flags, colours and sizes are put back here
        // before it is used again.
        var m = _manager = MainGameManager.Instance;
        noteTime = time;
        // Milliseconds to seconds, less 2200 ms: a note at 5000 resumes play at 2.8.
        continueTime = (time - 2200f) / 1000f;
        if (selfImage != null) selfImage.Color = Color.White;
        is_miss_tile = false;
        ifmiss = false;
        seen = false;
        _flashing = false;
        if (miss != null) miss.Color = new Color(1, 1, 1, 0);
        if (SelfAnimator != null) SelfAnimator.Enabled = false;
        _glowing = false;
        if (lightEffect != null) lightEffect.Color = lightEffect.Color.WithAlpha(0);
        float sw = m?.sliderWidth ?? 0;
        if (IsHold)
        {
            // Recycle leaves the tag at Finish; without this the tile would ignore touches and
            // never count as missed.
            GameObject.Tag = HoldKind;
            fillStart = 0;
            holding = false;
            _holdStarted = false;
            _ticks = default;
            _held.Reset();
            effectObj?.Stop();
            effectObj?.Clear();
            height = 0;
            if (img != null) img.SizeDelta = new Vector2(img.SizeDelta.X, 0);
            if (effect != null) effect.AnchoredPosition = new Vector2(0, 0);
            if (pressChild != null && SkinInfo.Current is { ifPressImg: true }) pressChild.SetActive(false);
            foreach (var l in linerts) { l.OffsetMin = new Vector2(l.OffsetMin.X, sw + 4); l.OffsetMax = new Vector2(l.OffsetMax.X, -100); }
            foreach (var p in pointrts) p.AnchoredPosition = new Vector2(p.AnchoredPosition.X, sw);
            if (effect != null) effect.AnchoredPosition = new Vector2(0, sw);
            holdTime = 0;
            // The touch area reaches 300 units beyond the tile's own height; TouchSpan takes it
            // into account.
            if (triggerClick != null) triggerClick.Transform.SizeDelta = new Vector2(sw, rectHeight + 300);
            if (text != null) { text.Clear(); if (text.Group != null) text.Group.Alpha = 0; }
            if (longcg != null) longcg.Alpha = 1;
            tilePoints = 0;
            if (lightEffect != null) lightEffect.Transform.SizeDelta = new Vector2(lightEffect.Transform.SizeDelta.X, rectHeight + 2 * (m?.height ?? 0));
        }
        else
        {
            foreach (var p in effectObjs) p.Stop();
            if (longcg != null) longcg.Alpha = 1;
            GameObject.Tag = TapKind;
            changecolor = false;
        }
        SetHighEffect(m?.HighlightOn ?? false);
    }

    public void SetHighEffect(bool on)
    {
        if (highEffect != null && highEffect.ActiveSelf != on) highEffect.SetActive(on);
    }

    /// <summary>Height of the tile's reference point above the bottom edge of the screen.</summary>
    public float ScreenY => Transform.AnchoredPosition.Y + (_manager?.FieldY ?? 0);

    /// <summary>Bottom and top on screen of where a touch lands on this tile (a hold's enlarged trigger area included).</summary>
    public (float bottom, float top) TouchSpan
    {
        get
        {
            // Example with pivot 0: ScreenY 500 and rectHeight 400 give 500 to 900. A trigger 700
            // high with pivot 0.5 at y 200 starts at 500 + 200 - 350 = 350, so the span widens to
            // 350 to 1050.
            float bottom = ScreenY - Transform.Pivot.Y * rectHeight, top = bottom + rectHeight;
            if (triggerClick != null)
            {
                var tr = triggerClick.Transform;
                float b = bottom + tr.AnchoredPosition.Y - tr.Pivot.Y * tr.SizeDelta.Y;
                bottom = MathF.Min(bottom, b);
                top = MathF.Max(top, b + tr.SizeDelta.Y);
            }
            return (bottom, top);
        }
    }

    protected override void Update()
    {
        var m = _manager;
        if (m == null) return;
        double now = Time.ScaledNow;
        // Comes before the clock is read below, so that time with play stopped is not counted as
        // held.
        _held.RunWhile(!m.if_miss, now);

        // Kept apart from the holding block because a tick can still fall due after the release;
        // Advance returns how many are due, and each is paid separately.
        if (_ticks.Ticking)
        {
            int due = _ticks.Advance(_held.Elapsed(now), holding);
            for (int i = 0; i < due; i++) PointCount.Instance?.addLongPoint(Judgement.HoldTick);
            tilePoints += due * Judgement.HoldTick;
            // the tick after the release still counts: the label shows it too
            if (due > 0 && !_ticks.Ticking) text?.SetNumber(tilePoints);
        }

        if (holding && !m.if_miss)
        {
            holdTime = (float)_held.Elapsed(now);
            // The head start of fillStart makes the fill complete before holdDuration is over.
            // With rectHeight 600, duration 1.5 s and fillStart 150, it stands at 450 after 0.75 s
            // and is full after 1.125 s.
            float fill = holdTime / holdDuration * rectHeight + fillStart;
            bool done = false;
            if (fill >= rectHeight) { fill = rectHeight; done = true; }
            height = fill;
            if (img != null) img.SizeDelta = new Vector2(img.SizeDelta.X, fill);
            // The effect only moves up: it starts one tile width above the bottom and waits there
            // until the fill passes it.
            if (effect != null && fill > effect.AnchoredPosition.Y) effect.AnchoredPosition = new Vector2(0, fill);
            if (!_holdStarted)
            {
                _holdStarted = true;
                // Played here and not in PointerDown, because the effect has now been moved to the
                // fill and PlayCombo takes its place from it.
                if (ScoreState.ComboShows(PointCount.Instance?.Combo ?? 0)) PlayCombo();
            }
            // HoldEnd clears holding, so the later finger release finds nothing to end.
            if (done) { effectObj?.Stop(); HoldEnd(); }
        }

        AnimateSelf();

        float y = ScreenY;
        if (!seen)
        {
            float bottom = y - Transform.Pivot.Y * rectHeight;
            float top = bottom + rectHeight;
            // One edge inside the screen is enough, so a long tile counts as seen as soon as its
            // lower edge comes in at the top.
            bool inside = (bottom >= 0 && bottom <= m.height) || (top >= 0 && top <= m.height);
            if (!inside) return;
            seen = true;
        }

        if (GameObject.Tag != Finish)
        {
            if (m.IsNewPlayer)
            {
                // A new player is stopped one tile width below the decision line, before the tile
                // reaches 0: with the line at 400 and width 200, at y 200. The two flags keep the
                // stop from repeating each frame.
                if (y <= m.decisionLineHeight - m.sliderWidth && !is_miss_tile && !m.if_miss) TutorialStop();
                if (y <= -rectHeight) Recycle();
                return;
            }
            // the tile that stopped play waits on the line for the touch that resumes it
            if (y <= 0 && !(is_miss_tile && m.if_miss))
            {
                // The tile passes without a penalty while play is stopped, during the resume
                // countdown, or when its miss was already counted in an earlier frame.
                if (m.if_miss || ifmiss || m.IsNewPlayer || m.ResumeCountdownPlaying) GameObject.Tag = Finish;
                else { Miss(); return; }
            }
        }
        if (y <= -rectHeight) Recycle();
    }

    private void AnimateSelf()
    {
        // judged glow fades out; the miss overlay flashes after a last miss
        if (_glowing)
        {
            float since = (float)(Time.ScaledNow - _glowStart);
            float alpha = GlowPeak * MathF.Max(0, 1 - 3f * since);
            if (lightEffect != null) lightEffect.Color = lightEffect.Color.WithAlpha(alpha);
            // a touched tap tile goes on from the pressed look to nothing, so no hollow frame of it falls below the line
            if (!IsHold && longcg != null) longcg.Alpha = 0.4f * MathF.Max(0, 1 - since / TapFadeSeconds);
            // The glow is gone after a third of a second; the second condition keeps a tap tile's
            // 0.15 s fade running even if the glow peak is 0.
            _glowing = alpha > 0 || (!IsHold && since < TapFadeSeconds);
        }
        // The window is a little longer than the 0.1 s ramp, so a frame just past its end can
        // still set the full 0.8.
        if (text?.Group != null && Time.Now - _textFadeStart <= 0.12)
        {
            float k = Math.Clamp((float)(Time.Now - _textFadeStart) / 0.1f, 0, 1);
            text.Group.Alpha = 0.8f * k;
        }
        if (_flashing && miss != null)
        {
            float t = (float)(Time.Now - _missFlashStart) - 0.1f;
            // Waits 0.1 s before flashing; the flash then lasts 0.8 s, and only after it is the
            // manager asked for the revive or the fail.
            if (t < 0) return;
            if (t >= 0.8f)
            {
                _flashing = false;
                miss.Color = new Color(1, 1, 1, 0);
                _manager?.ReviveOrFail(this);
                return;
            }
            miss.Color = new Color(1, 1, 1, Comfort.MissFlashAlpha(t, _manager?.reducedFlashing ?? false));
        }
    }

    private void Recycle()
    {
        seen = false;
        holding = false;
        // Otherwise a tick still due could be paid after the tile has been used again.
        _ticks.Stop();
        _manager?.TileRecycled(this);
        ObjectPool.Park(GameObject);
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);
    public void OnPointerUp(PointerEventData e) => PointerUp();

    /// <summary>A touch at <paramref name="position"/> (canvas units) on this tile.</summary>
    public void PointerDown(Vector2 position)
    {
        var m = _manager;
        if (m == null) return;
        if (m.if_continue && is_miss_tile)
        {
            // Both flags must be cleared before the check below, so that the touch which resumes
            // play is also judged as a normal hit.
            m.if_continue = false;
            m.if_miss = false;
            if (m.IfStopByNewplayer) m.HideTutorialHint();
            else m.PlayResumeCountdown();
            m.OnPlaying(continueTime);
        }
        if (m.if_miss) return;
        if (longcg != null) longcg.Alpha = 0.4f;
        if (SelfAnimator != null) { SelfAnimator.Enabled = true; SelfAnimator.Restart(); }
        var pc = PointCount.Instance;
        // Copied because the tag is set to Finish below; a tile already at Finish matches neither
        // kind and scores nothing more.
        string tag = GameObject.Tag;
        float y = ScreenY;
        var hit = Judgement.Judge(y - m.decisionLineHeight, m.sliderWidth, tag == HoldKind);
        if (tag == HoldKind || tag == TapKind) offsetMs = Timing.OffsetMs(y - m.decisionLineHeight, m.min_speed);
        if (tag == HoldKind)
        {
            pc?.addPoint(hit.Points, hit.Judgement);
            tilePoints += hit.Points;
            float above = position.Y - y;
            // A touch at 380 on a tile at y 300 with width 200 starts the fill at 280; a touch
            // below y 300 starts it at 200.
            fillStart = above < 0 ? m.sliderWidth : above + m.sliderWidth;
            GameHaptics.Light(vibrate);
            holding = true;
            effectObj?.Play();
            GameObject.Tag = Finish;
            holdTime = 0;
            _held.Restart(Time.ScaledNow);
            _ticks.Press();
            Glow();
        }
        else if (tag == TapKind)
        {
            GameObject.Tag = Finish;
            GameHaptics.Light(vibrate);
            foreach (var p in effectObjs) { p.Play(); p.Emit(6); }
            pc?.addPoint(hit.Points, hit.Judgement);
            if (changecolor) m.changeColor?.ChangeBG(Transform.Position);
            // Comes after addPoint, which updates the combo that is read here.
            if (ScoreState.ComboShows(pc?.Combo ?? 0)) PlayCombo();
            Glow();
        }
        else return;
        m.ActivateClimax(highlighteffect);
        m.TileJudged(this, hit.Perfect);
    }

    public void PointerUp()
    {
        if (IsHold && holding) HoldEnd();
    }

    private void Glow()
    {
        _glowStart = Time.ScaledNow;
        _glowing = true;
        if (lightEffect != null) lightEffect.Color = lightEffect.Color.WithAlpha(GlowPeak);
    }

    private float GlowPeak => Comfort.TileGlowAlpha(_manager?.reducedFlashing ?? false);

    private void HoldEnd()
    {
        holding = false;
        effectObj?.Stop();
        if (ScoreState.ComboShows(PointCount.Instance?.Combo ?? 0)) PlayCombo();
        PointCount.Instance?.endLongPoint();
        text?.SetNumber(tilePoints);
        _textFadeStart = Time.Now;
    }

    private void PlayCombo()
    {
        int level = ScoreState.ComboLevel(PointCount.Instance?.Combo ?? 0);
        // Without emitters of its own the tile uses the manager's shared effects for its lane;
        // otherwise the level is capped at its last emitter.
        if (particles.Length == 0) { _manager?.hitEffects?.Combo(lane, level); return; }
        if (comboCenter != null && effect != null) comboCenter.AnchoredPosition = effect.AnchoredPosition;
        particles[Math.Min(level, particles.Length - 1)].Emit(Comfort.ComboSparks(0, _manager?.reducedFlashing ?? false));
    }

    private void TutorialStop()
    {
        var m = _manager!;
        m.IfStopByNewplayer = true;
        // Makes this the tile whose touch resumes play; the hint is passed as a callback to the
        // manager's Miss.
        is_miss_tile = true;
        m.Miss(-Transform.AnchoredPosition.Y, "", () => m.ShowTutorialHint(this));
    }

    private void Miss()
    {
        var m = _manager!;
        ifmiss = true;
        GameHaptics.Failure(vibrate);
        // Shows the miss and breaks the combo without adding points.
        PointCount.Instance?.EffectChange(Judgement.Miss);
        // The life is taken before the check below: with lives left the run goes on, and only the
        // last one stops play and starts the flash.
        m.LoseLife();
        m.TileMissed(this);
        if (m.life > 0) return;
        is_miss_tile = true;
        m.Miss(-Transform.AnchoredPosition.Y, "", null);
        SoundManager.Instance?.PlayOneShot(SoundEffect.失败红色琴键, 1.5f);
        _missFlashStart = Time.Now;
        _flashing = true;
    }
}

/// <summary>The hold tile's enlarged touch area: forwards presses to its tile.</summary>
public sealed class TriggerClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public SliderClick? slider;

    public void OnPointerDown(PointerEventData e) => slider?.PointerDown(e.Position);
    public void OnPointerUp(PointerEventData e) => slider?.PointerUp();
}
