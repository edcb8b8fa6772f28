/*
 * Adds a wet room signal to a stereo pair in place. Apply runs Process once per channel, with the
 * right delays lengthened so the two tails differ, then blends dry and wet with a little
 * cross-feed. Process sums the parallel combs and sends that sum through the all-passes in series.
 * Its output is as long as the input, so a tail past the end is cut.
 */
namespace Keyfall.ContentBuilder.Audio;

/// <summary>A small room: four damped comb filters and two all-passes per channel (Schroeder style).</summary>
public static class Reverb
{
    public static void Apply(float[] left, float[] right, float wet = 0.16f)
    {
        // Both wet signals are taken before the loop overwrites the dry samples.
        var l = Process(left, 0);
        var r = Process(right, 23);
        for (int i = 0; i < left.Length; i++)
        {
            float ml = left[i], mr = right[i];
            left[i] = ml * (1 - wet * 0.5f) + wet * (l[i] * 0.8f + r[i] * 0.2f);
            right[i] = mr * (1 - wet * 0.5f) + wet * (r[i] * 0.8f + l[i] * 0.2f);
        }
    }

    private static float[] Process(float[] input, int spread)
    {
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] alls = { 556, 441 };
        var outp = new float[input.Length];
        foreach (var len0 in combs)
        {
            int len = len0 + spread;
            var line = new float[len];
            int idx = 0;
            float store = 0, feedback = 0.80f, damp = 0.3f;
            for (int i = 0; i < input.Length; i++)
            {
                float o = line[idx];
                // The low-pass store sits inside the feedback loop, so each echo returns duller as
                // well as quieter.
                store = o * (1 - damp) + store * damp;
                line[idx] = input[i] * 0.1f + store * feedback;
                if (++idx == len) idx = 0;
                outp[i] += o;
            }
        }
        foreach (var len0 in alls)
        {
            int len = len0 + spread;
            var line = new float[len];
            int idx = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                float b = line[idx];
                float v = outp[i];
                line[idx] = v + b * 0.5f;
                outp[i] = b - v;
                if (++idx == len) idx = 0;
            }
        }
        return outp;
    }
}
