using System.Text.Json;

namespace Keyfall.ContentBuilder.Songs;

/// <summary>
/// The song set: public-domain tunes arranged for piano, read from songs.json (embedded). Melody in the right hand
/// as written there, a left-hand pattern from the chord line. Order is the catalogue file order.
/// </summary>
public static class SongList
{
    public const string Resource = "songs.json";

    public static List<Song> All()
    {
        using var stream = typeof(SongList).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"the builder carries no {Resource}");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Each song: its catalogue fields, a form and sections in order. A section is written out
    /// ("melody" as text or as lines of text, "chords"), a copy moved by semitones ("shift" + "by"),
    /// or a copy with the melody doubled an octave below ("doubled").
    /// </summary>
    public static List<Song> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<Song>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Get(doc.RootElement, "songs", "the song file").EnumerateArray())
        {
            var s = ReadSong(e);
            if (!ids.Add(s.Id)) throw new InvalidDataException($"song id {s.Id} twice");
            list.Add(s);
        }
        return list;
    }

    private static Song ReadSong(JsonElement e)
    {
        string id = Str(e, "id", "a song");
        var style = Str(e, "style", id);
        var s = new Song
        {
            Id = id, Title = Str(e, "title", id), Composer = Str(e, "composer", id),
            Bpm = Get(e, "bpm", id).GetDouble(), Meter = Get(e, "meter", id).GetInt32(), Level = Str(e, "level", id),
            Style = Enum.TryParse<Accomp>(style, false, out var a) && Enum.IsDefined(a) ? a : throw new InvalidDataException($"{id}: unknown style '{style}'"),
        };
        if (e.TryGetProperty("packed", out var v)) s.Packed = v.GetBoolean();
        if (e.TryGetProperty("unlock", out v)) s.Unlock = v.GetString()!;
        if (e.TryGetProperty("cost", out v)) s.Cost = v.GetString()!;
        if (e.TryGetProperty("group", out v)) s.Group = v.GetString()!;
        if (e.TryGetProperty("genre", out v)) s.Genre = v.GetString()!;
        if (e.TryGetProperty("mood", out v)) s.Mood = v.GetString()!;
        if (e.TryGetProperty("transpose", out v)) s.Transpose = v.GetInt32();
        if (e.TryGetProperty("form", out v)) s.Form = v.GetString()!;
        if (e.TryGetProperty("climax", out v)) s.Climax = v.GetString();
        foreach (var sec in Get(e, "sections", id).EnumerateArray())
        {
            string name = Str(sec, "name", id + " section");
            string where = $"{id} section {name}";
            if (sec.TryGetProperty("melody", out var mel))
            {
                string text = mel.ValueKind == JsonValueKind.Array ? string.Join(" ", mel.EnumerateArray().Select(x => x.GetString())) : mel.GetString()!;
                s.Sec(name, text, Str(sec, "chords", where));
            }
            else if (sec.TryGetProperty("shift", out var from)) s.Shift(name, Known(s, from.GetString()!, where), Get(sec, "by", where).GetInt32());
            else if (sec.TryGetProperty("doubled", out from)) s.Doubled(name, Known(s, from.GetString()!, where));
            else throw new InvalidDataException($"{where}: needs \"melody\", \"shift\" or \"doubled\"");
        }
        s.FormSections().ToList(); // every section the form names exists
        return s;
    }

    private static string Known(Song s, string section, string where) =>
        s.Sections.ContainsKey(section) ? section : throw new InvalidDataException($"{where}: copies unknown section {section}");

    private static JsonElement Get(JsonElement e, string name, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"{where}: \"{name}\" is missing");

    private static string Str(JsonElement e, string name, string where) =>
        Get(e, name, where).GetString() ?? throw new InvalidDataException($"{where}: \"{name}\" is null");
}
