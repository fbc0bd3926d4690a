using System.Globalization;
using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// simulate --games N [--seed S] [--daily --date YYYY-MM-DD] [--extra-jokers on|off]
///          [--data-dir DIR] [--score-server URL] [--json] [--expect-totals WON,PILES,SETS,RUNS]
/// simulate --chaos --games N [--seed S] [--data-dir DIR] [--json]
/// simulate --chaos --replay "GAMESEED: EVENTS"
/// Plays whole games through the real game scene in the headless host, checking the table on every
/// frame: with the careful bot, or with the chaos player (<see cref="ChaosCommand"/>).
/// </summary>
public static class SimulateCommand
{
    private const double MaxGameSeconds = 900;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int games = 1, seed = 1;
        bool daily = false, json = false, chaos = false;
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
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            if (games < 1) throw new ArgumentException("--games must be at least 1");
            if (chaos && (daily || extraJokers != null || scoreServer != null || expected != null))
                throw new ArgumentException("--chaos takes only --games, --seed, --data-dir and --json");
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
        if (chaos) return ChaosCommand.Run(games, seed, json, dataDir, output, error);

        // Search results land on the frame after they were asked for, whatever the threads' speed.
        var settings = new Dictionary<string, string> { [Column.SearchesWithinFrameSetting] = "on" };
        if (scoreServer != null) settings[ScoreServerAddress.SettingName] = scoreServer;
        using var host = new HeadlessHost(GameBoot.Register, date.Date.AddHours(12), dataDir, randomSeed: seed, settings: settings);
        if (extraJokers is bool extra)
            new SettingsFile(host.Runtime).Save(new SettingsData(true, extra, true), host.Runtime.Preferences);

