using System.Globalization;
using System.Text.Json;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// Desktop stand-in for the channel's SDK manager: adverts and the store are cards inside the game window,
/// purchases are kept in "store.json", reports go to the host activity, remote configuration is "remote-config.json".
/// Readiness of adverts follows the settings "sdk:video-ready" and "sdk:inters-ready": "now" (default), "never",
/// or a number of seconds after start-up and after each shown advert.
/// </summary>
public sealed class BrivoSDKManager
{
    public const string VideoReadySetting = "sdk:video-ready";
    public const string IntersReadySetting = "sdk:inters-ready";
    public const string RemoteConfigFile = "remote-config.json";
    public const float VideoSeconds = 5f;


    private readonly double _videoDelay;
    private readonly double _intersDelay;
    private double _videoReadyAt;
    private double _intersReadyAt;
    private DesktopStore? _store;
    private AndroidHostInstance? _host;
    private Action<string>? _onLoginSuccess;
    private Action<string>? _onLoginFail;
    private Action? _onLogout;

    public static BrivoSDKManager Instance => Held.Ensure(() => new BrivoSDKManager());

    private BrivoSDKManager()
    {
        _videoDelay = ParseReadiness(Application.GetSetting(VideoReadySetting, "now"));
        _intersDelay = ParseReadiness(Application.GetSetting(IntersReadySetting, "now"));
        double now = Time.RealtimeSinceStartup;
        _videoReadyAt = now + _videoDelay;
        _intersReadyAt = now + _intersDelay;
    }

