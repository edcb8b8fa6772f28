/*
 * Runs the rating popup from opening to closing and pays a coin reward the first time a review
 * request succeeds. Build creates the hidden popup, Start connects its buttons, and OpenPopUp
 * resets the state and shows it. The rate button goes through ReviewFlow and, on success, through
 * GrantOnce and Finish, while the close button goes straight to Finish. RewardPaid and Finished
 * tell the owner about the payment and the closing; the paid mark lives in Prefs, so it outlasts
 * the popup.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;
using Vantor;

namespace Keyfall.Game.Progress.Shop;

/// <summary>The rating popup of the results screen: five stars, "rate us" into the store's review flow, "later".</summary>
public sealed class RatingPopup : Component
{
    public const int Reward = 200;
    /// <summary>Stored once the review reward was paid: it is paid once per player.</summary>
    public const string RewardedKey = "ratingRewarded";

    public GameObject? Popup;
    public Sprite? OnSprite, OffSprite;
    public readonly List<Image> StarBtnList = new();
    public Button? CloseBtn, JumpToBtn;
    /// <summary>
    /// True from a press of the rate button until the review flow fails or the popup is opened
    /// again; further presses are ignored meanwhile.
    /// </summary>
    private bool _reviewRequested;

    /// <summary>The review reward was paid (the results screen adds it to the run's coins).</summary>
    public Action<int>? RewardPaid;
    /// <summary>The popup closed, rated or not (the results screen starts its animations).</summary>
    public Action? Finished;

    public int Lit { get; private set; }

    public static bool Rewarded => Prefs.GetInt(RewardedKey, 0) == 1;

    protected override void Start()
    {
        if (CloseBtn != null) CloseBtn.OnClick += CloseBtnClick;
        if (JumpToBtn != null) JumpToBtn.OnClick += JumpToBtnClick;
        for (int i = 0; i < StarBtnList.Count; i++)
        {
            // A copy per pass is needed: the lambda would otherwise capture the loop variable i,
            // which has reached StarBtnList.Count by the time a star is clicked.
            int n = i + 1;
            if (StarBtnList[i].GetComponent<Button>() is { } b) b.OnClick += () => SetValue(n);
        }
    }

    public void OpenPopUp()
    {
        ZOVidAraduzo.Instance.DotEvent("rating", "action", "view_show");
        _reviewRequested = false;
        SetValue(5);
        Popup?.SetActive(true);
        // The lookup depends on the name given in Build. Scale is set back to 0.8 first so that
        // the pop-in plays on each opening, not just the first.
        if (Popup?.Find("Card") is { } card)
        {
            card.Transform.LocalScale = new Vector2(0.8f, 0.8f);
            card.Transform.ScaleTo(1, 0.2f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Lights exactly <paramref name="n"/> stars (0 lights none).</summary>
    public void SetValue(int n)
    {
        // Clamping keeps Lit within the stars that exist: with five stars, 7 becomes 5 and -1
        // becomes 0. Stars with an index below Lit are then lit, so 3 lights indexes 0, 1 and 2.
        Lit = Math.Clamp(n, 0, StarBtnList.Count);
        for (int i = 0; i < StarBtnList.Count; i++)
        {
            var img = StarBtnList[i];
            img.Sprite = i < Lit ? OnSprite : OffSprite;
            img.Color = i < Lit ? Color.White : new Color(1, 1, 1, 0.35f);
        }
    }

    public void JumpToBtnClick()
    {
        ZOVidAraduzo.Instance.DotEvent("rating", "action", "ok_click");
        if (_reviewRequested) return;
        _reviewRequested = true;
        ReviewFlow.RequestReview(ok =>
        {
            // A failed review leaves the popup open and clears the flag, so the player can press
            // again or close it.
            if (!ok)
            {
                Log.Info("review flow: " + ReviewError.Closed);
                _reviewRequested = false;
                return;
            }
            GrantOnce();
            Finish();
        });
    }

    /// <summary>The reward goes to the balance and to the run's coins, once per player.</summary>
    private void GrantOnce()
    {
        // The mark is set before the coins are added and RewardPaid is raised, so a repeated call
        // from a listener would stop here.
        if (Rewarded) return;
        Prefs.SetInt(RewardedKey, 1);
        CoinStarManager.Instance.CoinNum += Reward;
        Prefs.Save();
        RewardPaid?.Invoke(Reward);
    }

    public void CloseBtnClick()
    {
        ZOVidAraduzo.Instance.DotEvent("rating", "action", "close_click");
        Finish();
    }

    private void Finish()
    {
        Popup?.SetActive(false);
        Finished?.Invoke();
    }

    /// <summary>Why a review did not happen (logged by name).</summary>
    public enum ReviewError { Closed }

    /// <summary>Builds the popup (hidden) on the results screen.</summary>
    public static RatingPopup Build(GameObject root)
    {
        var layer = Ui.Overlay(root, "RatingPopup", 58, 0.7f);
        var popup = layer.AddComponent<RatingPopup>();
        popup.Popup = layer;
        popup.OnSprite = ShopArt.Load("UI/star") ?? Shapes.Circle(96, Theme.Gold);
        // Both states share one picture, so lit and unlit stars differ just by the colour SetValue
        // gives them, full white against 0.35 alpha.
        popup.OffSprite = popup.OnSprite;
        var card = Ui.Node(layer, "Card", Vector2.Zero, new Vector2(900, 900));
        Ui.Panel(card, 48, new Color(0.07f, 0.05f, 0.18f, 0.97f));
        Ui.Label(card, "Title", "Rate us", 64, new Vector2(0, 300), new Vector2(800, 100), bold: true, key: "Rate us");
        var q = Ui.Label(card, "Question", "Do you enjoy the game?", 42, new Vector2(0, 200), new Vector2(800, 80), key: "Do you enjoy the game?");
        q.Color = Theme.TextDim;
        for (int i = 0; i < 5; i++)
        {
            // Centres the row on the card: i from 0 to 4 gives x of -300, -150, 0, 150 and 300,
            // leaving 20 between stars 130 wide.
            var go = Ui.Node(card, "Star" + i, new Vector2((i - 2) * 150, 40), new Vector2(130, 130));
            var img = go.AddComponent<Image>();
            img.PreserveAspect = true;
            img.RaycastTarget = true;
            go.AddComponent<Button>();
            // List order must follow left to right, as Start and SetValue take the index as the
            // star's rank.
            popup.StarBtnList.Add(img);
        }
        var coin = Ui.Node(card, "Reward", new Vector2(0, -110), new Vector2(300, 70));
        var coinIcon = Ui.Node(coin, "Icon", new Vector2(-70, 0), new Vector2(60, 60)).AddComponent<Image>();
        coinIcon.Sprite = ShopArt.Load("UI/coin");
        coinIcon.RaycastTarget = false;
        var reward = Ui.Label(coin, "Value", "+" + Reward, 46, new Vector2(40, 0), new Vector2(180, 66), bold: true);
        reward.Color = Theme.Gold;
        // Decided once, when the popup is built; a later payment does not hide this line on the
        // same popup.
        coin.SetActive(!Rewarded);
        // The click action is empty here because Start adds the real handlers to both buttons.
        popup.JumpToBtn = Ui.Button(card, "JumpToBtn", "Rate us", new Vector2(0, -230), new Vector2(620, 130), () => { },
            fill: new Gradient(Color.FromHex("#FFE08A"), Color.FromHex("#F5A623")), fontSize: 50);
        var later = Ui.Button(card, "CloseBtn", "Later", new Vector2(0, -350), new Vector2(400, 90), () => { },
            fill: new Gradient(new Color(1, 1, 1, 0.12f), new Color(1, 1, 1, 0.06f)), fontSize: 38);
        popup.CloseBtn = later;
        layer.SetActive(false);
        return popup;
    }
}
