using System.Collections;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Vantor;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>The three-step award bar of the results screen and the new song it gives every third showing.</summary>
public sealed class GameAwardManager : Component
{
    /// <summary>The scene's controller, kept by the running game's context.</summary>
    public static GameAwardManager? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<GameAwardManager>();

    public AwardSingleItem?[] items = new AwardSingleItem?[3];
    public CoinAndAwardNewSongAlert? popup;
    public Image? coverimg;
    public GameObject? startPoint;
    public string nextsong = "";
    public bool awardsEnabled = true;
    public bool awardShown;

    protected override void Awake()
    {
        EngineContext.Current.Services.Register(this);
    }

    private static GameManager? Gm => GameManager.Instance;

    /// <summary>Picks the award song and shows the steps already reached; off for VIP players or with nothing left to give.</summary>
    public void SetAward()
    {
        var gm = Gm;
        string selected = gm?.SelectedMusic ?? SecurePrefs.Store.GetString("SelectedMusic", MusicCenter.DefaultNewPlayerMusic);
        nextsong = gm?.musicCenter.nextSongPicker.NextSong(selected, true) ?? NextSongPicker.AllSongsComplete;
        if (nextsong == NextSongPicker.AllSongsComplete || (gm?.configCenter.isVip ?? false))
        {
            awardsEnabled = false;
            GameObject.SetActive(false);
            return;
        }
        var cover = gm?.musicCenter.GetCoverInfo(nextsong);
        if (cover != null && coverimg != null)
            _ = gm!.musicCenter.coverLoader.Load(cover, p => { if (!GameObject.IsDestroyed) coverimg.Sprite = Shapes.CircleMask(p); });
        startPoint?.SetActive(true);
        int c = Prefs.GetInt("awardCount", 1);
        for (int i = 0; i < c - 1 && i < items.Length; i++) items[i]?.Enable();
    }

    /// <summary>Fills step <paramref name="count"/> (the counter read before it advanced); the third presents the song.</summary>
    public IEnumerator Awarding(int count)
    {
        var settlement = SettlementManager.Instance;
        if (!awardsEnabled || count < 1 || count > items.Length)
        {
            settlement?.AwardsDone();
            yield break;
        }
        items[count - 1]?.Play();
        if (count != 3)
        {
            settlement?.AwardsDone();
            yield break;
        }
        yield return new WaitForSeconds(1);
        items[2]?.Last();
        popup?.activatePopup(nextsong);
        awardShown = true;
        while (popup != null && popup.GameObject.ActiveSelf) yield return null;
        settlement?.AwardsDone();
    }

    /// <summary>Reopens the award popup once it has been shown in this screen.</summary>
    public void Click()
    {
        if (!awardShown || popup == null) return;
        popup.activatePopup(nextsong);
    }
}
