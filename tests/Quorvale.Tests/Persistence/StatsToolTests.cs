/*
 * Checks the command that prints the stored statistics, through its exit code and its two output
 * streams. Run calls StatsCommand in process with string writers, so no program is started. The
 * exit code is 0 for totals shown, also when the file is missing, 1 for a damaged file and 2 for
 * wrong arguments, and the command only reads: it neither creates nor moves anything.
 */
using System.Text.Json;
using Quorvale.Game.Persistence;
using Quorvale.Tools;

namespace Quorvale.Tests.Persistence;

public class StatsToolTests
{
    /// <summary>
    /// The last argument is a callback that answers null whatever it is asked.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = StatsCommand.Run(args, o, e, _ => null);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Prints_the_totals_and_the_average_as_text_and_json()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(StatsManager.PathIn(folder.Path), new PlayerStatData(4, 1, 18, 9, 6).ToBytes());

        var (code, text, _) = Run("--data-dir", folder.Path);
        Assert.Equal(0, code);
        Assert.Contains("pilesCompleted  18", text);
        // 18 piles in 4 games make 4.5, printed with two decimals as text but as a plain number in
        // JSON.
        Assert.Contains("averagePiles    4.50", text);

        var (jsonCode, json, _) = Run("--data-dir", folder.Path, "--json");
        Assert.Equal(0, jsonCode);
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal((4, 1, 18, 9, 6, 4.5), (root.GetProperty("gamesPlayed").GetInt32(), root.GetProperty("gamesWon").GetInt32(),
            root.GetProperty("pilesCompleted").GetInt32(), root.GetProperty("totalBooks").GetInt32(),
            root.GetProperty("totalRuns").GetInt32(), root.GetProperty("averagePiles").GetDouble()));
    }

    [Fact]
    public void A_missing_file_shows_zeros_and_creates_nothing()
    {
        using var folder = new TempFolder();
        var absent = Path.Combine(folder.Path, "not-there");

        var (code, json, err) = Run("--json", "--data-dir", absent);

        Assert.Equal(0, code);
        // With no games played the average is given as 0, not as the result of dividing by zero.
        Assert.Equal(0, JsonDocument.Parse(json).RootElement.GetProperty("averagePiles").GetDouble());
        Assert.Contains("Nothing was created", err);
        Assert.False(Directory.Exists(absent));
    }

    [Fact]
    public void A_damaged_file_is_reported_with_a_failing_exit_and_left_as_it_was()
    {
        using var folder = new TempFolder();
        // Only the first 60 bytes are kept, so the file breaks off early.
        var bytes = new PlayerStatData(4, 1, 18, 9, 6).ToBytes()[..60];
        File.WriteAllBytes(StatsManager.PathIn(folder.Path), bytes);
        var before = folder.Snapshot();

        var (code, stdout, err) = Run("--data-dir", folder.Path);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("is damaged", err);
        // The snapshot covers names as well as bytes, so a file moved aside would show up too.
        Assert.Equal(before, folder.Snapshot());
    }

    [Fact]
    public void Unknown_arguments_are_a_usage_error()
    {
        Assert.Equal(2, Run("--frobnicate").code);
        // The option is known here, but its value is missing.
        Assert.Equal(2, Run("--data-dir").code);
    }
}
