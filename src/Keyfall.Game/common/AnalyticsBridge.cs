namespace Keyfall.Game;

/// <summary>Where analytics calls of the content, progress and localisation code go; the app root binds it to the channel.</summary>
public interface IAnalytics
{
    /// <summary>A user property (name, value).</summary>
    void SetUserProp(string name, string value);
    /// <summary>An event with one parameter (event, key, value).</summary>
    void DotEvent(string name, string key, string value);
    /// <summary>An event with several parameters: alternating keys and values.</summary>
    void DoEventMultiple(string name, string[] pairs);
}

/// <summary>
/// The analytics calls the content, progress and localisation code makes, sent to the running game's
/// <see cref="IAnalytics"/>; with none held (a bare test context) they do nothing.
/// </summary>
public static class AnalyticsBridge
{
    public static IAnalytics? Current
    {
        get => Held.Get<IAnalytics>();
        set => Held.Set(value);
    }

    internal static void UserProp(string name, string value) => Current?.SetUserProp(name, value);
    internal static void Event(string name, string key, string value) => Current?.DotEvent(name, key, value);
    internal static void Events(string name, params string[] pairs) => Current?.DoEventMultiple(name, pairs);
}

/// <summary>Analytics calls handed to three delegates (tests record with it; missing ones do nothing).</summary>
public sealed class AnalyticsCalls(
    Action<string, string>? setUserProp = null,
    Action<string, string, string>? dotEvent = null,
    Action<string, string[]>? doEventMultiple = null) : IAnalytics
{
    public void SetUserProp(string name, string value) => setUserProp?.Invoke(name, value);
    public void DotEvent(string name, string key, string value) => dotEvent?.Invoke(name, key, value);
    public void DoEventMultiple(string name, string[] pairs) => doEventMultiple?.Invoke(name, pairs);
}
