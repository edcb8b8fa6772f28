using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>The run's score counter: points, judgement display, combo and judgement counts.</summary>
public sealed class PointCount : Component
{
    public static PointCount? Instance
    {
        get => Held.Get<PointCount>();
        private set => Held.Set(value);
    }

    /// <summary>The run's score; the names below are what the results screen reads.</summary>
    public ScoreState Score = ScoreState.Fresh;
    public int point { get => Score.Points; set => Score.Points = value; }
    public int coin { get => Score.Coins; set => Score.Coins = value; }
    public int perfectCount { get => Score.PerfectCount; set => Score.PerfectCount = value; }
    public int greatCount { get => Score.GreatCount; set => Score.GreatCount = value; }
    public int missCount { get => Score.MissCount; set => Score.MissCount = value; }
    public int Combo { get => Score.Combo; set => Score.Combo = value; }
    public float baseFontSize = 90, holdBoost = 20;

    public Text? text;
    /// <summary>Score and combo drawn from pre-made digits (no text layout during play).</summary>
    public DigitText? scoreDigits, comboDigits;
    public GameObject? evaluationObj;
    public Image? evaluation;
    /// <summary>The judgement words ("PERFECT", "GREAT", "MISS"), shown when the skin has no pop-up picture.</summary>
    public Text?[] evaluationLabels = Array.Empty<Text?>();
    public Text? ComboText;
    public GameObject? perfectEffect;
    public Sprite? perfectSprite, greatSprite, missSprite;
    public Text? coinText;
    public GameObject? coinCounter;
    public StarLine? starLine;
    public PopAnim? evaluationAnim, counterAnim, perfectEffectAnim, comboAnim;
    /// <summary>The "EARLY" and "LATE" marks under the pop-up (shown only when the player turned them on).</summary>
    public Text?[] timingMarks = Array.Empty<Text?>();
    public bool showTimingMarks;
    /// <summary>Reduced flashing: the perfect halo is dimmer and does not pop again on each perfect of a streak.</summary>
    public bool reducedFlashing;
    private bool _animatorOn;
    private CanvasGroup? _haloGroup;

    // score font size moves between 90 and 110 over 0.1 s without a tween
    private float _fontFrom = 90, _fontTo = 90;
    private double _fontStart;
    // coin counter pop
    private double _coinPopStart = double.NegativeInfinity;

    protected override void Awake()
    {
        Instance = this;
    }

    public void ResetRun()
    {
        Score = ScoreState.Fresh;
        _animatorOn = false;
        ShowPoint();
    }

    public void addPoint(int points, string judgement)
    {
        EffectChange(judgement);
        Score.Add(points);
        starLine?.moveLine(point);
        ShowPoint();
    }

    public void addLongPoint(int points)
    {
        Score.Add(points);
        starLine?.moveLine(point);
        ShowPoint();
        FontTo(baseFontSize + holdBoost);
    }

    public void endLongPoint() => FontTo(baseFontSize);

    private float _fontNow = 90;

    // the size change is drawn as a scale of the score, so no text is laid out again
    private void FontTo(float size)
    {
        _fontFrom = _fontNow;
        _fontTo = size;
        _fontStart = Time.Now;
    }

    private void ShowPoint()
    {
        if (scoreDigits != null) scoreDigits.SetNumber(point);
        else if (text != null) text.Content = NumberText.Plain(point);
    }

    public void EffectChange(string judgement)
    {
        if (evaluationObj != null && !evaluationObj.ActiveSelf) evaluationObj.SetActive(true);
        if (!_animatorOn) _animatorOn = true;
        int shownCombo = Score.Judge(judgement);
        switch (judgement)
        {
            case Judgement.Perfect:
                SetJudgementSprite(perfectSprite, Judgement.PerfectWord);
                ShowHalo();
                ShowCombo(shownCombo);
                evaluationAnim?.Restart();
                counterAnim?.Restart();
                comboAnim?.Restart();
                if (shownCombo > 1 && Comfort.HaloPops(reducedFlashing)) perfectEffectAnim?.Restart(0.2f * (perfectEffectAnim.Duration / 0.5f));
                break;
            case Judgement.Great:
                evaluationAnim?.Restart();
                counterAnim?.Restart();
                SetJudgementSprite(greatSprite, Judgement.GreatWord);
                perfectEffect?.SetActive(false);
                HideCombo();
                break;
            case Judgement.Miss:
                ShowTiming(0);
                evaluationAnim?.Restart();
                SetJudgementSprite(missSprite, Judgement.MissWord);
                perfectEffect?.SetActive(false);
                HideCombo();
                break;
        }
    }

