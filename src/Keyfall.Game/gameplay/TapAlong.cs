using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// The tap-along: a steady click track made by the game's own audio and played on the song source, and the player's
/// taps read against that source's clock, the same clock play is judged by. Four count-in clicks, then the counted
/// ones; when the track ends the taps are judged by <see cref="Calibration.Evaluate"/>.
/// </summary>
public sealed class TapAlong
{
    public const double Interval = 0.5, FirstClick = 0.5;
    public const int CountIn = 4, Counted = 32, Rate = 22050;
    public static double FirstBeat => FirstClick + CountIn * Interval;
    public static double Length => FirstClick + (CountIn + Counted) * Interval + 0.3;

    private readonly List<double> _taps = new(64);
    private AudioClip? _clip;

    public bool Running { get; private set; }
    public int Taps => _taps.Count;
    public CalibrationResult? Result { get; private set; }

    public void Start()
    {
        _clip ??= MakeTrack();
        _taps.Clear();
        Result = null;
        Running = true;
        SoundManager.Ensure().AudioPlay(_clip, false);
    }

    public void Cancel()
    {
        if (!Running) return;
        Running = false;
        SoundManager.Instance?.AudioStop();
    }

    /// <summary>A tap now, on the track's clock; taps of the count-in's first half beat are not counted.</summary>
    public void Tap()
    {
        if (!Running) return;
        double t = SoundManager.Instance?.GetSouceTime() ?? 0;
        if (t >= FirstBeat - Interval / 2) _taps.Add(t);
    }

    /// <summary>Once per frame: ends the session when the track has played out; true on that frame.</summary>
    public bool Step()
    {
        if (!Running) return false;
        var sm = SoundManager.Instance;
        double t = sm?.GetSouceTime() ?? 0;
        if (sm != null && sm.CheckNowPlay() && t < Length - 0.2) return false;
        Running = false;
        var offsets = Calibration.TapOffsets(_taps.ToArray(), FirstBeat, Interval);
        Result = Calibration.Evaluate(offsets);
        return true;
    }

    /// <summary>Short decaying clicks, the count-in higher, at exact sample positions.</summary>
    public static AudioClip MakeTrack()
    {
        var samples = new float[(int)(Length * Rate)];
        int clickLength = (int)(0.035 * Rate);
        for (int k = 0; k < CountIn + Counted; k++)
        {
            int start = (int)Math.Round((FirstClick + k * Interval) * Rate);
            double freq = k < CountIn ? 1760 : 1320;
            for (int i = 0; i < clickLength && start + i < samples.Length; i++)
            {
                double s = i / (double)Rate;
                samples[start + i] = (float)(0.6 * Math.Sin(2 * Math.PI * freq * s) * Math.Exp(-s * 90));
            }
        }
        return AudioClip.FromBytes(AudioDecoding.EncodeWav16(samples, Rate, 1), "tap-along", AudioFormat.Wav, false);
    }
}
