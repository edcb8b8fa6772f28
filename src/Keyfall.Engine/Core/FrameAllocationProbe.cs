using System.Diagnostics.Tracing;
using System.Text;

namespace Keyfall.Engine;

/// <summary>
/// Finds what allocates in a frame: the host and the engine mark the end of each phase of the frame, and a frame in
/// which anything was allocated (the main thread, or any other thread of the process) is kept with the bytes of each
/// phase and the first component whose update allocated. Recording allocates nothing (fixed buffers), so it does not
/// disturb what it measures; <see cref="Write"/> dumps the frames when the run ends. Off unless a host creates one
/// (the window does with <c>KEYFALL_ALLOC_TRACE=FILE</c>).
/// </summary>
public sealed class FrameAllocationProbe : IDisposable
{
    public enum Phase
    {
        HostInput, Input, FrameStarted, Posted, Timers, Coroutines, Starts, Updates, Tweens, LateUpdates,
        EndOfFrame, Destroys, Layout, DrawBuild, Render, FrameEnded, TextCache, Present, Pace,
    }

    private static readonly int PhaseCount = Enum.GetValues<Phase>().Length;

    private readonly struct Record(long frame, bool unsteady, long[] main, long[] all, object? culprit, long culpritBytes, string? sampled,
        int collections, long workItems, string? note)
    {
        public readonly long Tick = System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency;
        public readonly int Collections = collections;
        public readonly long WorkItems = workItems;
        public readonly string? Note = note;
        public readonly long Frame = frame;
        public readonly bool Unsteady = unsteady;
        public readonly long[] Main = main, All = all;
        public readonly object? Culprit = culprit;
        public readonly long CulpritBytes = culpritBytes;
        public readonly string? Sampled = sampled;
    }

    private readonly Record[] _records;
    private int _count;
    private long _dropped, _frames;
    private readonly long[] _main, _all;
    private long _lastMain, _lastAll;
    private object? _culprit;
    private long _culpritBytes;
    // the listener's own dispatch thread allocates for every event, so it is only there when asked for
    private readonly TickListener? _ticks;

    public FrameAllocationProbe(int capacity = 4096, bool sampleTypes = false)
    {
        if (sampleTypes) _ticks = new TickListener();
        _records = new Record[capacity];
        for (int i = 0; i < capacity; i++) _records[i] = new Record(0, false, new long[PhaseCount], new long[PhaseCount], null, 0, null, 0, 0, null);
        _main = new long[PhaseCount];
        _all = new long[PhaseCount];
        Restart();
    }

    /// <summary>Starts a new frame's count (bytes from now on belong to it).</summary>
    public void Restart()
    {
        _lastMain = GC.GetAllocatedBytesForCurrentThread();
        _lastAll = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>The phase <paramref name="p"/> just ended on the main thread.</summary>
    public void Mark(Phase p)
    {
        long main = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(precise: true);
        _main[(int)p] += main - _lastMain;
        _all[(int)p] += all - _lastAll;
        // measured again so the probe's own calls are not counted
        _lastMain = GC.GetAllocatedBytesForCurrentThread();
        _lastAll = GC.GetTotalAllocatedBytes(precise: true);
    }

    private int _gcs;
    private long _workItems;
    private string? _note;

    /// <summary>Marks the frame with a word of the caller's (a constant: where a measured stretch starts or ends).</summary>
    public void Note(string note) => _note = note;

    /// <summary>A component's update allocated <paramref name="bytes"/>; the first of a frame is kept.</summary>
    public void Blame(object t, long bytes)
    {
        if (_culprit != null) return;
        _culprit = t;
        _culpritBytes = bytes;
    }

    /// <summary>Ends the frame: keeps it when anything allocated, then clears the phases.</summary>
    public void EndFrame(long frame, bool unsteady)
    {
        _frames++;
        long any = 0;
        for (int i = 0; i < PhaseCount; i++) any |= _all[i] | _main[i];
        if (any != 0 || _note != null)
        {
            if (_count < _records.Length)
            {
                var r = _records[_count];
                Array.Copy(_main, r.Main, PhaseCount);
                Array.Copy(_all, r.All, PhaseCount);
                _records[_count++] = new Record(frame, unsteady, r.Main, r.All, _culprit, _culpritBytes, _ticks?.TakeLast(),
                    GC.CollectionCount(0) - _gcs, ThreadPool.CompletedWorkItemCount - _workItems, _note);
            }
            else _dropped++;
        }
        Array.Clear(_main);
        Array.Clear(_all);
        _gcs = GC.CollectionCount(0);
        _workItems = ThreadPool.CompletedWorkItemCount;
        _note = null;
        _culprit = null;
        _culpritBytes = 0;
    }

    /// <summary>One line per allocating frame: each phase's bytes, main thread / other threads.</summary>
    public void Write(string path)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(_frames).Append(" frames, ").Append(_count).Append(" allocated")
          .Append(_dropped > 0 ? $" ({_dropped} more not kept)" : "").Append("; phase main/other bytes\n");
        for (int k = 0; k < _count; k++)
        {
            var r = _records[k];
            sb.Append("frame ").Append(r.Frame).Append(" at ").Append(r.Tick).Append(" ms").Append(r.Unsteady ? " (unsteady)" : "").Append(':');
            for (int i = 0; i < PhaseCount; i++)
            {
                long other = r.All[i] - r.Main[i];
                if (r.Main[i] == 0 && other == 0) continue;
                sb.Append(' ').Append((Phase)i).Append(' ').Append(r.Main[i]).Append('/').Append(other);
            }
            if (r.Culprit != null) sb.Append("; in ").Append(r.Culprit is Type t ? "the update of " + t.FullName : r.Culprit).Append(' ').Append(r.CulpritBytes).Append(" B");
            if (r.Collections > 0) sb.Append("; ").Append(r.Collections).Append(" collections");
            if (r.WorkItems > 0) sb.Append("; ").Append(r.WorkItems).Append(" pool work items");
            if (r.Note != null) sb.Append("; ").Append(r.Note);
            if (r.Sampled != null) sb.Append("; sampled ").Append(r.Sampled);
            sb.Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    public void Dispose() => _ticks?.Dispose();

    /// <summary>The runtime's allocation sample (one per ~100 KB): its type and thread, for the big allocations.</summary>
    private sealed class TickListener : EventListener
    {
        private volatile string? _last;

        public string? TakeLast() => Interlocked.Exchange(ref _last, null);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            _last = $"{type} on thread {e.OSThreadId}";
        }
    }
}
