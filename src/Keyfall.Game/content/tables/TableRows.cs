/*
 * Defines the row shapes that the JSON reader fills. The data sits in public fields, which the
 * reader sees only because its options include fields, and names match without regard to case, so
 * "id" fills Id. Reference fields stay null and numbers stay 0 when the document omits them. Two
 * row types do more than carry data: TableLanguage picks a cell by language number, and
 * TableLinkExample looks up its linked rows in the current tables.
 */
using System.Text.Json.Serialization;

namespace Corvid.Excel2Json.Export;

/// <summary>Marker for every row class of the exported tables.</summary>
public interface ITableRow { }

public sealed class TableAALabel : ITableRow
{
    public int Id;
    public string? Name;
    public string? LoadPath;
    public string? Order;
}

public sealed class TableVipInfos : ITableRow
{
    public int ID;
    public string? ProductId;
    /// <summary>
    /// Numbers may also arrive as quoted text, such as "1.5", because the reader's options allow
    /// it; this holds for the numeric fields of all rows.
    /// </summary>
    public float Price;
    public string? Name;
    public string? Desc;
}

public sealed class TableLocalClip : ITableRow
{
    public int Id;
    public string? Name;
    public string? LoadPath;
    /// <summary>
    /// Null, not an empty array, when the document omits it, so test for null before looping.
    /// </summary>
    public string[]? AALabel;
}

public sealed class TableLocalCover : ITableRow
{
    public int Id;
    public string? Name;
    public string? LoadPath;
}

public sealed class TableLocalMusicJson : ITableRow
{
    public int Id;
    public string? Name;
    public string? LoadPath;
    public string[]? AALabel;
}

public sealed class TableMusicTable : ITableRow
{
    public int Id;
    public string? Name;
    public string? Pt;
    public string? Localpath;
}

public sealed class TableLanguageType : ITableRow
{
    public int Id;
    public string? Name;
    public string? EnumName;
    public string? ShowName;
    /// <summary>
    /// Computed from Id and ignored by the reader, so an "enum" member in the document cannot set
    /// it.
    /// </summary>
    [JsonIgnore] public int Enum => Id;
}

/// <summary>
/// Each language cell is an object around one string, which lets a row tell a missing cell (null
/// object) from a cell whose text is empty or null.
/// </summary>
public sealed class TableItemChinese { public string? StringValue; }
public sealed class TableItemEnglish { public string? StringValue; }
public sealed class TableItemPortuguese { public string? StringValue; }
public sealed class TableItemSpanish { public string? StringValue; }
public sealed class TableItemVietnamese { public string? StringValue; }
public sealed class TableItemGerman { public string? StringValue; }
public sealed class TableItemItalian { public string? StringValue; }
public sealed class TableItemFrench { public string? StringValue; }
public sealed class TableItemTurkish { public string? StringValue; }
public sealed class TableItemThai { public string? StringValue; }
public sealed class TableItemRussian { public string? StringValue; }

public sealed class TableLanguage : ITableRow
{
    public int Id;
    public string? Name;
    /// <summary>
    /// Cell and HasCell number these languages from 0 to 10 in this order, each in its own switch,
    /// so a new language must be added to both. For "English": {} the object exists without text:
    /// Cell(1) gives null while HasCell(1) gives true. Numbers outside the range, such as -1 or 11,
    /// give null and false.
    /// </summary>
    public TableItemChinese? Chinese;
    public TableItemEnglish? English;
    public TableItemPortuguese? Portuguese;
    public TableItemSpanish? Spanish;
    public TableItemVietnamese? Vietnamese;
    public TableItemGerman? German;
    public TableItemItalian? Italian;
    public TableItemFrench? French;
    public TableItemTurkish? Turkish;
    public TableItemThai? Thai;
    public TableItemRussian? Russian;

    /// <summary>The cell of a language by its position in the row (0 = Chinese … 10 = Russian); null when absent.</summary>
    public string? Cell(int language) => language switch
    {
        0 => Chinese?.StringValue,
        1 => English?.StringValue,
        2 => Portuguese?.StringValue,
        3 => Spanish?.StringValue,
        4 => Vietnamese?.StringValue,
        5 => German?.StringValue,
        6 => Italian?.StringValue,
        7 => French?.StringValue,
        8 => Turkish?.StringValue,
        9 => Thai?.StringValue,
        10 => Russian?.StringValue,
        _ => null,
    };

