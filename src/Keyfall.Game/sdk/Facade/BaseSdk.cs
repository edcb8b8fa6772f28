/*
 * Gives channels a base in which each operation can be overridden separately. Many defaults just
 * log through NotImplemented and return a neutral value, and several that take delegates answer
 * them before returning. Others do real work without a channel: HTTP, toasts, device details,
 * network time and IP lookup go to shared helpers. OnCreate(listener) has to be called first,
 * because purchase results travel through Listener and not through a delegate. DemoSdk is the base
 * class with nothing overridden.
 */
using System.Numerics;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// Every channel operation with a safe default: logged, and answering not available, failed or closed as fits.
/// A channel overrides only what it supports.
/// </summary>
public abstract class BaseSdk
{
    /// <summary>
    /// Fetched on the first HTTP call, so a channel that makes none does not touch the shared
    /// client.
    /// </summary>
    private XHttpClient? _http;

    /// <summary>
    /// Null until OnCreate(listener) has run; results raised before that are dropped by the
    /// null-conditional calls.
    /// </summary>
    protected BaskSdkListener? Listener { get; private set; }

    /// <summary>Stores the listener, then runs the channel's own start-up.</summary>
    public void OnCreate(BaskSdkListener listener)
    {
        // Stored first because a channel's start-up may register callbacks that report through
        // Listener, as BrivoSdk does.
        Listener = listener;
        OnCreate();
    }

    /// <summary>
    /// Empty, so an override does not need to call the base method.
    /// </summary>
    protected virtual void OnCreate() { }

    /// <summary>
    /// The Chinese suffix means "empty implementation". Logging instead of throwing lets the game
    /// call any operation without knowing what the channel supports.
    /// </summary>
    protected static void NotImplemented(string operation) => SdkLog.Debug("[BaseSdk] " + operation + " 空实现！");

    protected XHttpClient Http => _http ??= XHttpClient.Instance;

    // Rewarded video, interstitials, banners and native adverts.
    public virtual bool GetVideoFlag() { NotImplemented(nameof(GetVideoFlag)); return false; }

    public virtual void ShowVideo(string sceneName, Action success, Action fail)
    {
        NotImplemented(nameof(ShowVideo));
        // Answered before the method returns, so a caller waiting for the reward is released
        // straight away and grants nothing.
        fail();
    }

    public virtual void ShowRewardInters(string sceneName, Action success, Action fail)
    {
        NotImplemented(nameof(ShowRewardInters));
        // The same immediate failure as ShowVideo, since this format also promises a reward.
        fail();
    }

    public virtual bool GetIntersFlag() { NotImplemented(nameof(GetIntersFlag)); return false; }

    public virtual void ShowInters(string sceneName, Action onClose)
    {
        NotImplemented(nameof(ShowInters));
        // There is no way to report failure here, so the advert counts as closed and the game can
        // go on.
        onClose();
    }

    public virtual void ShowInterstitial(string sceneName, Action onShow, Action onClose)
    {
        NotImplemented(nameof(ShowInterstitial));
        // Both are called, in the order of a real advert, so whatever a caller starts in onShow is
        // ended again in onClose.
        onShow();
        onClose();
    }

    /// <summary>
    /// Banner calls carry no delegate, so a channel without banners shows nothing and the caller is
    /// not told.
    /// </summary>
    public virtual void ShowBanner(BannerType bannerType) => NotImplemented(nameof(ShowBanner));
    public virtual void HideBanner() => NotImplemented(nameof(HideBanner));
    public virtual bool GetNativeFlag() { NotImplemented(nameof(GetNativeFlag)); return false; }
    public virtual void ShowNativeAd(string sceneName) => NotImplemented(nameof(ShowNativeAd));
    public virtual bool GetBigNativeFlag() { NotImplemented(nameof(GetBigNativeFlag)); return false; }
    public virtual void ShowBigNative(string sceneName) => NotImplemented(nameof(ShowBigNative));
    public virtual void HideBigNative() => NotImplemented(nameof(HideBigNative));
    public virtual void ShowFloatIcon(float posX, float posY) => NotImplemented(nameof(ShowFloatIcon));
    public virtual void HideFloatIcon() => NotImplemented(nameof(HideFloatIcon));
    public virtual void SetADLoadingState(bool isOn) => NotImplemented(nameof(SetADLoadingState));

    // Store.
    public virtual void Pay(int price, string productId, string productName, string productDesc)
    {
        SdkLog.Info("[BaseSdk] Pay 空实现！模拟支付失败 productId=" + productId);
        // A purchase must be answered even when unsupported, or the buyer would be left waiting.
        // The result is a failure with an empty order id, the code "-1" and a short message.
        Listener?.InvokeOnPayResult(false, productId, "", "-1", "not supported");
    }

    public virtual void CommitOrder(string orderId) => NotImplemented(nameof(CommitOrder));