    private void ShowHalo()
    {
        if (perfectEffect == null) return;
        perfectEffect.SetActive(true);
        _haloGroup ??= perfectEffect.GetComponent<CanvasGroup>() ?? perfectEffect.AddComponent<CanvasGroup>();
        _haloGroup.Alpha = Comfort.HaloAlpha(reducedFlashing);
    }

    /// <summary>The mark of the last judgement's timing: early, late, or none when on time (or marks are off).</summary>
    public void ShowTiming(float offsetMs)
    {
        int mark = showTimingMarks ? Timing.Mark(offsetMs) : 0;
        for (int k = 0; k < timingMarks.Length; k++)
        {
            var l = timingMarks[k];
            if (l == null) continue;
            bool on = (k == 0 && mark < 0) || (k == 1 && mark > 0);
            if (l.GameObject.ActiveSelf != on) l.GameObject.SetActive(on);
        }
    }

    private void ShowCombo(int combo)
    {
        if (comboDigits != null) { comboDigits.GameObject.SetActive(true); comboDigits.SetNumber(combo); }
        else if (ComboText != null) ComboText.Content = NumberText.Combo(combo);
    }

    // a "great" or "miss" breaks the combo: the last perfect's "X" count must not stand beside it
    private void HideCombo()
    {
        if (comboDigits != null && comboDigits.GameObject.ActiveSelf) comboDigits.GameObject.SetActive(false);
    }

    private void SetJudgementSprite(Sprite? s, string word)
    {
        // words are fixed texts switched on and off, never re-laid out
        for (int k = 0; k < evaluationLabels.Length; k++)
        {
            var l = evaluationLabels[k];
            if (l == null) continue;
            bool on = s == null && ReferenceEquals(l.Content, word);
            if (l.GameObject.ActiveSelf != on) l.GameObject.SetActive(on);
        }
        if (evaluation == null) return;
        evaluation.Enabled = s != null;
        if (s == null) return;
        if (evaluation.Sprite != s)
        {
            evaluation.Sprite = s;
            evaluation.SetNativeSize();
        }
    }

    public void addCoin(int n)
    {
        Score.Coins += n;
        if (coinText != null) coinText.Content = NumberText.Plain(coin);
        _coinPopStart = Time.Now; // a pop still running is finished by starting over
    }

    /// <summary>Takes the judgement sprites and the perfect animation of a skin record (the player's current one if none).</summary>
    public void SetImage(SkinInfo? skin)
    {
        skin ??= SkinInfo.Current;
        if (skin == null) return;
        perfectSprite = skin.perfect;
        greatSprite = skin.great;
        missSprite = skin.miss;
        // the skin's perfect animation takes the place of the drawn halo under "perfect特效"
        if (skin.perfectEffect != null && perfectEffect?.Find("perfect特效")?.GetComponent<Image>() is { } anim && anim.Sprite != skin.perfectEffect)
        {
            anim.Sprite = skin.perfectEffect;
            anim.Gradient = null;
            anim.CornerRadius = 0;
            anim.PreserveAspect = true;
            anim.Color = skin.perfectTint;
        }
        if (evaluation != null && evaluation.Sprite != null)
        {
            evaluation.Sprite = null;
        }
    }

    public void SetPoint(int value)
    {
        point = value;
        ShowPoint();
    }

    public int GetPoint() => point;
    public int GetCoin() => coin;

    protected override void Update()
    {
        if (_fontNow != _fontTo)
        {
            float k = Math.Clamp((float)(Time.Now - _fontStart) / 0.1f, 0, 1);
            _fontNow = _fontFrom + (_fontTo - _fontFrom) * k;
            float sc = _fontNow / baseFontSize;
            var target = scoreDigits?.Transform ?? text?.Transform;
            if (target != null) target.LocalScale = new Vector2(sc, sc);
        }
        if (coinCounter != null && Time.Now - _coinPopStart < 0.4)
        {
            // 1 -> 1.3 -> 1 twice over 0.4 s
            float t = (float)(Time.Now - _coinPopStart) % 0.2f / 0.1f;
            float s = 1 + 0.3f * (t <= 1 ? t : 2 - t);
            coinCounter.Transform.LocalScale = new Vector2(s, s);
        }
        else if (coinCounter != null && coinCounter.Transform.LocalScale.X != 1) coinCounter.Transform.LocalScale = Vector2.One;
    }
}