    /// <summary>Whether the row carries a cell object for that language (an empty text still counts).</summary>
    public bool HasCell(int language) => language switch
    {
        0 => Chinese != null,
        1 => English != null,
        2 => Portuguese != null,
        3 => Spanish != null,
        4 => Vietnamese != null,
        5 => German != null,
        6 => Italian != null,
        7 => French != null,
        8 => Turkish != null,
        9 => Thai != null,
        10 => Russian != null,
        _ => false,
    };
}

public sealed class TableValueExample : ITableRow
{
    public int Id;
    public string? Name;
    public int IntValue;
    public float FloatValue;
    /// <summary>
    /// Needs a real JSON true or false; the leniency for quoted values covers numbers only.
    /// </summary>
    public bool BoolValue;
    public string? StringValue;
    public long LongValue;
    public double DoubleValue;
}

public sealed class TableArrayExample : ITableRow
{
    public int Id;
    public string? Name;
    /// <summary>
    /// Elements follow the same rules as single values, so quoted numbers are accepted here too,
    /// and an omitted array is null.
    /// </summary>
    public int[]? IntArray;
    public float[]? FloatArray;
    public bool[]? BoolArray;
    public string[]? StringArray;
    public long[]? LongArray;
    public double[]? DoubleArray;
}

public sealed class TableEnumExample : ITableRow
{
    public int Id;
    public string? Name;
    public string? EnumName;
    /// <summary>
    /// Mirrors Id, as in TableLanguageType, and is likewise never read from the document.
    /// </summary>
    [JsonIgnore] public int Enum => Id;
}

public sealed class TableLinkExample : ITableRow
{
    public int Id;
    public string? Name;
    /// <summary>
    /// The document stores the linked row's name under "ValueExample", but that member name belongs
    /// to the resolved row below. The attribute binds the text to this field, and JsonIgnore on the
    /// property keeps the two from colliding.
    /// </summary>
    [JsonPropertyName("ValueExample")] public string? ValueExampleName;
    [JsonPropertyName("ArrayExample")] public string? ArrayExampleName;
    [JsonPropertyName("EnumExample")] public string? EnumExampleName;

    /// <summary>
    /// Looked up again on each access in whichever tables are current at that moment, which need
    /// not be the ones this row was built with. The table name must match its key in
    /// AllTables.Database exactly.
    /// </summary>
    [JsonIgnore] public TableValueExample? ValueExample => Resolve<TableValueExample>("valueExample", ValueExampleName);
    [JsonIgnore] public TableArrayExample? ArrayExample => Resolve<TableArrayExample>("arrayExample", ArrayExampleName);
    [JsonIgnore] public TableEnumExample? EnumExample => Resolve<TableEnumExample>("enumExample", EnumExampleName);

    /// <summary>
    /// Turns a link into null instead of an exception when the name is blank, no tables are current
    /// or no such row exists.
    /// </summary>
    private static T? Resolve<T>(string table, string? name) where T : class, ITableRow
    {
        // HasRow has to come first because GetRow throws on a miss. Comparing with "!= true" also
        // catches the null that results when there is no current instance.
        if (string.IsNullOrWhiteSpace(name) || AllTables.Current?.HasRow(table, "name", name) != true) return null;
        return AllTables.GetRow(table, "name", name) as T;
    }
}

public sealed class TableVector3
{
    /// <summary>
    /// A component the document omits stays 0, so {"x": 1} reads as (1, 0, 0).
    /// </summary>
    public float X;
    public float Y;
    public float Z;
}

public sealed class TableVector3Array
{
    /// <summary>
    /// The array sits one level down, as in "vector3Array": {"vector3": [...]}, so both the wrapper
    /// and this field can be null.
    /// </summary>
    public TableVector3[]? Vector3;
}

public sealed class TableObjectExample : ITableRow
{
    public int Id;
    public string? Name;
    public TableVector3? Vector3;
    public TableVector3Array? Vector3Array;
}