    /// <summary>"now" → 0, "never" → infinity, else seconds; anything unreadable counts as "now".</summary>
    public static double ParseReadiness(string value)
    {
        value = value.Trim();
        if (value.Equals("never", StringComparison.OrdinalIgnoreCase)) return double.PositiveInfinity;
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0) return s;
        return 0;
    }

    public Action<int, string, string>? PayCallback { get; set; }
    public Action<int, string, string>? GiftCallback { get; set; }

    public DesktopStore Store => _store ??= new DesktopStore(Application.PersistentDataPath);

    private AndroidHostInstance Host => _host ??= new AndroidHostInstance();

    private static DesktopSdkOverlay Overlay => DesktopSdkOverlay.Instance;

    // Account.
    public void SetLoginHandlers(Action<string> onSuccess, Action<string> onFail, Action onLogout)
    {
        _onLoginSuccess = onSuccess;
        _onLoginFail = onFail;
        _onLogout = onLogout;
    }

    /// <summary>The desktop player is always signed in, under the device identifier.</summary>
    public void Login() => _onLoginSuccess?.Invoke(Application.DeviceId);

    public void Logout() => _onLogout?.Invoke();

    public void SubmitExtraData(IReadOnlyDictionary<string, string> roleData) =>
        SdkLog.Debug("[BrivoSDKManager] extra data: " + string.Join(",", roleData.Keys));

    // Rewarded video.
    public bool IsVideoFlag() => !Overlay.VideoShowing && Time.RealtimeSinceStartup >= _videoReadyAt;

    public void ShowReward(string sceneName, Action onSuccess, Action onFail)
    {
        if (!IsVideoFlag())
        {
            onFail();
            return;
        }
        Overlay.ShowVideo(sceneName, VideoSeconds, watched =>
        {
            _videoReadyAt = Time.RealtimeSinceStartup + _videoDelay;
            if (watched) onSuccess();
            else onFail();
        });
    }

    // Interstitials: the close goes to the caller and, as the channel reports closes, to the facade.
    public bool IsInterFlag() => !Overlay.IntersShowing && Time.RealtimeSinceStartup >= _intersReadyAt;

    public void ShowInters(string sceneName, Action onClose)
    {
        if (!IsInterFlag())
        {
            onClose();
            return;
        }
        Overlay.ShowInters(sceneName, () =>
        {
            _intersReadyAt = Time.RealtimeSinceStartup + _intersDelay;
            // The channel's close report first; the caller's own close is then already answered and does nothing.
            if (VantorSdk.HasInstance) VantorSdk.Instance.OnExtraCallBack(CallBackCode.IntersOnClose, sceneName);
            onClose();
        });
    }

    public void ShowBanner(string type) => Overlay.ShowBanner(type == nameof(BannerType.Top));
    public void HidenBanner() => Overlay.HideBanner();
    public bool IsBigNativeFlag() => false;
    public void ShowBigNative(string sceneName) { }
    public void HidenBigNative() { }
    public void ShowFloatIcon(float x, float y) { }
    public void HidenFloatIcon() { }

    // Channel values.
    public bool isSupportExit() => false;
    public void Exit() => Application.Quit();
    public int RequestChannelValue() =>
        int.TryParse(Application.GetSetting("sdk:channel-value", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    public bool getCustomSwitch() => Application.GetSetting("sdk:custom-switch", "false") == "true";
    public void OpenMoreGame() => Keyfall.Engine.UI.Toast.Show("More games: none on this build");

    // Store.
    public void Pay(BrivoPayParams p)
    {
        var product = VipCatalog.Current.Subscriptions.FirstOrDefault(v => v.ProductId == p.productId);
        string priceText = product is not null ? PriceText(product.Price) : PriceText(p.price);
        Overlay.ShowStore(p.productName, p.productDesc, priceText, confirmed =>
        {
            if (!confirmed)
            {
                PayCallback?.Invoke(1, p.productId, "");
                return;
            }
            string orderId = "desktop-" + Guid.NewGuid().ToString("N");
            // The purchase counts only once it is on disk; otherwise the next start would not know of it.
            bool saved = Store.RecordSubscription(p.productId, orderId, DateClock.UtcNow);
            PayCallback?.Invoke(saved ? 0 : 1, p.productId, orderId);
        });
    }

    public void SetPropDeliveredComplete(string orderId) => Store.MarkDelivered(orderId);

    public void GetGift(string code) => GiftCallback?.Invoke(0, "", "invalid code");

    public static string PriceText(float price) => "$" + price.ToString("0.00", CultureInfo.InvariantCulture);

    public void QueryProducts(Action<bool, ProductInfo[]> complete)
    {
        var tiers = VipCatalog.Current.Subscriptions;
        if (tiers.Count == 0)
        {
            complete(false, []);
            return;
        }
        complete(true, tiers.Select(t => new ProductInfo
        {
            id = t.ProductId,
            name = t.Name,
            desc = t.Desc,
            price = PriceText(t.Price),
            originalPrice = PriceText(t.Price),
            priceCurrencyCode = "USD",
            type = ProductInfoType.Subscribe,
        }).ToArray());
    }

    public void QuerySubscriptions(Action<bool, SubscribeState[]> complete) => complete(true, Store.States(DateClock.UtcNow));

    // Analytics and configuration.
    public void SetUserProperty(string dataJson) => Host.Call("ReportEvent", UserPropertyLine(dataJson));

    /// <summary>User properties composed once and sent as they are (see <see cref="PreparedReport"/>); null when the
    /// host takes no composed lines.</summary>
    public PreparedReport? PrepareUserProperty(string dataJson) =>
        Host.Bind<PreparedReport.ReportLine>("ReportEventLine") is { } sink ? PreparedReport.Whole(UserPropertyLine(dataJson), sink) : null;

    private static string UserPropertyLine(string dataJson) =>
        "{\"eventName\":\"user_property\",\"data\":" + dataJson + ",\"level\":" + (int)EventLevel.Level_10 + "}";

    /// <summary>The configuration file's text when it holds one JSON object, else "".</summary>
    public void RequestRemoteConfig(Action<string> complete)
    {
        string path = Path.Combine(Application.PersistentDataPath, RemoteConfigFile);
        if (!File.Exists(path))
        {
            complete("");
            return;
        }
        try
        {
            string text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                complete(text);
                return;
            }
            SdkLog.Warn("[BrivoSDKManager] " + RemoteConfigFile + " is not a JSON object; ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SdkLog.Warn("[BrivoSDKManager] " + RemoteConfigFile + " unreadable: " + e.Message);
        }
        complete("");
    }
}
