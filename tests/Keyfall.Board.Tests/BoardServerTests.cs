/*
 * Checks the leaderboard at three levels: BoardBuilder ranking records in memory, BoardService
 * rebuilding from a bucket and answering framed requests, and BoardHttpServer rebuilding on its
 * timer. Records enter a temporary folder bucket through Put or through an upload request, and the
 * boards come back as protobuf messages whose player ids are compared in order. xUnit constructs
 * the class anew for each test, so no test sees another's bucket. The services get their time from
 * a delegate returning the fixed Now, which keeps the day, week and month limits from moving with
 * the real date.
 */
using System.Text;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests;

public sealed class BoardServerTests : IDisposable
{
    static readonly DateTime Now = new(2027, 1, 6, 15, 0, 0, DateTimeKind.Utc);   // a Wednesday; the week began on Monday the 4th
    readonly string _dir = Directory.CreateTempSubdirectory("kf-board-srv-").FullName;
    readonly LocalFolderBucket _bucket;

    public BoardServerTests() => _bucket = new LocalFolderBucket(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Week and month points default to 0, so R("2027-01-05", "c", 70) can rank on the total board
    /// only, although its day lies in the current week.
    /// </summary>
    static PlayerRecord R(string day, string id, int total, int week = 0, int month = 0) =>
        new(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture),
            new UploadRecord { UserId = id, TotalPoint = total, WeekPoint = week, MonthPoint = month });

    /// <summary>
    /// Keeps the board's own order, so comparing the string checks rank as well as membership.
    /// </summary>
    static string Ids(BillboardInfo b) => string.Join(",", b.UserRecordList.Select(u => u.UserID));

    /// <summary>
    /// In the first row a and b tie at 50 and follow c in id order, while their week points (9
    /// against 5) and month points (1 against 5) order them in opposite ways; z has 0 and appears
    /// nowhere. In the second row Sunday the 3rd is inside the month but before Monday the 4th, so
    /// it is missing from the week alone.
    /// </summary>
    public static TheoryData<string, PlayerRecord[], int, string, string, string> Boards => new()
    {
        { "order, ties by id, no points left out", [R("2027-01-06", "b", 50, 5, 5), R("2027-01-06", "a", 50, 9, 1), R("2027-01-05", "c", 70), R("2027-01-06", "z", 0)], 10,
            "c,a,b", "a,b", "b,a" },
        { "month and week keep only this month's and this week's records", [R("2026-12-31", "dec", 90, 90, 90), R("2027-01-03", "sun", 80, 80, 80), R("2027-01-04", "mon", 70, 70, 70)], 10,
            "dec,sun,mon", "mon", "sun,mon" },
        { "board size", [R("2027-01-06", "a", 3, 3, 3), R("2027-01-06", "b", 2, 2, 2), R("2027-01-06", "c", 1, 1, 1)], 2,
            "a,b", "a,b", "a,b" },
    };

    [Theory, MemberData(nameof(Boards))]
    public void Boards_are_best_first_per_period(string why, PlayerRecord[] records, int size, string total, string week, string month)
    {
        var data = BoardBuilder.Build(records, Now, size);
        Assert.True((total, week, month) == (Ids(data.TotalBillboard), Ids(data.WeekBillboard), Ids(data.MonthBillboard)), why);
        Assert.Equal("01/06/2027 15:00:00", data.UpdateTime);
    }

    [Fact]
    public void Percentile_tables_give_the_fewest_points_of_each_top_percent()
    {
        // With four players each one covers 25 percent. The top 25 percent is exactly one player
        // (40), while 26 percent needs a second, so the value drops to 30 between index 24 and
        // index 25; the index is the percent minus one.
        var data = BoardBuilder.Build([R("2027-01-06", "a", 40), R("2027-01-06", "b", 30), R("2027-01-06", "c", 20), R("2027-01-06", "d", 10)], Now, 10);
        var table = data.TotalBillboard.RangeList;
        Assert.Equal(100, table.Count);
        Assert.Equal((40, 1), (table[0].Point, table[0].Percent));
        Assert.Equal((40, 25), (table[24].Point, table[24].Percent));
        Assert.Equal((30, 26), (table[25].Point, table[25].Percent));
        Assert.Equal((10, 100), (table[99].Point, table[99].Percent));
        // A board without players has an empty table, not one hundred zero entries.
        Assert.Empty(BoardBuilder.Build([], Now, 10).WeekBillboard.RangeList);
    }

    /// <summary>
    /// Blocks until the object is stored, so that the next step of a test already finds it.
    /// </summary>
    void Put(string key, string json) => _bucket.PutAsync(key, Encoding.UTF8.GetBytes(json)).GetAwaiter().GetResult();
    /// <summary>
    /// The date in the body is the same for every record, so a test that expects the later day to
    /// win can only pass if the day comes from the key.
    /// </summary>
    static string Json(string id, int total) => $$"""{"userId":"{{id}}","userName":"n","totalPoint":{{total}},"weekPoint":0,"monthPoint":0,"date":"01/05/2027 00:00:00","country":"BR","head":"EN002","isVip":false}""";

