using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Hall;

/// <summary>
/// A short effect where its area is touched. Each touch starts its own 2 s timer; when a timer ends it parks the
/// effect that is current at that moment, so a touch 1.5 s after another ends the newer effect 0.5 s after it appeared.
/// </summary>
public sealed class ClickEffect : Component
{
    public const string EffectName = "clickEffect";
    public const float Lifetime = 2f;

    public GameObject? clickTemplate;
    public GameObject? Current { get; private set; }
    private readonly Action _expire;
    private readonly List<double> _timers = new();

    public ClickEffect() => _expire = Expire;


    public void Touch(Vector2 canvasPoint)
    {
        var effect = ObjectPool.Take(EffectName);
        if (effect == null || effect.IsDestroyed)
        {
            if (clickTemplate == null) return;
            effect = GameObject.Instantiate(clickTemplate, GameObject);
        }
        effect.SetParent(GameObject);
        effect.Name = EffectName;
        var rt = effect.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = Transform.WorldToLocal(canvasPoint) + Transform.Pivot * Transform.Size;
        effect.SetActive(true);
        foreach (var p in effect.Transform.GameObject.Children)
            if (p.GetComponent<ParticleEmitter>() is { } emitter) emitter.Emit(12);
        if (Current != null && Current != effect) Park(Current);
        Current = effect;
        _timers.Add(Time.Now + Lifetime);
    }

    protected override void Update()
    {
        // Watched rather than received, so buttons under the area keep their presses.
        var touches = Input.Touches;
        for (int t = 0; t < touches.Count; t++)
            if (touches[t].Phase == TouchPhase.Began && Transform.WorldRect.Contains(touches[t].Position)) Touch(touches[t].Position);
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (Time.Now < _timers[i]) continue;
            _timers.RemoveAt(i);
            _expire();
        }
    }

    private void Expire()
    {
        if (Current == null) return;
        var root = LaunchRoot.Object;
        if (root != null && !root.IsDestroyed) Current.SetParent(root);
        Park(Current);
        Current = null;
    }

    private static void Park(GameObject effect)
    {
        if (!effect.IsDestroyed) ObjectPool.Park(effect);
    }
}

/// <summary>Bars that bob up and down, neighbours in opposite phase: the "playing" indicator.</summary>
public sealed class PlayingEffect : Component
{
    public const float Low = -81.9f, High = -31.5f, Period = 0.5f;
    private readonly List<Tween> _tweens = new();

    public bool IsPlaying => _tweens.Count > 0;

    public void Play()
    {
        Stop();
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var rt = GameObject.GetChild(i).Transform;
            float from = i % 2 == 0 ? High : Low, to = i % 2 == 0 ? Low : High;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, from);
            _tweens.Add(rt.MoveYTo(to, Period).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo));
        }
    }

    public void Stop()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    protected override void OnDisable() => Stop();
}
