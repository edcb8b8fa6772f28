/*
 * Checks the content that the build produced, which xUnit hands in as the BuiltContent of the
 * "content" collection. The table tests each parse the combined table text afresh and look at it
 * as JSON: indexes against rows, subscription rows against language keys, and language cells
 * against the script they should be written in. Another test reads the packed channel record. The
 * last two call the builders again and compare the results with each other or with the built
 * content, so any dependence on time, randomness or leftover state shows up as a difference.
 */
using System.Text.Json;
using Keyfall.ContentBuilder;
using Keyfall.ContentBuilder.Songs;
using Keyfall.ContentBuilder.Tables;

namespace Keyfall.Content.Tests;

[Collection("content")]
public sealed class TableTests(BuiltContent content)
{
    /// <summary>
    /// Compared as a sequence with the properties of the root object, so the order here must be the
    /// order in which the tables are written, not just the same set of names.
    /// </summary>
    private static readonly string[] TableNames = ["AALabel", "VipInfos", "localClip", "localCover", "localMusicJson", "MusicTable", "valueExample",
        "arrayExample", "enumExample", "linkExample", "objectExample", "languageType", "language"];
    /// <summary>
    /// Used in two ways: as the expected EnumName values in row order, where the position equals
    /// the Id (Chinese 0, French 7), and as the column names of the language table. A new language
    /// needs its entry at the matching position.
    /// </summary>
    private static readonly string[] Languages = ["Chinese", "English", "Portuguese", "Spanish", "Vietnamese", "German", "Italian", "French", "Turkish", "Thai", "Russian"];

    /// <summary>
    /// Parses anew on each call and the caller owns the result. Elements taken from the document
    /// are unusable once it is disposed, so a test keeps it in a using variable until its last
    /// assertion.
    /// </summary>
    private JsonDocument Tables() => JsonDocument.Parse(content.TextOf("TableTool/allInOne"));

