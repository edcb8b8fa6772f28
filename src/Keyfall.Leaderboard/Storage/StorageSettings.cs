namespace Keyfall.Leaderboard.Storage;

public enum StorageKind { Folder, S3 }

/// <summary>
/// Where the leaderboard bucket is. Read from settings under "Leaderboard:"; the keys are redacted from
/// <see cref="ToString"/> so the settings object can be logged whole.
/// </summary>
public sealed record StorageSettings
{
    public const string Prefix = "Leaderboard:";
    public StorageKind Kind { get; init; } = StorageKind.Folder;
    /// <summary>The folder of a folder bucket.</summary>
    public string Folder { get; init; } = "";
    public string? Endpoint { get; init; }
    public string Region { get; init; } = "us-east-1";
    public string Bucket { get; init; } = "";
    public string? AccessKey { get; init; }
    public string? SecretKey { get; init; }
    /// <summary>How long one S3 request may take before it counts as failed (and is retried by the client).</summary>
    public int TimeoutSeconds { get; init; } = 30;

    /// <summary>Settings "Leaderboard:Storage" (folder|s3), "Leaderboard:Folder", "Leaderboard:S3:Endpoint|Region|Bucket|AccessKey|SecretKey|TimeoutSeconds".</summary>
    public static StorageSettings From(IReadOnlyDictionary<string, string> settings, string defaultFolder)
    {
        string? Get(string name)
        {
            foreach (var (k, v) in settings)
                if (string.Equals(k, Prefix + name, StringComparison.OrdinalIgnoreCase) && !string.IsNullOrWhiteSpace(v)) return v.Trim();
            return null;
        }
        var kind = Get("Storage")?.ToLowerInvariant() switch
        {
            null or "folder" or "local" => StorageKind.Folder,
            "s3" => StorageKind.S3,
            var other => throw new ArgumentException("Leaderboard:Storage must be folder or s3, not " + other),
        };
        return new StorageSettings
        {
            Kind = kind,
            Folder = Get("Folder") ?? defaultFolder,
            Endpoint = Get("S3:Endpoint"),
            Region = Get("S3:Region") ?? "us-east-1",
            Bucket = Get("S3:Bucket") ?? "",
            AccessKey = Get("S3:AccessKey"),
            SecretKey = Get("S3:SecretKey"),
            TimeoutSeconds = int.TryParse(Get("S3:TimeoutSeconds"), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int t) && t is > 0 and <= 600 ? t : 30,
        };
    }

    public IObjectStorage Open() => Kind == StorageKind.S3 ? new S3Bucket(this) : new LocalFolderBucket(Folder);

    public override string ToString() => Kind == StorageKind.S3
        ? $"S3 bucket {Bucket} ({Endpoint ?? Region}), keys {(AccessKey is null ? "absent" : "set")}"
        : "folder " + Folder;
}
