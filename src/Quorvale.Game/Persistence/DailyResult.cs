using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The daily puzzle is one result a day: the first finished game of a day's puzzle is the result;
/// every later finish of the same puzzle is practice, kept in the history as a replay. The share
/// line, the chart's highlight and "better than N%" show the result.
/// </summary>
public static class DailyResult
{
    /// <summary>The first finished, not replayed game of the daily puzzle of <paramref name="date"/>; null when there is none yet.</summary>
    public static FinishedGame? FirstOfDay(IReadOnlyList<FinishedGame> history, DateOnly date)
    {
        FinishedGame? first = null;
        foreach (var g in history)
        {
            if (!g.CountsForDailyStreak || g.PuzzleDate != date) continue;
            if (first is not FinishedGame f || g.FinishedAt < f.FinishedAt) first = g;
        }
        return first;
    }

    /// <summary>Whether a game of <paramref name="kind"/> finished now is practice: a replay chosen
    /// as one, or a daily puzzle whose day already has its result.</summary>
    public static bool IsPractice(IReadOnlyList<FinishedGame> history, PuzzleKind kind, DateOnly? date, bool chosenAsReplay) =>
        chosenAsReplay || (kind == PuzzleKind.Daily && date is DateOnly d && FirstOfDay(history, d) != null);

    /// <summary>The game that stands for <paramref name="game"/> when shared or compared: the day's
    /// result for practice on a daily puzzle that has one, else the game itself.</summary>
    public static FinishedGame Standing(IReadOnlyList<FinishedGame> history, in FinishedGame game) =>
        game is { Kind: PuzzleKind.Daily, Replay: true, PuzzleDate: DateOnly d } && FirstOfDay(history, d) is FinishedGame first ? first : game;

    /// <summary>Whether today's daily puzzle has its result already.</summary>
    public static bool DoneToday(IReadOnlyList<FinishedGame> history, DateOnly today) => FirstOfDay(history, today) != null;
}
