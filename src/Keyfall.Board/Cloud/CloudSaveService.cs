using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Cloud;

/// <summary>The outcome of one cloud-save request: an HTTP status and a message for the caller.</summary>
public readonly record struct CloudResult(int Status, string Message)
{
    public bool Ok => Status == 200;
    public static readonly CloudResult Done = new(200, "");
}

/// <summary>
/// Each player's archive as one object in the bucket, written whole (the bucket's writes are atomic), under a per-player
/// lock so a read-check-write is never interleaved with another of the same player. An archive's version never goes
/// backwards, and neither does a record's. One service per bucket: the lock lives in this process.
/// </summary>
public sealed class CloudSaveService(IObjectStorage bucket, Func<DateTime> clock)
{
    public const string Root = "Keyfall/cloud/";
    public const int MaxRecordBytes = 64 * 1024;
    public const int MaxRecords = 256;
    public const int MaxKeyLength = 128;
    /// <summary>A whole archive upload: every record at its limit, with room for the JSON around them.</summary>
    public const int MaxRequestBytes = MaxRecords * MaxRecordBytes * 2 + 64 * 1024;

    readonly ConcurrentDictionary<string, SemaphoreSlim> _locks = new(StringComparer.Ordinal);

    public IObjectStorage Bucket => bucket;

    public static string KeyOf(string player) => Root + player + ".json";

    /// <summary>The stored archive text, or null when the player has none.</summary>
    public async Task<string?> ReadAsync(string player, CancellationToken cancel = default)
    {
        var bytes = await bucket.GetAsync(KeyOf(player), cancel).ConfigureAwait(false);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Replaces the player's archive with <paramref name="archiveText"/> unless the stored one is newer.</summary>
    public async Task<(CloudResult Result, long Version)> SyncAsync(string player, string? archiveText, CancellationToken cancel = default)
    {
        var incoming = CloudJson.TryRead<PlayerArchive>(archiveText);
        if (incoming is null) return (new CloudResult(400, "the archive does not parse"), 0);
        var invalid = Check(incoming);
        if (invalid is not null) return (invalid.Value, 0);
        return await Locked(player, async () =>
        {
            var stored = await StoredAsync(player, cancel).ConfigureAwait(false);
            if (stored is not null && incoming.WriteTime < stored.WriteTime)
                return (new CloudResult(409, Text($"the stored archive is newer: version {stored.WriteTime} > {incoming.WriteTime}")), stored.WriteTime);
            await PutAsync(player, incoming, cancel).ConfigureAwait(false);
            return (CloudResult.Done, incoming.WriteTime);
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>One record of the player's archive; an absent key answers version 0 and an empty content.</summary>
    public async Task<ArchiveRecord> RecordAsync(string player, string key, CancellationToken cancel = default)
    {
        var stored = await StoredAsync(player, cancel).ConfigureAwait(false);
        return stored?.Items.Find(i => i.Key == key) ?? new ArchiveRecord { Key = key };
    }

    /// <summary>Every key with its version, no contents.</summary>
    public async Task<List<ArchiveRecord>> KeysAsync(string player, CancellationToken cancel = default)
    {
        var stored = await StoredAsync(player, cancel).ConfigureAwait(false);
        return stored?.Items.Select(i => new ArchiveRecord { Key = i.Key, Version = i.Version }).ToList() ?? [];
    }

    /// <summary>Puts one record into the player's archive unless the stored record has a higher version.</summary>
    public async Task<CloudResult> SaveRecordAsync(string player, string? key, long version, string? content, CancellationToken cancel = default)
    {
        var one = new ArchiveRecord { Key = key ?? "", Version = version, Content = content ?? "" };
        var invalid = CheckRecord(one);
        if (invalid is not null) return invalid.Value;
        return await Locked(player, async () =>
        {
            var archive = await StoredAsync(player, cancel).ConfigureAwait(false) ?? new PlayerArchive();
            int at = archive.Items.FindIndex(i => i.Key == one.Key);
            if (at >= 0 && archive.Items[at].Version > version)
                return new CloudResult(409, Text($"the stored record {one.Key} is newer: version {archive.Items[at].Version} > {version}"));
            if (at < 0 && archive.Items.Count >= MaxRecords) return new CloudResult(413, Text($"an archive holds at most {MaxRecords} records"));
            if (at >= 0) archive.Items[at] = one; else archive.Items.Add(one);
            // A change through the record paths is a new archive version for the game-archive clients.
            archive.WriteTime = Math.Max(archive.WriteTime + 1, new DateTimeOffset(clock()).ToUnixTimeMilliseconds());
            await PutAsync(player, archive, cancel).ConfigureAwait(false);
            return CloudResult.Done;
        }, cancel).ConfigureAwait(false);
    }

    static CloudResult? Check(PlayerArchive archive)
    {
        if (archive.WriteTime < 0) return new CloudResult(400, "an archive version is 0 or more");
        if (archive.Items.Count > MaxRecords) return new CloudResult(413, Text($"an archive holds at most {MaxRecords} records"));
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in archive.Items)
        {
            if (item is null) return new CloudResult(400, "an archive record is null");
            if (CheckRecord(item) is { } bad) return bad;
            if (!keys.Add(item.Key)) return new CloudResult(400, "the archive holds the key " + item.Key + " twice");
        }
        return null;
    }

    static CloudResult? CheckRecord(ArchiveRecord r)
    {
        if (string.IsNullOrEmpty(r.Key) || r.Key.Length > MaxKeyLength) return new CloudResult(400, Text($"a record key is 1 to {MaxKeyLength} characters"));
        r.Content ??= "";
        if (Encoding.UTF8.GetByteCount(r.Content) > MaxRecordBytes) return new CloudResult(413, Text($"the record {r.Key} is larger than {MaxRecordBytes / 1024} KiB"));
        return null;
    }

    async Task<PlayerArchive?> StoredAsync(string player, CancellationToken cancel)
    {
        var text = await ReadAsync(player, cancel).ConfigureAwait(false);
        // An unreadable stored archive is replaced by the next write; readers get the text as it is.
        return text is null ? null : CloudJson.TryRead<PlayerArchive>(text) ?? new PlayerArchive { WriteTime = -1 };
    }

    Task PutAsync(string player, PlayerArchive archive, CancellationToken cancel) =>
        bucket.PutAsync(KeyOf(player), Encoding.UTF8.GetBytes(CloudJson.Write(archive)), cancel);

    async Task<T> Locked<T>(string player, Func<Task<T>> work, CancellationToken cancel)
    {
        var gate = _locks.GetOrAdd(player, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try { return await work().ConfigureAwait(false); }
        finally { gate.Release(); }
    }

    static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
