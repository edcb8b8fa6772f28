namespace Keyfall.ContentBuilder.Audio;

/// <summary>The audible floor every effect and song must reach before normalising, so a voice that renders silence fails the build.</summary>
public static class Audible
{
    /// <summary>About −60 dBFS: far below any real effect, far above float rounding noise.</summary>
    public const float Floor = 1e-3f;

    public static float Peak(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float m = 0;
        foreach (var v in a) m = Math.Max(m, Math.Abs(v));
        foreach (var v in b) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static void Require(string what, ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        float peak = Peak(left, right);
        if (!(peak >= Floor))
            throw new InvalidDataException($"{what} is silent: peak {peak:0.######} is below the audible floor {Floor}");
    }
}
