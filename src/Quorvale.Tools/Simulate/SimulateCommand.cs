using System.Globalization;
using System.Text.Json;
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
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int games = 1, seed = 1;
        int? workers = null;
        bool daily = false, json = false, chaos = false, fixedStep = false;
        bool? extraJokers = null;
        DateTime date = DateTime.Today;
        string? dataDir = null, scoreServer = null, replay = null;
        int[]? expected = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--games": games = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--daily": daily = true; break;
                    case "--date": date = DateTime.ParseExact(Value(), "yyyy-MM-dd", CultureInfo.InvariantCulture); break;
                    case "--extra-jokers": extraJokers = Value() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--extra-jokers takes on or off, not '{v}'") }; break;
                    case "--data-dir": dataDir = Value(); break;
                    case "--score-server": scoreServer = Value(); break;
                    case "--json": json = true; break;
                    case "--chaos": chaos = true; break;
                    case "--replay": replay = Value(); break;
                    case "--expect-totals": expected = ParseTotals(Value()); break;
                    case "--workers": workers = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--fixed-step": fixedStep = true; break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            if (games < 1) throw new ArgumentException("--games must be at least 1");
            if (chaos && (daily || extraJokers != null || scoreServer != null || expected != null || fixedStep))
                throw new ArgumentException("--chaos takes only --games, --seed, --data-dir, --workers and --json");
            if (workers < 1) throw new ArgumentException("--workers must be at least 1");
            if (!chaos && workers > 1 && (dataDir != null || scoreServer != null))
                throw new ArgumentException("with --data-dir or --score-server the games are one player's and run one after another: --workers takes 1 there");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            error.WriteLine("simulate: " + e.Message);
            return 2;
        }

        // Simulated games write the folder's statistics and preferences as the game does, so they
        // take the folder as the game does: not while a game (or another simulation) runs on it.
        DataFolderLock? folderLock = null;
        if (dataDir != null)
        {
            var folder = DataFolder.Resolve(dataDir);
            if (!DataFolderLock.TryAcquire(folder, out folderLock, out _, out var problem))
            {
                error.WriteLine($"simulate: {problem} ({folder})");
                return 1;
            }
            AtomicFile.RemoveInterruptedWrites(folder);
        }
        using var held = folderLock;

        if (chaos && replay != null) return ChaosCommand.Replay(replay, output, error);
        if (chaos) return ChaosCommand.Run(games, seed, json, dataDir, workers ?? Environment.ProcessorCount, output, error);

        var plan = new SimulationPlan(games, seed, daily, date, extraJokers, dataDir, scoreServer,
            workers ?? Environment.ProcessorCount, fixedStep);
        var outcome = SimulationRunner.Run(plan);
        if (outcome.Failure != null)
        {
            error.WriteLine($"simulate: game {outcome.FailedGame + 1}: {outcome.Failure}");
            return 1;
        }
        var results = outcome.Results;
        Report(results, json, output);
        if (expected != null)
        {
            int[] actual = [results.Count(r => r.Won), results.Sum(r => r.PilesCompleted), results.Sum(r => r.TotalSets), results.Sum(r => r.TotalRuns)];
            if (!actual.SequenceEqual(expected))
            {
                error.WriteLine($"simulate: totals {string.Join(',', actual)} (won, piles, sets, runs) differ from the expected {string.Join(',', expected)}");
                return 1;
            }
        }
        if (outcome.Unsaved == 0) return 0;
        error.WriteLine($"simulate: {outcome.Unsaved} of {games} games could not be saved in {outcome.Folder}: {outcome.SaveProblem}");
        return 1;
    }

    /// <summary>Four totals as "won,piles,sets,runs".</summary>
    private static int[] ParseTotals(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) throw new ArgumentException("--expect-totals takes WON,PILES,SETS,RUNS");
        return parts.Select(p => int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
    }

    private static void Report(IReadOnlyList<GameResult> results, bool json, TextWriter output)
    {
        int won = results.Count(r => r.Won), piles = results.Sum(r => r.PilesCompleted);
        int books = results.Sum(r => r.TotalSets), runs = results.Sum(r => r.TotalRuns);
        if (json)
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteStartArray("games");
                foreach (var r in results)
                {
                    w.WriteStartObject();
                    if (r.Seed is int s) w.WriteNumber("seed", s); else w.WriteNull("seed");
                    w.WriteString("date", r.Date);
                    w.WriteNumber("pilesCompleted", r.PilesCompleted);
                    w.WriteNumber("totalBooks", r.TotalSets);
                    w.WriteNumber("totalRuns", r.TotalRuns);
                    w.WriteBoolean("won", r.Won);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartObject("totals");
                w.WriteNumber("games", results.Count);
                w.WriteNumber("won", won);
                w.WriteNumber("pilesCompleted", piles);
                w.WriteNumber("totalBooks", books);
                w.WriteNumber("totalRuns", runs);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return;
        }
        int n = 1;
        foreach (var r in results)
        {
            var deal = r.Seed is int s ? "seed " + s.ToString(CultureInfo.InvariantCulture) : "daily " + r.Date;
            output.WriteLine($"game {n++}: {deal}: {r.PilesCompleted} of 11 piles, {r.TotalSets} sets, {r.TotalRuns} runs{(r.Won ? ", won" : "")}");
        }
        output.WriteLine($"totals: {results.Count} games, {won} won, {piles} piles, {books} sets, {runs} runs");
    }
}
