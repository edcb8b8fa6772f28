/*
 * Plays the demo scene as a player would: it clicks buttons by their label, closes the overlay's
 * cards by their named buttons and reads the outcome text on screen. Frames are stepped after each
 * click, because cards and outcomes appear only as the game runs. The catalogue is set and the
 * scene registered before it is loaded. At the end the analytics log is read back to check that
 * each step was reported in order.
 */
using Keyfall.Engine;
using Keyfall.Game.Sdk;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class SdkDemoSceneTests
{
    [Fact]
    public void Every_desktop_flow_can_be_completed_from_the_demo_scene_and_is_reported_line_by_line()
    {
        using var t = new SdkTestHost();
        // A single known tier fixes the texts and the number expected later: "Weekly", "vip.week"
        // and the 1 in "pay_1".
        VipCatalog.Current = new ListVipCatalog([new VipProduct(1, "vip.week", 1.99f, "Weekly", "Every song for a week")]);
        SceneManager.Register(SdkDemoScene.Name, SdkDemoScene.Build);
        SceneManager.LoadScene(SdkDemoScene.Name);
        t.Host.RunFor(0.2f);
        var overlay = DesktopSdkOverlay.Instance;

        Assert.True(t.Host.Click("Rewarded video"));
        // Long enough for the video to play out and give its reward; the next one is closed after
        // 1 s and must not.
        t.Host.RunFor(5.5f);
        Assert.NotNull(t.Host.FindText("Video: reward earned"));

        Assert.True(t.Host.Click("Rewarded video"));
        t.Host.RunFor(1f);
        // The card is read from the overlay only once the video is showing.
        Assert.True(t.Host.Click(overlay.VideoCard!.FindDeep("CloseButton")!));
        t.Host.RunFor(0.2f);
        Assert.NotNull(t.Host.FindText("Video: closed early, no reward"));

        Assert.True(t.Host.Click("Interstitial"));
        t.Host.RunFor(0.5f);
        Assert.True(t.Host.Click(overlay.IntersCard!.FindDeep("CloseButton")!));
        t.Host.RunFor(0.2f);
        Assert.NotNull(t.Host.FindText("Interstitial: closed"));

        Assert.True(t.Host.Click("Show banner"));
        t.Host.RunFor(0.5f);
        Assert.NotNull(t.Host.FindText("Advertisement · Keyfall"));

        Assert.True(t.Host.Click("Buy weekly VIP"));
        t.Host.RunFor(0.5f);
        Assert.True(t.Host.Click(overlay.StoreCard!.FindDeep("ConfirmButton")!));
        t.Host.RunFor(0.2f);
        Assert.NotNull(t.Host.FindText("Purchase complete: Weekly"));
        Assert.True(t.Host.Click("Buy weekly VIP"));
        t.Host.RunFor(0.5f);
        Assert.True(t.Host.Click(overlay.StoreCard!.FindDeep("CancelButton")!));
        t.Host.RunFor(0.2f);
        Assert.NotNull(t.Host.FindText("Purchase not completed: nothing was charged")); // the player never sees log text
        // The cancelled second purchase must not undo the first, so the weekly product is still
        // valid.
        Assert.True(t.Host.Click("Subscriptions"));
        t.Host.RunFor(0.2f);
        Assert.NotNull(t.Host.FindText("Subscriptions: vip.week valid"));

        // Every line of the log is a JSON document of its own; the filter keeps the scene's own
        // event and leaves out whatever else was logged.
        var actions = File.ReadAllLines(Path.Combine(t.DataDir, AnalyticsLog.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("eventName").GetString() == SdkDemoScene.EventName)
            .Select(e => e.GetProperty("data").GetProperty("action").GetString());
        // "pay_1" stands there twice although the second purchase was cancelled: the action marks
        // the request to pay, not its outcome.
        Assert.Equal(["video_request", "video_success", "video_request", "video_fail", "inters_request", "inters_close", "banner_show", "pay_1", "pay_1"], actions);
    }

    [Fact]
    public void A_video_that_never_loads_shows_the_not_ready_outcome_after_three_seconds()
    {
        using var t = new SdkTestHost(new() { [BrivoSDKManager.VideoReadySetting] = "never" });
        SceneManager.Register(SdkDemoScene.Name, SdkDemoScene.Build);
        SceneManager.LoadScene(SdkDemoScene.Name);
        t.Host.RunFor(0.2f);
        Assert.True(t.Host.Click("Rewarded video"));
        // The wait is checked on both sides of its limit: at 2.5 s the loading text is still up,
        // and 0.7 s later, at 3.2 s, the three seconds are over.
        t.Host.RunFor(2.5f);
        Assert.NotNull(t.Host.FindText("loading"));
        t.Host.RunFor(0.7f);
        Assert.NotNull(t.Host.FindText("Video: not ready"));
        // Giving up must not open the video card after all.
        Assert.False(DesktopSdkOverlay.Instance.VideoShowing);
    }
}
