using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall;

/// <summary>
/// Plays an automation script against the running engine, one step at a time, at the end of each frame; input it
/// injects is applied at the start of the next frame. A failing step stops the game with a message naming it.
/// </summary>
public sealed class AutomationRunner
{
    /// <summary>How long a click waits for its object to exist and be visible (objects often appear with a tween).</summary>
    public const double FindTimeout = 5;

    /// <summary>How long an object's rectangle must stay the same for <c>wait-node</c> to call it at rest.</summary>
    public const double RestTime = 0.15;

    private readonly IReadOnlyList<AutomationStep> _steps;
    private readonly Func<string, bool> _screenshot;
    private readonly string _screenshotDir;
    private int _index;
    private int _phase;
    private double _stepStart = double.NaN;
    private Vector2 _clickAt;
    private Rect _lastRect;
    private double _restSince;
    private Key _key;

    public string? Failure { get; private set; }
    public bool Finished => _index >= _steps.Count || Failure != null;
    public bool QuitRequested { get; private set; }

    /// <param name="screenshot">Takes a PNG at a full path; false when it cannot (headless).</param>
    public AutomationRunner(IReadOnlyList<AutomationStep> steps, string screenshotDir, Func<string, bool> screenshot)
    {
        _steps = steps;
        _screenshotDir = screenshotDir;
        _screenshot = screenshot;
    }

    private Action? _handler;

    public void Attach(EngineContext ctx)
    {
        _handler = () => OnFrame(ctx);
        ctx.FrameEnded += _handler;
    }

    private void Fail(AutomationStep step, string why)
    {
        Failure = $"automation {step}: {why}";
        Log.Error(Failure);
        _quitNext = true;
    }

    private bool _quitNext;

    private void OnFrame(EngineContext ctx)
    {
        if (_quitNext) { ctx.App.QuitRequested = true; return; }
        // several instant steps may run in one frame; anything that needs frames returns
        for (int guard = 0; guard < 64 && !Finished; guard++)
        {
            var step = _steps[_index];
            if (double.IsNaN(_stepStart)) { _stepStart = Time.Now; _phase = 0; }
            double elapsed = Time.Now - _stepStart;
            bool done;
            try
            {
                done = Run(ctx, step, elapsed);
            }
            catch (Exception e)
            {
                Fail(step, e.Message);
                done = false;
            }
            if (Failure != null) { ctx.App.QuitRequested = true; return; }
            if (!done) return;
            Log.Info($"automation {step}: done");
            _index++;
            if (Finished && _handler != null) { ctx.FrameEnded -= _handler; _handler = null; }
            _stepStart = double.NaN;
            if (QuitRequested) { ctx.App.QuitRequested = true; return; }
        }
    }

