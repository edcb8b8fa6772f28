/*
 * Splits the SDK layer's features into small interfaces, so a channel class takes on just what it
 * serves and a type test can tell whether a feature is there. Results come back in three ways:
 * queries return them at once, longer operations pass them to callbacks, and IPay.Pay and
 * IGift.Gift return nothing because their outcome has its own handlers, IOnPayResult and
 * IOnGiftResult, which BaskSdkListener calls. A member added to an existing interface must be
 * implemented by every class that has it, so a feature that few channels serve fits better in an
 * interface of its own.
 */
namespace Vantor;

// A channel implementation declares what it supports by implementing these next to BaseSdk.

public interface IVideoAd
{
    /// <summary>
    /// Returns nothing and takes no callback, so the call itself does not tell the caller whether
    /// the video was shown or finished.
    /// </summary>
    void ShowVideo(string sceneName);
    void ShowVideo();
    bool GetVideoFlag();
}

public interface IIntersAd
{
    bool GetIntersFlag();
    void ShowInters();
    void ShowInters(string sceneName);
}

public interface IBannerAd
{
    void ShowBanner(BannerType bannerType);
    void HideBanner();
}

/// <summary>
/// Separate from IBannerAd and without a hide method. One class can implement both, since the
/// overloads differ in parameter type: BannerType there, a scene string here.
/// </summary>
public interface ISceneBanner { void ShowBanner(string scene); }

public interface IBigNativeAd
{
    bool GetBigNativeFlag();
    void ShowBigNative(string sceneName);
    void ShowBigNative();
    void HideBigNative();
}

public interface INativeIconAd
{
    bool GetNativeIconFlag();
    void ShowNativeIcon(string scene, float spx, float spy);
    void HideNativeIcon();
}

public interface IFloatIconAd
{
    void ShowFloatIcon(float posX, float posY);
    void HideFloatIcon();
}

/// <summary>
/// Ads are addressed in two independent ways, by position name or by numeric type; hide one with
/// the same kind of key that showed it.
/// </summary>
public interface ICustomAd
{
    void ShowCustomAdPos(string name, float pivotX, float pivotY, float x, float y);
    void HideCustomAdPos(string name);
    void ShowCustomAd(int type, float x, float y);
    void HideCustomAd(int type);
}

public interface ITemplateAd
{
    bool GetTemplateAdFlag();
    void ShowTemplateAd(string scene);
    void HideTemplateAd();
}

public interface IBlockAd
{
    bool GetBlockFlag();
    void ShowBlock(string scene);
    void HideBlock();
}

public interface INavigateBoxBannerAd
{
    bool GetNavigateBoxBannerFlag();
    void ShowNavigateBoxBanner(string scene);
    void HideNavigateBoxBanner();
}

public interface IPatchAd
{
    bool GetPatchAdFlag();
    void ShowPatchAd(string scene, PatchAdType type, float xNormalize, float yNormalize, float widthNormalize, float heightNormalize);
    void HidePatchAd();
}

public interface ISetADLoadingState { void SetADLoadingState(bool isOn); }

/// <summary>
/// The outcome arrives through IOnPayResult, not here; productId is the value that appears in both
/// calls and links a result to its request.
/// </summary>
public interface IPay { void Pay(int price, string productId, string productName, string productDesc); }

public interface ICommitOrder { void CommitOrder(string orderId); }

/// <summary>
/// The array is declared non-null even when the flag is false, so an implementation reporting
/// failure should pass an empty array, and callers should read the flag first.
/// </summary>
public interface IRequestProductInfo { void RequestProductInfo(Action<bool, ProductInfo[]> complete); }

public interface IRequestSubscribeStates { void RequestSubscribeStates(Action<bool, SubscribeState[]> complete, bool requestNew); }

public interface ISkipSubscribePage { void SkipSubscribePage(); }

public interface IGift { void Gift(string code); }

/// <summary>
/// VantorSdkPayResult forwards each result to the IOnPayResult registered in the context's
/// services. Register the game's own handler there, not that forwarder, or it would find itself and
/// call itself without end. BaskSdkListener replaces null strings with "" before calling, so
/// handlers reached that way get non-null text.
/// </summary>
public interface IOnPayResult { void OnPayResult(bool success, string productId, string orderId, string failedCode, string failedMsg); }

public interface IOnGiftResult { void OnGiftResult(bool success, int count, string productName); }

public interface ILogin { void Login(Action success, Action<string> fail); }

public interface IInitSdk { void InitSdk(Action success, Action<string> fail); }

/// <summary>
/// Distinct from IInitSdk: implementing one does not satisfy a type test for the other. The
/// overload with success alone has no way to tell its caller of a failure.
/// </summary>
public interface IInitializeSdk
{
    void InitializeSdk(Action success);
    void InitializeSdk(Action success, Action<string> fail);
    void InitializeSdk(string config, Action success, Action<string> fail);
}

/// <summary>
/// KVItems keeps insertion order, and setting a key again replaces the value in its old place, so
/// the implementation receives each key once.
/// </summary>
public interface ITrack { void Track(string eventName, KVItems items, EventLevel level); }

