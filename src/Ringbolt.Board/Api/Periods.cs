namespace Ringbolt.Board.Api;

/// <summary>The boards' periods, in UTC: all time, today since midnight, this week since Monday's midnight.</summary>
public static class Periods
{
    public static readonly string[] All = { "all", "today", "week" };

    public static DateTime? Start(string period, DateTime nowUtc) => period switch
    {
        "all" => DateTime.UnixEpoch,
        "today" => nowUtc.Date,
        "week" => nowUtc.Date.AddDays(-(((int)nowUtc.DayOfWeek + 6) % 7)),
        _ => null,
    };
}
