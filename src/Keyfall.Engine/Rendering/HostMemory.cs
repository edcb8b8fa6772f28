namespace Keyfall.Engine.Rendering;

/// <summary>What a host holds outside the managed heap at one moment, for the memory figures of a run.</summary>
/// <param name="CHeapInUseMiB">bytes the C allocator has handed out and not had back (every arena)</param>
/// <param name="MainArenaMiB">resident pages of the C heap's main arena (what the main thread's native libraries use)</param>
/// <param name="Textures">GPU copies of engine textures</param>
/// <param name="AudioClips">clips with native memory (file copies, decoded sounds)</param>
/// <param name="AudioVoices">music streams and sound aliases</param>
public readonly record struct HostMemoryFigures(double CHeapInUseMiB, double MainArenaMiB, int Textures, int AudioClips, int AudioVoices);

public sealed partial class HostServices
{
    /// <summary>Reads the host's native memory figures; null for a host without native memory of its own (headless).</summary>
    public Func<HostMemoryFigures>? Memory { get; init; }

    /// <summary>
    /// Frees what no scene holds any more (a full collection, then the native copies it let go); the argument names
    /// the moment for the log. Call it only where a frame's delay goes unseen; null for a host with nothing to free.
    /// </summary>
    public Action<string>? SweepMemory { get; init; }

    /// <summary>
    /// Hands the C heap's free pages back to the system without a collection (quick, allocates nothing): for the
    /// once-a-minute idle release during play, since what play frees natively stays resident until the next sweep.
    /// Null for a host without a C heap of its own.
    /// </summary>
    public Action? TrimNative { get; init; }
}
