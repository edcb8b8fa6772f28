/*
 * Checks how the exported table document becomes typed tables and how lookups, settings and bad
 * input behave. Tests reach a build in two ways: AllTables.Build takes the text directly, while
 * TableTool gets it through the ReadText hook and decodes it by TableToolConfig. Both routes set
 * the current tables that the static AllTables lookups use. xUnit creates a new instance of the
 * class for each test case, so the host is created before and disposed after each one. Settings
 * have to be in place before the first read of TableTool.Tables, because that read triggers the
 * build.
 */
using System.Text;
using System.Text.Json;
using Corvid.Excel2Json.Export;
using Corvid.TableTool;

namespace Keyfall.Game.Tests.Content;

public sealed class TableTests : IDisposable
{
    // the tables and their loader settings belong to a running game: each test's context starts with the defaults
    private readonly Keyfall.Engine.HeadlessHost _host = new(new Keyfall.Engine.HeadlessOptions { FailOnError = true });

    /// <summary>
    /// The field initializer has already created the host when this runs, so the hook is set within
    /// the new game's context. Returning null stands for a missing resource, which is what a test
    /// gets until it installs its own text.
    /// </summary>
    public TableTests() => TableTool.ReadText = _ => null;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tables_builds_once_from_the_resource_and_keeps_the_instance()
    {
        // Counts calls of the hook: the second read of Tables must return the stored instance, so
        // the count stays at 1.
        int reads = 0;
        var text = TableFixtures.Document().ToJsonString();
        TableTool.ReadText = path => { reads++; Assert.Equal("TableTool/allInOne", path); return text; };
        var first = TableTool.Tables;
        Assert.Same(first, TableTool.Tables);
        Assert.Same(first, AllTables.Current);
        Assert.Equal(1, reads);
        // Eight regular tables plus the five example tables.
        Assert.Equal(13, first.Database.Count);
        Assert.Same(first.localMusicJson, first.GetTable("localMusicJson"));
    }

    [Fact]
    public void Lookups_by_id_name_and_the_VipInfos_ID_column()
    {
        var t = AllTables.Build(TableFixtures.Document().ToJsonString());
        Assert.Equal("vip_month", t.GetVipInfos(2).ProductId);
        Assert.Equal(5.99f, t.GetVipInfos(2).Price);
        Assert.Equal("Next", t.GetLanguage("下一首").English!.StringValue);
        Assert.Equal("русский", t.GetLanguageType(10).ShowName);
        Assert.Equal(10, t.GetLanguageType(10).Enum);
        Assert.Equal(new[] { "All" }, t.GetLocalClip("EN108.mp3").AALabel);
        // The static call names no instance; it works because the Build above made its result the
        // current tables.
        Assert.IsType<TableLanguage>(AllTables.GetRow("language", "name", "Price"));
        Assert.Throws<KeyNotFoundException>(() => AllTables.GetRow("language", "name", "missing"));
        Assert.Throws<KeyNotFoundException>(() => t.GetAALabel(99));
        // A blank or null key means "no row" and gives null, whereas a real key that is not found
        // throws.
        Assert.Null(AllTables.GetRow("language", "name", "  "));
        Assert.Null(AllTables.GetRow("language", "name", null));
        Assert.False(t.HasRow("noSuchTable", "name", "x"));
        Assert.True(t.HasRow("language", "name", "Price"));
        Assert.True(t.HasRow("VipInfos", "ID", 3));
        // Column names are case-sensitive: the fixture stores this index under "ID", so "id" finds
        // nothing even though row 3 exists.
        Assert.False(t.HasRow("VipInfos", "id", 3));
        Assert.True(t.HasTable("languageType"));
        Assert.False(t.HasTable("LanguageType"));

        // Results line up with the keys by position, so the empty key leaves a null in the middle
        // instead of shortening the list.
        var rows = AllTables.GetRows<TableLanguage>("language", "name", ["Price", "", "下一首"]);
        Assert.Equal(["Price", null, "下一首"], rows.Select(r => r?.Name));
        Assert.Throws<InvalidCastException>(() => AllTables.GetRows<TableVipInfos>("language", "id", [1]));

        // Link rows resolve through the current tables; a missing target gives null.
        var link = t.GetLinkExample(1);
        Assert.Equal(7, link.ValueExample!.IntValue);
        Assert.Null(link.ArrayExample);
        Assert.Equal(4, link.EnumExample!.Enum);
        Assert.Equal(1L << 40, t.GetValueExample("v1").LongValue);
        Assert.Equal(3f, t.GetObjectExample(1).Vector3!.Z);
        Assert.Equal(4f, t.GetObjectExample(1).Vector3Array!.Vector3![0].X);
    }

