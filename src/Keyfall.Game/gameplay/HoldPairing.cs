namespace Keyfall.Game.Gameplay;

/// <summary>Which note ends each hold, found in one pass: a chart of many unclosed holds must not cost n² steps.</summary>
public static class HoldPairing
{
    /// <summary>
    /// For each hold start, the index of the first later note of its end kind; -1 for a start without an end and for
    /// every other note.
    /// </summary>
    public static int[] NextEnds(IReadOnlyList<RhythmNote> notes)
    {
        var result = new int[notes.Count];
        int nextHold = -1, nextPair = -1;
        for (int i = notes.Count - 1; i >= 0; i--)
        {
            var key = notes[i].pressKey;
            result[i] = key == NoteKind.HoldStart ? nextHold : key == NoteKind.PairHoldStart ? nextPair : -1;
            if (key == NoteKind.HoldEnd) nextHold = i;
            else if (key == NoteKind.PairHoldEnd) nextPair = i;
        }
        return result;
    }
}
