using System.Globalization;
using Keyfall.Game.Leaderboard;

namespace Keyfall.Game.Tests.Leaderboard;

public sealed class BoardRulesTests
{
    static List<RankingInfo> Board(BoardType type, params int[] points) => points.Select((p, i) =>
    {
        var e = new RankingInfo { userId = "p" + i };
        if (type == BoardType.Week) e.weekPoint = p;
        else if (type == BoardType.Month) e.monthPoint = p;
        else e.totalPoint = p;
        return e;
    }).ToList();

    // type, board points (best first; "me" marks the player's own uploaded record), player points → rows, player's ranking (0 = not shown), selfranking
    public static TheoryData<BoardType, string, int, int, int, double> Placements => new()
    {
        { BoardType.All, "300,200,200,100", 200, 5, 4, 0.0 },            // ties: after the equal entries
        { BoardType.Week, "300,200,100", 500, 4, 1, 0.0 },               // above everyone
        { BoardType.Month, "", 10, 1, 1, 0.0 },                           // empty board
        { BoardType.All, "500,me:400,300", 250, 3, 2, 0.0 },              // own record above: takes its place, not shown
        { BoardType.All, "500,300,me:100", 400, 3, 2, 0.0 },              // own record below: placed by points, record dropped
        { BoardType.Week, Seq(99, 1000), 5, 100, 100, 2.0 },              // 99 above: the 100th row, 99 × 0.02 = 1.98 → 2.0
        { BoardType.All, Seq(150, 9000), 8902, 100, 100, 0.5 },           // placed as the 100th row with more below: the rows stop there
        { BoardType.All, Seq(150, 9000), 4500, 100, 0, 97.0 },            // 150 above: estimate 100 − 2 − 1
        { BoardType.All, Seq(150, 9000), 1234, 100, 0, 99.2 },
        { BoardType.All, Seq(100, 9000), 1, 100, 0, 100.0 },              // exactly 100 above: not shown
        { BoardType.All, Seq(10, 9000), 1, 11, 11, 0.0 },                 // 10 × 0.005 = 0.05: half goes to even
        { BoardType.All, Seq(30, 9000), 1, 31, 31, 0.2 },                 // 0.15 → 0.2
        { BoardType.Month, Seq(99, 9000), 1, 100, 100, 1.0 },             // 0.99 → 1.0
    };

    static string Seq(int n, int top) => string.Join(",", Enumerable.Range(0, n).Select(i => top - i));

    [Theory, MemberData(nameof(Placements))]
    public void BuildBoard_places_the_player(BoardType type, string board, int points, int rows, int ranking, double selfranking)
    {
        var entries = new List<RankingInfo>();
        foreach (var part in board.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            bool own = part.StartsWith("me:");
            var e = Board(type, int.Parse(own ? part[3..] : part))[0];
            e.userId = own ? "self" : "p" + entries.Count;
            entries.Add(e);
        }
        var self = new RankingInfo { userId = "self" };
        var shown = BoardRules.BuildBoard(entries, type, self, points, isVip: true);
        Assert.Equal(ranking > 0, BoardRules.Place(entries, type, new RankingInfo { userId = "self" }, points, output: null));

        Assert.Equal(rows, shown.Count);
        Assert.Equal(ranking, shown.IndexOf(self) + 1);
        if (ranking > 0) Assert.Equal(ranking, self.ranking);
        Assert.Equal(selfranking, self.selfranking, 6);
        Assert.Equal(ranking > 0 ? 1 : 0, shown.Count(e => e.userId == "self"));
        Assert.Equal(ranking > 0 ? 1 : 0, shown.Count(e => ReferenceEquals(e, self)));
        Assert.Equal(points, BoardRules.PointsOf(self, type));
        Assert.Equal(points, self.totalPoint);
        Assert.True(self.isVip);
        // the rows keep the board's order
        var others = shown.Where(e => !ReferenceEquals(e, self)).Select(e => BoardRules.PointsOf(e, type)).ToList();
        Assert.Equal(others.OrderByDescending(p => p), others);
    }

