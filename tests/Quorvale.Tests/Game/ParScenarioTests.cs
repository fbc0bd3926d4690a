using Quorvale.Game.Persistence;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Tests.Game;

/// <summary>The deal's par in a game: worked out while the game is played, shown and kept only at its end.</summary>
public sealed class ParScenarioTests
{
    [Fact]
    public void The_par_is_worked_out_at_the_deal_and_appears_only_on_the_game_over_screen_and_in_the_history()
    {
        using var s = new GameSession().Dealt();
        var over = s.Game.GameOverController;
        Assert.True(s.AdvanceUntilReal(() => s.Game.ParWork is { IsCompleted: true }), "the par was not worked out within 10 s");
        int par = ParSolver.Solve(TableModel.Deal(s.Game.Table.Order, PuzzleIdentity.None)).Par;
        Assert.Equal(par, s.Game.Par);
        Assert.Equal("", over.BestPossibleText!.Text);

        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        s.PressButton("DoneButton");
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.True(s.Host.AdvanceUntil(() => over.GamesPlayed.Text == "1", 20), "the game-over screen did not fill in");

        Assert.Equal($"Best possible: {par}/11", over.BestPossibleText.Text);
        Assert.Equal(par, over.FinishedGame!.Value.Par);
        Assert.EndsWith(" · par " + par, ShareLine.For(over.FinishedGame.Value));
        var games = new List<FinishedGame>();
        GameHistory.ReadFile(s.Host.Runtime.DataFolder, games, out _);
        Assert.Equal(par, Assert.Single(games).Par);
        bool reached = s.Game.TotalColumnsCompleted >= par;
        Assert.Equal("Par reached: " + (reached ? "1" : "0") + " of 1 game", over.ParReachedText!.Text);
    }
}
