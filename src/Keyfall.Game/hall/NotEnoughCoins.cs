/*
 * Shows the price and balance for one row whose song the player cannot afford. Open takes the row,
 * copies its song into the labels and pops the card up; UnlockAdClick closes the notice and sends
 * that same row down the advert path, while Close simply forgets it.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Hall;

/// <summary>
/// The hall's not-enough-coins notice: the row's song with its cover, the balance against "/" + the price, and the
/// offer to unlock it by advert instead.
/// </summary>
public sealed class NotEnoughCoins : Component
{
    public Image? cover;
    public Text? musicName, singerName, CoinNum, UnlockCost;
    public GameObject? card;
    public MusicUIItem? Row { get; private set; }
    public bool IsOpen => GameObject.ActiveSelf;

    public void Open(MusicUIItem row)
    {
        Row = row;
        var info = row.Info;
        if (info == null) return;
        if (musicName != null) musicName.Content = info.musicName ?? "";
        if (singerName != null) singerName.Content = info.singerName ?? "";
        var hall = MusicList.musicList;
        // Shares the hall's cover store; a cover not there yet leaves the default picture.
        if (cover != null && hall != null) cover.Sprite = hall.CoverOf(info.musicId ?? "") ?? hall.Art.DefaultCover;
        if (CoinNum != null) CoinNum.Content = CoinStarManager.Instance.CoinNum.ToString(CultureInfo.InvariantCulture);
        if (UnlockCost != null) UnlockCost.Content = "/" + info.unlockCost;
        GameObject.SetActive(true);
        if (card != null)
        {
            card.Transform.LocalScale = new Vector2(0.85f, 0.85f);
            // Grows from 85% to full size in a quarter of a second, overshooting slightly before
            // it settles.
            card.Transform.ScaleTo(Vector2.One, 0.25f).SetEase(Ease.OutBack);
        }
    }

    public void UnlockAdClick()
    {
        // Copied first, because Close clears Row.
        var row = Row;
        Close();
        if (row?.Info != null) row.UnlockAdClick(row.SceneName);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Row = null;
    }
}