    public virtual void RequestProductInfo(Action<bool, ProductInfo[]> complete)
    {
        NotImplemented(nameof(RequestProductInfo));
        // Failure comes with an empty array instead of null, so a handler can loop over it without
        // a check.
        complete(false, []);
    }

    public virtual void RequestSubscribeStates(Action<bool, SubscribeState[]> complete, bool requestNew)
    {
        NotImplemented(nameof(RequestSubscribeStates));
        // As with the product query, the array is empty and not null; requestNew makes no
        // difference to the default.
        complete(false, []);
    }

    public virtual void SkipSubscribePage() => NotImplemented(nameof(SkipSubscribePage));
    public virtual void Gift(string code) => NotImplemented(nameof(Gift));

    // Remote configuration and analytics.
    public virtual void RequestRemoteConfig(Action<string> complete)
    {
        NotImplemented(nameof(RequestRemoteConfig));
        // An empty text lets start-up code that waits for the configuration continue at once.
        complete("");
    }

    public virtual void Track(string eventName, KVItems items, EventLevel level) => NotImplemented(nameof(Track));
    public virtual void TrackUserProperty(KVItems items) => NotImplemented(nameof(TrackUserProperty));
    /// <summary>
    /// Takes one of the SpecialEventName values instead of a free event name, and is separate from
    /// Track: overriding one does not affect the other.
    /// </summary>
    public virtual void TrackSpecial(SpecialEventName name, KVItems items) => NotImplemented(nameof(TrackSpecial));

    /// <summary>The event composed once around its reading (the last value, a whole number sent as text), or null
    /// where this channel composes nothing ahead (the facade then makes the ordinary call on each send).</summary>
    public virtual PreparedReport? PrepareTrack(string eventName, KVItems items, string readingKey, EventLevel level) => null;

    /// <summary>The user properties composed once, or null (see <see cref="PrepareTrack"/>).</summary>
    public virtual PreparedReport? PrepareUserProperty(KVItems items) => null;
    public virtual void CustomEvent(string eventName) => NotImplemented(nameof(CustomEvent));

    // HTTP.
    public virtual void HttpGet(string url, Action<HttpGetSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0) =>
        Http.Get(url, success, fail, header, timeOut);

    /// <summary>
    /// Header and time-out are handed on unchanged, including null and 0, so their meaning is set
    /// by the client.
    /// </summary>
    public virtual void HttpPost(string url, string data, Action<HttpPostSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0) =>
        Http.Post(url, data, success, fail, header, timeOut);

    // Toasts.
    public virtual bool ShowToast(string text, bool blocksRaycasts, float duration)
    {
        // blocksRaycasts has no effect in the default; a channel that needs the toast to stop
        // touches has to override this.
        Keyfall.Engine.UI.Toast.Show(text, duration);
        return true;
    }

