/*
 * Moves a marker and a fill along the bar as the score grows and lights the stars in turn. Init
 * must run before the first moveLine, since it measures the bar and gathers the stars. PointCount
 * calls moveLine after adding points; that sets the start and end of a 0.1 s glide, which Update
 * carries on through Step.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>The star bar: fills in proportion to the song's maximum score and lights up to three stars.</summary>
public sealed class StarLine : Component
{
    /// <summary>Where the stars sit along the bar, as fractions of the maximum.</summary>
    public static readonly float[] StarFractions = { 0.3f, 0.6f, 0.9f };

    public int max_total_point = 1;
    public int starcount;
    public Image? star1, star2, star3;
    public RectTransform? line;
    public RectTransform? movingpoint;
    public Sprite? litSprite;
    public bool is_playing;
    public FpsMeter? fpsMeter;
    private float _barWidth;
    /// <summary>
    /// Stars still dark, in bar order; the first is taken off as it lights, in step with starcount.
    /// </summary>
    private readonly List<Image> _unlit = new(3);
    private readonly Image?[] _stars = new Image?[3];
    private float _markFrom, _markTo, _fillFrom, _fillTo;
    private double _moveStart = double.NegativeInfinity;

    public float BarWidth => _barWidth;

    public void Init()
    {
        if (fpsMeter != null) fpsMeter.Enabled = true;
        _unlit.Clear();
        starcount = 0;
        is_playing = false;
        _stars[0] = star1; _stars[1] = star2; _stars[2] = star3;
        foreach (var s in _stars) if (s != null) _unlit.Add(s);
        litSprite ??= SkinSprites.Load("顶部星星-有色") ?? SkinSprites.StarSprite(true);
        _barWidth = Transform.Size.X;
        if (movingpoint != null) movingpoint.AnchoredPosition = new Vector2(0, movingpoint.AnchoredPosition.Y);
        if (line != null) line.SizeDelta = new Vector2(0, line.SizeDelta.Y);
        // Start and end are zeroed together, so a glide still in progress cannot pull the bar away
        // from 0.
        _markFrom = _markTo = _fillFrom = _fillTo = 0;
    }

    public void moveLine(int score)
    {
        if (score == 0) return;
        if (StarRule.Target(score, max_total_point, _barWidth) is not { } target)
        {
            is_playing = true;
            return;
        }
        // the marker's x before this move has advanced: a star lights on the event after the one that passed it
        float current = movingpoint?.AnchoredPosition.X ?? _markTo;
        _markFrom = current;
        _markTo = target;
        Span<float> at = stackalloc float[3];
        int n = 0;
        // Missing stars are skipped here as in Init, so the positions match the order of _unlit.
        foreach (var s in _stars) if (s != null) at[n++] = s.Transform.AnchoredPosition.X;
        int lit = StarRule.Lit(current, at[..n], starcount);
        for (; starcount < lit; starcount++)
        {
            var s = _unlit[0];
            s.Sprite = litSprite;
            s.Color = Color.White;
            s.GameObject.GetComponent<PopAnim>()?.Restart();
            _unlit.RemoveAt(0);
        }
        // Starts from the width now drawn, so a new score during a glide causes no jump.
        _fillFrom = line?.SizeDelta.X ?? 0;
        _fillTo = target;
        _moveStart = Time.Now;
        Step();
    }

    protected override void Update()
    {
        // The second condition brings the marker to its target even when a slow frame skips the
        // end of the window.
        if (Time.Now - _moveStart <= 0.1 + 1e-6 || (movingpoint != null && movingpoint.AnchoredPosition.X != _markTo)) Step();
    }

    private void Step()
    {
        // Halfway, at 0.05 s, a move from 100 to 160 stands at 130; past 0.1 s it stays at 160.
        float k = Math.Clamp((float)(Time.Now - _moveStart) / 0.1f, 0, 1);
        if (movingpoint != null)
            movingpoint.AnchoredPosition = new Vector2(_markFrom + (_markTo - _markFrom) * k, movingpoint.AnchoredPosition.Y);
        if (line != null) line.SizeDelta = new Vector2(_fillFrom + (_fillTo - _fillFrom) * k, line.SizeDelta.Y);
    }
}
