/*
 * Holds the data shape of the advert configuration and the event relays for advert outcomes.
 * AdvertParams is the root, and its nullable fields point to one section object per topic; these
 * classes have fields only, with no checks, defaults beyond the initialisers, or logic. The second
 * half is separate from that data: VantorADListener exposes one shared ADResultHandler per advert
 * kind, code that wants to know about adverts subscribes to its events, and a publisher calls its
 * Invoke methods.
 */
namespace Vantor;

// The advert-control record of the SDK's server configuration. The game carries its shape only; the channel SDK applies it.

public sealed class AdvertParams
{
    /// <summary>
    /// A section stays null until something assigns it, which differs from a section that is
    /// present with zeros in it. Check for null before reading through it, for instance
    /// adSwitch?.bannerSwitch.
    /// </summary>
    public AdIntersControl? adIntersControl;
    public AdInoutControlEntity? adInoutControlEntity;
    /// <summary>
    /// Held as an int, like the other switch fields, so an unset value reads as 0 and cannot be
    /// told from a 0 that was assigned.
    /// </summary>
    public int advertSwitch;
    public AdDynamicNativeInters? adDynamicNativeInters;
    public AdCombineControl? adCombineControl;
    public AdCombineDelayed? adCombineDelayed;
    public AdVirtualKeyControl? adVirtualKeyControl;
    public AdSwitch? adSwitch;
    public string ip = "";
    public AdBannerControl? adBannerControl;
    public AdIncentiveVideoControl? adIncentiveVideoControl;
    public AdReturnKeyControl? adReturnKeyControl;
    public AdvertIdMini? advertIdMini;
}

/// <summary>
/// The first four fields recur in the other sections that carry an id, but there is no shared base
/// class, so a change to that group has to be repeated in each.
/// </summary>
public sealed class AdIntersControl
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int startNum; public int intervalNum; public int intervalTime;
}

public sealed class AdBannerControl
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int refreshRate; public int loadIntervalTime; public int priority; public int maxCloseNum;
}

public sealed class AdIncentiveVideoControl
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int enableSwitch; public int startNum; public int intervalTime; public int limitNum;
}

/// <summary>
/// The ratios are stored as given: nothing here limits their range or makes them add up to a fixed
/// total, so code that picks by ratio must not assume either.
/// </summary>
public sealed class AdCombineControl
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int enableSwitch; public float intersRatio; public float nativeIntersRatio; public float intersVideoRatio;
    public float splashAdvertRatio; public float incentiveVideoRatio;
}

public sealed class AdCombineDelayed
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int delayedSwitch; public int ejectionTime; public int ejectionInterval; public int ejectionEndTime;
}

/// <summary>
/// nativeIntersSwitch and nativeSplashSwitch also exist in AdDynamicNativeInters. They are
/// independent values, and nothing here keeps the two in step.
/// </summary>
public sealed class AdSwitch
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int bannerSwitch; public int intersSwitch; public int splashSwitch; public int videoSwitch;
    public int nativeBannerSwitch; public int nativeIntersSwitch; public int nativeBigSwitch; public int intersVideoSwitch;
    public int floatSwitch; public int disableRealnameSwitch; public int jumpRealnameSwitch; public int rebootSkipLoginSwitch;
    public int nativeLucencyAdvertSwitch; public int nativeSplashSwitch; public int customSwitch;
}

/// <summary>
/// Shares the names intersRatio, nativeIntersRatio and splashAdvertRatio with AdCombineControl, yet
/// holds its own values; changing one section leaves the other as it was.
/// </summary>
public sealed class AdInoutControlEntity
{
    public string channelId = ""; public int enableSwitch; public int popupType; public int intervalNum; public int intervalTime;
    public float intersRatio; public float nativeIntersRatio; public float nativeSplashRatio; public float splashAdvertRatio;
}

/// <summary>
/// Carries no id or channel, so only the AdvertParams field that holds it tells which section it
/// is.
/// </summary>
public sealed class AdReturnKeyControl
{
    public int returnKeySwitch; public float returnProbability; public int popupType;
}

public sealed class AdVirtualKeyControl
{
    public int virtualKeySwitch; public float virtualProbability;
}

