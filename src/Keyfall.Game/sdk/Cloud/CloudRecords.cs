/*
 * Holds the plain data records and route constants that cloud-save clients exchange with their
 * servers and callers. KrellCloudArchive parses server answers into the Krell types and copies
 * what it needs into the CloudArchive results. Field names of the parsed types have to agree with
 * the service's JSON.
 */
namespace Vantor;

/// <summary>One stored record as handed to a caller.</summary>
public sealed class CloudArchiveGetDateResult
{
    public string Key = "";
    public long Version;
    public string Content = "";
}

public sealed class ArchiveKeyInfo
{
    public string key = "";
    public long version;
}

/// <summary>Every stored key with its version, no contents.</summary>
public sealed class CloudArchiveGetKeysResult
{
    public ArchiveKeyInfo[] KeyVersion = [];
}

// Platform client records.
public sealed class KrellArchiveKeyData
{
    public string key = "";
    public long version;
    public string content = "";

    /// <summary>
    /// Replaces version and content together and leaves the key alone, as the key identifies the
    /// record.
    /// </summary>
    public void Set(long newVersion, string newContent)
    {
        version = newVersion;
        content = newContent;
    }

    /// <summary>
    /// The copy is independent: strings are immutable, so a later Set on either record does not
    /// show in the other.
    /// </summary>
    public KrellArchiveKeyData Clone() => new() { key = key, version = version, content = content };
}

public sealed class KrellArchiveReq64KData
{
    public long version;
    public string key = "";
    public string content = "";
}

public sealed class KrellArchiveReqAllKeyData
{
    /// <summary>
    /// May contain null entries after parsing; KrellCloudArchive filters them out before reading
    /// keys.
    /// </summary>
    public KrellArchiveKeyData[] keys = [];
    public int count;
}

/// <summary>
/// The envelope around an answer. KrellCloudArchive accepts data only when ret is 0, and may still
/// find data null then.
/// </summary>
public sealed class KrellArchiveModel<T>
{
    public int ret;
    public T? data;
}

public static class KrellArchivePaths
{
    public const string Req64K = "/user/archive/req_64k";
    public const string ReqAllKey = "/user/archive/req_allkey";
    public const string Save64KWork = "/user/archive/save_64k_work";
}

// Game-archive client records.
public sealed class ArchiveDataItem
{
    public string key = "";
    public long version;
    public string content = "";
}

public sealed class CloudArchiveData
{
    public long WriteTime;
    public List<ArchiveDataItem> Items = [];

    /// <summary>
    /// Keeps one item per key when items are added through here. An existing item is overwritten
    /// without comparing versions, so a lower version also replaces a higher one.
    /// </summary>
    public void SetItem(string key, long version, string content)
    {
        var existing = Items.Find(i => i.key == key);
        if (existing is null) Items.Add(new ArchiveDataItem { key = key, version = version, content = content });
        else
        {
            existing.version = version;
            existing.content = content;
        }
    }
}

public sealed class DateItem
{
    public string archive = "";
    public bool hasArchive;
}

public sealed class GetGameArchiveRsp
{
    public bool succeed;
    public int code;
    public string codeMsg = "";
    public DateItem? data;
}

public sealed class SyncGameArchiveRsp
{
    public bool succeed;
    public int code;
    public string codeMsg = "";
    public string? data;
}

public enum ComparisonStatus { None = 0, InComparison = 1, Success = 2 }

public static class TesselArchivePaths
{
    public const string Get = "/api/game_user/get_game_archive";
    public const string Sync = "/api/game_user/sync_game_archive";
    /// <summary>Seconds after a modification before the client uploads on its own.</summary>
    public const int AutoUploadDelay = 30;
}
