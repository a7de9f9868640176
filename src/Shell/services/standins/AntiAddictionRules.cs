/// <summary>
/// The age notice's play rules: under 12 no play; minors (12 to 17) only from 20:00 to 21:00 (China time) on
/// Fridays, Saturdays, Sundays and public holidays; adults always. Result codes are those the anti-addiction
/// service reports.
/// </summary>
public static class AntiAddictionRules
{
    /// <summary>May play (adult, or minor inside the allowed hour).</summary>
    public const int LOGIN_SUCCESS = 500;

    /// <summary>The player left the game through the service's window.</summary>
    public const int EXITED = 1000;

    /// <summary>Minor outside the allowed days or hour.</summary>
    public const int PERIOD_RESTRICT = 1030;

    /// <summary>Minor whose allowed hour has run out while playing.</summary>
    public const int DURATION_LIMIT = 1050;

    /// <summary>Under 12: may not play.</summary>
    public const int AGE_LIMIT = 1100;

    public const int MIN_AGE = 12;
    public const int ADULT_AGE = 18;
    public const int WINDOW_START_HOUR = 20;
    public const int WINDOW_END_HOUR = 21;

    /// <summary>The code for a player of <paramref name="age"/> at <paramref name="chinaTime"/>.</summary>
    public static int Evaluate(int age, DateTime chinaTime, IEnumerable<string> publicHolidays)
    {
        if (age < MIN_AGE)
        {
            return AGE_LIMIT;
        }

        if (age >= ADULT_AGE)
        {
            return LOGIN_SUCCESS;
        }

        var day = chinaTime.DayOfWeek;
        var date = chinaTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var allowedDay = day is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday || publicHolidays.Contains(date);
        var allowedHour = chinaTime.Hour >= WINDOW_START_HOUR && chinaTime.Hour < WINDOW_END_HOUR;
        return allowedDay && allowedHour ? LOGIN_SUCCESS : PERIOD_RESTRICT;
    }

    /// <summary>The message shown with a code.</summary>
    public static string MessageOf(int code) => code switch
    {
        LOGIN_SUCCESS => "防沉迷验证通过",
        PERIOD_RESTRICT => "根据国家规定，未成年人仅可在周五、周六、周日和法定节假日的20:00至21:00进行游戏",
        DURATION_LIMIT => "您今日的游戏时间已用完",
        AGE_LIMIT => "根据国家规定，未满12周岁的用户不能进行游戏",
        EXITED => "已退出游戏",
        _ => string.Empty,
    };
}
