using System.Collections;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// The song catalogue in display order with each song's record, the per-song resource descriptors and loaders,
/// and the periodic release of idle song audio.
/// </summary>
public sealed partial class MusicCenter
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

    // Resource state: each song's descriptors, made when first asked for from what the last build read.
    public readonly DescriptorMap<CoverInfo> coverInfos;
    public readonly DescriptorMap<ClipInfo> clipInfos;
    public readonly DescriptorMap<ChartInfo> chartInfos;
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
    // room for more clips than are ever held at once (the song, the next ones preloaded, the last few played): the
    // release runs in play, and its list's first growth there was its only allocation
    private readonly List<string> _releaseIds = new(32);

    // the stored order's scratch, kept from build to build
    private readonly Dictionary<string, int> _firstOfId = new(StringComparer.Ordinal);
    // the songs of musicIdList, in its order
    private readonly List<MusicInfo> _songs = new();

    public MusicCenter()
    {
        coverInfos = new(MakeCover, musicIdList);
        clipInfos = new(MakeClip, musicIdList);
        chartInfos = new(MakeChart, musicIdList);
    }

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
        var tables = TableTool.Tables;
        var row = tables.MusicTable["name", country.ToString()];
        var path = row.Localpath ?? throw new InvalidDataException($"catalogue row {country} has no path");
        var entries = ReadCatalogue != null
            ? CatalogueReader.Parse(ReadCatalogue(path) ?? throw new FileNotFoundException($"catalogue '{path}' is missing"))
            : CatalogueReader.Parse(ReadCatalogueBytes(path) ?? throw new FileNotFoundException($"catalogue '{path}' is missing"));
        Build(entries, entries);
        var folders = _folders = new CacheFolders(Application.PersistentDataPath);
        _tables = tables;
        _builtLabel = contentLabel;
        // only a song whose clip file is in the cache folder is registered (and has its descriptor made)
        if (Directory.Exists(folders.Clip))
        {
            var cached = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in Directory.EnumerateFiles(folders.Clip)) cached.Add(Path.GetFileName(f));
            if (cached.Count > 0)
            {
                var names = cached.GetAlternateLookup<ReadOnlySpan<char>>();
                foreach (var m in _songs)
                    if (IsCached(m, names)) clipLoader.Register(clipInfos[m.musicId!]);
            }
        }
        // a song free from the start has no record until it is first played, yet it is the player's already
        nextSongPicker = new NextSongPicker(musicIdList, id => SecurePrefs.GetInt(id, -1),
            free: id => musicDic.TryGetValue(id, out var song) && song.musicData?.IsUnlock == true);
        IsBuilt = true;
        AfterBuild?.Invoke();
        musicGroups.Clear();
        foreach (var (name, list) in CatalogueOrder.Groups(_songs, _songs.Count)) musicGroups[name] = list;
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
        var result = CatalogueOrder.Build(catalogue, musicList, _firstOfId);
        if (result.Duplicates.Count > 0)
            Log.Warn($"catalogue repeats song ids {string.Join(",", result.Duplicates.Distinct())}: the first entry of each is used");
        orderedMusic = result.Slots;
        musicDic.EnsureCapacity(orderedMusic.Length); // sized once, not grown and rehashed song by song
        musicIdList.EnsureCapacity(orderedMusic.Length);
        _songs.Clear();
        _songs.EnsureCapacity(orderedMusic.Length);
        for (int n = 0; n < orderedMusic.Length; n++)
        {
            var m = orderedMusic[n];
            m.orderNumber = n;
            // the slots hold one entry an id
            if (!CatalogueOrder.IsVisible(m) || !musicDic.TryAdd(m.musicId!, m)) continue;
            m.CutDoubledChartExtension();
            if (m.UnlockType == UnlockKind.Coin && !m.HasValidCost)
                Log.Warn($"song {m.musicId}: coin cost '{m.unlockCost}' is not a number; the song stays locked");
            musicIdList.Add(m.musicId!);
            _songs.Add(m);
            m.Admit();
            if (musicIdList.Count == 1) NewPlayerMusic = m.musicId!;
        }
        _ = ordered; // the second parse only mirrors the file's entry count; the display order holds the catalogue's objects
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
        // the songs with a use time, copied into a kept list: releasing changes the use times
        _releaseIds.Clear();
        foreach (var id in clipUseTimes.Keys)
            if (musicDic.ContainsKey(id)) _releaseIds.Add(id);
        var now = Time.Now;
        foreach (var id in _releaseIds)
        {
            if (!clipUseTimes.TryGetValue(id, out var used)) continue;
            if (now - used <= IdleSeconds || IsInUse(id)) continue;
            clipLoader.Release(id);
            clipUseTimes.Remove(id);
        }
        // what play frees natively (the released songs, texts and pictures let go) stays resident until the next
        // scene change: handed back here, once a minute, without a collection
        Keyfall.Engine.EngineContext.CurrentOrNull?.Host.TrimNative?.Invoke();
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
