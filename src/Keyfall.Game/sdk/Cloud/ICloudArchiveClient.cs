namespace Vantor;

/// <summary>A server-backed cloud-save client the facade can route its five cloud-save operations to.</summary>
public interface ICloudArchiveClient
{
    void Initialize(Action success, Action<string> fail);
    void GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail);
    void GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail);
    void SetData(string key, long version, string content);
    void UploadSync();
}

/// <summary>What every server client shares: where the service is, the player's token, and the record limit.</summary>
public sealed record CloudServiceSettings(string BaseUrl, string Token)
{
    public const string DefaultUrl = "http://127.0.0.1:5555/";
    public const int MaxRecordBytes = 64 * 1024;
    public const int MaxKeyLength = 128;
    public const int MaxRecords = 256;
    public const int TimeoutSeconds = 20;

    public string Url(string path) => BaseUrl.TrimEnd('/') + path;

    /// <summary>The token goes only into this header; it is never logged or written anywhere.</summary>
    public IReadOnlyDictionary<string, string> Headers => new Dictionary<string, string> { ["Authorization"] = "Bearer " + Token };

    public static CloudServiceSettings FromSettings() => new(
        Keyfall.Engine.Application.GetSetting("sdk:cloud-url", DefaultUrl),
        Keyfall.Engine.Application.GetSetting("sdk:cloud-token", ""));

    /// <summary>Why the service would refuse this record, or null when it takes it.</summary>
    public static string? Refusal(string? key, string content) =>
        string.IsNullOrEmpty(key) || key.Length > MaxKeyLength ? $"a record key is 1 to {MaxKeyLength} characters"
        : System.Text.Encoding.UTF8.GetByteCount(content) > MaxRecordBytes ? $"a record is at most {MaxRecordBytes / 1024} KiB"
        : null;

    public override string ToString() => BaseUrl + (Token.Length > 0 ? " (token set)" : " (no token)");
}

/// <summary>Picks the cloud-save client the "sdk:cloud" setting names; "local" (the default) keeps the local-host server.</summary>
public static class CloudClients
{
    public static ICloudArchiveClient? FromSettings()
    {
        string kind = Keyfall.Engine.Application.GetSetting("sdk:cloud", "local").Trim().ToLowerInvariant();
        switch (kind)
        {
            case "" or "local": return null;
            case "tessel":
            case "krell":
                var service = CloudServiceSettings.FromSettings();
                SdkLog.Info("[VantorSdk] cloud saves through " + kind + " at " + service);
                return kind == "tessel" ? TesselCloudArchive.Create(service) : KrellCloudArchive.Create(service);
            default:
                SdkLog.Warn("[VantorSdk] sdk:cloud must be local, tessel or krell, not " + kind + "; the local store is used");
                return null;
        }
    }
}
