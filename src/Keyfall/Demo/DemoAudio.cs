/*
 * Synthesises a stereo 16-bit WAV in memory: each note is a sum of three decaying sine harmonics
 * mixed into one float buffer, which is clamped and encoded at the end.
 */
using Keyfall.Engine.Audio;

namespace Keyfall.Demo;

/// <summary>A soft piano-like arpeggio made in code, so the demo needs no packed content.</summary>
public static class DemoAudio
{
    public const int Rate = 44100;

    public static byte[] ArpeggioWav(float seconds = 8)
    {
        // C major, A minor, F major, G major: one chord per two seconds, eighth notes at 120 bpm
        int[][] chords = [[60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67]];
        int frames = (int)(seconds * Rate);
        var pcm = new float[frames * 2];
        const double step = 0.25;
        int notes = (int)(seconds / step);
        for (int n = 0; n < notes; n++)
        {
            // Eight quarter-second notes fill each two-second chord, so note 9 takes chord 1; its
            // last four notes repeat the figure an octave up.
            var chord = chords[(int)(n * step / 2) % chords.Length];
            int midi = chord[n % 4] + (n % 8 >= 4 ? 12 : 0);
            double freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
            int start = (int)(n * step * Rate);
            int len = Math.Min(frames - start, (int)(1.2 * Rate));
            float pan = 0.35f + 0.3f * (n % 4) / 3f;
            for (int i = 0; i < len; i++)
            {
                double t = (double)i / Rate;
                // The 2.5 ms ramp avoids a click at the start; after 1.2 s the decay is near 2%,
                // so cutting the note there is hardly heard.
                double env = Math.Exp(-t * 3.2) * Math.Min(1, t * 400);
                double s = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(4 * Math.PI * freq * t) * Math.Exp(-t * 6)
                         + 0.12 * Math.Sin(6 * Math.PI * freq * t) * Math.Exp(-t * 9);
                float v = (float)(s * env * 0.18);
                // Adds rather than assigns, because up to five note tails overlap.
                pcm[(start + i) * 2] += v * (1 - pan);
                pcm[(start + i) * 2 + 1] += v * pan;
            }
        }
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Math.Clamp(pcm[i], -1, 1);
        return AudioDecoding.EncodeWav16(pcm, Rate, 2);
    }
}
