/*
 * Routes the game's channel operations to one SDK manager, and its event tracking to the Android
 * host activity. OnCreate has to run before a login, purchase or gift is started, because it
 * registers the callbacks that bring the manager's answers back. Login answers go to the pair of
 * delegates kept by Login, while pay and gift answers go to Listener. The short advert overloads
 * of the interfaces take a detour through VantorSdk.Instance instead of calling the manager. The
 * test channel needs no manager, as it answers a purchase by itself.
 */
using Keyfall.Engine;

namespace Vantor;

/// <summary>The channel implementation of this build: forwards to the channel's SDK manager and to the host activity.</summary>
public sealed class BrivoSdk : BaseSdk, IVideoAd, IIntersAd, IBannerAd, IPay, IGift, ITrack, ITrackUserProperty,
    IRequestRemoteConfig, IRequestProductInfo, IRequestSubscribeStates, ILogin, IInitSdk, IOpenMoreGame, IExit
{
    private AndroidHostInstance? _host;
    private BrivoSDKManager Manager => BrivoSDKManager.Instance;

    /// <summary>
    /// Creates the host on first use if something is tracked before OnCreate has run; after that
    /// the same instance is reused.
    /// </summary>
    private AndroidHostInstance Host => _host ??= new AndroidHostInstance();

    /// <summary>
    /// BaseSdk.OnCreate(listener) stores Listener before it calls this, so the callbacks registered
    /// here already have somewhere to deliver.
    /// </summary>
    protected override void OnCreate()
    {
        _host = new AndroidHostInstance();
        Manager.SetLoginHandlers(OnLoginSuccess, OnLoginFail, OnLogout);
        Manager.PayCallback = OnPayCallback;
        Manager.GiftCallback = OnGiftCallBack;
    }

    // Account.
    private Action? _loginSuccess;
    private Action<string>? _loginFail;

    /// <summary>
    /// There is nothing to wait for here: success runs before this method returns, and fail is not
    /// used.
    /// </summary>
    public override void InitSdk(Action success, Action<string> fail) => success();

    public override void Login(Action success, Action<string> fail)
    {
        // Kept until the manager answers; whichever answer comes first clears both.
        _loginSuccess = success;
        _loginFail = fail;
        Manager.Login();
    }

    private void OnLoginSuccess(string userId)
    {
        // The delegate is copied and both fields are cleared before it runs, so a handler that
        // calls Login again keeps its new pair.
        var s = _loginSuccess;
        _loginSuccess = null;
        _loginFail = null;
        // A login that nobody is waiting for ends here, so no role data is submitted for it.
        if (s is null) return;
        s();
        // Sent after the success handler has returned. The role and server values are fixed; the
        // device id is the one value read at run time.
        Manager.SubmitExtraData(new Dictionary<string, string>
        {
            ["roleId"] = "1",
            ["roleName"] = "player",
            ["roleLevel"] = "1",
            ["serverId"] = "1",
            ["serverName"] = "default",
            ["deviceId"] = Application.DeviceId,
        });
    }

    private void OnLoginFail(string message)
    {
        // Copied before clearing for the same reason as in OnLoginSuccess: the handler may start a
        // new login at once.
        var f = _loginFail;
        _loginSuccess = null;
        _loginFail = null;
        f?.Invoke(message);
    }

    /// <summary>
    /// A logout ends the whole application; there is no path back to a login screen from here.
    /// </summary>
    private static void OnLogout() => Application.Quit();

    // Adverts.
    public override void ShowBanner(BannerType bannerType) => Manager.ShowBanner(bannerType.ToString());
    public override void HideBanner() => Manager.HidenBanner();

    public override bool GetIntersFlag() => Manager.IsInterFlag();
    public override void ShowInters(string sceneName, Action onClose) => Manager.ShowInters(sceneName, onClose);
    /// <summary>
    /// Explicit implementations, reachable through an IIntersAd reference. They pass a null close
    /// callback, so the caller learns nothing about the closing.
    /// </summary>
    void IIntersAd.ShowInters() => VantorSdk.Instance.ShowInters("", null);
    void IIntersAd.ShowInters(string sceneName) => VantorSdk.Instance.ShowInters(sceneName, null);

    public override bool GetVideoFlag() => Manager.IsVideoFlag();
    public override void ShowVideo(string sceneName, Action success, Action fail) => Manager.ShowReward(sceneName, success, fail);
    /// <summary>
    /// As with the interstitial overloads, the outcome is not reported: both the success and the
    /// fail delegate are null.
    /// </summary>
    void IVideoAd.ShowVideo(string sceneName) => VantorSdk.Instance.ShowVideo(sceneName, null, null);
    void IVideoAd.ShowVideo() => VantorSdk.Instance.ShowVideo("", null, null);

    public override bool GetBigNativeFlag() => Manager.IsBigNativeFlag();
    public override void ShowBigNative(string sceneName) => Manager.ShowBigNative(sceneName);
    public override void HideBigNative() => Manager.HidenBigNative();
    public override void ShowFloatIcon(float posX, float posY) => Manager.ShowFloatIcon(posX, posY);
    public override void HideFloatIcon() => Manager.HidenFloatIcon();

    // Exit and channel values.
    public override bool IsSupportExitRetention() => Manager.isSupportExit();
    public override void PopUpExitRetention() => Manager.Exit();
    public override void Exit() => Manager.Exit();
    public override bool IsSupportExit() => Manager.isSupportExit();
    public override int GetChannelName() => Manager.RequestChannelValue();
    public override bool GetSpecialGameSwitch() => Manager.getCustomSwitch();
    public override void OpenMoreGame() => Manager.OpenMoreGame();

    // Store.
    public override void Pay(int price, string productId, string productName, string productDesc) =>
        Manager.Pay(new BrivoPayParams
        {
            price = price,
            productId = productId,
            productName = productName,
            productDesc = productDesc,
        });

    /// <summary>The manager's pay answer: 0 delivered, 1 failed; other codes are progress notices and ignored.</summary>
    public void OnPayCallback(int code, string productId, string orderId)
    {
        switch (code)
        {
            case 0:
                Listener?.InvokeOnPayResult(true, productId, orderId, "", "");
                // Confirmed after the listener call, so the game has been told of the purchase
                // first; an exception escaping that call leaves the order unconfirmed.
                Manager.SetPropDeliveredComplete(orderId);
                break;
            case 1:
                Listener?.InvokeOnPayResult(false, productId, orderId, "", "");
                break;
        }
    }

    public override void Gift(string code) => Manager.GetGift(code);

    /// <summary>
    /// The comparison is exact and case-sensitive: "success" counts as granted, while "Success" or
    /// an empty message is reported as a failure.
    /// </summary>
    public void OnGiftCallBack(int propNumber, string propType, string msg) =>
        Listener?.InvokeOnGiftResult(msg == "success", propNumber, propType);

    public override void RequestProductInfo(Action<bool, ProductInfo[]> complete) => Manager.QueryProducts(complete);

    /// <summary>
    /// requestNew has no effect in this channel; both values lead to the same query.
    /// </summary>
    public override void RequestSubscribeStates(Action<bool, SubscribeState[]> complete, bool requestNew) =>
        Manager.QuerySubscriptions(complete);

    public override void RequestRemoteConfig(Action<string> complete) => Manager.RequestRemoteConfig(complete);

    // Analytics.
    public override void Track(string eventName, KVItems items, EventLevel level) =>
        Host.Call("ReportEvent", ReportDataCreator.CreateReportJson(eventName, items.ToTrackDictionaryData(), level));

    public override void TrackUserProperty(KVItems items) =>
        Manager.SetUserProperty(ReportDataCreator.CreateDataReportJson(items.ToTrackDictionaryData()));

    public override PreparedReport? PrepareTrack(string eventName, KVItems items, string readingKey, EventLevel level)
    {
        // Without a bound "ReportEventLine" delegate nothing can be prepared, and null tells the
        // caller to use the ordinary Track call.
        if (Host.Bind<PreparedReport.ReportLine>("ReportEventLine") is not { } sink) return null;
        var data = items.ToTrackDictionaryData();
        // Puts a mark where the reading belongs, replacing an entry already under that key. The
        // JSON is then composed once, as Track would compose it, and AroundReading receives it
        // with the mark inside.
        data[readingKey] = PreparedReport.ReadingMark;
        return PreparedReport.AroundReading(ReportDataCreator.CreateReportJson(eventName, data, level), sink);
    }

    /// <summary>
    /// Composes the same JSON as TrackUserProperty, so prepared and ordinary reports carry the same
    /// content for the same items.
    /// </summary>
    public override PreparedReport? PrepareUserProperty(KVItems items) =>
        Manager.PrepareUserProperty(ReportDataCreator.CreateDataReportJson(items.ToTrackDictionaryData()));
}

/// <summary>The test channel: every purchase succeeds at once with a fresh order id.</summary>
public sealed class VantorTestSdk : BaseSdk, IPay
{
    /// <summary>
    /// The listener is called before Pay returns, so calling code must be ready for the result at
    /// that point.
    /// </summary>
    public override void Pay(int price, string productId, string productName, string productDesc) =>
        Listener?.InvokeOnPayResult(true, productId, Guid.NewGuid().ToString(), "", "");
}

/// <summary>The manager's pay-parameter record.</summary>
public sealed class BrivoPayParams
{
    public int price;
    public string productId = "";
    public string productName = "";
    public string productDesc = "";
}
