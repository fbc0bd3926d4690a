using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Quorvale.ScoreServer;

/// <summary>Checks of the query values. Anything these refuse is answered 400 and counts nothing.</summary>
public static class ReportInput
{
    /// <summary>How far a reported day may lie from the server's UTC date. The game sends its local
    /// date, which is at most a day away from UTC; one more day covers a game dealt just before midnight.</summary>
    public const int MaxDaysFromToday = 2;

    /// <summary>A real date written exactly "yyyy-MM-dd" (ASCII digits) within
    /// <see cref="MaxDaysFromToday"/> days of <paramref name="today"/>.</summary>
    public static bool TryParseDay(StringValues values, DateOnly today, out DateOnly day)
    {
        day = default;
        if (values.Count != 1 || values[0] is not { Length: 10 } text) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var isDash = i is 4 or 7;
            if (isDash ? text[i] != '-' : !char.IsAsciiDigit(text[i])) return false;
        }
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
            return false;
        var distance = Math.Abs(day.DayNumber - today.DayNumber);
        return distance <= MaxDaysFromToday;
    }

    /// <summary>Plain decimal digits 0..11 as the game writes them: no sign, no white space,
    /// no leading zeros ("0" itself excepted).</summary>
    public static bool TryParseColumns(StringValues values, out int columns)
    {
        columns = -1;
        if (values.Count != 1 || values[0] is not { Length: 1 or 2 } text) return false;
        foreach (var ch in text)
            if (!char.IsAsciiDigit(ch)) return false;
        if (text.Length == 2 && text[0] == '0') return false;
        var n = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        if (n > DayCounts.MaxColumns) return false;
        columns = n;
        return true;
    }
}