    [Fact]
    public void BuildBoard_of_no_board_is_empty() =>
        Assert.Empty(BoardRules.BuildBoard(null, BoardType.All, new RankingInfo(), 10, false));

    [Theory]
    [InlineData(4500, 2, 97.0)]
    [InlineData(1234, 2, 99.2)]
    [InlineData(0, 2, 100.0)]
    [InlineData(3000, 4, 96.0)]
    [InlineData(150000, 2, 0.0)]
    [InlineData(400000, 2, 0.0)]      // never below 0
    [InlineData(25000, 12, 0.0)]
    [InlineData(-50, 2, 100.0)]       // never above 100
    [InlineData(2999, 12, 88.0)]      // 11.988 → 12.0
    public void EstimateTopPercent_stays_within_0_and_100(int points, int weight, double expected) =>
        Assert.Equal(expected, BoardRules.EstimateTopPercent(points, weight), 6);

    // minutes since the last upload (-1 = never), boards ("-" = not loaded, "" = empty text), player (total, week, month) → should upload
    [Theory]
    [InlineData(-1, null, 0, 0, 0, true)]
    [InlineData(1, null, 999, 999, 999, false)]          // two uploads within 3 minutes
    [InlineData(3, null, 0, 0, 0, true)]
    [InlineData(10, "500,400|500,400|500,400", 401, 0, 0, true)]   // beats the last all-time entry
    [InlineData(10, "500,400|500,400|500,400", 10, 401, 0, true)]  // beats only the week board
    [InlineData(10, "500,400|500,400|500,400", 400, 400, 400, false)] // ties beat nobody
    [InlineData(10, "500,400|500,400|900", 0, 0, 0, true)]         // a month board of one entry
    [InlineData(1, "500,400|500,400|900", 0, 0, 0, false)]         // … still throttled
    [InlineData(10, "900|500,400|500,400", 0, 0, 0, true)]         // an all-time board of one entry ends the scan
    [InlineData(10, "|500,400|500,400", 0, 0, 0, false)]           // an empty all-time text is skipped
    [InlineData(10, "500,400|500,400", 0, 0, 0, true)]             // no month board loaded
    public void ShouldUpload_follows_the_time_and_the_boards(int minutesAgo, string? boards, int total, int week, int month, bool expected)
    {
        var now = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        DateTime? last = minutesAgo < 0 ? null : now.AddMinutes(-minutesAgo);
        var types = new[] { BoardType.All, BoardType.Week, BoardType.Month };
        var parsed = boards is null ? [] : boards.Split('|').Select((b, i) => (IReadOnlyList<RankingInfo>?)(b.Length == 0
            ? null : Board(types[i], b.Split(',').Select(int.Parse).ToArray()))).ToList();
        Assert.Equal(expected, BoardRules.ShouldUpload(now, last, parsed, total, week, month));
    }

