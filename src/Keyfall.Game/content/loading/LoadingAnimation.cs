using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Content;

/// <summary>Bounces and fades the caption's letters in a wave, once a second, while the loading scene is shown.</summary>
public sealed class LoadingAnimation : Component
{
    public readonly List<Text> objs = new();
    public const float Height = 20;
    private int _k;
    private bool _playing;

    protected override void OnEnable() => Play();
    protected override void OnDisable() { CancelInvoke(); _playing = false; }

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _k = 0;
        InvokeRepeating(Round, 0, 1);
    }

    // The wave starts again each round: a count carried over would push every later round's delays further out,
    // so a long offline retry would pile up tweens that wait minutes to start.
    private void Round()
    {
        _k = 0;
        foreach (var letter in objs)
        {
            if (letter == null || letter.GameObject.IsDestroyed) continue;
            letter.Transform.MoveYTo(Height, 0.5f).SetDelay(_k * 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            letter.FadeTo(0.8f, 0.5f).SetDelay(_k * 0.15f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            _k++;
        }
    }
}
