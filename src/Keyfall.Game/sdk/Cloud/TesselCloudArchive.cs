using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace Vantor;

/// <summary>
/// The game-archive client: the whole archive is cached in the data folder and compared with the server's by version
/// (the archive's <see cref="CloudArchiveData.WriteTime"/>, Unix ms of its last change) before anything is read or
/// written. A change is uploaded on its own <see cref="TesselArchivePaths.AutoUploadDelay"/> seconds later (engine clock).
/// </summary>
public sealed class TesselCloudArchive : Component, ICloudArchiveClient
{
    public const string ObjectName = "TesselCloudArchive";
    const string Tag = "[TesselCloudArchive] ";

    CloudServiceSettings _service = new(CloudServiceSettings.DefaultUrl, "");
    string _cachePath = "";
    readonly List<(Action Ok, Action<string> Fail)> _waiting = [];
    double _uploadDue = double.NaN;
    bool _uploading, _uploadAgain;

    public CloudArchiveData Archive { get; private set; } = new();
    public ComparisonStatus Status { get; private set; } = ComparisonStatus.None;
    /// <summary>The cached archive has changes the server does not hold yet.</summary>
    public bool Modify { get; private set; }
    public bool IsUploading => _uploading;
    /// <summary>Compared with the server, and the server holds everything changed here.</summary>
    public bool IsSynced => Status == ComparisonStatus.Success && !Modify && !_uploading;
    /// <summary>Engine time of the next automatic upload, NaN when none is due.</summary>
    public double UploadDue => _uploadDue;

