using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>
/// The not-enough-coins form of <see cref="CoinAndAwardNewSongAlert"/>, ready for the song hall: the song's cover,
/// title and singer, the balance against "/"+price, and the video unlock as its first button.
/// </summary>
public static class CoinPopupLayout
{
    public static CoinAndAwardNewSongAlert Build(GameObject parent, int order = 60)
    {
        var layer = Ui.Overlay(parent, "coinPopup", order, dim: 0.75f);
        var alert = layer.AddComponent<CoinAndAwardNewSongAlert>();
        alert.background = layer.GetComponent<Image>();
        // the card holds everything, buttons included; nearly opaque, so the list below does not show through
        var card = Ui.Node(layer, "card", new Vector2(0, 40), new Vector2(840, 1100));
        Ui.Panel(card, fill: new Color(0.06f, 0.065f, 0.15f, 0.97f));
        alert.card = card.Transform;
        Ui.Label(card, "title", "Not enough coins", Theme.Title, new Vector2(0, 470), new Vector2(780, 90), bold: true, key: "Not enough coins").Color = Theme.Gold;
        var cover = Ui.Node(card, "cover", new Vector2(0, 250), new Vector2(340, 340));
        alert.cover = Ui.Fill(cover, Color.White, Theme.AccentGradient, radius: 36);
        alert.musicName = Ui.Label(card, "musicName", "", Theme.Title - 8, new Vector2(0, 20), new Vector2(760, 76), bold: true);
        alert.singerName = Ui.Label(card, "singerName", "", Theme.Caption, new Vector2(0, -45), new Vector2(760, 56));
        alert.singerName.Color = Theme.TextDim;
        // the balance ends where "/" + the price begins, at the pill's centre
        var price = Ui.Node(card, "price", new Vector2(0, -140), new Vector2(420, 90));
        Ui.Panel(price, 45);
        var coin = Ui.Node(price, "icon", new Vector2(-160, 0), new Vector2(60, 60));
        Ui.Fill(coin, Color.White).Sprite = Resources.Load<Sprite>("UI/coin") ?? Shapes.Circle(64, Theme.Gold);
        alert.CoinNum = Ui.Label(price, "CoinNum", "0", Theme.Body, new Vector2(-90, 0), new Vector2(180, 70), bold: true, align: TextAlign.MiddleRight);
        alert.CoinNum.Color = new Color(1f, 0.45f, 0.45f);
        alert.UnlockCost = Ui.Label(price, "UnlockCost", "/0", Theme.Body, new Vector2(90, 0), new Vector2(180, 70), bold: true, align: TextAlign.MiddleLeft);
        var buttons = Ui.Node(layer, "buttons", new Vector2(0, -330), new Vector2(840, 300));
        alert.adButton = Ui.Button(buttons, "unlockAd", "Unlock with a video", new Vector2(0, 40), new Vector2(620, 130), () => { },
            fill: new Gradient(Color.FromHex("#FFD36E"), Color.FromHex("#FF9F43")), sound: SoundEffect.功能切换);
        Ui.Button(buttons, "close", "Close", new Vector2(0, -107), new Vector2(320, 96), alert.Close,
            fill: new Gradient(new Color(1, 1, 1, 0.2f), new Color(1, 1, 1, 0.1f)), sound: SoundEffect.返回);
        layer.SetActive(false);
        return alert;
    }
}
