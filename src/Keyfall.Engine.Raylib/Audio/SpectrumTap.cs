using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keyfall.Engine.Raylib.Audio;

/// <summary>
/// Captures what one stream plays, on the audio thread, into a ring of interleaved samples; the main thread copies the
/// latest window of a channel out (the engine takes its spectrum with FftSharp). One writer (the audio thread), one
/// reader (the main thread): the write counter is published with a volatile write after the samples.
/// </summary>
public static unsafe class SpectrumTap
{
    private const int RingSize = 1 << 15;
    private static readonly float[] Ring = new float[RingSize];
    private static long _written;
    private static volatile int _channels = 2;
    // when the audio thread last mixed the stream (monotonic nanoseconds), and how many times it has since the reset:
    // the stream's reported position moves at these moments, so the song clock can tell how old a report is
    private static long _mixedAt, _mixes;

    /// <summary>Times the tapped stream was mixed since the last reset.</summary>
    public static long Mixes => Volatile.Read(ref _mixes);

    /// <summary>When the tapped stream was last mixed (<see cref="MonotonicTicks"/>; read <see cref="Mixes"/> around it).</summary>
    public static long MixedAt => Volatile.Read(ref _mixedAt);

    /// <summary>Samples (all channels) captured since the last reset.</summary>
    public static long Written => Volatile.Read(ref _written);

    public static int Channels => _channels;

    /// <summary>Clears the ring for a new stream of <paramref name="channels"/> channels.</summary>
    public static void Reset(int channels)
    {
        _channels = Math.Clamp(channels, 1, 8);
        Volatile.Write(ref _written, 0);
        Volatile.Write(ref _mixedAt, 0);
        Volatile.Write(ref _mixes, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Process(void* buffer, uint frames)
    {
        // raylib hands processors 32-bit float frames, interleaved by channel
        var data = (float*)buffer;
        long n = (long)frames * _channels;
        long w = _written;
        for (long i = 0; i < n; i++) Ring[(int)((w + i) & (RingSize - 1))] = data[i];
        Volatile.Write(ref _written, w + n);
        Volatile.Write(ref _mixedAt, MonotonicTicks());
        Volatile.Write(ref _mixes, _mixes + 1);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    private const int ClockMonotonic = 1;
    private static readonly delegate* unmanaged<int, TimeSpec*, int> ClockGetTime =
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "clock_gettime", out var f)
            ? (delegate* unmanaged<int, TimeSpec*, int>)f : null;

    /// <summary>
    /// The monotonic clock in nanoseconds (0 where there is none), callable on the audio thread: the mixer calls the
    /// tap through raylib, and the runtime's own clock, entered from there, made the process fail fast now and then.
    /// </summary>
    public static long MonotonicTicks()
    {
        if (ClockGetTime == null) return 0;
        TimeSpec t;
        return ClockGetTime(ClockMonotonic, &t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    /// <summary>Feeds samples from managed code (tests).</summary>
    public static void Push(ReadOnlySpan<float> interleaved)
    {
        long w = _written;
        for (int i = 0; i < interleaved.Length; i++) Ring[(int)((w + i) & (RingSize - 1))] = interleaved[i];
        Volatile.Write(ref _written, w + interleaved.Length);
    }

    /// <summary>The latest frames of one channel, oldest first, scaled; zeros where nothing was captured yet.</summary>
    public static void Latest(Span<float> into, int channel, float scale)
    {
        int ch = _channels;
        channel = Math.Clamp(channel, 0, ch - 1);
        long end = Volatile.Read(ref _written);
        long lastFrame = end / ch; // whole frames written
        int n = into.Length;
        for (int i = 0; i < n; i++)
        {
            long frame = lastFrame - n + i;
            into[i] = frame < 0 || (lastFrame - frame) * ch > RingSize ? 0 : Ring[(int)((frame * ch + channel) & (RingSize - 1))] * scale;
        }
    }
}
