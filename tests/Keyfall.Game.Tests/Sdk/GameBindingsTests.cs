/*
 * Checks that installing the game bindings joins the game's static hooks to the SDK. The two
 * analytics delegates end as JSON lines in the log file, the VIP state writes through to the
 * ConfigCenter given to Install, and a store request is answered through a callback. Because the
 * hooks are static, the finally block must put the earlier store back and clear both delegates, or
 * later tests would inherit them.
 */
using Keyfall.Game.Content;
using Keyfall.Game.Progress;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class GameBindingsTests
{
    [Fact]
    public void The_game_hooks_reach_the_sdk_and_the_store_answers_in_the_progress_store_shapes()
    {
        using var t = new SdkTestHost();
        var config = new ConfigCenter { isVip = true };
        // Read before Install, so that the same store can go back even when an assertion throws.
        var previousStore = ConfigCenter.Store;
        try
        {
            SdkGameBindings.Install(config);
            AnalyticsBridge.SetUserProp!("vip", "false");
            AnalyticsBridge.DotEvent!("home", "action", "view_show");
            Assert.Equal(
            [
                """{"eventName":"user_property","data":{"vip":"false"},"level":10}""",
                """{"eventName":"home","data":{"action":"view_show"},"level":10}""",
            ], File.ReadAllLines(Path.Combine(t.DataDir, AnalyticsLog.FileName)));

            Assert.True(ZOVidAraduzo.VipState!.IsVip);
            ZOVidAraduzo.VipState.PendingVipTier = 3;
            Assert.Equal(3, config.pendingVipTier);

            VantorSdk.Instance.UseImplementation(new VantorTestSdk());
            IReadOnlyList<VipState>? states = null;
            bool? ok = null;
            // No frame is stepped before the asserts, so the answer has to arrive within this
            // call; a null ok would fail Assert.False too.
            ConfigCenter.Store!.RequestSubscribeStates((s, list) => { ok = s; states = list; }, true);
            Assert.False(ok); // the test channel keeps no store: a failure, not an empty success
            Assert.Empty(states!);
        }
        finally
        {
            ConfigCenter.Store = previousStore;
            AnalyticsBridge.SetUserProp = null;
            AnalyticsBridge.DotEvent = null;
        }
    }
}
