using System.Runtime.InteropServices;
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
        if (!brief) Run(scene);
    }

    private void Run(string scene)
    {
        long before = Environment.WorkingSet;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int t = textures.Sweep();
        int c = audio?.Sweep() ?? 0;
        TrimCHeap();
        long after = Environment.WorkingSet;
        Log.Info($"memory: \"{scene}\" loaded; freed {t} textures and {c} clips no scene held; working set {before / 1048576} -> {after / 1048576} MiB, " +
                 $"{textures.Live} textures live");
    }

    private bool _noTrim;

    /// <summary>glibc keeps freed pages of its heaps for reuse; this hands them back (a no-op elsewhere).</summary>
    private void TrimCHeap()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
