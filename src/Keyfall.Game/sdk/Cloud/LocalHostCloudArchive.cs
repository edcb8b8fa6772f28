/*
 * Keeps cloud-save records in the local preference store, as one JSON map from key to versioned
 * text. StartServer loads that map into Cloud and copies it to Cache, so it has to run before
 * reads and writes. Outside development, reads and writes go straight to Cloud and each write is
 * persisted at once. In development they go to Cache, and Synchronise later copies Cache over
 * Cloud and persists it, either from the Update timer or from UploadSync.
 */
using Keyfall.Engine;

namespace Vantor;

/// <summary>One store of versioned named records.</summary>
public sealed class LocalHostCloudArchive
{
    public sealed class DataItem
    {
        public string Key = "";
        public long Version;
        public string Content = "";
    }

    public Dictionary<string, DataItem> Data = new(StringComparer.Ordinal);

    public string ToJson() => XJson.ToJson(Data);

    /// <summary>Replaces the map with the parsed text; blank or malformed text gives an empty map.</summary>
    public void FromJson(string? content)
    {
        // Entries with a null record are dropped here because Clone and the server's reads
        // dereference each record without a check.
        Data = XJson.TryFromJson<Dictionary<string, DataItem>>(content, out var parsed) && parsed is not null
            ? new Dictionary<string, DataItem>(parsed.Where(p => p.Value is not null), StringComparer.Ordinal)
            : new Dictionary<string, DataItem>(StringComparer.Ordinal);
    }

    public LocalHostCloudArchive Clone()
    {
        var copy = new LocalHostCloudArchive();
        // Each record is copied too, so changing a record in one archive leaves the other
        // untouched.
        foreach (var (k, v) in Data) copy.Data[k] = new DataItem { Key = v.Key, Version = v.Version, Content = v.Content };
        return copy;
    }
}

/// <summary>
/// Stands in for a cloud-save server when the channel keeps none: the cloud copy lives in the preference store.
/// In the development environment it behaves like a remote server with a working copy and timed synchronisation.
/// </summary>
public sealed class LocalHostCloudArchiveServer : Component
{
    public const string ObjectName = "本地云存档模拟";
    public const string PrefsKey = "VANTOR_SDK_KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY";

    public LocalHostCloudArchive Cloud { get; private set; } = new();
    public LocalHostCloudArchive Cache { get; private set; } = new();
    public float AutoSyncTime { get; private set; } = 30;
    public bool IsRunning { get; private set; }
    public bool Modify { get; private set; }
    public float CurrentTime { get; private set; }
    public bool IsDevelopment { get; private set; }

    /// <summary>
    /// Replaces both copies and resets the timer, so development changes not yet synchronised are
    /// lost on a restart. Outside development, a SetData before this call would persist a map
    /// lacking the stored records.
    /// </summary>
    public void StartServer(float autoSyncTime, bool isDevelopment = false)
    {
        IsDevelopment = isDevelopment;
        Cloud = new LocalHostCloudArchive();
        string stored = Prefs.GetString(PrefsKey, "");
        Cloud.FromJson(stored);
        // FromJson yields an empty map for "{}" and for broken text alike, so the raw text decides
        // whether to warn.
        if (stored.Length > 0 && Cloud.Data.Count == 0 && stored.Trim() is not ("{}" or ""))
            SdkLog.Warn("[LocalHostCloudArchiveServer] stored archive does not parse; starting empty");
        Cache = Cloud.Clone();
        CurrentTime = 0;
        // Zero or a negative interval becomes 5 seconds, not the property's initial 30.
        AutoSyncTime = autoSyncTime > 0 ? autoSyncTime : 5;
        IsRunning = true;
        Modify = false;
    }

    public void StopServer() => IsRunning = false;

    public void SetData(string key, long version, string content)
    {
        var item = new LocalHostCloudArchive.DataItem { Key = key, Version = version, Content = content ?? "" };
        if (IsDevelopment)
        {
            Cache.Data[key] = item;
            Modify = true;
            return;
        }
        // No version check: the latest write replaces the record.
        Cloud.Data[key] = item;
        Modify = false;
        Persist();
    }

    public void GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail)
    {
        if (IsDevelopment && !IsRunning) { fail("连接服务器失败！"); return; }
        var store = IsDevelopment ? Cache : Cloud;
        // An unknown key is a success with version 0 and empty content; fail is kept for a stopped
        // development server.
        success(store.Data.TryGetValue(key, out var item)
            ? new CloudArchiveGetDateResult { Key = item.Key, Version = item.Version, Content = item.Content }
            : new CloudArchiveGetDateResult { Key = key, Version = 0, Content = "" });
    }

    public void GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail)
    {
        if (IsDevelopment && !IsRunning) { fail("访问服务器失败！"); return; }
        var store = IsDevelopment ? Cache : Cloud;
        success(new CloudArchiveGetKeysResult
        {
            KeyVersion = store.Data.Values.Select(v => new ArchiveKeyInfo { key = v.Key, version = v.Version }).ToArray(),
        });
    }

    public void UploadSync()
    {
        if (IsDevelopment) { Synchronise(); return; }
        Persist();
        Modify = false;
    }

    protected override void Update()
    {
        if (!IsDevelopment || !IsRunning) return;
        CurrentTime += Time.UnscaledDeltaTime;
        // The timer restarts even when nothing changed, so a write waits for the current interval
        // to end: with 30 seconds, one made at 29 is synchronised about a second later.
        if (CurrentTime <= AutoSyncTime) return;
        CurrentTime = 0;
        if (Modify) Synchronise();
    }

    private void Synchronise()
    {
        VantorSdk.InvokeOnCloudArchiveSyncBegin();
        // Cloud gets its own copy; sharing the map would let later SetData calls reach it before
        // the next synchronisation.
        Cloud = Cache.Clone();
        Modify = false;
        Persist();
        VantorSdk.InvokeOnCloudArchiveSyncEnd();
    }

    private void Persist()
    {
        Prefs.SetString(PrefsKey, Cloud.ToJson());
        Prefs.Save();
    }
}
