using System.Numerics;

namespace Keyfall.Engine.Audio;

/// <summary>
/// Magnitude spectrum of a block of samples (Blackman-Harris window, FFT of twice the bin count), with reusable buffers
/// so a visualiser that asks every frame allocates nothing after its first call.
/// </summary>
public sealed class Spectrum
{
    float[] _samples = Array.Empty<float>();
    Complex[] _fft = Array.Empty<Complex>();
    double[] _window = Array.Empty<double>();
    double _windowSum;

    /// <summary>Bins must be a power of two between 64 and 8192.</summary>
    public static bool IsValidSize(int bins) => bins is >= 64 and <= 8192 && (bins & (bins - 1)) == 0;

    /// <summary>The sample buffer (2 x bins) to fill before <see cref="Compute"/>.</summary>
    public Span<float> Input(int bins)
    {
        int n = bins * 2;
        if (_samples.Length != n)
        {
            _samples = new float[n];
            _fft = new Complex[n];
            _window = new double[n];
            _windowSum = 0;
            for (int i = 0; i < n; i++)
            {
                double x = 2 * Math.PI * i / (n - 1);
                _window[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
                _windowSum += _window[i];
            }
        }
        return _samples;
    }

    /// <summary>Writes bin magnitudes (a full-scale sine gives about its amplitude in its bin) into <paramref name="bins"/>.</summary>
    public void Compute(Span<float> bins)
    {
        int n = bins.Length * 2;
        if (_samples.Length != n) throw new InvalidOperationException("fill Input(bins) first");
        for (int i = 0; i < n; i++) _fft[i] = new Complex(_samples[i] * _window[i], 0);
        FftSharp.FFT.Forward(_fft.AsSpan());
        double scale = 2 / _windowSum;
        for (int k = 0; k < bins.Length; k++) bins[k] = (float)(_fft[k].Magnitude * scale);
    }
}
