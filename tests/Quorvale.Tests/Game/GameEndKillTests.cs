using Quorvale.Game.Persistence;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Game;

/// <summary>The end of a game is written once under its identity: whatever step a kill cuts off,
/// the next start finishes what was begun, and the game is neither lost nor counted twice.</summary>
public sealed class GameEndKillTests
{
    private static readonly string[] Files = [GameHistory.FileName, StatsManager.FileName, SavedGameFile.FileName];

    private static Dictionary<string, byte[]?> Snapshot(TempFolder folder) =>
        Files.ToDictionary(f => f, f => File.Exists(Path.Combine(folder.Path, f)) ? File.ReadAllBytes(Path.Combine(folder.Path, f)) : null);

    private static void Restore(TempFolder folder, string file, byte[]? bytes)
    {
        var path = Path.Combine(folder.Path, file);
        if (bytes == null) File.Delete(path);
        else File.WriteAllBytes(path, bytes);
    }

    /// <summary>Plays a game to its last drawn card (empty pile) and ends it with Done.</summary>
    private static void DrawToTheEnd(GameSession s)
    {
        s.Dealt();
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(2);
        }
        s.Host.Advance(0.5);
        s.WaitForSearches();
    }

    public static TheoryData<string> KillPoints => new() { "before the history row", "after the history row", "after the statistics", "after it all" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_kill_at_any_step_of_the_end_leaves_the_game_counted_exactly_once(string kill)
    {
        using var folder = new TempFolder();
        Dictionary<string, byte[]?> before, after;
        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            DrawToTheEnd(s);
            before = Snapshot(folder);
            Assert.NotNull(before[SavedGameFile.FileName]);
            s.Game.EndOfGame.OnDoneButtonPressed();
            s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
            s.Host.Advance(1);
            after = Snapshot(folder);
        }
        Assert.Null(after[SavedGameFile.FileName]);

        // What the disk holds when the kill cuts the end short: the steps are the history row,
        // the statistics, the removal of the saved game, in that order.
        Restore(folder, SavedGameFile.FileName, before[SavedGameFile.FileName]);
        if (kill is "before the history row") Restore(folder, GameHistory.FileName, before[GameHistory.FileName]);
        if (kill is "before the history row" or "after the history row") Restore(folder, StatsManager.FileName, before[StatsManager.FileName]);
        if (kill is "after it all") Restore(folder, SavedGameFile.FileName, null);

        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            s.Host.Advance(2.5);
            if (kill == "before the history row")
            {
                // Nothing of the end reached the disk: the game goes on from its last drawn card.
                Assert.True(s.Game.Resumed);
                s.Game.EndOfGame.OnDoneButtonPressed();
                s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the resumed game");
                s.Host.Advance(1);
            }
            else
            {
                Assert.False(s.Game.Resumed, "a game that had ended was resumed");
            }
        }

        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder.Path, games, out _));
        Assert.Single(games);
        Assert.NotEqual(0, games[0].GameId);
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var stats, out _));
        Assert.Equal(1, stats.GamesPlayed);
        Assert.Equal(games[0].ColumnsCompleted, stats.ColumnsCompleted);
        // The only saved game left is the fresh deal the last start made.
        var left = new SavedGameFile(folder.Path, new Quorvale.Engine.Diagnostics.Log(), () => DateTime.Now).Load();
        if (left != null) Assert.NotEqual(games[0].GameId, left.GameId);
    }
}
