using Corvid.Excel2Json.Export;

namespace Keyfall.Game.Content;

/// <summary>Each song's descriptors, made when first asked for from what the last build read.</summary>
public sealed partial class MusicCenter
{
    // What the descriptors are made from: the build's cache folders, tables and content label.
    private CacheFolders? _folders;
    private AllTables? _tables;
    private string _builtLabel = "All";

    /// <summary>The device cache's folders, made once a build; a song's cache paths are made only when used.</summary>
    private sealed class CacheFolders(string root)
    {
        public readonly string Cover = root + "/" + CoverInfo.FOLDER_CACHE_COVER;
        public readonly string Clip = root + "/" + ClipInfo.FOLDER_CACHE_CLIP;
        public readonly string Chart = root + "/" + ChartInfo.FOLDER_CACHE_JSON;
    }

    private CoverInfo? MakeCover(string id) => _folders is { } folders && musicDic.TryGetValue(id, out var m)
        ? new CoverInfo { MusicId = m.musicId!, HttpPath = m.coverFile ?? "", CacheFolder = folders.Cover }
        : null;

    private ClipInfo? MakeClip(string id)
    {
        if (_folders is not { } folders || _tables is not { } tables || !musicDic.TryGetValue(id, out var m)) return null;
        var audio = Locate(tables.localClip, LastSegment(m.musicFile), m.musicFile);
        return new ClipInfo
        {
            MusicId = m.musicId!, AddressType = audio.Type, LoadPath = audio.LoadPath, HttpPath = audio.HttpPath,
            CacheFolder = audio.Type == AddressType.Http ? folders.Clip : null,
        };
    }

    private ChartInfo? MakeChart(string id)
    {
        if (_folders is not { } folders || _tables is not { } tables || !musicDic.TryGetValue(id, out var m)) return null;
        Span<char> chartName = stackalloc char[128];
        var json = Locate(tables.localMusicJson, ChartName(m.json_ruri, chartName), m.json_ruri);
        return new ChartInfo
        {
            MusicId = m.musicId!, AddressType = json.Type, LoadPath = json.LoadPath, HttpPath = json.HttpPath,
            CacheFolder = json.Type == AddressType.Http ? folders.Chart : null,
        };
    }

    /// <summary>Whether the song's clip is among the cache folder's files, by its cache file name (made only when hashed).</summary>
    private static bool IsCached(MusicInfo m, HashSet<string>.AlternateLookup<ReadOnlySpan<char>> cached)
    {
        Span<char> chars = stackalloc char[128];
        scoped ReadOnlySpan<char> segment;
        var bytes = m.MusicFileBytes;   // the address is read from the file's bytes while it is not yet a string
        if (bytes.Length == 0) segment = LastSegment(m.musicFile);
        else
        {
            var last = bytes[(bytes.LastIndexOf((byte)'/') + 1)..];
            // a safe file name is short and ASCII: any other segment gives the hashed name below
            int n = 0;
            segment = last.Length <= chars.Length && System.Text.Ascii.ToUtf16(last, chars, out n) == System.Buffers.OperationStatus.Done
                ? chars[..n] : "";
        }
        return CacheNames.IsSafe(segment) ? cached.Contains(segment) : cached.Contains(CacheNames.AudioFileName(m.musicFile));
    }

    /// <summary>Where one of a song's files comes from: the packed copy when the table lists one, else the server and the device cache.</summary>
    private readonly record struct FileSource(AddressType Type, string LoadPath, string HttpPath);

    // the name is looked up as characters first: most songs of a large catalogue are not packed, and need no string of it
    private FileSource Locate<TRow>(Table<TRow> packed, ReadOnlySpan<char> packedName, string? url)
        where TRow : class, ITableRow =>
        packedName.Length > 0 && packed.Contains("name", packedName) && PackedPath(packed, packedName.ToString(), out var loadPath)
            ? new FileSource(AddressType.Local, loadPath, "")
            : new FileSource(AddressType.Http, "", url ?? "");

    private static ReadOnlySpan<char> LastSegment(string? url)
    {
        var s = (url ?? "").AsSpan();
        return s[(s.LastIndexOf('/') + 1)..];
    }

    /// <summary>The packed chart's name for an address: its last segment cut at the first ".", plus ".json"; empty when too long.</summary>
    private static ReadOnlySpan<char> ChartName(string? url, Span<char> into)
    {
        var segment = LastSegment(url);
        int dot = segment.IndexOf('.');
        var stem = dot >= 0 ? segment[..dot] : segment;
        if (stem.Length + 5 > into.Length) return LastSegmentChartName(stem);
        stem.CopyTo(into);
        ".json".CopyTo(into[stem.Length..]);
        return into[..(stem.Length + 5)];
    }

    private static string LastSegmentChartName(ReadOnlySpan<char> stem) => string.Concat(stem, ".json");

    /// <summary>A packed copy when a row of that name lists "All" or the content label (with the label put into its path).</summary>
    private bool PackedPath<TRow>(Table<TRow> table, string name, out string loadPath) where TRow : class, ITableRow
    {
        loadPath = "";
        if (string.IsNullOrEmpty(name) || !table.Contains("name", name)) return false;
        var (labels, path) = table.Get("name", name) switch
        {
            TableLocalClip c => (c.AALabel, c.LoadPath),
            TableLocalMusicJson j => (j.AALabel, j.LoadPath),
            _ => (null, null),
        };
        if (labels == null || path == null) return false;
        var label = _builtLabel;
        if (!labels.Contains("All") && !labels.Contains(label)) return false;
        if (!labels.Contains("All") && !path.Contains(label) && labels.Length > 0 && labels[0].Length > 0)
        {
            int at = path.IndexOf(labels[0], StringComparison.Ordinal);
            if (at >= 0) path = path[..at] + label + path[(at + labels[0].Length)..];
        }
        loadPath = path;
        return true;
    }
}
