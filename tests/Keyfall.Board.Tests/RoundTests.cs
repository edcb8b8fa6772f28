/*
 * Runs the game's leaderboard code against the board service and checks that uploaded scores come
 * back in the right places. The path is the same in most tests: records reach a folder bucket from
 * a game or are put there directly, BoardService.RebuildAsync turns them into a board, and a game
 * downloads and ranks it. Some tests go through a loopback HTTP server, others let the game use
 * the folder itself. Rebuilds are called by hand and must follow the uploads they are to include.
 * The last test has protoc read and write the board file as an independent check.
 */
using System.Text;
using DuvorBillboardHttp;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests;

/// <summary>The game against the real board server: over HTTP on loopback, and through a shared folder bucket.</summary>
public sealed class RoundTests : IDisposable
{
    /// <summary>
    /// Game and service are both given this moment, so upload dates and week or month limits agree
    /// whatever day the tests run.
    /// </summary>
    static readonly DateTime Now = new(2027, 1, 6, 15, 0, 0, DateTimeKind.Utc);
    readonly string _dir = Directory.CreateTempSubdirectory("kf-round-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The scores are chosen so that the two boards disagree: 900 beats 700 overall, but 70 beats
    /// 10 for the week. Mixing up the boards would therefore give a wrong place.
    /// </summary>
    [Fact]
    public async Task Two_players_send_their_records_over_http_and_both_see_each_other_in_place()
    {
        using var bucket = new LocalFolderBucket(_dir);
        var service = new BoardService(bucket, 50, () => Now);
        // Port 0 takes a free port, and the games learn the address from BaseUrl.
        await using var server = await BoardHttpServer.StartAsync(service, new BoardOptions { Port = 0, RebuildSeconds = 0 }, _ => { });
        var settings = new Dictionary<string, string> { [ProtocolFactory.UriSetting] = server.BaseUrl };

        // The using inside the loop ends one game before the next begins, as only one can run at a
        // time.
        foreach (var (id, total, week) in new[] { ("player-one", 700, 70), ("player-two", 900, 10) })
        {
            using var p = new GamePlayer(id, settings, Now);
            string? failure = null;
            bool sent = false;
            var user = new UserInfo { UserID = Application.DeviceId, UserName = id, TotalPoint = total, WeekPoint = week, MonthPoint = week };
            ProtocolFactory.Instance.Create(ProtocolEnum.SendUserInfo, user).Send(() => sent = true, e => failure = e);
            // Waiting for either callback lets a failed request end the wait at once, and the next
            // assertion then shows its error text.
            Assert.True(p.Host.StepUntil(() => sent || failure != null, 20));
            Assert.Null(failure);
        }
        // Both records must be in the bucket by now, because the rebuild works from what it finds
        // there.
        await service.RebuildAsync();

        foreach (var (id, total, week, allPlace, weekPlace) in new[] { ("player-one", 700, 70, 2, 1), ("player-two", 900, 10, 1, 2) })
        {
            using var p = new GamePlayer(id, settings, Now);
            BillboardData? data = null;
            string? failure = null;
            ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send<BillboardData>(d => data = d, e => failure = e);
            Assert.True(p.Host.StepUntil(() => data != null || failure != null, 20));
            Assert.Null(failure);
            // The downloaded message is turned into the game's JSON and read back, the same form
            // that BuildBoard receives from the ranking manager.
            var entries = BoardJson.Read(BoardJson.ToJson(data!.TotalBillboard))!;
            var self = new RankingInfo { userId = id };
            var rows = BoardRules.BuildBoard(entries, BoardType.All, self, total, false);
            Assert.Equal(["player-two", "player-one"], rows.Select(r => r.userId));
            // BuildBoard writes the player's place into the self object passed to it, so the place
            // is read from there and not from the rows.
            Assert.Equal(allPlace, self.ranking);
            var weekSelf = new RankingInfo { userId = id };
            BoardRules.BuildBoard(BoardJson.Read(BoardJson.ToJson(data.WeekBillboard)), BoardType.Week, weekSelf, week, false);
            Assert.Equal(weekPlace, weekSelf.ranking);
        }
    }

    [Fact]
    public async Task A_game_without_storage_keys_uploads_and_downloads_through_the_request_layer()
    {
        using var bucket = new LocalFolderBucket(_dir);
        // The rival is written straight to the bucket, so the keyless player's record is the one
        // that has to travel over HTTP.
        await bucket.PutAsync(RankKeys.UploadKey(Now, "rival"), Encoding.UTF8.GetBytes(new UploadRecord { UserId = "rival", TotalPoint = 800, WeekPoint = 5 }.ToJson()));
        var service = new BoardService(bucket, 50, () => Now);
        await using var server = await BoardHttpServer.StartAsync(service, new BoardOptions { Port = 0, RebuildSeconds = 0 }, _ => { });
        // The settings name the server and its address but no folder, bucket or key, so the game
        // has no direct way to the storage.
        var settings = new Dictionary<string, string> { ["Leaderboard:Storage"] = "server", [ProtocolFactory.UriSetting] = server.BaseUrl };

        using (var p = new GamePlayer("keyless-player", settings, Now).Points(900, 1, 1))
            Assert.True(p.Await(() => p.Manager.Upload()));
        await service.RebuildAsync();
        // A second game with the same id starts from an empty data folder, so its board must come
        // from the download and not from anything the first one kept.
        using (var p = new GamePlayer("keyless-player", settings, Now))
        {
            p.Await(() => p.Manager.DownloadRankingList());
            Assert.Equal(["keyless-player", "rival"], p.Rows(BoardType.All, 900).Select(r => r.userId));
        }

        // no server: the upload fails without a stamp, the download faults and keeps what was loaded
        var gone = new Dictionary<string, string> { ["Leaderboard:Storage"] = "server", [ProtocolFactory.UriSetting] = "http://127.0.0.1:1/" };
        using var offline = new GamePlayer("offline-player", gone, Now).Points(5, 5, 5);
        Assert.False(offline.Await(() => offline.Manager.Upload()));
        // Await would rethrow the failure, so the download is started and stepped by hand and its
        // faulted state can be examined. The upload above differs: it reports failure by returning
        // false.
        Task? download = null;
        offline.Host.Context.Run(() => download = offline.Manager.DownloadRankingList());
        Assert.True(offline.Host.StepUntil(() => download!.IsCompleted, 30));
        Assert.True(download!.IsFaulted);
        // A failed upload must leave no upload time behind.
        Assert.False(Keyfall.Game.Progress.SecurePrefs.Store.HasKey(RankingDataManager.LastUploadKey));
    }

    [Fact]
    public async Task After_an_upload_the_server_rebuild_places_the_player_among_seeded_records()
    {
        using var bucket = new LocalFolderBucket(_dir);
        // The scores fall in even steps so that a place can be worked out. Seed 20 has 10,000 - 20
        // * 50 = 9,000 in total and 500 - 20 = 480 for the week, exactly the player's own scores,
        // which brings the tie rule into play.
        for (int i = 0; i < 150; i++)
        {
            var r = new UploadRecord { UserId = "seed-" + i, UserName = "s", TotalPoint = 10_000 - i * 50, WeekPoint = 500 - i, MonthPoint = 2000 - i * 10, Date = "01/05/2027 00:00:00" };
            await bucket.PutAsync(RankKeys.UploadKey(Now.AddDays(-1), r.UserId), Encoding.UTF8.GetBytes(r.ToJson()));
        }
        // The game is pointed at the bucket's own folder, so no server runs in this test.
        var settings = new Dictionary<string, string> { ["Leaderboard:Folder"] = _dir };
        using (var p = new GamePlayer("the-player", settings, Now).Points(9_000, 480, 1_000))
            Assert.True(p.Await(() => p.Manager.Upload()));

        await new BoardService(bucket, 200, () => Now).RebuildAsync();

        using var player = new GamePlayer("the-player", settings, Now);
        player.Await(() => player.Manager.DownloadRankingList());
        // all-time: 9,000 sits after seed-20 (9,000: a tie goes first) → 22nd; week 480 after seed-20 (480) → 22nd; month 1,000 → 101st: off the rows
        var all = player.Rows(BoardType.All, 9_000);
        // FindIndex counts from zero, hence the added one. Seeds 0 to 20 are 21 rows ahead of the
        // player, which gives place 22. A player who was not found would give 0 and fail.
        Assert.Equal(22, all.FindIndex(r => r.userId == "the-player") + 1);
        Assert.Equal("seed-20", all[20].userId);
        Assert.Equal(22, player.Rows(BoardType.Week, 480).FindIndex(r => r.userId == "the-player") + 1);
        Assert.DoesNotContain(player.Rows(BoardType.Month, 1_000), r => r.userId == "the-player");
    }

    /// <summary>
    /// Runs the actual ranking scene instead of calling the board rules. The player's 2000 lies
    /// between 3000 and 1000, the week's 400 beats 300, and the month's 60 lies between 900 and 50,
    /// so the places are 2, 1 and 2.
    /// </summary>
    [Fact]
    public async Task The_ranking_panel_shows_the_player_among_seeded_players_after_an_upload_and_a_rebuild()
    {
        using var bucket = new LocalFolderBucket(_dir);
        foreach (var (id, total, week, month) in new[] { ("ana", 3000, 300, 900), ("bo", 1000, 100, 50), ("cy", 500, 20, 10) })
            await bucket.PutAsync(RankKeys.UploadKey(Now, id), Encoding.UTF8.GetBytes(new UploadRecord { UserId = id, TotalPoint = total, WeekPoint = week, MonthPoint = month }.ToJson()));
        var settings = new Dictionary<string, string> { ["Leaderboard:Folder"] = _dir };
        using (var p = new GamePlayer("panel-player", settings, Now).Points(2000, 400, 60))
            Assert.True(p.Await(() => p.Manager.Upload()));
        await new BoardService(bucket, 200, () => Now).RebuildAsync();

        using var player = new GamePlayer("panel-player", settings, Now);
        // The scene has to be registered under its name before it can be loaded by it.
        SceneManager.Register(LeaderboardScene.Name, LeaderboardScene.Build);
        SceneManager.LoadScene(LeaderboardScene.Name);
        // The panel and its rows appear only after some steps, so the test waits for the first
        // rows before taking the instance.
        Assert.True(player.Host.StepUntil(() => RankingList.instance is { ShownRows: > 0 }, 20));
        var panel = RankingList.instance!;
        foreach (var (tab, place) in new[] { ("All", 2), ("Week", 1), ("Month", 2) })
        {
            panel.ClickPanel(tab);
            // The host runs on for a moment so that the chosen tab can fill its rows before they
            // are checked.
            player.Host.RunFor(0.6f);
            Assert.Equal(4, panel.ShownRows);                       // the uploaded record is shown once, as the live row
            // Row counts from zero while places start at one. Comparing object identity shows that
            // this row is the live player and not a copy from the board.
            Assert.Same(panel.selfInfo, panel.Row(place - 1).Info);
            Assert.Equal(place, panel.selfInfo.ranking);
        }
    }

    [Fact]
    public async Task The_exported_board_file_is_the_schemas_message_for_protoc_both_ways()
    {
        using var bucket = new LocalFolderBucket(_dir);
        await bucket.PutAsync(RankKeys.UploadKey(Now, "p1"), Encoding.UTF8.GetBytes(new UploadRecord { UserId = "p1", UserName = "Mia", TotalPoint = 42, WeekPoint = 7, IsVip = true }.ToJson()));
        await new BoardService(bucket, 10, () => Now).RebuildAsync();

        // protoc knows the schema but none of this program's code, so its text output shows that
        // the exported bytes follow the schema.
        string text = Encoding.UTF8.GetString(Build.RunProtoc("--decode=DuvorBillboardHttpServer.BillboardData", (await bucket.GetAsync(RankKeys.ExportKey))!));
        Assert.Contains("TotalBillboard {", text);
        Assert.Contains("UserID: \"p1\"", text);
        Assert.Contains("TotalPoint: 42", text);
        Assert.Contains("IsVIP: true", text);
        Assert.Contains("UpdateTime: \"01/06/2027 15:00:00\"", text);

        // a board written by protoc, read by the game
        const string board = """
            TotalBillboard { userRecordList { UserID: "x1" userName: "X" TotalPoint: 300 Head: "EN002" Country: "DE" } userRecordList { UserID: "x2" TotalPoint: 100 } }
            WeekBillboard { userRecordList { UserID: "x2" WeekPoint: 9 } }
            UpdateTime: "01/06/2027 15:00:00"
            """;
        // This overwrites the board exported above, so the game now reads a file that BoardService
        // did not write.
        await bucket.PutAsync(RankKeys.ExportKey, Build.RunProtoc("--encode=DuvorBillboardHttpServer.BillboardData", Encoding.UTF8.GetBytes(board)));
        using var p = new GamePlayer("reader-01", new Dictionary<string, string> { ["Leaderboard:Folder"] = _dir }, Now);
        p.Await(() => p.Manager.DownloadRankingList());
        var rows = p.Rows(BoardType.All, 200);
        // The reader is not in the file and is placed by the 200 points passed in, between 300 and
        // 100.
        Assert.Equal(["x1", "reader-01", "x2"], rows.Select(r => r.userId));
        Assert.Equal(("DE", "EN002"), (rows[0].country, rows[0].head));
        // One point is below x2's 9, so x2 stays first for the week.
        Assert.Equal("x2", p.Rows(BoardType.Week, 1)[0].userId);
        Assert.Equal("[]", p.Manager.GetRankingList("Month"));   // absent: read as an empty board
    }
}