        var results = new List<GameResult>();
        var bot = new Bot(host, seed);
        int unsaved = 0;
        string? saveProblem = null;
        for (int g = 0; g < games; g++)
        {
            host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, daily ? 1 : 0);
            host.Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
            var before = GamesInFile(host.Runtime.DataFolder);
            var outcome = PlayOne(host, bot, out var failure);
            if (failure != null)
            {
                error.WriteLine($"simulate: game {g + 1}: {failure}");
                return 1;
            }
            results.Add(outcome!);
            var problem = SaveProblem(host, before);
            if (problem != null)
            {
                unsaved++;
                saveProblem ??= problem;
            }
        }
        Report(results, json, output);
        if (expected != null)
        {
            int[] actual = [results.Count(r => r.Won), results.Sum(r => r.PilesCompleted), results.Sum(r => r.TotalBooks), results.Sum(r => r.TotalRuns)];
            if (!actual.SequenceEqual(expected))
            {
                error.WriteLine($"simulate: totals {string.Join(',', actual)} (won, piles, sets, runs) differ from the expected {string.Join(',', expected)}");
                return 1;
            }
        }
        if (unsaved == 0) return 0;
        error.WriteLine($"simulate: {unsaved} of {games} games could not be saved in {host.Runtime.DataFolder}: {saveProblem}");
        return 1;
    }

    /// <summary>Games the statistics file holds: 0 when it is missing or damaged (a damaged one is
    /// kept aside by the next game, which then starts the count again).</summary>
    private static int GamesInFile(string folder) =>
        StatsManager.ReadFile(folder, out var data, out _) == DataFileState.Ok ? data.GamesPlayed : 0;

    /// <summary>Null when the game just played reached the disk: the statistics file holds one
    /// game more and the preferences were written; else what went wrong.</summary>
    private static string? SaveProblem(HeadlessHost host, int gamesBefore)
    {
        var folder = host.Runtime.DataFolder;
        var state = StatsManager.ReadFile(folder, out var data, out var problem);
        if (state != DataFileState.Ok) return $"the statistics file is {(state == DataFileState.Missing ? "missing" : "unreadable: " + problem)}";
        if (data.GamesPlayed != unchecked(gamesBefore + 1)) return $"the statistics file holds {data.GamesPlayed} games, not {gamesBefore + 1}";
        return host.Runtime.Preferences.LastSaveError is { } prefs ? "preferences: " + prefs : null;
    }

    /// <summary>Four totals as "won,piles,sets,runs".</summary>
    private static int[] ParseTotals(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) throw new ArgumentException("--expect-totals takes WON,PILES,SETS,RUNS");
        return parts.Select(p => int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
    }

    private static GameResult? PlayOne(HeadlessHost host, Bot bot, out string? failure)
    {
        failure = null;
        host.Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
        host.Frame();
        host.Frame();
        var gc = host.FindComponent<GameController>();
        if (gc == null)
        {
            failure = "the game scene has no controller";
            return null;
        }
        double limit = host.Time + MaxGameSeconds;
        try
        {
            host.Advance(2.1);
            while (true)
            {
                if (!WaitUntilIdle(host, gc, limit, out failure)) return null;
                if (host.Time > limit)
                {
                    failure = "the game went on for longer than " + MaxGameSeconds.ToString(CultureInfo.InvariantCulture) + " s of play";
                    return null;
                }
                if (!bot.Play(gc)) break;
                if ((failure = TableAudit.Check(gc)) != null) return null;
            }
            // Once done is pressed or the game has ended, let the end play out to the game-over screen.
            while (!(gc.GameEnded && gc.GameOverController.StatsManager != null))
            {
                if (host.Time > limit)
                {
                    failure = gc.GameEnded ? "the game-over screen never arrived" : "the game never ended after done";
                    return null;
                }
                if (!gc.GameEnded && gc.DoneButton.IsShown == false && gc.CardOnDeck == null && gc.DeckPileCount > 0)
                {
                    // Done was pressed with cards left: the game goes on, the bot keeps playing.
                    failure = "done pressed with cards left in the pile";
                    return null;
                }
                host.Frame();
                if ((failure = TableAudit.Check(gc)) != null) return null;
            }
        }
        catch (Exception e)
        {
            failure = "exception: " + e;
            return null;
        }
        var prefs = host.Runtime.Preferences;
        int books = gc.Columns.Where(c => c.Solved).Sum(c => c.TotalBooks);
        int runs = gc.Columns.Where(c => c.Solved).Sum(c => c.TotalRuns);
        // What the game counted at its end must be the table as it finally stands: no column may
        // be completed after the game was counted.
        var counted = gc.StatsManager!;
        if (counted.CurrentPilesCompleted != gc.Columns.Count(c => c.Solved) || counted.CurrentTotalBooks != books || counted.CurrentTotalRuns != runs)
        {
            failure = $"the game counted {counted.CurrentPilesCompleted} piles, {counted.CurrentTotalBooks} sets, {counted.CurrentTotalRuns} runs, " +
                $"but the table ended with {gc.Columns.Count(c => c.Solved)} piles, {books} sets, {runs} runs";
            return null;
        }
        return new GameResult(
            prefs.GetInt(PreferenceKeys.DailyPuzzleMode) == 1 ? null : prefs.GetInt(PreferenceKeys.RandomSeed),
            prefs.GetString(PreferenceKeys.TodayDate),
            gc.TotalPilesCompleted, books, runs, gc.PlayerWon);
    }

    private static bool WaitUntilIdle(HeadlessHost host, GameController gc, double limit, out string? failure)
    {
        failure = null;
        while (true)
        {
            bool moving = gc.MyDeck.Deck.Any(s => s.Who != null && s.Who.CoroutineIsRunning);
            bool searching = gc.Columns.Any(c => c.IsSearchPending);
            bool drawPending = gc.CardOnDeck == null && gc.DeckPileCount > 0 && gc.IsDrawScheduled;
            if (gc.GameEnded) return true;
            if (!moving && !searching && !drawPending) return true;
            if (host.Time > limit)
            {
                failure = "the table never came to rest";
                return false;
            }
            host.Frame();
            if ((failure = TableAudit.Check(gc)) != null) return false;
        }
    }

    private static void Report(List<GameResult> results, bool json, TextWriter output)
    {
        int won = results.Count(r => r.Won), piles = results.Sum(r => r.PilesCompleted);
        int books = results.Sum(r => r.TotalBooks), runs = results.Sum(r => r.TotalRuns);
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
                    w.WriteNumber("totalBooks", r.TotalBooks);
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
            output.WriteLine($"game {n++}: {deal}: {r.PilesCompleted} of 11 piles, {r.TotalBooks} sets, {r.TotalRuns} runs{(r.Won ? ", won" : "")}");
        }
        output.WriteLine($"totals: {results.Count} games, {won} won, {piles} piles, {books} sets, {runs} runs");
    }

    private sealed record GameResult(int? Seed, string Date, int PilesCompleted, int TotalBooks, int TotalRuns, bool Won);
}
