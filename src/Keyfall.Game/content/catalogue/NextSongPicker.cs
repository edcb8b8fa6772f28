namespace Keyfall.Game.Content;

/// <summary>Chooses the song after the current one from a fixed id list, by the players' song records.</summary>
public sealed class NextSongPicker
{
    public const string AllSongsComplete = "AllSongsComplete";

    private readonly string[] _ids;
    private readonly Func<string, int> _record;
    private readonly Func<string, bool> _free;
    private readonly Random _random;

    /// <param name="record">The song record (-1 locked, 0 unlocked, then the best score).</param>
    /// <param name="free">Whether a song is playable from the start (no record needed); such a song is never "locked".</param>
    public NextSongPicker(IEnumerable<string> ids, Func<string, int> record, Random? random = null, Func<string, bool>? free = null)
    {
        _ids = ids.ToArray();
        _record = record;
        _free = free ?? (_ => false);
        _random = random ?? Random.Shared;
    }

    public IReadOnlyList<string> Ids => _ids;

    public string NextSong(string? current, bool lockedOnly)
    {
        if (_ids.Length == 0) return lockedOnly ? AllSongsComplete : current ?? "";
        int start = current == null ? 0 : Array.IndexOf(_ids, current) + 1;
        for (int i = 0; i < _ids.Length; i++)
        {
            var id = _ids[(start + i) % _ids.Length];
            int record = _record(id);
            if (lockedOnly ? record < 0 && !_free(id) : record < 1) return id;
        }
        return lockedOnly ? AllSongsComplete : _ids[_random.Next(_ids.Length)];
    }

    /// <summary>The ids in random order: each id in turn goes to a random position of the new list (every order equally likely).</summary>
    public List<string> Shuffle()
    {
        var list = new List<string>(_ids.Length);
        foreach (var id in _ids) list.Insert(_random.Next(list.Count + 1), id);
        return list;
    }
}
