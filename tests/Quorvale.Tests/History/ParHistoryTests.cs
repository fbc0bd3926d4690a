/*
 * Follows the optional par of a finished game from storage to display. One test builds a history
 * database by hand in the older layout and lets GameHistory read and extend it; the others hand
 * FinishedGame values straight to the share line, the par record, the calendar and the game-over
 * text, with no file involved. Dates derive from the fixed Now, so expected strings do not depend
 * on the day of the run. A null par means unknown, which is kept apart from a par that was missed.
 */
using Microsoft.Data.Sqlite;
using Quorvale.Engine.Diagnostics;
using Quorvale.Game.Persistence;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.History;

/// <summary>The deal's par kept with each finished game: in the history (older files without it
/// still open), at the end of the share line, on the calendar and in how often par was reached.</summary>
public sealed class ParHistoryTests
{
    private static readonly DateTime Now = new(2026, 12, 24, 20, 15, 30);

    /// <summary>
    /// Finish time and puzzle date go back together, so Daily(2, 10, 10) is the puzzle of 22
    /// December finished on that day. Only 11 columns make a win.
    /// </summary>
    private static FinishedGame Daily(int daysAgo, int columns, int? par) =>
        new(Now.AddDays(-daysAgo), PuzzleKind.Daily, -1000 - daysAgo, DateOnly.FromDateTime(Now).AddDays(-daysAgo), false,
            columns, 3, 2, columns == 11, 0, 0, par);

    [Fact]
    public void A_history_written_before_the_par_was_kept_opens_with_the_par_unknown_and_takes_it_from_the_next_game()
    {
        using var folder = new TempFolder();
        // The history as the game wrote it before: no par column, version 1.
        using (var connection = new SqliteConnection($"Data Source={GameHistory.PathIn(folder.Path)};Pooling=False"))
        {
            // Pooling=False in the connection string closes the file on dispose; a pooled
            // connection could keep it open while GameHistory and the folder's cleanup need it.
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = """
                CREATE TABLE games (
                    id INTEGER PRIMARY KEY, finished_at TEXT NOT NULL, mode TEXT NOT NULL, seed INTEGER NOT NULL,
                    puzzle_date TEXT, replay INTEGER NOT NULL, columns_completed INTEGER NOT NULL, sets INTEGER NOT NULL,
                    runs INTEGER NOT NULL, won INTEGER NOT NULL, undos INTEGER NOT NULL, hints INTEGER NOT NULL);
                INSERT INTO games (finished_at, mode, seed, puzzle_date, replay, columns_completed, sets, runs, won, undos, hints)
                VALUES ('2026-12-20T10:00:00', 'daily', -5, '2026-12-20', 0, 9, 4, 3, 0, 1, 0);
                PRAGMA user_version = 1;
                """;
            create.ExecuteNonQuery();
        }
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder.Path, games, out _));
        Assert.Null(Assert.Single(games).Par);
        Assert.Equal(9, games[0].ColumnsCompleted);

        var history = new GameHistory(folder.Path, new Log(), () => Now);
        Assert.True(history.Record(Daily(0, 10, 11)));
        Assert.True(history.Record(Daily(1, 11, null)));
        // The list still holds the row from the first read, so three entries here also show that
        // ReadFile starts the list afresh. They come in the order of recording, not by date:
        // today's game with par 11 precedes yesterday's.
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder.Path, games, out _));
        Assert.Equal([null, 11, null], games.Select(g => g.Par));
        Assert.Null(history.KeptAsidePath);
    }

    [Theory]
    [InlineData(11, " · par 11")]
    [InlineData(10, " · par 10")]
    [InlineData(null, "")]
    public void The_share_line_ends_with_the_par_when_it_is_known(int? par, string ending)
    {
        var line = ShareLine.For(Daily(0, 8, par) with { Sets = 9, Runs = 5 });
        Assert.Equal("Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs" + ending, line);
    }

    [Fact]
    public void Par_reached_counts_only_games_whose_par_is_known_and_the_calendar_marks_those_days()
    {
        var games = new List<FinishedGame>
        {
            Daily(0, 11, 11),   // reached
            Daily(1, 9, 10),    // not reached
            Daily(2, 10, 10),   // reached
            Daily(3, 10, null), // par unknown: counts in neither
            Daily(2, 6, 10) with { Replay = true }, // a replay counts in the record, not on the calendar
        };
        var record = ParRecord.Of(games);
        // Four of the five games have a par: 11 of 11 and 10 of 10 reach it, 9 of 10 and the
        // replay's 6 of 10 do not.
        Assert.Equal(new ParRecord(2, 4), record);
        Assert.Equal("2 of 4 games", record.Text);
        Assert.Equal("no games yet", ParRecord.Of([Daily(0, 3, null)]).Text);

        var today = DateOnly.FromDateTime(Now);
        var reached = new bool[14];
        // Two weeks need 14 cells, counted from FirstDay. The replay that fell short two days ago
        // must not clear the mark its first game earned.
        HistoryCalendar.FillParReached(games, today, 2, reached);
        var first = HistoryCalendar.FirstDay(today, 2);
        var marked = Enumerable.Range(0, 14).Where(i => reached[i]).Select(i => first.AddDays(i)).ToList();
        Assert.Equal([today.AddDays(-2), today], marked);
    }

    [Theory]
    [InlineData(11, "Best possible: 11/11")]
    [InlineData(9, "Best possible: 9/11")]
    [InlineData(null, "")]
    public void The_game_over_screen_names_the_best_possible(int? par, string text) =>
        Assert.Equal(text, GameOverController.BestPossible(par));
}
