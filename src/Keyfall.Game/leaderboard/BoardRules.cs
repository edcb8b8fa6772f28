using System.Globalization;

namespace Keyfall.Game.Leaderboard;

/// <summary>The leaderboard's arithmetic: where the player goes on a board, the top-percent estimate, the upload throttle, names.</summary>
public static class BoardRules
{
    public const int MaxRows = 100;
    public const string DefaultAvatar = "TR008";
    public const string DefaultCountry = "Aearth";
    public const string DefaultNamePrefix = "玩家-";
    /// <summary>Longest player name kept: what a board row and the pinned row show on one line.</summary>
    public const int MaxNameLength = 16;
    public static readonly TimeSpan UploadInterval = TimeSpan.FromMinutes(3);

    public static string TypeName(BoardType type) => type switch { BoardType.Week => "Week", BoardType.Month => "Month", _ => "All" };

    public static BoardType? ParseType(string? name) => name switch
    {
        "All" => BoardType.All, "Week" => BoardType.Week, "Month" => BoardType.Month, _ => null,
    };

    public static decimal Step(BoardType type) => type switch { BoardType.Week => 0.02m, BoardType.Month => 0.01m, _ => 0.005m };
    public static int Weight(BoardType type) => type switch { BoardType.Week => 12, BoardType.Month => 4, _ => 2 };

    public static int PointsOf(RankingInfo e, BoardType type) => type switch
    {
        BoardType.Week => e.weekPoint, BoardType.Month => e.monthPoint, _ => e.totalPoint,
    };

    /// <summary>The share of players above a place: rows above × step, to one decimal (halves to even), within 0–100.</summary>
    public static double PlacePercent(int rowsAbove, BoardType type) =>
        (double)Math.Clamp(Math.Round(rowsAbove * Step(type), 1, MidpointRounding.ToEven), 0m, 100m);

    /// <summary>The top-percent estimate for a player below the shown rows: 100 − w·(P div 3000) − round(w·(P mod 3000)/3000), within 0–100.</summary>
    public static double EstimateTopPercent(int points, int weight)
    {
        points = Math.Max(0, points);
        float fraction = (points % 3000) / 3000f;
        double r = Math.Round((double)(fraction * weight), 1, MidpointRounding.ToEven);
        return Math.Clamp(100.0 - weight * (points / 3000) - r, 0.0, 100.0);
    }

    /// <summary>
    /// Places the player among <paramref name="entries"/> (best first) and writes the shown rows into
    /// <paramref name="output"/> when given: the player goes before the first other entry with fewer points (so after
    /// ties) or where the player's own uploaded record stood; at most 100 rows. Sets <c>ranking</c> and
    /// <c>selfranking</c> of <paramref name="self"/>; returns whether the player is among the rows.
    /// </summary>
    public static bool Place(IReadOnlyList<RankingInfo> entries, BoardType type, RankingInfo self, int points, List<RankingInfo>? output)
    {
        int rows = 0;
        bool placed = false;
        void PlaceHere()
        {
            self.ranking = rows + 1;
            self.selfranking = PlacePercent(rows, type);
            output?.Add(self);
            rows++;
            placed = true;
        }
        for (int i = 0; i < entries.Count && rows < MaxRows; i++)
        {
            var e = entries[i];
            if (e.userId == self.userId && self.userId != null)
            {
                if (!placed) PlaceHere();
                continue;
            }
            if (!placed && PointsOf(e, type) < points)
            {
                PlaceHere();
                if (rows >= MaxRows) break;
            }
            output?.Add(e);
            rows++;
        }
        if (placed) return true;
        if (rows >= MaxRows)
        {
            self.selfranking = EstimateTopPercent(points, Weight(type));
            return false;
        }
        PlaceHere();
        return true;
    }

    /// <summary>The shown rows of one board for a player with <paramref name="points"/>; copies the points into the player's row.</summary>
    public static List<RankingInfo> BuildBoard(IReadOnlyList<RankingInfo>? entries, BoardType type, RankingInfo self, int points, bool isVip)
    {
        var output = new List<RankingInfo>(MaxRows);
        if (entries is null) return output;
        self.totalPoint = points;
        if (type == BoardType.Week) self.weekPoint = points;
        else if (type == BoardType.Month) self.monthPoint = points;
        self.isVip = isVip;
        Place(entries, type, self, points, output);
        return output;
    }

