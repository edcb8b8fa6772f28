namespace Keyfall.Game.Audio;

/// <summary>
/// Which voice of an effect a new request takes. Instances of one effect started together add up in step (ten coins
/// taken in one frame are one sound ten times as loud), so a request within <see cref="MergeSeconds"/> of the
/// effect's latest start is that same sound; otherwise a free voice, and with every voice sounding, the oldest.
/// </summary>
public static class EffectVoiceRule
{
    /// <summary>At most this many instances of one effect sound at once.</summary>
    public const int VoicesPerEffect = 3;

    /// <summary>Requests this close to the latest start (seconds) play nothing of their own.</summary>
    public const double MergeSeconds = 0.03;

    /// <summary>
    /// The voice to (re)start at <paramref name="now"/>, or −1 when the request merges into the latest start.
    /// <paramref name="started"/> holds each voice's last start (−∞ for never).
    /// </summary>
    public static int Pick(ReadOnlySpan<bool> playing, ReadOnlySpan<double> started, double now)
    {
        int free = -1, oldest = -1;
        double latest = double.NegativeInfinity;
        for (int i = 0; i < playing.Length; i++)
        {
            if (playing[i] && started[i] > latest) latest = started[i];
            if (!playing[i]) { if (free < 0) free = i; }
            else if (oldest < 0 || started[i] < started[oldest]) oldest = i;
        }
        if (now - latest < MergeSeconds) return -1;
        return free >= 0 ? free : oldest;
    }
}
