using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress.Shop;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>The offers of the results screen: the VIP panel on the fourth results screen, the rating popup.</summary>
public sealed partial class SettlementManager
{
    public const int VipPanelShowTime = 4;

    public RatingPopup? RatingPopup;

    /// <summary>
    /// Before the animations: the VIP panel on the fourth results screen for a non-VIP player; the rating popup on
    /// won runs of the 2nd, 5th, 8th … screen until the player has been rewarded. True when one was opened (its close
    /// continues the results flow).
    /// </summary>
    internal bool OfferBeforeAnimations()
    {
        if (showTime == VipPanelShowTime && !IsVip)
        {
            showVipPanel = true;
            VIPPanel.Open(false).Closed += OnVipPanelClosed;
            return true;
        }
        if (RatingPopup != null && Run.Success && showTime % 3 == 2 && !RatingPopup.Rewarded)
        {
            RatingPopup.OpenPopUp();
            return true;
        }
        return false;
    }

    /// <summary>An offer closed: the animations start.</summary>
    public void ContinueAfterOffer() => AfterCheckReview();

    /// <summary>The review reward joins this run's coins, so the coin animation counts it.</summary>
    public void AddReviewCoins(int coins)
    {
        CoinsPaid += coins;
        if (CoinText != null) CoinText.Content = NumberText.Plus(CoinsPaid);
    }

    /// <summary>The rating popup and the VIP button of the results screen.</summary>
    internal static void BuildOffers(GameObject root, SettlementManager m)
    {
        m.RatingPopup = RatingPopup.Build(root);
        m.RatingPopup.RewardPaid = m.AddReviewCoins;
        m.RatingPopup.Finished = m.ContinueAfterOffer;
        var btn = VIPBtn.Build(root, new Vector2(-430, 560));
        btn.GameObject.AddComponent<HideForVip>();
    }
}