    [Fact]
    public void A_VipInfos_index_keyed_id_makes_the_lookup_fail()
    {
        var doc = TableFixtures.Document();
        // The index itself is right, mapping "1" to row 0, but it is filed under "id" while
        // GetVipInfos looks under "ID". The build accepts this; only the lookup fails.
        doc["VipInfos"] = TableFixtures.Table(new() { new System.Text.Json.Nodes.JsonObject { ["ID"] = 1, ["Name"] = "w" } }, "id");
        var t = AllTables.Build(doc.ToJsonString());
        Assert.Throws<KeyNotFoundException>(() => t.GetVipInfos(1));
    }

    [Fact]
    public void Base64_file_type_and_missing_sample_tables_give_the_same_tables()
    {
        var json = TableFixtures.Document(samples: false).ToJsonString();
        TableToolConfig.JsonFileType = JsonFileType.Base64;
        TableTool.ReadText = _ => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var t = TableTool.Tables;
        Assert.Equal("Далее", t.GetLanguage(1).Russian!.StringValue);
        // A table absent from the document is still present as an empty one, so a lookup in it
        // throws KeyNotFoundException and not a null reference error.
        Assert.Equal(0, t.valueExample.Count);
        Assert.Throws<KeyNotFoundException>(() => t.GetValueExample(1));
    }

    [Fact]
    public async Task The_four_failure_messages()
    {
        // These checks must come before anything is built, since they depend on there being no
        // current tables.
        Assert.Equal("未构建AllTable实例", Assert.Throws<InvalidOperationException>(() => AllTables.GetRow("language", "name", "x")).Message);
        Assert.Equal("未构建AllTable实例", Assert.Throws<InvalidOperationException>(() => AllTables.GetRows("language", "id", new[] { 1 })).Message);
        // No resource: nothing is built.
        Assert.Equal("TableTool未构建,请先构建！", Assert.Throws<InvalidOperationException>(() => TableTool.Tables).Message);

        TableToolConfig.LoadMode = LoadMode.Addressable;
        Assert.Equal("Addressable模式下请调用异步方法：BuildAsync()主动构建", Assert.Throws<InvalidOperationException>(TableTool.Build).Message);
        var async = await Assert.ThrowsAsync<InvalidOperationException>(TableTool.BuildAsync);
        Assert.Equal("请重新导表生成对应的TableTool", async.Message);

        // LoadMode is still Addressable here, yet the exception type differs from the one above:
        // the file type is examined before the synchronous build is refused.
        TableToolConfig.JsonFileType = (JsonFileType)7;
        Assert.Throws<ArgumentOutOfRangeException>(TableTool.Build);
        TableToolConfig.LoadMode = (LoadMode)5;
        Assert.Throws<ArgumentOutOfRangeException>(TableTool.Build);
    }

    [Theory]
    [InlineData("{ \"language\": ")]                                                          // truncated
    [InlineData("{ \"language\": { \"Data\": [ { \"Id\": \"x\" } ] } }")]                    // id is not a number
    [InlineData("{ \"language\": { \"Data\": [], \"IntKeys\": { \"id\": { \"1\": 0 } } } }")] // index beyond the rows
    [InlineData("[]")]
    public void A_bad_document_fails_the_build_and_leaves_no_tables(string text)
    {
        // Building good tables first makes the final null check meaningful, as there was a current
        // instance that must not reappear after the failed build.
        var good = AllTables.Build(TableFixtures.Document().ToJsonString());
        TableTool.Reset();
        TableTool.ReadText = _ => text;
        var e = Record.Exception(() => TableTool.Tables);
        // If nothing was thrown, e is null, the pattern is false and the test fails; otherwise the
        // message names the unexpected type.
        Assert.True(e is JsonException or FormatException, e?.GetType().Name);
        Assert.False(TableTool.IsBuilt);
        Assert.Null(AllTables.Current);
        Assert.NotNull(good);
    }
}
