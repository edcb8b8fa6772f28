/*
 * Turns the exported table document into typed tables and answers row lookups on them. Build
 * parses the text, fills the name map, validates each table through it, and only then publishes
 * the instance as Current. The static lookups go through Current and throw until tables are
 * registered, while the instance lookups work on any built instance. Two routes lead to a row: the
 * typed getters, which know their table, and the string-named ones, which go through Database.
 * Both end in the key indexes of the table itself.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvid.Excel2Json.Export;

/// <summary>
/// The table document's reader, generated at build time: the first read at start-up builds no reflection metadata
/// over the thirteen table types.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(AllTables))]
[JsonSerializable(typeof(TableVector3[]), TypeInfoPropertyName = "TableVector3Items")] // its default name is taken by TableVector3Array
internal sealed partial class AllTablesJson : JsonSerializerContext;

/// <summary>Every table of the exported document, with lookups by id and by name.</summary>
public sealed class AllTables
{
    /// <summary>
    /// The initializers matter: a table the document leaves out keeps its empty instance, because
    /// the deserializer only assigns the members it finds.
    /// </summary>
    public TableListAALabel AALabel { get; set; } = new();
    public TableListVipInfos VipInfos { get; set; } = new();
    public TableListLocalClip localClip { get; set; } = new();
    public TableListLocalCover localCover { get; set; } = new();
    public TableListLocalMusicJson localMusicJson { get; set; } = new();
    public TableListMusicTable MusicTable { get; set; } = new();
    public TableListValueExample valueExample { get; set; } = new();
    public TableListArrayExample arrayExample { get; set; } = new();
    public TableListEnumExample enumExample { get; set; } = new();
    public TableListLinkExample linkExample { get; set; } = new();
    public TableListObjectExample objectExample { get; set; } = new();
    public TableListLanguageType languageType { get; set; } = new();
    public TableListLanguage language { get; set; } = new();

    /// <summary>
    /// Keys are the exact, case-sensitive names written in Fill, so "musicTable" does not find
    /// "MusicTable". It is kept out of the JSON because it only points at the table properties
    /// above.
    /// </summary>
    [JsonIgnore] public Dictionary<string, ITable> Database { get; } = new(StringComparer.Ordinal);

    /// <summary>The most recently built tables of the running game; null until a build (a build outside a game holds none).</summary>
    public static AllTables? Current
    {
        get => Keyfall.Engine.Held.Get<AllTables>();
        // A non-null value is dropped without error when no engine context is running, since there
        // is nothing to hold it. Null is always passed on, so a reset goes through in either case.
        private set { if (value == null || Keyfall.Engine.EngineContext.CurrentOrNull != null) Keyfall.Engine.Held.Set(value); }
    }

    /// <summary>
    /// Message of the exception Require throws when a static lookup runs before any tables are
    /// registered.
    /// </summary>
    internal const string NotBuilt = "未构建AllTable实例";


    /// <summary>Parses the document and makes it the current tables. A document that does not parse throws and changes nothing.</summary>
    public static AllTables Build(string text)
    {
        // The literal JSON text "null" parses without error but yields no object, so it is turned
        // into the same exception type as malformed text.
        var tables = JsonSerializer.Deserialize(text, AllTablesJson.Default.AllTables)
                     ?? throw new JsonException("table document is null");
        // A table absent from the file reads as an empty one, so its lookups fail like any other miss.
        tables.AALabel ??= new(); tables.VipInfos ??= new(); tables.localClip ??= new(); tables.localCover ??= new();
        // An explicit null in the document overwrites the initializer, for example "MusicTable":
        // null; these assignments put an empty table back, so Fill and Validate never meet a null
        // one.
        tables.localMusicJson ??= new(); tables.MusicTable ??= new(); tables.valueExample ??= new();
        tables.arrayExample ??= new(); tables.enumExample ??= new(); tables.linkExample ??= new();
        tables.objectExample ??= new(); tables.languageType ??= new(); tables.language ??= new();
        // Must run before validation, which walks Database and takes the table names for its error
        // messages from it.
        tables.Fill();
        // The cast holds because every entry Fill adds derives from Table<TRow>, which implements
        // both interfaces. A failure here leaves the previous Current in place.
        foreach (var (name, table) in tables.Database) ((IValidatedTable)table).Validate(name);
        // Comes last so that readers of Current never see tables that failed validation.
        tables.Register();
        return tables;
    }

    private void Fill()
    {
        // Cleared and refilled on each call, so a second run, as when Register follows Build,
        // gives the same entries, and a table property replaced in between is picked up. A new
        // table needs its line here, or lookups by name and validation will miss it.
        Database.Clear();
        Database["AALabel"] = AALabel;
        Database["VipInfos"] = VipInfos;
        Database["localClip"] = localClip;
        Database["localCover"] = localCover;
        Database["localMusicJson"] = localMusicJson;
        Database["MusicTable"] = MusicTable;
        Database["valueExample"] = valueExample;
        Database["arrayExample"] = arrayExample;
        Database["enumExample"] = enumExample;
        Database["linkExample"] = linkExample;
        Database["objectExample"] = objectExample;
        Database["languageType"] = languageType;
        Database["language"] = language;
    }

    /// <summary>Makes this instance the current tables and registers its tables by name.</summary>
    public void Register()
    {
        // Refreshes the name map but does not validate; only Build does that.
        Fill();
        Current = this;
    }

    /// <summary>
    /// After this the static lookups throw until another instance is registered.
    /// </summary>
    internal static void ResetCurrent() => Current = null;

    // Lookups by id (column "id"; VipInfos: "ID") and by name (column "name").
    public TableAALabel GetAALabel(int id) => AALabel["id", id];
    /// <summary>
    /// A miss throws KeyNotFoundException rather than returning null, as in all the getters of this
    /// group. When the name may be unknown, ask HasRow first.
    /// </summary>
    public TableAALabel GetAALabel(string name) => AALabel["name", name];
    /// <summary>
    /// The column is "ID" here, not "id": column names are dictionary keys compared by exact case,
    /// unlike the JSON property names, which are matched without regard to case.
    /// </summary>
    public TableVipInfos GetVipInfos(int id) => VipInfos["ID", id];
    public TableVipInfos GetVipInfos(string name) => VipInfos["name", name];
    public TableLocalClip GetLocalClip(int id) => localClip["id", id];
    public TableLocalClip GetLocalClip(string name) => localClip["name", name];
    public TableLocalCover GetLocalCover(int id) => localCover["id", id];
    public TableLocalCover GetLocalCover(string name) => localCover["name", name];
    public TableLocalMusicJson GetLocalMusicJson(int id) => localMusicJson["id", id];
    public TableLocalMusicJson GetLocalMusicJson(string name) => localMusicJson["name", name];
    public TableMusicTable GetMusicTable(int id) => MusicTable["id", id];
    public TableMusicTable GetMusicTable(string name) => MusicTable["name", name];
    public TableValueExample GetValueExample(int id) => valueExample["id", id];
    public TableValueExample GetValueExample(string name) => valueExample["name", name];
    public TableArrayExample GetArrayExample(int id) => arrayExample["id", id];
    public TableArrayExample GetArrayExample(string name) => arrayExample["name", name];
    public TableEnumExample GetEnumExample(int id) => enumExample["id", id];
    public TableEnumExample GetEnumExample(string name) => enumExample["name", name];
    public TableLinkExample GetLinkExample(int id) => linkExample["id", id];
    public TableLinkExample GetLinkExample(string name) => linkExample["name", name];
    public TableObjectExample GetObjectExample(int id) => objectExample["id", id];
    public TableObjectExample GetObjectExample(string name) => objectExample["name", name];
    public TableLanguageType GetLanguageType(int id) => languageType["id", id];
    public TableLanguageType GetLanguageType(string name) => languageType["name", name];
    public TableLanguage GetLanguage(int id) => language["id", id];
    public TableLanguage GetLanguage(string name) => language["name", name];

    /// <summary>
    /// Shared gate of the static lookups, so that missing tables show up as a state error instead
    /// of a null reference.
    /// </summary>
    private static AllTables Require() => Current ?? throw new InvalidOperationException(NotBuilt);

    /// <summary>Row by string key; null for a blank value.</summary>
    public static ITableRow? GetRow(string tableName, string column, string? value)
    {
        // Checked before the blank test, so even a blank value throws when no tables are
        // registered.
        var tables = Require();
        if (string.IsNullOrWhiteSpace(value)) return null;
        return tables.FindRow(tableName, column, value);
    }

    /// <summary>
    /// An int has no blank form: 0 is looked up like any other number and throws when it is not
    /// indexed.
    /// </summary>
    public static ITableRow GetRow(string tableName, string column, int value) => Require().FindRow(tableName, column, value);

    /// <summary>
    /// The result lines up with the input: values "a", "", "b" give row a, null, row b. A blank
    /// entry leaves a null in its slot, but a non-blank value that is not found fails the whole
    /// call.
    /// </summary>
    public static ITableRow?[] GetRows(string tableName, string column, string?[] values)
    {
        // Read once, so all rows of one call come from the same tables even if Current is replaced
        // meanwhile.
        var tables = Require();
        var rows = new ITableRow?[values.Length];
        for (int i = 0; i < values.Length; i++)
            rows[i] = string.IsNullOrWhiteSpace(values[i]) ? null : tables.FindRow(tableName, column, values[i]!);
        return rows;
    }

    public static ITableRow[] GetRows(string tableName, string column, int[] values)
    {
        var tables = Require();
        var rows = new ITableRow[values.Length];
        for (int i = 0; i < values.Length; i++) rows[i] = tables.FindRow(tableName, column, values[i]);
        return rows;
    }

    /// <summary>Typed form: every row must be of <typeparamref name="T"/>, else an invalid-cast failure.</summary>
    public static T?[] GetRows<T>(string tableName, string column, string?[] values) where T : class, ITableRow =>
        Array.ConvertAll(GetRows(tableName, column, values), r => r == null ? null : (T)r);

    /// <summary>
    /// No null check is needed before the cast, since the int lookup returns a row or throws.
    /// </summary>
    public static T[] GetRows<T>(string tableName, string column, int[] values) where T : class, ITableRow =>
        Array.ConvertAll(GetRows(tableName, column, values), r => (T)r);

    public ITableRow FindRow(string tableName, string column, string value) => GetTable(tableName).Get(column, value);
    public ITableRow FindRow(string tableName, string column, int value) => GetTable(tableName).Get(column, value);

    public ITable GetTable(string tableName) =>
        Database.TryGetValue(tableName, out var t) ? t : throw new KeyNotFoundException($"no table '{tableName}'");

    public bool HasTable(string tableName) => Database.ContainsKey(tableName);

    /// <summary>
    /// Answers false for an unknown table, an unknown column or a missing value alike, where
    /// FindRow would throw for each.
    /// </summary>
    public bool HasRow(string tableName, string column, string value) =>
        Database.TryGetValue(tableName, out var t) && t.Contains(column, value);

    public bool HasRow(string tableName, string column, int value) =>
        Database.TryGetValue(tableName, out var t) && t.Contains(column, value);
}
