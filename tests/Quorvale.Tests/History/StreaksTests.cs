using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.History;

public class StreaksTests
{
    // A game in the compact form of the table below: "D12-20" a daily of that date (2026) finished
    // on it, "R12-20" a replay of that daily, "P" a random puzzle; a trailing "w" marks a win.
    private static FinishedGame Game(string code, int index)
    {
        bool won = code.EndsWith('w');
        var body = won ? code[..^1] : code;
        var at = new DateTime(2026, 12, 1, 10, 0, 0).AddMinutes(index);
        if (body == "P") return new FinishedGame(at, PuzzleKind.Random, 4711, null, false, won ? 11 : 5, 3, 2, won, 0, 0);
        var date = DateOnly.ParseExact("2026-" + body[1..], "yyyy-MM-dd");
        return new FinishedGame(date.ToDateTime(new TimeOnly(10, 0)).AddMinutes(index), PuzzleKind.Daily, date.DayNumber, date,
            body[0] == 'R', won ? 11 : 5, 3, 2, won, 0, 0);
    }

    [Theory]
    [InlineData("", "12-24", 0, 0, 0)]
    [InlineData("D12-20 D12-21", "12-21", 2, 2, 0)]
    [InlineData("D12-20 D12-21", "12-22", 2, 2, 0)]          // yesterday's game keeps the streak up today
    [InlineData("D12-20 D12-21", "12-23", 0, 2, 0)]          // a missed day resets it
    [InlineData("D12-20 D12-21", "12-24", 0, 2, 0)]
    [InlineData("D12-20 D12-20 D12-20 D12-21", "12-21", 2, 2, 0)] // several games on one day count once
    [InlineData("D12-18 D12-19 D12-21 D12-22", "12-22", 2, 2, 0)]
    [InlineData("D12-10 D12-11 D12-12 D12-20", "12-20", 1, 3, 0)] // best stays when the current run is shorter
    [InlineData("D12-20 R12-21 D12-22", "12-22", 1, 1, 0)]   // a replay does not fill a gap
    [InlineData("R12-21 R12-22", "12-22", 0, 0, 0)]
    [InlineData("P P P", "12-24", 0, 0, 0)]                   // random puzzles never count as days
    [InlineData("Pw Pw P D12-20w D12-21w D12-22w R12-01w", "12-22", 3, 3, 4)]
    [InlineData("Pw R12-01w P D12-20w", "12-20", 1, 1, 2)]   // replays count as games for the win streak
    public void Streaks_from_the_history(string codes, string today, int current, int bestDaily, int bestWin)
    {
        var games = codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Game).ToList();

        var s = Streaks.Measure(games, DateOnly.ParseExact("2026-" + today, "yyyy-MM-dd"));

        Assert.Equal(new StreakSummary(current, bestDaily, bestWin), s);
    }

    [Fact]
    public void A_daily_finished_after_midnight_counts_for_the_day_it_was_dealt()
    {
        var dealt = new DateOnly(2026, 12, 20);
        var late = new FinishedGame(new DateTime(2026, 12, 21, 0, 10, 0), PuzzleKind.Daily, 1, dealt, false, 4, 1, 1, false, 0, 0);
        var next = new FinishedGame(new DateTime(2026, 12, 21, 9, 0, 0), PuzzleKind.Daily, 2, dealt.AddDays(1), false, 4, 1, 1, false, 0, 0);

        Assert.Equal(2, Streaks.Measure([late, next], dealt.AddDays(1)).Current);
        Assert.Equal(1, Streaks.Measure([late], dealt.AddDays(1)).Current);
    }
}
