/*
 * Gives game code static access to the application and device state of whichever engine context is
 * current. Application keeps no state: its members look up EngineContext.Current on use and read
 * or write that context's AppInfo or scaler, so a context must be current first. AppInfo holds the
 * values, raises the pause event and creates the device id on first read.
 */
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine;

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>Application and device information of the running context.</summary>
public static class Application
{
    private static AppInfo Info => EngineContext.Current.App;

    public static string PersistentDataPath => Info.PersistentDataPath;
    public static string AssetsPath => Info.AssetsPath;
    public static bool IsHeadless => Info.IsHeadless;
    public static string SystemLanguage => Info.SystemLanguage;
    public static string CountryCode => Info.CountryCode;
    public static NetworkReachability InternetReachability => Info.InternetReachability;
    /// <summary>Window size in pixels.</summary>
    public static Vector2 ScreenSize => EngineContext.Current.Scaler.WindowSize;
    /// <summary>Safe area in canvas units (the whole canvas on the desktop).</summary>
    public static Rect SafeArea => new(0, 0, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight);
    public static string DeviceId => Info.DeviceId;
    public static int TargetFrameRate { get => Info.TargetFrameRate; set => Info.TargetFrameRate = value; }
    public static IReadOnlyDictionary<string, string> Settings => Info.Settings;
    public static bool IsQuitting => Info.QuitRequested;

    /// <summary>Focus lost (true) or regained (false).</summary>
    public static event Action<bool> Paused
    {
        // The handler lands on the AppInfo current at this moment, so unsubscribe while the same
        // context is current or it stays attached.
        add => Info.Paused += value;
        remove => Info.Paused -= value;
    }

    /// <summary>
    /// The default applies only when the key is missing; a setting stored as an empty string comes
    /// back empty.
    /// </summary>
    public static string GetSetting(string key, string defaultValue = "") =>
        Info.Settings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => Info.QuitRequested = true;
}

/// <summary>Mutable application information owned by one <see cref="EngineContext"/>.</summary>
public sealed class AppInfo
{
    public string PersistentDataPath { get; set; } = "";
    public string AssetsPath { get; set; } = "";
    public bool IsHeadless { get; set; }
    public string SystemLanguage { get; set; } = "English";
    public string CountryCode { get; set; } = "US";
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalArea;
    public int TargetFrameRate { get; set; } = 60;
    public IReadOnlyDictionary<string, string> Settings { get; set; } = new Dictionary<string, string>();
    public bool QuitRequested { get; set; }
    private string? _deviceId;
    public event Action<bool>? Paused;

    /// <summary>
    /// Calls the handlers one by one, so one that throws is logged and the rest still run.
    /// </summary>
    public void RaisePaused(bool paused)
    {
        var p = Paused;
        if (p == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(p))
        {
            try { d(paused); }
            catch (Exception ex) { Log.Exception(ex, d.Target); }
        }
    }

    /// <summary>Stable per install: a random id stored in the data folder on first use.</summary>
    public string DeviceId
    {
        get
        {
            // Once cached, the id stays the same even if PersistentDataPath changes later, so set
            // the path before the first read.
            if (_deviceId != null) return _deviceId;
            string id = Guid.NewGuid().ToString("N");
            if (!string.IsNullOrEmpty(PersistentDataPath))
            {
                string path = System.IO.Path.Combine(PersistentDataPath, "device-id");
                try
                {
                    if (File.Exists(path))
                    {
                        string stored = File.ReadAllText(path).Trim();
                        // After trimming, only 8 to 64 characters are accepted; an empty or
                        // 5-character file is replaced by the new 32-digit id.
                        if (stored.Length >= 8 && stored.Length <= 64) return _deviceId = stored;
                    }
                    Directory.CreateDirectory(PersistentDataPath);
                    // Written beside the target and then moved over it, so an interrupted write
                    // does not leave a partial id under the real name.
                    string tmp = path + ".tmp";
                    File.WriteAllText(tmp, id);
                    File.Move(tmp, path, overwrite: true);
                }
                catch (IOException ex) { Log.Warn("Could not store the device id: " + ex.Message); }
                catch (UnauthorizedAccessException ex) { Log.Warn("Could not store the device id: " + ex.Message); }
            }
            // Reached with no data folder or after a failed write too; the id then lasts only as
            // long as this object.
            return _deviceId = id;
        }
        // Replaces the cached id in memory only; the stored file is left as it is.
        set => _deviceId = value;
    }
}
