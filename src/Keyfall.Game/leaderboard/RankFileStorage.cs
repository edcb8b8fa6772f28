using Keyfall.Engine;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Game.Leaderboard;

/// <summary>
/// The leaderboard's bucket: uploads the player's record into today's dated folder and downloads the exported board
/// file. A folder bucket beside the player's data by default; an S3-compatible service when the settings say so
/// (the keys come from the settings at run time, never from packed files, and are never logged).
/// </summary>
public sealed class RankFileStorage : IDisposable
{
    public const string DefaultFolderName = "board-bucket";

    public RankFileStorage(IObjectStorage storage) => Storage = storage;

    public IObjectStorage Storage { get; private set; }

    /// <summary>The tool of the running game (the one <c>GameManager.tool</c> holds), made from the settings on first use.</summary>
    public static RankFileStorage Instance
    {
        get
        {
            var services = EngineContext.Current.Services;
            if (services.TryGet<RankFileStorage>(out var tool)) return tool;
            tool = FromSettings();
            services.Register(tool);
            return tool;
        }
    }

    /// <summary>The tool the settings describe; a broken storage setting falls back to the folder bucket, with a warning.</summary>
    public static RankFileStorage FromSettings()
    {
        string folder = Path.Combine(Application.PersistentDataPath, DefaultFolderName);
        try
        {
            if (string.Equals(Application.GetSetting(StorageSettings.Prefix + "Storage", ""), "server", StringComparison.OrdinalIgnoreCase))
                return new RankFileStorage(new BoardServerStorage());
            var settings = StorageSettings.From(Application.Settings, folder);
            var tool = new RankFileStorage(settings.Open());
            Log.Info("Leaderboard storage: " + tool.Storage.Describe);
            return tool;
        }
        catch (ArgumentException e)
        {
            Log.Warn("Leaderboard storage settings unusable (" + e.Message + "); using the folder bucket");
            return new RankFileStorage(new LocalFolderBucket(folder));
        }
    }

    /// <summary>Replaces the backend (the composition root or a test picks one).</summary>
    public RankFileStorage Setup(IObjectStorage storage)
    {
        if (!ReferenceEquals(storage, Storage)) Storage.Dispose();
        Storage = storage;
        return this;
    }

    /// <summary>Uploads a record under today's (UTC) dated folder; <paramref name="key"/> is the player id followed by ".json".</summary>
    public Task UploadRankBytes(byte[] record, string key)
    {
        if (!key.EndsWith(".json", StringComparison.Ordinal)) throw new ArgumentException("a record key ends in .json");
        return Storage.PutAsync(RankKeys.UploadKey(DateClock.UtcNow, key[..^5]), record);
    }

    public async Task UploadRankFile(string localPath, string key, Action<float>? progress = null) =>
        await UploadRankBytes(await File.ReadAllBytesAsync(localPath).ConfigureAwait(false), key).ConfigureAwait(false);

    /// <summary>The exported object "…/export/" + <paramref name="key"/>, or null when the bucket has none.</summary>
    public Task<byte[]?> DownloadRankBytes(string key) => Storage.GetAsync(RankKeys.ExportFolder + ObjectKeys.Check(key));

    public void Dispose() => Storage.Dispose();
}
