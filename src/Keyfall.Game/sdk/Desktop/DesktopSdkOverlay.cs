using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Vantor;

/// <summary>
/// The desktop channel's advert and store cards, drawn above every scene on their own overlay canvas:
/// a rewarded-video card with a countdown, an interstitial card, a bottom (or top) banner strip and a store dialog.
/// </summary>
public sealed class DesktopSdkOverlay : Component
{
    public const string ObjectName = "DesktopSdkOverlay";
    public const int SortingOrder = 900;

    private static readonly Color PanelFill = new(0.07f, 0.07f, 0.13f, 0.97f);
    private static readonly Color PanelBorder = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.84f);
    private static readonly Color Accent = Color.FromHex("#3FD8FF");
    private static readonly Color Violet = Color.FromHex("#6C4BFF");


    private Card? _video;
    private Card? _inters;
    private Card? _store;
    private GameObject? _banner;
    private Text? _bannerText;
    private Text? _countdownText;
    private Image? _countdownFill;
    /// <summary>
    /// Full length of the current video, kept so that UpdateCountdown can turn the seconds left
    /// into a fraction of the bar.
    /// </summary>
    private float _videoSeconds;
    /// <summary>
    /// A fixed moment on the real-time clock instead of a running sum, so slow frames do not
    /// stretch the video.
    /// </summary>
    private double _videoEndsAt;
    private Action<bool>? _videoDone;
    private Action? _intersDone;
    private Action<bool>? _storeDone;
    /// <summary>
    /// Countdown texts for 0 to 15 seconds, indexed by the second and filled on demand. They are
    /// valid for _countdownFormat alone.
    /// </summary>
    private readonly string[] _countdownTexts = new string[16];
    private string _countdownFormat = CountdownKey;

    public static DesktopSdkOverlay Instance
    {
        get
        {
            // An overlay whose GameObject has been destroyed fails this pattern too, and a new one
            // is built with no cards and no pending delegates.
            if (Held.Get<DesktopSdkOverlay>() is { GameObject.IsDestroyed: false } present) return present;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            go.Transform.Stretch();
            go.AddComponent<Canvas>().SortingOrder = SortingOrder;
            var made = go.AddComponent<DesktopSdkOverlay>();
            // the game gives the cards its keyboard (arrows, Enter, Escape) when it has installed one
            EngineContext.Current.Services.GetOrNull<IOverlayKeys>()?.Attach(go);
            Held.Set(made);
            return made;
        }
    }

    public bool VideoShowing => _videoDone is not null;
    public bool IntersShowing => _intersDone is not null;
    public bool StoreShowing => _storeDone is not null;
    /// <summary>
    /// The strip stays in memory after hiding, so a null test is not enough; the active state
    /// decides.
    /// </summary>
    public bool BannerShowing => _banner is { ActiveSelf: true };

    /// <summary>The card objects, for tests and screenshots.</summary>
    public GameObject? VideoCard => _video?.Root;
    public GameObject? IntersCard => _inters?.Root;
    public GameObject? StoreCard => _store?.Root;
    public GameObject? BannerStrip => _banner;

    // ---- Rewarded video.

    public void ShowVideo(string sceneName, float seconds, Action<bool> done)
    {
        // One video at a time: a second request fails at once, and the running video keeps its own
        // callback and end time.
        if (_videoDone is not null) { done(false); return; }
        _video ??= BuildVideoCard();
        _videoDone = done;
        // Length and end time must be set before UpdateCountdown reads them. For example, 15
        // seconds started at clock time 100 end at 115.
        _videoSeconds = seconds;
        _videoEndsAt = Time.RealtimeSinceStartup + seconds;
        _video.Title.Content = Localised(VideoTitleKey);
        _video.Body.Content = Localised(VideoBodyKey);
        _video.Primary.Content = Localised(CloseKey);
        // the language does not change while a video plays: its countdown texts are made for the language of now
        string format = Localised(CountdownKey);
        // The cached texts were built from the old format, so a changed language has to empty the
        // cache or old wording would reappear.
        if (format != _countdownFormat) { _countdownFormat = format; Array.Clear(_countdownTexts); }
        // Done before the card opens, so that its first frame does not show the last values of the
        // previous video.
        UpdateCountdown();
        Open(_video);
    }

    protected override void Update()
    {
        if (_videoDone is null) return;
        UpdateCountdown();
        // Running out of time is what earns the reward; the card's own button passes false
        // instead.
        if (Time.RealtimeSinceStartup >= _videoEndsAt) FinishVideo(true);
    }

    private void UpdateCountdown()
    {
        // Held at zero, because the frame that ends the video usually comes slightly after the end
        // time.
        double left = Math.Max(0, _videoEndsAt - Time.RealtimeSinceStartup);
        // Rounded up, so 4.2 seconds left reads as 5 and 0 appears when the time is really over.
        int whole = (int)Math.Ceiling(left);
        if (_countdownText is not null) _countdownText.Content = CountdownText(whole);
        // With 6 of 15 seconds left the bar is at 0.4. A length of zero gives an empty bar instead
        // of a division by zero.
        if (_countdownFill is not null) _countdownFill.FillAmount = _videoSeconds > 0 ? (float)(left / _videoSeconds) : 0;
    }

    // Cached so the countdown does not build a string every frame.
    private string CountdownText(int seconds)
    {
        // Longer countdowns are allowed: 20 is formatted afresh on each call, and caching starts
        // once the count is down to 15.
        if (seconds < 0 || seconds >= _countdownTexts.Length) return Countdown(seconds);
        return _countdownTexts[seconds] ??= Countdown(seconds);
    }

    /// <summary>
    /// A plain replacement instead of string.Format, so a translation with stray braces cannot
    /// throw, and one without the placeholder is shown as it is.
    /// </summary>
    private string Countdown(int seconds) =>
        _countdownFormat.Replace("{0}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Closes the video card; watched to the end is a success, anything earlier a failure.</summary>
    public void FinishVideo(bool watched)
    {
        var done = _videoDone;
        if (done is null) return;
        // Cleared before the callback runs: a second finish then does nothing, and the callback
        // may start another video without being refused.
        _videoDone = null;
        Close(_video!);
        done(watched);
    }

    // ---- Interstitial.

    public void ShowInters(string sceneName, Action onClose)
    {
        // An interstitial has no failure answer, so a request made while one is up is reported as
        // closed and its caller can carry on.
        if (_intersDone is not null) { onClose(); return; }
        // The empty strings and "Close" are just initial contents; the lines below set the texts
        // again at every showing, in the current language.
        _inters ??= BuildCard("IntersCard", "", "", "Close", null, () => CloseInters());
        _inters.Title.Content = Localised(AdvertisementKey);
        _inters.Body.Content = Localised(IntersBodyKey);
        _inters.Primary.Content = Localised(CloseKey);
        _intersDone = onClose;
        Open(_inters);
    }

    public void CloseInters()
    {
        var done = _intersDone;
        if (done is null) return;
        // The same order as in FinishVideo, so that onClose may open the next interstitial.
        _intersDone = null;
        Close(_inters!);
        done();
    }

    // ---- Banner.

    public void ShowBanner(bool top)
    {
        _banner ??= BuildBanner();
        var rt = _banner.Transform;
        // Anchors spanning 0 to 1 stretch the strip across the width. Using the same vertical
        // value for anchors and pivot keeps it inside the screen: at the top (1) it hangs down
        // from the edge, at the bottom (0) it stands on it.
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.AnchoredPosition = Vector2.Zero;
        // The position above is applied even to a visible banner, which can thus move between top
        // and bottom without a new fade or text.
        if (_banner.ActiveSelf) return;
        _bannerText!.Content = BannerText(); // in the language of the moment
        _banner.SetActive(true);
        var group = _banner.GetComponent<CanvasGroup>()!;
        group.Alpha = 0;
        group.FadeTo(1, 0.25f).SetEase(Ease.OutQuad).SetUnscaled();
    }

    /// <summary>
    /// Does nothing when no banner has been built; otherwise the strip is kept for the next
    /// ShowBanner.
    /// </summary>
    public void HideBanner() => _banner?.SetActive(false);

    // ---- Store dialog.

    public void ShowStore(string productName, string productDesc, string price, Action<bool> done)
    {
        // A purchase request made while the dialog is open counts as cancelled and leaves the open
        // dialog alone.
        if (_storeDone is not null) { done(false); return; }
        _store ??= BuildCard("StoreCard", "", "", "Buy", "Cancel", () => FinishStore(true), () => FinishStore(false));
        // the product's texts are keys of the language table (an unknown one shows as it is)
        _store.Title.Content = Localised(string.IsNullOrEmpty(productName) ? "VIP" : productName);
        // The price gets a line of its own below the description, or stands alone when there is
        // none. It is shown as passed in, without a table lookup.
        _store.Body.Content = (string.IsNullOrEmpty(productDesc) ? "" : Localised(productDesc) + "\n") + price;
        _store.Primary.Content = Localised(BuyKey);
        if (_store.Secondary != null) _store.Secondary.Content = Localised(CancelKey);
        _storeDone = done;
        Open(_store);
    }

    public void FinishStore(bool confirmed)
    {
        var done = _storeDone;
        if (done is null) return;
        // Cleared first, so a second press on either button finds nothing pending and the purchase
        // is answered once.
        _storeDone = null;
        Close(_store!);
        done(confirmed);
    }

    // ---- Building.

    private sealed class Card(GameObject root, CanvasGroup group, RectTransform panel, Text title, Text body, Text primary, Text? secondary)
    {
        public GameObject Root { get; } = root;
        public CanvasGroup Group { get; } = group;
        /// <summary>
        /// Scaled separately from Root by Open, so the dimming layer keeps covering the screen
        /// during the animation.
        /// </summary>
        public RectTransform Panel { get; } = panel;
        public Text Title { get; } = title;
        public Text Body { get; } = body;
        /// <summary>The labels of the first and (when there is one) second button.</summary>
        public Text Primary { get; } = primary;
        public Text? Secondary { get; } = secondary;
    }

    private Card BuildVideoCard()
    {
        // The button ends the video early, which means no reward.
        var card = BuildCard("VideoCard", "", "", "Close", null, () => FinishVideo(false));
        var bar = new GameObject("Countdown", card.Panel.GameObject);
        var rt = bar.Transform;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(700, 24);
        rt.AnchoredPosition = new Vector2(0, -20);
        var back = bar.AddComponent<Image>();
        back.Color = new Color(1, 1, 1, 0.12f);
        // Half of the bar's 24-unit height, which makes its ends fully round.
        back.CornerRadius = 12;
        back.RaycastTarget = false;
        var fillObject = new GameObject("Fill", bar);
        fillObject.Transform.Stretch();
        _countdownFill = fillObject.AddComponent<Image>();
        _countdownFill.Color = Accent;
        // UpdateCountdown shortens the bar through FillAmount, which is why it is a Filled image
        // rather than a resized one.
        _countdownFill.Type = ImageType.Filled;
        _countdownFill.FillMethod = FillMethod.Horizontal;
        _countdownFill.RaycastTarget = false;
        _countdownText = AddText(card.Panel.GameObject, "CountdownText", "", 40, false, new Vector2(0, -90), new Vector2(760, 60));
        return card;
    }

    /// <summary>
    /// Builds a hidden card from a dimming root, a centred panel, two texts and one or two buttons.
    /// A null secondary gives a single centred button; a secondary label requires onSecondary as
    /// well.
    /// </summary>
    private Card BuildCard(string name, string title, string body, string primary, string? secondary, Action onPrimary, Action? onSecondary = null)
    {
        var root = new GameObject(name, GameObject);
        root.Transform.Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = true; // swallows touches meant for the scene below

        var panelObject = new GameObject("Panel", root);
        var panel = panelObject.Transform;
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(900, 760);
        var panelImage = panelObject.AddComponent<Image>();
        panelImage.Sprite = Shapes.RoundedRect(240, 240, 36, PanelFill, PanelBorder, 3);
        // Sliced drawing stretches the 240 by 240 sprite to the 900 by 760 panel without
        // distorting its rounded corners and border.
        panelImage.Type = ImageType.Sliced;

        var titleText = AddText(panelObject, "Title", title, 56, true, new Vector2(0, 270), new Vector2(800, 90));
        var bodyText = AddText(panelObject, "Body", body, 40, false, new Vector2(0, 120), new Vector2(800, 200));
        bodyText.Wrap = true;

        Text first;
        Text? second = null;
        if (secondary is null)
            first = AddButton(panelObject, "CloseButton", primary, new Vector2(0, -270), Violet, onPrimary);
        else
        {
            first = AddButton(panelObject, "ConfirmButton", primary, new Vector2(-200, -270), Violet, onPrimary);
            second = AddButton(panelObject, "CancelButton", secondary, new Vector2(200, -270), new Color(1, 1, 1, 0.16f), onSecondary!);
        }
        root.SetActive(false);
        return new Card(root, group, panel, titleText, bodyText, first, second);
    }

    private static Text AddText(GameObject parent, string name, string content, float size, bool bold, Vector2 position, Vector2 box) =>
        SdkWidgets.Label(parent, name, content, size, bold, position, box);

    /// <summary>
    /// Returns the label instead of the button, so that the cards can change its language later.
    /// The lookup relies on SdkWidgets.Button naming that child "Label".
    /// </summary>
    private static Text AddButton(GameObject parent, string name, string label, Vector2 position, Color fill, Action onClick) =>
        SdkWidgets.Button(parent, name, label, position, new Vector2(340, 120), fill, onClick).GameObject.Find("Label")!.GetComponent<Text>()!;

    /// <summary>Keys of the cards' texts in the language table.</summary>
    public const string AdvertisementKey = "Advertisement", IntersBodyKey = "Keyfall — keep the rhythm going.",
        VideoTitleKey = "Rewarded video", VideoBodyKey = "Watch to the end to earn the reward. Closing early forfeits it.",
        CountdownKey = "Reward in {0} s", CloseKey = "Close", BuyKey = "Buy", CancelKey = "Cancel";

    /// <summary>
    /// Falls back to the key both when no table is registered and when the table returns null, so
    /// the keys have to be readable as texts.
    /// </summary>
    private static string Localised(string key) => EngineContext.Current.Services.GetOrNull<ISdkTexts>()?.Get(key) ?? key;

    private static string BannerText() => Localised(AdvertisementKey) + " · Keyfall";

    private GameObject BuildBanner()
    {
        var go = new GameObject("BannerStrip", GameObject);
        var rt = go.Transform;
        // The width is a difference from the stretched anchors, so 0 means the full width of the
        // parent; the height is a fixed 160 units.
        rt.SizeDelta = new Vector2(0, 160);
        go.AddComponent<CanvasGroup>();
        var image = go.AddComponent<Image>();
        image.Gradient = new Gradient(Color.FromHex("#1B1446"), Color.FromHex("#0B0B1E"));
        image.Color = Color.White;
        var text = _bannerText = AddText(go, "BannerText", BannerText(), 32, false, Vector2.Zero, new Vector2(1000, 120));
        text.Color = new Color(1, 1, 1, 0.85f);
        // Must start inactive: ShowBanner returns early for an active strip, and would skip the
        // first fade.
        go.SetActive(false);
        return go;
    }

    private static void Open(Card card)
    {
        card.Root.SetActive(true);
        // Moves the card behind its siblings in the order, so the card opened last is drawn over
        // the others.
        card.Root.Transform.SetAsLastSibling();
        // A tween left from an earlier opening would go on changing the same alpha and scale as
        // the new one.
        Tweens.Kill(card.Group);
        Tweens.Kill(card.Panel);
        // Reused cards still hold their final values, so the start values are set again for each
        // opening.
        card.Group.Alpha = 0;
        card.Group.BlocksRaycasts = true;
        card.Panel.LocalScale = new Vector2(0.92f, 0.92f);
        card.Group.FadeTo(1, 0.25f).SetEase(Ease.OutQuad).SetUnscaled();
        // OutBack runs slightly past full size before settling, which gives the panel a small
        // bounce.
        card.Panel.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    private static void Close(Card card)
    {
        // There is no closing animation: the card is gone at once, before the callers invoke their
        // callbacks.
        Tweens.Kill(card.Group);
        Tweens.Kill(card.Panel);
        card.Root.SetActive(false);
    }
}

/// <summary>Where the overlay's player-facing labels are looked up (the game binds its language table); without one the key shows.</summary>
public interface ISdkTexts
{
    string Get(string key);
}

/// <summary>What gives the overlay's cards a keyboard focus; installed by the game.</summary>
public interface IOverlayKeys
{
    /// <summary>
    /// Instance calls this once for each overlay object it makes, when the object has no cards yet;
    /// they are added as children at their first showing.
    /// </summary>
    void Attach(GameObject overlay);
}
