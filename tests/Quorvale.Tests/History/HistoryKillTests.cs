using System.Diagnostics;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Randomness;
using Quorvale.Game.Persistence;
using Quorvale.Tests.Persistence;
using Quorvale.Tools;

namespace Quorvale.Tests.History;

/// <summary>
/// A real process records games as fast as it can and is killed (SIGKILL) at a random moment,
/// most often in the middle of a write: the history then holds every game the process had
/// reported as saved, each one whole, nothing else, and goes on taking games.
/// </summary>
public class HistoryKillTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_kill_during_a_write_loses_no_saved_game_and_leaves_no_torn_one()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "quorvale-tools.dll");
        Assert.True(File.Exists(tool), "the tools are built next to the tests: " + tool);
        var random = new SeededRandom(2026);
        int rounds = 0, journalsLeft = 0;
        var clock = Stopwatch.StartNew();
        // Rounds until one kill has certainly landed inside a write (its journal left behind), at
        // least three, each checked in full.
        while (rounds < 3 || (journalsLeft == 0 && rounds < 25))
        {
            rounds++;
            using var folder = new TempFolder();
            int reported = KillWhileWriting(tool, folder.Path, 20 + (int)(random.NextUInt() % 60), random.NextUInt() % 3000);
            var path = GameHistory.PathIn(folder.Path);
            if (File.Exists(path + "-journal")) journalsLeft++;

            var games = new List<FinishedGame>();
            Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder.Path, games, out var problem));
            Assert.Equal("", problem);
            // Every reported game is there; at most the one being written when the kill came is
            // also there (its commit reached the disk before its line reached us).
            Assert.InRange(games.Count, reported, reported + 1);
            for (int i = 0; i < games.Count; i++) Assert.Equal(HistoryLoadCommand.Game(i + 1), games[i]);

            var log = new Log();
            var history = new GameHistory(folder.Path, log);
            Assert.True(history.Record(HistoryLoadCommand.Game(1000)));
            Assert.Null(history.KeptAsidePath);
            Assert.Equal(games.Count + 1, ReadCount(folder.Path));
            Assert.False(File.Exists(path + "-journal"));
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), $"{rounds} rounds took {clock.Elapsed}");
        }
        Assert.True(journalsLeft > 0, $"none of {rounds} kills landed inside a write");
    }

    private static int ReadCount(string folder)
    {
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder, games, out _));
        return games.Count;
    }

    /// <summary>Starts the writer, kills it <paramref name="microseconds"/> after it has reported
    /// <paramref name="after"/> saved games (a game takes a few milliseconds, so the kill falls
    /// anywhere in the next one), and returns the last number it reported.</summary>
    private static int KillWhileWriting(string tool, string folder, int after, uint microseconds)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tool, "history-load", "--data-dir", folder, "--games", "0", "--progress" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        int last = 0;
        var deadline = Stopwatch.StartNew();
        try
        {
            while (last < after)
            {
                var read = process.StandardOutput.ReadLineAsync();
                if (!read.Wait(Patience - deadline.Elapsed) || read.Result == null)
                    Assert.Fail($"the writer reported {last} games and then nothing within {Patience.TotalSeconds} s: {process.StandardError.ReadToEnd()}");
                last = int.Parse(read.Result!, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMicroseconds < microseconds) Thread.SpinWait(20);
            process.Kill();
            Assert.True(process.WaitForExit(Patience), "the killed writer did not go away");
        }
        // Lines already written to the pipe before the kill are games that were saved too.
        string? more;
        while ((more = process.StandardOutput.ReadLine()) != null)
        {
            if (int.TryParse(more, out var n)) last = n;
        }
        return last;
    }
}
