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

    public static Result Build(IReadOnlyList<MusicInfo> catalogue, string? musicList)
    {
        // Distinct ids in file order: the first entry of an id is the one used.
        var first = new Dictionary<string, MusicInfo>(StringComparer.Ordinal);
        var distinct = new List<MusicInfo>(catalogue.Count);
        var duplicates = new List<string>();
        foreach (var m in catalogue)
        {
            var id = m.musicId ?? "";
            if (first.TryAdd(id, m)) distinct.Add(m);
            else duplicates.Add(id);
        }

        var slots = new List<MusicInfo>(distinct.Count);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(musicList))
        {
            foreach (var piece in musicList.Split(','))
            {
                if (piece.Length != 5) continue;
                if (!first.TryGetValue(piece, out var entry)) break;
                if (!placed.Add(piece)) continue;
                slots.Add(entry);
            }
        }
        foreach (var m in distinct)
            if (placed.Add(m.musicId ?? "")) slots.Add(m);

        var visible = new List<MusicInfo>(slots.Count);
        foreach (var m in slots)
            if (IsVisible(m)) visible.Add(m);
        return new Result(slots.ToArray(), visible, duplicates);
    }

    /// <summary>The group "All" with an empty entry before every 20 songs, and one group per trimmed ex_state.</summary>
    public static Dictionary<string, List<MusicInfo?>> Groups(IEnumerable<MusicInfo> visibleInOrder)
    {
        var groups = new Dictionary<string, List<MusicInfo?>>(StringComparer.Ordinal);
        var all = new List<MusicInfo?>();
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
