using Keyfall.Engine;
using Keyfall.Game.Content;
using Vantor;

namespace Keyfall.Game.Progress.Shop;

/// <summary>One subscribe button: its "vip" action, its "UE" button text (none for the personal page) and its tier.</summary>
public readonly record struct SubscribeOffer(string Action, string? UeButton, int Tier)
{
    public static readonly SubscribeOffer Week = new("subscribe_click", "立即订阅_周", 1);
    public static readonly SubscribeOffer Month = new("month_click", "订阅_月", 2);
    public static readonly SubscribeOffer Year = new("year_click", "订阅_年", 3);
    public static readonly SubscribeOffer Year2 = new("year_click", "订阅_年", 3);
    /// <summary>The personal page's subscribe button: like the weekly one, without the "UE" event.</summary>
    public static readonly SubscribeOffer Personal = new("subscribe_click", null, 1);
}

/// <summary>
/// Starts VIP purchases and settles their results: every result frees the subscribe buttons again, and a success
/// refreshes the subscription states so the player is VIP at once (adverts off, songs and skins open).
/// </summary>
public sealed class VipPurchase : IOnPayResult
{
    private readonly ConfigCenter _config;

    public VipPurchase(ConfigCenter config)
    {
        _config = config;
        config.VipChanged += ApplyVip;
    }

    public static VipPurchase? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<VipPurchase>();

    public static void Install(ConfigCenter config)
    {
        var purchase = new VipPurchase(config);
        EngineContext.Current.Services.Register(purchase);
        EngineContext.Current.Services.Register<IOnPayResult>(purchase);
        VIPPanel.Hook();
    }

    /// <summary>A subscribe tap: ignored while a purchase runs; otherwise reported and sent to the store.</summary>
    public bool Subscribe(SubscribeOffer offer)
    {
        if (_config.purchaseStarted) return false;
        _config.purchaseStarted = true;
        var sdk = ZOVidAraduzo.Instance;
        sdk.DotEvent("vip", "action", offer.Action);
        if (offer.UeButton != null) sdk.DoEventMultiple("UE", "view_show", "VIP界面", "button", offer.UeButton);
        sdk.PaySubs(offer.Tier);
        return true;
    }

    public void OnPayResult(bool success, string productId, string orderId, string failedCode, string failedMsg)
    {
        _config.purchaseStarted = false;
        if (!success) return;
        // the store has the subscription now: ask for the states again instead of waiting for the next launch
        _config.RefreshVip();
        if (_config.isVip) ApplyVip();
    }

    /// <summary>Makes the shop's screens follow the VIP state: no banner, skin rows re-checked, panel refreshed (the hall follows <see cref="ConfigCenter.VipChanged"/> itself).</summary>
    public void ApplyVip()
    {
        if (_config.isVip) ZOVidAraduzo.Instance.HideBanner();
        SkinList.Instance?.CheckAll();
        VIPPanel.Instance?.Refresh();
    }
}
