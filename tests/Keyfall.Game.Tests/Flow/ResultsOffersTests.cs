using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;
using Keyfall.Game.Progress.Settlement;
using Keyfall.Game.Progress.Shop;

namespace Keyfall.Game.Tests.Flow;

/// <summary>The offers of the results screen: the VIP panel on the fourth showing, the rating popup, and the flow after them.</summary>
public sealed class ResultsOffersTests : IDisposable
{
    private readonly LoopHost _loop = new(new() { ["sdk:inters-ready"] = "never" }, autoplay: false);

    public ResultsOffersTests() => _loop.UntilPlaying();

    public void Dispose() => _loop.Dispose();

    [Theory]
    [InlineData(3, true, false, false, "vip")]
    [InlineData(3, true, false, true, "none")]      // a subscriber is not offered VIP
    [InlineData(1, true, false, false, "rating")]
    [InlineData(1, false, false, false, "none")]    // not after a lost run
    [InlineData(1, true, true, false, "none")]      // not once the reward was paid
    [InlineData(4, true, false, false, "rating")]
    [InlineData(2, true, false, false, "none")]
    public void An_offer_holds_the_animations_until_it_closes(int shownBefore, bool won, bool rewarded, bool vip, string offer)
    {
        var gm = GameManager.Instance!;
        gm.configCenter.isVip = vip;
        Prefs.SetInt("SettlementShowTime", shownBefore);
        if (rewarded) Prefs.SetInt(RatingPopup.RewardedKey, 1);
        var m = MainGameManager.Instance!;
        (m.if_success, m.nextsong, m.maxScore, m.starLine!.starcount) = (won, "", 2000, 2);
        (PointCount.Instance!.point, PointCount.Instance.coin) = (900, 12);
        SceneManager.LoadScene("Settlement");
        _loop.Until(() => SettlementManager.Instance is { status.Length: > 0 }, 2, "the results screen");
        var s = SettlementManager.Instance!;
        _loop.Host.RunFor(0.5f);

        Assert.False(VIPBtn.Instance!.ifMusicList);                  // the results screen's button stays where it is
        Assert.Equal(!vip, VIPBtn.Instance.GameObject.ActiveSelf);
        bool vipOpen = VIPPanel.Instance is { GameObject.ActiveSelf: true };
        bool ratingOpen = s.RatingPopup is { Popup.ActiveSelf: true };
        Assert.Equal(offer, vipOpen ? "vip" : ratingOpen ? "rating" : "none");
        if (offer != "none")
        {
            Assert.False(s.CountingDone);                            // the animations wait for the offer
            if (vipOpen) VIPPanel.Instance!.Close(); else s.RatingPopup!.CloseBtnClick();
            Assert.False(s.showVipPanel);
        }
        _loop.Until(() => s.CountingDone && !s.if_played_animation, 10, "the animations");
    }
}
