using System.Globalization;
using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Tools;

/// <summary>
/// stats [--data-dir DIR] [--json]: the lifetime totals of the statistics file and the average
/// columns per game. Only reads: a missing file shows zeros and is not created, a damaged one is
/// reported and left alone.
/// </summary>
public static class StatsCommand
{
    public const string Usage = "  stats [--data-dir DIR] [--json]   lifetime statistics of the data folder (read only)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? getEnv = null)
    {
        string? dataDir = null;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                default:
                    stderr.WriteLine($"stats: unexpected argument '{args[i]}'");
                    stderr.WriteLine("usage: quorvale-tools" + Usage);
                    return 2;
            }
        }

        var folder = DataFolder.Resolve(dataDir, getEnv);
        var path = StatsManager.PathIn(folder);
        var state = StatsManager.ReadFile(folder, out var data, out var problem);
        if (state == DataFileState.Damaged)
        {
            stderr.WriteLine($"The statistics file {path} is damaged and cannot be read ({problem}).");
            stderr.WriteLine("Nothing was changed. The game keeps it aside under a new name when the next game ends.");
            return 1;
        }
        if (state == DataFileState.Missing)
        {
            (json ? stderr : stdout).WriteLine($"No statistics file at {path} yet: all totals are zero. Nothing was created.");
        }

        double average = data.GamesPlayed > 0 ? (double)data.PilesCompleted / data.GamesPlayed : 0;
        if (json)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteNumber("gamesPlayed", data.GamesPlayed);
                writer.WriteNumber("gamesWon", data.GamesWon);
                writer.WriteNumber("pilesCompleted", data.PilesCompleted);
                writer.WriteNumber("totalBooks", data.TotalBooks);
                writer.WriteNumber("totalRuns", data.TotalRuns);
                writer.WriteNumber("averagePiles", average);
                writer.WriteEndObject();
            }
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
            return 0;
        }
        var c = CultureInfo.InvariantCulture;
        stdout.WriteLine($"gamesPlayed     {data.GamesPlayed.ToString(c)}");
        stdout.WriteLine($"gamesWon        {data.GamesWon.ToString(c)}");
        stdout.WriteLine($"pilesCompleted  {data.PilesCompleted.ToString(c)}");
        stdout.WriteLine($"totalBooks      {data.TotalBooks.ToString(c)}");
        stdout.WriteLine($"totalRuns       {data.TotalRuns.ToString(c)}");
        stdout.WriteLine($"averagePiles    {average.ToString("0.00", c)}");
        return 0;
    }
}
