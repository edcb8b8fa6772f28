/*
 * Renders each effect in Names to a WAV and lists it in the manifest. For every name, Build calls
 * Render, which has Make fill a left and a right buffer, rejects faint results, sets the level and
 * interleaves the samples. Make draws on PianoSynth, Bell and Noise, which add into the same
 * buffers so layers may overlap, and applies Reverb last where an effect uses it. The noise seeds
 * are fixed, so a rebuild gives the same samples.
 */
namespace Keyfall.ContentBuilder.Audio;

/// <summary>The thirteen named sound effects, synthesised: bells and plucks built from the same piano voice plus a few noises.</summary>
public static class Sfx
{
    private const int Sr = Wav.Rate;

    /// <summary>
    /// Each entry needs a matching case in Make; a name without one throws there and fails the
    /// build. The name also forms the file path and the asset address.
    /// </summary>
    public static readonly string[] Names =
    [
        "返回", "复活倒计时", "功能切换", "开始按钮", "胜利结算", "失败红色琴键", "失败结算",
        "金币获得", "金币收集", "金币出现", "奖励进度积累", "绿点点亮叮", "vip开启音效",
    ];

    public static void Build(Output output)
    {
        foreach (var name in Names)
        {
            var file = $"Sound/{name}.wav";
            output.WriteBytes(file, Wav.Encode16(Render(name), 2));
            output.Manifest.Add(new ManifestEntry($"Sound/{name}", file, "audio", ["Sound"], name));
        }
    }

    /// <summary>One effect as interleaved stereo, normalised; refuses an effect that came out (nearly) silent.</summary>
    public static float[] Render(string name)
    {
        var (l, r) = Make(name);
        // The check comes before Normalise, whose gain would lift a faint buffer and hide the
        // silence.
        Audible.Require($"sound effect {name}", l, r);
        Normalise(l, r, name == "失败红色琴键" ? 0.6f : 0.7f);
        var inter = new float[l.Length * 2];
        for (int i = 0; i < l.Length; i++) { inter[2 * i] = l[i]; inter[2 * i + 1] = r[i]; }
        return inter;
    }

    private static (float[], float[]) Make(string name)
    {
        float[] l, r;
        // Buf must run first in a case: it creates the arrays that P, Bell and Noise write to, and
        // its length cuts off anything still ringing.
        void Buf(double sec) { l = new float[(int)(sec * Sr)]; r = new float[l.Length]; }
        void P(double t, int midi, float vel, double dur = 0.3) => PianoSynth.Render(new Note(t, dur, midi, vel, true), l, r, 7);
        switch (name)
        {
            case "返回": Buf(0.35); P(0, 76, 0.6f, 0.08); P(0.06, 71, 0.5f, 0.12); break;
            case "复活倒计时": Buf(0.5); Bell(l!, r!, 0, 880, 0.5f, 0.35); break;
            case "功能切换": Buf(0.3); P(0, 84, 0.55f, 0.06); Noise(l!, r!, 0, 0.02, 0.08f, 6000); break;
            case "开始按钮": Buf(0.8); P(0, 72, 0.8f, 0.5); P(0.07, 76, 0.8f, 0.5); P(0.14, 79, 0.85f, 0.5); P(0.21, 84, 0.9f, 0.6); break;
            case "胜利结算": Buf(2.2);
                int[] win = [72, 76, 79, 84, 88];
                for (int i = 0; i < win.Length; i++) P(i * 0.11, win[i], 0.8f, 1.6);
                P(0.55, 60, 0.7f, 1.5); P(0.55, 67, 0.6f, 1.5); P(0.55, 91, 0.6f, 1.5);
                Reverb.Apply(l!, r!, 0.25f); break;
            case "失败红色琴键": Buf(0.9); P(0, 49, 0.95f, 0.7); P(0, 50, 0.9f, 0.7); P(0, 56, 0.8f, 0.7); break;
            case "失败结算": Buf(2.0); P(0, 67, 0.7f, 0.5); P(0.3, 63, 0.7f, 0.5); P(0.6, 60, 0.7f, 1.2); P(0.6, 55, 0.5f, 1.2); P(0.6, 48, 0.55f, 1.2);
                Reverb.Apply(l!, r!, 0.25f); break;
            case "金币获得": Buf(0.45); Bell(l!, r!, 0, 1975.5, 0.5f, 0.25); Bell(l!, r!, 0.06, 2637, 0.45f, 0.3); break;
            case "金币收集": Buf(0.35); Bell(l!, r!, 0, 3136, 0.35f, 0.2); Noise(l!, r!, 0, 0.03, 0.05f, 9000); break;
            case "金币出现": Buf(0.4); Bell(l!, r!, 0, 1568, 0.35f, 0.25); Bell(l!, r!, 0.04, 2093, 0.3f, 0.25); break;
            case "奖励进度积累": Buf(0.6);
                // Steps of two semitones, from 880 Hz up to about 1397 Hz for i = 4.
                for (int i = 0; i < 5; i++) Bell(l!, r!, i * 0.07, 880 * Math.Pow(2, i * 2 / 12.0), 0.3f, 0.2); break;
            case "绿点点亮叮": Buf(0.9); Bell(l!, r!, 0, 1760, 0.55f, 0.7); Bell(l!, r!, 0, 2637, 0.25f, 0.5); Reverb.Apply(l!, r!, 0.2f); break;
            case "vip开启音效": Buf(2.0);
                int[] vip = [79, 83, 86, 91, 95];
                // Each bell doubles its piano note an octave higher and 20 ms later: note 79 gives
                // 91, about 1568 Hz.
                for (int i = 0; i < vip.Length; i++) { P(i * 0.08, vip[i], 0.7f, 1.2); Bell(l!, r!, i * 0.08 + 0.02, 440 * Math.Pow(2, (vip[i] + 12 - 69) / 12.0), 0.15f, 0.6); }
                Reverb.Apply(l!, r!, 0.3f); break;
            default: throw new InvalidOperationException(name);
        }
        return (l!, r!);
    }

