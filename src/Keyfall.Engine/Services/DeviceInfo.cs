using System.Globalization;
using System.Net.NetworkInformation;

namespace Keyfall.Engine.Services;

/// <summary>
/// Facts about the machine for a host's platform information: the system language as an English language name
/// ("English", "ChineseSimplified", "Thai", …), the two-letter country, and whether any network is up.
/// </summary>
public static class DeviceInfo
{
    static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>The locale name the user runs with: LC_ALL, LC_MESSAGES or LANG ("zh_CN.UTF-8"), else the UI culture.</summary>
    public static string LocaleName()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrWhiteSpace(s) && s is not ("C" or "POSIX") && !s.StartsWith("C.", StringComparison.Ordinal)) return s;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>"zh_CN.UTF-8" -> ("zh", "CN", null); "zh-Hant-TW" -> ("zh", "TW", "Hant"); "sr@latin" -> ("sr", "", null).</summary>
    static (string Lang, string Region, string? Script) Split(string locale)
    {
        string s = locale;
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        string lang = parts.Length > 0 ? parts[0] : "";
        string region = "";
        string? script = null;
        foreach (var p in parts.Skip(1))
        {
            if (p.Length == 4) script = p;
            else if (p.Length == 2 && p.All(char.IsAsciiLetter)) region = p.ToUpperInvariant();
        }
        return (lang, region, script);
    }

    /// <summary>The English language name of a locale; "Unknown" when it has none.</summary>
    public static string LanguageName(string locale)
    {
        var (lang, region, script) = Split(locale);
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            bool traditional = script?.Equals("Hant", StringComparison.OrdinalIgnoreCase) == true
                || (script is null && region is "TW" or "HK" or "MO");
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return Languages.TryGetValue(lang, out var name) ? name : "Unknown";
    }

    /// <summary>The two-letter country of a locale, or <paramref name="fallback"/> when it names none.</summary>
    public static string CountryCode(string locale, string fallback = "US")
    {
        var (_, region, _) = Split(locale);
        return region.Length == 2 ? region : fallback;
    }

    /// <summary>Local-area reachability when any network interface other than loopback is up.</summary>
    public static NetworkReachability Reachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.ViaLocalArea;   // unknown: let requests try and report their own errors
        }
    }
}