public sealed class AdvertIdMini
{
    public string channelId = ""; public int enableSwitch; public string bannerAdvertId = ""; public string intersAdvertId = "";
    public string incentiveVideoAdvertId = ""; public string nativeBannerAdvertId = ""; public string nativeIntersAdvertId = "";
    public string nativeBigPictureAdvertId = ""; public string floatIconAdvertId = "";
}

/// <summary>
/// Four groups lie flat in one class and are told apart by prefix: nativePaster, nativeInters,
/// nativeLucency and nativeSplash. Each has its own switch, start number and intervals. The upper
/// count is called MostNumber in the first group and MaxNumber in the other three.
/// </summary>
public sealed class AdDynamicNativeInters
{
    public int id; public string channelId = ""; public int configType; public string configTypeValue = "";
    public int nativePasterSwitch; public int nativePasterMostNumber; public int nativePasterBigPicStyle; public int nativePasterMaskSwitch;
    public float nativePasterHeightRatio; public int nativePasterStartNumber; public int nativePasterIntervalTime; public int nativePasterIntervalNumber;
    public int nativeIntersSwitch; public int nativeIntersStartNumber; public int nativeIntersIntervalTime; public int nativeIntersMaxNumber;
    public int nativeIntersRandomStyleSwitch; public int nativeIntersIntervalNumber;
    public int nativeLucencySwitch; public int nativeLucencyMaskSwitch; public int nativeLucencyStartNumber; public int nativeLucencyMaxNumber;
    public int nativeLucencyIntervalTime; public int nativeLucencyIntervalNumber; public float nativeLucencyHeightRatio;
    public int nativeSplashSwitch; public int nativeSplashStartNumber; public int nativeSplashMaxNumber; public int nativeSplashIntervalTime;
    public int nativeSplashIntervalNumber;
}

/// <summary>A named set of advert events; each invoke first writes the handler name and the event to the SDK log.</summary>
public sealed class ADResultHandler(string handlerName = "unknown")
{
    /// <summary>
    /// The parameter's default covers only an omitted argument; this test also catches an explicit
    /// null or empty name, so log lines always begin with some name, such as "unknown OnShowFail".
    /// </summary>
    public string HandlerName { get; } = string.IsNullOrEmpty(handlerName) ? "unknown" : handlerName;

    /// <summary>
    /// An event without subscribers is null, which the "?." in the Invoke methods allows for.
    /// Subscribers run one after another on the caller's thread, and an exception in one stops
    /// those after it.
    /// </summary>
    public event Action? OnShowSuccess;
    public event Action? OnShowFail;
    public event Action? OnAdClicked;
    public event Action? OnAdClosed;

    /// <summary>
    /// Because the log line comes first, the event is recorded even when nobody has subscribed or a
    /// subscriber throws.
    /// </summary>
    public void InvokeOnShowSuccess() { SdkLog.Debug(HandlerName + " OnShowSuccess"); OnShowSuccess?.Invoke(); }
    public void InvokeOnShowFail() { SdkLog.Debug(HandlerName + " OnShowFail"); OnShowFail?.Invoke(); }
    public void InvokeOnAdClicked() { SdkLog.Debug(HandlerName + " OnAdClicked"); OnAdClicked?.Invoke(); }
    public void InvokeOnAdClosed() { SdkLog.Debug(HandlerName + " OnAdClosed"); OnAdClosed?.Invoke(); }
}

/// <summary>The handlers through which a channel implementation may publish advert events.</summary>
public static class VantorADListener
{
    /// <summary>
    /// These handlers are static and live as long as the process, so they keep each subscriber
    /// referenced until it unsubscribes. A scene component that subscribes should detach when it is
    /// destroyed. The string repeats the field name so that log lines can be traced back, as in
    /// "VideoHandler OnAdClosed".
    /// </summary>
    public static readonly ADResultHandler BannerHandler = new("BannerHandler");
    public static readonly ADResultHandler VideoHandler = new("VideoHandler");
    public static readonly ADResultHandler InterHandler = new("InterHandler");
    public static readonly ADResultHandler BigNativeHandler = new("BigNativeHandler");
    public static readonly ADResultHandler FloatIconHandler = new("FloatIconHandler");
}
