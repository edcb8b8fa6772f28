using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Keyfall.Engine;

namespace Keyfall.Game.Gameplay;

/// <summary>What an autoplay run was asked to do.</summary>
public sealed class AutoplaySettings
{
    public string SongId = "";
    public string? ReportPath;
    /// <summary>Quit the application once the report is written.</summary>
    public bool QuitWhenDone = true;
    /// <summary>"all": the songs still to play, and how many at most (0 = every song).</summary>
    public Queue<string>? Queue;
    public int Limit;
    public readonly List<AutoplayReport> Done = new();
    public bool All => SongId == "all";
}

/// <summary>The outcome of an autoplay run.</summary>
public sealed class AutoplayReport
{
    public string songId = "";
    public int points, maxScore, perfect, great, miss, stars, coins, holds;
    public long frames;
    public double songSeconds, wallSeconds;
    /// <summary>Bytes allocated per steady frame by every thread of the process, and by the main thread alone.</summary>
    public double bytesAllocatedPerFrame, bytesAllocatedMainThreadPerFrame;
    /// <summary>Steady frames; those that allocated on any thread (the frames with an analytics report or an idle-song
    /// release among them); those with such a report or release, and their bytes (shown apart: they were the last to
    /// allocate); those that rasterised a text not drawn before (or not for minutes), and their bytes.</summary>
    public long steadyFrames, allocatingFrames, eventFrames, eventFrameBytes, rasterFrames, rasterFrameBytes;
    /// <summary>The process's working set and managed heap when the run ended, in MiB.</summary>
    public double workingSetMiB, managedHeapMiB;
    /// <summary>What the collector holds from the system, and the working set's anonymous and file-backed pages
    /// (code and mapped files, which the system may drop and read again), in MiB; the last two 0 where unknown.</summary>
    public double managedCommittedMiB, residentAnonMiB, residentFileMiB;
    /// <summary>Bytes allocated by every thread from the bot's start to the run's end, and the collections meanwhile.</summary>
    public long bytesAllocatedInRun, collectionsInRun;
    /// <summary>The window host's native side when the run ended: the C heap in use, its main arena's resident pages
    /// (MiB), GPU textures, audio clips and voices (streams and aliases) alive; zeros headless.</summary>
    public double cHeapInUseMiB, mainArenaMiB;
    public int liveTextures, liveAudioClips, liveAudioVoices;
    /// <summary>Largest gap seen between where the field is and where the audio clock says it should be.</summary>
    public double maxDriftMs;
    /// <summary>The judgements' timing: mean and spread (ms, negative early), and the calibration the run was played with.</summary>
    public double meanOffsetMs, offsetSpreadMs, audioOffsetMs, visualOffsetMs;
    /// <summary>The same against the device's raw stream position, over the song and in its first 200 ms.</summary>
    public double maxStreamDriftMs, maxStreamDriftFirst200Ms, maxStreamDriftAsReadMs;
    public bool success;

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("songId", songId);
            w.WriteNumber("points", points);
            w.WriteNumber("maxScore", maxScore);
            w.WriteNumber("perfect", perfect);
            w.WriteNumber("great", great);
            w.WriteNumber("miss", miss);
            w.WriteNumber("stars", stars);
            w.WriteNumber("coins", coins);
            w.WriteNumber("holds", holds);
            w.WriteNumber("frames", frames);
            w.WriteNumber("songSeconds", Math.Round(songSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteNumber("bytesAllocatedPerFrame", Math.Round(bytesAllocatedPerFrame, 2));
            w.WriteNumber("bytesAllocatedMainThreadPerFrame", Math.Round(bytesAllocatedMainThreadPerFrame, 2));
            w.WriteNumber("steadyFrames", steadyFrames);
            w.WriteNumber("allocatingFrames", allocatingFrames);
            w.WriteNumber("eventFrames", eventFrames);
            w.WriteNumber("eventFrameBytes", eventFrameBytes);
            w.WriteNumber("rasterFrames", rasterFrames);
            w.WriteNumber("rasterFrameBytes", rasterFrameBytes);
            w.WriteNumber("workingSetMiB", Math.Round(workingSetMiB, 1));
            w.WriteNumber("managedHeapMiB", Math.Round(managedHeapMiB, 1));
            w.WriteNumber("managedCommittedMiB", Math.Round(managedCommittedMiB, 1));
            w.WriteNumber("residentAnonMiB", Math.Round(residentAnonMiB, 1));
            w.WriteNumber("residentFileMiB", Math.Round(residentFileMiB, 1));
            w.WriteNumber("bytesAllocatedInRun", bytesAllocatedInRun);
            w.WriteNumber("collectionsInRun", collectionsInRun);
            w.WriteNumber("cHeapInUseMiB", Math.Round(cHeapInUseMiB, 1));
            w.WriteNumber("mainArenaMiB", Math.Round(mainArenaMiB, 1));
            w.WriteNumber("liveTextures", liveTextures);
            w.WriteNumber("liveAudioClips", liveAudioClips);
            w.WriteNumber("liveAudioVoices", liveAudioVoices);
            w.WriteNumber("maxDriftMs", Math.Round(maxDriftMs, 2));
            w.WriteNumber("meanOffsetMs", Math.Round(meanOffsetMs, 2));
            w.WriteNumber("offsetSpreadMs", Math.Round(offsetSpreadMs, 2));
            w.WriteNumber("audioOffsetMs", Math.Round(audioOffsetMs, 1));
            w.WriteNumber("visualOffsetMs", Math.Round(visualOffsetMs, 1));
            w.WriteNumber("maxStreamDriftMs", Math.Round(maxStreamDriftMs, 2));
            w.WriteNumber("maxStreamDriftFirst200Ms", Math.Round(maxStreamDriftFirst200Ms, 2));
            w.WriteNumber("maxStreamDriftAsReadMs", Math.Round(maxStreamDriftAsReadMs, 2));
            w.WriteBoolean("success", success);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Several reports as one JSON array, written atomically.</summary>
    public static void WriteAll(IReadOnlyList<AutoplayReport> reports, string path) =>
        WriteText("[\n" + string.Join(",\n", reports.Select(r => r.ToJson())) + "\n]\n", path);

    /// <summary>Writes the report atomically: temp file, flush, rename.</summary>
    public void Write(string path) => WriteText(ToJson(), path);

    private static void WriteText(string text, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, full, overwrite: true);
    }
}

/// <summary>
/// A player that touches every tile on the judgement line and holds every hold to its end;
/// it also closes the intro panel, starts the song and collects the falling coins.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>The autoplay of the running game (held by the context; a play scene adds the bot while it is set).</summary>
    public static AutoplaySettings? Active
    {
        get => Held.Get<AutoplaySettings>();
        set => Held.Set(value);
    }

