/*
 * Runs the simulate and stats commands in-process against a shared data folder, the first writing
 * the history and the second reading it. The tests check exit codes, the JSON fields, the share
 * line and the error texts. The reference day is passed with --today, which keeps streak results
 * independent of the real date. Success is exit code 0, a failed run 1 and an unusable argument 2.
 */
using System.Text.Json;
using Quorvale.Tests.Persistence;
using Quorvale.Tools;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.History;

/// <summary>Two simulated dailies on two days, through the game scene, then the stats tool.</summary>
public class StreakToolTests
{
    /// <summary>
    /// Demands success before parsing, so this helper suits good runs only. The returned element
    /// reads from its JsonDocument, so disposing the document here would break the callers.
    /// </summary>
    private static JsonElement Stats(TempFolder folder, params string[] more)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, StatsCommand.Run(["--data-dir", folder.Path, "--json", .. more], output, error));
        return JsonDocument.Parse(output.ToString()).RootElement;
    }

    [Fact]
    public void Two_daily_puzzles_on_two_days_make_a_streak_that_stands_the_next_day_and_is_gone_after_a_missed_one()
    {
        using var folder = new TempFolder();
        foreach (var date in new[] { "2026-12-20", "2026-12-21" })
            Assert.Equal(0, SimulateCommand.Run(["--daily", "--date", date, "--data-dir", folder.Path], TextWriter.Null, TextWriter.Null));

        var all = Stats(folder, "--today", "2026-12-21");
        Assert.Equal(2, all.GetProperty("bestStreak").GetInt32());
        Assert.Equal(2, all.GetProperty("currentStreak").GetInt32());
        // On the 22nd the last daily is yesterday's, so the streak of 2 stands; by the 24th two
        // days were missed and it falls to 0, while the best stays 2.
        Assert.Equal(2, Stats(folder, "--today", "2026-12-22").GetProperty("currentStreak").GetInt32());
        Assert.Equal(0, Stats(folder, "--today", "2026-12-24").GetProperty("currentStreak").GetInt32());
        Assert.Equal(2, Stats(folder, "--today", "2026-12-24").GetProperty("bestStreak").GetInt32());

        var history = all.GetProperty("history").EnumerateArray().ToArray();
        Assert.Equal(["2026-12-20", "2026-12-21"], history.Select(g => g.GetProperty("date").GetString()));
        Assert.All(history, g => Assert.Equal("daily", g.GetProperty("mode").GetString()));
        Assert.Equal(all.GetProperty("pilesCompleted").GetInt32(), history.Sum(g => g.GetProperty("columnsCompleted").GetInt32()));

        var share = new StringWriter();
        Assert.Equal(0, StatsCommand.Run(["--data-dir", folder.Path, "--share"], share, TextWriter.Null));
        // The history runs oldest first, so index 1 is the game of the 21st, and that latest game
        // is the one --share describes.
        int last = history[1].GetProperty("columnsCompleted").GetInt32();
        Assert.StartsWith($"Quorvale Solitaire 2026-12-21 {last}/11 ", share.ToString());
    }

    [Theory]
    [InlineData("--today", "24-12-2026")]
    [InlineData("--today", "tomorrow")]
    public void A_day_that_is_not_a_date_is_refused(string option, string value)
    {
        using var folder = new TempFolder();
        var error = new StringWriter();
        Assert.Equal(2, StatsCommand.Run(["--data-dir", folder.Path, option, value], TextWriter.Null, error));
        Assert.Contains("--today: needs a date as YYYY-MM-DD", error.ToString());
    }

    [Fact]
    public void Simulate_fails_when_its_games_never_reach_the_history_and_stats_fails_on_a_row_it_cannot_use()
    {
        using var folder = new TempFolder();
        // A folder where the history should be: no game can be added to it.
        Directory.CreateDirectory(Path.Combine(folder.Path, Quorvale.Game.Persistence.GameHistory.FileName));
        var error = new StringWriter();
        Assert.Equal(1, SimulateCommand.Run(["--daily", "--date", "2026-12-20", "--data-dir", folder.Path], TextWriter.Null, error));
        Assert.Contains("history", error.ToString());

        // A second folder is needed because the history path in the first is taken by a directory.
        using var played = new TempFolder();
        Assert.Equal(0, SimulateCommand.Run(["--daily", "--date", "2026-12-20", "--data-dir", played.Path], TextWriter.Null, TextWriter.Null));
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Quorvale.Game.Persistence.GameHistory.PathIn(played.Path)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // 4294967296 is 2 to the power 32: SQLite's 64-bit integer column holds it, but no
            // 32-bit seed can. The stats run must then fail and name the value rather than wrap it
            // round to 0.
            cmd.CommandText = "UPDATE games SET seed = 4294967296;";
            cmd.ExecuteNonQuery();
        }
        var statsError = new StringWriter();
        Assert.Equal(1, StatsCommand.Run(["--data-dir", played.Path, "--json"], TextWriter.Null, statsError));
        Assert.Contains("seed 4294967296 is out of range", statsError.ToString());
    }
}
