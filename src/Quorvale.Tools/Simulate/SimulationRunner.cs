using Quorvale.Engine.Hosting;
using Quorvale.Game;
using Quorvale.Game.Analysis;
using Quorvale.Game.Persistence;

namespace Quorvale.Tools.Simulate;

/// <summary>How a simulation runs: which games, on which folder, how many at once.</summary>
public sealed record SimulationPlan(int Games, int Seed, bool Daily, DateTime Date, bool? ExtraJokers,
    string? DataDir, string? ScoreServer, int Workers, bool FixedStep, bool FollowHint = false, bool WithPar = false);

/// <summary>The games' results in order, or the first game (by number) that went wrong.</summary>
public sealed record SimulationOutcome(IReadOnlyList<GameResult> Results, int FailedGame, string? Failure, int Unsaved, string? SaveProblem, string Folder);

/// <summary>
/// Plays a plan's games. With a data folder (or a score server) the games are one player's, one
/// after another in one host on that folder. Otherwise every game gets a fresh host on a folder of
/// its own, and as many games run at once as there are workers. Either way game g is dealt and
/// played from the seed and g alone (<see cref="SimulationSeeds"/>), so the results are the same.
/// </summary>
public static class SimulationRunner
{
    public static SimulationOutcome Run(SimulationPlan plan)
    {
        bool extraJokers = plan.ExtraJokers ?? ExtraJokersIn(plan.DataDir);
        var deals = SimulationSeeds.DealSeeds(plan.Seed, plan.Games, extraJokers);
        return plan.DataDir != null || plan.ScoreServer != null
            ? RunInOneHost(plan, deals)
            : RunInFreshHosts(plan, deals);
    }

    /// <summary>Whether the folder's own settings (a fresh folder's when null) put the extra jokers in play.</summary>
    private static bool ExtraJokersIn(string? folder)
    {
        using var host = NewHost(plan: null, folder, randomSeed: 0);
        return SettingsReaders.ExtraJokersWhenGameCreated(host.Runtime);
    }

    private static SimulationOutcome RunInOneHost(SimulationPlan plan, int[] deals)
    {
        using var host = NewHost(plan, plan.DataDir, plan.Seed);
        var results = new List<GameResult>();
        int unsaved = 0;
        string? saveProblem = null;
        for (int g = 0; g < plan.Games; g++)
        {
            // The game draws its fresh seed itself, as a player's run does: it must be the one planned.
            host.Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
            int before = GamesInFile(host.Runtime.DataFolder);
            int historyBefore = GamesInHistory(host.Runtime.DataFolder);
            var result = PlayOne(plan, host, g, out var failure);
            if (failure == null && !plan.Daily && result!.Seed != deals[g])
                failure = $"it was dealt seed {result.Seed}, not the planned {deals[g]}";
            if (failure != null) return new SimulationOutcome(results, g, failure, unsaved, saveProblem, host.Runtime.DataFolder);
            results.Add(result!);
            if (SaveProblem(host, before, historyBefore) is { } problem)
            {
                unsaved++;
                saveProblem ??= problem;
            }
        }
        return new SimulationOutcome(results, -1, null, unsaved, saveProblem, host.Runtime.DataFolder);
    }

