using Keyfall.Engine;
namespace Keyfall.Game;

/// <summary>
/// The analytics calls the content, progress and localisation code makes. The app root binds them to the channel's
/// gateway; unbound, they do nothing (tests record them). They belong to the running engine context.
/// </summary>
public static class AnalyticsBridge
{
    private sealed class Calls
    {
        public Action<string, string>? SetUserProp;
        public Action<string, string, string>? DotEvent;
        public Action<string, string[]>? DoEventMultiple;
    }

    private static Calls? Bound => Held.Get<Calls>();

    // letting go of a call needs no context (a test's clean-up may run after its host ended)
    private static Calls ForWrite(bool clearing) => clearing && Bound is null ? new Calls() : Held.Ensure(() => new Calls());

    /// <summary>A user property (name, value).</summary>
    public static Action<string, string>? SetUserProp
    {
        get => Bound?.SetUserProp;
        set => ForWrite(value is null).SetUserProp = value;
    }

    /// <summary>An event with one parameter (event, key, value).</summary>
    public static Action<string, string, string>? DotEvent
    {
        get => Bound?.DotEvent;
        set => ForWrite(value is null).DotEvent = value;
    }

    /// <summary>An event with several parameters: alternating keys and values.</summary>
    public static Action<string, string[]>? DoEventMultiple
    {
        get => Bound?.DoEventMultiple;
        set => ForWrite(value is null).DoEventMultiple = value;
    }

    internal static void UserProp(string name, string value) => SetUserProp?.Invoke(name, value);
    internal static void Event(string name, string key, string value) => DotEvent?.Invoke(name, key, value);
    internal static void Events(string name, params string[] pairs) => DoEventMultiple?.Invoke(name, pairs);
}
