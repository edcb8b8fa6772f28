using System.Diagnostics;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// Per-frame cost and allocation (every thread of the process, and the main thread alone), split into update (engine frame) and draw (walking the draw list
/// into raylib), excluding the wait for vsync. Frames before <see cref="WarmupFrames"/> and frames in which a scene
/// loaded are left out of the steady-state figures.
/// </summary>
public sealed class FrameStats
{
    public int WarmupFrames { get; set; } = 120;
    private long _frames, _steadyFrames, _allocSteady, _maxAlloc, _framesWithAlloc, _allocSteadyAll, _all0;
    private double _updateSum, _drawSum, _maxFrame;
    private long _t0, _t1, _a0;
    private readonly double _tickToMs = 1000.0 / Stopwatch.Frequency;

    public long Frames => _frames;
    public long SteadyFrames => _steadyFrames;
    public double MeanUpdateMs => _steadyFrames == 0 ? 0 : _updateSum / _steadyFrames;
    public double MeanDrawMs => _steadyFrames == 0 ? 0 : _drawSum / _steadyFrames;
    public double MaxFrameMs => _maxFrame;
    /// <summary>Bytes allocated per steady frame by the main thread.</summary>
    public double AllocatedBytesPerFrame => _steadyFrames == 0 ? 0 : (double)_allocSteady / _steadyFrames;
    /// <summary>Bytes allocated per steady frame by every thread (audio, loaders, transfers).</summary>
    public double AllocatedBytesPerFrameAllThreads => _steadyFrames == 0 ? 0 : (double)_allocSteadyAll / _steadyFrames;
    public long MaxAllocatedInAFrame => _maxAlloc;
    public long FramesThatAllocated => _framesWithAlloc;

    public void BeginUpdate()
    {
        _a0 = GC.GetAllocatedBytesForCurrentThread();
        _all0 = GC.GetTotalAllocatedBytes(precise: true);
        _t0 = Stopwatch.GetTimestamp();
    }

    public void BeginDraw() => _t1 = Stopwatch.GetTimestamp();

    /// <summary>For hosts whose draw runs inside the update: the last <paramref name="drawMs"/> of the time so far was drawing.</summary>
    public void BeginDrawAt(double drawMs) => _t1 = Stopwatch.GetTimestamp() - (long)(drawMs * Stopwatch.Frequency / 1000.0);

    /// <summary>Ends the measured part of a frame; <paramref name="unsteady"/> marks frames that loaded a scene or rasterised text.</summary>
    public void EndFrame(bool unsteady)
    {
        long t2 = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _a0;
        long all = GC.GetTotalAllocatedBytes(precise: true) - _all0;
        _frames++;
        if (_frames <= WarmupFrames || unsteady) return;
        _steadyFrames++;
        double update = (_t1 - _t0) * _tickToMs, draw = (t2 - _t1) * _tickToMs;
        _updateSum += update;
        _drawSum += draw;
        _maxFrame = Math.Max(_maxFrame, update + draw);
        _allocSteady += alloc;
        _allocSteadyAll += all;
        _maxAlloc = Math.Max(_maxAlloc, alloc);
        if (alloc > 0) _framesWithAlloc++;
    }

    public string Summary() =>
        $"frames {_frames} (steady {_steadyFrames}): update {MeanUpdateMs:F3} ms, draw {MeanDrawMs:F3} ms, worst {MaxFrameMs:F2} ms; " +
        $"allocated {AllocatedBytesPerFrameAllThreads:F1} B/frame in steady frames on all threads, {AllocatedBytesPerFrame:F1} on the main thread " +
        $"({_framesWithAlloc} frames allocated on it, most {_maxAlloc} B)";
}
