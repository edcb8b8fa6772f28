/*
 * Builds a developer screen on which each button starts one SDK call and writes what came back to
 * a single status label. Build lays out the labels, the revive prompt and the button grid, and its
 * local functions Show, Add and Report are shared by the button callbacks. Advert, banner and
 * purchase buttons also send an analytics event, while the query and save buttons only update the
 * label. Purchases answer by a separate path: PaySubs returns nothing here, and PayResultEcho
 * listens to the SDK's pay-result handler and passes the outcome through PurchaseText to the same
 * label.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Vantor;

namespace Keyfall.Game.Sdk;

/// <summary>A developer scene with one button per SDK flow: adverts, store, analytics, configuration and cloud save.</summary>
public static class SdkDemoScene
{
    public const string Name = "SdkDemo";
    public const string EventName = "sdk_demo";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var background = root.AddComponent<Image>();
        background.Gradient = new Gradient(Color.FromHex("#1A1446"), Color.FromHex("#070712"));
        background.Color = Color.White;
        root.AddComponent<Keyfall.Game.Kit.KeyNav>();

        var sdk = VantorSdk.Instance;
        var ads = ZOVidAraduzo.Instance;
        var title = Label(root, "Title", "SDK flows · " + sdk.Channel, 56, true, new Vector2(0, 1040));
        var status = Label(root, "Status", "Ready", 40, false, new Vector2(0, -880));
        status.Wrap = true;
        status.Transform.SizeDelta = new Vector2(980, 200);
        // Each call replaces the whole text, so only the latest outcome is visible when several
        // SDK answers arrive close together.
        void Show(string text) => status.Content = text;

        int index = 0;
        // Fills a two-column grid in call order, so the order of the Add calls below is the order
        // on screen. The fourth button has index 3, which gives column 1 and row 1, hence position
        // (250, 820 - 170 = 650). Inserting a call moves each later button by one place.
        void Add(string label, Action onClick)
        {
            int column = index % 2;
            int row = index / 2;
            index++;
            var position = new Vector2(column == 0 ? -250 : 250, 820 - row * 170);
            MakeButton(root, label, position, onClick);
        }

        // Every flow also reports itself, so analytics.jsonl shows what was done in this scene.
        void Report(string action) => ads.DoEventMultiple(EventName, "action", action);

        var prompt = BuildPrompt(root);
        Add("Rewarded video", () =>
        {
            Show("Video requested");
            Report("video_request");
            // Just one of the three outcomes mentions a reward; closing early and having no video
            // ready are kept apart so the status tells them from each other.
            LoadAds.Instance.OpenLoadAdPage("home",
                () => { Show("Video: reward earned"); Report("video_success"); },
                () => { Show("Video: closed early, no reward"); Report("video_fail"); },
                () => { Show("Video: not ready"); Report("video_not_ready"); });
        });
        // Ad.Begin ignores the request while an earlier prompt is still open, but the report is
        // sent on each press. The reward reaches a run only if PlayGrants is set; otherwise the
        // prompt simply closes.
        Add("Revive prompt", () => { Report("revive_prompt"); prompt.ShowPanel(Ad.Game); });
        Add("Interstitial", () =>
        {
            Report("inters_request");
            // The first callback handles an interstitial that was not shown and the second one
            // that was closed; swapping them would still compile, as both are plain actions.
            ads.ShowInters("胜利", () => { Show("Interstitial: not shown"); Report("inters_not_shown"); },
                () => { Show("Interstitial: closed"); Report("inters_close"); });
        });
        Add("Show banner", () => { ads.ShowBanner(); Show("Banner shown"); Report("banner_show"); });
        Add("Hide banner", () => { ads.HideBanner(); Show("Banner hidden"); Report("banner_hide"); });
        Add("Buy weekly VIP", () => { Report("pay_1"); ads.PaySubs(1); });
        Add("Buy monthly VIP", () => { Report("pay_2"); ads.PaySubs(2); });
        Add("Buy yearly VIP", () => { Report("pay_3"); ads.PaySubs(3); });
        // A failed query and a successful one with no entries read differently: the first says the
        // store is unavailable, the second says "none".
        Add("Subscriptions", () => sdk.RequestSubscribeStates((ok, states) =>
            Show(ok ? "Subscriptions: " + (states.Length == 0 ? "none" : string.Join(", ", states.Select(s => s.productId + (s.expireVaild ? " valid" : " expired"))))
                    : "Subscriptions: store unavailable"), true));
        Add("Products", () => sdk.RequestProductInfo((ok, infos) =>
            Show(ok ? "Products: " + string.Join(", ", infos.Select(p => p.id + " " + p.price)) : "Products: store unavailable")));
        Add("Remote config", () => sdk.RequestRemoteConfig(text => Show(text.Length == 0 ? "Remote config: none" : "Remote config: " + text), 3f));
        Add("Send event", () =>
        {
            // nameof ties the sent text to the vocabulary enums, so renaming a member there
            // changes what is sent here.
            ads.DoEventMultiple(nameof(AnalyticsEvent.home), nameof(AnalyticsParam.action), nameof(AnalyticsValue.view_show));
            Show("Event sent: home / action = view_show");
        });
        Add("User property", () => { ads.SetUserProp("vip", "false"); Show("User property sent: vip = false"); });
        Add("Cloud save", () =>
        {
            sdk.CloudArchive_GetData("demo", got =>
            {
                // The save is versioned, so the stored version is read first and the new one is
                // one higher: a stored 4 is written back as 5 with the text "saved 5". If the read
                // fails, nothing is written.
                long next = got.Version + 1;
                sdk.CloudArchive_SetData("demo", next, "saved " + next.ToString(CultureInfo.InvariantCulture));
                Show("Cloud save: version " + next.ToString(CultureInfo.InvariantCulture));
            }, error => Show("Cloud save failed: " + error));
        });
        _ = title;
        var echo = root.AddComponent<PayResultEcho>();
        // Show is assigned before Source because setting Source subscribes at once, and an outcome
        // arriving with no Show would be dropped.
        echo.Show = Show;
        // With no listener, or with a pay-result handler of another type, the cast gives null and
        // purchases leave the status label unchanged.
        echo.Source = sdk.Listener?.PayResult as VantorSdkPayResult;
    }

    /// <summary>What a player reads after a purchase: the tier bought, or that nothing was charged.</summary>
    public static string PurchaseText(bool success, string productId)
    {
        if (!success) return "Purchase not completed: nothing was charged";
        // An unknown product gives null and a tier may have an empty name; the pattern below
        // catches both, so the player then reads "Purchase complete: VIP".
        var tier = VipCatalog.Current.Subscriptions.FirstOrDefault(r => r.ProductId == productId);
        return "Purchase complete: " + (tier is { Name.Length: > 0 } ? tier.Name : "VIP");
    }

    /// <summary>Shows each purchase outcome of the default pay-result handler while the scene lives.</summary>
    private sealed class PayResultEcho : Component
    {
        public Action<string>? Show;
        private VantorSdkPayResult? _source;

        /// <summary>
        /// Detaches from the old handler before attaching to the new one, so setting the same
        /// handler twice still leaves one subscription. Setting null only detaches.
        /// </summary>
        public VantorSdkPayResult? Source
        {
            set
            {
                if (_source != null) _source.Completed -= OnCompleted;
                _source = value;
                if (_source != null) _source.Completed += OnCompleted;
            }
        }

        /// <summary>
        /// Without this, the handler's event would keep a reference to this component and go on
        /// writing to the label of a destroyed scene.
        /// </summary>
        protected override void OnDestroy() => Source = null;

        private void OnCompleted(bool success, string productId) => Show?.Invoke(PurchaseText(success, productId));
    }

    private static Ad BuildPrompt(GameObject root)
    {
        var go = new GameObject("AdPrompt", root);
        var ad = go.AddComponent<Ad>();
        var panel = new GameObject("Panel", go);
        panel.Transform.Stretch();
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        // Starts hidden; Ad.Begin shows it when a prompt opens, and Ad hides it again when the
        // flow ends.
        panel.SetActive(false);
        ad.panel = panel;
        var alert = new GameObject("NoAdAlert", go);
        alert.Transform.AnchorMin = alert.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        alert.Transform.SizeDelta = new Vector2(700, 120);
        var pill = alert.AddComponent<Image>();
        pill.Color = new Color(0.07f, 0.07f, 0.13f, 0.8f);
        pill.CornerRadius = 36;
        // The alert is hidden by transparency rather than by being inactive. Ad.OnNotReady finds
        // this CanvasGroup, fades it to 1 while the alert rises, then sets it back to 0.
        alert.AddComponent<CanvasGroup>().Alpha = 0;
        Label(alert, "Text", "No video available right now", 40, false, Vector2.Zero);
        ad.noadAlert = alert;
        return ad;
    }

    private static Text Label(GameObject parent, string name, string content, float size, bool bold, Vector2 position) =>
        SdkWidgets.Label(parent, name, content, size, bold, position, new Vector2(980, 100));

    private static void MakeButton(GameObject parent, string label, Vector2 position, Action onClick) =>
        SdkWidgets.Button(parent, label, label, position, new Vector2(460, 140), new Color(0.42f, 0.29f, 1f, 0.9f), onClick);
}
