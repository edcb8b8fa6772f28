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
internal static class SceneChangeSweep
{
    public static void Run(string scene, RaylibTextures textures, RaylibAudioBackend? audio)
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

    private static bool _noTrim;

    /// <summary>glibc keeps freed pages of its heaps for reuse; this hands them back (a no-op elsewhere).</summary>
    private static void TrimCHeap()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
