using System.Diagnostics;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;
using Quorvale.Tools;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Persistence;

/// <summary>The tools and the data-folder lock: what writes refuses a folder in use, what only reads
/// goes on; a simulation says so when its games could not be saved.</summary>
public class OneGamePerFolderTests
{
    private static (int Code, string Out, string Err) Tool(string command, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = command == "simulate" ? SimulateCommand.Run(args, o, e) : StatsCommand.Run(args, o, e, _ => null);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("simulate --games 1", 1, "Quorvale is already running with this data folder")]
    [InlineData("stats", 0, "gamesPlayed     4")]
    [InlineData("stats --json", 0, "\"gamesPlayed\":4")]
    public void While_a_game_holds_the_folder_simulate_refuses_and_stats_still_reads(string commandLine, int code, string expected)
    {
        var words = commandLine.Split(' ');
        using var folder = new TempFolder();
        File.WriteAllBytes(StatsManager.PathIn(folder.Path), new PlayerStatData(4, 1, 18, 9, 6).ToBytes());
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var game, out _, out _));
        using (game)
        {
            var (got, stdout, stderr) = Tool(words[0], [.. words[1..], "--data-dir", folder.Path]);

            Assert.Equal(code, got);
            Assert.Contains(expected, stdout + stderr);
        }
        // Nothing was played into the held folder.
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var data, out _));
        Assert.Equal(4, data.GamesPlayed);
    }

    [Fact]
    public async Task A_second_tools_process_is_refused_while_one_simulates()
    {
        using var folder = new TempFolder();
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var first, out _, out _));
        using (first)
        {
            var tools = Path.Combine(AppContext.BaseDirectory, "quorvale-tools.dll");
            using var second = Process.Start(new ProcessStartInfo("dotnet", [tools, "simulate", "--games", "1", "--data-dir", folder.Path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var stderr = second.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await second.WaitForExitAsync(limit.Token);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("Quorvale is already running with this data folder", await stderr);
        }
    }

    [Fact]
    public void Simulate_plays_into_its_folder_and_clears_leftovers_of_interrupted_writes_first()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, ".quorvaleStats2.dat.0badf00d.tmp"), "half");

        var (code, stdout, stderr) = Tool("simulate", "--games", "3", "--data-dir", folder.Path);

        Assert.True(code == 0, stderr);
        Assert.Contains("totals: 3 games", stdout);
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var data, out _));
        Assert.Equal(3, data.GamesPlayed);
        Assert.False(File.Exists(Path.Combine(folder.Path, ".quorvaleStats2.dat.0badf00d.tmp")));
    }

    [Fact]
    public void Simulate_fails_and_says_so_when_nothing_can_be_saved()
    {
        using var folder = new ReadOnlyFolder(DataFolderLock.FileName);

        var (code, stdout, stderr) = Tool("simulate", "--games", "2", "--data-dir", folder.Path);

        Assert.Equal(1, code);
        Assert.Contains("totals: 2 games", stdout);
        Assert.Contains("2 of 2 games could not be saved", stderr);
        Assert.Contains("the statistics file is missing", stderr);
    }

    [Fact]
    public void Simulate_refuses_a_folder_where_not_even_the_lock_can_be_made()
    {
        using var folder = new ReadOnlyFolder();

        var (code, stdout, stderr) = Tool("simulate", "--games", "1", "--data-dir", folder.Path);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("cannot use the data folder", stderr);
    }
}
