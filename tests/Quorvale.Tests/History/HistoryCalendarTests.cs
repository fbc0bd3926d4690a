/*
 * Fills a two-week calendar from a hand-made list of games and compares it cell by cell. Each cell
 * holds the best daily result of its day, or a marker for a day not played or still to come.
 */
using Quorvale.Game.Persistence;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;

namespace Quorvale.Tests.History;

public class HistoryCalendarTests
{
    private static FinishedGame Daily(string date, int columns, bool replay = false)
    {
        var d = DateOnly.ParseExact(date, "yyyy-MM-dd");
        return new FinishedGame(d.ToDateTime(new TimeOnly(12, 0)), PuzzleKind.Daily, d.DayNumber, d, replay, columns, 0, 0, columns == 11, 0, 0);
    }

    [Fact]
    public void Each_day_holds_its_best_daily_result_and_days_after_today_are_future()
    {
        var today = new DateOnly(2026, 12, 24); // a Thursday
        var games = new List<FinishedGame>
        {
            Daily("2026-12-21", 3), Daily("2026-12-21", 7), Daily("2026-12-21", 5), // Monday: best of three
            Daily("2026-12-22", 2, replay: true),                                    // a replay colours nothing
            Daily("2026-12-24", 11),
            Daily("2026-11-01", 9),                                                  // before the calendar
            new(new DateTime(2026, 12, 23, 9, 0, 0), PuzzleKind.Random, 5, null, false, 10, 0, 0, false, 0, 0),
        };
        var best = new int[2 * HistoryCalendar.DaysPerWeek];

        HistoryCalendar.Fill(games, today, 2, best);

        Assert.Equal(new DateOnly(2026, 12, 14), HistoryCalendar.FirstDay(today, 2));
        const int N = HistoryCalendar.NotPlayed, F = HistoryCalendar.Future;
        // Index 0 is Monday 14 December, so index 7 is the 21st with its best of 7 and index 10 is
        // today with 11. The 23rd stays unplayed, as its only game is a random puzzle, and the
        // three days after today are future.
        Assert.Equal(new[] { N, N, N, N, N, N, N, 7, N, N, 11, F, F, F }, best);
    }
}
