using Keyfall.Engine;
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
    private static readonly IVipCatalog None = new ListVipCatalog([]);

    /// <summary>The catalogue of the running game (the app root holds the table-backed one); none: no tiers.</summary>
    public static IVipCatalog Current
    {
        get => Held.Get<IVipCatalog>() ?? None;
        set => Held.Set(value);
    }

    internal static void Reset() => Held.Set<IVipCatalog>(null);
}

/// <summary>A fixed list of tiers.</summary>
public sealed class ListVipCatalog(IEnumerable<VipProduct> rows) : IVipCatalog
{
    private readonly List<VipProduct> _rows = rows.ToList();

    public VipProduct? Find(int id) => _rows.Find(r => r.ID == id);

    public IReadOnlyList<VipProduct> Subscriptions => _rows.Where(r => r.ID is 1 or 2 or 3).OrderBy(r => r.ID).ToList();
}

