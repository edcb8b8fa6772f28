using Keyfall.Engine;
using Keyfall.Engine.Audio;

namespace Keyfall.Game.Content;

/// <summary>
/// Song audio: packed copies by address, downloads through the device cache. One transfer per song at a time,
/// shared by every request that arrives while it runs; at most <see cref="MaxCachedFiles"/> cached files.
/// </summary>
public sealed class ClipLoader
{
    public const int MaxCachedFiles = 20;

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly SharedLoads<AudioClip> _loads = new();
    private readonly List<ClipInfo> _cacheList = new();

    /// <summary>Whether a song must keep its clip and cached file (selected, next, playing).</summary>
    public Func<string, bool> IsInUse { get; set; } = _ => false;

    /// <summary>Called after a load that did not come from memory (the idle release keeps use times).</summary>
    public Action<string>? Used { get; set; }

    /// <summary>Transfers started so far (each shared by its concurrent requests).</summary>
    public int TransfersStarted => _loads.TransfersStarted;

    public IReadOnlyList<ClipInfo> CacheList => _cacheList;
    public bool IsInMemory(string musicId) => _clips.ContainsKey(musicId);
    public AudioClip? GetClip(string musicId) => _clips.GetValueOrDefault(musicId);
    public bool IsLoading(string musicId) => _loads.IsLoading(musicId);

    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    /// <summary>Why the song's last audio download failed (for the loading scene's retry path); null once it loads.</summary>
    public string? FailureOf(string musicId) => _failures.GetValueOrDefault(musicId);

    /// <summary>Records a failure; a reason already logged for the song is not logged again on every retry.</summary>
    private void Fail(string id, string reason)
    {
        if (_failures.GetValueOrDefault(id) != reason) Log.Warn(reason);
        _failures[id] = reason;
    }

    /// <summary>Lists a downloaded file that is already on the device, ordered by its creation time (oldest first).</summary>
    /// <param name="cachedFiles">the files of the cache folder, listed once by a caller registering many songs
    /// (a file check per song made the catalogue's build slow); null checks this one file</param>
    public void Register(ClipInfo info, IReadOnlySet<string>? cachedFiles = null)
    {
        if (info.AddressType != AddressType.Http) return;
        if (!(cachedFiles?.Contains(info.CachePath) ?? File.Exists(info.CachePath)) || _cacheList.Contains(info)) return;
        info.CacheTime = File.GetCreationTimeUtc(info.CachePath);
        int at = _cacheList.FindIndex(e => e.CacheTime > info.CacheTime);
        if (at < 0) _cacheList.Add(info); else _cacheList.Insert(at, info);
    }

    public async Task Load(ClipInfo info, Action<AudioClip>? onClip, Action<AudioClip, float>? onClipAt = null,
        float time = 0, Action? onFail = null)
    {
        var id = info.MusicId;
        if (_clips.TryGetValue(id, out var ready))
        {
            ready.Name = id;
            onClip?.Invoke(ready);
            onClipAt?.Invoke(ready, time);
            return;
        }
        switch (info.AddressType)
        {
            case AddressType.Http:
                await _loads.Download(id, () => Transfer(info));
                break;
            case AddressType.Local:
                if (await _loads.LoadPacked(id, info.LoadPath) is { } asset) _clips[id] = asset;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(info), info.AddressType, "unknown address type");
        }

        if (_clips.TryGetValue(id, out var clip))
        {
            clip.Name = id;
            onClip?.Invoke(clip);
            onClipAt?.Invoke(clip, time);
            Used?.Invoke(id);
        }
        else
        {
            _loads.ForgetFinished(id);
            onFail?.Invoke();
        }
    }

    /// <summary>The same load without callbacks: whether the song's clip is in memory afterwards.</summary>
    public async Task<LoadResult> LoadWithResult(ClipInfo info)
    {
        await Load(info, null);
        return _clips.ContainsKey(info.MusicId) ? LoadResult.Success : LoadResult.Fail;
    }

    /// <summary>One GET of the cached file, else of the server; a downloaded file is cached when it decodes.</summary>
    private async Task Transfer(ClipInfo info)
    {
        var id = info.MusicId;
        try
        {
            if (await SharedLoads<AudioClip>.Fetch($"song audio {id}", info.CachePath, info.HttpPath, r => Fail(id, r)) is not (var bytes, var cached, _))
                return;
            AudioClip clip;
            try
            {
                // A cut or random body can still open as MP3: only a whole file is kept.
                Mp3Info.CheckComplete(bytes);
                clip = AudioClip.FromBytes(bytes, id, AudioFormat.Mp3, stream: true);
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException or ArgumentException)
            {
                Fail(id, $"song audio {id} does not decode: {e.Message}");
                // A cached file that no longer decodes is dropped, so the next request downloads it again.
                if (cached) SharedLoads<AudioClip>.TryDelete(info.CachePath);
                return;
            }
            clip.Name = id;
            _failures.Remove(id);
            _clips[id] = clip;
            if (!cached)
            {
                if (Vet is { } vet)
                    vet(info, clip, (keep, problem) =>
                    {
                        if (keep) Cache(info, bytes);
                        else if (problem != null && _clips.TryGetValue(id, out var now) && now == clip) Refuse(info, problem);
                    });
                else Cache(info, bytes);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A malformed address or an unreadable file is a failed load, reported to every waiting caller.
            Fail(id, $"song audio {id}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _loads.EndDownload(id);
        }
    }

    /// <summary>Keeps at most 20 cached files: the oldest listed file whose song is not in use goes first.</summary>
    internal void Trim()
    {
        while (_cacheList.Count > MaxCachedFiles)
        {
            bool removed = false;
            foreach (var entry in _cacheList)
            {
                if (!File.Exists(entry.CachePath)) continue;
                if (IsInUse(entry.MusicId)) continue;
                Release(entry.MusicId);
                SharedLoads<AudioClip>.TryDelete(entry.CachePath);
                _cacheList.Remove(entry);
                removed = true;
                break;
            }
            if (!removed) return;
        }
    }

    /// <summary>
    /// Decides whether a downloaded clip may enter the cache: called with the clip, it answers (keep, problem).
    /// A problem refuses the clip; no problem and no keep leaves it in memory uncached. Null caches at once.
    /// </summary>
    public Action<ClipInfo, AudioClip, Action<bool, string?>>? Vet { get; set; }

    private void Cache(ClipInfo info, byte[] bytes)
    {
        CacheWriter.WriteInBackground(info.CachePath, bytes);
        info.CacheTime = DateClock.UtcNow;
        if (!_cacheList.Contains(info)) _cacheList.Add(info);
        Trim();
    }

    /// <summary>
    /// Refuses a clip found wrong only once its chart is known: it leaves memory and the cache (after any write of it
    /// still under way), and the reason is what <see cref="FailureOf"/> reports, so the next load downloads it again.
    /// </summary>
    public void Refuse(ClipInfo info, string reason)
    {
        Release(info.MusicId);
        _cacheList.Remove(info);
        if (info.AddressType == AddressType.Http) CacheWriter.DeleteInBackground(info.CachePath);
        Fail(info.MusicId, reason);
    }

    /// <summary>Drops a song's decoded clip (and its packed-asset handle) so its memory is freed.</summary>
    public void Release(string musicId)
    {
        _loads.EndDownload(musicId);
        if (_loads.ReleasePacked(musicId))
        {
            _clips.Remove(musicId);
        }
        else if (_clips.Remove(musicId, out var clip))
        {
            clip.Unload();
        }
    }
}