public interface ITrackUserProperty { void TrackUserProperty(KVItems items); }

/// <summary>
/// Same shape as ITrackUserProperty but a separate capability; a class that should answer to both
/// must implement both.
/// </summary>
public interface ISetUserProperty { void SetUserProperty(KVItems data); }

public interface ICustomEvent { void CustomEvent(string eventName); }

public interface IUmaTrack
{
    void UmaTrackEvent(string eventId);
    void UmaTrackEvent(string eventId, string content);
}

/// <summary>
/// The callback carries a single string and no success flag, so the signature gives a failed
/// request no channel of its own.
/// </summary>
public interface IRequestRemoteConfig { void RequestRemoteConfig(Action<string> callback); }

public interface IHttpGet
{
    /// <summary>
    /// A null header means that the caller supplies no extra headers, so implementations must check
    /// it before enumerating.
    /// </summary>
    void HttpGet(string url, Action<HttpGetSuccessResult> success, Action<string> fail, IReadOnlyDictionary<string, string>? header, int timeOut);
}

public interface IHttpPost
{
    void HttpPost(string url, string data, Action<HttpPostSuccessResult> success, Action<string> fail, IReadOnlyDictionary<string, string>? header, int timeOut);
}

public interface IToHttpPostJson { string ToHttpPostJson(); }

public interface ICloudArchive
{
    void GetArchiveKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail);
    void GetArchiveData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail);
    /// <summary>
    /// Unlike the two reads above, this takes no callbacks, so the caller gets no confirmation that
    /// the content was stored.
    /// </summary>
    void SetArchiveData(string key, long version, string content);
    void UploadSyncArchive();
}

public interface IShareApp
{
    /// <summary>
    /// Despite its name, onSuccess receives a bool: being called is not proof of success, so the
    /// argument must be checked.
    /// </summary>
    void ShareApp(string title, string imageUrl, string imageUrlId, Action<bool> onSuccess);
    void SetShareStyle(string title, string imageUrl, string imageUrlId);
}

public interface IShareVideoToRank
{
    bool CanShareVideoToRank();
    void ShareVideoToRank(string title, Action<bool> done);
    void RequestVideoLikeRank(Action<string> done);
    void RequestVideoTimeRank(Action<string> done);
    void NavigateToVideoView(string videoId, Action<bool> done);
}

public interface IByteDanceRecord
{
    bool CanRecord();
    void StartRecord();
    void StopRecord();
    bool CanShareRecord();
    float GetRecordDuration();
    void ShareRecord(Action<bool> done);
    void ClearRecord();
}

public interface IExit
{
    void Exit();
    /// <summary>
    /// Having the interface is not the whole answer: this lets a class that implements Exit still
    /// report at run time that exit is unavailable.
    /// </summary>
    bool IsSupportExit();
}

public interface IOpenReview { void OpenReview(); }
public interface IOpenStore { void OpenStore(string pkm); }
public interface IOpenMoreGame { void OpenMoreGame(); }
public interface IOpenCustomerService { void OpenCustomService(Action success, Action<string> fail); }
public interface IOpenProtocol { void OpenProtocol(); }

public interface IHasContactUs { bool HasContactUs(); }
public interface IHasGameCounsel { bool HasGameCounsel(); }
public interface IHasMoreGameButton { bool HasMoreGame(); }
public interface IHasProtocol { bool HasProtocol(); }

public interface ICreateShortcut
{
    /// <summary>
    /// A run-time check on top of the interface itself, as with IsSupportSidebar in ISidebarReturn;
    /// ask it before offering the shortcut.
    /// </summary>
    bool IsSupportShortcut();
    void CreateShortcut(Action success, Action<string> fail);
}

public interface ISidebarReturn
{
    bool IsSupportSidebar();
    void NavigateToSidebar(Action success, Action<string> fail);
}

public interface IIsEnterFromSidebar { bool IsEnterFromSidebar(); }

public interface IGetDevice { DeviceInfo GetDeviceInfo(); }
public interface IGetNetworkType { NetworkType GetNetworkType(); }
public interface IGetNetworkCountryIso { string GetNetworkCountryIso(); }
public interface IGetSubChannel { string GetSubChannel(); }
public interface IGetSdkUserId { string GetSdkUserId(); }
public interface IGetMiniGameScreenSize { System.Numerics.Vector2 GetMiniGameScreenSize(); }
public interface IGetSpecialGameSwitch { bool GetSpecialGameSwitch(); }
public interface IGetAndroidAssetsAABundleFiles { string[] GetAndroidAssetsAABundleFiles(); }

public interface IMPush
{
    void MPush_ReqItems(string planId, int count, Action<string> success, Action<string> failed);
    void MPush_ClickItems(string content, Action success, Action<string> fail);
}

public interface IPlayMiniGameBgm
{
    void PlayMiniGameBgm(string url);
    void StopMiniGameBgm();
}

public interface IGetCallBackID { int GetCallBackID(); }
public interface ICallBackHandler { void Execute(string msg); }
