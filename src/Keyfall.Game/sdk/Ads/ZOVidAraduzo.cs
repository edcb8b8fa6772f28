using Keyfall.Engine;

namespace Vantor;

/// <summary>The player's VIP state as the advert rules need it (the progress store's ConfigCenter provides it).</summary>
public interface IVipState
{
    bool IsVip { get; }
    /// <summary>The VipInfos row id of the purchase being made.</summary>
    int PendingVipTier { get; set; }
}

/// <summary>The analytics gateway, interstitial and banner placements, and the VIP purchase start.</summary>
public sealed class ZOVidAraduzo
{
    public static ZOVidAraduzo Instance => Held.Ensure(() => new ZOVidAraduzo());

    /// <summary>Where the VIP flag comes from; without one the player counts as not VIP.</summary>
    public static IVipState? VipState
    {
        get => Held.Get<IVipState>();
        set => Held.Set(value);
    }

    /// <summary>The on-screen debug display of events; off outside the editor, and this build has no editor.</summary>
    public bool DebugDisplay => false;

    private static bool IsVip => VipState?.IsVip ?? false;

    private static VantorSdk Sdk => VantorSdk.Instance;

    /// <summary>An interstitial at a placement: VIP players and unready adverts go on at once.</summary>
    public void ShowInters(string scene, Action? onNotShown, Action? onClose)
    {
        if (!IsVip && Sdk.GetIntersFlag())
        {
            var once = new ActionHandler(onClose);
            Sdk.ShowInters(scene, () => once.Invoke());
            return;
        }
        if (IsVip) onClose?.Invoke();
        else onNotShown?.Invoke();
    }

    public void ShowBanner()
    {
        if (!IsVip) Sdk.ShowBanner(BannerType.Bottom);
    }

    public void HideBanner() => Sdk.HideBanner();

    /// <summary>Starts buying the VIP tier of row <paramref name="vipId"/>; the price's fraction is dropped.</summary>
    public void PaySubs(int vipId)
    {
        var row = VipCatalog.Current.Find(vipId);
        if (row is null)
        {
            SdkLog.Error("[ZOVidAraduzo] PaySubs: no VipInfos row " + vipId);
            return;
        }
        if (VipState is not null) VipState.PendingVipTier = vipId;
        Sdk.Pay((int)row.Price, row.ProductId, row.Name, row.Desc);
    }

    // Analytics: every event goes at Level_10.
    public void DotEvent(string eventName, string field, string? value) => Sdk.DotEvent(eventName, field, value, EventLevel.Level_10);
    public void DotEvent(string eventName, string field, int value) => Sdk.DotEvent(eventName, field, value, EventLevel.Level_10);
    public void DotEvent(string eventName, string field, float value) => Sdk.DotEvent(eventName, field, value, EventLevel.Level_10);

    public void DotEvent(AnalyticsEvent eventName, AnalyticsParam field, AnalyticsValue value) =>
        DotEvent(eventName.ToString(), field.ToString(), value.ToString());

    public void DoEventMultiple(string eventName, params object?[] keyValues) =>
        Sdk.DoEventMultipleWithLevel(eventName, EventLevel.Level_10, Texts(keyValues));

    public void SetUserProp(params object?[] keyValues) => Sdk.SetUserProperty(KVItems.FromPairs(Texts(keyValues)));

    /// <summary>An event composed before play (key/value pairs, then <paramref name="readingKey"/> whose whole number
    /// is given to <see cref="DoEvent"/>): sending it allocates nothing.</summary>
    public PreparedReport PrepareEvent(string eventName, string readingKey, params object?[] keyValues) =>
        Sdk.PrepareTrack(eventName, KVItems.FromPairs(Texts(keyValues)), readingKey, EventLevel.Level_10);

    public void DoEvent(PreparedReport report, int reading) => Sdk.Track(report, reading);

    /// <summary>User properties composed before play, sent by <see cref="SetUserProp(PreparedReport)"/>.</summary>
    public PreparedReport PrepareUserProp(params object?[] keyValues) => Sdk.PrepareUserProperty(KVItems.FromPairs(Texts(keyValues)));

    public void SetUserProp(PreparedReport report) => Sdk.TrackUserProperty(report);

    // Vocabulary enumerations travel as their names.
    private static object?[] Texts(object?[] values)
    {
        for (int i = 0; i < values.Length; i++)
            if (values[i] is Enum e) values[i] = e.ToString();
        return values;
    }
}
