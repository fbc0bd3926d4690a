/*
 * Reads a data folder's history and statistics file and prints totals, average and streaks as text
 * or JSON, or just a share line. Create binds the options to the private Run, which does the work
 * and returns the exit code. The history comes first because the share line and the streaks are
 * made from it alone; the totals and the average come from the statistics file. A damaged file
 * that is needed, or a share request with no finished game, gives exit code 1 and a message on
 * stderr.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// stats [--data-dir DIR] [--json] [--share] [--today YYYY-MM-DD]: the lifetime totals of the
/// statistics file, the average columns per game, the streaks and the history of finished games;
/// --share prints only the share line of the last finished game; --today sets the day the current
/// streak is measured against. Only reads: a missing file shows zeros and is not created, a damaged
/// one is reported and left alone.
/// </summary>
public static class StatsCommand
{
    public static Command Create(Func<string, string?>? getEnv = null)
    {
        var dataDirOption = CliOptions.Text("--data-dir", "DIR", "the data folder to read", "QUORVALE_DATA_DIR, else the user's data folder");
        var jsonOption = CliOptions.Flag("--json", "print JSON, with the streaks and the history of finished games");
        var shareOption = CliOptions.Flag("--share", "print only the share line of the last finished game");
        // Nullable, so that a missing option can be told from a given day; the action then fills
        // in the local date.
        var todayOption = CliOptions.Value<DateOnly?>("--today", "YYYY-MM-DD", "the day the current streak is measured against",
            "today", text => CliValues.Date(text));
        var command = new Command("stats", "lifetime statistics, streaks and history of a data folder (read only)")
        {
            dataDirOption, jsonOption, shareOption, todayOption,
        };
        // The fallback day is taken when the command is run, not when it is built.
        command.SetAction(parsed => Run(parsed.GetValue(dataDirOption), parsed.GetValue(jsonOption), parsed.GetValue(shareOption),
            parsed.GetValue(todayOption) ?? DateOnly.FromDateTime(DateTime.Now),
            parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error, getEnv));
        return command;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? getEnv = null) =>
        Program.RunAlone(Create(getEnv), args, stdout, stderr);

    private static int Run(string? dataDir, bool json, bool share, DateOnly today, TextWriter stdout, TextWriter stderr,
        Func<string, string?>? getEnv)
    {
        var folder = DataFolder.Resolve(dataDir, getEnv);
        var history = new List<FinishedGame>();
        var historyState = GameHistory.ReadFile(folder, history, out var historyProblem);
        // Checked for every kind of output, so a damaged history also stops a plain request for
        // totals. A missing one does not end the run here.
        if (historyState == DataFileState.Damaged)
        {
            stderr.WriteLine($"The history {GameHistory.PathIn(folder)} cannot be read ({historyProblem}). Nothing was changed.");
            return 1;
        }
        // Answered before the statistics file is read, so the share line does not depend on that
        // file's state.
        if (share)
        {
            if (history.Count == 0)
            {
                stderr.WriteLine($"No finished game in {GameHistory.PathIn(folder)} yet.");
                return 1;
            }
            // The last entry in the order ReadFile gave; nothing is sorted here.
            stdout.WriteLine(ShareLine.For(history[^1]));
            return 0;
        }

        var path = StatsManager.PathIn(folder);
        var state = StatsManager.ReadFile(folder, out var data, out var problem);
        // Returns before anything is written to stdout, so a caller gets either the whole report
        // or none of it.
        if (state == DataFileState.Damaged)
        {
            stderr.WriteLine($"The statistics file {path} is damaged and cannot be read ({problem}).");
            stderr.WriteLine("Nothing was changed. The game keeps it aside under a new name when the next game ends.");
            return 1;
        }
        // Not an error: the run goes on and ends with 0. With --json the notice goes to stderr,
        // because stdout must hold nothing but the JSON.
        if (state == DataFileState.Missing)
        {
            (json ? stderr : stdout).WriteLine($"No statistics file at {path} yet: all totals are zero. Nothing was created.");
        }

        var streaks = Streaks.Measure(history, today);
        // The cast keeps the fraction: 7 columns in 2 games give 3.5, where whole-number division
        // would give 3. With no games played the average is 0 instead of a division by zero.
        double average = data.GamesPlayed > 0 ? (double)data.ColumnsCompleted / data.GamesPlayed : 0;
        var c = CultureInfo.InvariantCulture;
        if (json)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            // Disposing the writer flushes it into the buffer, so WrittenSpan is read only after
            // this block.
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteNumber("gamesPlayed", data.GamesPlayed);
                writer.WriteNumber("gamesWon", data.GamesWon);
                // The output keys are not the property names: columns go out as piles here, and
                // sets as books on the next line.
                writer.WriteNumber("pilesCompleted", data.ColumnsCompleted);
                writer.WriteNumber("totalBooks", data.TotalSets);
                writer.WriteNumber("totalRuns", data.TotalRuns);
                // Unrounded, while the text output shows two decimals: 10 columns in 3 games print
                // as 3.33 there.
                writer.WriteNumber("averagePiles", average);
                writer.WriteNumber("currentStreak", streaks.Current);
                // Takes the best daily streak; the best run of wins has its own key below.
                writer.WriteNumber("bestStreak", streaks.BestDaily);
                writer.WriteNumber("bestWinStreak", streaks.BestWin);
                writer.WriteStartArray("history");
                foreach (var g in history)
                {
                    writer.WriteStartObject();
                    // The quotes make T a literal character. The time is written to the second,
                    // with no offset or zone.
                    writer.WriteString("finishedAt", g.FinishedAt.ToString("yyyy-MM-dd'T'HH:mm:ss", c));
                    // Any kind other than Daily is written as "random".
                    writer.WriteString("mode", g.Kind == PuzzleKind.Daily ? "daily" : "random");
                    writer.WriteNumber("seed", g.Seed);
                    // A game without a puzzle date keeps the key with a null, so every history
                    // entry has the same keys.
                    if (g.PuzzleDate is DateOnly d) writer.WriteString("date", d.ToString("yyyy-MM-dd", c));
                    else writer.WriteNull("date");
                    writer.WriteBoolean("replay", g.Replay);
                    writer.WriteNumber("columnsCompleted", g.ColumnsCompleted);
                    writer.WriteNumber("sets", g.Sets);
                    writer.WriteNumber("runs", g.Runs);
                    writer.WriteBoolean("won", g.Won);
                    writer.WriteNumber("undos", g.Undos);
                    writer.WriteNumber("hints", g.Hints);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
            return 0;
        }
        // The numbers use the invariant culture, so the text is the same under any system locale.
        stdout.WriteLine($"gamesPlayed     {data.GamesPlayed.ToString(c)}");
        stdout.WriteLine($"gamesWon        {data.GamesWon.ToString(c)}");
        stdout.WriteLine($"pilesCompleted  {data.ColumnsCompleted.ToString(c)}");
        stdout.WriteLine($"totalSets      {data.TotalSets.ToString(c)}");
        stdout.WriteLine($"totalRuns       {data.TotalRuns.ToString(c)}");
        stdout.WriteLine($"averagePiles    {average.ToString("0.00", c)}");
        stdout.WriteLine($"currentStreak   {streaks.Current.ToString(c)}");
        stdout.WriteLine($"bestStreak      {streaks.BestDaily.ToString(c)}");
        stdout.WriteLine($"bestWinStreak   {streaks.BestWin.ToString(c)}");
        // The text gives only the number of games; the single entries appear only in the JSON.
        stdout.WriteLine($"history         {history.Count.ToString(c)} games");
        return 0;
    }
}
