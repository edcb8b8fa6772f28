namespace Vantor;

/// <summary>One VIP tier as the store sells it.</summary>
public sealed record VipProduct(int ID, string ProductId, float Price, string Name, string Desc);

/// <summary>Where the VIP tiers come from (the VipInfos table in the game).</summary>
public interface IVipCatalog
{
    /// <summary>The tier with row id <paramref name="id"/>, or null.</summary>
    VipProduct? Find(int id);

    /// <summary>The subscription tiers offered for sale (rows 1, 2 and 3).</summary>
    IReadOnlyList<VipProduct> Subscriptions { get; }
}

public static class VipCatalog
{
    private static IVipCatalog? _current;

    /// <summary>The catalogue in use; the table-backed one unless a test or tool puts another in place.</summary>
    public static IVipCatalog Current
    {
        get => _current ??= new TableVipCatalog();
        set => _current = value;
    }

    internal static void Reset() => _current = null;
}

/// <summary>A fixed list of tiers.</summary>
public sealed class ListVipCatalog(IEnumerable<VipProduct> rows) : IVipCatalog
{
    private readonly List<VipProduct> _rows = rows.ToList();

    public VipProduct? Find(int id) => _rows.Find(r => r.ID == id);

    public IReadOnlyList<VipProduct> Subscriptions => _rows.Where(r => r.ID is 1 or 2 or 3).OrderBy(r => r.ID).ToList();
}

/// <summary>The VIP tiers of the packed VipInfos table.</summary>
public sealed class TableVipCatalog : IVipCatalog
{
    public VipProduct? Find(int id)
    {
        if (!Corvid.Excel2Json.Export.TableTool.IsBuilt) Corvid.Excel2Json.Export.TableTool.Build();
        if (!Corvid.Excel2Json.Export.TableTool.IsBuilt) return null;
        var table = Corvid.Excel2Json.Export.TableTool.Tables.VipInfos;
        if (!table.Contains("ID", id)) return null;
        var row = table["ID", id];
        return new VipProduct(row.ID, row.ProductId ?? "", row.Price, row.Name ?? "", row.Desc ?? "");
    }

    public IReadOnlyList<VipProduct> Subscriptions
    {
        get
        {
            var list = new List<VipProduct>(3);
            for (int id = 1; id <= 3; id++)
                if (Find(id) is { ProductId.Length: > 0 } row) list.Add(row);
            return list;
        }
    }
}
