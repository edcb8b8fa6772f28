/*
 * Sends a batch of records through an ISave64KWork, with one request outstanding at a time.
 * StartWork takes a record from the queue, and its success answer calls StartWork again until the
 * queue is empty. The listener then hears the outcome once, after which the work is spent and a
 * new upload needs a new instance.
 */
namespace Vantor;

public interface ISave64KWork
{
    void Save64KWork(string key, long version, string content, bool isEnd, string workId, Action success, Action<string> fail);
}

public interface IKrellArchiveSyncWorkListener
{
    void OnSyncWorkSuccess(KrellArchiveSyncWork work);
    void OnSyncWorkFail(KrellArchiveSyncWork work);
}

/// <summary>Uploads records one after another; the first failure ends the work.</summary>
public sealed class KrellArchiveSyncWork
{
    private readonly string _workId;
    private Queue<KrellArchiveKeyData>? _queue;
    private ISave64KWork? _execute;
    private IKrellArchiveSyncWorkListener? _listener;

    public KrellArchiveSyncWork(IEnumerable<KrellArchiveKeyData> items, ISave64KWork execute, IKrellArchiveSyncWorkListener listener,
        long unixTimeMs, Random? random = null)
    {
        // Next excludes its upper bound, so the suffix is 1 to 49999; time 1000 could give
        // "1000_42".
        _workId = unixTimeMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + (random ?? Random.Shared).Next(1, 50000);
        // Cloned so that later changes to the caller's records do not alter what this batch sends.
        _queue = new Queue<KrellArchiveKeyData>(items.Select(i => i.Clone()));
        _execute = execute;
        _listener = listener;
    }

    public string GetWorkId() => _workId;

    public void StartWork()
    {
        var queue = _queue;
        var execute = _execute;
        // An empty batch returns without telling the listener, so UploadSync checks for pending
        // records first.
        if (queue is null || execute is null || queue.Count == 0) return;
        var item = queue.Dequeue();
        // Read after the dequeue, so it is true for the last record only: three records give
        // false, false, true.
        bool isEnd = queue.Count == 0;
        bool answered = false;
        execute.Save64KWork(item.key, item.version, item.content, isEnd, _workId,
            () =>
            {
                // Ignores a repeated answer, which would otherwise send another record, and
                // answers arriving after StopWork has cleared _queue.
                if (answered || _queue != queue) return;
                answered = true;
                if (queue.Count > 0) StartWork();
                else
                {
                    var l = _listener;
                    StopWork();
                    l?.OnSyncWorkSuccess(this);
                }
            },
            _ =>
            {
                if (answered || _queue != queue) return;
                answered = true;
                // Copied because StopWork clears the field; records still queued are not sent.
                var l = _listener;
                StopWork();
                l?.OnSyncWorkFail(this);
            });
    }

    /// <summary>Drops queue, uploader and listener, so late answers have nothing to continue.</summary>
    public void StopWork()
    {
        _queue = null;
        _execute = null;
        _listener = null;
    }
}
