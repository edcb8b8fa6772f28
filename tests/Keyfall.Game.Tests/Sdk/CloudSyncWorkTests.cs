/*
 * Checks how KrellArchiveSyncWork uploads a list of keys one at a time and reports a single
 * outcome. A fake uploader plays both the sender and the listener: it records what was sent, then
 * answers at once or holds the callbacks for the test to fire later. The next key goes out only
 * after the previous one succeeds, so the record of sends shows where the work stopped.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class CloudSyncWorkTests
{
    private sealed class Uploader(int failAt, bool answerAtOnce = true) : ISave64KWork, IKrellArchiveSyncWorkListener
    {
        public readonly List<string> Sent = [];
        public readonly List<string> Outcomes = [];
        public readonly List<(Action ok, Action<string> fail)> Waiting = [];

        public void Save64KWork(string key, long version, string content, bool isEnd, string workId, Action success, Action<string> fail)
        {
            Sent.Add($"{key}:{version}:{content}:{isEnd}");
            // Holding the answer leaves the work in the middle of its first key, which lets a test
            // stop it before replying.
            if (!answerAtOnce) { Waiting.Add((success, fail)); return; }
            // failAt counts sends from 1, so 2 fails on key b and c is never sent; 0 matches no
            // send and everything succeeds.
            if (Sent.Count == failAt) fail("boom");
            else success();
        }

        public void OnSyncWorkSuccess(KrellArchiveSyncWork work) => Outcomes.Add("success");
        public void OnSyncWorkFail(KrellArchiveSyncWork work) => Outcomes.Add("fail");
    }

    private static KrellArchiveKeyData[] Three() =>
    [
        new() { key = "a", version = 1, content = "x" },
        new() { key = "b", version = 2, content = "y" },
        new() { key = "c", version = 3, content = "z" },
    ];

    /// <summary>
    /// Only the last key carries isEnd true. A run that fails early therefore never sends an end
    /// mark, as the False values in the shorter rows show.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "a:1:x:False", "b:2:y:False", "c:3:z:True" }, "success")]
    [InlineData(2, new[] { "a:1:x:False", "b:2:y:False" }, "fail")]
    [InlineData(1, new[] { "a:1:x:False" }, "fail")]
    public void Work_sends_in_order_and_stops_at_the_first_failure(int failAt, string[] sent, string outcome)
    {
        var up = new Uploader(failAt);
        var work = new KrellArchiveSyncWork(Three(), up, up, 1_700_000_000_000, new Random(4));
        work.StartWork();
        Assert.Equal(sent, up.Sent);
        Assert.Equal([outcome], up.Outcomes);
        // The id is the time passed in, an underscore and a number of one to five digits.
        Assert.Matches(@"^1700000000000_\d{1,5}$", work.GetWorkId());
    }

    [Fact]
    public void Empty_work_never_calls_the_listener_and_a_stopped_work_ignores_late_answers()
    {
        var up = new Uploader(0);
        new KrellArchiveSyncWork([], up, up, 1).StartWork();
        Assert.Empty(up.Outcomes);

        var slow = new Uploader(0, answerAtOnce: false);
        var work = new KrellArchiveSyncWork(Three(), slow, slow, 1);
        work.StartWork();
        work.StopWork();
        // Without the stop, this success would send key b and the failure after it would reach the
        // listener; one send and no outcome show that both were ignored.
        slow.Waiting[0].ok();
        slow.Waiting[0].fail("late");
        Assert.Single(slow.Sent);
        Assert.Empty(slow.Outcomes);
    }
}
