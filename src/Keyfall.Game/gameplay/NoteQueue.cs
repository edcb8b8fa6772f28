namespace Keyfall.Game.Gameplay;

/// <summary>The chart's notes still to be turned into tiles, consumed from the head without shifting the list.</summary>
public sealed class NoteQueue
{
    private readonly List<RhythmNote> _notes;
    private readonly bool[] _taken;
    private int _head;

    // Hold ends by kind, with a cursor each: the ends of a kind are taken in order, so finding one is amortised O(1).
    private readonly int[] _holdEnds, _pairEnds;
    private int _holdCursor, _pairCursor;

    public NoteQueue(List<RhythmNote> notes)
    {
        _notes = notes;
        _taken = new bool[notes.Count];
        _holdEnds = IndicesOf(notes, NoteKind.HoldEnd);
        _pairEnds = IndicesOf(notes, NoteKind.PairHoldEnd);
    }

    private static int[] IndicesOf(List<RhythmNote> notes, string kind)
    {
        var list = new List<int>();
        for (int i = 0; i < notes.Count; i++) if (notes[i].pressKey == kind) list.Add(i);
        return list.ToArray();
    }

    public IReadOnlyList<RhythmNote> All => _notes;
    public bool IsEmpty { get { Skip(); return _head >= _notes.Count; } }

    public RhythmNote Head { get { Skip(); return _notes[_head]; } }

    public void RemoveHead()
    {
        Skip();
        _taken[_head] = true;
        _head++;
    }

    /// <summary>Takes the first note after the head whose kind is <paramref name="kind"/>; null if none.</summary>
    public RhythmNote? TakeFirst(string kind)
    {
        Skip();
        if (kind == NoteKind.HoldEnd) return TakeIndexed(_holdEnds, ref _holdCursor);
        if (kind == NoteKind.PairHoldEnd) return TakeIndexed(_pairEnds, ref _pairCursor);
        for (int i = _head; i < _notes.Count; i++)
        {
            if (_taken[i] || _notes[i].pressKey != kind) continue;
            _taken[i] = true;
            return _notes[i];
        }
        return null;
    }

    private RhythmNote? TakeIndexed(int[] indices, ref int cursor)
    {
        // ends before the head or already taken (as a head) are passed for good
        while (cursor < indices.Length && (indices[cursor] < _head || _taken[indices[cursor]])) cursor++;
        if (cursor >= indices.Length) return null;
        int i = indices[cursor++];
        _taken[i] = true;
        return _notes[i];
    }

        private void Skip()
    {
        while (_head < _notes.Count && _taken[_head]) _head++;
    }
}
