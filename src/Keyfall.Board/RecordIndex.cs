using System.Collections.Concurrent;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board;

/// <summary>
/// Each player's latest record in the bucket. A refresh lists the dated folders and reads only the objects that are
/// new or were written again since the last refresh, so a rebuild reads what changed, not the whole bucket.
/// </summary>
public sealed class RecordIndex(IObjectStorage bucket, int parallelReads = 16)
{
    readonly Dictionary<string, (string Version, PlayerRecord? Record)> _seen = new(StringComparer.Ordinal);

    public int Objects => _seen.Count;
    public int LastRead { get; private set; }
    public int Unreadable { get; private set; }

    /// <summary>Told "read N of M" about every tenth of a long read (a cold start reads the whole bucket).</summary>
    public Action<int, int>? Progress { get; set; }

    /// <summary>The latest record of every player from the folders of <paramref name="today"/> and earlier (a later folder is not yet due).</summary>
    public async Task<IReadOnlyCollection<PlayerRecord>> RefreshAsync(DateOnly today, CancellationToken cancel = default)
    {
        var listed = await bucket.ListAsync(RankKeys.Root, cancel).ConfigureAwait(false);
        var live = new HashSet<string>(StringComparer.Ordinal);
        var toRead = new List<(ObjectEntry Entry, DateOnly Day)>();
        foreach (var entry in listed)
        {
            if (RankKeys.DayOf(entry.Key) is not DateOnly day || day > today) continue;
            live.Add(entry.Key);
            if (!_seen.TryGetValue(entry.Key, out var known) || known.Version != entry.Version) toRead.Add((entry, day));
        }
        foreach (var gone in _seen.Keys.Where(k => !live.Contains(k)).ToList()) _seen.Remove(gone);

        var read = new ConcurrentBag<(string Key, string Version, PlayerRecord? Record)>();
        int done = 0, step = Math.Max(1000, toRead.Count / 10);
        await Parallel.ForEachAsync(toRead, new ParallelOptions { MaxDegreeOfParallelism = parallelReads, CancellationToken = cancel }, async (item, ct) =>
        {
            var bytes = await bucket.GetAsync(item.Entry.Key, ct).ConfigureAwait(false);
            var record = bytes is null ? null : UploadRecord.TryParse(bytes);
            // The file name names the player: a record claiming another id is not taken.
            if (record != null && item.Entry.Key[(item.Entry.Key.LastIndexOf('/') + 1)..] != record.UserId + ".json") record = null;
            read.Add((item.Entry.Key, item.Entry.Version, record is null ? null : new PlayerRecord(item.Day, record)));
            int n = Interlocked.Increment(ref done);
            if (n % step == 0) Progress?.Invoke(n, toRead.Count);
        }).ConfigureAwait(false);
        int bad = 0;
        foreach (var (key, version, record) in read)
        {
            _seen[key] = (version, record);
            if (record is null) bad++;
        }
        LastRead = toRead.Count;
        Unreadable = bad;
        return Latest();
    }

    /// <summary>Per player, the record of the latest day folder (a later record date wins within a day).</summary>
    IReadOnlyCollection<PlayerRecord> Latest()
    {
        var best = new Dictionary<string, PlayerRecord>(StringComparer.Ordinal);
        foreach (var (_, (_, record)) in _seen)
        {
            if (record is null) continue;
            if (!best.TryGetValue(record.Record.UserId, out var have) || record.Day > have.Day) best[record.Record.UserId] = record;
        }
        return best.Values;
    }
}
