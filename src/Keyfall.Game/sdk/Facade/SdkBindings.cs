/*
 * Maps each AppChannel to the text name of the class that serves it, plus a cloud archive flag and
 * a short code. ChannelConfig yields the channel, TryGet finds its entry, and ClassFullName has
 * the form that ClassFactory takes to create an instance. Because the names are plain text,
 * renaming an implementation class still compiles but leaves its entry without a matching type.
 */
namespace Vantor;

/// <summary>How one channel is served: the implementation class and what it keeps itself.</summary>
public sealed record SDKBindingItem(string ClassFullName, bool IsSupportCloudArchive, string Abbreviation);

/// <summary>The fixed channel → implementation table, built once on first use.</summary>
public static class SdkBindings
{
    private static readonly IReadOnlyDictionary<AppChannel, SDKBindingItem> Table = Build();

    /// <summary>
    /// Hands out the table itself, not a copy, through a read-only interface.
    /// </summary>
    public static IReadOnlyDictionary<AppChannel, SDKBindingItem> All => Table;

    /// <summary>
    /// False is an expected answer, since ChannelConfig keeps numbers outside the enum: 5 finds the
    /// DomesticStoreA entry, while 27 finds none and the caller must choose a fallback.
    /// </summary>
    public static bool TryGet(AppChannel channel, out SDKBindingItem item)
    {
        if (Table.TryGetValue(channel, out var found)) { item = found; return true; }
        // The null is hidden from the compiler's null checks, so callers must test the return
        // value before using item.
        item = null!;
        return false;
    }

    /// <summary>
    /// A new AppChannel member needs an entry here too, or TryGet returns false for it. Entries are
    /// set through the indexer, so a repeated channel would silently replace the earlier one
    /// instead of throwing.
    /// </summary>
    private static Dictionary<AppChannel, SDKBindingItem> Build() => new()
    {
        [AppChannel.Brivo] = new("Vantor.BrivoSdk", false, "a"),
        [AppChannel.OverseasPlay] = new("Vantor.OverseasPlaySdk", false, "op"),
        [AppChannel.BrivoLite] = new("Vantor.BrivoLiteSdk", false, "al"),
        [AppChannel.OverseasGallery] = new("Vantor.OverseasGallerySdk", false, "og"),
        [AppChannel.DomesticStoreA] = new("Vantor.DomesticStoreASdk", false, "da"),
        [AppChannel.Test] = new("Vantor.VantorTestSdk", false, "t"),
        [AppChannel.DomesticStoreB] = new("Vantor.DomesticStoreBSdk", false, "db"),
        [AppChannel.DomesticStoreC] = new("Vantor.DomesticStoreCSdk", false, "dc"),
        [AppChannel.DomesticStoreD] = new("Vantor.DomesticStoreDSdk", false, "dd"),
        [AppChannel.DomesticStoreE] = new("Vantor.DomesticStoreESdk", false, "de"),
        [AppChannel.OverseasMarket] = new("Vantor.OverseasMarketSdk", false, "om"),
        [AppChannel.MiniHostA] = new("Vantor.MiniHostASdk", true, "ma"),
        [AppChannel.MiniHostB] = new("Vantor.MiniHostBSdk", true, "mb"),
        [AppChannel.MiniHostC] = new("Vantor.MiniHostCSdk", true, "mc"),
        [AppChannel.MiniHostD] = new("Vantor.MiniHostDSdk", false, "md"),
        [AppChannel.MiniHostE] = new("Vantor.MiniHostESdk", false, "me"),
        [AppChannel.MiniHostF] = new("Vantor.MiniHostFSdk", false, "mf"),
        [AppChannel.MiniHostG] = new("Vantor.MiniHostGSdk", false, "mg"),
        [AppChannel.MiniHostH] = new("Vantor.MiniHostHSdk", false, "mh"),
        [AppChannel.MiniHostI] = new("Vantor.MiniHostISdk", false, "mi"),
        [AppChannel.OverseasStore] = new("Vantor.OverseasStoreSdk", false, "os"),
        [AppChannel.IosDomestic] = new("Vantor.IosDomesticSdk", true, "i"),
        [AppChannel.IosOverseas] = new("Vantor.IosOverseasSdk", true, "io"),
        [AppChannel.MiniHostJ] = new("Vantor.MiniHostJSdk", false, "mj"),
        [AppChannel.DomesticStoreF] = new("Vantor.DomesticStoreFSdk", false, "df"),
        [AppChannel.WebHost] = new("Vantor.WebHostSdk", false, "w"),
    };
}
