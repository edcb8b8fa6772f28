using System.Globalization;
using System.Text;
using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace Vantor;

/// <summary>
/// The platform client: reads go to the server record by record; changes wait in a pending list and are uploaded one
/// record at a time by a <see cref="KrellArchiveSyncWork"/>, which stops at the first failure (the rest wait for the
/// next upload). A record the server holds at a higher version is dropped from the list: the lower version loses.
/// </summary>
public sealed class KrellCloudArchive : Component, ICloudArchiveClient, ISave64KWork, IKrellArchiveSyncWorkListener
{
    public const string ObjectName = "KrellCloudArchive";
    const string Tag = "[KrellCloudArchive] ";

    CloudServiceSettings _service = new(CloudServiceSettings.DefaultUrl, "");
    readonly Dictionary<string, KrellArchiveKeyData> _pending = new(StringComparer.Ordinal);
    KrellArchiveSyncWork? _work;
    double _uploadDue = double.NaN;

    /// <summary>Records changed here and not yet stored by the server.</summary>
    public IReadOnlyCollection<KrellArchiveKeyData> Pending => _pending.Values;
    public bool IsUploading => _work is not null;

    public static KrellCloudArchive Create(CloudServiceSettings service)
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<KrellCloudArchive>();
        client._service = service;
        if (service.Token.Length == 0) SdkLog.Warn(Tag + "sdk:cloud-token is not set: the server will refuse every request");
        return client;
    }

    public void Initialize(Action success, Action<string> fail) => GetKeys(_ => success(), fail);

    public void GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail) =>
        Post<KrellArchiveReqAllKeyData>(KrellArchivePaths.ReqAllKey, "{}", data =>
        {
            var keys = (data?.keys ?? []).Where(k => k is not null).ToDictionary(k => k.key, k => k.version, StringComparer.Ordinal);
            foreach (var p in _pending.Values) keys[p.key] = p.version;   // what this machine is about to store
            success(new CloudArchiveGetKeysResult { KeyVersion = keys.Select(k => new ArchiveKeyInfo { key = k.Key, version = k.Value }).ToArray() });
        }, err => { SdkLog.Warn(Tag + "GetKeys 失败！ err:" + err); fail(err); });

    public void GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail)
    {
        if (_pending.TryGetValue(key, out var mine))
        {
            success(new CloudArchiveGetDateResult { Key = key, Version = mine.version, Content = mine.content });
            return;
        }
        Post<KrellArchiveKeyData>(KrellArchivePaths.Req64K, XJson.ToJson(new Dictionary<string, string> { ["key"] = key }),
            data => success(new CloudArchiveGetDateResult { Key = key, Version = data?.version ?? 0, Content = data?.content ?? "" }),
            err => { SdkLog.Warn(Tag + "GetData 失败！ err:" + err); fail(err); });
    }

    public void SetData(string key, long version, string content)
    {
        content ??= "";
        if (CloudServiceSettings.Refusal(key, content) is { } why)
        {
            SdkLog.Warn(Tag + "SetData 失败！" + why + ": " + key);
            return;
        }
        _pending[key] = new KrellArchiveKeyData { key = key, version = version, content = content };
        if (double.IsNaN(_uploadDue)) _uploadDue = Time.Now + TesselArchivePaths.AutoUploadDelay;
    }

    public void UploadSync()
    {
        if (_work is not null || _pending.Count == 0) return;
        _uploadDue = double.NaN;
        var work = new KrellArchiveSyncWork(_pending.Values.OrderBy(p => p.key, StringComparer.Ordinal).ToList(), this, this,
            new DateTimeOffset(DateClock.UtcNow).ToUnixTimeMilliseconds());
        _work = work;
        VantorSdk.InvokeOnCloudArchiveSyncBegin();
        work.StartWork();
    }

    // Going to the background may be the last chance this run has to store a change.
    protected override void Awake() => Application.Paused += OnPaused;
    protected override void OnDestroy() => Application.Paused -= OnPaused;

    void OnPaused(bool paused)
    {
        if (paused) UploadSync();
    }

    protected override void Update()
    {
        if (_work is null && _pending.Count > 0 && Time.Now >= _uploadDue) UploadSync();
    }

    public void Save64KWork(string key, long version, string content, bool isEnd, string workId, Action success, Action<string> fail)
    {
        var body = XJson.ToJson(new Dictionary<string, object>
        {
            ["key"] = key, ["version"] = version, ["content"] = content, ["isEnd"] = isEnd, ["workId"] = workId,
        });
        Post<string>(KrellArchivePaths.Save64KWork, body, _ =>
        {
            if (_pending.TryGetValue(key, out var p) && p.version == version && p.content == content) _pending.Remove(key);
            success();
        }, err =>
        {
            SdkLog.Warn(Tag + "上传存档失败 key=" + key + " err:" + err);
            fail(err);
        }, refused: status =>
        {
            // Sending it again would be refused again and hold back every record after it.
            SdkLog.Warn(Tag + (status == 409 ? "云端存档版本更高，放弃本地记录 key=" : "服务器拒绝该记录，放弃 key=") + key);
            if (_pending.TryGetValue(key, out var p) && p.version == version) _pending.Remove(key);
        });
    }

    public void OnSyncWorkSuccess(KrellArchiveSyncWork work) => EndWork(work);

    public void OnSyncWorkFail(KrellArchiveSyncWork work)
    {
        SdkLog.Warn(Tag + "同步任务失败 workId=" + work.GetWorkId());
        EndWork(work);
    }

    void EndWork(KrellArchiveSyncWork work)
    {
        if (_work != work) return;
        _work = null;
        // Whatever is still pending (a failed record and the ones after it, or changes made meanwhile) goes next time.
        if (_pending.Count > 0) _uploadDue = Time.Now + TesselArchivePaths.AutoUploadDelay;
        VantorSdk.InvokeOnCloudArchiveSyncEnd();
    }

    /// <summary>A POST answered by a model with ret 0; <paramref name="refused"/> hears the statuses that a retry cannot change.</summary>
    void Post<T>(string path, string body, Action<T?> ok, Action<string> fail, Action<long>? refused = null)
    {
        var op = WebRequest.Post(_service.Url(path), Encoding.UTF8.GetBytes(body), "application/json", _service.Headers,
            CloudServiceSettings.TimeoutSeconds);
        op.Completed += o =>
        {
            if (o.Result == WebResult.Success && XJson.TryFromJson<KrellArchiveModel<T>>(o.Text, out var answer) && answer is { ret: 0 })
            {
                ok(answer.data);
                return;
            }
            if (o.ResponseCode is 400 or 409 or 413) refused?.Invoke(o.ResponseCode);
            string why = XJson.TryFromJson<KrellArchiveModel<string>>(o.Text, out var error) && error?.data is { Length: > 0 } text
                ? text
                : o.Result == WebResult.Success ? "the server's answer does not parse" : o.Error ?? o.Result.ToString();
            fail(string.Format(CultureInfo.InvariantCulture, "StatusCode={0} {1}", o.ResponseCode, why));
        };
    }
}
