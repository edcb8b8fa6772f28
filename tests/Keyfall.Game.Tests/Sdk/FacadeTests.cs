/*
 * Tests the VantorSdk facade and the ZOVidAraduzo layer above it: which channel class gets bound,
 * what unanswered features return, and that a request is answered once. Most cases replace the
 * channel with a RecordingSdk, which lists the calls that reach it and keeps the callbacks, so the
 * test decides when and how often an answer comes. The replacement goes in after the host exists
 * and before the first request. Vip state, the catalog and the user property switch are statics
 * that a test sets before the calls that depend on them.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class FacadeTests
{
    /// <summary>
    /// An empty channel means no setting at all and gives the default. The name Test and the number
    /// 6 lead to the same class, and a channel without a usable class falls back to DemoSdk with an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("", typeof(BrivoSdk), null)]
    [InlineData("Test", typeof(VantorTestSdk), null)]
    [InlineData("6", typeof(VantorTestSdk), null)]
    [InlineData("99", typeof(DemoSdk), "未绑定SDK Class Channel:99 采用默认实现：DemoSdk")]
    [InlineData("OverseasPlay", typeof(DemoSdk), "Vantor.OverseasPlaySdk 不可转为 BaseSdk,请检查是否引入Vantor.OverseasPlaySdk")]
    public void The_channel_binds_its_class_or_falls_back_to_the_demo_implementation(string channel, Type expected, string? error)
    {
        using var t = new SdkTestHost(channel.Length > 0 ? new() { ["sdk:channel"] = channel } : null);
        // Expected errors are announced before VantorSdk.Instance is read, because reading it
        // binds the channel and logs them.
        if (error is not null) t.Host.ExpectError("采用默认实现：DemoSdk");
        if (error is not null) t.Host.ExpectError(error);
        var sdk = VantorSdk.Instance;
        Assert.IsType(expected, sdk.Implementation);
        Assert.Same(sdk, VantorSdk.Instance);
        Assert.NotNull(sdk.Listener!.PayResult);
        Assert.NotNull(sdk.Listener.GiftResult);
        if (error is not null) Assert.True(t.Logged(error));
        // The local cloud store does not depend on the channel, so it is there after a fallback
        // too.
        Assert.True(sdk.UsesLocalHostCloud);
        Assert.NotNull(sdk.CloudServer);
    }

    [Fact]
    public void Defaults_without_overrides_answer_not_available_failed_or_closed()
    {
        // Channel 99 has no class of its own, so the answers below come from DemoSdk and the
        // defaults under it.
        using var t = new SdkTestHost(new() { ["sdk:channel"] = "99" });
        t.Host.ExpectError("采用默认实现：DemoSdk");
        var sdk = VantorSdk.Instance;
        var got = new List<string>();

        sdk.ShowVideo("home", () => got.Add("video ok"), () => got.Add("video fail"));
        sdk.ShowInters("胜利", () => got.Add("inters close"));
        sdk.ShowInterstitial("x", () => got.Add("interstitial show"), () => got.Add("interstitial close"));
        sdk.RequestProductInfo((ok, p) => got.Add($"products {ok} {p.Length}"));
        sdk.RequestSubscribeStates((ok, s) => got.Add($"states {ok} {s.Length}"), true);
        sdk.RequestRemoteConfig(text => got.Add("config '" + text + "'"), 3);
        sdk.ShowRewardInters("x", () => got.Add("reward inters ok"), () => got.Add("reward inters fail"));
        sdk.CloudArchive_Initialize(() => got.Add("cloud init"), e => got.Add("cloud init fail"));
        // Runs past the 3 s time-out of the remote config, so a second, late answer would appear
        // in the list.
        t.Host.RunFor(4f);

        // The list also fixes the order of the answers. The empty config comes before the reward
        // interstitial's failure, so it did not wait for its time-out.
        Assert.Equal(
        [
            "video fail", "inters close", "interstitial show", "interstitial close", "products False 0", "states False 0",
            "config ''", "reward inters fail", "cloud init",
        ], got);
        Assert.False(sdk.GetVideoFlag());
        Assert.False(sdk.GetIntersFlag());
        Assert.False(sdk.GetNativeFlag());
        Assert.False(sdk.HasMoreGame());
        Assert.Equal(-1, sdk.GetChannelName());
        Assert.False(sdk.IsSeaApp());
        Assert.Equal(DeviceType.UnKnown, sdk.GetDeviceType());
        Assert.Equal(Keyfall.Engine.Application.DeviceId, sdk.GetDeviceInfo()!.GAID);
    }

    [Fact]
    public void Only_the_latest_video_request_is_answered_and_only_once()
    {
        using var t = new SdkTestHost();
        var sdk = VantorSdk.Instance;
        var fake = new RecordingSdk();
        sdk.UseImplementation(fake);
        var got = new List<string>();
        int events = 0;
        VantorSdk.OnVideoRewardSuccessEvent += () => events++;

        sdk.ShowVideo("a", () => got.Add("s1"), () => got.Add("f1"));
        // The first request's answers are taken now, because the second ShowVideo replaces them in
        // the fake.
        var stale = fake.VideoAnswers!.Value;
        sdk.ShowVideo("b", () => got.Add("s2"), () => got.Add("f2"));
        stale.success(); // the first request's answer arrives late: ignored
        // The first report answers request b and closes it; the success and the failure after it
        // find no open request and are dropped.
        sdk.OnRewardVideoCallBack(true);
        sdk.OnRewardVideoCallBack(true);
        sdk.OnRewardVideoCallBack(false);
        Assert.Equal(["s2"], got);
        Assert.Equal(1, events);

        sdk.ShowVideo("c", () => got.Add("s3"), () => got.Add("f3"));
        // Request c fails first, so the success that follows is ignored and the reward event stays
        // at one.
        fake.VideoAnswers!.Value.fail();
        fake.VideoAnswers!.Value.success();
        Assert.Equal(["s2", "f3"], got);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Interstitial_close_runs_once_whichever_path_reports_it_and_other_codes_do_nothing()
    {
        using var t = new SdkTestHost();
        var sdk = VantorSdk.Instance;
        var fake = new RecordingSdk();
        sdk.UseImplementation(fake);
        int closes = 0;

        sdk.ShowInters("胜利", () => closes++);
        // Code 1 is not the close code, so it must leave the waiting callback in place for the
        // real close.
        sdk.OnExtraCallBack(1, "");
        Assert.Equal(0, closes);
        sdk.OnExtraCallBack(CallBackCode.IntersOnClose, "");
        // The channel may report a close through its own callback or through OnExtraCallBack. The
        // first report uses up the callback, and the two after it change nothing.
        fake.IntersClose!();
        sdk.OnExtraCallBack(CallBackCode.IntersOnClose, "");
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// The second row has no answer in time, so the empty text has to come from the time-out
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "early", "early")]
    [InlineData(null, null, "")]
    public void Remote_config_answers_once_either_with_the_answer_or_empty_at_the_time_out(float? answerAt, string? answer, string expected)
    {
        using var t = new SdkTestHost();
        var sdk = VantorSdk.Instance;
        var fake = new RecordingSdk();
        sdk.UseImplementation(fake);
        var got = new List<string>();

        sdk.RequestRemoteConfig(got.Add, 3f);
        if (answerAt is { } at)
        {
            t.Host.RunFor(at);
            fake.RemoteConfigAnswer!(answer!);
        }
        // With an answer at 1 s the clock now shows 3.5 s, past the 3 s limit, and no empty answer
        // was added. Without one it shows 2.5 s and the list is still empty.
        t.Host.RunFor(2.5f);
        Assert.Equal(answerAt is null ? [] : [expected], got);
        t.Host.RunFor(1f);
        // By now the request has been answered in both rows, so this late text must be dropped.
        fake.RemoteConfigAnswer!("late");
        Assert.Equal([expected], got);
    }

    [Fact]
    public void Events_fill_missing_values_and_user_properties_follow_the_switch()
    {
        using var t = new SdkTestHost();
        var sdk = VantorSdk.Instance;
        var fake = new RecordingSdk();
        sdk.UseImplementation(fake);

        // A null value is sent as the number 1, so the event still carries the parameter.
        sdk.DotEvent("game_play", "music_name", (string?)null);
        ZOVidAraduzo.Instance.DotEvent("level", "level_status", "胜利");
        // "odd" is a name with no value after it, so it is left out and the complete pairs before
        // it are still sent.
        ZOVidAraduzo.Instance.DoEventMultiple("game_result", AnalyticsParam.action, AnalyticsValue.win, "level_time", 12.5f, "odd");
        ZOVidAraduzo.Instance.SetUserProp("vip", "false");
        // The switch covers both ways of setting a user property, so only the "vip" value sent
        // before this line reaches the channel. Events are not tested with it off.
        VantorSdk.UserPropertyIsEnable = false;
        ZOVidAraduzo.Instance.SetUserProp("vip", "true");
        sdk.TrackUserProperty(new KVItems().Add("x", 1));

        Assert.Equal(
        [
            """Track {"eventName":"game_play","data":{"music_name":1},"level":10}""",
            """Track {"eventName":"level","data":{"level_status":"胜利"},"level":10}""",
            """Track {"eventName":"game_result","data":{"action":"win","level_time":12.5},"level":10}""",
            """User {"vip":"false"}""",
        ], fake.Calls);
        Assert.True(t.Logged("[VantorSdk] 用户属性开关已关闭，略过上报"));
    }

    [Fact]
    public void Vip_players_get_no_interstitial_and_no_banner_and_go_on_at_once()
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk();
        VantorSdk.Instance.UseImplementation(fake);
        var vip = new Vip { IsVip = true };
        ZOVidAraduzo.VipState = vip;
        var got = new List<string>();

        // For a vip the close callback runs at once, so a game waiting for the advert to end
        // carries on; the channel is not asked for anything.
        ZOVidAraduzo.Instance.ShowInters("胜利", () => got.Add("not shown"), () => got.Add("close"));
        ZOVidAraduzo.Instance.ShowBanner();
        // Hiding is passed on even for a vip, so a banner that was already up can still be taken
        // down.
        ZOVidAraduzo.Instance.HideBanner();
        Assert.Equal(["close"], got);
        Assert.Equal(["HideBanner"], fake.Calls);

        vip.IsVip = false;
        // An advert that is not ready runs only the "not shown" callback, and the request for 失败
        // never reaches the channel.
        fake.IntersReady = false;
        ZOVidAraduzo.Instance.ShowInters("失败", () => got.Add("not shown"), () => got.Add("close"));
        fake.IntersReady = true;
        ZOVidAraduzo.Instance.ShowInters("胜利", () => got.Add("not shown"), () => got.Add("close"));
        ZOVidAraduzo.Instance.ShowBanner();
        fake.IntersClose!();
        // The close was already reported by the line above; this second report must not add
        // another "close".
        VantorSdk.Instance.OnExtraCallBack(CallBackCode.IntersOnClose, "");
        Assert.Equal(["close", "not shown", "close"], got);
        Assert.Equal(["HideBanner", "ShowInters 胜利", "ShowBanner Bottom"], fake.Calls);
    }

    private sealed class Vip : IVipState
    {
        public bool IsVip { get; set; }
        public int PendingVipTier { get; set; }
    }

    /// <summary>
    /// The price is cut, not rounded: 4.99 becomes 4 and 2.99 becomes 2, where rounding would give
    /// 5 and 3. A whole price stays as it is.
    /// </summary>
    [Theory]
    [InlineData(4.99f, 4)]
    [InlineData(2.99f, 2)]
    [InlineData(19f, 19)]
    public void PaySubs_drops_the_fraction_and_remembers_the_tier(float price, int paid)
    {
        using var t = new SdkTestHost();
        var fake = new RecordingSdk();
        VantorSdk.Instance.UseImplementation(fake);
        VipCatalog.Current = new ListVipCatalog([new VipProduct(2, "vip.month", price, "Monthly", "All songs")]);
        var vip = new Vip();
        ZOVidAraduzo.VipState = vip;

        ZOVidAraduzo.Instance.PaySubs(2);
        Assert.Equal([$"Pay {paid} vip.month Monthly All songs"], fake.Calls);
        // PaySubs leaves the tier number in VipState, so the pending purchase can be matched to
        // its tier.
        Assert.Equal(2, vip.PendingVipTier);
    }

    [Fact]
    public void Test_channel_pays_at_once_with_a_fresh_guid_order()
    {
        var results = new List<(bool ok, string product, string order)>();
        var sdk = new VantorTestSdk();
        // The listener has to be attached before Pay, since that is how the result comes back. No
        // host is needed, because the answer arrives before Pay returns.
        sdk.OnCreate(new BaskSdkListener(new PayRecorder(results), null));
        sdk.Pay(4, "vip.week", "Weekly", "");
        sdk.Pay(4, "vip.week", "Weekly", "");
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r.ok && r.product == "vip.week" && Guid.TryParse(r.order, out _)));
        // Buying the same product twice must give two different order ids.
        Assert.NotEqual(results[0].order, results[1].order);
    }

    [Fact]
    public void Test_channel_purchase_logs_a_success_for_the_row_product()
    {
        using var t = new SdkTestHost(new() { ["sdk:channel"] = "Test" });
        VipCatalog.Current = new ListVipCatalog([new VipProduct(1, "vip.week", 1.99f, "Weekly", "")]);
        ZOVidAraduzo.Instance.PaySubs(1);
        // There is no card to confirm on this channel: the success is logged with no click and no
        // step of the host.
        Assert.True(t.Logged("支付成功：vip.week"));
    }

    /// <summary>
    /// Keeps the outcome, product and order of each result and drops the failure code and message,
    /// which these checks do not use.
    /// </summary>
    private sealed class PayRecorder(List<(bool, string, string)> into) : IOnPayResult
    {
        public void OnPayResult(bool success, string productId, string orderId, string failedCode, string failedMsg) =>
            into.Add((success, productId, orderId));
    }
}
