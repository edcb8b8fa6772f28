using System.Globalization;
using Keyfall.Engine.Audio;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Content;

/// <summary>
/// Whether a song's audio covers its chart. A download cut short on a frame boundary still decodes as whole MP3, and
/// HTTP cannot tell a body that stopped where a lying length said; but a recording that ends before its chart's last
/// note is cut, whatever its frames say.
/// </summary>
public static class SongFit
{
    /// <summary>How much shorter than the last note the audio may end (rounding of the encoder's frames).</summary>
    public const double SlackSeconds = 0.25;

    /// <summary>Where in the recording the chart's last note falls, in seconds (the parser's lead-in taken off), or null for no notes.</summary>
    public static double? LastNoteSeconds(string chartText)
    {
        var read = new JsonRead();
        read.ParseENJsonToObj(chartText);
        if (read.rhythms.Count == 0) return null;
        float last = 0;
        foreach (var note in read.rhythms) last = Math.Max(last, note.time);
        return (last - JsonRead.LeadInMs) / 1000.0;
    }

    /// <summary>Why the clip cannot be this chart's audio, or null when it covers every note.</summary>
    public static string? Problem(string musicId, double clipSeconds, string chartText)
    {
        double? last;
        try { last = LastNoteSeconds(chartText); }
        catch (ChartFormatException) { return null; } // a broken chart is the chart loader's to refuse
        if (last is not { } end || clipSeconds + SlackSeconds >= end) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "song audio {0} ends at {1:0.0} s, before its chart's last note at {2:0.0} s: the download was cut short", musicId, clipSeconds, end);
    }
}
