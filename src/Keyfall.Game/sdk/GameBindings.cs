using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Vantor;

/// <summary>Connects the game's hooks to the SDK layer: analytics calls, the VIP store queries and the VIP flag.</summary>
public static class SdkGameBindings
{
    public static void Install(ConfigCenter? config)
    {
        AnalyticsBridge.SetUserProp = (name, value) => ZOVidAraduzo.Instance.SetUserProp(name, value);
        AnalyticsBridge.DotEvent = (name, key, value) => ZOVidAraduzo.Instance.DotEvent(name, key, value);
        ConfigCenter.Store = new VantorVipStore();
        Keyfall.Engine.EngineContext.Current.Services.Register<ISdkTexts>(new LanguageTexts());
        if (config is not null)
        {
            ZOVidAraduzo.VipState = new ConfigCenterVipState(config);
            Keyfall.Game.Progress.Shop.VipPurchase.Install(config);
        }
    }

    /// <summary>The desktop overlay's labels from the game's language table, in the language of the moment.</summary>
    private sealed class LanguageTexts : ISdkTexts
    {
        public string Get(string key) => Keyfall.Game.Localisation.LanguageManager.Instance?.GetText(key) ?? key;
    }

    private sealed class ConfigCenterVipState(ConfigCenter config) : IVipState
    {
        public bool IsVip => config.isVip;

        public int PendingVipTier
        {
            get => config.pendingVipTier;
            set => config.pendingVipTier = value;
        }
    }
}

/// <summary>The progress store's view of the store queries, answered through the facade.</summary>
public sealed class VantorVipStore : IVipStore
{
    public void RequestSubscribeStates(Action<bool, IReadOnlyList<VipState>> done, bool requestNew) =>
        VantorSdk.Instance.RequestSubscribeStates((ok, states) =>
            done(ok, states.Select(s => new VipState(s.productId, s.expireVaild, s.GetExpireDateTime())).ToList()), requestNew);

    public void RequestProductInfo(Action<bool, IReadOnlyList<StoreProduct>> done) =>
        VantorSdk.Instance.RequestProductInfo((ok, infos) =>
            done(ok, infos.Select(p => new StoreProduct(p.id, p.price)).ToList()));
}
