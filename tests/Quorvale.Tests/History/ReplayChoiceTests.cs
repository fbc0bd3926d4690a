/*
 * Covers the way back to an earlier puzzle and what the history shows of it. Typed text is parsed
 * into a puzzle identity, stored as a replay key in the preferences and read back when SeedChoice
 * picks the next deal. The last test goes through the running menu instead: it records games
 * first, then boots the scene and reads the statistics panel. Dates are fixed or taken from the
 * session, never from the clock, except for the time given to Preferences.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.History;

public class ReplayChoiceTests
{
    private static readonly DateOnly Today = new(2026, 12, 24);

    /// <summary>
    /// The seed column matters only for accepted numbers: date rows are compared with DateSeed, and
    /// refused rows return before the puzzle is looked at. 99999999999 does not fit in 32 bits and
    /// must still give the ordinary message, not an overflow.
    /// </summary>
    [Theory]
    [InlineData("53889076", "random", 53889076, null, "")]
    [InlineData(" 0 ", "random", 0, null, "")]
    [InlineData("100000000", "random", 100000000, null, "")]
    [InlineData("100000001", null, 0, null, "A puzzle number has at most nine digits, up to 100000000.")]
    [InlineData("99999999999", null, 0, null, "A puzzle number has at most nine digits, up to 100000000.")]
    [InlineData("2026-12-20", "daily", 0, "2026-12-20", "")]
    [InlineData("2026-12-24", null, 0, null, "That is today's puzzle: play it from the menu.")]
    [InlineData("2026-12-25", null, 0, null, "That daily puzzle is not out yet.")]
    [InlineData("2026-13-01", null, 0, null, "A date is written like 2026-12-20.")]
    [InlineData("20-12-2026", null, 0, null, "A date is written like 2026-12-20.")]
    [InlineData("", null, 0, null, "Type a puzzle number or a date.")]
    public void What_the_replay_dialog_accepts(string typed, string? kind, int seed, string? date, string problem)
    {
        bool ok = PuzzleIdentity.TryParseReplay(typed, Today, out var puzzle, out var why);

        Assert.Equal(problem, why);
        Assert.Equal(kind != null, ok);
        if (!ok) return;
        Assert.True(puzzle.Replay);
        Assert.Equal(kind == "daily" ? PuzzleKind.Daily : PuzzleKind.Random, puzzle.Kind);
        if (date == null) Assert.Equal(seed, puzzle.Seed);
        else Assert.Equal(SeedChoice.DateSeed(DateTime.ParseExact(date, "yyyy-MM-dd", null)), puzzle.Seed);
        // What the dialog stores is read back as the same puzzle by the deal.
        Assert.True(PuzzleIdentity.TryReadReplayKey(puzzle.ToReplayKey(), out var back));
        Assert.Equal(puzzle, back);
    }

    [Theory]
    [InlineData(1, "", "Daily · Thursday 24 December 2026")]
    [InlineData(1, "2026-12-20", "Daily · Thursday 24 December 2026")] // the daily button wins over a stale replay
    [InlineData(0, "2026-12-20", "Daily · Sunday 20 December 2026 · replay")]
    [InlineData(0, "4711", "Puzzle 4711 · replay")]
    [InlineData(0, "", "Puzzle 777")]
    public void The_deal_names_the_puzzle_it_chose(int dailyMode, string replay, string header)
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path, new Log(), DateTime.Now);
        // The rows show the precedence: daily mode first, then a stored replay, then the stored
        // seed 777. All of it must be in the preferences before Identify reads them.
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, dailyMode);
        prefs.SetString(PreferenceKeys.ReplayPuzzle, replay);
        prefs.SetInt(PreferenceKeys.PlayAgainFlag, 1);
        prefs.SetInt(PreferenceKeys.RandomSeed, 777);
        var random = new SeededRandom(1);

        var puzzle = SeedChoice.Identify(prefs, random, new DateTime(2026, 12, 24, 9, 30, 0));

        Assert.Equal(header, puzzle.Header);
        Assert.Equal("2026-12-24", prefs.GetString(PreferenceKeys.TodayDate));
        // Comparing the next number drawn also shows that Identify took nothing from the generator
        // after seeding it.
        var again = new SeededRandom(puzzle.Seed);
        Assert.Equal(again.NextUInt(), random.NextUInt()); // the generator is seeded with the puzzle's seed
    }

    [Fact]
    public void The_statistics_panel_shows_the_streaks_and_colours_the_calendar_from_the_history()
    {
        using var app = new AppSession().NotFirstRun();
        var history = new GameHistory(app.Runtime);
        var today = DateOnly.FromDateTime(AppSession.Today);
        FinishedGame Daily(int daysAgo, int columns) => new(AppSession.Today.AddDays(-daysAgo), PuzzleKind.Daily, 1, today.AddDays(-daysAgo), false, columns, 1, 1, columns == 11, 0, 0);
        // Days 5, 4 and 3 ago form the best streak of 3, the missing day 2 breaks it, and
        // yesterday and today make the current 2. The win streak stops at 3 because 6 columns is
        // no win. The games are saved before the boot so the menu finds them.
        foreach (var g in new[] { Daily(5, 11), Daily(4, 11), Daily(3, 11), Daily(1, 6), Daily(0, 2) }) Assert.True(history.Record(g));
        app.Boot(SceneNames.MenuScene);

        app.Tap("StatsButton");

        var menu = app.Menu;
        Assert.Equal(("2 days", "3 days", "3"), (menu.CurrentStreakText!.Text, menu.BestStreakText!.Text, menu.BestWinStreakText!.Text));
        var cells = menu.Calendar!.Shown.ToArray();
        // Today's cell depends on the weekday, so it is computed as the distance in days from the
        // calendar's first day.
        int todayCell = today.DayNumber - HistoryCalendar.FirstDay(today, menu.Calendar.Weeks).DayNumber;
        Assert.Equal([11, 11, 11, HistoryCalendar.NotPlayed, 6, 2], cells[(todayCell - 5)..(todayCell + 1)]);
        Assert.Equal(HistoryCalendarView.Shade(11), menu.Calendar.Cells[todayCell - 5].Color);
        Assert.Equal("2", menu.Calendar.Numbers[todayCell].Text);
        Assert.All(cells[(todayCell + 1)..], c => Assert.Equal(HistoryCalendar.Future, c));
    }
}
