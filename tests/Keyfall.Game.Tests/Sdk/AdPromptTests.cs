/*
 * Plays the video-advert flows by hand: the loading page that waits for a video, the prompt that
 * grants a reward, and the sliding card. A RecordingSdk stands in for the platform; it notes the
 * calls and keeps the success and fail callbacks, which a test invokes when it wants an answer.
 * Time passes only through the host's RunFor and Step, so the delays are simulated. Ad and LoadAds
 * have static hooks that outlive a prompt, so the tests that set them put them back.
 */
using Keyfall.Engine;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class AdPromptTests
{
    /// <summary>
    /// Keeps the grants in one list, so a test can check their order and that none came twice.
    /// </summary>
    private sealed class Grants : IAdPlayGrants
    {
        public readonly List<string> Calls = [];
        public void Continue() => Calls.Add("continue");
        public void Add2Life() => Calls.Add("add2life");
        public void ResumeReviveCountdown() => Calls.Add("resume");
    }

    /// <summary>
    /// Sets panel and noadAlert by hand, as no scene is loaded that would wire them up.
    /// </summary>
    private static (Ad ad, GameObject panel) Prompt()
    {
        var go = new GameObject("Prompt");
        var ad = go.AddComponent<Ad>();
        var panel = new GameObject("Panel", go);
        ad.panel = panel;
        var alert = new GameObject("NoAd", go);
        ad.noadAlert = alert;
        return (ad, panel);
    }

    [Fact]
    public void A_video_ready_after_two_seconds_is_shown_only_when_three_have_passed()
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk();
        VantorSdk.Instance.UseImplementation(fake);
        var load = LoadAds.Instance;
        var notReady = 0;

        load.OpenLoadAdPage("home", null, null, () => notReady++);
        // Adds 10 where the first request adds 1, so a wrong total would tell which callback ran.
        load.OpenLoadAdPage("shop", null, null, () => notReady += 10); // dropped while open
        t.Host.RunFor(2f);
        fake.VideoReady = true;
        t.Host.RunFor(0.9f);
        // 2.9 seconds have passed and the video has been ready since 2.0, yet nothing is shown;
        // the next step reaches 3.1 and crosses the three-second mark.
        Assert.Empty(fake.Calls);
        Assert.True(load.IsWaiting);
        t.Host.RunFor(0.2f);
        Assert.Equal(["ShowVideo home"], fake.Calls);
        Assert.Equal(0, notReady);
        Assert.False(load.IsOpen);
    }

    [Fact]
    public void The_loading_text_cycles_its_dots_by_tick()
    {
        using var t = new SdkTestHost();
        VantorSdk.Instance.UseImplementation(new RecordingSdk());
        LoadAds.IsChineseLanguage = () => true;
        try
        {
            var load = LoadAds.Instance;
            load.OpenLoadAdPage("home", null, null, null);
            var seen = new List<string> { load.CurrentText };
            // The small offset puts the samples at 0.27, 0.52, 0.77 and 1.02 seconds, just past
            // the quarter-second marks, so frame rounding cannot move a sample to the wrong side.
            // The fourth one wraps back to no dots.
            t.Host.RunFor(0.02f);
            for (int i = 0; i < 4; i++)
            {
                t.Host.RunFor(0.25f); // each step crosses one tick boundary
                seen.Add(load.CurrentText);
            }
            Assert.Equal(["加载中", "加载中.", "加载中..", "加载中...", "加载中"], seen);
        }
        finally
        {
            LoadAds.IsChineseLanguage = LoadAds.DefaultIsChinese;
        }
    }

    [Fact]
    public void A_revive_prompt_drops_a_second_request_and_grants_on_success()
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk { VideoReady = true };
        VantorSdk.Instance.UseImplementation(fake);
        var grants = new Grants();
        Ad.PlayGrants = grants;
        var (ad, panel) = Prompt();

        ad.ShowPanel(Ad.Game);
        // The first video is still unanswered, so this request leaves no trace: there is one
        // ShowVideo call, and the later success grants "continue" without "add2life".
        ad.ShowPanel(Ad.Life, new GameObject("AddLife"));
        Assert.Equal(["ShowVideo game_play"], fake.Calls);
        Assert.True(panel.ActiveSelf);
        fake.VideoAnswers!.Value.success();
        Assert.Equal(["continue"], grants.Calls);
        Assert.False(panel.ActiveSelf);
        Assert.True(ad.IsReady);

        var lifeButton = new GameObject("AddLife");
        // The answered video made the prompt ready again, so this request is accepted. Its success
        // also hides the button that was passed in.
        ad.ShowPanel(Ad.Life, lifeButton);
        fake.VideoAnswers!.Value.success();
        Assert.False(lifeButton.ActiveSelf);
        Assert.Equal(["continue", "add2life"], grants.Calls);
        Ad.PlayGrants = null;
    }

    [Fact]
    public void A_revive_prompt_without_a_video_plays_the_notice_resumes_the_countdown_and_becomes_usable_again()
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk { VideoReady = false };
        VantorSdk.Instance.UseImplementation(fake);
        var grants = new Grants();
        Ad.PlayGrants = grants;
        var (ad, _) = Prompt();

        ad.ShowPanel(Ad.Game);
        // 3.1 seconds outlast the loading wait with no video ready. The countdown resumes at once,
        // while the prompt stays unavailable until its notice has finished, which the next 1.1
        // seconds cover.
        t.Host.RunFor(3.1f);
        Assert.Equal(["resume"], grants.Calls);
        Assert.True(ad.NoticeRunning);
        Assert.False(ad.IsReady);
        t.Host.RunFor(1.1f);
        Assert.False(ad.NoticeRunning);
        Assert.True(ad.IsReady);
        Assert.Empty(fake.Calls);

        fake.VideoReady = true;
        ad.ShowPanel(Ad.Game);
        // A video that was shown but failed resumes the countdown just like a missing one, so the
        // player is not left with a stopped countdown.
        fake.VideoAnswers!.Value.fail();
        Assert.Equal(["resume", "resume"], grants.Calls);
        Ad.PlayGrants = null;
    }

    /// <summary>
    /// Both calls go into one list because their order matters: preload on the request, unlock on
    /// success.
    /// </summary>
    private sealed class SongRow : IAdSongRow
    {
        public readonly List<string> Calls = [];
        public void PreloadAudio() => Calls.Add("preload");
        public void UnlockByAdvert() => Calls.Add("unlock");
    }

    [Fact]
    public void A_song_unlocked_on_the_results_screen_preloads_first_and_reports_the_view_state()
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk { VideoReady = true };
        // An empty scene under this name is enough to put the prompt on the results screen; the
        // Step after LoadScene lets the change take effect.
        SceneManager.Register("Settlement", _ => { });
        SceneManager.LoadScene("Settlement");
        t.Host.Step();
        VantorSdk.Instance.UseImplementation(fake);
        Ad.ResultsStatusText = () => "win";
        try
        {
            var (ad, _) = Prompt();
            var row = new SongRow();
            ad.ShowPanel(Ad.Music, row);
            // The video has no answer yet, so the preload starts with the request and does not
            // wait for the reward.
            Assert.Equal(["preload"], row.Calls);
            Assert.Equal("ShowVideo home", fake.Calls[0]);
            fake.VideoAnswers!.Value.success();
            Assert.Equal(["preload", "unlock"], row.Calls);
            Assert.Equal("""Track {"eventName":"game_result","data":{"action":"musiclist_adclick","view_state":"win"},"level":10}""", fake.Calls[1]);
        }
        finally
        {
            Ad.ResultsStatusText = null;
        }
    }

    [Fact]
    public void The_vip_card_slides_in_from_the_mirrored_side_and_back_out()
    {
        using var t = new SdkTestHost();
        var card = new GameObject("Card").AddComponent<Banner>();
        card.Transform.AnchoredPosition = new System.Numerics.Vector2(300, 40);
        card.Play(0.5f, 1f);
        // The card jumps to the mirrored position as soon as Play is called: its resting x of 300
        // becomes -300. After 1.6 seconds it is back at 300, and Y stays at 40 throughout.
        Assert.Equal(-300, card.Transform.AnchoredPosition.X, 1);
        t.Host.RunFor(1.6f);
        Assert.Equal(300, card.Transform.AnchoredPosition.X, 1);
        card.PlayBack(0, 0.9f);
        t.Host.RunFor(0.35f);
        Assert.Equal(-300, card.Transform.AnchoredPosition.X, 1);
        Assert.Equal(40, card.Transform.AnchoredPosition.Y, 1);
    }
}