    public static TesselCloudArchive Create(CloudServiceSettings service)
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<TesselCloudArchive>();
        client.Setup(service);
        return client;
    }

    void Setup(CloudServiceSettings service)
    {
        _service = service;
        if (service.Token.Length == 0) SdkLog.Warn(Tag + "sdk:cloud-token is not set: the server will refuse every request");
        _cachePath = CachePath(Application.PersistentDataPath, service.Token);
        Archive = LoadCache();
    }

    /// <summary>
    /// One cache per token, so a second player on this machine never uploads the first one's archive. The name is a
    /// hash: the token itself is written nowhere.
    /// </summary>
    public static string CachePath(string dataFolder, string token)
    {
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)))[..16].ToLowerInvariant();
        return Path.Combine(dataFolder, "cloud-archive", id + ".json");
    }

    // ---- Operations: each waits for the comparison with the server.

    public void Initialize(Action success, Action<string> fail) =>
        WhenCompared(success, err => { SdkLog.Warn(Tag + "Initialize 失败！比对云存档数据失败 err:" + err); fail(err); });

    public void GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail) =>
        WhenCompared(() => success(new CloudArchiveGetKeysResult
        {
            KeyVersion = Archive.Items.Select(i => new ArchiveKeyInfo { key = i.key, version = i.version }).ToArray(),
        }), err => { SdkLog.Warn(Tag + "GetKeys 失败！比对云存档数据失败 err:" + err); fail(err); });

    public void GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail) =>
        WhenCompared(() =>
        {
            var item = Archive.Items.Find(i => i.key == key);
            success(new CloudArchiveGetDateResult { Key = key, Version = item?.version ?? 0, Content = item?.content ?? "" });
        }, err => { SdkLog.Warn(Tag + "GetData 失败！比对云存档数据失败 err:" + err); fail(err); });

    public void SetData(string key, long version, string content)
    {
        content ??= "";
        if (CloudServiceSettings.Refusal(key, content) is { } why)
        {
            SdkLog.Warn(Tag + "SetData 失败！" + why + ": " + key);
            return;
        }
        WhenCompared(() =>
        {
            if (Archive.Items.Count >= CloudServiceSettings.MaxRecords && Archive.Items.TrueForAll(i => i.key != key))
            {
                SdkLog.Warn(Tag + $"SetData 失败！an archive holds at most {CloudServiceSettings.MaxRecords} records: " + key);
                return;
            }
            Archive.SetItem(key, version, content);
            long now = new DateTimeOffset(DateClock.UtcNow).ToUnixTimeMilliseconds();
            Archive.WriteTime = Math.Max(Archive.WriteTime + 1, now);
            SaveCache();
            MarkModified();
        }, err => SdkLog.Warn(Tag + "SetData 失败！比对云存档数据失败 err:" + err));
    }

    public void UploadSync() => WhenCompared(Upload, err => SdkLog.Warn(Tag + "UploadSync 失败！比对云存档数据失败 err:" + err));

    // Going to the background may be the last chance this run has to store a change.
    protected override void Awake() => Application.Paused += OnPaused;
    protected override void OnDestroy() => Application.Paused -= OnPaused;

    void OnPaused(bool paused)
    {
        if (paused && Modify && !_uploading && Status == ComparisonStatus.Success) Upload();
    }

    protected override void Update()
    {
        if (Modify && !_uploading && Status == ComparisonStatus.Success && Time.Now >= _uploadDue) Upload();
    }

    // ---- Comparison

    void WhenCompared(Action ok, Action<string> fail)
    {
        if (Status == ComparisonStatus.Success) { ok(); return; }
        _waiting.Add((ok, fail));
        if (Status == ComparisonStatus.None) Compare();
    }

    void Compare()
    {
        Status = ComparisonStatus.InComparison;
        Post(TesselArchivePaths.Get, "{}", o =>
        {
            if (o.Result != WebResult.Success)
            {
                SdkLog.Warn(string.Format(CultureInfo.InvariantCulture, Tag + "获取云存档失败 StatusCode={0} ", o.ResponseCode));
                EndComparison(ErrorOf(o));
                return;
            }
            if (!XJson.TryFromJson<GetGameArchiveRsp>(o.Text, out var rsp) || rsp is null)
            {
                EndComparison("the server's answer does not parse");
                return;
            }
            if (!rsp.succeed)
            {
                SdkLog.Warn(string.Format(CultureInfo.InvariantCulture, Tag + "获取云存档失败 StatusCode={0} ", o.ResponseCode));
                EndComparison(rsp.codeMsg.Length > 0 ? rsp.codeMsg : "code " + rsp.code.ToString(CultureInfo.InvariantCulture));
                return;
            }
            var server = rsp.data is { hasArchive: true } d ? Parse(d.archive) : new CloudArchiveData();
            TakeNewer(server);
            EndComparison(null);
        });
    }

    void TakeNewer(CloudArchiveData server)
    {
        long local = Archive.WriteTime, remote = server.WriteTime;
        if (local < remote)
        {
            SdkLog.Info(string.Format(CultureInfo.InvariantCulture, Tag + "本地版本 {0} < 云端版本:{1}，采用云端版本", local, remote));
            Archive = server;
            SaveCache();
            Modify = false;
            _uploadDue = double.NaN;
        }
        else if (local > remote)
        {
            SdkLog.Info(string.Format(CultureInfo.InvariantCulture, Tag + "跳过存档比对 本地版本：{0} > 服务器版本:{1}...", local, remote));
            MarkModified();   // the server is behind: it gets this archive at the next automatic upload
        }
    }

    void EndComparison(string? error)
    {
        Status = error is null ? ComparisonStatus.Success : ComparisonStatus.None;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (ok, fail) in waiting)
        {
            if (error is null) ok();
            else fail(error);
        }
    }

    // ---- Upload

    void Upload()
    {
        if (_uploading) { _uploadAgain = true; return; }
        _uploading = true;
        long sent = Archive.WriteTime;
        VantorSdk.InvokeOnCloudArchiveSyncBegin();
        Post(TesselArchivePaths.Sync, XJson.ToJson(new Dictionary<string, string> { ["archive"] = XJson.ToJson(Archive) }), o =>
        {
            _uploading = false;
            XJson.TryFromJson<SyncGameArchiveRsp>(o.Text, out var rsp);
            if (o.Result == WebResult.Success && rsp is { succeed: true })
            {
                if (Archive.WriteTime == sent) { Modify = false; _uploadDue = double.NaN; }
            }
            else if (o.ResponseCode == 409)
            {
                // Another machine stored a newer archive: compare again, and the newer one wins.
                SdkLog.Warn(Tag + "上传云存档失败，云端版本更新: " + (rsp?.codeMsg ?? ""));
                Modify = false;
                _uploadDue = double.NaN;
                Compare();
            }
            else
            {
                SdkLog.Warn(string.Format(CultureInfo.InvariantCulture, Tag + "上传云存档失败 StatusCode={0} {1}", o.ResponseCode,
                    rsp?.codeMsg is { Length: > 0 } m ? m : ErrorOf(o)));
                _uploadDue = Time.Now + TesselArchivePaths.AutoUploadDelay;
            }
            VantorSdk.InvokeOnCloudArchiveSyncEnd();
            if (_uploadAgain && Status == ComparisonStatus.Success) { _uploadAgain = false; if (Modify) Upload(); }
            _uploadAgain = false;
        });
    }

    void MarkModified()
    {
        Modify = true;
        if (double.IsNaN(_uploadDue)) _uploadDue = Time.Now + TesselArchivePaths.AutoUploadDelay;
    }

    // ---- Archive text and the local cache

    /// <summary>The archive a text holds, or a new empty one (logged) when it does not parse.</summary>
    static CloudArchiveData Parse(string? text)
    {
        try
        {
            var data = XJson.FromJson<CloudArchiveData>(text ?? "") ?? throw new System.Text.Json.JsonException("empty archive text");
            data.Items = data.Items?.Where(i => i is not null && i.key is not null).ToList() ?? [];
            foreach (var i in data.Items) i.content ??= "";
            return data;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            SdkLog.Warn(string.Format(CultureInfo.InvariantCulture, Tag + "解析存档到 CloudArchiveData 失败，创建新档  error：{0}", e.Message));
            return new CloudArchiveData();
        }
    }

    CloudArchiveData LoadCache()
    {
        // Temporary files of a run that crashed mid-write (one run holds a data folder at a time).
        var folder = Path.GetDirectoryName(_cachePath)!;
        if (Directory.Exists(folder))
            foreach (var left in Directory.EnumerateFiles(folder, "*.tmp"))
                try { File.Delete(left); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        string text;
        try { text = File.ReadAllText(_cachePath); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new CloudArchiveData(); }
        catch (IOException e)
        {
            SdkLog.Warn(Tag + "the cached archive cannot be read: " + e.Message);
            return new CloudArchiveData();
        }
        if (XJson.TryFromJson<CloudArchiveData>(text, out _)) return Parse(text);
        var fresh = Parse(text);
        // Kept aside for a person to look at; the next write starts a fresh cache.
        try { File.Move(_cachePath, _cachePath + ".corrupt", overwrite: true); } catch (IOException) { }
        return fresh;
    }

    void SaveCache()
    {
        // A whole new file renamed over the old one: a crash leaves the previous cache, never half of one.
        string temp = _cachePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_cachePath)!);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(XJson.ToJson(Archive)));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _cachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Warn(Tag + "the archive cache cannot be written: " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    void Post(string path, string body, Action<WebRequestOperation> done)
    {
        var op = WebRequest.Post(_service.Url(path), Encoding.UTF8.GetBytes(body), "application/json", _service.Headers,
            CloudServiceSettings.TimeoutSeconds);
        op.Completed += done;
    }

    static string ErrorOf(WebRequestOperation o)
    {
        if (XJson.TryFromJson<SyncGameArchiveRsp>(o.Text, out var rsp) && rsp is { codeMsg.Length: > 0 }) return rsp.codeMsg;
        return string.IsNullOrEmpty(o.Error) ? o.Result + " " + o.ResponseCode.ToString(CultureInfo.InvariantCulture) : o.Error!;
    }
}
