using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tweening;

/// <summary>Tween shortcuts; the tweened object is the tween's target.</summary>
public static class TweenExtensions
{
    private static Tweener Make(TweenProp p, object target, float dur) => new(EngineContext.Current, p, target, dur);

    public static Tween MoveTo(this RectTransform rt, Vector2 anchoredPos, float duration)
    { var t = Make(TweenProp.AnchoredPos, rt, duration); t.ToV = new(anchoredPos.X, anchoredPos.Y, 0, 0); return t; }

    public static Tween MoveXTo(this RectTransform rt, float x, float duration)
    { var t = Make(TweenProp.AnchoredX, rt, duration); t.ToV = new(x, 0, 0, 0); return t; }

    public static Tween MoveYTo(this RectTransform rt, float y, float duration)
    { var t = Make(TweenProp.AnchoredY, rt, duration); t.ToV = new(y, 0, 0, 0); return t; }

    public static Tween SizeTo(this RectTransform rt, Vector2 sizeDelta, float duration)
    { var t = Make(TweenProp.SizeDelta, rt, duration); t.ToV = new(sizeDelta.X, sizeDelta.Y, 0, 0); return t; }

    public static Tween ScaleTo(this RectTransform rt, float scale, float duration) => rt.ScaleTo(new Vector2(scale, scale), duration);

    public static Tween ScaleTo(this RectTransform rt, Vector2 scale, float duration)
    { var t = Make(TweenProp.Scale, rt, duration); t.ToV = new(scale.X, scale.Y, 0, 0); return t; }

    public static Tween RotateTo(this RectTransform rt, float degrees, float duration)
    { var t = Make(TweenProp.Rotation, rt, duration); t.ToV = new(degrees, 0, 0, 0); return t; }

    public static Tween FadeTo(this Graphic g, float alpha, float duration)
    { var t = Make(TweenProp.GraphicAlpha, g, duration); t.ToV = new(alpha, 0, 0, 0); return t; }

    public static Tween FadeTo(this CanvasGroup g, float alpha, float duration)
    { var t = Make(TweenProp.GroupAlpha, g, duration); t.ToV = new(alpha, 0, 0, 0); return t; }

    public static Tween ColorTo(this Graphic g, Color color, float duration)
    { var t = Make(TweenProp.GraphicColor, g, duration); t.ToV = new(color.R, color.G, color.B, color.A); return t; }

    public static Tween FillTo(this Image img, float amount, float duration)
    { var t = Make(TweenProp.Fill, img, duration); t.ToV = new(amount, 0, 0, 0); return t; }
}

/// <summary>Tween housekeeping by target.</summary>
public static class Tweens
{
    /// <summary>Kills every tween whose target is <paramref name="target"/> (a GameObject also matches its transform and components).</summary>
    public static int Kill(object target, bool complete = false) => EngineContext.Current.Tweens.Kill(target, complete);
    public static void KillAll(bool complete = false) => EngineContext.Current.Tweens.KillAll(complete);
    public static int RunningCount => EngineContext.Current.Tweens.Count;

    /// <summary>
    /// Whether a tween that will end is running or waiting out its delay on <paramref name="node"/>, a parent of it or
    /// anything under it. Endless loops (a breathing button, a glint) are decoration and do not count.
    /// </summary>
    public static bool Settling(GameObject node) => EngineContext.Current.Tweens.AnyFiniteAround(node);
}
