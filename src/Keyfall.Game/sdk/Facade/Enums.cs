/*
 * Names the fixed numbers that the SDK layer's settings and calls use. ChannelConfig turns a name
 * or number into an AppChannel, and SdkBindings uses that as the key to an implementation class.
 * BannerType, EventLevel, NetworkType and PatchAdType appear in the signatures of the capability
 * interfaces.
 */
namespace Vantor;

/// <summary>Distribution channel of a build. Values are fixed: they are stored in channel configuration records.</summary>
public enum AppChannel
{
    /// <summary>
    /// Numbering starts at 1, so 0, the type's default, has no name; a setting of "0" still parses,
    /// and SdkBindings.TryGet then returns false for it.
    /// </summary>
    Brivo = 1,
    OverseasPlay = 2,
    BrivoLite = 3,
    OverseasGallery = 4,
    DomesticStoreA = 5,
    Test = 6,
    DomesticStoreB = 7,
    DomesticStoreC = 8,
    DomesticStoreD = 9,
    DomesticStoreE = 10,
    OverseasMarket = 11,
    MiniHostA = 12,
    MiniHostB = 13,
    MiniHostC = 14,
    MiniHostD = 15,
    MiniHostE = 16,
    MiniHostF = 17,
    MiniHostG = 18,
    MiniHostH = 19,
    MiniHostI = 20,
    OverseasStore = 21,
    IosDomestic = 22,
    IosOverseas = 23,
    MiniHostJ = 24,
    DomesticStoreF = 25,
    WebHost = 26,
}

public enum CallBackCode { IntersOnClose = 0 }

public enum BannerType { Bottom = 0, Top = 1 }

public enum EventLevel
{
    Level_0 = 0, Level_1 = 1, Level_2 = 2, Level_3 = 3, Level_4 = 4, Level_5 = 5,
    Level_6 = 6, Level_7 = 7, Level_8 = 8, Level_9 = 9, Level_10 = 10,
}

/// <summary>
/// Zero is WIFI, so an unset value reads as WIFI; UnKnown must be assigned explicitly.
/// </summary>
public enum NetworkType { WIFI = 0, _5G = 1, _4G = 2, _3G = 3, _2G = 4, NO = 5, UnKnown = 6 }

public enum DeviceType { UnKnown = 0, Window = 1, Android = 2, Ios = 3, Mac = 4, Devtools = 5 }

public enum PatchAdType { Center = 0, Bottom = 1, Custom = 2 }

public enum PivotType
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
}

public enum ProductInfoType { InApp = 1, Subscribe = 2 }

public enum SpecialEventName { ShareAction = 1, TutorialFinish = 2, GameReady = 3, ClickVideo = 4 }

public static class SpecialEventPropKey
{
    public const string COST_TIME_MS = "CostTimeMs";
}
