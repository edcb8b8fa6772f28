namespace Keyfall.Game.Content;

/// <summary>
/// The display order: the stored song order first, then the rest of the catalogue in file order.
/// Each song id takes one slot; a repeated id in the file or in the stored order is taken once (first wins).
/// </summary>
public static class CatalogueOrder
{
    public readonly record struct Result(MusicInfo[] Slots, List<MusicInfo> Visible, List<string> Duplicates);

    /// <summary>True when the entry is shown (blank ex_show) and has an id.</summary>
    public static bool IsVisible(MusicInfo m) => string.IsNullOrWhiteSpace(m.ex_show) && !string.IsNullOrEmpty(m.musicId);

    /// <param name="scratch">A map to use for the ids (cleared first), so a caller building again makes none.</param>
    public static Result Build(IReadOnlyList<MusicInfo> catalogue, string? musicList, Dictionary<string, int>? scratch = null)
    {
        // Distinct ids in file order: the first entry of an id is the one used; taken[i] marks an entry with no slot
        // of its own (a repeat, or placed by the stored order).
        var first = scratch ?? new Dictionary<string, int>(StringComparer.Ordinal);
        first.Clear();
        first.EnsureCapacity(catalogue.Count);
        var taken = new bool[catalogue.Count];
        var duplicates = new List<string>();
        for (int i = 0; i < catalogue.Count; i++)
        {
            var id = catalogue[i].musicId ?? "";
            if (!first.TryAdd(id, i)) { duplicates.Add(id); taken[i] = true; }
        }

        var slots = new MusicInfo[catalogue.Count - duplicates.Count];
        int n = 0;
        if (!string.IsNullOrEmpty(musicList))
        {
            foreach (var piece in musicList.Split(','))
            {
                if (piece.Length != 5) continue;
                if (!first.TryGetValue(piece, out var at)) break;
                if (taken[at]) continue;
                taken[at] = true;
                slots[n++] = catalogue[at];
            }
        }
        for (int i = 0; i < catalogue.Count; i++)
            if (!taken[i]) slots[n++] = catalogue[i];

        var visible = new List<MusicInfo>(slots.Length);
        foreach (var m in slots)
            if (IsVisible(m)) visible.Add(m);
        return new Result(slots, visible, duplicates);
    }

    /// <summary>The group "All" with an empty entry before every 20 songs, and one group per trimmed ex_state.</summary>
    /// <param name="count">How many songs there are, when known: "All" is then made at its size.</param>
    public static Dictionary<string, List<MusicInfo?>> Groups(IEnumerable<MusicInfo> visibleInOrder, int count = 0)
    {
        var groups = new Dictionary<string, List<MusicInfo?>>(StringComparer.Ordinal);
        var all = new List<MusicInfo?>(count + (count + 19) / 20);
        groups["All"] = all;
        int k = 0;
        foreach (var m in visibleInOrder)
        {
            if (k % 20 == 0) all.Add(null);
            all.Add(m);
            var state = (m.ex_state ?? "").Trim();
            if (state.Length > 0)
            {
                if (!groups.TryGetValue(state, out var g)) groups[state] = g = new List<MusicInfo?>();
                g.Add(m);
            }
            k++;
        }
        return groups;
    }
}
