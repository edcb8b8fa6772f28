/*
 * Runs the hall's search as two states told apart by the searching flag. Focusing the box makes
 * Update call StartSearch, which hides the main list and slides the box up; text changes then go
 * through Searching, and EndSearch puts everything back and rebuilds the hall list. Bind and
 * Render must agree on one index layout: results first, then one header slot, then
 * recommendations. Row template, coin popup and animation timing are borrowed from the open
 * MusicList, so nothing opens without a ready hall.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Hall;

/// <summary>
/// The search box: touching it slides it up over the hall with its result list; each change of its text lists the
/// catalogue songs whose title or singer contains it, then a most-popular header and eight recommended songs.
/// </summary>
public sealed class SearchList : Component
{
    /// <summary>
    /// Counts the header as well: 9 slots are 1 header and 8 songs.
    /// </summary>
    public const int RecommendCount = 9;

    public GameObject? searchResultPanel, mainList, recommTitle, panel, topItems, navigation, balances, cancel;
    public UIList? uiList;
    public InputField? box;
    public Text? text;
    public readonly List<MusicInfo> results = new();
    public List<string> recommended = new();
    public bool searching;
    /// <summary>
    /// Captured in Start as the resting place that EndSearch slides back to.
    /// </summary>
    public Vector2 startPosition, startSize;
    public Vector2 searchPosition, searchSize;

    private readonly Action<int, UIComponent> _render;
    private bool _headerMade;

    public SearchList() => _render = Render;

    protected override void Start()
    {
        startPosition = Transform.AnchoredPosition;
        startSize = Transform.SizeDelta;
        if (box != null) box.OnValueChanged += _ => Searching();
    }

    // A tap focuses the box; focusing opens the search.
    protected override void Update()
    {
        // If the hall is not ready yet, StartSearch returns with the flag still false, so a box
        // that keeps its focus tries again on the next Update.
        if (box is { IsFocused: true } && !searching) StartSearch();
    }

    /// <summary>Opens the search (the box was touched, or typing started in the hall).</summary>
    public void StartSearch()
    {
        // Comes before the searching test, so calling this while the search is open still returns
        // focus to the box.
        box?.ActivateInputField();
        if (searching) return;
        var hall = MusicList.musicList;
        if (hall == null || !hall.Ready) return;
        SoundManager.Instance?.PlayOneShot(SoundEffect.功能切换, 0.5f);
        searching = true;
        if (!_headerMade) MakeHeader();
        mainList?.SetActive(false);
        hall.uiList?.CloseRenders();
        searchResultPanel?.SetActive(true);
        text?.GameObject.SetActive(true);
        // Stops a closing slide that is still running, which would otherwise pull the box towards
        // the other position.
        Tweens.Kill(Transform);
        Transform.MoveTo(searchPosition, 0.6f).SetEase(Ease.Linear);
        Transform.SizeTo(searchSize, 0.6f).SetEase(Ease.Linear);
        if (GameObject.GetComponent<CanvasGroup>() is { } group) group.FadeTo(0.5f, 0.6f).SetEase(Ease.Linear);
        navigation?.SetActive(false);
        balances?.SetActive(false);
        cancel?.SetActive(true);
        results.Clear();
        if (recommended.Count == 0)
        {
            // one shuffle for the life of the box, so reopening the search shows the same picks
            var center = GameManager.Instance?.musicCenter;
            recommended = center?.nextSongPicker.Shuffle() ?? new List<string>();
            // Ids without a catalogue entry are dropped here, so the count used in Bind matches
            // songs that Render can show.
            recommended.RemoveAll(id => center?.GetMusicInfo(id) == null);
        }
        Bind();
    }

    /// <summary>Copies the header template once and parks it where the list takes it from.</summary>
    private void MakeHeader()
    {
        _headerMade = true;
        if (recommTitle == null || panel == null) return;
        var header = GameObject.Instantiate(recommTitle, panel);
        // The list finds the parked header by this name, so the name has to be set before parking.
        header.Name = UIList.MostPopularName;
        ObjectPool.Park(header);
    }

    /// <summary>Runs on every change of the box's text.</summary>
    public void Searching()
    {
        // Text changes made while the search is closed are ignored.
        if (!searching) return;
        var typed = (box?.Content ?? "").Trim();
        results.Clear();
        if (typed.Length > 0)
        {
            var center = GameManager.Instance?.musicCenter;
            if (center != null)
                results.AddRange(SongSearch.Find(center.musicIdList.Select(id => center.musicDic[id]), typed));
        }
        // Visible whenever there are no matches, which includes an empty box.
        text?.GameObject.SetActive(results.Count == 0);
        Bind();
    }

    private void Bind()
    {
        var hall = MusicList.musicList;
        if (uiList == null || hall?.rowTemplate == null) return;
        // The extra 1 is the header. With 20 recommendations this gives min(9, 21) = 9, with 3 it
        // gives 4, and with none the header stands alone.
        int recommend = Math.Min(RecommendCount, recommended.Count + 1);
        uiList.BindItemsRenderHandleWithRecommend<MusicUIItem>(_render, hall.rowTemplate, results.Count, recommend);
        uiList.RefreshItem();
        MusicList.PlayEntries(uiList, hall.animStep, hall.animDuration);
    }

    private void Render(int index, UIComponent view)
    {
        if (view is not MusicUIItem row) return;
        MusicInfo? song = null;
        // With 2 results, indexes 0 and 1 are results, 2 is the header and is left without a song,
        // and 3 gives r = 0, the first recommendation.
        if (index < results.Count) song = results[index];
        else if (index > results.Count)
        {
            int r = index - results.Count - 1;
            if (r < recommended.Count) song = GameManager.Instance?.musicCenter.GetMusicInfo(recommended[r]);
        }
        if (song == null) return;
        // Keeps the row out of the hall's keyboard highlight, which needs an index of 0 or more.
        row.ListIndex = -1;
        row.Init(song, MusicUIItem.SearchScene, MusicList.musicList?.fewcoin);
    }

    public void EndSearch()
    {
        if (!searching) return;
        searching = false;
        uiList?.CloseRenders();
        if (uiList?.MostPopular is { } header) header.SetActive(false);
        box?.SetTextWithoutNotify("");
        // Focus has to go as well: with searching now false, a box still focused would make the
        // next Update open the search again.
        box?.DeactivateInputField();
        mainList?.SetActive(true);
        navigation?.SetActive(true);
        balances?.SetActive(true);
        cancel?.SetActive(false);
        Tweens.Kill(Transform);
        Transform.MoveTo(startPosition, 0.6f).SetEase(Ease.Linear);
        Transform.SizeTo(startSize, 0.6f).SetEase(Ease.Linear);
        if (GameObject.GetComponent<CanvasGroup>() is { } group) group.FadeTo(1f, 0.6f).SetEase(Ease.Linear);
        searchResultPanel?.SetActive(false);
        // The blank name keeps the current tab. This refills the list whose rows StartSearch
        // closed, and comes after mainList is active again.
        MusicList.musicList?.CreateItem("");
    }
}
