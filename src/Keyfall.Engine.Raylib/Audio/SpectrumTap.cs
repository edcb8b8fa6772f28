using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keyfall.Engine.Raylib.Audio;

/// <summary>
/// Captures what a stream plays, on the audio thread, into a ring of mono samples; the main thread reads the latest
/// window and takes its spectrum with FftSharp. One writer (the audio thread), one reader (the main thread).
/// raylib allows one processor callback per function pointer, so the ring is a static slot.
/// </summary>
public static unsafe class SpectrumTap
{
    private const int RingSize = 1 << 14;
    private static readonly float[] Ring = new float[RingSize];
    private static long _written;
    public static int Channels { get; set; } = 2;

    /// <summary>Samples captured since start (for tests and the report).</summary>
    public static long Written => Volatile.Read(ref _written);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Process(void* buffer, uint frames)
    {
        // raylib mixes in 32-bit float, interleaved by channel
        var data = (float*)buffer;
        int ch = Math.Max(1, Channels);
        long w = _written;
        for (uint f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += data[f * ch + c];
            Ring[(int)(w & (RingSize - 1))] = sum / ch;
            w++;
        }
        Volatile.Write(ref _written, w);
    }

    /// <summary>Feeds samples from managed code (tests, or a backend that decodes itself).</summary>
    public static void Push(ReadOnlySpan<float> mono)
    {
        long w = _written;
        foreach (var s in mono) { Ring[(int)(w & (RingSize - 1))] = s; w++; }
        Volatile.Write(ref _written, w);
    }

    public static void Reset() => Volatile.Write(ref _written, 0);

    /// <summary>The latest samples, oldest first; zeros where nothing was captured yet.</summary>
    public static void Latest(Span<float> into)
    {
        long end = Volatile.Read(ref _written);
        int n = into.Length;
        for (int i = 0; i < n; i++)
        {
            long idx = end - n + i;
            into[i] = idx < 0 ? 0 : Ring[(int)(idx & (RingSize - 1))];
        }
    }
}

/// <summary>Spectrum of the latest captured samples, magnitudes per bin up to half the sample rate. Reuses its buffers.</summary>
public sealed class SpectrumAnalyser
{
    private float[] _samples = [];
    private Complex[] _fft = [];
    private double[] _window = [];

    /// <summary>Fills <paramref name="bins"/> (a power of two long) from an FFT of twice as many samples.</summary>
    public void Compute(Span<float> bins)
    {
        int n = bins.Length;
        if (n == 0) return;
        if (n < 64 || (n & (n - 1)) != 0) throw new ArgumentException("spectrum length must be a power of two from 64", nameof(bins));
        int size = n * 2;
        if (_samples.Length != size)
        {
            _samples = new float[size];
            _fft = new Complex[size];
            _window = new double[size];
            for (int i = 0; i < size; i++) _window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
        }
        SpectrumTap.Latest(_samples);
        for (int i = 0; i < size; i++) _fft[i] = new Complex(_samples[i] * _window[i], 0);
        FftSharp.FFT.Forward(_fft.AsSpan());
        float norm = 2f / size;
        for (int i = 0; i < n; i++) bins[i] = (float)_fft[i].Magnitude * norm;
    }
}
