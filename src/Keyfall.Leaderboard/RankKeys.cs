using System.Globalization;

namespace Keyfall.Leaderboard;

/// <summary>The bucket's object names: dated upload folders of player records, and the exported board file.</summary>
public static class RankKeys
{
    public const string Root = "Music_Keyfall/remote/rank/";
    public const string ExportFolder = Root + "export/";
    public const string BoardFile = "billboardData";
    public const string ExportKey = ExportFolder + BoardFile;
    /// <summary>A player id longer than this, or with other characters than letters, digits, '-', '_' and '.', is refused.</summary>
    public const int MaxUserIdLength = 128;

    public static bool IsValidUserId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxUserIdLength || id == "." || id == "..") return false;
        foreach (char c in id) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>"Music_Keyfall/remote/rank/{year}/{month}/{day}/{userId}.json" for the UTC day of <paramref name="utc"/>.</summary>
    public static string UploadKey(DateTime utc, string userId)
    {
        if (!IsValidUserId(userId)) throw new ArgumentException("not a usable player id");
        return string.Format(CultureInfo.InvariantCulture, Root + "{0}/{1}/{2}/{3}", utc.Year, utc.Month, utc.Day, userId + ".json");
    }

    /// <summary>The UTC day of a dated upload key, or null for any other key.</summary>
    public static DateOnly? DayOf(string key)
    {
        if (!key.StartsWith(Root, StringComparison.Ordinal)) return null;
        var parts = key[Root.Length..].Split('/');
        if (parts.Length != 4 || !parts[3].EndsWith(".json", StringComparison.Ordinal)) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int d)) return null;
        if (y < 2000 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateOnly(y, m, d);
    }
}
