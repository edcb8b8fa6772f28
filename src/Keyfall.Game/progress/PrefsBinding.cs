/*
 * Supplies the starting values of the SecurePrefs hooks: the plain store, the key source and the
 * two failure reports, each replaceable through its property there.
 */
using Keyfall.Engine;

namespace Keyfall.Game.Progress;

/// <summary>Binds the protected layer to the running game's preferences and settings.</summary>
internal static class PrefsBinding
{
    /// <summary>
    /// Creating the adapter touches no preferences; Prefs is reached only when a member is called.
    /// </summary>
    internal static IPlainPrefs Default() => new EnginePrefs();

    /// <summary>
    /// SecurePrefs.Codec calls this on each access and rebuilds its codec when the result differs;
    /// a key that is not 32 bytes of UTF-8 makes that constructor throw.
    /// </summary>
    internal static string ConfiguredKey() =>
        EngineContext.CurrentOrNull != null ? Application.GetSetting(SecurePrefs.KeySetting, SecurePrefs.DefaultKey) : SecurePrefs.DefaultKey;

    internal static void ReportUndecodable(string name)
    {
        if (EngineContext.CurrentOrNull != null) Log.Warn($"stored value of '{name}' does not decode; using the default");
    }

    /// <summary>
    /// Reached when the binding entry exists but mismatches; a missing one is written instead,
    /// without a report.
    /// </summary>
    internal static void ReportUnbound(string name)
    {
        if (EngineContext.CurrentOrNull != null) Log.Warn($"stored value of '{name}' is not the one written under that key (copied from another entry?); using the default");
    }

    /// <summary>The engine's preferences of the running context.</summary>
    private sealed class EnginePrefs : IPlainPrefs
    {
        public bool HasKey(string key) => Prefs.HasKey(key);
        public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => Prefs.SetInt(key, value);
        public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);
        public void SetString(string key, string value) => Prefs.SetString(key, value);
        public void DeleteKey(string key) => Prefs.DeleteKey(key);
        /// <summary>
        /// SecurePrefs never calls this itself; callers such as PlayerCenter.TotalPoint do so after
        /// writing.
        /// </summary>
        public void Save() => Prefs.Save();
    }
}
