/*
 * Builds, in memory, the JSON document that the table tests serialize and hand to the loader.
 * Document is the entry point: it passes the rows of each table to Table, which wraps them with
 * their id and name indexes, and takes its language rows from Lang. Every call creates new nodes,
 * so a test can replace a table in its own document without touching another test's. The two name
 * arrays are shared and are read in step by index.
 */
using System.Text.Json.Nodes;

namespace Keyfall.Game.Tests.Content;

/// <summary>A small table document in the exported shape; tests change parts of it.</summary>
internal static class TableFixtures
{
    /// <summary>
    /// An index maps the key's text to the row's position in Data, not to the row's id: ids 1, 2, 3
    /// give "1":0, "2":1, "3":2. The idColumn argument only names the id index and does not affect
    /// where the id is read from. When two rows share a key the later position wins, and an empty
    /// array gives two empty indexes.
    /// </summary>
    public static JsonObject Table(JsonArray rows, string idColumn = "id", params (string Column, string Field)[] stringKeys)
    {
        var ints = new JsonObject();
        var strs = new JsonObject();
        var idIndex = new JsonObject();
        var nameIndex = new JsonObject();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i]!.AsObject();
            // JsonObject lookups are case-sensitive by default and the tables spell the column
            // differently, so three spellings are tried. A row with none of them stays in Data but
            // gets no index entry.
            var id = row["Id"] ?? row["ID"] ?? row["id"];
            if (id != null) idIndex[id.ToString()] = i;
            var name = (row["Name"] ?? row["name"])?.GetValue<string>();
            if (name != null) nameIndex[name] = i;
        }
        ints[idColumn] = idIndex;
        strs["name"] = nameIndex;
        // A JSON node can have only one parent, so rows must be a fresh array; one that already
        // sits in another document makes this throw.
        return new JsonObject { ["Data"] = rows, ["IntKeys"] = ints, ["StringKeys"] = strs };
    }

    /// <summary>
    /// A null ru or thai leaves that column out of the row altogether instead of writing a null
    /// value.
    /// </summary>
    public static JsonObject Lang(int id, string key, string zh, string en, string? ru = null, string? thai = null)
    {
        var row = new JsonObject
        {
            ["Id"] = id, ["Name"] = key,
            ["Chinese"] = new JsonObject { ["StringValue"] = zh },
            ["English"] = new JsonObject { ["StringValue"] = en },
        };
        if (ru != null) row["Russian"] = new JsonObject { ["StringValue"] = ru };
        if (thai != null) row["Thai"] = new JsonObject { ["StringValue"] = thai };
        return row;
    }

    /// <summary>
    /// The position is also the languageType id, so reordering changes ids: Russian, last of
    /// eleven, has id 10, which the lookup tests rely on.
    /// </summary>
    public static readonly string[] LanguageNames =
        ["Chinese", "English", "Portuguese", "Spanish", "Vietnamese", "German", "Italian", "French", "Turkish", "Thai", "Russian"];
    /// <summary>
    /// Must stay as long as LanguageNames and in the same order, since Document reads both with one
    /// index.
    /// </summary>
    public static readonly string[] ShowNames =
        ["简体中文", "English", "Português", "Español", "Tiếng Việt", "Deutsch", "Italiano", "Français", "Türkçe", "ประเทศไทย", "русский"];

    /// <summary>
    /// Without samples the five example tables are absent and eight remain. The catalogue text ends
    /// up as Localpath of the single MusicTable row.
    /// </summary>
    public static JsonObject Document(bool samples = true, string catalogue = "catalogue/ALL")
    {
        var languageTypes = new JsonArray();
        for (int i = 0; i < LanguageNames.Length; i++)
            languageTypes.Add(new JsonObject { ["Id"] = i, ["Name"] = LanguageNames[i], ["EnumName"] = LanguageNames[i], ["ShowName"] = ShowNames[i] });
        var doc = new JsonObject
        {
            ["AALabel"] = Table(new JsonArray(
                new JsonObject { ["Id"] = 1, ["Name"] = "MX墨西哥", ["LoadPath"] = "aa/mx", ["Order"] = "MX001,MX002" })),
            ["VipInfos"] = Table(new JsonArray(
                new JsonObject { ["ID"] = 1, ["ProductId"] = "vip_week", ["Price"] = 1.99, ["Name"] = "week" },
                new JsonObject { ["ID"] = 2, ["ProductId"] = "vip_month", ["Price"] = 5.99, ["Name"] = "month" },
                new JsonObject { ["ID"] = 3, ["ProductId"] = "vip_year", ["Price"] = 29.99, ["Name"] = "year" }), "ID"),
            ["localClip"] = Table(new JsonArray(
                new JsonObject { ["Id"] = 1, ["Name"] = "EN108.mp3", ["LoadPath"] = "songs/EN108", ["AALabel"] = new JsonArray("All") },
                new JsonObject { ["Id"] = 2, ["Name"] = "MX001.mp3", ["LoadPath"] = "MX/songs/MX001", ["AALabel"] = new JsonArray("MX") })),
            ["localCover"] = Table(new JsonArray()),
            ["localMusicJson"] = Table(new JsonArray(
                new JsonObject { ["Id"] = 1, ["Name"] = "EN108.json", ["LoadPath"] = "charts/EN108", ["AALabel"] = new JsonArray("All") })),
            ["MusicTable"] = Table(new JsonArray(
                new JsonObject { ["Id"] = 0, ["Name"] = "ALL", ["Pt"] = "", ["Localpath"] = catalogue })),
            ["languageType"] = Table(languageTypes),
            ["language"] = Table(new JsonArray(
                Lang(1, "下一首", "下一首", "Next", "Далее"),
                Lang(2, "Price", "价格 $5.99", "Only $5.99 a week"),
                Lang(3, "Advertisement", "广告", "Advertisement", thai: "โฆษณา"))),
        };
        if (samples)
        {
            // This row uses lower-case id and name. Its LongValue, 1099511627776, does not fit in
            // an int, so it shows whether the full 64 bits survive.
            doc["valueExample"] = Table(new JsonArray(new JsonObject
            {
                ["id"] = 1, ["name"] = "v1", ["IntValue"] = 7, ["FloatValue"] = 1.5, ["BoolValue"] = true,
                ["StringValue"] = "s", ["LongValue"] = 1L << 40, ["DoubleValue"] = 2.25,
            }));
            doc["arrayExample"] = Table(new JsonArray(new JsonObject { ["Id"] = 1, ["Name"] = "a1", ["IntArray"] = new JsonArray(1, 2) }));
            doc["enumExample"] = Table(new JsonArray(new JsonObject { ["Id"] = 4, ["Name"] = "e4", ["EnumName"] = "Four" }));
            // The links hold row names. "v1" and "e4" match the rows above, while "nope" matches
            // no arrayExample row and so covers the missing target.
            doc["linkExample"] = Table(new JsonArray(new JsonObject
                { ["Id"] = 1, ["Name"] = "l1", ["ValueExample"] = "v1", ["ArrayExample"] = "nope", ["EnumExample"] = "e4" }));
            doc["objectExample"] = Table(new JsonArray(new JsonObject
            {
                ["Id"] = 1, ["Name"] = "o1", ["Vector3"] = new JsonObject { ["X"] = 1, ["Y"] = 2, ["Z"] = 3 },
                ["Vector3Array"] = new JsonObject { ["Vector3"] = new JsonArray(new JsonObject { ["X"] = 4 }) },
            }));
        }
        return doc;
    }
}
