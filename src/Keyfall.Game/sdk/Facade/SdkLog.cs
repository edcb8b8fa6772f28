namespace Vantor;

/// <summary>
/// The SDK's log lines. Every line carries the "@@##vantorsdk:" prefix that the host's log reader filters on.
/// <see cref="Debug"/> lines are written only while the SDK log switch is on; the rest always.
/// </summary>
public static class SdkLog
{
    public const string Prefix = "@@##vantorsdk:";

    /// <summary>The SDK log switch (off at start; the debug marker file turns it on).</summary>
    public static bool IsEnabled { get; set; }

    /// <summary>Where lines go: level 0 info, 1 warning, 2 error. Set by the facade to the engine log.</summary>
    internal static Action<int, string>? Sink { get; set; }

    public static void Debug(string message)
    {
        if (IsEnabled) Sink?.Invoke(0, Prefix + message);
    }

    public static void Info(string message) => Sink?.Invoke(0, Prefix + message);

    public static void Warn(string message) => Sink?.Invoke(1, Prefix + message);

    public static void Error(string message) => Sink?.Invoke(2, Prefix + message);
}
