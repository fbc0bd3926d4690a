using Quorvale.Game.Persistence;
namespace Quorvale.Game.Screens;

/// <summary>
/// The statistics panel's calendar: the last weeks as columns of seven days (Monday at the top),
/// the current week last, each day holding the most columns completed in that day's daily puzzle.
/// Replays of past dailies are not the day's own game and leave it as it was.
/// </summary>
public static class HistoryCalendar
{
    public const int DaysPerWeek = 7;

    /// <summary>A day on which no daily puzzle was finished.</summary>
    public const int NotPlayed = -1;

    /// <summary>A day after today.</summary>
    public const int Future = -2;

    /// <summary>The Monday that starts the first of <paramref name="weeks"/> weeks ending with today's.</summary>
    public static DateOnly FirstDay(DateOnly today, int weeks)
    {
        int sinceMonday = ((int)today.DayOfWeek + 6) % DaysPerWeek;
        return today.AddDays(-sinceMonday - DaysPerWeek * (weeks - 1));
    }

    /// <summary>The date of a cell: week <paramref name="week"/> (0 the oldest), day 0 Monday.</summary>
    public static DateOnly CellDate(DateOnly today, int weeks, int week, int day) =>
        FirstDay(today, weeks).AddDays(week * DaysPerWeek + day);

    /// <summary>
    /// Fills <paramref name="best"/> (weeks x 7, week by week) with each day's most columns, or
    /// <see cref="NotPlayed"/>, or <see cref="Future"/>.
    /// </summary>
    public static void Fill(IReadOnlyList<FinishedGame> games, DateOnly today, int weeks, Span<int> best)
    {
        var first = FirstDay(today, weeks);
        for (int i = 0; i < best.Length; i++) best[i] = first.AddDays(i) > today ? Future : NotPlayed;
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            if (!g.CountsForDailyStreak) continue;
            int at = g.PuzzleDate!.Value.DayNumber - first.DayNumber;
            if (at < 0 || at >= best.Length || best[at] == Future) continue;
            best[at] = Math.Max(best[at], g.ColumnsCompleted);
        }
    }

    /// <summary>Fills <paramref name="reached"/> (as <see cref="Fill"/> lays out its days) with
    /// whether a daily game of that day reached its deal's par.</summary>
    public static void FillParReached(IReadOnlyList<FinishedGame> games, DateOnly today, int weeks, Span<bool> reached)
    {
        var first = FirstDay(today, weeks);
        reached.Clear();
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            if (!g.CountsForDailyStreak || !g.ReachedPar) continue;
            int at = g.PuzzleDate!.Value.DayNumber - first.DayNumber;
            if (at >= 0 && at < reached.Length && first.AddDays(at) <= today) reached[at] = true;
        }
    }
}
