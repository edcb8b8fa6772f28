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
/// last few entries (styles, tags, levels, costs) reuses that entry's string instead of a new one, compared as the
/// file's bytes. Names and addresses without escapes stay bytes of the file until first read
/// (<see cref="MusicInfo"/>), so the entries keep the file's bytes.
/// </remarks>
public static partial class CatalogueReader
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
    public static List<MusicInfo> Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Parses the file's UTF-8 bytes (a leading byte-order mark is skipped). The entries read texts from them later:
    /// they must not change.
    /// </summary>
    public static List<MusicInfo> Parse(byte[] utf8)
    {
        int start = utf8.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try { return FastScan.TryParse(utf8, start) ?? ParseTokens(utf8, start); }
        catch (InvalidOperationException e)
        {
            // the reader's word for text it cannot turn into a string (a lone surrogate escape, invalid UTF-8)
            throw new JsonException("catalogue: " + e.Message, e);
        }
    }

    /// <summary>The general pass: every form the format allows, and the errors.</summary>
    internal static List<MusicInfo> ParseTokens(byte[] utf8, int start = 0)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start), Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"catalogue: expected an array, got {reader.TokenType}");
        var result = new List<MusicInfo>();
        var recent = new Values();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"catalogue entry {result.Count}: expected an object, got {reader.TokenType}");
            result.Add(ReadEntry(ref reader, utf8, start, recent));
        }
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("catalogue: the array is not closed");
        if (reader.Read()) throw new JsonException($"catalogue: {reader.TokenType} after the array");
        return result;
    }

    private static void Finish(MusicInfo m)
    {
        m.ex_level ??= "Easy";
        m.ex_state ??= "";
    }

    private static MusicInfo ReadEntry(ref Utf8JsonReader reader, byte[] source, int start, Values recent)
    {
        var m = new MusicInfo(source);
        int guess = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int field = FieldOf(ref reader, guess);
            if (!reader.Read()) break;
            if (field < 0) { reader.Skip(); continue; }
            guess = field + 1;
            if (field == OrderNumber) { m.orderNumber = ReadInt(ref reader); continue; }
            if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && !reader.HasValueSequence)
                SetText(m, field, source, start + (int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, recent);
            else Set(m, field, ReadText(ref reader));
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

    /// <summary>
    /// The values of repetitive fields read so far: each field's last few distinct values with their place in the
    /// file (compared as bytes), then the strings of every short value already made.
    /// </summary>
    private sealed class Values
    {
        public readonly Recent[] Recent = new Recent[Names.Length];
        private readonly HashSet<string> _made = new(StringComparer.Ordinal);
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
        private const int ShortValue = 64, MaxMade = 1024;

        public Values() => _lookup = _made.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>The string of a value: one made before when it is short, else a new one.</summary>
        public string Text(ReadOnlySpan<byte> value)
        {
            if (value.Length > ShortValue) return Encoding.UTF8.GetString(value);
            Span<char> chars = stackalloc char[ShortValue];
            var c = chars[..Encoding.UTF8.GetChars(value, chars)];
            if (_lookup.TryGetValue(c, out var text)) return text;
            text = new string(c);
            if (_made.Count < MaxMade) _made.Add(text);
            return text;
        }
    }

    /// <summary>The last few distinct values of one field, most recent first.</summary>
    private struct Recent
    {
        public Seen A, B, C, D;
    }

    private struct Seen
    {
        public string? Text;
        public int At, Length;
    }

    /// <summary>Fields whose text stays bytes of the file until read (names and addresses differ from entry to entry).</summary>
    private static readonly MusicInfo.Pending?[] PendingOf = Names.Select(n => n switch
    {
        "musicName" => MusicInfo.Pending.Name,
        "singerName" => MusicInfo.Pending.Singer,
        "coverFile" => MusicInfo.Pending.Cover,
        "musicFile" => MusicInfo.Pending.MusicFile,
        "ex_ItemId" => MusicInfo.Pending.ItemId,
        "json_ruri" => (MusicInfo.Pending?)MusicInfo.Pending.ChartUrl,
        _ => null,
    }).ToArray();

    private const int MusicId = 0;

    /// <summary>A value that is not a text without escapes.</summary>
    private static string? ReadText(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.String => reader.GetString(),
        _ => throw new JsonException($"catalogue: expected a text, got {reader.TokenType}"),
    };

    /// <summary>
    /// A text without escapes, <paramref name="length"/> bytes of the file at <paramref name="at"/>: a name or address
    /// stays there until read, an id is made at once, and a value of a repetitive field (style, tags, cost, level)
    /// that equals one of the field's last four is that string again.
    /// </summary>
    private static void SetText(MusicInfo m, int field, byte[] source, int at, int length, Values values)
    {
        if (length == 0) { Set(m, field, ""); return; }
        if (PendingOf[field] is { } pending) { m.SetPending(pending, at, length); return; }
        if (field == MusicId) { m.musicId = Encoding.UTF8.GetString(source, at, length); return; }
        var value = source.AsSpan(at, length);
        ref var r = ref values.Recent[field];
        string text;
        if (Is(r.A, value, source)) text = r.A.Text!;
        else
        {
            var seen = r.A;
            if (Is(r.B, value, source)) (seen, r.B) = (r.B, seen);
            else if (Is(r.C, value, source)) (seen, r.C, r.B) = (r.C, r.B, seen);
            else
            {
                if (!Is(r.D, value, source)) r.D = new Seen { Text = values.Text(value), At = at, Length = length };
                (seen, r.D, r.C, r.B) = (r.D, r.C, r.B, seen);
            }
            r.A = seen;
            text = seen.Text!;
        }
        Set(m, field, text);
    }

    private static bool Is(in Seen seen, ReadOnlySpan<byte> value, byte[] source) =>
        seen.Text != null && value.SequenceEqual(source.AsSpan(seen.At, seen.Length));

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
}