    [Fact]
    public void AllThirteenTablesCarryIndexesThatMatchTheirRows()
    {
        using var doc = Tables();
        Assert.Equal(TableNames, doc.RootElement.EnumerateObject().Select(p => p.Name));
        foreach (var name in TableNames)
        {
            var t = doc.RootElement.GetProperty(name);
            var rows = t.GetProperty("Data").EnumerateArray().ToList();
            Assert.NotEmpty(rows);
            // The index is filed under "id" while the row property is "Id"; VipInfos spells both
            // "ID". JSON property lookup is case-sensitive, so the two spellings are chosen
            // separately here and in the loop.
            string idCol = name == "VipInfos" ? "ID" : "id";
            var ints = t.GetProperty("IntKeys").GetProperty(idCol);
            var strs = t.GetProperty("StringKeys").GetProperty("name");
            // Equal counts rule out index entries that point to no row, which the lookups below
            // would not notice. Together they demand an exact index: rows with ids 5 and 7 need
            // "5" to give 0 and "7" to give 1. Two rows sharing an id fail, as one key cannot give
            // both positions.
            Assert.Equal(rows.Count, ints.EnumerateObject().Count());
            Assert.Equal(rows.Count, strs.EnumerateObject().Count());
            for (int i = 0; i < rows.Count; i++)
            {
                var id = rows[i].GetProperty(name == "VipInfos" ? "ID" : "Id").GetInt32();
                Assert.Equal(i, ints.GetProperty(id.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetInt32());
                // Rows without a Name property skip this lookup, but their table must still have
                // as many name entries as rows.
                if (rows[i].TryGetProperty("Name", out var n)) Assert.Equal(i, strs.GetProperty(n.GetString()!).GetInt32());
            }
        }
    }

    [Fact]
    public void VipRowsAreTheThreeSubscriptionTiers()
    {
        using var doc = Tables();
        // Keyed by ID so that row order does not matter; a repeated ID makes ToDictionary throw
        // and fails the test.
        var rows = doc.RootElement.GetProperty("VipInfos").GetProperty("Data").EnumerateArray().ToDictionary(r => r.GetProperty("ID").GetInt32());
        Assert.Contains("week", rows[1].GetProperty("ProductId").GetString());
        Assert.Contains("month", rows[2].GetProperty("ProductId").GetString());
        Assert.Contains("year", rows[3].GetProperty("ProductId").GetString());
        Assert.All(rows.Values, r => Assert.True(r.GetProperty("Price").GetDouble() > 0));
        // the store card shows a tier's name and description in the player's language: both are language keys
        var keys = doc.RootElement.GetProperty("language").GetProperty("Data").EnumerateArray().Select(r => r.GetProperty("Name").GetString()!).ToHashSet();
        // Collects the texts that are not language keys, so that a failure prints the offending
        // names and descriptions.
        var unkeyed = rows.Values.SelectMany(r => new[] { r.GetProperty("Name").GetString()!, r.GetProperty("Desc").GetString()! }).Where(t => !keys.Contains(t));
        Assert.Empty(unkeyed);
    }

    [Fact]
    public void LanguageTypesAndEveryTextCellAreFilledInElevenLanguages()
    {
        using var doc = Tables();
        var types = doc.RootElement.GetProperty("languageType").GetProperty("Data").EnumerateArray().ToList();
        Assert.Equal(Languages, types.Select(t => t.GetProperty("EnumName").GetString()));
        // Ids must run from 0 to 10 in row order, which is what lets the next check take Thai as
        // row 9.
        Assert.Equal(Enumerable.Range(0, 11), types.Select(t => t.GetProperty("Id").GetInt32()));
        Assert.Equal("ภาษาไทย", types[9].GetProperty("ShowName").GetString());
        var rows = doc.RootElement.GetProperty("language").GetProperty("Data").EnumerateArray().ToList();
        var keys = rows.Select(r => r.GetProperty("Name").GetString()!).ToHashSet();
        // Keys are matched exactly, markup and placeholders included, and all absent ones are
        // gathered so that one failure names them together.
        var absent = new[] { "下一首", "重玩", "新纪录", "记录", "最高分数: <size=45>{0}</size>", "加载中", "Easy", "Normal", "Hard", "Crazy", "默认皮肤", "电玩城", "青蛙王子", "羽音" }.Where(k => !keys.Contains(k)).ToList();
        Assert.True(absent.Count == 0, "keys missing: " + string.Join(", ", absent));
        // Gathers bad cells as key/language instead of stopping at the first. The comparison with
        // English lets through "VIP", "OK", texts starting with a dollar sign and keys starting
        // with "Top", since these may read the same in each language.
        var untranslated = new List<string>();
        foreach (var r in rows)
        {
            var key = r.GetProperty("Name").GetString()!;
            var cells = Languages.ToDictionary(l => l, l => r.GetProperty(l).GetProperty("StringValue").GetString());
            Assert.All(cells, c => Assert.False(string.IsNullOrWhiteSpace(c.Value), $"{key}: {c.Key} empty"));
            // scripts that cannot share a word with English must differ from it
            foreach (var l in new[] { "Chinese", "Thai", "Russian" })
                if (cells[l] == cells["English"] && cells["English"] is not ("VIP" or "OK") && !cells["English"]!.StartsWith('$') && !key.StartsWith("Top"))
                    untranslated.Add($"{key}/{l}");
            // Being different from English is not enough for Thai: a Latin text in that column
            // would pass the comparison above, so at least one character must lie in the Thai
            // Unicode block.
            if (!cells["Thai"]!.Any(ch => ch is >= '\u0E00' and <= '\u0E7F') && cells["English"] is not ("VIP" or "OK")) untranslated.Add($"{key}/Thai script");
            // English words take no marks beyond Latin-1 (a Vietnamese cell in the English column showed on the results screen)
            if (cells["English"]!.Any(ch => char.IsLetter(ch) && ch > '\u00FF')) untranslated.Add($"{key}/English script");
        }
        Assert.Empty(untranslated);
    }

    [Fact]
    public void TheChannelRecordIsPackedAsTextNamingTheDefaultChannel()
    {
        var entry = content.Entry(ChannelRecord.Address);
        Assert.Equal("text", entry.GetProperty("kind").GetString());
        using var record = JsonDocument.Parse(content.TextOf(ChannelRecord.Address));
        Assert.Equal("Brivo", record.RootElement.GetProperty("CHANNEL").GetString());
    }

    [Fact]
    public void TextOutputsAreDeterministic()
    {
        var songs = SongList.All();
        var ordered = TableBuilder.OrderForCatalogue(songs);
        // The second side starts from a new song list, so state kept in listing, ordering or
        // writing would show. The next two checks then hold the same text against what the build
        // stored.
        Assert.Equal(TableBuilder.AllInOne(ordered), TableBuilder.AllInOne(TableBuilder.OrderForCatalogue(SongList.All())));
        Assert.Equal(content.TextOf("TableTool/allInOne"), TableBuilder.AllInOne(ordered));
        Assert.Equal(content.TextOf(TableBuilder.CatalogueAddress), TableBuilder.Catalogue(ordered));
        // The two arrangements come from separately fetched song lists, and each chart below gets
        // its own new() argument, so neither run can pass anything to the other through them.
        var a = Arranger.Arrange(songs[0]);
        var b = Arranger.Arrange(SongList.All()[0]);
        Assert.Equal(Charter.ToJson(Charter.Write(songs[0], a, 25, new())), Charter.ToJson(Charter.Write(songs[0], b, 25, new())));
    }

    [Fact]
    public void OneSongRebuildsToTheSameBytes()
    {
        var song = SongList.All().First(s => s.Id == "EN076");
        // The process id keeps test processes running at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-song-rebuild-" + Environment.ProcessId);
        try
        {
            var output = new Output(dir);
            SongBuilder.Build(song, output, dir);
            Assert.Equal(File.ReadAllBytes(content.PathOf(SongBuilder.AudioFile(song))), File.ReadAllBytes(output.PathOf(SongBuilder.AudioFile(song))));
            Assert.Equal(File.ReadAllText(content.PathOf(SongBuilder.ChartFile(song))), File.ReadAllText(output.PathOf(SongBuilder.ChartFile(song))));
        }
        finally
        {
            // If the build fails before it writes anything the folder may not exist, and deleting
            // it unchecked would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
