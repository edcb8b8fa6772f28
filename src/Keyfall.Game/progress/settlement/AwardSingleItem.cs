using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>One step of the award bar: its two connecting lines, its fill and its marker (whose first child is a glow).</summary>
public sealed class AwardSingleItem : Component
{
    public Image? leftLine, rightLine, itemImage;
    public GameObject? item;
    /// <summary>The marker's picture, lit when the step is reached.</summary>
    public Image? markerImage;
    public Color litColour = Kit.Theme.Gold;

    /// <summary>Shows the step as already reached.</summary>
    public void Enable()
    {
        if (leftLine != null) leftLine.FillAmount = 1;
        if (rightLine != null) rightLine.FillAmount = 0.5f;
        if (item != null) item.Transform.LocalScale = Vector2.One;
        if (markerImage != null) markerImage.Color = litColour;
    }

    /// <summary>Fills the step: line, chime, marker pulse with its glow; the step fill flashes and the next line half fills.</summary>
    public void Play()
    {
        var sm = SoundManager.Instance;
        sm?.PlayOneShot(SoundEffect.奖励进度积累, 2);
        var glow = item != null && item.Children.Count > 0 ? item.Children[0] : null;
        var seq = Tween.Sequence();
        if (leftLine != null) seq.Append(leftLine.FillTo(1, 0.3f).SetEase(Ease.Linear));
        else seq.AppendInterval(0.3f);
        seq.AppendCallback(() =>
        {
            SoundManager.Instance?.PlayOneShot(SoundEffect.绿点点亮叮, 2);
            if (markerImage != null) markerImage.Color = litColour;
        });
        if (item != null) seq.Append(item.Transform.ScaleTo(1.1f, 0.3f).SetEase(Ease.Linear));
        if (glow != null)
        {
            glow.SetActive(true);
            var glowImg = glow.GetComponent<Image>();
            if (glowImg != null) glowImg.Color = glowImg.Color.WithAlpha(0.5f);
            seq.Append(glow.Transform.ScaleTo(1.5f, 0.3f).SetEase(Ease.Linear));
            if (item != null) seq.Join(item.Transform.ScaleTo(1f, 0.1f).SetEase(Ease.Linear));
            if (glowImg != null) seq.Append(glowImg.FadeTo(0, 0.3f).SetEase(Ease.Linear));
        }
        if (itemImage != null)
            itemImage.FillTo(1, 0.3f).SetDelay(0.3f).SetEase(Ease.Linear).OnComplete(() => itemImage.FillAmount = 0);
        rightLine?.FillTo(0.5f, 0.3f).SetDelay(0.6f).SetEase(Ease.Linear);
    }

    /// <summary>The bar completes: the last line fills.</summary>
    public void Last() => rightLine?.FillTo(1, 0.3f).SetEase(Ease.Linear);
}