    private static SimulationOutcome RunInFreshHosts(SimulationPlan plan, int[] deals)
    {
        var results = new GameResult?[plan.Games];
        var failures = new string?[plan.Games];
        var saveProblems = new string?[plan.Games];
        var options = new ParallelOptions { MaxDegreeOfParallelism = plan.Workers };
        Parallel.For(0, plan.Games, options, (g, loop) =>
        {
            try
            {
                using var gameFolder = new ThrowawayFolder();
                using var host = NewHost(plan, gameFolder.Path, plan.Seed);
                // The planned deal, as "play again" deals a stored seed.
                host.Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 1);
                host.Runtime.Preferences.SetInt(PreferenceKeys.RandomSeed, deals[g]);
                results[g] = PlayOne(plan, host, g, out failures[g]);
                if (failures[g] == null) saveProblems[g] = SaveProblem(host, 0, 0);
            }
            catch (Exception e)
            {
                failures[g] = "exception: " + e;
            }
            // Later games may stop; every earlier one still ends, so the first failure is always found.
            if (failures[g] != null) loop.Break();
        });
        for (int g = 0; g < plan.Games; g++)
        {
            if (failures[g] != null) return new SimulationOutcome(results.Take(g).Select(r => r!).ToList(), g, failures[g], 0, null, "a throwaway folder");
        }
        var problems = saveProblems.Where(p => p != null).ToList();
        return new SimulationOutcome(results.Select(r => r!).ToList(), -1, null, problems.Count, problems.FirstOrDefault(), "the games' throwaway folders");
    }

    private static GameResult? PlayOne(SimulationPlan plan, HeadlessHost host, int game, out string? failure)
    {
        host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, plan.Daily ? 1 : 0);
        return SimulatedGame.Play(host, new Bot(host, SimulationSeeds.BotSeed(plan.Seed, game), plan.FollowHint), out failure, plan.WithPar);
    }

    private static HeadlessHost NewHost(SimulationPlan? plan, string? folder, int randomSeed)
    {
        // Search results land on the frame after they were asked for, whatever the threads' speed.
        var settings = new Dictionary<string, string> { [ColumnSearch.SearchesWithinFrameSetting] = "on" };
        if (plan?.ScoreServer != null) settings[ScoreServerAddress.SettingName] = plan.ScoreServer;
        var date = (plan?.Date ?? DateTime.Today).Date.AddHours(12);
        var host = new HeadlessHost(GameBoot.Register, date, folder, randomSeed: randomSeed, settings: settings)
        {
            SkipQuietFrames = plan is { FixedStep: false },
        };
        if (plan?.ExtraJokers is bool extra)
            new SettingsFile(host.Runtime).Save(new SettingsData(true, extra, true), host.Runtime.Preferences);
        return host;
    }

    /// <summary>Games the statistics file holds: 0 when it is missing or damaged (a damaged one is
    /// kept aside by the next game, which then starts the count again).</summary>
    private static int GamesInFile(string folder) =>
        StatsManager.ReadFile(folder, out var data, out _) == DataFileState.Ok ? data.GamesPlayed : 0;

    /// <summary>Games the history holds that the game can use (a damaged one is kept aside by the
    /// next game, which goes on from its usable games).</summary>
    private static int GamesInHistory(string folder)
    {
        var games = new List<FinishedGame>();
        GameHistory.ReadFile(folder, games, out _);
        return games.Count;
    }

    /// <summary>Null when the game just played reached the disk: the statistics file and the
    /// history hold one game more and the preferences were written; else what went wrong.</summary>
    private static string? SaveProblem(HeadlessHost host, int gamesBefore, int historyBefore)
    {
        var folder = host.Runtime.DataFolder;
        if (!GameEndRecords.WaitForWrites(TimeSpan.FromSeconds(30))) return "the end of the game was still being written after 30 s";
        var state = StatsManager.ReadFile(folder, out var data, out var problem);
        if (state != DataFileState.Ok) return $"the statistics file is {(state == DataFileState.Missing ? "missing" : "unreadable: " + problem)}";
        if (data.GamesPlayed != unchecked(gamesBefore + 1)) return $"the statistics file holds {data.GamesPlayed} games, not {gamesBefore + 1}";
        var games = new List<FinishedGame>();
        var historyState = GameHistory.ReadFile(folder, games, out var historyProblem);
        if (historyState != DataFileState.Ok) return $"the history is {(historyState == DataFileState.Missing ? "missing" : "unreadable: " + historyProblem)}";
        if (games.Count != historyBefore + 1) return $"the history holds {games.Count} games, not {historyBefore + 1}";
        return host.Runtime.Preferences.LastSaveError is { } prefs ? "preferences: " + prefs : null;
    }
}
