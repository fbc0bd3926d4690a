using System.Diagnostics;
using System.Globalization;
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
    public const string Usage = "  history-load --data-dir DIR [--games N] [--progress]   record made-up games into the history as fast as it takes them";

    /// <summary>The n-th made-up game (from 1), the same every time so a reader can check each row.</summary>
    public static FinishedGame Game(int n)
    {
        var at = new DateTime(2026, 1, 1, 8, 0, 0).AddMinutes(n);
        int columns = n % 12;
        return n % 3 == 0
            ? new FinishedGame(at, PuzzleKind.Random, n * 7919 % 100_000_000, null, n % 2 == 0, columns, n % 20, n % 9, columns == 11, n % 4, n % 5)
            : new FinishedGame(at, PuzzleKind.Daily, -n, DateOnly.FromDateTime(at), n % 7 == 0, columns, n % 20, n % 9, columns == 11, 0, n % 2);
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null;
        int games = 1000;
        bool progress = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--games" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out games): i++; break;
                case "--progress": progress = true; break;
                default:
                    stderr.WriteLine($"history-load: unexpected argument '{args[i]}'");
                    stderr.WriteLine("usage: quorvale-tools" + Usage);
                    return 2;
            }
        }
        if (dataDir == null)
        {
            stderr.WriteLine("history-load: --data-dir is needed; it never writes into the player's own data folder");
            return 2;
        }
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
