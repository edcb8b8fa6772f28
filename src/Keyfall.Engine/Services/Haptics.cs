namespace Keyfall.Engine;

/// <summary>
/// Vibration. The desktop has no motor: each pulse is recorded (<see cref="History"/>, for tests) and announced
/// (<see cref="Pulsed"/>; the window host answers with a short screen pulse).
/// </summary>
public static class Haptics
{
    public const string DefaultPattern = "Default";
    public const string FailurePattern = "Failure";

    static HapticsService S => EngineContext.Current.Services.Get<HapticsService>();

    /// <summary>A short default vibration.</summary>
    public static void Vibrate() => S.Pulse(DefaultPattern);

    /// <summary>A named pattern ("Failure").</summary>
    public static void Play(string pattern) => S.Pulse(string.IsNullOrEmpty(pattern) ? DefaultPattern : pattern);

    /// <summary>Patterns pulsed in this context, oldest first.</summary>
    public static IReadOnlyList<string> History => S.History;

    public static void ClearHistory() => S.History.Clear();

    public static event Action<string> Pulsed
    {
        add => S.Pulsed += value;
        remove => S.Pulsed -= value;
    }
}

/// <summary>The running context's haptics state.</summary>
public sealed class HapticsService
{
    /// <summary>Keeps the history bounded in long runs.</summary>
    public const int MaxHistory = 1000;

    internal readonly List<string> History = new(MaxHistory); // sized once: no growth during play
    public event Action<string>? Pulsed;

    internal void Pulse(string pattern)
    {
        if (History.Count >= MaxHistory) History.RemoveRange(0, MaxHistory / 2);
        History.Add(pattern);
        var p = Pulsed;
        if (p == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(p)) // no array per pulse
        {
            try { d(pattern); }
            catch (Exception e) { Log.Exception(e, d.Target); }
        }
    }
}
