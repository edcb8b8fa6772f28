using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Vantor;

/// <summary>Connects the game's hooks to the SDK layer: analytics calls, the VIP store queries and the VIP flag.</summary>
public static class SdkGameBindings
{
    /// <summary>The analytics bridge and the VIP store; with a center, the channel's VIP flag reads that center.</summary>
    public static void Install(ConfigCenter? config)
    {
        Keyfall.Game.AnalyticsBridge.SetUserProp = (name, value) => ZOVidAraduzo.Instance.SetUserProp(name, value);
        Keyfall.Game.AnalyticsBridge.DotEvent = (name, key, value) => ZOVidAraduzo.Instance.DotEvent(name, key, value);
        Keyfall.Game.AnalyticsBridge.DoEventMultiple = (name, pairs) => ZOVidAraduzo.Instance.DoEventMultiple(name, pairs);
        ConfigCenter.Store = new VantorVipStore();
        Keyfall.Engine.EngineContext.Current.Services.Register<ISdkTexts>(new LanguageTexts());
        Keyfall.Engine.EngineContext.Current.Services.Register<IOverlayKeys>(new OverlayKeys());
        if (config is not null) ZOVidAraduzo.VipState = new ConfigCenterVipState(config);
    }

    /// <summary>The cards take the keyboard while one is up: arrows and Enter over its buttons, Escape its way out.</summary>
    public sealed class OverlayKeys : IOverlayKeys
    {
        public void Attach(GameObject overlay)
        {
            var nav = overlay.AddComponent<Keyfall.Game.Kit.KeyNav>();
            nav.Priority = Keyfall.Game.Kit.KeyNavs.Top;
            nav.OnBack = () =>
            {
                Keyfall.Engine.UI.Button? way = null;
                foreach (var b in nav.Order()) if (b.GameObject.Name is "CancelButton" or "CloseButton") way = b;
                way?.Click();
            };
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
