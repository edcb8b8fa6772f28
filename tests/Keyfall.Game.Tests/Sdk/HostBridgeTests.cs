/*
 * Exercises the bridge that calls methods of a host object by name, and the conversion of a
 * subscription's expiry from epoch milliseconds to local time. The factory given to HostActivity
 * supplies a fake activity, and both AndroidHostInstance and an enabled AndroidSdk reach it. What
 * arrives is written to one static list, which the test clears first and compares afterwards.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class HostBridgeTests
{
    public sealed class FakeActivity
    {
        /// <summary>
        /// Static because Ping is static too and the factory makes the instances, so the test holds
        /// none of its own.
        /// </summary>
        public static readonly List<string> Calls = [];
        public void ReportEvent(string json) => Calls.Add("report " + json);
        public void Pair(string a, int b) => Calls.Add($"pair {a} {b}");
        public int Answer() => 42;
        public string Echo(string s) => s + "!";
        public static void Ping(string s) => Calls.Add("static " + s);
    }

    [Fact]
    public void Host_methods_are_called_by_exact_name_and_argument_count()
    {
        using var t = new SdkTestHost();
        FakeActivity.Calls.Clear();
        HostActivity.SetFactory(() => new FakeActivity());
        try
        {
            var host = new AndroidHostInstance();
            host.Call("ReportEvent", "{}");
            host.Call("Pair", "x", "7"); // arguments are converted to the host's parameter types
            host.CallStatic("Ping", "p");
            Assert.Equal(42, host.CallReturn<int>("Answer"));
            Assert.Equal("hi!", host.CallReturn<string>("Echo", "hi"));
            Assert.Equal(["report {}", "pair x 7", "static p"], FakeActivity.Calls);

            // The host runs with FailOnError, so the error is announced before the call that logs
            // it. Only the case of the first letter differs from ReportEvent.
            t.Host.ExpectError("host has no method reportEvent with 1 arguments");
            host.Call("reportEvent", "{}");
            Assert.True(t.Logged("host has no method reportEvent with 1 arguments"));

            var disabled = new AndroidSdk(false);
            // A disabled instance drops calls and returns the type's default: Answer gives 0
            // instead of 42, and the list stays at three entries.
            disabled.Call("ReportEvent", "{}");
            Assert.Equal(0, disabled.CallReturn<int>("Answer"));
            Assert.Equal(3, FakeActivity.Calls.Count);
            Assert.Equal(42, new AndroidSdk(true).CallReturn<int>("Answer"));
            Assert.True(t.Logged("@@##vantorsdk:AndroidSdk instance 创建成功"));
        }
        finally
        {
            HostActivity.SetFactory(null);
        }
    }

    [Fact]
    public void A_subscription_expiring_at_zero_is_the_local_time_of_the_epoch()
    {
        var epochLocal = DateTimeOffset.FromUnixTimeMilliseconds(0).ToLocalTime().DateTime;
        Assert.Equal(epochLocal, new SubscribeState { expireTime = 0 }.GetExpireDateTime());
        Assert.Equal(DateTimeKind.Local, new SubscribeState().GetExpireDateTime().Kind);
    }
}
