using System.Runtime.CompilerServices;
using System.Text;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Services;

namespace Keyfall.Engine;

/// <summary>A packed text or binary resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public string Name { get; }
    public byte[] Bytes { get; }
    string? _text;
    /// <summary>The bytes as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= Bytes.AsSpan().StartsWith(Utf8Bom) ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3) : Encoding.UTF8.GetString(Bytes);
    static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };
    public override string ToString() => Text;
}

/// <summary>
/// Packed resources by address (or path under assets/) and by label. A loaded asset is shared: loading it again gives the
/// same object and counts a reference; <see cref="Release"/> drops one and the last frees it (clips unload, textures
/// go back to the host). A missing resource is logged as an error naming its address and gives null.
/// </summary>
public static class Resources
{
    static ResourceService S => ResourceService.Current;

    public static T? Load<T>(string address) where T : class => S.Load<T>(address);
    public static ResourceRequest<T> LoadAsync<T>(string address) where T : class => S.LoadAsync<T>(address);
    public static ResourceRequest<IList<T>> LoadAllAsync<T>(string label, Action<T>? each = null) where T : class
        => S.LoadAllAsync(new[] { label }, MergeMode.Union, each);
    public static ResourceRequest<IList<T>> LoadAllAsync<T>(IEnumerable<string> keys, MergeMode mode, Action<T>? each = null) where T : class
        => S.LoadAllAsync(keys, mode, each);
    /// <summary>Releases an asset, a request's asset(s), or a list of assets from <see cref="LoadAllAsync{T}(string, Action{T}?)"/>.</summary>
    public static void Release(object assetOrHandle) => S.Release(assetOrHandle);
    public static bool Exists(string address) => S.Store.Exists(address);
    public static IEnumerable<string> AddressesWithLabel(string label) => S.Store.AddressesWithLabel(label);
    /// <summary>The packed addresses inside a folder, e.g. "皮肤/连击/", in name order.</summary>
    public static List<string> AddressesUnder(string folder) => S.Store.AddressesUnder(folder);
}

/// <summary>A load in progress: poll it, yield it from a coroutine, or await it.</summary>
public sealed class ResourceRequest<T> : IYieldInstruction, INotifyCompletion, IResourceHandle where T : class
{
    object? IResourceHandle.AssetObject => Asset;
    Action? _continuations;
    Action<ResourceRequest<T>>? _completed;
    internal Func<float>? ProgressSource;

    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }
    /// <summary>Why the load failed (null on success).</summary>
    public string? Error { get; private set; }
    public float Progress => IsDone ? 1 : ProgressSource?.Invoke() ?? 0;

    public event Action<ResourceRequest<T>>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else _completed += value; }
        remove => _completed -= value;
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;
    public ResourceRequest<T> GetAwaiter() => this;
    public bool IsCompleted => IsDone;
    public T? GetResult() => Asset;
    public void OnCompleted(Action continuation)
    {
        if (IsDone) continuation();
        else _continuations += continuation;
    }

    internal void Complete(T? asset, string? error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
        var handlers = _completed; _completed = null;
        var cont = _continuations; _continuations = null;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<ResourceRequest<T>>)d)(this); }
                catch (Exception e) { Log.Exception(e, d.Target); }
            }
        cont?.Invoke();
    }
}

/// <summary>A request that can be released in place of its asset.</summary>
internal interface IResourceHandle
{
    object? AssetObject { get; }
}

/// <summary>The running context's packed resources with their reference counts.</summary>
public sealed class ResourceService : IDisposable
{
    sealed class Loaded
    {
        public required object Asset;
        public required string Address;
        public required Type Type;
        public int Refs;
    }

    /// <summary>Clips longer than this are streamed unless the manifest says "stream".</summary>
    public const int StreamAboveBytes = 512 * 1024;

    readonly Dictionary<(string, Type), Loaded> _byKey = new();
    readonly Dictionary<object, Loaded> _byAsset = new(ReferenceEqualityComparer.Instance);
    // Background-work marks of the file reads in flight; a context that ends first must not leave them counted.
    readonly HashSet<IDisposable> _work = new(ReferenceEqualityComparer.Instance);
    public ResourceService(ResourceStore store) => Store = store;

    public ResourceStore Store { get; }
    public static ResourceService Current => EngineContext.Current.Services.Get<ResourceService>();
    public int LoadedCount => _byAsset.Count;
    /// <summary>Asynchronous loads whose files are still being read.</summary>
    public int PendingLoads { get; private set; }