    [Theory]
    [InlineData("2027-01-03", "2026-12-28", "2027-01-03")]  // a Sunday ends its week
    [InlineData("2027-01-04", "2027-01-04", "2027-01-10")]  // a Monday starts one
    [InlineData("2027-01-06", "2027-01-04", "2027-01-10")]
    public void Weeks_run_Monday_to_Sunday(string day, string monday, string sunday)
    {
        var (mon, sun) = BoardRules.WeekOf(DateTime.Parse(day, CultureInfo.InvariantCulture).AddHours(23.9));
        Assert.Equal((DateTime.Parse(monday, CultureInfo.InvariantCulture), DateTime.Parse(sunday, CultureInfo.InvariantCulture)), (mon, sun));
        Assert.Equal("12/28/2026-01/03/2027", BoardRules.WeekTitle(new DateTime(2027, 1, 3), CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("4f2a9c81d0", "玩家-81d0")]
    [InlineData("ab", "玩家-ab")]
    [InlineData("", "玩家-")]
    [InlineData(null, "玩家-")]
    public void The_default_name_is_safe_for_any_id(string? id, string expected) =>
        Assert.Equal(expected, BoardRules.DefaultName(id));

    [Theory]
    // stored name, id, the language's form -> shown
    [InlineData(null, "4f2a9c81d0", "Player {0}", "Player 81d0")]     // no typed name: the default, localised
    [InlineData("玩家-81d0", "4f2a9c81d0", "Игрок {0}", "Игрок 81d0")] // the stored default is shown localised too
    [InlineData("玩家-81d0", "4f2a9c81d0", "玩家-{0}", "玩家-81d0")]
    [InlineData("Mia", "4f2a9c81d0", "Player {0}", "Mia")]             // a typed name as typed
    [InlineData("玩家-0000", "4f2a9c81d0", "Player {0}", "玩家-0000")]  // typed, though it looks like a default
    [InlineData(null, "ab", "玩家-{0}", "玩家-ab")]
    [InlineData(null, "ab", "no placeholder", "玩家-ab")]              // a broken form falls back to the stored one
    public void The_default_name_is_shown_in_the_players_language(string? name, string id, string format, string shown) =>
        Assert.Equal(shown, BoardRules.ShownName(name, id, format));

    [Theory]
    // share, points -> shown
    [InlineData(1000.0, 0, false)]    // never placed: no board yet
    [InlineData(1000.0, 4500, false)]
    [InlineData(0.0, 0, false)]       // placed, but nothing scored: no "top 0 %"
    [InlineData(0.5, 0, false)]
    [InlineData(0.0, 1, true)]
    [InlineData(97.0, 4500, true)]
    [InlineData(100.0, 1, true)]
    [InlineData(-0.1, 10, false)]
    public void The_pinned_row_shows_a_share_only_for_a_placed_player_with_points(double share, int points, bool shown) =>
        Assert.Equal(shown, BoardRules.HasShare(share, points));

    [Theory]
    [InlineData("  Mia  ", "Mia")]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    [InlineData("ABCDEFGHIJKLMNOPQRS", "ABCDEFGHIJKLMNOP")]
    [InlineData("👨‍👩‍👧‍👦ABCDEFGHIJKLMNOPQ", "👨‍👩‍👧‍👦ABCDEFGHIJKLMNO")]  // a joined emoji is one character, never split
    public void Names_are_trimmed_and_limited(string? input, string? expected) =>
        Assert.Equal(expected, BoardRules.CleanName(input));

    [Theory]
    [InlineData("EN002", "EN002")]
    [InlineData("ZZ999", "TR008")]
    [InlineData("", "TR008")]
    [InlineData(null, "TR008")]
    public void An_avatar_without_a_cover_falls_back(string? head, string expected) =>
        Assert.Equal(expected, BoardRules.Avatar(head, id => id is "EN002" or "TR008"));
}

public sealed class CountryIndexTests
{
    [Theory]
    [InlineData("BR,CA,CN,DE", 26, "B,BR,C,CA,CN,D,DE", "A-,B0,C2,D5")]
    [InlineData("AE,XX,BR", 26, "A,AE,B,BR", "A0,B2")]              // a code without a name is skipped
    [InlineData("BR,ZA", 3, "B,BR,Z,ZA", "A-,B0,C-")]              // the walk stops at the last button
    [InlineData("", 26, "", "")]
    public void Sections_and_the_letter_index(string codes, int buttons, string entries, string index)
    {
        var (e, b) = CountryIndex.Build(codes.Split(',', StringSplitOptions.RemoveEmptyEntries), c => c != "XX", buttons);
        Assert.Equal(entries, string.Join(",", e));
        Assert.Equal(index, string.Join(",", b.Select(x => x.Letter + (x.Dimmed && x.JumpTo == -1 ? "-" : x.JumpTo.ToString()))));
    }

    [Fact]
    public void The_flags_are_read_in_code_order() =>
        Assert.Equal(["AE", "BR", "ZA"], CountryIndex.FlagCodes(c => c is "ZA" or "BR" or "AE" or "Aearth"));
}
