using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Hall;

/// <summary>The bar weighting of the visualiser as plain rules.</summary>
public static class SpectrumBars
{
    public const float Gain = 50;

    /// <summary>
    /// Weight of spectrum bin <paramref name="i"/> for bar <paramref name="i"/> of <paramref name="n"/>: the lower half
    /// rises with 0.5 i² plus a ramp, the upper half mirrors it, and the last quarter is boosted fivefold.
    /// </summary>
    public static float Weight(int i, int n, float gain = Gain)
    {
        int j = i < n / 2 ? i : n - 1 - i;
        float w = j * j * 0.5f + (j + 1) / (float)n * gain * 0.25f;
        return w;
    }

    /// <summary>The target fill of bar <paramref name="i"/> for a spectrum magnitude.</summary>
    public static float Target(int i, int n, float sample, float gain = Gain)
    {
        float t = Math.Clamp(Weight(i, n, gain) * sample, 0, 1);
        if (i > 0.75f * n) t *= 5; // only bars of the upper half are past three quarters
        return t;
    }

    /// <summary>One frame's move of a bar's fill toward its target.</summary>
    public static float Step(float fill, float target, float dt, float upLerp) =>
        Math.Clamp(fill + (target - fill) * Math.Clamp(dt * upLerp, 0, 1), 0, 1);
}

/// <summary>
/// Bars that follow the spectrum of the playing music (the main source unless <see cref="audio"/> is set). Each bar is a
/// vertically filled image; bars keep their fill while <see cref="isPlay"/> is off.
/// </summary>
public sealed class AudioVisualization2D : Component
{
    public AudioSource? audio;
    public int sampleLenght = 64;
    /// <summary>The bars: every filled image below the component unless set.</summary>
    public readonly List<Image> uiList = new();
    public float gain = SpectrumBars.Gain;
    public float UpLerp = 12;
    public bool isPlay;

    private float[] _samples = [];

    protected override void Awake()
    {
        _samples = new float[sampleLenght];
        if (uiList.Count != 0) return;
        // the bars are the filled images below (their tracks and frames are not)
        GameObject.GetComponentsInChildren(uiList, includeInactive: true);
        uiList.RemoveAll(image => image.Type != ImageType.Filled);
    }

    private AudioSource? Source => audio ?? SoundManager.Instance?.audioSource;

    public void Mute()
    {
        foreach (var bar in uiList) bar.FillAmount = 0;
    }

    /// <summary>A random flicker that settles to empty in a quarter of a second.</summary>
    public void GetNow()
    {
        foreach (var bar in uiList)
        {
            float lo = Random.Shared.NextSingle() > 0.7f ? 0.5f : 0;
            bar.FillAmount = lo + Random.Shared.NextSingle() * (0.8f - lo);
            bar.FillTo(0, 0.25f);
        }
    }

    protected override void Update()
    {
        if (!isPlay) return;
        var source = Source;
        if (source == null || source.Clip == null) return;
        if (_samples.Length != sampleLenght) _samples = new float[sampleLenght];
        source.GetSpectrumData(_samples, 0);
        Apply(_samples, Time.DeltaTime);
    }

    /// <summary>Moves every bar toward its weighted spectrum value.</summary>
    public void Apply(float[] samples, float dt)
    {
        int n = uiList.Count;
        for (int i = 0; i < n; i++)
        {
            float sample = i < samples.Length ? samples[i] : 0;
            var bar = uiList[i];
            bar.FillAmount = SpectrumBars.Step(bar.FillAmount, SpectrumBars.Target(i, n, sample, gain), dt, UpLerp);
        }
    }
}
