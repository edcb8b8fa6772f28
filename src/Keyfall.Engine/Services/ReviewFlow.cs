/*
 * Puts up a rating card built in code and reports the outcome through a callback. The static
 * ReviewFlow only forwards to the ReviewFlowService registered in the current context, which holds
 * the open card, its waiting callback and the last rating. Request resets that state and builds
 * the card; a star or the close button leads to Finish, which starts a fade, and the end of that
 * fade destroys the card and runs the callback.
 */
using System.Numerics;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Engine;

/// <summary>
/// The store's review flow, as a desktop substitute: a small card "Rate Keyfall" with five stars and a close button,
/// drawn above everything. A star answers true (rated), the close button false.
/// </summary>
public static class ReviewFlow
{
    public const string Title = "Rate Keyfall";
    public const int SortingOrder = 29000;

    /// <summary>Shows the card; <paramref name="done"/> runs once on the main thread. A request while the card is open
    /// answers false at once.</summary>
    public static void RequestReview(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EngineContext.Current.Services.Get<ReviewFlowService>().Request(done);
    }

    /// <summary>True while the card is shown.</summary>
    public static bool IsShowing => EngineContext.Current.Services.GetOrNull<ReviewFlowService>()?.IsShowing ?? false;

    /// <summary>Stars given by the last rating (0 when closed without one).</summary>
    public static int LastRating => EngineContext.Current.Services.GetOrNull<ReviewFlowService>()?.LastRating ?? 0;
}

/// <summary>The card of the running context.</summary>
public sealed class ReviewFlowService
{
    static readonly Color StarOff = new(0.45f, 0.45f, 0.52f);
    static readonly Color StarOn = Color.FromHex("#FFC83D");

    GameObject? _root;
    Action<bool>? _done;
    /// <summary>
    /// Refilled by Build for the current card; its length must match the star loop there, as Finish
    /// recolours by this array's length.
    /// </summary>
    readonly Text[] _stars = new Text[5];
    bool _answered;

    /// <summary>
    /// Stays true through the closing fade, because the root is destroyed only when that ends; a
    /// request made meanwhile is answered false.
    /// </summary>
    public bool IsShowing => _root is { IsDestroyed: false };
    public int LastRating { get; private set; }

    internal void Request(Action<bool> done)
    {
        if (IsShowing) { Answer(done, false); return; }
        _done = done;
        _answered = false;
        LastRating = 0;
        Build();
    }

    static void Answer(Action<bool> done, bool result)
    {
        // An exception from the callback is logged here, so it can't break out into the code that
        // called Request.
        try { done(result); }
        catch (Exception e) { Log.Exception(e, done.Target); }
    }

    void Finish(bool rated, int stars)
    {
        // The first click wins: the card lingers while fading, and a second click must not change
        // the rating or start another fade.
        if (_answered) return;
        _answered = true;
        // Set before the callback runs, so the callback can already read LastRating.
        LastRating = stars;
        var root = _root;
        var done = _done;
        _done = null;
        // With 3 stars, indexes 0 to 2 light up and 3 and 4 go dark.
        if (rated)
            for (int i = 0; i < _stars.Length; i++) _stars[i].Color = i < stars ? StarOn : StarOff;
        var group = root!.GetComponent<CanvasGroup>()!;
        group.Interactable = false;
        // A rating holds the lit stars for 0.3 s and then fades for 0.25 s, so the answer comes
        // about 0.55 s after the click; closing takes 0.15 s. Unscaled time lets this finish while
        // game time is stopped.
        var fade = group.FadeTo(0, rated ? 0.25f : 0.15f).SetDelay(rated ? 0.3f : 0).SetUnscaled();
        fade.OnComplete(() =>
        {
            if (!root.IsDestroyed) GameObject.Destroy(root);
            // Cleared before the callback, so the callback may request a new card; the reference
            // check spares a newer card's root.
            if (ReferenceEquals(_root, root)) _root = null;
            if (done != null) Answer(done, rated);
        });
    }

    void Build()
    {
        var root = new GameObject("ReviewFlow");
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortingOrder = ReviewFlow.SortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        GameObject.DontDestroyOnLoad(root);

        var shade = root.AddComponent<Image>();   // blocks touches to the scene below
        shade.Color = new Color(0, 0, 0, 0.55f);

        var card = new GameObject("Card", root);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 520), new Vector2(0.5f, 0.5f));
        var bg = card.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.1f, 0.16f, 0.94f);
        bg.CornerRadius = 36;

        var title = new GameObject("Title", card);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(700, 90), new Vector2(0.5f, 0.5f));
        var titleText = title.AddComponent<Text>();
        titleText.Content = ReviewFlow.Title;
        titleText.FontSize = 56;
        titleText.Bold = true;
        titleText.Alignment = TextAlign.MiddleCenter;
        titleText.Color = Color.White;
        titleText.RaycastTarget = false;

        for (int i = 0; i < 5; i++)
        {
            // A copy per pass for the click handler: capturing i itself would give every star the
            // loop's final value, 5.
            int stars = i + 1;
            var star = new GameObject("Star" + stars, card);
            // Centres lie 140 apart around the middle: i = 0 gives x = -280, i = 2 gives 0, i = 4
            // gives 280. At 120 wide, neighbours keep a gap of 20.
            star.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 140, -40), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
            var t = star.AddComponent<Text>();
            t.Content = "★";
            t.FontSize = 96;
            t.Alignment = TextAlign.MiddleCenter;
            t.Color = StarOff;
            t.Shadow = false;
            _stars[i] = t;
            star.AddComponent<Button>().OnClick += () => Finish(true, stars);
        }

        var close = new GameObject("Close", card);
        close.Transform.Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        var x = close.AddComponent<Text>();
        x.Content = "×";
        x.FontSize = 64;
        x.Alignment = TextAlign.MiddleCenter;
        x.Color = new Color(1, 1, 1, 0.8f);
        close.AddComponent<Button>().OnClick += () => Finish(false, 0);

        group.Alpha = 0;
        group.FadeTo(1, 0.2f).SetEase(Ease.OutQuad).SetUnscaled();
        _root = root;
    }
}
