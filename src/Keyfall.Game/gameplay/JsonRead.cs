/*
 * Turns chart JSON into a list of notes in one forward pass. ParseENJsonToObj encodes its text and
 * hands it to ParseUtf8, which walks the array, has ReadNote read each object, and settles the
 * order of notes that share a moment. One reader is passed by reference throughout, so each helper
 * must leave it on the last token of what it read. Broken chart content surfaces as
 * ChartFormatException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Keyfall.Game.Gameplay;

/// <summary>A chart text that cannot be read.</summary>
public sealed class ChartFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>Reads a song chart (a JSON array of notes) into <see cref="RhythmNote"/> records.</summary>
public sealed partial class JsonRead
{
    /// <summary>Lead-in added to every note time: the scroll starts 2 s before the audio.</summary>
    public const float LeadInMs = 2000f;
    /// <summary>Note times a chart may hold: from the scroll's start to an hour (anything else is a broken chart).</summary>
    public const float MinTimeMs = -LeadInMs, MaxTimeMs = 3_600_000f;

    /// <summary>
    /// Each parse assigns a new list, so a list taken from an earlier parse is not changed.
    /// </summary>
    public List<RhythmNote> rhythms = new();
    public string localPath = "";
#pragma warning disable CS0414, IDE0052 // kept for layout compatibility; never read
    private string _unused = "";
#pragma warning restore CS0414, IDE0052

    /// <summary>Replaces <see cref="rhythms"/> with the notes of <paramref name="text"/>.</summary>
    public void ParseENJsonToObj(string text)
    {
        // Only null is refused here; an empty text goes on to the parser and ends as a
        // ChartFormatException.
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        ParseUtf8(bytes);
    }

    /// <summary>Same as <see cref="ParseENJsonToObj"/> over UTF-8 bytes.</summary>
    public void ParseUtf8(ReadOnlySpan<byte> utf8)
    {
        // The new list is in place before reading starts, so after an exception it holds just the
        // notes read up to the broken element. Use it only when the parse returns normally.
        rhythms = new List<RhythmNote>();
        var list = rhythms;
        // The reader checks a string's bytes only when it decodes them, so broken bytes in a
        // skipped member would pass unnoticed without this test.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ChartFormatException("chart: the text is not valid UTF-8");
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // ChartFormatException derives from FormatException, so the two catch blocks below let it
        // through unwrapped and convert only the reader's own errors.
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                throw new ChartFormatException("chart: the top level is not a JSON array");
            RhythmNote? previous = null; // the list's last note
            int element = 0;
            while (true)
            {
                if (!reader.Read()) throw new ChartFormatException("chart: unexpected end of text");
                if (reader.TokenType == JsonTokenType.EndArray) break;
                if (reader.TokenType != JsonTokenType.StartObject)
                    throw new ChartFormatException($"chart: element {element} is not an object");
                var note = ReadNote(ref reader, element);
                element++;

                // A dropped light leaves previous on the heavy, so further lights at that time are
                // dropped too. The order matters: a light written before the heavy stays.
                if (previous != null && note.time == previous.time
                    && note.pressKey == NoteKind.Light && previous.pressKey == NoteKind.Heavy)
                    continue; // the heavy already makes the tiles of that moment

                // With notes at 1000 and 1500, a startHigh at 1500 goes between them. It passes
                // only the last note, which stays last, so previous remains correct: heavy,
                // startHigh, light at one time still drops the light.
                if (note.pressKey == NoteKind.StartHigh && list.Count > 0 && list[^1].time >= note.time)
                {
                    // a highlight section written after a note of the same moment still begins before it
                    list.Insert(list.Count - 1, note);
                    continue;
                }
                // A chart opening with "startHigh" simply starts highlighted: appended like any note.
                list.Add(note);
                previous = note;
            }
            // One more read is needed to notice anything after the closing bracket; otherwise a
            // valid array followed by stray text would be accepted.
            if (reader.Read()) throw new ChartFormatException("chart: text after the array");
        }
        catch (JsonException e)
        {
            throw new ChartFormatException($"chart: malformed JSON ({e.Message})", e);
        }
        catch (InvalidOperationException e)
        {
            // a string that cannot become UTF-16: invalid UTF-8, or an escaped lone surrogate
            throw new ChartFormatException($"chart: unreadable text ({e.Message})", e);
        }
    }

    /// <summary>
    /// Starts on the object's opening token and returns on its closing one. Unknown members are
    /// skipped with all they contain, a repeated member takes its last value, and index and style
    /// default to 0.
    /// </summary>
    private static RhythmNote ReadNote(ref Utf8JsonReader reader, int element)
    {
        bool hasTime = false, hasKey = false;
        float time = 0;
        string? key = null;
        int index = 0, style = 0;
        while (true)
        {
            if (!reader.Read()) throw new ChartFormatException("chart: unexpected end of text");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            // member names are matched without regard to letter case
            var name = reader.ValueSpan;
            bool escaped = reader.ValueIsEscaped;
            // Name and escape flag are taken before the next Read, which moves the reader to the
            // value. A string is made only for an escaped name, whose raw bytes cannot be compared
            // directly.
            string? nameText = escaped ? reader.GetString() : null;
            if (!reader.Read()) throw new ChartFormatException("chart: unexpected end of text");
            if (Is(name, nameText, "time"u8, "time"))
            {
                time = ReadFloat(ref reader, element);
                hasTime = true;
            }
            else if (Is(name, nameText, "pressKey"u8, "pressKey"))
            {
                // A JSON null is refused here too, while an unknown word is kept as the note's
                // key.
                if (reader.TokenType != JsonTokenType.String)
                    throw new ChartFormatException($"chart: element {element} has a pressKey that is not a string");
                key = InternKey(ref reader);
                hasKey = true;
            }
            else if (Is(name, nameText, "index"u8, "index")) index = ReadInt(ref reader, element, "index");
            else if (Is(name, nameText, "style"u8, "style")) style = ReadInt(ref reader, element, "style");
            else reader.Skip();
        }
        if (!hasTime) throw new ChartFormatException($"chart: element {element} has no \"time\"");
        if (!hasKey) throw new ChartFormatException($"chart: element {element} has no \"pressKey\"");
        // The range was checked before the lead-in is added: a chart time of 500 is stored as
        // 2500, and the lowest, -2000, as 0.
        return new RhythmNote { time = time + LeadInMs, pressKey = key, index = index, style = style };
    }

    private static bool Is(ReadOnlySpan<byte> raw, string? unescaped, ReadOnlySpan<byte> asciiName, string name)
    {
        if (unescaped != null) return string.Equals(unescaped, name, StringComparison.OrdinalIgnoreCase);
        return System.Text.Ascii.EqualsIgnoreCase(raw, asciiName);
    }

    private static readonly string[] KnownKeys =
    {
        NoteKind.Light, NoteKind.Heavy, NoteKind.SPheavy, NoteKind.HoldStart, NoteKind.HoldEnd,
        NoteKind.PairHoldStart, NoteKind.PairHoldEnd, NoteKind.StartHigh, NoteKind.EndHigh,
    };

    /// <summary>
    /// Returns the shared constant for a known key, so a long chart does not make a new string per
    /// note. Unlike member names, keys match by exact case. Escaped or unknown keys become new
    /// strings, so compare keys by value, not by reference.
    /// </summary>
    private static string InternKey(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            var span = reader.ValueSpan;
            foreach (var k in KnownKeys)
                if (span.Length == k.Length && AsciiEquals(span, k))
                    return k;
        }
        return reader.GetString()!;
    }

    /// <summary>
    /// The caller must have checked that the lengths are equal; only the length of a bounds the
    /// loop.
    /// </summary>
    private static bool AsciiEquals(ReadOnlySpan<byte> a, string b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    private static float ReadFloat(ref Utf8JsonReader reader, int element)
    {
        float v;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetSingle(out v)) throw new ChartFormatException($"chart: element {element} has a \"time\" out of range");
        }
        else if (reader.TokenType == JsonTokenType.String)
        {
            // "." is the decimal separator whatever the device locale
            var s = reader.GetString()!;
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
                throw new ChartFormatException($"chart: element {element} has a \"time\" that is not a number: \"{s}\"");
        }
        else throw new ChartFormatException($"chart: element {element} has a \"time\" that is not a number");
        // Text such as "NaN" parses as a float, and NaN would pass the range test below because
        // its comparisons are all false.
        if (!float.IsFinite(v)) throw new ChartFormatException($"chart: element {element} has a \"time\" that is not finite");
        if (v is < MinTimeMs or > MaxTimeMs)
            throw new ChartFormatException($"chart: element {element} has a \"time\" of {v} ms, outside {MinTimeMs}..{MaxTimeMs}");
        return v;
    }

    /// <summary>
    /// Accepts 3 or "3". A fraction such as 1.5, or a number beyond int, fails the first test, is
    /// not a string for the second, and so reaches the exception.
    /// </summary>
    private static int ReadInt(ref Utf8JsonReader reader, int element, string field)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) return v;
        if (reader.TokenType == JsonTokenType.String
            && int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return v;
        throw new ChartFormatException($"chart: element {element} has a \"{field}\" that is not an integer");
    }
}
