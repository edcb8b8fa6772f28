/*
 * Turns the compact text notation of a song into timed notes and chords, measured in beats from
 * the start of each section. Song holds the catalogue fields and a dictionary of named sections,
 * which Sec fills by parsing text and Shift and Doubled fill by copying a section already there,
 * so a source must be added before its copies. Form then strings those names into the playing
 * order that FormSections resolves. Malformed pitches, chords or lengths raise FormatException,
 * while mismatched or unknown sections raise InvalidDataException.
 */
using System.Globalization;

namespace Keyfall.ContentBuilder.Songs;

/// <summary>
/// SongList matches the style text of a song to these names with case counted, so renaming a member
/// makes songs that use it fail to load.
/// </summary>
public enum Accomp { Alberti, Arpeggio, Waltz, Stride, Block, Pulse, Triplet, Gallop, Habanera }

/// <summary>A melody note parsed from the song text: start and length in beats.</summary>
public sealed record MelNote(double Beat, double Len, int[] Pitches, int Accent);

/// <summary>
/// Root and Bass are pitch classes 0..11 with no octave; Intervals are semitones above Root. Bass
/// equals Root unless the chord text names another after a slash.
/// </summary>
public sealed record ChordSpan(double Beat, double Len, int Root, int[] Intervals, int Bass);

public sealed class Section
{
    public required string Name { get; init; }
    public required List<MelNote> Melody { get; init; }
    public required List<ChordSpan> Chords { get; init; }
    public double Beats { get; init; }
}

