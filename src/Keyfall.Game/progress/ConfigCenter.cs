using Keyfall.Engine;
using Corvid.Excel2Json.Export;

namespace Keyfall.Game.Progress;

/// <summary>One subscription as the store reports it.</summary>
public readonly record struct VipState(string ProductId, bool Valid, DateTime ExpireTime);

/// <summary>One store product: id and display price text.</summary>
public sealed record StoreProduct(string Id, string Price);

/// <summary>The store calls the subscription refresh needs; the SDK layer provides them.</summary>
public interface IVipStore
{
    void RequestSubscribeStates(Action<bool, IReadOnlyList<VipState>> done, bool requestNew);
    void RequestProductInfo(Action<bool, IReadOnlyList<StoreProduct>> done);
}

/// <summary>Settings flags, the new-player flag and the subscription state.</summary>
public sealed class ConfigCenter
{
    public bool isNewPlayer;
    public bool isVip;
    public bool isVibration;
    public bool isEffect;
    public bool purchaseStarted;
    public int pendingVipTier;
    public DateTime vipExpireTime;
    public List<StoreProduct> products = new();

    /// <summary>The game's one center (the game manager's <c>configCenter</c>), held by the engine context.</summary>
    public static ConfigCenter? Current
    {
        get => Held.Get<ConfigCenter>();
        set => Held.Set(value);
    }

    /// <summary>The store behind <see cref="RefreshVip"/>; bound by the app root. Unbound: no subscription.</summary>
    public static IVipStore? Store
    {
        get => Held.Get<IVipStore>();
        set => Held.Set(value);
    }

    public bool IsVibration
    {
        get => isVibration = SecurePrefs.GetBool("isVibration", true);
        set { isVibration = value; SecurePrefs.SetBool("isVibration", value); SecurePrefs.Store.Save(); }
    }

    public bool IsNewPlayer
    {
        get => isNewPlayer = SecurePrefs.GetBool("isNewPlayer", true);
        set { SecurePrefs.SetBool("isNewPlayer", value); isNewPlayer = value; }
    }

    /// <summary>The sound switch; saved at once, like the vibration switch.</summary>
    public bool IsEffect
    {
        get => isEffect = SecurePrefs.GetBool("isEffect", true);
        set { isEffect = value; SecurePrefs.SetBool("isEffect", value); SecurePrefs.Store.Save(); }
    }

    /// <summary>Runs after a purchase or a refresh changed the VIP state (screens re-check their locks and adverts).</summary>
    public event Action? VipChanged;

    /// <summary>Runs when the store's product list arrived (price texts refresh).</summary>
    public event Action? ProductsChanged;

    internal void RaiseVipChanged() => VipChanged?.Invoke();

    /// <summary>Asks the store for the subscription states and the products.</summary>
    public void RefreshVip()
    {
        var store = Store;
        store?.RequestSubscribeStates(OnSubscribeStates, true);
        if (!isVip) AnalyticsBridge.UserProp("vip", "false");
        store?.RequestProductInfo(OnProducts);
    }

    internal void OnSubscribeStates(bool success, IReadOnlyList<VipState> states)
    {
        if (!success || states == null) return;
        var ids = VipProductIds();
        foreach (var state in states)
        {
            if (!ids.Contains(state.ProductId)) continue;
            bool was = isVip;
            isVip = state.Valid;
            vipExpireTime = state.ExpireTime;
            if (was != isVip) RaiseVipChanged();
            if (!state.Valid) continue;
            var id = state.ProductId;
            AnalyticsBridge.UserProp("vip", id.Contains("week") ? "周" : id.Contains("month") ? "月" : "年");
            return;
        }
    }

    internal void OnProducts(bool success, IReadOnlyList<StoreProduct> list)
    {
        if (success && list != null) { products = list.ToList(); ProductsChanged?.Invoke(); }
    }

    /// <summary>The product ids of the three subscription rows of the VIP table.</summary>
    private static HashSet<string> VipProductIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var vip = TableTool.Tables.VipInfos;
        for (int row = 1; row <= 3; row++)
            if (vip.Contains("ID", row) && vip["ID", row].ProductId is { Length: > 0 } id) ids.Add(id);
        return ids;
    }
}
