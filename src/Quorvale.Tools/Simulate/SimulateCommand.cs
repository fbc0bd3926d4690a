/*
 * Builds the simulate command, checks which of its options go together, runs the games asked for
 * and turns the outcome into printed text and an exit code. Create declares the options; its
 * action packs their values into one Request for the private Run. That method takes the data
 * folder's lock first, then hands over to ChaosCommand or to SimulationRunner, and for the latter
 * prints the results through Report. The exit code is 1 for a folder that cannot be locked, a
 * failed game, totals other than expected or games that could not be saved.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Storage;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// simulate --games N [--seed S] [--daily --date YYYY-MM-DD] [--extra-jokers on|off]
///          [--data-dir DIR] [--score-server URL] [--json] [--expect-totals WON,PILES,SETS,RUNS]
///          [--workers N] [--fixed-step]
/// simulate --chaos --games N [--seed S] [--data-dir DIR] [--workers N] [--json]
/// simulate --chaos --replay "GAMESEED: EVENTS"
/// Plays whole games through the real game scene in the headless host, checking the table on every
/// frame: with the careful bot, or with the chaos player (<see cref="ChaosCommand"/>). Without a data
/// folder the careful bot's games run side by side, one per core (--workers), and frames in which
/// nothing is due are skipped (--fixed-step runs every one): the results are the same either way.
/// </summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var gamesOption = CliOptions.Value("--games", "N", "games to play", "1", CliValues.Count(1), 1);
        var seedOption = CliOptions.Value("--seed", "S", "seed of the games' deals and of the players", "1", CliValues.Integer, 1);
        var dailyOption = CliOptions.Flag("--daily", "play the daily puzzle of --date instead of fresh puzzles");
        // Nullable, so that a date not given can be told from one given; the action puts today in
        // its place. The lambda is needed here and for the other nullable values, as a method
        // group returning a plain value type does not convert to a function returning its nullable
        // form.
        var dateOption = CliOptions.Value<DateOnly?>("--date", "YYYY-MM-DD", "the day the games are played on", "today",
            text => CliValues.Date(text));
        // Three states: null when not given, which leaves the choice to the settings, or a
        // definite on or off. The check below also relies on null to see whether the option was
        // used.
        var extraJokersOption = CliOptions.Value<OnOff?>("--extra-jokers", "on|off", "deal with the three extra jokers",
            "as the settings say (on before they are saved)", text => CliValues.OnOff(text));
        var dataDirOption = CliOptions.Text("--data-dir", "DIR",
            "play as one player on this data folder, one game after another", "a throwaway folder per game");
        var scoreServerOption = CliOptions.Text("--score-server", "URL", "report the games to this score server", "none");
        var jsonOption = CliOptions.Flag("--json", "print the games and totals as JSON");
        var chaosOption = CliOptions.Flag("--chaos", "play with random presses, drags and taps instead of the careful bot");
        var replayOption = CliOptions.Text("--replay", "\"GAMESEED: EVENTS\"", "with --chaos: play these events again", "none");
        var expectOption = CliOptions.Value<ExpectedTotals?>("--expect-totals", "WON,PILES,SETS,RUNS",
            "exit 1 unless the totals are these", "none", ParseTotals);
        var workersOption = CliOptions.Value<int?>("--workers", "N", "games played at once", "one per core (1 with --data-dir)",
            text => CliValues.Count(1)(text));
        var fixedStepOption = CliOptions.Flag("--fixed-step", "run every frame, also those in which nothing is due");
        var playerOption = CliOptions.Value("--player", "bot|hint",
            "who plays: the careful bot, or a player who does what the game's hint says", "bot", ParsePlayer, Player.Bot);
        // An option must be listed here as well as declared above, or the command line does not
        // know it.
        var command = new Command("simulate", "play whole games through the real game scene, checking the table on every frame")
        {
            gamesOption, seedOption, dailyOption, dateOption, extraJokersOption, dataDirOption, scoreServerOption, jsonOption,
            chaosOption, replayOption, expectOption, workersOption, fixedStepOption, playerOption,
        };
        // Refuses combinations that each option's own parser cannot see. The branches form one
        // chain, so at most one error is added per command line. Workers not given is null, and
        // null > 1 is false, so only an explicit count above 1 is refused beside a data folder or
        // score server.
        CommandLineRunner.AddCheck(command, result =>
        {
            bool chaos = result.GetValue(chaosOption);
            var dataDir = result.GetValue(dataDirOption);
            var scoreServer = result.GetValue(scoreServerOption);
            if (chaos && (result.GetValue(dailyOption) || result.GetValue(extraJokersOption) != null || scoreServer != null
                || result.GetValue(expectOption) != null || result.GetValue(fixedStepOption)))
                result.AddError($"--chaos takes only --games, --seed, --data-dir, --workers, --json and --replay");
            else if (chaos && result.GetValue(playerOption) == Player.Hint)
                result.AddError("--player hint plays the careful games, not --chaos");
            else if (!chaos && result.GetValue(replayOption) != null)
                result.AddError("--replay goes with --chaos");
            else if (!chaos && result.GetValue(workersOption) > 1 && (dataDir != null || scoreServer != null))
                result.AddError("with --data-dir or --score-server the games are one player's and run one after another: --workers takes 1 there");
        });
        // The arguments go by position, and several neighbours are of the same type, so a swapped
        // pair would still compile: keep this order, the record's and the deconstruction in Run
        // the same. A given date becomes midnight of that day, as DateTime.Today is. Extra jokers
        // become true for on, false for off and null when not given.
        command.SetAction(parsed => Run(new Request(
            parsed.GetValue(gamesOption), parsed.GetValue(seedOption), parsed.GetValue(dailyOption),
            parsed.GetValue(dateOption)?.ToDateTime(TimeOnly.MinValue) ?? DateTime.Today, parsed.GetValue(extraJokersOption) is { } jokers ? jokers == OnOff.On : null,
            parsed.GetValue(dataDirOption), parsed.GetValue(scoreServerOption), parsed.GetValue(jsonOption),
            parsed.GetValue(chaosOption), parsed.GetValue(replayOption), parsed.GetValue(expectOption)?.Values,
            parsed.GetValue(workersOption), parsed.GetValue(fixedStepOption), parsed.GetValue(playerOption) == Player.Hint),
            parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error) => Program.RunAlone(Create(), args, output, error);

    /// <summary>What one simulate command line asks for.</summary>
    private sealed record Request(int Games, int Seed, bool Daily, DateTime Date, bool? ExtraJokers, string? DataDir,
        string? ScoreServer, bool Json, bool Chaos, string? Replay, int[]? Expected, int? Workers, bool FixedStep, bool FollowHint);

    private enum Player
    {
        Bot,
        Hint,
    }

    /// <summary>
    /// Matches exactly and by case: "Bot" is refused just as an unknown word is.
    /// </summary>
    private static Player ParsePlayer(string text) => text switch
    {
        "bot" => Player.Bot,
        "hint" => Player.Hint,
        _ => throw new FormatException($"takes bot or hint, not '{text}'"),
    };

    private static int Run(Request request, TextWriter output, TextWriter error)
    {
        var (games, seed, daily, date, extraJokers, dataDir, scoreServer, json, chaos, replay, expected, workers, fixedStep, followHint) = request;
        // Simulated games write the folder's statistics and preferences as the game does, so they
        // take the folder as the game does: not while a game (or another simulation) runs on it.
        DataFolderLock? folderLock = null;
        // Without a data folder there is nothing to lock, and folderLock stays null.
        if (dataDir != null)
        {
            var folder = DataFolder.Resolve(dataDir);
            if (!DataFolderLock.TryAcquire(folder, out folderLock, out _, out var problem))
            {
                error.WriteLine($"simulate: {problem} ({folder})");
                return 1;
            }
            // Comes after the lock is taken, so that no other holder of the lock can be in the
            // middle of a write when leftovers are removed.
            AtomicFile.RemoveInterruptedWrites(folder);
        }
        // Holds the lock until the method returns, by whichever path; a null lock is simply not
        // disposed. It takes a second variable because a using variable cannot be passed as an out
        // argument.
        using var held = folderLock;

        // Tested before the plain chaos run, since both have chaos set. Only the event text is
        // passed on, so the game count, seed and JSON choice have no effect on a replay.
        if (chaos && replay != null) return ChaosCommand.Replay(replay, output, error);
        if (chaos) return ChaosCommand.Run(games, seed, json, dataDir, workers ?? Environment.ProcessorCount, output, error);

        // Par is asked for only with JSON, as the text report never prints it.
        var plan = new SimulationPlan(games, seed, daily, date, extraJokers, dataDir, scoreServer,
            workers ?? Environment.ProcessorCount, fixedStep, followHint, WithPar: json);
        var outcome = SimulationRunner.Run(plan);
        if (outcome.Failure != null)
        {
            // FailedGame counts from zero, the message from one, as the text report does. No
            // results are reported after a failure.
            error.WriteLine($"simulate: game {outcome.FailedGame + 1}: {outcome.Failure}");
            return 1;
        }
        var results = outcome.Results;
        // Printed before the checks below, so the games and totals are there to read even when the
        // exit code is 1.
        Report(results, json, output);
        if (expected != null)
        {
            // Same order as the option's WON,PILES,SETS,RUNS, as the comparison goes by position.
            // One game won with 11 piles and one lost with 4 begin 1,15.
            int[] actual = [results.Count(r => r.Won), results.Sum(r => r.ColumnsCompleted), results.Sum(r => r.TotalSets), results.Sum(r => r.TotalRuns)];
            if (!actual.SequenceEqual(expected))
            {
                error.WriteLine($"simulate: totals {string.Join(',', actual)} (won, piles, sets, runs) differ from the expected {string.Join(',', expected)}");
                return 1;
            }
        }
        // Looked at last: when the totals differ, that message alone is printed and unsaved games
        // go unmentioned.
        if (outcome.Unsaved == 0) return 0;
        error.WriteLine($"simulate: {outcome.Unsaved} of {games} games could not be saved in {outcome.Folder}: {outcome.SaveProblem}");
        return 1;
    }

    /// <summary>Four totals as "won,piles,sets,runs".</summary>
    private static ExpectedTotals? ParseTotals(string text)
    {
        // Split keeps empty pieces, so "1,15,,9" passes the length test and its empty third piece
        // goes to the count parser, while "1,15,42" is refused here.
        var parts = text.Split(',');
        if (parts.Length != 4) throw new FormatException($"takes WON,PILES,SETS,RUNS, not '{text}'");
        return new ExpectedTotals(parts.Select(CliValues.Count(0)).ToArray());
    }

    /// <summary>Won, piles, sets and runs; a record, as the parser answers an empty array for an array option not given.</summary>
    private sealed record ExpectedTotals(int[] Values);

    private static void Report(IReadOnlyList<GameResult> results, bool json, TextWriter output)
    {
        int won = results.Count(r => r.Won), piles = results.Sum(r => r.ColumnsCompleted);
        // Books and sets are the same count: JSON names it totalBooks, the text report calls it
        // sets.
        int books = results.Sum(r => r.TotalSets), runs = results.Sum(r => r.TotalRuns);
        if (json)
        {
            using var stream = new MemoryStream();
            // This inner block must end before the stream is read: the writer buffers, and
            // disposing it flushes the last of the JSON.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteStartArray("games");
                foreach (var r in results)
                {
                    w.WriteStartObject();
                    // A game without a seed gets an explicit null here, and the text report names
                    // it by its date instead.
                    if (r.Seed is int s) w.WriteNumber("seed", s); else w.WriteNull("seed");
                    w.WriteString("date", r.Date);
                    w.WriteNumber("pilesCompleted", r.ColumnsCompleted);
                    w.WriteNumber("totalBooks", r.TotalSets);
                    w.WriteNumber("totalRuns", r.TotalRuns);
                    w.WriteBoolean("won", r.Won);
                    // Left out, not written as null, when the game has no par.
                    if (r.Par is int par) w.WriteNumber("par", par);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartObject("totals");
                w.WriteNumber("games", results.Count);
                w.WriteNumber("won", won);
                w.WriteNumber("pilesCompleted", piles);
                w.WriteNumber("totalBooks", books);
                w.WriteNumber("totalRuns", runs);
                // Par totals appear only when every game has one, so that sums and means cover the
                // same games. The count test is needed because All is true for an empty list, and
                // the means would then be 0/0, which the JSON writer rejects.
                if (results.Count > 0 && results.All(r => r.Par != null))
                {
                    w.WriteNumber("par", results.Sum(r => r.Par!.Value));
                    // The cast keeps the fraction: 15 piles in 2 games give 7.5, where integer
                    // division would give 7.
                    w.WriteNumber("meanPilesCompleted", Math.Round(piles / (double)results.Count, 3));
                    w.WriteNumber("meanPar", Math.Round(results.Sum(r => r.Par!.Value) / (double)results.Count, 3));
                    // Par minus piles, with its sign kept, so a game above par lowers the mean.
                    // Pars of 11 and 7 against 11 and 4 piles give gaps of 0 and 3, a mean of 1.5.
                    w.WriteNumber("meanGapToPar", Math.Round(results.Sum(r => r.Par!.Value - r.ColumnsCompleted) / (double)results.Count, 3));
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return;
        }
        int n = 1;
        foreach (var r in results)
        {
            // The invariant culture keeps a negative seed's minus sign the same on every machine.
            var deal = r.Seed is int s ? "seed " + s.ToString(CultureInfo.InvariantCulture) : "daily " + r.Date;
            output.WriteLine($"game {n++}: {deal}: {r.ColumnsCompleted} of 11 piles, {r.TotalSets} sets, {r.TotalRuns} runs{(r.Won ? ", won" : "")}");
        }
        output.WriteLine($"totals: {results.Count} games, {won} won, {piles} piles, {books} sets, {runs} runs");
    }
}