/// <summary>
/// One song of the set. The melody text is a list of tokens: pitch + octave ("e5", "f#4", "bb3"),
/// "+"-joined for a dyad ("c5+e5"), "r" for a rest, "~" to lengthen the previous note; an optional ":len"
/// (beats, "0.5" or "1/3") that stays in force; "!" marks an accent, "!!" a colour-change accent. "|" is ignored.
/// Chords are "Am:3", "G7/B:2", "N" for none.
/// </summary>
public sealed class Song
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Composer { get; init; }
    public required double Bpm { get; init; }
    public required int Meter { get; init; }
    public required string Level { get; init; }
    public required Accomp Style { get; init; }
    public string Form { get; set; } = "A";
    /// <summary>
    /// When this is null or matches no section, Charter highlights the last section; when the
    /// section occurs several times, its last occurrence is taken.
    /// </summary>
    public string? Climax { get; set; }
    public int Transpose { get; set; }
    public bool Packed { get; set; }
    public string Unlock { get; set; } = "";
    public string Cost { get; set; } = "0";
    public string Group { get; set; } = "";
    public string Genre { get; set; } = "Classical";
    public string Mood { get; set; } = "";
    public Dictionary<string, Section> Sections { get; } = new();

    public Song Sec(string name, string melody, string chords)
    {
        var mel = ParseMelody(melody, out double beats);
        var ch = ParseChords(chords, out double chordBeats);
        // The tolerance absorbs rounding, since lengths such as 1/3 have no exact double and their
        // sums can differ slightly between the two lines.
        if (Math.Abs(chordBeats - beats) > 1e-6)
            throw new InvalidDataException($"{Id} section {name}: melody has {beats} beats, chords {chordBeats}");
        Sections[name] = new Section { Name = name, Melody = mel, Chords = ch, Beats = beats };
        return this;
    }

    /// <summary>A copy of a section moved by some semitones, chords included.</summary>
    public Song Shift(string name, string from, int semitones)
    {
        // Melody pitches move as plain numbers and keep their octave, but chord roots and basses
        // wrap within 0..11. Adding 120 keeps the remainder from going negative: root 2 moved by
        // -3 gives 119 % 12 = 11.
        var f = Sections[from];
        Sections[name] = new Section
        {
            Name = name, Beats = f.Beats,
            Melody = f.Melody.Select(m => m with { Pitches = m.Pitches.Select(p => p + semitones).ToArray() }).ToList(),
            Chords = f.Chords.Select(c => c with { Root = (c.Root + semitones + 120) % 12, Bass = (c.Bass + semitones + 120) % 12 }).ToList(),
        };
        return this;
    }

    /// <summary>A copy of a section whose melody is doubled an octave below: fuller, and every note a double tile.</summary>
    public Song Doubled(string name, string from)
    {
        // Only single notes gain the lower octave; a dyad stays as written. The chord list is
        // shared with the source section, not copied.
        var f = Sections[from];
        Sections[name] = new Section
        {
            Name = name, Beats = f.Beats, Chords = f.Chords,
            Melody = f.Melody.Select(m => m with { Pitches = m.Pitches.Length == 1 ? [m.Pitches[0], m.Pitches[0] - 12] : m.Pitches }).ToList(),
        };
        return this;
    }

    /// <summary>
    /// Evaluated lazily, so an unknown name throws only on enumeration; SongList calls ToList to
    /// force that check at load. A name repeated in the form yields the same Section object again.
    /// </summary>
    public IEnumerable<Section> FormSections() => Form.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        Sections.TryGetValue(s, out var sec) ? sec : throw new InvalidDataException($"{Id}: form names unknown section {s}"));

    public double TotalBeats => FormSections().Sum(s => s.Beats);

    private static readonly Dictionary<char, int> Pc = new() { ['c'] = 0, ['d'] = 2, ['e'] = 4, ['f'] = 5, ['g'] = 7, ['a'] = 9, ['b'] = 11 };

    /// <summary>
    /// Gives a number in which c4 is 60 and each semitone adds one: "bb3" is 12 * 4 + 11 - 1 = 58.
    /// </summary>
    public static int ParsePitch(string p)
    {
        p = p.ToLowerInvariant();
        if (p.Length < 2 || !Pc.TryGetValue(p[0], out int pc)) throw new FormatException($"bad pitch '{p}'");
        int i = 1;
        // A second 'b' counts as a flat only when a digit follows; the first letter is always the
        // note name, so "b3" is B natural, 59.
        if (p[i] == '#') { pc++; i++; }
        else if (p[i] == 'b' && i + 1 < p.Length && char.IsDigit(p[i + 1])) { pc--; i++; }
        if (!int.TryParse(p.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int oct)) throw new FormatException($"bad octave in '{p}'");
        return 12 * (oct + 1) + pc;
    }

    private static double ParseLen(string s)
    {
        var slash = s.IndexOf('/');
        if (slash > 0)
            return double.Parse(s[..slash], CultureInfo.InvariantCulture) / double.Parse(s[(slash + 1)..], CultureInfo.InvariantCulture);
        return double.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Walks the tokens with a running time t. "c5:0.5 d5 ~ r:1" gives c5 at 0 for 0.5 and d5 at
    /// 0.5 for 1, then a rest, with beats = 2.5.
    /// </summary>
    public static List<MelNote> ParseMelody(string text, out double beats)
    {
        var list = new List<MelNote>();
        double len = 1, t = 0;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var tok = raw;
            int accent = 0;
            // Accent marks are stripped before the length is read, so they must end the token:
            // "c5:2!".
            while (tok.EndsWith('!')) { accent++; tok = tok[..^1]; }
            var colon = tok.IndexOf(':');
            // len outlives the token, and a length given on a rest or a tie also applies to what
            // follows.
            if (colon >= 0) { len = ParseLen(tok[(colon + 1)..]); tok = tok[..colon]; }
            if (tok == "~")
            {
                if (list.Count == 0) throw new FormatException("tie without a note");
                var last = list[^1];
                list[^1] = last with { Len = last.Len + len };
            }
            else if (tok != "r")
            {
                var pitches = tok.Split('+').Select(ParsePitch).ToArray();
                list.Add(new MelNote(t, len, pitches, accent));
            }
            // Rests and ties advance the time too, which keeps later notes in place.
            t += len;
        }
        beats = t;
        return list;
    }

    /// <summary>
    /// Keys are the text left after the root and are case-sensitive. Chords of one quality share
    /// the same array, so changing it in place would alter them all.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11],
        ["dim"] = [0, 3, 6], ["dim7"] = [0, 3, 6, 9], ["aug"] = [0, 4, 8], ["sus4"] = [0, 5, 7], ["6"] = [0, 4, 7, 9], ["m6"] = [0, 3, 7, 9],
        ["5"] = [0, 7],
    };

    public static List<ChordSpan> ParseChords(string text, out double beats)
    {
        var list = new List<ChordSpan>();
        double len = 1, t = 0;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var tok = raw;
            var colon = tok.IndexOf(':');
            if (colon >= 0) { len = ParseLen(tok[(colon + 1)..]); tok = tok[..colon]; }
            // "N" adds no span but still takes up its length, leaving a gap in the list.
            if (tok != "N")
            {
                string bassTxt = "";
                var slash = tok.IndexOf('/');
                // The length is already cut off here, so the slash in "G7/B:1/2" that divides the
                // length can't be taken for the bass separator.
                if (slash > 0) { bassTxt = tok[(slash + 1)..]; tok = tok[..slash]; }
                int root = RootPc(tok, out int used);
                var q = tok[used..];
                if (!Qualities.TryGetValue(q, out var iv)) throw new FormatException($"unknown chord quality '{raw}'");
                int bass = bassTxt.Length > 0 ? RootPc(bassTxt, out _) : root;
                list.Add(new ChordSpan(t, len, root, iv, bass));
            }
            t += len;
        }
        beats = t;
        return list;
    }

    /// <summary>
    /// used tells the caller how many characters the root took, so the rest can be looked up as the
    /// quality: "Bbm7" gives 10 and used = 2.
    /// </summary>
    private static int RootPc(string s, out int used)
    {
        if (s.Length == 0 || !Pc.TryGetValue(char.ToLowerInvariant(s[0]), out int pc)) throw new FormatException($"bad chord root '{s}'");
        used = 1;
        if (s.Length > 1 && s[1] == '#') { pc++; used = 2; }
        else if (s.Length > 1 && s[1] == 'b') { pc--; used = 2; }
        // Wraps the accidentals that leave the octave: "Cb" goes from -1 to 11 and "B#" from 12 to
        // 0.
        return (pc + 12) % 12;
    }
}
