using System.Globalization;
using DuvorBillboardHttpServer;
using Keyfall.Leaderboard;

namespace Keyfall.Board;

/// <summary>
/// Builds the three boards from each player's latest record: all-time from every record, the month board from records
/// of the current UTC month, the week board from records of the current week (Monday to Sunday); best first, ties by
/// player id, players without points on a board left out.
/// </summary>
public static class BoardBuilder
{
    public static BillboardData Build(IReadOnlyCollection<PlayerRecord> latest, DateTime nowUtc, int boardSize)
    {
        var today = DateOnly.FromDateTime(nowUtc);
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        return new BillboardData
        {
            TotalBillboard = Board(latest, r => r.Record.TotalPoint, _ => true, boardSize),
            MonthBillboard = Board(latest, r => r.Record.MonthPoint, r => r.Day.Year == today.Year && r.Day.Month == today.Month, boardSize),
            WeekBillboard = Board(latest, r => r.Record.WeekPoint, r => r.Day >= monday && r.Day <= today, boardSize),
            UpdateTime = nowUtc.ToString(UploadRecord.DateFormat, CultureInfo.InvariantCulture),
        };
    }

    static BillboardInfo Board(IReadOnlyCollection<PlayerRecord> latest, Func<PlayerRecord, int> points, Func<PlayerRecord, bool> counts, int size)
    {
        var eligible = new List<(int Points, PlayerRecord R)>(latest.Count);
        foreach (var r in latest)
            if (counts(r) && points(r) > 0) eligible.Add((points(r), r));
        eligible.Sort(static (a, b) => a.Points != b.Points ? b.Points.CompareTo(a.Points) : string.CompareOrdinal(a.R.Record.UserId, b.R.Record.UserId));

        var info = new BillboardInfo();
        for (int i = 0; i < eligible.Count && i < size; i++) info.UserRecordList.Add(ToUser(eligible[i].R.Record));
        info.RangeList.Add(Percentiles(eligible));
        return info;
    }

    /// <summary>For each whole percent p from 1 to 100: the fewest points that still place a player in the top p %.</summary>
    internal static IEnumerable<BillboardRange> Percentiles<T>(List<(int Points, T R)> sortedBest)
    {
        int n = sortedBest.Count;
        if (n == 0) yield break;
        for (int p = 1; p <= 100; p++)
        {
            int index = (int)Math.Ceiling(p * n / 100.0) - 1;
            yield return new BillboardRange { Point = sortedBest[Math.Clamp(index, 0, n - 1)].Points, Percent = p };
        }
    }

    public static UserInfo ToUser(UploadRecord r) => new()
    {
        UserID = r.UserId, UserName = r.UserName, TotalPoint = r.TotalPoint, MonthPoint = r.MonthPoint, WeekPoint = r.WeekPoint,
        Datetime = r.Date, Country = r.Country, Head = r.Head, IsVIP = r.IsVip,
    };
}

/// <summary>A player's record with the UTC day of the folder it was uploaded into.</summary>
public sealed record PlayerRecord(DateOnly Day, UploadRecord Record);
