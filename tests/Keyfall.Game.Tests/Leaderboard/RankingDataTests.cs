/*
 * Checks the client side of the ranking boards against a fake bucket: uploading the player's
 * record, downloading the exported boards, and the rules for when either may run again. The shared
 * LeaderboardFixture supplies the manager, the bucket, the host and a clock that the tests move by
 * assigning Now. Calls run through the fixture's Await or the host context, and a test points
 * RankingDataManager.Tool at a FaultyBucket to make a transfer fail or hang. Preferences, files
 * and the tool are shared state, so the order of steps within a test matters.
 */
using System.Text.Json;
using DuvorBillboardHttpServer;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Progress;
using Keyfall.Leaderboard;

namespace Keyfall.Game.Tests.Leaderboard;

public sealed class RankingDataTests : IDisposable
{
    readonly LeaderboardFixture _f = new("ab");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Upload_puts_the_record_in_todays_folder_and_stamps_only_a_success()
    {
        // "ab" is shorter than the device ids the store keeps, so the fixture's id is replaced: read the real one.
        string id = Keyfall.Engine.Application.DeviceId;
        // Worked out apart from the upload, from the same clock and id, so reading the record back
        // under it proves that the manager stored it under that key.
        string key = RankKeys.UploadKey(_f.Now, id);
        _f.Points(1234, 56, 789);
        Assert.True(_f.Await(() => _f.Manager.Upload()));

        var json = System.Text.Encoding.UTF8.GetString(_f.Read(key)!);
        using var doc = JsonDocument.Parse(json);
        // The names are compared as an ordered list, so a renamed, added or moved field fails
        // here, not only a missing one.
        Assert.Equal(["userId", "userName", "totalPoint", "weekPoint", "monthPoint", "date", "country", "head", "isVip"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(BoardRules.DefaultName(id), doc.RootElement.GetProperty("userName").GetString());
        Assert.Equal((1234, 56, 789), (doc.RootElement.GetProperty("totalPoint").GetInt32(),
            doc.RootElement.GetProperty("weekPoint").GetInt32(), doc.RootElement.GetProperty("monthPoint").GetInt32()));
        // The record's date is cut to midnight, while the local stamp checked below keeps the time
        // of day, 12:00:00.
        Assert.Equal("01/02/2027 00:00:00", doc.RootElement.GetProperty("date").GetString());
        Assert.Equal("TR008", doc.RootElement.GetProperty("head").GetString());
        Assert.Equal("01/02/2027 12:00:00", SecurePrefs.Store.GetString(RankingDataManager.LastUploadKey, ""));
        Assert.True(File.Exists(Keyfall.Engine.Application.PersistentDataPath + "/userPoint.json"));

        _f.Now = _f.Now.AddMinutes(2);
        Assert.False(_f.Await(() => _f.Manager.Upload()));         // within 3 minutes

        // Four minutes after the success the wait is over, so this upload reaches the bucket, as
        // Puts shows. It fails there, and the stamp must still name the earlier success.
        _f.Now = _f.Now.AddMinutes(2);
        var faulty = new FaultyBucket(serverSide: false);
        RankingDataManager.Tool.Setup(faulty);
        Assert.False(_f.Await(() => _f.Manager.Upload()));
        Assert.Equal(1, faulty.Puts);
        Assert.Equal("01/02/2027 12:00:00", SecurePrefs.Store.GetString(RankingDataManager.LastUploadKey, ""));
    }

    [Fact]
    public void A_second_upload_while_one_is_running_does_nothing()
    {
        // RunContinuationsAsynchronously keeps SetResult from running the held upload's
        // continuation inside the test's own call; the upload goes on while StepUntil steps the
        // host.
        var held = new FaultyBucket(false) { Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        RankingDataManager.Tool.Setup(held);
        Task<bool>? first = null, second = null;
        // Both calls start in one turn of the host context, so the first is still waiting in its
        // put when the second begins. The single put counted at the end shows that the second
        // never reached the bucket.
        _f.Host.Context.Run(() => { first = _f.Manager.Upload(); second = _f.Manager.Upload(); });
        Assert.False(LeaderboardFixture.Done(second!));
        held.Hold.SetResult();
        Assert.True(_f.Host.StepUntil(() => first!.IsCompleted));
        Assert.True(LeaderboardFixture.Done(first!));
        Assert.Equal(1, held.Puts);
    }

    [Fact]
    public void Download_reads_the_boards_it_has_and_keeps_the_previous_file_on_a_bad_answer()
    {
        // no export yet: nothing loaded
        _f.Await(() => _f.Manager.DownloadRankingList());
        Assert.Null(_f.Manager.GetRankingList("All"));

        // the all-time board absent: week and month still load
        _f.Export(new BillboardData
        {
            WeekBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("w1", 0, week: 30)),
            MonthBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("m1", 0, month: 40), LeaderboardFixture.User("m2", 0, month: 20)),
        });
        _f.Await(() => _f.Manager.DownloadRankingList());
        // A board missing from the export reads as an empty list once a file has loaded, whereas
        // null means that nothing was loaded or that the name is unknown.
        Assert.Equal("[]", _f.Manager.GetRankingList("All"));
        Assert.Equal(["w1"], BoardJson.Read(_f.Manager.GetRankingList("Week"))!.Select(e => e.userId));
        var month = BoardJson.Read(_f.Manager.GetRankingList("Month"))!;
        Assert.Equal(("m2", 20, "BR", "EN002"), (month[1].userId, month[1].monthPoint, month[1].country, month[1].head));
        Assert.Null(_f.Manager.GetRankingList("Other"));
        Assert.Null(_f.Manager.GetRankingList(null));

        // a corrupt export, then an unreachable bucket: the board stays what it was
        _f.Put(RankKeys.ExportKey, [0xFF, 0xFF, 0xFF]);
        // Three 0xFF bytes do not parse as the protobuf message, so this download has to end
        // without touching the boards already loaded.
        _f.Await(() => _f.Manager.DownloadRankingList());
        Assert.Equal(["w1"], BoardJson.Read(_f.Manager.GetRankingList("Week"))!.Select(e => e.userId));
        RankingDataManager.Tool.Setup(new FaultyBucket(serverSide: false));
        // The task is kept and stepped by hand because its fault is what gets checked: an
        // unreachable bucket surfaces to the caller.
        Task? failing = null;
        _f.Host.Context.Run(() => failing = _f.Manager.DownloadRankingList());
        Assert.True(_f.Host.StepUntil(() => failing!.IsCompleted));
        Assert.True(failing!.IsFaulted);
        Assert.Equal(["w1"], BoardJson.Read(_f.Manager.GetRankingList("Week"))!.Select(e => e.userId));
        // No half-written temporary file may stay beside the board, even after failed downloads.
        Assert.Empty(Directory.GetFiles(RankingDataManager.BoardPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_hall_tries_a_failed_board_download_again_a_minute_later_and_a_good_one_never()
    {
        var tool = RankingDataManager.Tool;
        tool.Setup(new FaultyBucket(serverSide: false));
        _f.Await(() => _f.Manager.DownloadOnce());
        Assert.Null(_f.Manager.GetRankingList("Week"));

        _f.Export(new BillboardData { WeekBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("w1", 0, week: 30)), UpdateTime = "x" });
        tool.Setup(_f.Bucket);
        // After 59 seconds the retry is still refused although the bucket works again. One more
        // second makes exactly 60 and it goes through, so the limit itself counts as late enough.
        _f.Now = _f.Now.AddSeconds(59);
        _f.Await(() => _f.Manager.DownloadOnce());
        Assert.Null(_f.Manager.GetRankingList("Week"));                    // too soon after the failure
        _f.Now = _f.Now.AddSeconds(1);
        _f.Await(() => _f.Manager.DownloadOnce());
        Assert.Equal(["w1"], BoardJson.Read(_f.Manager.GetRankingList("Week"))!.Select(e => e.userId));

        // after a whole board file: once a run
        _f.Export(new BillboardData { WeekBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("w2", 0, week: 50)), UpdateTime = "y" });
        // An hour is far beyond the retry wait, so w1 still being shown proves that a success ends
        // the downloads of this run rather than delaying them.
        _f.Now = _f.Now.AddHours(1);
        _f.Await(() => _f.Manager.DownloadOnce());
        Assert.Equal(["w1"], BoardJson.Read(_f.Manager.GetRankingList("Week"))!.Select(e => e.userId));
    }
}
