/*
 * Runs the board download against a local HTTP server that gives a correct answer first and a
 * faulty one second, and checks that the second changes neither the stored file nor the boards
 * read from it. The cases alter the announced length, the body or the content type. Framed builds
 * the good answer, and FieldBoundary finds the cut at which the damage is hardest to notice.
 */
using System.Text;
using DuvorBillboardHttp;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Game.Leaderboard;
using Keyfall.Leaderboard;

namespace Keyfall.Game.Tests.Leaderboard;

/// <summary>The board file through the board server's request layer when the HTTP answer around it is wrong.</summary>
public sealed class ServerAnswerTests
{
    static readonly BillboardData Whole = new()
    {
        TotalBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("a", 900), LeaderboardFixture.User("b", 800)),
        MonthBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("b", 80)),
        WeekBillboard = LeaderboardFixture.Info(LeaderboardFixture.User("a", 9)),
        UpdateTime = "01/02/2027 10:00:00",
    };

    static byte[] Framed(BillboardData data) => SocketExtend.AddHead(data.ToByteArray(), 0);

    // the all-time board alone: where an answer cut between two fields ends
    static int FieldBoundary => SocketExtend.HeadLength + new BillboardData { TotalBillboard = Whole.TotalBillboard }.CalculateSize();

    public static TheoryData<string, int?, bool, string> Answers => new()
    {
        // what is announced, whether the body sent is cut at a field boundary, the content type
        { "a Content-Length short of the answer, cut between two fields", FieldBoundary, false, "application/octet-stream" },
        { "no Content-Length, the connection closed between two fields", -1, true, "application/octet-stream" },
        { "a Content-Length past the body", Framed(Whole).Length + 40, false, "application/octet-stream" },
        { "just the state of success", 4, false, "application/octet-stream" },
        { "a web page instead of the answer", null, false, "text/html" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_wrong_answer_never_replaces_the_stored_board_file(string why, int? said, bool cut, string type)
    {
        using var server = new CannedHttpServer(200, Framed(Whole));
        using var f = new LeaderboardFixture(settings: new Dictionary<string, string>
        {
            ["Leaderboard:Storage"] = "server", [ProtocolFactory.UriSetting] = server.BaseUrl,
        });
        // The good download comes first so that there is a stored file to lose. The byte
        // comparison below confirms this baseline and shows that the file holds the message
        // without the head Framed put before it.
        f.Await(() => f.Manager.DownloadRankingList());
        var path = RankingDataManager.BoardPath + RankKeys.BoardFile;
        Assert.Equal(Whole.ToByteArray(), File.ReadAllBytes(path));

        server.SaidLength = said;
        server.ContentType = type;
        server.Body = type == "text/html" ? Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>")
            : cut ? Framed(Whole)[..FieldBoundary] : Framed(Whole);
        Task? download = null;
        f.Host.Context.Run(() => download = f.Manager.DownloadRankingList());
        Assert.True(f.Host.StepUntil(() => download!.IsCompleted, 20), why);
        // Ending quietly and failing with a StorageException are both accepted; another exception,
        // such as one from the parser, fails the case.
        Assert.True(download!.IsCompletedSuccessfully || download.Exception?.InnerException is Keyfall.Leaderboard.Storage.StorageException, why);
        Assert.True(Whole.ToByteArray().AsSpan().SequenceEqual(File.ReadAllBytes(path)), why + ": the stored board file changed");
        Assert.Equal(["a", "b"], BoardJson.Read(f.Manager.GetRankingList("All"))!.Select(r => r.userId));
        Assert.Equal(["a"], BoardJson.Read(f.Manager.GetRankingList("Week"))!.Select(r => r.userId));
    }
}
