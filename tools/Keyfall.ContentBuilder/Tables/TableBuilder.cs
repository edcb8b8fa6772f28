/*
 * Builds two JSON documents from the song list and the embedded text files: the song catalogue and
 * one document of thirteen tables. Build sorts the songs once and passes the same list to
 * Catalogue and AllInOne, so numbering in both follows one order. AllInOne first gathers the rows
 * of each table, then a closing loop indexes them by id and by name. LanguageRows supplies the
 * rows of the language table. Malformed text lines and repeated ids or names end in an exception.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.ContentBuilder.Songs;

namespace Keyfall.ContentBuilder.Tables;

/// <summary>Writes the table document "TableTool/allInOne" and the song catalogue it points at.</summary>
public static class TableBuilder
{
    /// <summary>
    /// Paths such as "fm/" are appended directly, so the trailing slash has to stay.
    /// </summary>
    public const string BaseUrl = "http://127.0.0.1:47610/";
    public const string CatalogueAddress = "MusicList/ALL";

    /// <summary>The fixed default song order of a fresh install; the catalogue file follows it.</summary>
    public static readonly string[] DefaultOrder = ("EN108,EN092,EN076,EN078,EN082,EN083,EN084,EN085,EN086,EN081,EN087,EN088,EN089,EN090,PI010,MX006,"
        + "EN079,VN007,EN037,PI001,JA001,BR009,EN013,VN005,EN077,PI006,VN008,PI008,PI014,BR008,EN121,EN122,EN123,EN124,EN125,EN126,EN127,EN128,EN129,EN130").Split(',');

    /// <summary>
    /// Position matters: index i is the languageType id, pairs with ShowNames[i], and selects cell
    /// i of every text row. A new language therefore needs an entry in both arrays, a column in
    /// both tsv files and a higher column count in LanguageRows.
    /// </summary>
    public static readonly string[] Languages = ["Chinese", "English", "Portuguese", "Spanish", "Vietnamese", "German", "Italian", "French", "Turkish", "Thai", "Russian"];
    public static readonly string[] ShowNames = ["中文", "English", "Português", "Español", "Tiếng Việt", "Deutsch", "Italiano", "Français", "Türkçe", "ภาษาไทย", "русский"];

    public static void Build(Output output, List<Song> songs)
    {
        var ordered = OrderForCatalogue(songs);
        output.Text(CatalogueAddress, CatalogueAddress + ".json", Catalogue(ordered));
        output.Text("TableTool/allInOne", "TableTool/allInOne.json", AllInOne(ordered));
    }

    public static List<Song> OrderForCatalogue(List<Song> songs)
    {
        // Listed songs get their index, 0 to 39, and unlisted ones share 1000, which puts them
        // last. Ties keep their incoming order through the second key: X, EN092, Y, EN108 becomes
        // EN108, EN092, X, Y. The list must stay shorter than 1000 for this to hold.
        int Pos(Song s) { int i = Array.IndexOf(DefaultOrder, s.Id); return i < 0 ? 1000 : i; }
        return songs.Select((s, i) => (s, i)).OrderBy(p => Pos(p.s)).ThenBy(p => p.i).Select(p => p.s).ToList();
    }

    public static string Catalogue(List<Song> songs)
    {
        var arr = new JsonArray();
        int n = 0;
        foreach (var s in songs)
        {
            // orderNumber counts from 0 in list order, so callers must sort first. The speed tag
            // has inclusive lower bounds: 140 BPM is Fast, 139 and 96 are Medium, 95 is Slow.
            arr.Add(new JsonObject
            {
                ["musicId"] = s.Id,
                ["orderNumber"] = n++,
                ["musicName"] = s.Title,
                ["singerName"] = s.Composer,
                ["coverFile"] = $"{BaseUrl}fm/{s.Id}.png",
                ["style"] = s.Genre,
                ["musicFile"] = $"{BaseUrl}bgm/{s.Id}.mp3",
                ["unlockType"] = s.Unlock,
                ["unlockCost"] = s.Cost,
                ["ex_show"] = "",
                ["ex_listen"] = "1",
                ["ex_tag1_genre"] = s.Genre,
                ["ex_tag2_speed"] = s.Bpm >= 140 ? "Fast" : s.Bpm >= 96 ? "Medium" : "Slow",
                ["ex_tag3_scene"] = s.Group == "classic" ? "Concert" : "Party",
                ["ex_tag4_mood"] = s.Mood,
                ["ex_tag5_language"] = "Instrumental",
                ["ex_ItemId"] = s.Id,
                ["ex_copyright"] = "Public domain composition; arrangement and recording by Keyfall",
                ["json_ruri"] = $"{BaseUrl}json/{s.Id}.json",
                ["ex_level"] = s.Level,
                ["ex_state"] = s.Group,
            });
        }
        return arr.ToJsonString(Json.Pretty) + "\n";
    }

    /// <summary>
    /// Rows of one table until the closing loop of AllInOne indexes them. IdField is the row
    /// property the id is read from, IdColumn the name the id index gets in the output; change them
    /// together with the rows.
    /// </summary>
    private sealed class TableOut
    {
        public readonly List<JsonObject> Rows = new();
        public string IdColumn = "id";
        public string IdField = "Id";
    }

    public static string AllInOne(List<Song> songs)
    {
        var tables = new Dictionary<string, TableOut>();
        // Registers an empty table and returns it for filling; a second call with the same name
        // would replace the first table.
        TableOut T(string name) => tables[name] = new TableOut();

        var aa = T("AALabel");
        // Both label rows hold the same twenty songs: MX006 is sixteenth in the default order, so
        // taking 19 others after it only moves it to the front.
        aa.Rows.Add(Row(1, "MX_Mexico", ("LoadPath", "AALabel/MX"), ("Order", "MX006," + string.Join(",", DefaultOrder.Where(i => i != "MX006").Take(19)))));
        aa.Rows.Add(Row(2, "BR_Brazil", ("LoadPath", "AALabel/BR"), ("Order", string.Join(",", DefaultOrder.Take(20)))));

        var vip = T("VipInfos");
        // VipRow writes "ID" instead of "Id"; without this switch the id lookup in the closing
        // loop would hit null.
        vip.IdColumn = "ID"; vip.IdField = "ID";
        vip.Rows.Add(VipRow(1, "com.keyfall.vip.week", 5.99, "VIP Weekly", "All songs and skins, no ads, 20% more coins, renews every week"));
        vip.Rows.Add(VipRow(2, "com.keyfall.vip.month", 12.99, "VIP Monthly", "All songs and skins, no ads, 20% more coins, renews every month"));
        vip.Rows.Add(VipRow(3, "com.keyfall.vip.year", 49.99, "VIP Yearly", "All songs and skins, no ads, 20% more coins, renews every year"));

        var clip = T("localClip");
        var json = T("localMusicJson");
        // One counter serves both tables, so the audio and chart rows of a song share an id. It
        // advances only for packed songs, which leaves no gaps.
        int k = 1;
        foreach (var s in songs.Where(s => s.Packed))
        {
            // Each row needs its own JsonArray, because a JsonNode can have only one parent and
            // adding it to a second throws.
            clip.Rows.Add(Row(k, s.Id + ".mp3", ("LoadPath", SongBuilder.AudioAddress(s)), ("AALabel", new JsonArray("All"))));
            json.Rows.Add(Row(k, s.Id + ".json", ("LoadPath", SongBuilder.ChartAddress(s)), ("AALabel", new JsonArray("All"))));
            k++;
        }
        var cover = T("localCover");
        for (int i = 1; i <= 4; i++) cover.Rows.Add(Row(i, "cover" + i, ("LoadPath", "covers/" + i)));

        var music = T("MusicTable");
        music.Rows.Add(Row(1, "ALL", ("Pt", "all"), ("Localpath", CatalogueAddress)));

        var ve = T("valueExample");
        ve.Rows.Add(Row(1, "value1", ("IntValue", 1), ("FloatValue", 1.5), ("BoolValue", true), ("StringValue", "one"), ("LongValue", 10000000000L), ("DoubleValue", 2.25)));
        ve.Rows.Add(Row(2, "value2", ("IntValue", -2), ("FloatValue", 0.25), ("BoolValue", false), ("StringValue", "two"), ("LongValue", -5L), ("DoubleValue", 1e-3)));
        var ae = T("arrayExample");
        ae.Rows.Add(Row(1, "array1", ("IntArray", new JsonArray(1, 2, 3)), ("FloatArray", new JsonArray(0.5, 1.5)), ("BoolArray", new JsonArray(true, false)),
            ("StringArray", new JsonArray("a", "b")), ("LongArray", new JsonArray(1L, 20000000000L)), ("DoubleArray", new JsonArray(0.125, 3.5))));
        var ee = T("enumExample");
        ee.Rows.Add(Row(0, "enum0", ("EnumName", "First")));
        ee.Rows.Add(Row(1, "enum1", ("EnumName", "Second")));
        var le = T("linkExample");
        // Links go by row name, so these must match names given in the example tables above.
        le.Rows.Add(Row(1, "link1", ("ValueExample", "value1"), ("ArrayExample", "array1"), ("EnumExample", "enum1")));
        var oe = T("objectExample");
        oe.Rows.Add(Row(1, "object1", ("Vector3", Vec(1, 2, 3)), ("Vector3Array", new JsonObject { ["Vector3"] = new JsonArray(Vec(0, 0, 0), Vec(1, 0.5, -1)) })));

        var lt = T("languageType");
        for (int i = 0; i < Languages.Length; i++)
            lt.Rows.Add(Row(i, Languages[i], ("EnumName", Languages[i]), ("ShowName", ShowNames[i])));

        var lang = T("language");
        int id = 1;
        foreach (var (key, cells) in LanguageRows())
        {
            // Text ids are just line positions across both tsv files, so inserting a text shifts
            // the ids after it; the key stays stable.
            var row = Row(id++, key);
            for (int i = 0; i < Languages.Length; i++) row[Languages[i]] = new JsonObject { ["StringValue"] = cells[i] };
            lang.Rows.Add(row);
        }

        // Fixes the table order in the output. A table has to be both registered above and listed
        // here: an unlisted one is not written, and a listed but unregistered one throws
        // KeyNotFoundException.
        string[] order = ["AALabel", "VipInfos", "localClip", "localCover", "localMusicJson", "MusicTable", "valueExample", "arrayExample",
            "enumExample", "linkExample", "objectExample", "languageType", "language"];
        var doc = new JsonObject();
        foreach (var name in order)
        {
            var t = tables[name];
            var data = new JsonArray();
            var ints = new JsonObject();
            var strs = new JsonObject();
            for (int i = 0; i < t.Rows.Count; i++)
            {
                var r = t.Rows[i];
                int rid = r[t.IdField]!.GetValue<int>();
                string rname = r["Name"]!.GetValue<string>();
                if (ints.ContainsKey(rid.ToString(System.Globalization.CultureInfo.InvariantCulture))) throw new InvalidDataException($"{name}: id {rid} twice");
                if (strs.ContainsKey(rname)) throw new InvalidDataException($"{name}: name {rname} twice");
                // The indexes map to the position in Data, not to the id. For VipInfos, IntKeys
                // becomes {"ID": {"1": 0, "2": 1, "3": 2}} and StringKeys maps "VIP Weekly" to 0.
                // Keys are written with the invariant culture so the output does not depend on the
                // build machine.
                ints[rid.ToString(System.Globalization.CultureInfo.InvariantCulture)] = i;
                strs[rname] = i;
                data.Add(r);
            }
            doc[name] = new JsonObject
            {
                ["Data"] = data,
                ["IntKeys"] = new JsonObject { [t.IdColumn] = ints },
                ["StringKeys"] = new JsonObject { ["name"] = strs },
            };
        }
        return doc.ToJsonString(Json.Pretty) + "\n";
    }

    private static JsonObject Vec(double x, double y, double z) => new() { ["X"] = x, ["Y"] = y, ["Z"] = z };

    private static JsonObject Row(int id, string name, params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["Id"] = id, ["Name"] = name };
        // Fields follow Id and Name in the order given; a field with either of those names would
        // overwrite it.
        foreach (var (key, v) in fields) o[key] = v;
        return o;
    }

    private static JsonObject VipRow(int id, string product, double price, string name, string desc) =>
        new() { ["ID"] = id, ["ProductId"] = product, ["Price"] = price, ["Name"] = name, ["Desc"] = desc };

    /// <summary>Every text key with its eleven cells: interface texts first, then countries by code.</summary>
    public static List<(string Key, string[] Cells)> LanguageRows()
    {
        var rows = new List<(string, string[])>();
        foreach (var file in new[] { "language.tsv", "countries.tsv" })
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(file)
                ?? throw new InvalidOperationException($"embedded {file} missing");
            using var reader = new StreamReader(stream, Encoding.UTF8);
            int lineNo = 0;
            while (reader.ReadLine() is { } line)
            {
                // Counted before the skip, so error messages give the real line in the file,
                // comments and blanks included.
                lineNo++;
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var parts = line.Split('\t');
                // Twelve is the key plus one cell per entry of Languages. A cell of only spaces
                // counts as empty, and so does a missing translation: the build stops instead of
                // shipping a gap. Accepted cells keep their surrounding spaces.
                if (parts.Length != 12 || parts.Any(p => p.Trim().Length == 0))
                    throw new InvalidDataException($"{file} line {lineNo}: a key and eleven filled cells expected, found {parts.Length} columns");
                rows.Add((parts[0], parts[1..]));
            }
        }
        // Checked over both files together, since their rows end up in one table where the key is
        // the row name.
        var dup = rows.GroupBy(r => r.Item1).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"language key {dup.Key} twice");
        return rows;
    }

    /// <summary>
    /// Takes the first column of countries.tsv in file order, with the same skipping of blank and #
    /// lines as LanguageRows, so the codes equal the text keys of the countries. The column count
    /// is checked only there.
    /// </summary>
    public static IEnumerable<string> CountryCodes()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("countries.tsv")!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var codes = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && !line.StartsWith('#')) codes.Add(line.Split('\t')[0]);
        return codes;
    }
}
