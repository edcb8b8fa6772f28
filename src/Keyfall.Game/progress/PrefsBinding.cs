using Keyfall.Engine;

namespace Keyfall.Game.Progress;

/// <summary>Binds the protected layer to the running game's preferences and settings.</summary>
internal static class PrefsBinding
{
    internal static IPlainPrefs Default() => new MemoryPrefs();

    internal static string ConfiguredKey() =>
        EngineContext.CurrentOrNull != null ? Application.GetSetting(SecurePrefs.KeySetting, SecurePrefs.DefaultKey) : SecurePrefs.DefaultKey;

    internal static void ReportUndecodable(string name)
    {
        if (EngineContext.CurrentOrNull != null) Log.Warn($"stored value of '{name}' does not decode; using the default");
    }
}
