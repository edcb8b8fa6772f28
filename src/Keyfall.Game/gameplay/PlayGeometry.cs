namespace Keyfall.Game.Gameplay;

/// <summary>Sizes and speeds of the play field, all in play-canvas units (y up from the bottom edge).</summary>
public readonly struct PlayGeometry
{
    public readonly float width, height;
    public readonly float sliderWidth, sliderHeight, decisionLineHeight;
    public readonly float mintime, min_speed, backtime, newPlayerBacktime;

    public PlayGeometry(float width, float height, float mintime)
    {
        if (!(mintime > 0)) throw new ArgumentOutOfRangeException(nameof(mintime), "the minimal note gap must be positive");
        this.width = width;
        this.height = height;
        sliderWidth = width * 0.25f;
        sliderHeight = width * 0.5f;
        decisionLineHeight = height * 0.29f;
        this.mintime = mintime;
        min_speed = sliderHeight / mintime;
        backtime = decisionLineHeight / min_speed;
        newPlayerBacktime = sliderWidth / min_speed;
    }

    /// <summary>x of lane 0..3 relative to the field centre: -3u, -u, u, 3u with u = field width / 8.</summary>
    public static float LaneX(float fieldWidth, int lane) => fieldWidth * 0.125f * (2 * lane - 3);

    /// <summary>Smallest gap (ms) between consecutive notes that matters for the scroll speed.</summary>
    /// <remarks>Holds count from their end marker; gaps of 1 ms or less (chords) never lower it.</remarks>
    public static float CalculateMinTime(IReadOnlyList<RhythmNote> notes)
    {
        int count = notes.Count;
        if (count < 2) throw new ChartFormatException("chart: at least two notes are needed");
        float first = notes[1].time - notes[0].time;
        float g = first >= 1.0f ? first : 100000f;
        int j = 0;
        while (true)
        {
            while (j < count && notes[j].pressKey == NoteKind.HoldStart) j++;
            if (j >= count) break;
            int k = j + 1;
            while (k < count && IsMarker(notes[k].pressKey)) k++;
            if (k >= count) break;
            float d = notes[k].time - notes[j].time;
            if (MathF.Abs(d) >= 0.001f && d > 1.0f && d <= g) g = d;
            j = k;
            if (k >= count - 1) break;
        }
        return g;
    }

    private static bool IsMarker(string? key) => key == NoteKind.StartHigh || key == NoteKind.EndHigh || key == NoteKind.HoldEnd;
}
