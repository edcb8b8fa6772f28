using System.Collections;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// The song catalogue in display order with each song's record, the per-song resource descriptors and loaders,
/// and the periodic release of idle song audio.
/// </summary>
public sealed class MusicCenter
{
    public const string DefaultNewPlayerMusic = "EN076";

    // Catalogue state.
    public readonly Dictionary<string, MusicInfo> musicDic = new(StringComparer.Ordinal);
    public readonly List<string> musicIdList = new();
    public MusicInfo[] orderedMusic = [];
    public List<MusicInfo> catalogue = new();
    public readonly Dictionary<string, List<MusicInfo?>> musicGroups = new(StringComparer.Ordinal);
    public string contentLabel = "All";
    public NextSongPicker nextSongPicker = new([], _ => -1);

    // Resource state.
    public readonly Dictionary<string, CoverInfo> coverInfos = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ClipInfo> clipInfos = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ChartInfo> chartInfos = new(StringComparer.Ordinal);
    public readonly Dictionary<string, double> clipUseTimes = new(StringComparer.Ordinal);
    public float releaseInterval = 60f;
    public const double IdleSeconds = 10;

    public ClipLoader clipLoader = new();
    public ChartLoader chartLoader = new();
    public CoverLoader coverLoader = new();

    /// <summary>The first visible song of the display order once built.</summary>
    public string NewPlayerMusic { get; private set; } = DefaultNewPlayerMusic;

    /// <summary>Extra reasons a song is in use (the play scene's and award screen's next song, the playing clip).</summary>
    public readonly List<Func<string, bool>> InUseChecks = new();

    /// <summary>Runs the release routine; the game's root component.</summary>
    public Component? Runner { get; set; }
    private Coroutine? _releaseRoutine;
    private List<ClipInfo>? _releaseSnapshot;

    /// <summary>Where the catalogue file comes from: the packed resource's bytes at the country row's path, read as they
    /// are (a text of them would be decoded only to be encoded again for the reader).</summary>
    internal Func<string, byte[]?> ReadCatalogueBytes { get; set; } = path => Resources.Load<TextAsset>(path)?.Bytes;

    /// <summary>A catalogue text to read instead of the file (tests).</summary>
    internal Func<string, string?>? ReadCatalogue { get; set; }

    /// <summary>Runs after the catalogue is built: the daily, weekly and monthly resets.</summary>
    public Action? AfterBuild { get; set; }

    public bool IsBuilt { get; private set; }

