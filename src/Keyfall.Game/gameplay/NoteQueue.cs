namespace Keyfall.Game.Gameplay;

/// <summary>The chart's notes still to be turned into tiles, consumed from the head without shifting the list.</summary>
public sealed class NoteQueue
{
    private readonly List<RhythmNote> _notes;
    private readonly bool[] _taken;
    private int _head;

    public NoteQueue(List<RhythmNote> notes)
    {
        _notes = notes;
        _taken = new bool[notes.Count];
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
        for (int i = _head; i < _notes.Count; i++)
        {
            if (_taken[i] || _notes[i].pressKey != kind) continue;
            _taken[i] = true;
            return _notes[i];
        }
        return null;
    }

    private void Skip()
    {
        while (_head < _notes.Count && _taken[_head]) _head++;
    }
}
