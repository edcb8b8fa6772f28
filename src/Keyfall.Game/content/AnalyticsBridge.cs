namespace Keyfall.Game.Content;

/// <summary>
/// The analytics calls the content and progress code makes. The SDK layer binds them to its gateway at boot;
/// unbound, they do nothing (tests record them).
/// </summary>
public static class AnalyticsBridge
{
    /// <summary>A user property (name, value).</summary>
    public static Action<string, string>? SetUserProp;
    /// <summary>An event with one parameter (event, key, value).</summary>
    public static Action<string, string, string>? DotEvent;

    /// <summary>An event with several parameters: alternating keys and values.</summary>
    public static Action<string, string[]>? DoEventMultiple;

    internal static void UserProp(string name, string value) => SetUserProp?.Invoke(name, value);
    internal static void Event(string name, string key, string value) => DotEvent?.Invoke(name, key, value);
    internal static void Events(string name, params string[] pairs) => DoEventMultiple?.Invoke(name, pairs);
}
