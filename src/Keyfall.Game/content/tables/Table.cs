/*
 * Holds the rows of one table and finds them by key without scanning. A lookup picks the index of
 * a column, maps the value to a row number and returns the row at that position. Int and string
 * keys live in separate indexes, and the type of the argument chooses between them. Validate must
 * run once after deserializing, because the lookups trust the row numbers they read. The sealed
 * subclasses fix the row type and add an indexer that forwards to Get.
 */
namespace Corvid.Excel2Json.Export;

/// <summary>A table as the game sees it: rows found through the exported key indexes.</summary>
public interface ITable
{
    bool Contains(string column, string value);
    bool Contains(string column, int value);
    ITableRow Get(string column, string value);
    ITableRow Get(string column, int value);
    int Count { get; }
}

/// <summary>
/// Kept apart from ITable so that the build step can validate tables of any row type while the
/// public interface offers lookups only.
/// </summary>
internal interface IValidatedTable { void Validate(string tableName); }

/// <summary>
/// One exported table: rows in file order plus the exporter's key indexes (column -> value -> row index).
/// The indexes are taken as they stand; a lookup outside them is a key-not-found failure.
/// </summary>
public class Table<TRow> : ITable, IValidatedTable where TRow : class, ITableRow
{
    /// <summary>
    /// Row order is significant: the indexes refer to rows by position, so sorting or removing rows
    /// here would make them point at the wrong ones.
    /// </summary>
    public TRow[] Data { get; set; } = [];
    /// <summary>
    /// Example: IntKeys["id"][7] = 2 means that the row for id 7 is Data[2]. Only columns listed
    /// here can be searched by int.
    /// </summary>
    public Dictionary<string, Dictionary<int, int>> IntKeys { get; set; } = new();
    public Dictionary<string, Dictionary<string, int>> StringKeys { get; set; } = new();

    public int Count => Data.Length;

    /// <summary>
    /// The null test keeps a null value a plain "no", since ContainsKey would throw on it.
    /// </summary>
    public bool Contains(string column, string value) =>
        StringKeys.TryGetValue(column, out var index) && value != null && index.ContainsKey(value);

    /// <summary>The same for a piece of a longer text, without making a string of it.</summary>
    public bool Contains(string column, ReadOnlySpan<char> value) =>
        StringKeys.TryGetValue(column, out var index) && index.TryGetAlternateLookup<ReadOnlySpan<char>>(out var byChars)
            ? byChars.ContainsKey(value)
            : Contains(column, value.ToString());

    public bool Contains(string column, int value) =>
        IntKeys.TryGetValue(column, out var index) && index.ContainsKey(value);

    /// <summary>
    /// Finds the row in two steps, column then value, each with its own message, so a column that
    /// was not indexed can be told from a value that is absent.
    /// </summary>
    public TRow Get(string column, string value)
    {
        if (!StringKeys.TryGetValue(column, out var index))
            throw new KeyNotFoundException($"column '{column}' has no string index");
        // Null is treated as a miss, because TryGetValue would throw ArgumentNullException for it.
        if (value == null || !index.TryGetValue(value, out var row))
            throw new KeyNotFoundException($"'{value}' is not in column '{column}'");
        // The row number is not checked here; Validate has already refused numbers outside Data.
        return Data[row];
    }

    public TRow Get(string column, int value)
    {
        if (!IntKeys.TryGetValue(column, out var index))
            throw new KeyNotFoundException($"column '{column}' has no int index");
        if (!index.TryGetValue(value, out var row))
            throw new KeyNotFoundException($"{value} is not in column '{column}'");
        return Data[row];
    }

    /// <summary>
    /// Explicit forms are needed because the public Get returns TRow, and an interface method must
    /// be implemented with its exact return type. Both forms run the same lookup.
    /// </summary>
    ITableRow ITable.Get(string column, string value) => Get(column, value);
    ITableRow ITable.Get(string column, int value) => Get(column, value);

