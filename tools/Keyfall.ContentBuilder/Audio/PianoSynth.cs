namespace Keyfall.ContentBuilder.Audio;

/// <summary>One sounding note: start and length in seconds, MIDI pitch, velocity 0..1.</summary>
public readonly record struct Note(double Start, double Dur, int Midi, float Vel, bool Melody);

/// <summary>
/// Additive piano: stretched (inharmonic) partials, two slightly detuned strings on the low partials,
/// a two-stage decay that is faster for high partials and high notes, a felt-hammer noise transient,
/// damper release at note off, equal-power pan by pitch.
/// </summary>
public static class PianoSynth
{
    private const int Sr = Wav.Rate;

    public static void Render(Note n, float[] left, float[] right, uint seed)
    {
        int start = (int)Math.Round(n.Start * Sr);
        if (start >= left.Length) return;
        double f0 = 440.0 * Math.Pow(2, (n.Midi - 69) / 12.0);
        double vel = Math.Clamp(n.Vel, 0.05, 1.0);

        // Inharmonicity grows towards the treble, as with shorter, stiffer strings.
        double B = 0.00012 * Math.Pow(2, (n.Midi - 40) / 20.0);
        double baseTau = Math.Clamp(9.0 * Math.Pow(2, -(n.Midi - 36) / 14.0), 0.5, 9.0);
        double relTau = n.Midi > 88 ? 0.25 : 0.09;
        int offSample = (int)Math.Round(n.Dur * Sr);
        int length = Math.Min(left.Length - start, offSample + (int)(relTau * 7 * Sr));
        length = Math.Min(length, (int)(Math.Min(baseTau * 4.5, 7.0) * Sr) + 1);
        if (length <= 0) return;

        double pan = Math.Clamp((n.Midi - 62) / 40.0, -0.45, 0.45);
        double gl = Math.Cos((pan + 0.5) * Math.PI / 2) * Math.Sqrt(2), gr = Math.Sin((pan + 0.5) * Math.PI / 2) * Math.Sqrt(2);

        // Louder notes are brighter; hammer strikes at about 1/8 of the string, which thins partials near 8, 16.
        double bright = 0.55 - 0.33 * vel;
        int maxK = 14;
        var buf = new double[length];
        for (int k = 1; k <= maxK; k++)
        {
            double fk = k * f0 * Math.Sqrt(1 + B * k * k);
            if (fk > 15000) break;
            double amp = Math.Exp(-(k - 1) * bright) / Math.Pow(k, 0.6) * (Math.Abs(Math.Sin(Math.PI * k * 0.118)) + 0.12);
            if (f0 < 110 && k == 1) amp *= 0.55; // bass fundamentals are weak on a real soundboard
            double tau = baseTau / (1 + 0.28 * (k - 1) + 0.002 * fk / 10);
            double tauFast = tau * 0.18;
            int strings = k <= 3 ? 2 : 1;
            for (int s = 0; s < strings; s++)
            {
                double detune = strings == 2 ? (s == 0 ? 1.00035 : 0.99965) : 1.0;
                double w = 2 * Math.PI * fk * detune / Sr;
                double cr = Math.Cos(w), sr = Math.Sin(w);
                double c = 1, sn = 0;
                double a = amp / strings;
                double d1 = Math.Exp(-1.0 / (tauFast * Sr)), d2 = Math.Exp(-1.0 / (tau * Sr));
                double e1 = 0.55, e2 = 0.45;
                double dRel = Math.Exp(-1.0 / (relTau * Sr));
                double rel = 1;
                for (int i = 0; i < length; i++)
                {
                    if (i >= offSample) rel *= dRel;
                    buf[i] += a * (e1 + e2) * rel * sn;
                    e1 *= d1; e2 *= d2;
                    double nc = c * cr - sn * sr;
                    sn = sn * cr + c * sr;
                    c = nc;
                    if (e1 + e2 < 2e-5 || rel < 1e-4) break;
                }
            }
        }

        // Attack: a 1.5 ms ramp keeps the onset sharp without a click.
        int ramp = (int)(0.0015 * Sr);
        for (int i = 0; i < ramp && i < length; i++) buf[i] *= (double)i / ramp;

        // Hammer: a short band-limited noise burst, louder when struck harder.
        uint x = seed * 2654435761u + (uint)n.Midi * 40503u + (uint)start;
        double lp = 0, hpPrev = 0;
        int hammerLen = (int)(0.012 * Sr);
        double hamAmp = 0.22 * vel * vel;
        double lpCoef = Math.Clamp(f0 * 6 / Sr, 0.08, 0.6);
        for (int i = 0; i < hammerLen && i < length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double noise = (x / 4294967296.0) * 2 - 1;
            lp += lpCoef * (noise - lp);
            double hp = lp - hpPrev; hpPrev = lp;
            double env = Math.Exp(-i / (0.0018 * Sr)) * Math.Min(1.0, i / (0.0004 * Sr));
            buf[i] += hamAmp * env * (hp * 2.5 + lp * 0.6);
        }

        double gain = 0.23 * Math.Pow(vel, 1.4);
        for (int i = 0; i < length; i++)
        {
            double v = buf[i] * gain;
            left[start + i] += (float)(v * gl);
            right[start + i] += (float)(v * gr);
        }
    }
}
