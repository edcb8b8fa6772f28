using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;

namespace Keyfall.Game.Hall;

// The desktop's keyboard in the hall, the group tabs and the not-enough-coins call.
public sealed partial class MusicList
{
    public HallTabs? Tabs;
    public Progress.Settlement.CoinAndAwardNewSongAlert? coinsNotice;
    private int _highlight = -1;
    private string _typedBefore = "", _typed = "";

    public int HighlightIndex => _highlight;
    /// <summary>The keyboard focus went to a tab or a bar button: Enter is theirs now.</summary>
    public void ClearHighlight() => _highlight = -1;

    internal bool Highlighted(MusicUIItem row) => row.ListIndex == _highlight && search is not { searching: true };

    private void ClampHighlight()
    {
        if (_highlight >= _current.Count || (_highlight >= 0 && _current[_highlight] == null)) _highlight = -1;
    }

    protected override void Update()
    {
        if (!Ready) return;
        // the VIP panel over the hall takes the keys
        if (Progress.Shop.VIPPanel.Instance is { GameObject.ActiveInHierarchy: true }) return;
        var box = search?.box;
        string typed = Input.InputString;
        if (box != null && !box.IsFocused && typed.Length > 0 && HasPrintable(typed) && coinsNotice is not { IsOpen: true })
        {
            _typedBefore = search!.searching ? box.Content : "";
            _typed = Printable(typed);
            search.StartSearch();
        }
        if (coinsNotice is { IsOpen: true })
        {
            if (Input.GetKeyDown(Key.Escape)) coinsNotice.Close();
            return;
        }
        if (search is { searching: true })
        {
            if (Input.GetKeyDown(Key.Escape) && !box!.IsFocused) search.EndSearch();
            return;
        }
        if (Input.GetKeyDown(Key.Down)) MoveHighlight(+1);
        else if (Input.GetKeyDown(Key.Up)) MoveHighlight(-1);
        else if (Input.GetKeyDown(Key.Enter) && _highlight >= 0 && _current[_highlight] is { } song) PlayHighlighted(song);
        else if (Input.GetKeyDown(Key.Space) && _highlight >= 0 && RowShowing(_highlight) is { } row) row.ClickPlay();
    }

    protected override void LateUpdate()
    {
        // The box takes this frame's typing only when it was focused before its own update ran.
        if (_typed.Length == 0 || search?.box is not { } box) return;
        if (box.Content != _typedBefore + _typed) box.Content = _typedBefore + _typed;
        _typed = "";
    }

    private static bool HasPrintable(string s)
    {
        foreach (char c in s) if (!char.IsControl(c) && !char.IsWhiteSpace(c)) return true;
        return false;
    }

    private static string Printable(string s) => new(s.Where(c => !char.IsControl(c)).ToArray());

    private void PlayHighlighted(MusicInfo song)
    {
        var row = RowShowing(_highlight);
        if (IsUnlocked(song)) StartSong(song, MusicUIItem.HallScene);
        else if (row != null) UnlockWithCoins(row, song, MusicUIItem.HallScene);
    }

    private MusicUIItem? RowShowing(int index)
    {
        if (uiList == null) return null;
        foreach (var slot in uiList.RowElements)
            if (slot.IsRenderer && slot.Index == index && slot.Com is MusicUIItem row) return row;
        return null;
    }

    /// <summary>Moves the keyboard highlight to the next song row up or down and scrolls it into view.</summary>
    public void MoveHighlight(int direction)
    {
        if (_current.Count == 0 || uiList == null) return;
        int i = _highlight < 0 ? (direction > 0 ? FirstVisibleSong() - 1 : FirstVisibleSong() + 1) : _highlight;
        do i += direction; while (i >= 0 && i < _current.Count && _current[i] == null);
        if (i < 0 || i >= _current.Count) return;
        _highlight = i;
        ScrollIntoView(i);
    }

    private int FirstVisibleSong() => Math.Clamp(uiList?.CurIndex ?? 0, 0, Math.Max(0, _current.Count - 1));

    private void ScrollIntoView(int index)
    {
        var list = uiList!;
        var content = list.Transform;
        float h = list.Layout.CellSize.Y, view = list.Layout.ViewportSize.Y;
        float centre = -list.GetItemPosition(index).Y;
        float top = centre - h / 2 - 24, bottom = centre + h / 2 + 24;
        float y = content.AnchoredPosition.Y;
        if (top < y) y = top;
        else if (bottom > y + view) y = bottom - view;
        y = Math.Clamp(y, 0, MathF.Max(0, list.ContentSize.Y - view));
        scroll?.StopMovement();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    /// <summary>Glides the list back to its top.</summary>
    public void ScrollToTop()
    {
        if (uiList == null || scroll == null) return;
        float y = uiList.Transform.AnchoredPosition.Y;
        if (y <= 0) return;
        // an inertial glide of exactly that length: speed = distance × −ln(deceleration)
        scroll.Velocity = new Vector2(0, -y * -MathF.Log(scroll.DecelerationRate));
    }

    /// <summary>The not-enough-coins popup for a row: the row's song, the balance and "/" + its price.</summary>
    public void ShowNotEnoughCoins(MusicUIItem row)
    {
        if (row.Info is { } info) coinsNotice?.activatePopup(row, info);
    }
}
