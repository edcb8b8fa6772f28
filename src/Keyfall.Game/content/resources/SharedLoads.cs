using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace Keyfall.Game.Content;

/// <summary>
/// The loading bookkeeping charts and song audio share: one download per song at a time, joined by every request
/// that arrives while it runs, and one packed-asset handle per song.
/// </summary>
internal sealed class SharedLoads<TAsset> where TAsset : class
{
    private readonly Dictionary<string, Task> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceRequest<TAsset>> _handles = new(StringComparer.Ordinal);

    /// <summary>Downloads started so far (each shared by its concurrent requests).</summary>
    public int TransfersStarted { get; private set; }

    public bool IsLoading(string id) => _inFlight.ContainsKey(id) || _handles.ContainsKey(id);

    /// <summary>The running download of <paramref name="id"/>, or a new one from <paramref name="start"/>.</summary>
    public Task Download(string id, Func<Task> start)
    {
        if (!_inFlight.TryGetValue(id, out var transfer) || transfer.IsCompleted)
        {
            TransfersStarted++;
            transfer = start();
            // A download that ended at once has already cleared its entry.
            if (!transfer.IsCompleted) _inFlight[id] = transfer;
        }
        return transfer;
    }

    /// <summary>Called by a download as it ends, whatever its outcome.</summary>
    public void EndDownload(string id) => _inFlight.Remove(id);

    /// <summary>Drops a download entry that has finished (a failed load, so the next request starts afresh).</summary>
    public void ForgetFinished(string id)
    {
        if (_inFlight.TryGetValue(id, out var t) && t.IsCompleted) _inFlight.Remove(id);
    }

    /// <summary>The packed asset at <paramref name="path"/>, or null when it loads as nothing (the next request tries again).</summary>
    public async Task<TAsset?> LoadPacked(string id, string path)
    {
        if (!_handles.TryGetValue(id, out var handle))
        {
            handle = Resources.LoadAsync<TAsset>(path);
            _handles[id] = handle;
        }
        await handle;
        if (handle.Asset is { } asset) return asset;
        _handles.Remove(id);
        return null;
    }

    /// <summary>Releases the packed-asset handle of <paramref name="id"/>; false when it had none.</summary>
    public bool ReleasePacked(string id)
    {
        if (!_handles.Remove(id, out var handle)) return false;
        Resources.Release(handle);
        return true;
    }

    /// <summary>
    /// GETs the cached copy of a download when the device has it, else the server's; null after a warning
    /// (prefixed by <paramref name="what"/>) when no body arrived.
    /// </summary>
    public static async Task<CachedFetch?> Fetch(string what, string cachePath, string httpPath)
    {
        bool cached = File.Exists(cachePath);
        var source = cached ? "file://" + cachePath : ContentHost.Resolve(httpPath);
        var op = WebRequest.Get(source, DownloadKind.Bytes);
        await op;
        if (op.Result != WebResult.Success || op.Bytes is not { Length: > 0 } bytes)
        {
            Log.Warn($"{what}: {op.Result} {op.ResponseCode} {op.Error} ({source})");
            return null;
        }
        return new CachedFetch(bytes, cached, source);
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A downloaded body, and whether it came from the device cache.</summary>
internal readonly record struct CachedFetch(byte[] Bytes, bool Cached, string Source);