    [Fact]
    public async Task A_rebuild_reads_only_new_or_rewritten_records_and_keeps_each_players_latest()
    {
        Put(RankKeys.UploadKey(Now.AddDays(-1), "a"), Json("a", 500));
        Put(RankKeys.UploadKey(Now, "a"), Json("a", 300));          // later day wins, even with fewer points
        Put(RankKeys.UploadKey(Now, "b"), Json("b", 400));
        Put(RankKeys.UploadKey(Now, "c"), Json("x", 900));          // claims another player's id
        Put(RankKeys.UploadKey(Now, "d"), "{not json");
        Put("Music_Keyfall/remote/rank/notes.json", Json("e", 1));  // not in a dated folder
        Put(RankKeys.UploadKey(Now.AddDays(1), "b"), Json("b", 9999));  // tomorrow's folder is not read yet
        var service = new BoardService(_bucket, 10, () => Now);

        var first = await service.RebuildAsync(default);
        // The five reads are both of a's records, b, c and d. The last two are read but count as
        // unreadable, which leaves players a and b.
        Assert.Equal((5, 2, 2), (first.Read, first.Unreadable, first.Players));
        var data = BillboardData.Parser.ParseFrom(await _bucket.GetAsync(RankKeys.ExportKey, default));
        Assert.Equal("b,a", Ids(data.TotalBillboard));

        // Rewriting b under the same key is the one change, so one object is read; the unreadable
        // c and d are not read again either. With b down from 400 to 100, a leads with 300.
        Put(RankKeys.UploadKey(Now, "b"), Json("b", 100));
        var second = await service.RebuildAsync(default);
        Assert.Equal(1, second.Read);
        Assert.Equal("a,b", Ids(BillboardData.Parser.ParseFrom(service.Export).TotalBillboard));
    }

    [Fact]
    public async Task A_serving_instance_rebuilds_on_its_timer_and_one_that_does_not_serves_the_exported_file()
    {
        // Completed from the server's log callback; the option keeps the rest of the test from
        // running inside that callback.
        var rebuilt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var builder = new BoardService(_bucket, 10, () => Now);
        await using (await BoardHttpServer.StartAsync(builder, new BoardOptions { Port = 0, RebuildSeconds = 1 },
                         line => { if (line.StartsWith("rebuilt: 1 players")) rebuilt.TrySetResult(); }))
        {
            // Stored after the server has started, so it takes a later rebuild to find it and log
            // one player.
            Put(RankKeys.UploadKey(Now, "late"), Json("late", 5));
            // Checking which task finished first turns a rebuild that never comes into a failure
            // after 10 seconds instead of a hang.
            Assert.Same(rebuilt.Task, await Task.WhenAny(rebuilt.Task, Task.Delay(10_000)));
        }
        // This second service never rebuilds, so its board can only come from the file the first
        // one exported to the shared bucket.
        var reader = new BoardService(_bucket, 10, () => Now);
        Assert.True(await reader.ReloadExportAsync());
        Assert.Equal("late", Ids(BillboardData.Parser.ParseFrom(reader.Export).TotalBillboard));
    }

    /// <summary>
    /// A request is a four-byte id followed by the body. The answer has the same shape with a state
    /// in front, where 0 is success and 1 comes with an error.
    /// </summary>
    static byte[] Frame(int id, byte[] body) => [.. BitConverter.GetBytes(id), .. body];

    [Fact]
    public async Task The_request_layer_answers_framed_states()
    {
        var service = new BoardService(_bucket, 10, () => Now);
        async Task<(int State, byte[] Payload)> Ask(byte[] request)
        {
            var answer = await service.AnswerAsync(request, default);
            return (BitConverter.ToInt32(answer), answer[4..]);
        }
        // Two bytes are too short to hold the four-byte id.
        Assert.Equal(1, (await Ask([1, 0])).State);
        var unknown = await Ask(Frame(9, [0]));
        Assert.Equal((1, "unknown request 9"), (unknown.State, Encoding.UTF8.GetString(unknown.Payload)));
        // Both bytes say that more of the number follows, so the body ends in the middle of a
        // protobuf tag and cannot be parsed.
        Assert.Equal(1, (await Ask(Frame(3, [0xFF, 0xFF]))).State);
        var badId = await Ask(Frame(3, new UserInfo { UserID = "../../etc", TotalPoint = 5 }.ToByteArray()));
        Assert.Equal((1, "not a usable player id"), (badId.State, Encoding.UTF8.GetString(badId.Payload)));
        // The player id becomes part of the storage key, so it must be refused before anything is
        // written; the empty listing shows that none of the requests so far stored an object.
        Assert.Empty(await _bucket.ListAsync("", default));

        var sent = await Ask(Frame(3, new UserInfo { UserID = "p1", UserName = "  Mia  ", TotalPoint = 5 }.ToByteArray()));
        Assert.Equal((0, 0), (sent.State, sent.Payload.Length));
        var stored = UploadRecord.TryParse(await _bucket.GetAsync(RankKeys.UploadKey(Now, "p1"), default));
        // The name is stored trimmed, and the date is cut to midnight of the service's day.
        Assert.Equal(("Mia", 5, "01/06/2027 00:00:00"), (stored!.UserName, stored.TotalPoint, stored.Date));

        await service.RebuildAsync(default);
        var board = await Ask(Frame(2, [0]));
        Assert.Equal("p1", Ids(BillboardData.Parser.ParseFrom(board.Payload).TotalBillboard));
        var time = await Ask(Frame(1, [0]));
        Assert.Equal("01/06/2027 15:00:00", BillboardUpdateTime.Parser.ParseFrom(time.Payload).DateTime);
    }
}