    private bool Run(EngineContext ctx, AutomationStep step, double elapsed)
    {
        switch (step.Kind)
        {
            case StepKind.WaitScene:
                if (SceneManager.ActiveSceneName == step.Argument && SceneManager.PendingSceneName == null) return true;
                if (elapsed > step.Seconds)
                    Fail(step, $"scene \"{step.Argument}\" not reached within {step.Seconds:0.##} s (active: \"{SceneManager.ActiveSceneName}\")");
                return false;

            case StepKind.Click:
                if (_phase == 0)
                {
                    var go = FindObject(step.Argument);
                    if (go == null || !go.ActiveInHierarchy)
                    {
                        if (elapsed > FindTimeout) Fail(step, $"no active object at \"{step.Argument}\" in scene \"{SceneManager.ActiveSceneName}\"");
                        return false;
                    }
                    ctx.RefreshLayout();
                    _clickAt = go.Transform.WorldRect.Center;
                    var top = ctx.Events.Raycast(_clickAt);
                    if (top == null || !IsSelfOrDescendant(top, go))
                    {
                        if (elapsed > FindTimeout)
                            Fail(step, $"\"{step.Argument}\" is covered by \"{top?.Path ?? "nothing that takes clicks"}\"");
                        return false;
                    }
                    ctx.Input.PointerDown(0, _clickAt);
                    _phase = 1;
                    return false;
                }
                if (_phase == 1)
                {
                    ctx.Input.PointerUp(0, _clickAt);
                    _phase = 2;
                    return false;
                }
                // the release (and so the button's click) is handled in the frame after it is injected
                return true;

            case StepKind.WaitNode:
            {
                var go = FindObject(step.Argument);
                if (go == null || !go.ActiveInHierarchy)
                {
                    _phase = 0;
                    if (elapsed > step.Seconds) Fail(step, $"no active object at \"{step.Argument}\" within {step.Seconds:0.##} s in scene \"{SceneManager.ActiveSceneName}\"");
                    return false;
                }
                ctx.RefreshLayout();
                var rect = go.Transform.WorldRect;
                // a row waiting off screen for its slide is not yet shown
                bool onScreen = rect.X < CanvasScaler.ReferenceWidth && rect.X + rect.Width > 0 && rect.Y < CanvasScaler.ReferenceHeight && rect.Y + rect.Height > 0;
                // a tween on it, on a parent or on anything under it, even one still in its delay, will move or fade it
                bool still = onScreen && rect == _lastRect && !Keyfall.Engine.Tweening.Tweens.Settling(go);
                if (_phase == 0 || !still) { _lastRect = rect; _restSince = Time.Now; _phase = 1; }
                if (onScreen && Time.Now - _restSince >= RestTime) return true;
                if (elapsed > step.Seconds)
                    Fail(step, onScreen ? $"\"{step.Argument}\" did not come to rest within {step.Seconds:0.##} s"
                        : $"\"{step.Argument}\" is off screen (at {rect.X:0}, {rect.Y:0}, {rect.Width:0} x {rect.Height:0})");
                return false;
            }

            case StepKind.Text:
            {
                var go = FindObject(step.Argument);
                var text = go == null || !go.ActiveInHierarchy ? null : go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
                if (text == null)
                {
                    if (elapsed > FindTimeout) Fail(step, go == null || !go.ActiveInHierarchy
                        ? $"no active object at \"{step.Argument}\" in scene \"{SceneManager.ActiveSceneName}\"" : $"\"{step.Argument}\" shows no text");
                    return false;
                }
                Log.Info($"automation text {step.Argument}: \"{text.Content}\"");
                return true;
            }

            case StepKind.Key:
                if (_phase == 0)
                {
                    _key = ParseKey(step.Argument) ?? throw new ArgumentException($"unknown key \"{step.Argument}\"");
                    ctx.Input.KeyDown(_key);
                    _phase = 1;
                    return false;
                }
                ctx.Input.KeyUp(_key);
                return true;

            case StepKind.Type:
                ctx.Input.TextInput(step.Argument);
                return true;

            case StepKind.Scroll:
                ctx.Input.Scroll(new System.Numerics.Vector2(540, 1180), new System.Numerics.Vector2(0, float.Parse(step.Argument, System.Globalization.CultureInfo.InvariantCulture)));
                return true;

            case StepKind.Wait:
                return elapsed >= step.Seconds - 1e-9;

            case StepKind.Screenshot:
                if (_phase == 0)
                {
                    var path = Path.Combine(_screenshotDir, step.Argument.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? step.Argument : step.Argument + ".png");
                    if (!_screenshot(path)) Fail(step, "screenshots need the window (not --headless)");
                    _phase = 1;
                    return false; // taken when this frame is presented; go on next frame
                }
                return true;

            case StepKind.Quit:
                QuitRequested = true;
                return true;
        }
        return true;
    }

    private static GameObject? FindObject(string path)
    {
        var active = SceneManager.ActiveSceneName.Length > 0 ? SceneManager.ActiveScene : null;
        var hit = active?.Root.Find(path);
        if (hit != null) return hit;
        // objects that survive scene changes are roots of their own
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in EngineContext.Current.Roots)
            if (r.Name == first && !r.IsDestroyed) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    private static bool IsSelfOrDescendant(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }

    /// <summary>Key names as the engine spells them ("Space", "F5", "A"), plus bare digits ("1").</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k) ? k : null;
    }
}
