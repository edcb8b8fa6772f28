using System.Diagnostics;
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

    /// <summary>Transfers of one song start at least this far apart in real time, whoever asks how often.</summary>
    public static readonly TimeSpan RetrySpacing = TimeSpan.FromSeconds(1);
    private readonly Dictionary<string, long> _lastStart = new(StringComparer.Ordinal);

    /// <summary>The running download of <paramref name="id"/>, or a new one from <paramref name="start"/>.</summary>
    public Task Download(string id, Func<Task> start)
    {
        if (!_inFlight.TryGetValue(id, out var transfer) || transfer.IsCompleted)
        {
            TransfersStarted++;
            // A retry that comes at once (a headless run steps frames far faster than real time) waits its turn.
            var wait = _lastStart.TryGetValue(id, out var last) ? RetrySpacing - Stopwatch.GetElapsedTime(last) : TimeSpan.Zero;
            _lastStart[id] = Stopwatch.GetTimestamp() + (wait > TimeSpan.Zero ? (long)(wait.TotalSeconds * Stopwatch.Frequency) : 0);
            transfer = wait > TimeSpan.Zero ? StartLater(wait, start) : start();
            // A download that ended at once has already cleared its entry.
            if (!transfer.IsCompleted) _inFlight[id] = transfer;
        }
        return transfer;
    }

    private static async Task StartLater(TimeSpan wait, Func<Task> start)
    {
        // Announced as background work, so a headless host paces its frames in real time meanwhile.
        using (EngineContext.Current.MainThread.BeginBackgroundWork()) await Task.Delay(wait);
        await start();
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
    /// (prefixed by <paramref name="what"/>; given to <paramref name="failed"/> instead when set) when no body arrived.
    /// </summary>
    public static async Task<CachedFetch?> Fetch(string what, string cachePath, string httpPath, Action<string>? failed = null)
    {
        bool cached = File.Exists(cachePath);
        // The URI type escapes the path: a relative folder or a '#' in it must not turn into a host or a fragment.
        var source = cached ? new Uri(Path.GetFullPath(cachePath)).AbsoluteUri : ContentHost.Resolve(httpPath);
        var op = WebRequest.Get(source, DownloadKind.Bytes, TransferTimeoutSeconds());
        await op;
        if (op.Result != WebResult.Success || op.Bytes is not { Length: > 0 } bytes)
        {
            var reason = $"{what}: {op.Result} {op.ResponseCode} {op.Error} ({source})";
            if (failed != null) failed(reason); else Log.Warn(reason);
            return null;
        }
        return new CachedFetch(bytes, cached, source);
    }

    /// <summary>The setting that bounds one song transfer (headers and body), in seconds.</summary>
    public const string TimeoutSetting = "content:timeout";
    public const int DefaultTimeoutSeconds = 60;

    private static int TransferTimeoutSeconds() =>
        int.TryParse(Application.GetSetting(TimeoutSetting, ""), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : DefaultTimeoutSeconds;

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A downloaded body, and whether it came from the device cache.</summary>
internal readonly record struct CachedFetch(byte[] Bytes, bool Cached, string Source);
