namespace Keyfall.Engine.Services;

/// <summary>The per-user folder where the game keeps its files (preferences, downloads, records).</summary>
public static class DataFolder
{
    public const string AppFolderName = "Keyfall";

    /// <summary>The override when given (the <c>--data-dir</c> option), else the platform's per-user data folder
    /// ($XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows, Application Support on macOS). Created if missing.</summary>
    public static string Resolve(string? overrideDir = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(baseDir, AppFolderName);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }
}