    /// <summary>Refuses index entries that point outside the rows, so a bad file fails when built, not on a later lookup.</summary>
    void IValidatedTable.Validate(string tableName)
    {
        // An explicit null in the document overwrites the initializers, so empty containers are
        // put back before anything reads them. Such a table is valid and simply misses on each
        // lookup.
        Data ??= [];
        IntKeys ??= new();
        StringKeys ??= new();
        // A null row would otherwise come out of Get, which promises a non-null one.
        for (int i = 0; i < Data.Length; i++)
            if (Data[i] == null) throw new FormatException($"table '{tableName}': row {i} is null");
        // The cast to uint covers both bounds in one comparison: -1 becomes 4294967295 and is
        // refused like any number that is too large. With no rows, 0 >= 0 refuses every entry.
        // Whether the row really holds the indexed value is not checked.
        foreach (var (column, index) in IntKeys)
            foreach (var (value, row) in index ?? throw new FormatException($"table '{tableName}': index '{column}' is null"))
                if ((uint)row >= (uint)Data.Length)
                    throw new FormatException($"table '{tableName}': index '{column}' maps {value} to row {row} of {Data.Length}");
        foreach (var (column, index) in StringKeys)
            foreach (var (value, row) in index ?? throw new FormatException($"table '{tableName}': index '{column}' is null"))
                if ((uint)row >= (uint)Data.Length)
                    throw new FormatException($"table '{tableName}': index '{column}' maps '{value}' to row {row} of {Data.Length}");
    }
}

/// <summary>
/// The indexer lets a caller write table["id", 7] or table["name", "x"] and get a typed row. The
/// second argument's type selects the index: 7 searches IntKeys, while "7" searches StringKeys. The
/// other list classes work the same way.
/// </summary>
public sealed class TableListAALabel : Table<TableAALabel>
{
    public TableAALabel this[string column, string value] => Get(column, value);
    public TableAALabel this[string column, int value] => Get(column, value);
}

/// <summary>
/// AllTables looks up ids in this table under "ID", so its int index must carry that exact
/// spelling.
/// </summary>
public sealed class TableListVipInfos : Table<TableVipInfos>
{
    public TableVipInfos this[string column, string value] => Get(column, value);
    public TableVipInfos this[string column, int value] => Get(column, value);
}

public sealed class TableListLocalClip : Table<TableLocalClip>
{
    public TableLocalClip this[string column, string value] => Get(column, value);
    public TableLocalClip this[string column, int value] => Get(column, value);
}

public sealed class TableListLocalCover : Table<TableLocalCover>
{
    public TableLocalCover this[string column, string value] => Get(column, value);
    public TableLocalCover this[string column, int value] => Get(column, value);
}

public sealed class TableListLocalMusicJson : Table<TableLocalMusicJson>
{
    public TableLocalMusicJson this[string column, string value] => Get(column, value);
    public TableLocalMusicJson this[string column, int value] => Get(column, value);
}

public sealed class TableListMusicTable : Table<TableMusicTable>
{
    public TableMusicTable this[string column, string value] => Get(column, value);
    public TableMusicTable this[string column, int value] => Get(column, value);
}

public sealed class TableListValueExample : Table<TableValueExample>
{
    public TableValueExample this[string column, string value] => Get(column, value);
    public TableValueExample this[string column, int value] => Get(column, value);
}

public sealed class TableListArrayExample : Table<TableArrayExample>
{
    public TableArrayExample this[string column, string value] => Get(column, value);
    public TableArrayExample this[string column, int value] => Get(column, value);
}

public sealed class TableListEnumExample : Table<TableEnumExample>
{
    public TableEnumExample this[string column, string value] => Get(column, value);
    public TableEnumExample this[string column, int value] => Get(column, value);
}

/// <summary>
/// The rows found here refer to rows of other tables by name; those links are followed when read,
/// and Validate does not check them.
/// </summary>
public sealed class TableListLinkExample : Table<TableLinkExample>
{
    public TableLinkExample this[string column, string value] => Get(column, value);
    public TableLinkExample this[string column, int value] => Get(column, value);
}

public sealed class TableListObjectExample : Table<TableObjectExample>
{
    public TableObjectExample this[string column, string value] => Get(column, value);
    public TableObjectExample this[string column, int value] => Get(column, value);
}

public sealed class TableListLanguageType : Table<TableLanguageType>
{
    public TableLanguageType this[string column, string value] => Get(column, value);
    public TableLanguageType this[string column, int value] => Get(column, value);
}

/// <summary>
/// One row holds a text in all its languages, so a lookup here selects the text and
/// TableLanguage.Cell then selects the language.
/// </summary>
public sealed class TableListLanguage : Table<TableLanguage>
{
    public TableLanguage this[string column, string value] => Get(column, value);
    public TableLanguage this[string column, int value] => Get(column, value);
}