    // Cloud save, for channels that keep their own.
    public virtual void CloudArchive_Initialize(Action success, Action<string> fail) => success();
    /// <summary>
    /// Initialisation succeeds by default while both reads fail with "no support", so a caller
    /// finds out at its first read that the channel keeps no saves.
    /// </summary>
    public virtual void CloudArchive_GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail) => fail("no support");
    public virtual void CloudArchive_GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail) => fail("no support");
    /// <summary>
    /// Has no delegate, so the outcome of a save cannot be learned from this call.
    /// </summary>
    public virtual void CloudArchive_SetData(string key, long version, string content) => NotImplemented(nameof(CloudArchive_SetData));
    public virtual void CloudArchive_UploadSync() => NotImplemented(nameof(CloudArchive_UploadSync));

    // Device and channel.
    public virtual int GetChannelName() { NotImplemented(nameof(GetChannelName)); return -1; }

    /// <summary>
    /// Anything other than iOS or Android, desktops included, comes out as UnKnown.
    /// </summary>
    public virtual DeviceType GetDeviceType() =>
        OperatingSystem.IsIOS() ? DeviceType.Ios : OperatingSystem.IsAndroid() ? DeviceType.Android : DeviceType.UnKnown;

    /// <summary>
    /// Tells offline from online and no more: a reachable network is reported as UnKnown, whatever
    /// its type.
    /// </summary>
    public virtual NetworkType GetNetworkType() =>
        Application.InternetReachability == NetworkReachability.NotReachable ? NetworkType.NO : NetworkType.UnKnown;

    /// <summary>
    /// Built anew on each call from the current application values. Os is the platform identifier,
    /// such as Win32NT or Unix, without a version.
    /// </summary>
    public virtual DeviceInfo GetDeviceInfo() => new()
    {
        GAID = Application.DeviceId,
        Language = Application.SystemLanguage,
        Country = Application.CountryCode,
        Os = Environment.OSVersion.Platform.ToString(),
    };

    public virtual Rect GetSafeArea() => Application.SafeArea;
    /// <summary>
    /// The default is a zero size, so a caller must check it before dividing by it or scaling to
    /// it.
    /// </summary>
    public virtual Vector2 GetMiniGameScreenSize() { NotImplemented(nameof(GetMiniGameScreenSize)); return Vector2.Zero; }
    public virtual bool IsSeaApp() => CommonTool.IsSeaApp();
    public virtual void GetNTP(Action<long> success, Action<string> fail) => HttpApi.GetNTP(success, fail);
    public virtual void GetIp(Action<string> success, Action<string> fail) => HttpApi.GetIp(success, fail);
    public virtual string GetNetworkCountryIso() { NotImplemented(nameof(GetNetworkCountryIso)); return ""; }
    public virtual string GetSubChannel() { NotImplemented(nameof(GetSubChannel)); return ""; }
    public virtual string GetSdkUserId() { NotImplemented(nameof(GetSdkUserId)); return ""; }
    public virtual bool GetSpecialGameSwitch() { NotImplemented(nameof(GetSpecialGameSwitch)); return false; }

    // Account and start-up.
    public virtual void Login(Action success, Action<string> fail) => NotImplemented(nameof(Login));
    /// <summary>
    /// The default calls neither delegate, and the same holds for Login. A channel whose start-up
    /// is waited for has to override both, as BrivoSdk does.
    /// </summary>
    public virtual void InitSdk(Action success, Action<string> fail) => NotImplemented(nameof(InitSdk));

    // Channel pages and features.
    public virtual bool HasMoreGame() { NotImplemented(nameof(HasMoreGame)); return false; }
    public virtual void OpenMoreGame() => NotImplemented(nameof(OpenMoreGame));
    public virtual void OpenReview() => NotImplemented(nameof(OpenReview));
    public virtual void OpenStore(string pkm) => NotImplemented(nameof(OpenStore));
    /// <summary>
    /// Neither delegate is called by the default, so no flow may depend on an answer unless the
    /// channel overrides this.
    /// </summary>
    public virtual void OpenCustomService(Action success, Action<string> fail) => NotImplemented(nameof(OpenCustomService));
    public virtual void OpenProtocol() => NotImplemented(nameof(OpenProtocol));
    public virtual bool HasContactUs() { NotImplemented(nameof(HasContactUs)); return false; }
    public virtual bool HasGameCounsel() { NotImplemented(nameof(HasGameCounsel)); return false; }
    public virtual bool HasProtocol() { NotImplemented(nameof(HasProtocol)); return false; }
    /// <summary>
    /// Queries like this one answer false to match actions that do nothing here. A channel that
    /// overrides the action, here Exit, has to override its query as well.
    /// </summary>
    public virtual bool IsSupportExit() { NotImplemented(nameof(IsSupportExit)); return false; }
    public virtual void Exit() => NotImplemented(nameof(Exit));
    /// <summary>
    /// Separate from IsSupportExit, so a channel can offer a plain exit without the retention
    /// pop-up; BrivoSdk answers both from one manager flag.
    /// </summary>
    public virtual bool IsSupportExitRetention() { NotImplemented(nameof(IsSupportExitRetention)); return false; }
    public virtual void PopUpExitRetention() => NotImplemented(nameof(PopUpExitRetention));
    public virtual bool IsSupportShortcut() { NotImplemented(nameof(IsSupportShortcut)); return false; }
    /// <summary>
    /// Like OpenCustomService, this logs without answering; IsSupportShortcut is the way to find
    /// out beforehand.
    /// </summary>
    public virtual void CreateShortcut(Action success, Action<string> fail) => NotImplemented(nameof(CreateShortcut));
    public virtual bool IsSupportSidebar() { NotImplemented(nameof(IsSupportSidebar)); return false; }
    public virtual bool IsEnterFromSidebar() { NotImplemented(nameof(IsEnterFromSidebar)); return false; }
    public virtual void NavigateToSidebar(Action success, Action<string> fail) => NotImplemented(nameof(NavigateToSidebar));
    /// <summary>
    /// onSuccess is not called by the default, not even with false.
    /// </summary>
    public virtual void ShareApp(string title, string imageUrl, string imageUrlId, Action<bool> onSuccess) => NotImplemented(nameof(ShareApp));
    /// <summary>
    /// False here goes together with StartRecord and StopRecord doing nothing but log; a recording
    /// channel overrides all three.
    /// </summary>
    public virtual bool CanRecord() { NotImplemented(nameof(CanRecord)); return false; }
    public virtual void StartRecord() => NotImplemented(nameof(StartRecord));
    public virtual void StopRecord() => NotImplemented(nameof(StopRecord));
}

/// <summary>The implementation used when a channel has no usable binding: every operation is the default.</summary>
public sealed class DemoSdk : BaseSdk;
