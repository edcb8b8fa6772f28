using Keyfall.Engine.Raylib.Audio;
using Keyfall.Engine.Raylib.Rendering;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// At each scene change, frees what no scene holds any more: a full collection, then the GPU copies and clips whose
/// engine objects it collected, then the C heap's free pages go back to the system. A scene change already costs a
/// frame of building, so the collection's few milliseconds go unseen there; without it an evening of songs grew by
/// a few megabytes a song (the play scene's generated sprites, a song's clip nobody unloaded, and free heap pages
/// the C allocator kept).
/// </summary>
internal sealed class SceneChangeSweep(RaylibTextures textures, RaylibAudioBackend? audio)
{
    /// <summary>A scene shown for less than this leaves too little behind to be worth a collection (start-up passes
    /// through its first scenes in moments, and the first play frame must not wait for one).</summary>
    public const double MinSceneSeconds = 2;

    private long _lastLoad = System.Diagnostics.Stopwatch.GetTimestamp();

    public void SceneLoaded(string scene)
    {
        bool brief = System.Diagnostics.Stopwatch.GetElapsedTime(_lastLoad).TotalSeconds < MinSceneSeconds;
        _lastLoad = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!brief) Run($"\"{scene}\" loaded");
    }

    /// <summary>Sweeps now; <paramref name="moment"/> names it in the log.</summary>
    public void Run(string moment)
    {
        long before = Environment.WorkingSet;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // the second one also compacts the large objects (a song's file bytes, decoded pictures) and gives the
        // collector's free space back to the system: kept, it was a few more megabytes after every song
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        int t = textures.Sweep();
        int c = audio?.Sweep() ?? 0;
        CHeap.Trim();
        long after = Environment.WorkingSet;
        var (inUse, free, mapped) = CHeap.Info();
        var gc = GC.GetGCMemoryInfo();
        Log.Info($"memory: {moment}; freed {t} textures and {c} clips no scene held; working set {before / 1048576} -> {after / 1048576} MiB, " +
                 $"managed {gc.HeapSizeBytes / 1048576.0:F1} MiB live of {gc.TotalCommittedBytes / 1048576.0:F1} committed, " +
                 $"{textures.Live} textures live; audio {(audio != null ? audio.Counts.ToString() : "virtual")}; C heap {inUse / 1048576.0:F1} MiB in use " +
                 $"({mapped / 1048576.0:F1} in blocks of their own), {free / 1048576.0:F1} free in the arenas, main arena {CHeap.MainArenaResident() / 1048576.0:F1} MiB resident; " +
                 $"arenas (MiB, size/free) {CHeap.ArenaSizes()}");
        if (Environment.GetEnvironmentVariable("KEYFALL_TEXTURE_LIST") == "1") Log.Info("textures: " + textures.Describe());
    }
}
