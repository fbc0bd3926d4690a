using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Diagnostics;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// history-load --data-dir DIR [--games N] [--progress]: records N made-up finished games (0: until
/// stopped) through the game's history as fast as it takes them, then prints the rate. With
/// --progress it prints each game's number once it is on disk, so another process can stop it at
/// a known point (the history's kill test does).
/// </summary>
public static class HistoryLoadCommand
{
    /// <summary>The n-th made-up game (from 1), the same every time so a reader can check each row.</summary>
    public static FinishedGame Game(int n)
    {
        var at = new DateTime(2026, 1, 1, 8, 0, 0).AddMinutes(n);
        int columns = n % 12;
        return n % 3 == 0
            ? new FinishedGame(at, PuzzleKind.Random, n * 7919 % 100_000_000, null, n % 2 == 0, columns, n % 14, n % 9, columns == 11, n % 4, n % 5)
            : new FinishedGame(at, PuzzleKind.Daily, -n, DateOnly.FromDateTime(at), n % 7 == 0, columns, n % 14, n % 9, columns == 11, 0, n % 2);
    }

    public static Command Create()
    {
        var dataDirOption = CliOptions.RequiredText("--data-dir", "DIR",
            "the throwaway folder to write into; it never writes into the player's own");
        var gamesOption = CliOptions.Value("--games", "N", "games to record, 0 until stopped", "1000", CliValues.Count(0), 1000);
        var progressOption = CliOptions.Flag("--progress", "print each game's number once it is on disk");
        var command = new Command("history-load", "record made-up finished games into a history as fast as it takes them")
        {
            dataDirOption, gamesOption, progressOption,
        };
        command.SetAction(parsed => Run(parsed.GetValue(dataDirOption)!, parsed.GetValue(gamesOption), parsed.GetValue(progressOption),
            parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Program.RunAlone(Create(), args, stdout, stderr);

    private static int Run(string dataDir, int games, bool progress, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log(dataDir);
        var history = new GameHistory(dataDir, log);
        var watch = Stopwatch.StartNew();
        int n = 0;
        while (games == 0 || n < games)
        {
            if (!history.Record(Game(n + 1)))
            {
                stderr.WriteLine($"history-load: game {n + 1} could not be recorded; see {Log.FileName}");
                return 1;
            }
            n++;
            if (progress) stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
        }
        double seconds = watch.Elapsed.TotalSeconds;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} games in {seconds:0.000} s: {n / seconds:0} games/s, {seconds * 1000 / n:0.00} ms each"));
        return 0;
    }
}
