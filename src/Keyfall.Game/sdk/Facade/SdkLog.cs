using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The SDK's log lines. Every line carries the "@@##vantorsdk:" prefix that the host's log reader filters on.
/// <see cref="Debug"/> lines are written only while the SDK log switch is on; the rest always.
/// </summary>
public static class SdkLog
{
    public const string Prefix = "@@##vantorsdk:";

    /// <summary>The SDK log switch (off at start; the debug marker file turns it on).</summary>
    public static bool IsEnabled
    {
        get => Held.Get<Switch>() is { On: true };
        set => Held.Ensure(() => new Switch()).On = value;
    }

    // held by the running context: every run starts with the switch off
    private sealed class Switch { public bool On; }

    public static void Debug(string message)
    {
        if (IsEnabled) Log.Info(Prefix + message);
    }

    public static void Info(string message) => Log.Info(Prefix + message);

    public static void Warn(string message) => Log.Warn(Prefix + message);

    public static void Error(string message) => Log.Error(Prefix + message);
}
