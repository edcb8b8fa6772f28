using Keyfall.Game.Content;

namespace Keyfall.Game.Hall;

// A VIP player's "All" tab: the songs without the banner slots, and the rebuild when the VIP state changes.
public sealed partial class MusicList
{
    /// <summary>The rows of a tab as this player sees them: a VIP player's "All" has no banner slots.</summary>
    private List<MusicInfo?> RowsOf(string tab)
    {
        var rows = groups.GetValueOrDefault(tab) ?? new List<MusicInfo?>();
        if (tab != AllTab || !IsVip) return rows;
        if (!ReferenceEquals(_songsOnlyOf, rows)) (_songsOnlyOf, _songsOnly) = (rows, SongsOnly(rows));
        return _songsOnly!;
    }

    private List<MusicInfo?>? _songsOnlyOf, _songsOnly;

    /// <summary>The entries without the empty banner slots, in their order.</summary>
    public static List<MusicInfo?> SongsOnly(IReadOnlyList<MusicInfo?> rows)
    {
        var songs = new List<MusicInfo?>(rows.Count);
        foreach (var entry in rows) if (entry != null) songs.Add(entry);
        return songs;
    }

    /// <summary>
    /// The VIP state changed: "All" gains or loses its banner rows. On that tab the song leading the view stays where
    /// it was on screen; another tab's saved "All" position no longer fits, so "All" opens at its top.
    /// </summary>
    public void FollowVip()
    {
        if (!Ready || uiList == null) return;
        if (CurrentTab != AllTab)
        {
            savedPositions.Remove(AllTab);
            return;
        }
        var content = uiList.Transform;
        int lead = Math.Clamp(uiList.CurIndex, 0, Math.Max(0, _current.Count - 1));
        while (lead < _current.Count && _current[lead] == null) lead++;
        string? song = lead < _current.Count ? _current[lead]?.musicId : null;
        float offset = song == null ? 0 : content.AnchoredPosition.Y + uiList.GetItemPosition(lead).Y;
        string? lit = HighlightIndex >= 0 && HighlightIndex < _current.Count ? _current[HighlightIndex]?.musicId : null;
        CreateItem("");
        if (lit != null) _highlight = _current.FindIndex(m => m?.musicId == lit);
        int now = song == null ? -1 : _current.FindIndex(m => m?.musicId == song);
        if (now < 0) return;
        float max = MathF.Max(0, uiList.ContentSize.Y - uiList.Layout.ViewportSize.Y);
        float y = Math.Clamp(offset - uiList.GetItemPosition(now).Y, 0, max);
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, y);
        savedPositions[AllTab] = y;
        uiList.RefreshItem();
    }
}
