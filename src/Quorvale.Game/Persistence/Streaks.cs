namespace Quorvale.Game.Persistence;

/// <summary>The streaks the statistics show.</summary>
/// <param name="Current">Days in a row with the daily puzzle finished, ending today or yesterday; 0 otherwise.</param>
/// <param name="BestDaily">The longest such run of days ever.</param>
/// <param name="BestWin">The most games won one after another, daily and random alike.</param>
public readonly record struct StreakSummary(int Current, int BestDaily, int BestWin);

/// <summary>
/// Streaks from the history. A day counts for the daily streak when a daily puzzle dealt for that
/// day was finished (its puzzle date, so a game begun before midnight counts for the day it was
/// dealt); any number of games on one day count once; a replay of a past daily counts for nothing.
/// The current streak still stands on a day with no game yet, as long as yesterday had one.
/// </summary>
public static class Streaks
{
    public static StreakSummary Measure(IReadOnlyList<FinishedGame> games, DateOnly today)
    {
        var days = new SortedSet<int>();
        int bestWin = 0, win = 0;
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            if (g.CountsForDailyStreak) days.Add(g.PuzzleDate!.Value.DayNumber);
            win = g.Won ? win + 1 : 0;
            if (win > bestWin) bestWin = win;
        }

        int best = 0, run = 0, previous = int.MinValue;
        foreach (var day in days)
        {
            run = day == previous + 1 ? run + 1 : 1;
            if (run > best) best = run;
            previous = day;
        }

        int end = days.Contains(today.DayNumber) ? today.DayNumber : today.DayNumber - 1;
        int current = 0;
        while (days.Contains(end - current)) current++;
        return new StreakSummary(current, best, bestWin);
    }
}
