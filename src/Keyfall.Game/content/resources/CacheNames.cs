using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Game.Content;

/// <summary>
/// File names of cached downloads, taken from the URL's last "/" segment. A segment that could escape or break
/// the cache folder (empty, ".", "..", hidden, separators or other unsafe characters, too long) is replaced by a
/// name made from a hash of the whole URL, so distinct URLs keep distinct files.
/// </summary>
public static class CacheNames
{
    private const int MaxLength = 128;

    public static string LastSegment(string? url)
    {
        url ??= "";
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url[(slash + 1)..] : url;
    }

    /// <summary>The audio file name: the URL's last segment when safe.</summary>
    public static string AudioFileName(string? url)
    {
        var segment = LastSegment(url);
        return IsSafe(segment) ? segment : Hashed(url, SafeExtension(segment, ".mp3"));
    }

    /// <summary>The chart file name: the last segment cut at its first ".", plus ".json".</summary>
    public static string ChartFileName(string? url)
    {
        var segment = LastSegment(url);
        int dot = segment.IndexOf('.');
        var name = (dot >= 0 ? segment[..dot] : segment) + ".json";
        return IsSafe(name) ? name : Hashed(url, ".json");
    }

    public static bool IsSafe(ReadOnlySpan<char> name)
    {
        if (name.Length == 0 || name.Length > MaxLength || name[0] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '+' or '(' or ')' or '~')) return false;
        return true;
    }

    private static string SafeExtension(string segment, string fallback)
    {
        var ext = Path.GetExtension(segment);
        return ext.Length is > 1 and <= 6 && IsSafe("x" + ext) ? ext.ToLowerInvariant() : fallback;
    }

    private static string Hashed(string? url, string extension)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""));
        return "u" + Convert.ToHexStringLower(hash.AsSpan(0, 12)) + extension;
    }
}
