using System.Globalization;
using System.Text;
using Keyfall.Game.Content;

namespace Keyfall.Game.Hall;

/// <summary>
/// Title and singer matching for the search box. Texts are folded without regard to the player's culture: marks
/// removed, then lower-cased invariantly, so "fur elise" finds "Für Elise" and a Turkish "I" still finds "i".
/// </summary>
public static class SongSearch
{
    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Whether the folded search text occurs in the folded title or singer.</summary>
    public static bool Matches(MusicInfo song, string foldedSearch) =>
        Fold(song.musicName).Contains(foldedSearch, StringComparison.Ordinal)
        || Fold(song.singerName).Contains(foldedSearch, StringComparison.Ordinal);

    /// <summary>Every song of <paramref name="songs"/>, in order, whose title or singer contains <paramref name="text"/> (trimmed).</summary>
    public static List<MusicInfo> Find(IEnumerable<MusicInfo> songs, string text)
    {
        var folded = Fold(text.Trim());
        var result = new List<MusicInfo>();
        if (folded.Length == 0) return result;
        foreach (var song in songs)
            if (Matches(song, folded)) result.Add(song);
        return result;
    }
}