    /// <summary>Builds the catalogue, descriptors, picker and groups, then calls <paramref name="done"/>.</summary>
    public void BuildCatalogue(Action? done = null, CountEnum country = CountEnum.ALL)
    {
        clipLoader = new ClipLoader { IsInUse = IsInUse, Used = id => clipUseTimes[id] = Time.Now };
        coverLoader = new CoverLoader();
        chartLoader = new ChartLoader();
        // a downloaded clip enters the cache only once its chart shows it whole; unverifiable, it stays in memory only
        clipLoader.Vet = (info, clip, answer) =>
        {
            if (!chartInfos.TryGetValue(info.MusicId, out var chartInfo)) { answer(true, null); return; }
            _ = chartLoader.Load(chartInfo,
                text => { var problem = SongFit.Problem(info.MusicId, clip.Length, text); answer(problem == null, problem); },
                () => answer(false, null));
        };

        if (CacheWriter.Drain().IsCompleted)
        {
            AtomicFile.DeleteLeftovers(Application.PersistentDataPath + "/" + ClipInfo.FOLDER_CACHE_CLIP);
            AtomicFile.DeleteLeftovers(Application.PersistentDataPath + "/" + ChartInfo.FOLDER_CACHE_JSON);
            AtomicFile.DeleteLeftovers(Application.PersistentDataPath, "*.tmp");   // score files, preferences, device id
        }
        var row = TableTool.Tables.MusicTable["name", country.ToString()];
        var path = row.Localpath ?? throw new InvalidDataException($"catalogue row {country} has no path");
        var entries = ReadCatalogue != null
            ? CatalogueReader.Parse(ReadCatalogue(path) ?? throw new FileNotFoundException($"catalogue '{path}' is missing"))
            : CatalogueReader.Parse((ReadCatalogueBytes(path) ?? throw new FileNotFoundException($"catalogue '{path}' is missing")).AsSpan());
        Build(entries, entries);
        var folders = new CacheFolders(Application.PersistentDataPath);
        var cached = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(folders.Clip))
            foreach (var f in Directory.EnumerateFiles(folders.Clip)) cached.Add(Path.GetFileName(f));
        coverInfos.EnsureCapacity(musicIdList.Count);
        clipInfos.EnsureCapacity(musicIdList.Count);
        chartInfos.EnsureCapacity(musicIdList.Count);
        foreach (var id in musicIdList) CreateDescriptors(musicDic[id], folders, cached);
        // a song free from the start has no record until it is first played, yet it is the player's already
        nextSongPicker = new NextSongPicker(musicIdList, id => SecurePrefs.GetInt(id, -1),
            free: id => musicDic.TryGetValue(id, out var song) && song.musicData?.IsUnlock == true);
        IsBuilt = true;
        AfterBuild?.Invoke();
        musicGroups.Clear();
        foreach (var (name, list) in CatalogueOrder.Groups(musicIdList.Select(id => musicDic[id]))) musicGroups[name] = list;
        StartRelease();
        done?.Invoke();
    }

    /// <summary>Orders and admits the entries; <paramref name="ordered"/> and <paramref name="fileEntries"/> are two parses of the file.</summary>
    internal void Build(List<MusicInfo> ordered, List<MusicInfo> fileEntries)
    {
        catalogue = fileEntries;
        musicDic.Clear();
        musicIdList.Clear();
        coverInfos.Clear(); clipInfos.Clear(); chartInfos.Clear();
        var musicList = SecurePrefs.Store.GetString("music_list", "");
        var result = CatalogueOrder.Build(catalogue, musicList);
        if (result.Duplicates.Count > 0)
            Log.Warn($"catalogue repeats song ids {string.Join(",", result.Duplicates.Distinct())}: the first entry of each is used");
        orderedMusic = result.Slots;
        musicDic.EnsureCapacity(orderedMusic.Length); // sized once, not grown and rehashed song by song
        musicIdList.EnsureCapacity(orderedMusic.Length);
        for (int n = 0; n < orderedMusic.Length; n++)
        {
            var m = orderedMusic[n];
            m.orderNumber = n;
            if (!CatalogueOrder.IsVisible(m) || musicDic.ContainsKey(m.musicId!)) continue;
            if (m.json_ruri != null && m.json_ruri.EndsWith(".json.json", StringComparison.Ordinal))
                m.json_ruri = m.json_ruri[..^5];
            if (m.UnlockType == UnlockKind.Coin && !m.HasValidCost)
                Log.Warn($"song {m.musicId}: coin cost '{m.unlockCost}' is not a number; the song stays locked");
            musicDic[m.musicId!] = m;
            musicIdList.Add(m.musicId!);
            m.musicData = new MusicData(m);
            if (musicIdList.Count == 1) NewPlayerMusic = m.musicId!;
        }
        _ = ordered; // the second parse only mirrors the file's entry count; the display order holds the catalogue's objects
    }

    /// <summary>The device cache's folders, made once a build; a song's cache paths are made only when used.</summary>
    private sealed class CacheFolders(string root)
    {
        public readonly string Cover = root + "/" + CoverInfo.FOLDER_CACHE_COVER;
        public readonly string Clip = root + "/" + ClipInfo.FOLDER_CACHE_CLIP;
        public readonly string Chart = root + "/" + ChartInfo.FOLDER_CACHE_JSON;
    }

    private void CreateDescriptors(MusicInfo m, CacheFolders folders, HashSet<string> cachedClipNames)
    {
        var id = m.musicId!;
        coverInfos[id] = new CoverInfo { MusicId = id, HttpPath = m.coverFile ?? "", CacheFolder = folders.Cover };

        var audio = Locate(TableTool.Tables.localClip, LastSegment(m.musicFile), m.musicFile);
        var clip = new ClipInfo
        {
            MusicId = id, AddressType = audio.Type, LoadPath = audio.LoadPath, HttpPath = audio.HttpPath,
            CacheFolder = audio.Type == AddressType.Http ? folders.Clip : null,
        };
        clipInfos[id] = clip;
        // only a clip whose file is in the cache folder is registered (and has its path made)
        if (audio.Type == AddressType.Http && cachedClipNames.Count > 0 && cachedClipNames.Contains(CacheNames.AudioFileName(m.musicFile)))
            clipLoader.Register(clip);

        Span<char> chartName = stackalloc char[128];
        var json = Locate(TableTool.Tables.localMusicJson, ChartName(m.json_ruri, chartName), m.json_ruri);
        chartInfos[id] = new ChartInfo
        {
            MusicId = id, AddressType = json.Type, LoadPath = json.LoadPath, HttpPath = json.HttpPath,
            CacheFolder = json.Type == AddressType.Http ? folders.Chart : null,
        };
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
        if (!labels.Contains("All") && !labels.Contains(contentLabel)) return false;
        if (!labels.Contains("All") && !path.Contains(contentLabel) && labels.Length > 0 && labels[0].Length > 0)
        {
            int at = path.IndexOf(labels[0], StringComparison.Ordinal);
            if (at >= 0) path = path[..at] + contentLabel + path[(at + labels[0].Length)..];
        }
        loadPath = path;
        return true;
    }

    /// <summary>
    /// Finds the installed content pack: the first AALabel row whose asset exists sets the label to the first two
    /// characters of its name; the label is stored in "AALabel" either way. Start-up does not run it.
    /// </summary>
    public string ProbeContentLabel()
    {
        foreach (var row in TableTool.Tables.AALabel.Data)
        {
            if (string.IsNullOrEmpty(row.LoadPath) || row.Name is not { Length: >= 2 } name) continue;
            if (!Resources.Exists(row.LoadPath)) continue;
            contentLabel = name[..2];
            break;
        }
        SecurePrefs.Store.SetString("AALabel", contentLabel);
        return contentLabel;
    }

    /// <summary>A new map from every visible song id to 0 (the weekly and monthly score resets).</summary>
    public Dictionary<string, object> ZeroScores()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var id in musicIdList) map[id] = 0;
        return map;
    }

    public bool IsInUse(string musicId)
    {
        if (musicId == SelectedSong.Get(NewPlayerMusic)) return true;
        foreach (var check in InUseChecks)
            if (check(musicId)) return true;
        return false;
    }

    private void StartRelease()
    {
        if (Runner == null) return;
        if (_releaseRoutine != null) Runner.StopCoroutine(_releaseRoutine);
        _releaseSnapshot = null;
        _releaseRoutine = Runner.StartCoroutine(ReleaseLoop());
    }

    private IEnumerator ReleaseLoop()
    {
        WaitForSeconds? wait = null;
        while (true)
        {
            ReleaseIdle();
            // one wait object for as long as the interval stays: the loop runs during play
            if (wait == null || wait.Seconds != releaseInterval) wait = new WaitForSeconds(releaseInterval);
            yield return wait;
        }
    }

    /// <summary>How many times the release routine has run (the allocation figures tell its frames apart).</summary>
    public int Releases { get; private set; }

    /// <summary>Releases every song not in use whose last load is more than 10 seconds old.</summary>
    public void ReleaseIdle()
    {
        Releases++;
        _releaseSnapshot ??= clipInfos.Values.ToList();
        var now = Time.Now;
        foreach (var info in _releaseSnapshot)
        {
            if (!clipUseTimes.TryGetValue(info.MusicId, out var used)) continue;
            if (now - used <= IdleSeconds || IsInUse(info.MusicId)) continue;
            clipLoader.Release(info.MusicId);
            clipUseTimes.Remove(info.MusicId);
        }
    }

    // Descriptor lookups used by the loading scenes.
    public ClipInfo? GetClipInfo(string musicId) => clipInfos.GetValueOrDefault(musicId);
    public ChartInfo? GetChartInfo(string musicId) => chartInfos.GetValueOrDefault(musicId);
    public CoverInfo? GetCoverInfo(string musicId) => coverInfos.GetValueOrDefault(musicId);
    public MusicInfo? GetMusicInfo(string musicId) => musicDic.GetValueOrDefault(musicId);

    /// <summary>
    /// Checks a song whose clip and chart are both in memory: a clip that ends before the chart's last note is
    /// refused (out of memory and the cache, logged) and true is returned, so the caller loads the clip again.
    /// </summary>
    public bool RefuseCutClip(string musicId)
    {
        if (clipLoader.GetClip(musicId) is not { } clip || chartLoader.GetChart(musicId) is not { } chart) return false;
        if (SongFit.Problem(musicId, clip.Length, chart) is not { } problem) return false;
        if (clipInfos.TryGetValue(musicId, out var info)) clipLoader.Refuse(info, problem);
        else clipLoader.Release(musicId);
        return true;
    }

    public Task LoadClip(string musicId, Action<Engine.Audio.AudioClip>? onClip, Action? onFail) =>
        clipInfos.TryGetValue(musicId, out var info) ? clipLoader.Load(info, onClip, null, 0, onFail) : Fail(onFail);

    public Task LoadChart(string musicId, Action<string>? onText, Action? onFail) =>
        chartInfos.TryGetValue(musicId, out var info) ? chartLoader.Load(info, onText, onFail) : Fail(onFail);

    private static Task Fail(Action? onFail)
    {
        onFail?.Invoke();
        return Task.CompletedTask;
    }
}
