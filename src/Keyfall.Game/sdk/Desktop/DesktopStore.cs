/*
 * Keeps the bought subscriptions in memory and mirrors them to a JSON file. The constructor loads
 * the file, and a missing one simply leaves the store empty. RecordSubscription adds or extends a
 * purchase, MarkDelivered then finds it by order id, and States works out what is still running at
 * a given moment. A change is kept in memory only if Write succeeded, so that memory and file
 * agree. Times are Unix milliseconds in UTC.
 */
using System.Text;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The desktop store's record of bought subscriptions, "store.json" in the data folder.
/// Written atomically (temp file, flush, rename); a file that does not parse is moved aside and the store starts empty.
/// </summary>
public sealed class DesktopStore
{
    public const string FileName = "store.json";

    public sealed class Subscription
    {
        public string productId = "";
        public string orderId = "";
        public long purchaseTime;
        public long expireTime;
        public bool delivered;
    }

    public sealed class StoreFile
    {
        public int version = 1;
        public List<Subscription> subscriptions = [];
    }

    private readonly string _path;
    private StoreFile _data = new();

    public DesktopStore(string folder)
    {
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => _path;
    public IReadOnlyList<Subscription> Subscriptions => _data.subscriptions;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Warn("[DesktopStore] cannot read " + _path + ": " + e.Message);
            return;
        }
        if (XJson.TryFromJson<StoreFile>(text, out var parsed) && parsed is not null)
        {
            // Drops null entries and those without a product id, and turns a missing list into an
            // empty one, since the other methods use the list and its entries unchecked.
            parsed.subscriptions = parsed.subscriptions?.Where(s => s is not null && !string.IsNullOrEmpty(s.productId)).ToList() ?? [];
            _data = parsed;
            return;
        }
        // Keep the unreadable file for inspection instead of overwriting the evidence.
        SdkLog.Warn("[DesktopStore] " + _path + " does not parse; moved aside, starting empty");
        try
        {
            // Overwriting means that just the latest unreadable file is kept.
            File.Move(_path, _path + ".corrupt", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Warn("[DesktopStore] cannot move the unreadable file aside: " + e.Message);
        }
    }

    /// <summary>The subscription length a product id implies: week, month, else year.</summary>
    public static TimeSpan PeriodOf(string productId)
    {
        // Case is ignored and the order matters: "VIP_Week" gives 7 days, "vip_month" 30, "gold"
        // 365, and an id containing both words counts as a week.
        if (productId.Contains("week", StringComparison.OrdinalIgnoreCase)) return TimeSpan.FromDays(7);
        if (productId.Contains("month", StringComparison.OrdinalIgnoreCase)) return TimeSpan.FromDays(30);
        return TimeSpan.FromDays(365);
    }

    /// <summary>Records a bought subscription; false when the file could not be written (nothing changes then).</summary>
    public bool RecordSubscription(string productId, string orderId, DateTime nowUtc)
    {
        // The zero offset requires a UTC or unspecified DateTime; a local one throws when the
        // machine's zone is not at UTC.
        long now = new DateTimeOffset(nowUtc, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var previous = _data.subscriptions.Find(s => s.productId == productId);
        // A renewal adds to the time left: a weekly subscription with 2 days to go then runs 9
        // days from now. An expired one starts from now.
        long start = previous is not null && previous.expireTime > now ? previous.expireTime : now;
        var entry = new Subscription
        {
            productId = productId,
            orderId = orderId,
            purchaseTime = now,
            expireTime = start + (long)PeriodOf(productId).TotalMilliseconds,
        };
        // Built as a new object so that a failed write leaves _data untouched. Each recorded
        // product keeps one entry, so a renewal also replaces the previous order id.
        var next = new StoreFile { version = 1, subscriptions = _data.subscriptions.Where(s => s.productId != productId).Append(entry).ToList() };
        if (!Write(next)) return false;
        _data = next;
        return true;
    }

    public bool MarkDelivered(string orderId)
    {
        var s = _data.subscriptions.Find(x => x.orderId == orderId);
        // An unknown order gives false; one already delivered gives true without another write.
        if (s is null || s.delivered) return s is not null;
        s.delivered = true;
        if (Write(_data)) return true;
        // Write was given the live data, so the flag is taken back to match what the file still
        // says.
        s.delivered = false;
        return false;
    }

    public SubscribeState[] States(DateTime nowUtc)
    {
        long now = new DateTimeOffset(nowUtc, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // A subscription that expires exactly now already counts as over.
        return _data.subscriptions
            .Select(s => new SubscribeState { productId = s.productId, expireTime = s.expireTime, expireVaild = s.expireTime > now })
            .ToArray();
    }

    private bool Write(StoreFile data)
    {
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Encoding.UTF8.GetBytes(XJson.ToJson(data));
            // The bytes are flushed to disk and the stream is closed before the rename, so an
            // interruption during writing leaves the old file whole.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Error("[DesktopStore] cannot write " + _path + ": " + e.Message);
            // A leftover temp file does no harm, as the next write creates it anew; the failed
            // write is what gets reported.
            try { File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
