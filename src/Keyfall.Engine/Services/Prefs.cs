using Keyfall.Engine.Services;

namespace Keyfall.Engine;

/// <summary>Typed key-value preferences of the running context (file prefs.json in the data folder).</summary>
public static class Prefs
{
    static PrefStore S => EngineContext.Current.Services.Get<PrefsService>().Store;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the file now (atomically) if anything changed. A failure is logged and the values stay in memory
    /// for the next save; returns whether the file is up to date.</summary>
    public static bool Save() => EngineContext.Current.Services.Get<PrefsService>().Save();
}

/// <summary>Owns the context's preference store; saves it when the context ends.</summary>
public sealed class PrefsService : IDisposable
{
    public const string FileName = "prefs.json";

    public PrefsService(string dataDir)
    {
        Store = new PrefStore(Path.Combine(dataDir, FileName), w => Log.Warn(w));
    }

    public PrefStore Store { get; }

    public bool Save()
    {
        try { Store.Save(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {Store.FilePath}: {e.Message}");
            return false;
        }
    }

    public void Dispose() => Save();
}
