namespace Keyfall.ContentBuilder.Audio;

/// <summary>
/// Finds the attack nearest to an expected time: the frame where the short-time energy rises most sharply,
/// looked for in two views of the signal: its second difference (where the hammer noise of a treble note
/// stands out over the ringing strings) and the plain signal (where a bass note shows its attack).
/// </summary>
public sealed class Onsets
{
    private const int Hop = 32, Frame = 128, Span = 4;
    private const double MinRise = 0.1;
    private readonly double[] _hf, _bb;
    private static readonly Lazy<double> BiasSamples = new(Calibrate);

    public Onsets(float[] mono)
    {
        int frames = Math.Max(0, (mono.Length - Frame) / Hop);
        _hf = new double[frames];
        _bb = new double[frames];
        var d2 = new double[mono.Length];
        var sq = new double[mono.Length];
        for (int i = 0; i < mono.Length; i++)
        {
            sq[i] = (double)mono[i] * mono[i];
            if (i >= 2) { double d = mono[i] - 2 * mono[i - 1] + mono[i - 2]; d2[i] = d * d; }
        }
        for (int k = 0; k < frames; k++)
        {
            double e = 0, b = 0;
            int s = k * Hop;
            for (int i = s; i < s + Frame; i++) { e += d2[i]; b += sq[i]; }
            _hf[k] = e;
            _bb[k] = b;
        }
        // A floor 40 dB under the track's mean level: the faint pre-echo of an encoded attack out of silence is no attack.
        double fh = Math.Max(1e-12, (frames > 0 ? _hf.Average() : 0) * 1e-4), fb = Math.Max(1e-12, (frames > 0 ? _bb.Average() : 0) * 1e-4);
        for (int k = 0; k < frames; k++)
        {
            _hf[k] = Math.Log10(_hf[k] + fh);
            _bb[k] = Math.Log10(_bb[k] + fb);
        }
    }

    /// <summary>Sample position of the detected attack within ±window samples of expected, or -1.</summary>
    public int Find(int expected, int window)
    {
        int lo = Math.Max(Span, (expected - window) / Hop), hi = Math.Min(_hf.Length - 1, (expected + window) / Hop);
        if (hi < lo) return -1;
        var (k, rise) = Peak(_hf, lo, hi);
        // the treble view is sharper; the plain view only decides where the treble view sees nothing (a bass attack)
        if (rise < HfEnough)
        {
            var (kb, riseB) = Peak(_bb, lo, hi);
            if (riseB > rise) (k, rise) = (kb, riseB);
        }
        if (k < 0 || rise < MinRise) return -1;
        return (int)Math.Round(k * Hop + Frame - BiasSamples.Value);
    }

    private const double HfEnough = 0.15;

    private static (int, double) Peak(double[] e, int lo, int hi)
    {
        double best = double.NegativeInfinity;
        int bestK = -1;
        for (int k = lo; k <= hi; k++)
        {
            double rise = e[k] - e[k - Span];
            if (rise > best) { best = rise; bestK = k; }
        }
        return (bestK, best);
    }

    /// <summary>The detector's own latency: found on a single rendered note at a known place.</summary>
    private static double Calibrate()
    {
        const int at = 22050;
        double sum = 0;
        int[] pitches = [40, 52, 64, 72, 84];
        foreach (var p in pitches)
        {
            var l = new float[44100];
            var r = new float[44100];
            PianoSynth.Render(new Note(at / 44100.0, 0.3, p, 0.7f, true), l, r, 1);
            var det = new Onsets(l, raw: true);
            var (bestK, _) = Peak(det._hf, (at - 1000) / Hop, (at + 1000) / Hop);
            sum += bestK * Hop + Frame - at;
        }
        return sum / pitches.Length;
    }

    private Onsets(float[] mono, bool raw) : this(mono) { _ = raw; }
}
