using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// A restartable pop: scale eases from <see cref="From"/> back to 1 and the graphics fade out after
/// <see cref="Hold"/>. Driven by hand each frame so a restart costs nothing during play.
/// </summary>
public sealed class PopAnim : Component
{
    public float From = 1.4f;
    public float Duration = 0.25f;
    public float Hold = -1; // < 0: stays visible
    public float Fade = 0.3f;
    public float Rise; // units moved up over the animation
    private double _start = double.NegativeInfinity;
    private Vector2 _base;
    private bool _hasBase;
    private CanvasGroup? _group;
    public bool IsPlaying { get; private set; }

    protected override void Awake() => _group = GameObject.GetComponent<CanvasGroup>();

    public void Restart(float atSeconds = 0)
    {
        if (!_hasBase) { _base = Transform.AnchoredPosition; _hasBase = true; }
        _start = Time.Now - atSeconds;
        IsPlaying = true;
        if (_group != null && Hold >= 0) _group.Alpha = 1;
        Apply(atSeconds);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Apply((float)(Time.Now - _start));
    }

    private void Apply(float t)
    {
        float k = Math.Clamp(t / Duration, 0, 1);
        // out-back ease towards 1
        const float c1 = 1.70158f, c3 = c1 + 1;
        float e = 1 + c3 * MathF.Pow(k - 1, 3) + c1 * MathF.Pow(k - 1, 2);
        float s = From + (1 - From) * e;
        Transform.LocalScale = new Vector2(s, s);
        if (Rise != 0) Transform.AnchoredPosition = _base + new Vector2(0, Rise * k);
        if (Hold >= 0 && _group != null)
        {
            float f = Math.Clamp((t - Duration - Hold) / Fade, 0, 1);
            _group.Alpha = 1 - f;
            if (f >= 1) IsPlaying = false;
        }
        else if (k >= 1) IsPlaying = false;
    }
}
