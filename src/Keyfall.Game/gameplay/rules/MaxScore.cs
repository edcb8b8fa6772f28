using Keyfall.Engine;
namespace Keyfall.Game.Gameplay;

/// <summary>The highest score a chart allows: every tile "perfect", every hold pressed at its bottom edge.</summary>
public static class MaxScore
{
    /// <summary>Canvas width the tool uses when it has no play field: the reference width.</summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 2359f;

    // kept per running game: two games may have different charts under one song id
    private sealed class Scores { public readonly Dictionary<string, int> Map = new(StringComparer.Ordinal); }

    private static Dictionary<string, int> Cache => Held.Ensure(() => new Scores()).Map;

    /// <summary>Maximum score of <paramref name="notes"/> at scroll speed <paramref name="minSpeed"/>.</summary>
    public static int Compute(IReadOnlyList<RhythmNote> notes, float minSpeed, float sliderWidth)
    {
        double lead = (double)sliderWidth / minSpeed; // hold time spent before the fill reaches the press point
        long total = 0;   // absurd charts must not wrap to a negative maximum
        var ends = HoldPairing.NextEnds(notes);
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            switch (n.pressKey)
            {
                case NoteKind.Heavy:
                case NoteKind.SPheavy: total += 20; break;
                case NoteKind.Light: total += 10; break;
                case NoteKind.HoldStart:
                case NoteKind.PairHoldStart:
                {
                    bool pair = n.pressKey == NoteKind.PairHoldStart;
                    var e = ends[i] >= 0 ? notes[ends[i]] : n;
                    double d = (e.time - n.time) / 1000.0;
                    if (d <= 0) { total += pair ? 20 : 10; break; }
                    // a hold too short to hold is played as a tap tile (tap height = 2 tile widths): it scores as one
                    if (minSpeed * (float)d <= 1.5f * (2 * sliderWidth)) { total += pair ? 20 : 10; break; }
                    double r = Math.Round(d - lead, 1, MidpointRounding.ToEven);
                    long ticks = (long)Math.Min(Math.Truncate(10 * r), int.MaxValue);
                    total += pair ? 10 + 2 * ticks : 5 + ticks;
                    break;
                }
            }
        }
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>Parses a chart text and computes its maximum at the speed a field of <paramref name="width"/> would use.</summary>
    public static int FromChart(string chartText, float width = ReferenceWidth)
    {
        var read = new JsonRead();
        read.ParseENJsonToObj(chartText);
        var notes = read.rhythms;
        var geo = new PlayGeometry(width, width * ReferenceHeight / ReferenceWidth, PlayGeometry.CalculateMinTime(notes) / 1000f);
        return Compute(notes, geo.min_speed, geo.sliderWidth);
    }

    /// <summary><see cref="FromChart"/>, kept per song id.</summary>
    public static int ForSong(string songId, string chartText)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(songId, out int v)) return v;
        }
        int value = FromChart(chartText);
        lock (Cache) Cache[songId] = value;
        return value;
    }

}