    /// <summary>A struck metal tone: a few inharmonic partials with fast decay.</summary>
    private static void Bell(float[] l, float[] r, double t0, double f, float amp, double decay)
    {
        double[] ratios = [1, 2.76, 5.4, 8.93];
        double[] amps = [1, 0.45, 0.25, 0.12];
        const int attack = 40;
        int s0 = (int)(t0 * Sr);
        for (int k = 0; k < ratios.Length; k++)
        {
            double w = 2 * Math.PI * f * ratios[k] / Sr;
            // Higher partials die sooner: with decay 0.25, k = 0 has a tau of 0.25 s and k = 3
            // about 0.074 s.
            double tau = decay / (1 + k * 0.8);
            for (int i = 0; s0 + i < l.Length; i++)
            {
                double decayed = Math.Exp(-i / (tau * Sr));
                // the note ends when its decay has died away, not while the attack ramp still starts from zero
                if (decayed < 1e-4) break;
                double env = decayed * Math.Min(1, (double)i / attack);
                float v = (float)(amp * amps[k] * env * Math.Sin(w * i));
                l[s0 + i] += v * 0.9f; r[s0 + i] += v;
            }
        }
    }

    private static void Noise(float[] l, float[] r, double t0, double len, float amp, double cutoff)
    {
        // The xorshift state must not be zero, or the generator would return zero for ever.
        uint x = 12345;
        double lp = 0, a = Math.Min(1, 2 * Math.PI * cutoff / Sr);
        int s0 = (int)(t0 * Sr), n = (int)(len * Sr);
        for (int i = 0; i < n && s0 + i < l.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double v = (x / 4294967296.0) * 2 - 1;
            lp += a * (v - lp);
            // Subtracting the low-pass lp leaves the upper part of the noise; the envelope falls
            // to about 0.036 by the end of the n samples.
            float o = (float)((v - lp) * amp * Math.Exp(-i / (0.3 * n)));
            l[s0 + i] += o; r[s0 + i] += o;
        }
    }

    /// <summary>Loudness ceiling: the bell effects are dense and, brought to the same peak as the piano ones, sound twice as
    /// loud (and clip when a burst of coins overlaps); the piano effects all sit below it.</summary>
    private const double MaxRms = 0.1;

    private static void Normalise(float[] l, float[] r, float peak)
    {
        // The floor on m keeps the division below finite for a silent buffer.
        float m = 1e-6f;
        double energy = 0;
        for (int i = 0; i < l.Length; i++)
        {
            m = Math.Max(m, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
            energy += (double)l[i] * l[i] + (double)r[i] * r[i];
        }
        double rms = Math.Sqrt(energy / (2.0 * l.Length));
        float g = peak / m;
        // This only lowers the gain: with peak 0.7, m 1.4 and rms 0.3, g starts at 0.5 and would
        // give an rms of 0.15, so g becomes 0.33 and the peak ends near 0.47.
        if (rms * g > MaxRms) g = (float)(MaxRms / rms);
        // Fades out over 50 ms, or over a quarter of a shorter buffer, so a sound cut by the
        // buffer end does not click.
        int fade = Math.Min(l.Length / 4, Sr / 20);
        for (int i = 0; i < l.Length; i++)
        {
            float f = i >= l.Length - fade ? (float)(l.Length - i) / fade : 1f;
            l[i] *= g * f; r[i] *= g * f;
        }
    }
}
