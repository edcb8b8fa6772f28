using System.Globalization;

namespace Keyfall.Game.Progress;

/// <summary>The daily, weekly and monthly reset rules on UTC calendar days.</summary>
public static class PeriodCheck
{
    public readonly record struct Decision(bool ResetDaily, bool ResetWeek, bool ResetMonth, string StoreDate);

    /// <param name="lastPlayed">The stored "date_last_played", null when absent. Text that does not parse counts as absent.</param>
    public static Decision Evaluate(DateTime utcNow, string? lastPlayed, bool weekFileExists, bool monthFileExists)
    {
        var today = utcNow.Date;
        bool present = lastPlayed != null
                       && DateTime.TryParse(lastPlayed, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        var last = present ? DateTime.Parse(lastPlayed!, CultureInfo.InvariantCulture).Date : today;
        double span = (today - last).TotalDays;

        bool daily = span >= 1;
        bool week = !weekFileExists || (today.DayOfWeek == DayOfWeek.Monday && span >= 1) || span >= 7 || !present;
        bool month = !(monthFileExists && last.Month == today.Month && last.Year == today.Year && present);
        return new Decision(daily, week, month, today.ToString(CultureInfo.InvariantCulture));
    }
}
