namespace Keyfall.Game.Progress;

/// <summary>Binds the protected layer to the running game's preferences and settings.</summary>
internal static class PrefsBinding
{
    internal static IPlainPrefs Default() => new MemoryPrefs();
    internal static string ConfiguredKey() => SecurePrefs.DefaultKey;
    internal static void ReportUndecodable(string name) { }
}
