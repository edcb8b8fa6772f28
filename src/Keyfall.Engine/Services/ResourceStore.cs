using System.Text.Json;

namespace Keyfall.Engine.Services;

public enum ResourceKind { Text, Bytes, Texture, Sprite, Audio }

public enum MergeMode { Union, Intersection }

/// <summary>One packed resource as listed in the manifest (or found by path under assets/).</summary>
public sealed record ResourceEntry(string Address, string File, ResourceKind Kind, IReadOnlyList<string> Labels,
    string? Name = null, float[]? Border = null, float? PixelsPerUnit = null, bool? Stream = null)
{
    /// <summary>The asset's name: the manifest's, else the file name without extension.</summary>
    public string DisplayName => Name ?? Path.GetFileNameWithoutExtension(File);
}

/// <summary>Raw bytes of a loaded resource, or the reason it failed.</summary>
public readonly record struct ResourceBytes(ResourceEntry? Entry, byte[]? Bytes, string? Error)
{
    public bool Ok => Bytes != null;
}

/// <summary>
/// The packed resources under assets/, described by assets/manifest.json. Addresses are looked up in the manifest first;
/// an address that is not listed is taken as a path relative to assets/. Nothing outside assets/ is ever read.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, ResourceEntry> _byAddress = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _byLabel = new(StringComparer.Ordinal);
    readonly Action<Action> _post;
    readonly string _rootWithSep;

    public string AssetsRoot { get; }
    public IReadOnlyCollection<ResourceEntry> Entries => _byAddress.Values;

    /// <param name="assetsRoot">the assets/ folder</param>
    /// <param name="post">queues a completion onto the main thread</param>
    /// <param name="warn">receives problems with the manifest</param>
    public ResourceStore(string assetsRoot, Action<Action> post, Action<string>? warn = null)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        _rootWithSep = Path.EndsInDirectorySeparator(AssetsRoot) ? AssetsRoot : AssetsRoot + Path.DirectorySeparatorChar;
        _post = post;
        string manifest = Path.Combine(AssetsRoot, "manifest.json");
        if (!System.IO.File.Exists(manifest)) return;   // no packed resources (engine tests, tools)
        try { ReadManifest(System.IO.File.ReadAllBytes(manifest), warn); }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            warn?.Invoke($"Resource manifest {manifest} is unreadable: {e.Message}");
        }
    }

    void ReadManifest(byte[] json, Action<string>? warn)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"entries\" array");
        foreach (var e in entries.EnumerateArray())
        {
            string? address = Str(e, "address"), file = Str(e, "file"), kind = Str(e, "kind");
            if (address is null || file is null || kind is null || !Enum.TryParse<ResourceKind>(kind, true, out var k))
            {
                warn?.Invoke($"Resource manifest entry skipped (needs address, file and a known kind): {e.GetRawText()}");
                continue;
            }
            if (FullPathInside(file) is null)
            {
                warn?.Invoke($"Resource manifest entry \"{address}\" refused: file \"{file}\" is outside assets/");
                continue;
            }
            var labels = new List<string>();
            if (e.TryGetProperty("labels", out var ls) && ls.ValueKind == JsonValueKind.Array)
                foreach (var l in ls.EnumerateArray()) if (l.GetString() is { } s) labels.Add(s);
            float[]? border = null;
            if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                border = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            float? ppu = e.TryGetProperty("ppu", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : null;
            bool? stream = e.TryGetProperty("stream", out var st) && st.ValueKind is JsonValueKind.True or JsonValueKind.False ? st.GetBoolean() : null;
            var entry = new ResourceEntry(address, file, k, labels, Str(e, "name"), border, ppu, stream);
            _byAddress[address] = entry;
            foreach (var l in labels)
            {
                if (!_byLabel.TryGetValue(l, out var list)) _byLabel[l] = list = new List<string>();
                list.Add(address);
            }
        }
    }

    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The full path of a file relative to assets/, or null when it would leave assets/.</summary>
    public string? FullPathInside(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        string full = Path.GetFullPath(Path.Combine(AssetsRoot, relative));
        return full.StartsWith(_rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Finds the entry of an address: the manifest's, else an existing file under assets/ of that path.</summary>
    public bool TryResolve(string address, out ResourceEntry entry, out string error)
    {
        entry = null!;
        if (_byAddress.TryGetValue(address, out var e)) { entry = e; error = ""; return true; }
        if (FullPathInside(address) is not { } full)
        {
            error = $"Resource address \"{address}\" refused: it leads outside assets/";
            return false;
        }
        if (!System.IO.File.Exists(full))
        {
            error = $"Resource not found: \"{address}\" (no manifest entry, no file {full})";
            return false;
        }
        entry = new ResourceEntry(address, address, KindFromExtension(address), Array.Empty<string>());
        error = "";
        return true;
    }

    static ResourceKind KindFromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" or ".json" or ".csv" or ".xml" => ResourceKind.Text,
        ".png" or ".jpg" or ".jpeg" => ResourceKind.Sprite,
        ".mp3" or ".wav" or ".ogg" => ResourceKind.Audio,
        _ => ResourceKind.Bytes,
    };

    public bool Exists(string address) => TryResolve(address, out _, out _);

    public IEnumerable<string> AddressesWithLabel(string label)
        => _byLabel.TryGetValue(label, out var l) ? l : Enumerable.Empty<string>();

    /// <summary>The packed addresses inside a folder (a prefix ending in "/"), in name order.</summary>
    public List<string> AddressesUnder(string folder)
    {
        var list = new List<string>();
        foreach (var a in _byAddress.Keys) if (a.StartsWith(folder, StringComparison.Ordinal)) list.Add(a);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The addresses a set of keys names: each key is a label or an address; merged as a union or an intersection.
    /// Order follows the manifest for labels and the keys for addresses.</summary>
    public List<string> ResolveKeys(IEnumerable<string> keys, MergeMode mode)
    {
        List<string>? result = null;
        foreach (var key in keys)
        {
            var set = new List<string>();
            if (_byLabel.TryGetValue(key, out var labelled)) set.AddRange(labelled);
            else if (Exists(key)) set.Add(key);
            if (result is null) { result = set; continue; }
            if (mode == MergeMode.Union) { foreach (var a in set) if (!result.Contains(a)) result.Add(a); }
            else result.RemoveAll(a => !set.Contains(a));
        }
        return result ?? new List<string>();
    }

    /// <summary>Reads a resource's bytes now.</summary>
    public ResourceBytes LoadBytes(string address)
    {
        if (!TryResolve(address, out var entry, out var error)) return new ResourceBytes(null, null, error);
        string full = FullPathInside(entry.File)!;
        try { return new ResourceBytes(entry, System.IO.File.ReadAllBytes(full), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ResourceBytes(entry, null, $"Resource \"{address}\" could not be read from {full}: {e.Message}");
        }
    }

    /// <summary>Reads a resource's bytes off the main thread; <paramref name="done"/> is posted back.</summary>
    public void LoadBytesAsync(string address, Action<ResourceBytes> done)
    {
        if (!TryResolve(address, out var entry, out var error))
        {
            var failed = new ResourceBytes(null, null, error);
            _post(() => done(failed));
            return;
        }
        string full = FullPathInside(entry.File)!;
        _ = Task.Run(async () =>
        {
            ResourceBytes r;
            try { r = new ResourceBytes(entry, await System.IO.File.ReadAllBytesAsync(full).ConfigureAwait(false), null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                r = new ResourceBytes(entry, null, $"Resource \"{address}\" could not be read from {full}: {e.Message}");
            }
            _post(() => done(r));
        });
    }
}
