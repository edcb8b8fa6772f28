using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Content;

/// <summary>One segment of the loading bar: it lights and lifts when the progress reaches it, and settles once passed.</summary>
public sealed class MusicLoadingItem : Component
{
    public Image? light;
    /// <summary>The segment itself: it takes the filled colour once the bar has passed it, so the bar reads as filled.</summary>
    public Image? body;
    public Color filled = Kit.Theme.Accent.WithAlpha(0.85f);
    public int selfIndex = -1;
    public bool ifSet = true;
    public bool settled;
    public const float Spacing = 25, Offset = 5, Lift = 50, NextLift = 20;
    private Tween? _move, _light;

    /// <summary>Places the segment and follows the bar's events; a negative index means "my place among my siblings".</summary>
    public void Init(int index, LoadingMusic bar)
    {
        bar.MoveEventHandler += Hit;
        bar.StopEventHandler += Stop;
        selfIndex = index < 0 ? GameObject.SiblingIndex : index;
        Transform.AnchoredPosition = new Vector2(selfIndex * Spacing + Offset, 0);
    }

    /// <summary>The bar reached segment <paramref name="n"/>.</summary>
    public void Hit(int n)
    {
        if (n == selfIndex)
        {
            CompleteRunning();
            if (light != null) _light = light.FadeTo(1, 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
            _move = Transform.MoveYTo(Lift, 0.3f).SetEase(Ease.Linear);
        }
        else if (selfIndex < n && !settled)
        {
            settled = true;
            CompleteRunning();
            _move = Transform.MoveYTo(0, 0.2f).SetEase(Ease.Linear);
            if (light != null) _light = light.FadeTo(0, 0.1f).SetEase(Ease.Linear);
            body?.ColorTo(filled, 0.2f);
        }
        else if (selfIndex == n + 1)
        {
            _move = Transform.MoveYTo(NextLift, 0.1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>Completes both running animations at once.</summary>
    public void Stop(int _) => CompleteRunning();

    private void CompleteRunning()
    {
        if (_move is { IsActive: true }) _move.Complete();
        if (_light is { IsActive: true }) _light.Complete();
    }
}