    /// <summary>
    /// Whether to send the player's record: not within 3 minutes of the last successful upload, and, once boards are
    /// loaded, only while the player can still appear on one of them (beats the last of a board of 2 or more).
    /// </summary>
    public static bool ShouldUpload(DateTime nowUtc, DateTime? lastUploadUtc, IReadOnlyList<IReadOnlyList<RankingInfo>?> boards,
        int totalPoints, int weekPoints, int monthPoints)
    {
        bool time = lastUploadUtc is not DateTime last || nowUtc - last >= UploadInterval;
        ReadOnlySpan<BoardType> order = [BoardType.All, BoardType.Week, BoardType.Month];
        bool monthCompared = false;
        for (int i = 0; i < boards.Count && i < order.Length; i++)
        {
            var board = boards[i];
            if (board is null || board.Count == 0) continue;
            if (board.Count < 2) return time;
            var type = order[i];
            int mine = type switch { BoardType.Week => weekPoints, BoardType.Month => monthPoints, _ => totalPoints };
            if (PointsOf(board[^1], type) < mine) return time;
            if (type == BoardType.Month) monthCompared = true;
        }
        return monthCompared ? false : time;
    }

    /// <summary>Monday and Sunday of the UTC week of <paramref name="utc"/> (weeks run Monday to Sunday).</summary>
    public static (DateTime Monday, DateTime Sunday) WeekOf(DateTime utc)
    {
        int sinceMonday = ((int)utc.DayOfWeek + 6) % 7;
        var monday = utc.Date.AddDays(-sinceMonday);
        return (monday, monday.AddDays(6));
    }

    public static string WeekTitle(DateTime utc, CultureInfo culture)
    {
        var (mon, sun) = WeekOf(utc);
        return mon.ToString("d", culture) + "-" + sun.ToString("d", culture);
    }

    public static string MonthTitle(DateTime utc) => utc.Month.ToString(CultureInfo.InvariantCulture) + "月";

    /// <summary>The one default name: "玩家-" and the last 4 characters of the id (the whole id when shorter).</summary>
    public static string DefaultName(string? userId)
    {
        userId ??= "";
        return DefaultNamePrefix + (userId.Length <= 4 ? userId : userId[^4..]);
    }

    /// <summary>
    /// Whether the pinned row has a share to show: the player was placed (a share within 0–100; 1000 until then) and
    /// has points on that board (a player with none is last, not "top 0.5 %").
    /// </summary>
    public static bool HasShare(double selfranking, int points) => points > 0 && selfranking is >= 0 and <= 100;

    /// <summary>
    /// The name to show: a typed name as it is; the default name (stored and uploaded as "玩家-" and the id's last 4
    /// characters) in the player's language, through <paramref name="format"/> (the text of "玩家-{0}").
    /// </summary>
    public static string ShownName(string? userName, string? userId, string format)
    {
        if (!string.IsNullOrEmpty(userName) && userName != DefaultName(userId)) return userName;
        string tail = DefaultName(userId)[DefaultNamePrefix.Length..];
        return format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", tail, StringComparison.Ordinal) : DefaultNamePrefix + tail;
    }

    public const string DefaultNameKey = "玩家-{0}";

    /// <summary>A typed name trimmed and cut to <see cref="MaxNameLength"/> characters (whole text elements), or null when blank.</summary>
    public static string? CleanName(string? input)
    {
        var trimmed = input?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return null;
        var info = new StringInfo(trimmed);
        return info.LengthInTextElements <= MaxNameLength ? trimmed : info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
    }

    /// <summary>The avatar to show: the id when it has a cover, else "TR008".</summary>
    public static string Avatar(string? head, Func<string, bool> hasCover) =>
        !string.IsNullOrWhiteSpace(head) && hasCover(head) ? head : DefaultAvatar;
}
