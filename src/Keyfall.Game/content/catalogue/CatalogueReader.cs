using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Keyfall.Game.Content;

/// <summary>
/// Reads the catalogue file: a JSON array of entries; numbers and booleans are accepted where texts are expected,
/// names match without regard to case, comments and trailing commas are allowed, unknown names are skipped.
/// </summary>
/// <remarks>
/// A hand-written pass over the UTF-8 tokens: the catalogue is read at start-up and grows to thousands of songs,
/// and the general deserialiser spent most of the build there. A value repeated from the same field of the
/// last few entries (styles, tags, levels, costs) reuses that entry's string instead of a new one.
/// </remarks>
public static class CatalogueReader
{
    private static readonly string[] Names =
    [
        "musicId", "orderNumber", "musicName", "singerName", "coverFile", "style", "musicFile", "unlockType",
        "unlockCost", "ex_show", "ex_listen", "ex_tag1_genre", "ex_tag2_speed", "ex_tag3_scene", "ex_tag4_mood",
        "ex_tag5_language", "ex_ItemId", "ex_copyright", "json_ruri", "ex_level", "ex_state",
    ];
    private const int OrderNumber = 1;
    private static readonly byte[][] NameBytes = Names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();

    private static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses the file; a document that is not an array of objects throws <see cref="JsonException"/>.</summary>
    public static List<MusicInfo> Parse(string text)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length) is var max && max < 1 << 26
            ? max : Encoding.UTF8.GetByteCount(text));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, bytes);
            return Parse(bytes.AsSpan(0, length));
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>Parses the file's UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static List<MusicInfo> Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try { return FastScan.TryParse(utf8) ?? ParseTokens(utf8); }
        catch (InvalidOperationException e)
        {
            // the reader's word for text it cannot turn into a string (a lone surrogate escape, invalid UTF-8)
            throw new JsonException("catalogue: " + e.Message, e);
        }
    }

    /// <summary>The general pass: every form the format allows, and the errors.</summary>
    internal static List<MusicInfo> ParseTokens(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"catalogue: expected an array, got {reader.TokenType}");
        var result = new List<MusicInfo>();
        var recent = new Recent[Names.Length];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"catalogue entry {result.Count}: expected an object, got {reader.TokenType}");
            result.Add(ReadEntry(ref reader, recent));
        }
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("catalogue: the array is not closed");
        if (reader.Read()) throw new JsonException($"catalogue: {reader.TokenType} after the array");
        return result;
    }

    private static MusicInfo NewEntry() => new();

    private static void Finish(MusicInfo m)
    {
        m.ex_level ??= "Easy";
        m.ex_state ??= "";
    }

    private static MusicInfo ReadEntry(ref Utf8JsonReader reader, Recent[] recent)
    {
        var m = new MusicInfo();
        int guess = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int field = FieldOf(ref reader, guess);
            if (!reader.Read()) break;
            if (field < 0) { reader.Skip(); continue; }
            guess = field + 1;
            if (field == OrderNumber) { m.orderNumber = ReadInt(ref reader); continue; }
            Set(m, field, ReadText(ref reader, ref recent[field], Unique[field]));
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("catalogue: an entry is not closed");
        Finish(m);
        return m;
    }

    /// <summary>The field of the current name; entries usually list their fields in the same order, so the one after the last is tried first.</summary>
    private static int FieldOf(ref Utf8JsonReader reader, int guess)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence)
        {
            var name = reader.GetString()!;
            return Array.FindIndex(Names, n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
        }
        return FieldOf(reader.ValueSpan, guess);
    }

    private static int FieldOf(ReadOnlySpan<byte> span, int guess)
    {
        if (guess < NameBytes.Length && span.SequenceEqual(NameBytes[guess])) return guess;
        for (int i = 0; i < NameBytes.Length; i++)
            if (System.Text.Ascii.EqualsIgnoreCase(span, NameBytes[i])) return i;
        return -1;
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n)) return n;
        if (reader.TokenType == JsonTokenType.String && int.TryParse(reader.GetString(), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
        throw new JsonException($"catalogue: orderNumber is not a whole number ({reader.TokenType})");
    }

    /// <summary>The last few distinct values of one field, most recent first.</summary>
    private struct Recent
    {
        public string? Text0, Text1, Text2, Text3;
    }

    private const int ShortValue = 96;

    /// <summary>Fields that differ from entry to entry (ids, names, addresses): never looked up among the recent values.</summary>
    private static readonly bool[] Unique = Names.Select(n => n is "musicId" or "musicName" or "singerName" or "coverFile"
        or "musicFile" or "ex_ItemId" or "json_ruri").ToArray();

    private static string? ReadText(ref Utf8JsonReader reader, ref Recent recent, bool unique)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return "true";
            case JsonTokenType.False: return "false";
            case JsonTokenType.Number: return Encoding.UTF8.GetString(reader.ValueSpan);
            case JsonTokenType.String: break;
            default: throw new JsonException($"catalogue: expected a text, got {reader.TokenType}");
        }
        if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString();
        return Text(reader.ValueSpan, ref recent, unique);
    }

    /// <summary>
    /// The string of a value; a short value of a repetitive field (style, tags, cost, level) that equals one of the
    /// field's last four is that string again, compared as decoded characters so no copy of its bytes is kept.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> span, ref Recent recent, bool unique)
    {
        if (span.Length == 0) return "";
        if (unique || span.Length > ShortValue) return Encoding.UTF8.GetString(span);
        Span<char> chars = stackalloc char[ShortValue];
        int n = Encoding.UTF8.GetChars(span, chars);
        var c = chars[..n];
        if (c.SequenceEqual(recent.Text0)) return recent.Text0!;
        string text;
        if (c.SequenceEqual(recent.Text1)) { text = recent.Text1!; recent.Text1 = recent.Text0; }
        else if (c.SequenceEqual(recent.Text2)) { text = recent.Text2!; recent.Text2 = recent.Text1; recent.Text1 = recent.Text0; }
        else
        {
            if (c.SequenceEqual(recent.Text3)) text = recent.Text3!;
            else text = new string(c);
            (recent.Text3, recent.Text2, recent.Text1) = (recent.Text2, recent.Text1, recent.Text0);
        }
        recent.Text0 = text;
        return text;
    }

    private static void Set(MusicInfo m, int field, string? v)
    {
        switch (field)
        {
            case 0: m.musicId = v; break;
            case 2: m.musicName = v; break;
            case 3: m.singerName = v; break;
            case 4: m.coverFile = v; break;
            case 5: m.style = v; break;
            case 6: m.musicFile = v; break;
            case 7: m.unlockType = v; break;
            case 8: m.unlockCost = v; break;
            case 9: m.ex_show = v; break;
            case 10: m.ex_listen = v; break;
            case 11: m.ex_tag1_genre = v; break;
            case 12: m.ex_tag2_speed = v; break;
            case 13: m.ex_tag3_scene = v; break;
            case 14: m.ex_tag4_mood = v; break;
            case 15: m.ex_tag5_language = v; break;
            case 16: m.ex_ItemId = v; break;
            case 17: m.ex_copyright = v; break;
            case 18: m.json_ruri = v; break;
            case 19: m.ex_level = v; break;
            case 20: m.ex_state = v; break;
        }
    }

    /// <summary>
    /// The common shape read without the tokenizer: texts without escapes, whole numbers, null, true and false.
    /// Anything else (escapes, comments, trailing commas, nested values, a malformed document) gives null, and the
    /// general pass reads the file again and reports what is wrong.
    /// </summary>
    private static class FastScan
    {
        public static List<MusicInfo>? TryParse(ReadOnlySpan<byte> s)
        {
            int i = Skip(s, 0);
            if (i >= s.Length || s[i] != (byte)'[') return null;
            var result = new List<MusicInfo>();
            var recent = new Recent[Names.Length];
            i = Skip(s, i + 1);
            if (i < s.Length && s[i] == (byte)']') return Rest(s, i + 1) ? result : null;
            while (true)
            {
                if (i >= s.Length) return null;
                if (s[i] == (byte)'{')
                {
                    var m = NewEntry();
                    if ((i = Entry(s, i + 1, m, recent)) < 0) return null;
                    Finish(m);
                    result.Add(m);
                }
                else if (Word(s, i, "null"u8)) i += 4;
                else return null;
                i = Skip(s, i);
                if (i >= s.Length) return null;
                if (s[i] == (byte)']') return Rest(s, i + 1) ? result : null;
                if (s[i] != (byte)',') return null;
                i = Skip(s, i + 1);
            }
        }

        /// <summary>Reads the members of one object from after its brace; the index after its closing brace, or -1.</summary>
        private static int Entry(ReadOnlySpan<byte> s, int i, MusicInfo m, Recent[] recent)
        {
            i = Skip(s, i);
            if (i < s.Length && s[i] == (byte)'}') return i + 1;
            int guess = 0;
            while (true)
            {
                if (i >= s.Length || s[i] != (byte)'"' || (i = String(s, i, out var name)) < 0) return -1;
                i = Skip(s, i);
                if (i >= s.Length || s[i] != (byte)':') return -1;
                i = Skip(s, i + 1);
                if (i >= s.Length) return -1;
                int field = FieldOf(name, guess);
                if (field >= 0) guess = field + 1;
                byte c = s[i];
                if (c == (byte)'"')
                {
                    if ((i = String(s, i, out var value)) < 0) return -1;
                    if (field == OrderNumber) return -1;
                    if (field >= 0) Set(m, field, Text(value, ref recent[field], Unique[field]));
                }
                else if (c == (byte)'-' || (c >= (byte)'0' && c <= (byte)'9'))
                {
                    int start = i++;
                    while (i < s.Length && s[i] >= (byte)'0' && s[i] <= (byte)'9') i++;
                    if (i < s.Length && (s[i] == (byte)'.' || s[i] == (byte)'e' || s[i] == (byte)'E')) return -1;
                    var digits = s[start..i];
                    if (digits.Length > 10 || (digits[0] == (byte)'0' && digits.Length > 1) || digits.SequenceEqual("-"u8)) return -1;
                    if (field == OrderNumber)
                    {
                        if (!int.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return -1;
                        m.orderNumber = n;
                    }
                    else if (field >= 0) Set(m, field, Encoding.UTF8.GetString(digits));
                }
                else if (Word(s, i, "null"u8)) { i += 4; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, null); }
                else if (Word(s, i, "true"u8)) { i += 4; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, "true"); }
                else if (Word(s, i, "false"u8)) { i += 5; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, "false"); }
                else return -1;
                i = Skip(s, i);
                if (i >= s.Length) return -1;
                if (s[i] == (byte)'}') return i + 1;
                if (s[i] != (byte)',') return -1;
                i = Skip(s, i + 1);
            }
        }

        /// <summary>A text without escapes or control characters from its opening quote; the index after its closing quote, or -1.</summary>
        private static int String(ReadOnlySpan<byte> s, int i, out ReadOnlySpan<byte> value)
        {
            value = default;
            var rest = s[(i + 1)..];
            int end = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (end < 0 || rest[end] != (byte)'"') return -1;
            value = rest[..end];
            if (value.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0) return -1;
            return i + 1 + end + 1;
        }

        private static bool Word(ReadOnlySpan<byte> s, int i, ReadOnlySpan<byte> word) =>
            s[i..].StartsWith(word) && (i + word.Length >= s.Length || !char.IsAsciiLetterOrDigit((char)s[i + word.Length]));

        private static int Skip(ReadOnlySpan<byte> s, int i)
        {
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
            return i;
        }

        private static bool Rest(ReadOnlySpan<byte> s, int i) => Skip(s, i) == s.Length;
    }
}
