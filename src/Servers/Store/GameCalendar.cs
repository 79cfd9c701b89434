using System.Globalization;

namespace Hwatu.Servers.Store;

/// <summary>
/// Days and weeks as the players live them (Korean time by default), for the daily and weekly
/// bests and the daily free-chips count. Weeks start on Monday.
/// </summary>
public sealed class GameCalendar(TimeProvider clock, TimeSpan utcOffset)
{
    public static readonly TimeSpan KoreaOffset = TimeSpan.FromHours(9);

    public TimeProvider Clock { get; } = clock;

    public TimeSpan UtcOffset { get; } = utcOffset;

    public DateTimeOffset Now => Clock.GetUtcNow();

    public DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().ToOffset(UtcOffset).DateTime);

    public static string DayKey(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string WeekKey(DateOnly day)
    {
        var date = day.ToDateTime(TimeOnly.MinValue);
        return string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(date):D4}-W{ISOWeek.GetWeekOfYear(date):D2}");
    }
}
