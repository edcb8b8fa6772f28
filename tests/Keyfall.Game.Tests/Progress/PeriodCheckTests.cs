using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Progress;

public sealed class PeriodCheckTests
{
    private static DateTime D(string iso) => DateTime.Parse(iso, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);

    [Theory]
    // last played (null = never), now (UTC), week file, month file -> daily, week, month
    [InlineData(null, "2026-12-30T10:00:00Z", false, false, false, true, true)]                   // first start
    [InlineData("12/25/2026 00:00:00", "2026-12-30T23:59:00Z", true, true, true, false, false)]   // Friday -> Wednesday: no Monday at either end
    [InlineData("12/25/2026 00:00:00", "2026-12-28T00:00:01Z", true, true, true, true, false)]    // Friday -> Monday
    [InlineData("12/28/2026 00:00:00", "2026-12-28T22:00:00Z", true, true, false, false, false)]  // Monday, second start that day
    [InlineData("12/20/2026 00:00:00", "2026-12-27T08:00:00Z", true, true, true, true, false)]    // Sunday to Sunday: 7 days
    [InlineData("01/31/2027 00:00:00", "2027-02-01T00:00:00Z", true, true, true, true, true)]     // 31 Jan (Sun) -> 1 Feb (Mon)
    [InlineData("02/01/2027 00:00:00", "2027-02-28T00:00:00Z", true, true, true, true, false)]    // same month, 27 days
    [InlineData("12/31/2026 00:00:00", "2027-01-01T00:00:00Z", true, true, true, false, true)]    // year end, Thursday -> Friday
    [InlineData("12/30/2026 00:00:00", "2026-12-30T12:00:00Z", false, true, false, true, false)]  // week file deleted
    [InlineData("12/30/2026 00:00:00", "2026-12-30T12:00:00Z", true, false, false, false, true)]  // month file deleted
    [InlineData("garbage", "2026-12-30T12:00:00Z", true, true, false, true, true)]                // unreadable date counts as never
    [InlineData("12/31/2026 00:00:00", "2026-12-30T12:00:00Z", true, true, false, false, false)]  // clock went back a day
    public void Resets(string? last, string now, bool weekFile, bool monthFile, bool daily, bool week, bool month)
    {
        var d = PeriodCheck.Evaluate(D(now), last, weekFile, monthFile);
        Assert.Equal((daily, week, month), (d.ResetDaily, d.ResetWeek, d.ResetMonth));
        Assert.Equal(D(now).ToString("MM/dd/yyyy") + " 00:00:00", d.StoreDate);
    }
}