    public static AutoplayReport? LastReport
    {
        get => Held.Get<AutoplayReport>();
        private set => Held.Set(value);
    }

    private sealed class Listeners { public Action<AutoplayReport>? Completed; }

    public static event Action<AutoplayReport>? Completed
    {
        add => Held.Ensure(() => new Listeners()).Completed += value;
        remove { if (Held.Get<Listeners>() is { } l) l.Completed -= value; }
    }

    private bool _started, _done;
    private long _frames, _steadyFrames;
    private long _steadyBytes, _steadyStartBytes;
    private bool _steady;
    private double _maxDrift;
    private long _steadyStartAll, _steadyAll;
    private bool _steadyEnded;
    // frame by frame: the bytes since the bot's previous update are one whole frame of the process
    private long _lastAll, _lastMain;
    private int _lastEvents, _lastReleases;
    private long _allocatingFrames, _eventFrames, _eventBytes, _rasterFrames, _rasterBytes, _lastRasterised;

    /// <summary>One of the kernel's resident-set lines for this process, in MiB (0 where there is none).</summary>
    private static double Resident(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal) &&
                    long.TryParse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), out long kib))
                    return kib / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    // the span ends at the last steady frame's mark: the frame that stops the scroll opens the results and is not play
    private void EndSteady()
    {
        EngineContext.Current.AllocationProbe?.Note("steady play ended");
        _steadyEnded = true;
        _steadyBytes = _lastMain - _steadyStartBytes;
        _steadyAll = _lastAll - _steadyStartAll;
    }

    /// <summary>
    /// Sorts the frame just ended. A frame that rasterised a text (a new string's picture is made once, by design) is
    /// counted on its own; any other frame that allocated counts as allocating, the frames with an analytics report
    /// (the frame-rate report, once a run) or the catalogue's once-a-minute release of idle songs included: those are
    /// also counted apart with their bytes, so a regression in either shows where it is.
    /// </summary>
    private void CountFrame(MainGameManager m)
    {
        long all = GC.GetTotalAllocatedBytes(true), main = GC.GetAllocatedBytesForCurrentThread();
        int events = m.analytics.EventsSent, releases = PlayServices.IdleReleases();
        long bytes = all - _lastAll;
        long rasterised = EngineContext.Current.Host.Renderer.TextsRasterised;
        if (events != _lastEvents || releases != _lastReleases) { _eventFrames++; _eventBytes += bytes; EngineContext.Current.AllocationProbe?.Note("event frame"); }
        if (rasterised != _lastRasterised) { _rasterFrames++; _rasterBytes += bytes; }
        else if (bytes != 0) _allocatingFrames++;
        MarkFrame(m, all, main);
    }

    private void MarkFrame(MainGameManager m, long all, long main)
    {
        (_lastAll, _lastMain) = (all, main);
        _lastEvents = m.analytics.EventsSent;
        _lastReleases = PlayServices.IdleReleases();
        _lastRasterised = EngineContext.Current.Host.Renderer.TextsRasterised;
    }
    private readonly Stopwatch _wall = new();
    private long _runStartBytes, _runStartCollections;
    private long? _preloadWaitSince;
    private double _lastRaw = double.NaN, _maxStreamDrift, _maxStreamDriftStart, _maxStreamDriftAsRead;
    private const double PreloadWaitSeconds = 15;

    protected override void Update()
    {
        var m = MainGameManager.Instance;
        if (m == null || _done) return;
        _frames++;
        if (m.newPlayerPanel != null && m.newPlayerPanel.ActiveSelf) m.newPlayerPanel.SetActive(false);
        if (!_started)
        {
            if (!m.Ready) return;
            // as a player reading the intro panel would: the next songs' downloads are done before the song starts,
            // so steady play measures the run and not a transfer stepped faster than real time (capped for a slow server)
            // (wall time: a headless host steps its clock far ahead of a real transfer)
            if (!m.PreloadSettled && Stopwatch.GetElapsedTime(_preloadWaitSince ??= Stopwatch.GetTimestamp()).TotalSeconds < PreloadWaitSeconds) return;
            _started = true;
            (_runStartBytes, _runStartCollections) = (GC.GetTotalAllocatedBytes(true), GC.CollectionCount(0));
            _wall.Start();
            m.OnPlaying(-1);
            return;
        }

        if (m.pause.Paused) return;
        // steady play: from three seconds into the audio until the scroll stops (the frame it stops starts the results)
        var sm = Audio.SoundManager.Instance;
        bool playing = sm != null && sm.CheckNowPlay() && sm.GetSouceTime() > 3f && m.Playing && m.Scrolling;
        if (playing && !_steady)
        {
            _steady = true; _steadyStartBytes = GC.GetAllocatedBytesForCurrentThread(); _steadyStartAll = GC.GetTotalAllocatedBytes(true); _steadyFrames = 0;
            MarkFrame(m, _steadyStartAll, _steadyStartBytes);
            EngineContext.Current.AllocationProbe?.Note("steady play starts");
        }
        else if (_steady && playing && !_steadyEnded) { _steadyFrames++; CountFrame(m); }
        else if (_steady && !playing && !_steadyEnded && _steadyFrames > 0) EndSteady();

        if (sm != null && sm.CheckNowPlay() && m.Scrolling && !m.EverStopped && m.min_speed > 0)
        {
            double fieldSeconds = (m.ScrollStartY - m.FieldY) / m.min_speed - m.audioDelay + m.audioOffsetMs / 1000.0;
            double drift = Math.Abs(fieldSeconds - sm.GetSouceTime()) * 1000;
            if (drift > _maxDrift) _maxDrift = drift;
            // against the device's own position, at the frames it steps (between steps it says nothing new), carried
            // from the moment the device was there to this frame's; as read, it is up to a mixer period old
            double raw = sm.GetStreamTime();
            if (raw != _lastRaw && raw > 0 && !double.IsNaN(_lastRaw))
            {
                double rawDrift = Math.Abs(fieldSeconds - raw - sm.GetStreamAge()) * 1000; // songs play at pitch 1
                if (rawDrift > _maxStreamDrift) _maxStreamDrift = rawDrift;
                if (raw < 0.2 && rawDrift > _maxStreamDriftStart) _maxStreamDriftStart = rawDrift;
                _maxStreamDriftAsRead = Math.Max(_maxStreamDriftAsRead, Math.Abs(fieldSeconds - raw) * 1000);
            }
            _lastRaw = raw;
        }

        var tiles = m.activeTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (m.if_continue && t.is_miss_tile) { t.PointerDown(new Vector2(t.Transform.Position.X, t.ScreenY)); continue; }
            if (t.IsJudged || !t.seen) continue;
            float y = t.ScreenY;
            if (y <= m.decisionLineHeight) t.PointerDown(new Vector2(t.Transform.Position.X, y));
        }
        if (m.ReviveOffered) m.TapReviveSlot();

        if (m.if_success && m.coin != null)
        {
            var coins = m.coin.Children;
            for (int i = 0; i < coins.Count; i++) // indexed: a foreach over the interface boxes its enumerator
            {
                var c = coins[i];
                var cc = c.GetComponent<CoinClick>();
                if (cc == null || cc.taken) continue;
                float y = c.Transform.WorldRect.Center.Y;
                if (y > 0 && y < m.height) cc.Touch();
            }
        }

        if (m.Finished || m.Failed) Finish(m);
    }

    private void Finish(MainGameManager m)
    {
        _done = true;
        _wall.Stop();
        if (_steady && !_steadyEnded) EndSteady();
        var pc = PointCount.Instance;
        var native = EngineContext.Current.Host.Memory?.Invoke() ?? default;
        var r = new AutoplayReport
        {
            songId = m.musicId,
            points = pc?.point ?? 0,
            maxScore = m.maxScore,
            perfect = pc?.perfectCount ?? 0,
            great = pc?.greatCount ?? 0,
            miss = pc?.missCount ?? 0,
            stars = m.starLine?.starcount ?? 0,
            coins = pc?.coin ?? 0,
            holds = m.holdTiles,
            frames = _frames,
            songSeconds = m.clip?.Length ?? 0,
            wallSeconds = _wall.Elapsed.TotalSeconds,
            bytesAllocatedPerFrame = _steadyFrames > 0 ? (double)_steadyAll / _steadyFrames : 0,
            bytesAllocatedMainThreadPerFrame = _steadyFrames > 0 ? (double)_steadyBytes / _steadyFrames : 0,
            steadyFrames = _steadyFrames,
            allocatingFrames = _allocatingFrames,
            eventFrames = _eventFrames,
            eventFrameBytes = _eventBytes,
            rasterFrames = _rasterFrames,
            rasterFrameBytes = _rasterBytes,
            workingSetMiB = Environment.WorkingSet / 1048576.0,
            managedHeapMiB = GC.GetTotalMemory(false) / 1048576.0,
            managedCommittedMiB = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,
            residentAnonMiB = Resident("RssAnon:"),
            residentFileMiB = Resident("RssFile:"),
            bytesAllocatedInRun = GC.GetTotalAllocatedBytes(true) - _runStartBytes,
            collectionsInRun = GC.CollectionCount(0) - _runStartCollections,
            cHeapInUseMiB = native.CHeapInUseMiB,
            mainArenaMiB = native.MainArenaMiB,
            liveTextures = native.Textures,
            liveAudioClips = native.AudioClips,
            liveAudioVoices = native.AudioVoices,
            maxDriftMs = _maxDrift,
            meanOffsetMs = m.hitErrors.Mean,
            offsetSpreadMs = m.hitErrors.Spread,
            audioOffsetMs = m.audioOffsetMs,
            visualOffsetMs = m.visualOffsetMs,
            maxStreamDriftMs = _maxStreamDrift,
            maxStreamDriftFirst200Ms = _maxStreamDriftStart,
            maxStreamDriftAsReadMs = _maxStreamDriftAsRead,
            success = m.if_success,
        };
        LastReport = r;
        Log.Info("autoplay: " + r.ToJson().Replace('\n', ' '));
        var settings = Active;
        Held.Get<Listeners>()?.Completed?.Invoke(r);
        if (settings is { All: true })
        {
            settings.Done.Add(r);
            settings.Queue ??= new Queue<string>(PlayServices.AllSongs().Skip(1));
            bool more = settings.Queue.Count > 0 && (settings.Limit <= 0 || settings.Done.Count < settings.Limit);
            if (more)
            {
                Progress.SelectedSong.Set(settings.Queue.Dequeue());
                SceneManager.LoadScene("MainGame");
                return;
            }
        }
        if (settings?.ReportPath is { Length: > 0 } path)
        {
            try
            {
                if (settings.All) AutoplayReport.WriteAll(settings.Done, path);
                else r.Write(path);
            }
            catch (Exception e) { Log.Error($"autoplay: report not written to {path}: {e.Message}"); }
        }
        // one song goes on to the results screen, which settles the run (and quits there when asked to)
        if (settings is { All: false } && SceneManager.IsRegistered(PlayServices.ResultsScene))
        {
            SceneManager.LoadScene(PlayServices.ResultsScene);
            return;
        }
        if (settings?.QuitWhenDone == true) Application.Quit();
    }
}