    public T? Load<T>(string address) where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Cached<T>(address) is { } hit) return hit;
        var raw = Store.LoadBytes(address);
        var (asset, error) = Convert<T>(address, raw);
        if (asset is null) { Log.Error(error!); return null; }
        return Track(address, asset);
    }

    public ResourceRequest<T> LoadAsync<T>(string address) where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        var req = new ResourceRequest<T>();
        if (Cached<T>(address) is { } hit)
        {
            // Still completes through the frame loop, like every load.
            EngineContext.Current.MainThread.Post(() => req.Complete(hit, null));
            return req;
        }
        PendingLoads++;
        var work = EngineContext.Current.MainThread.BeginBackgroundWork();
        _work.Add(work);
        Store.LoadBytesAsync(address, raw =>
        {
            PendingLoads--;
            _work.Remove(work);
            work.Dispose();
            if (Cached<T>(address) is { } again) { req.Complete(again, null); return; }
            var (asset, error) = Convert<T>(address, raw);
            if (asset is null) { Log.Error(error!); req.Complete(null, error); return; }
            req.Complete(Track(address, asset), null);
        });
        return req;
    }

    public ResourceRequest<IList<T>> LoadAllAsync<T>(IEnumerable<string> keys, MergeMode mode, Action<T>? each) where T : class
    {
        var addresses = Store.ResolveKeys(keys, mode);
        var all = new ResourceRequest<IList<T>>();
        var results = new T?[addresses.Count];
        int pending = addresses.Count;
        all.ProgressSource = () => addresses.Count == 0 ? 1 : 1 - (float)pending / addresses.Count;
        if (pending == 0)
        {
            EngineContext.Current.MainThread.Post(() => all.Complete(new List<T>(), null));
            return all;
        }
        string? firstError = null;
        for (int i = 0; i < addresses.Count; i++)
        {
            int index = i;
            var one = LoadAsync<T>(addresses[i]);
            one.Completed += r =>
            {
                if (r.Asset is { } a)
                {
                    results[index] = a;
                    if (each != null)
                    {
                        try { each(a); } catch (Exception e) { Log.Exception(e, each.Target); }
                    }
                }
                else firstError ??= r.Error;
                if (--pending > 0) return;
                all.Complete(results.Where(x => x != null).Select(x => x!).ToList(), firstError);
            };
        }
        return all;
    }

    public void Release(object assetOrHandle)
    {
        ArgumentNullException.ThrowIfNull(assetOrHandle);
        if (assetOrHandle is IResourceHandle handle) { if (handle.AssetObject is { } held) Release(held); return; }
        if (assetOrHandle is System.Collections.IEnumerable list and not string && !_byAsset.ContainsKey(assetOrHandle))
        {
            foreach (var item in list) if (item != null) Release(item);
            return;
        }
        if (!_byAsset.TryGetValue(assetOrHandle, out var loaded)) return;
        if (--loaded.Refs > 0) return;
        _byAsset.Remove(loaded.Asset);
        // an asset has one key; two loads of one address racing may have left the key to the other's entry
        var key = (loaded.Address, loaded.Type);
        if (_byKey.TryGetValue(key, out var current) && current == loaded) _byKey.Remove(key);
        Free(loaded.Asset);
    }

    /// <summary>References held on an asset (0 when not loaded).</summary>
    public int RefCount(object asset) => _byAsset.TryGetValue(asset, out var l) ? l.Refs : 0;

    T? Cached<T>(string address) where T : class
    {
        if (!_byKey.TryGetValue((address, typeof(T)), out var l)) return null;
        l.Refs++;
        return (T)l.Asset;
    }

    T Track<T>(string address, T asset) where T : class
    {
        var l = new Loaded { Asset = asset, Address = address, Type = typeof(T), Refs = 1 };
        _byKey[(address, typeof(T))] = l;
        _byAsset[asset] = l;
        return asset;
    }

    (T?, string?) Convert<T>(string address, ResourceBytes raw) where T : class
    {
        if (!raw.Ok) return (null, raw.Error);
        var entry = raw.Entry!;
        var bytes = raw.Bytes!;
        try
        {
            object? asset = typeof(T) switch
            {
                var t when t == typeof(TextAsset) => new TextAsset(entry.DisplayName, bytes),
                var t when t == typeof(byte[]) => bytes,
                var t when t == typeof(string) => new TextAsset(entry.DisplayName, bytes).Text,
                var t when t == typeof(Texture2D) => DecodeTexture(bytes, entry.DisplayName),
                var t when t == typeof(Sprite) => MakeSprite(bytes, entry),
                var t when t == typeof(AudioClip) => AudioClip.FromBytes(bytes, entry.DisplayName,
                    AudioDecoding.FormatFromPath(entry.File), entry.Stream ?? bytes.Length > StreamAboveBytes),
                _ => throw new NotSupportedException($"resources of type {typeof(T).Name} are not supported"),
            };
            return asset is null ? (null, $"Resource \"{address}\" ({entry.File}) could not be decoded as {typeof(T).Name}") : ((T)asset, null);
        }
        catch (Exception e)   // a damaged file must give null and an error, never an escaped exception
        {
            return (null, $"Resource \"{address}\" ({entry.File}) could not be decoded as {typeof(T).Name}: {e.Message}");
        }
    }

    static Texture2D DecodeTexture(byte[] bytes, string name) => Texture2D.FromPng(bytes, name);

    Sprite? MakeSprite(byte[] bytes, ResourceEntry entry)
    {
        var tex = DecodeTexture(bytes, entry.DisplayName);
        if (tex is null) return null;
        var b = entry.Border;
        return Sprite.Create(tex, null, b is null ? default : new System.Numerics.Vector4(b[0], b[1], b[2], b[3]),
            entry.PixelsPerUnit ?? 100, entry.DisplayName);
    }

    static void Free(object asset)
    {
        switch (asset)
        {
            case AudioClip c: c.Unload(); break;
            case Texture2D t: t.Release(); break;
            case Sprite s: s.Texture.Release(); break;
        }
    }

    public void Dispose()
    {
        foreach (var w in _work) w.Dispose();
        _work.Clear();
        _byKey.Clear();
        _byAsset.Clear();
    }
}
