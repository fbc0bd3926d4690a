/*
 * Plays whole games in a headless session to check two things: the par that the game works out in
 * the background, and the best game that can be shown from the game-over screen. Ended brings a
 * session to the filled-in game-over screen, and the best-game tests start from there, while
 * CompleteAtDeal supplies the number of columns the deal completes by itself. ParWork is waited
 * for with AdvanceUntilReal before the pile is emptied and Done is pressed; the remaining waits
 * step the host.
 */
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Game.Flow;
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
        // The expected par comes from a second solve on a table rebuilt from the dealt order, so
        // it does not depend on how or when the game ran its own.
        int par = ParSolver.Solve(TableModel.Deal(s.Game.Table.Order, PuzzleIdentity.None)).Par;
        Assert.Equal(par, s.Game.Par);
        // The par is known by now, so an empty label proves that it is being held back.
        Assert.Equal("", over.BestPossibleText!.Text);

        // The loop watches the count instead of counting taps, because a tap too soon after a draw
        // draws nothing. With the pile empty, Done ends the game without the "EndEarly yes"
        // answer.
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
        // The deal decides whether the par is reached, so either outcome is accepted: with a par
        // of 4, four completed columns give "1 of 1 game" and three give "0 of 1 game".
        bool reached = s.Game.TotalColumnsCompleted >= par;
        Assert.Equal("Par reached: " + (reached ? "1" : "0") + " of 1 game", over.ParReachedText!.Text);
    }

    /// <summary>
    /// The caller owns the returned session and must dispose it.
    /// </summary>
    private static GameSession Ended()
    {
        var s = new GameSession().Dealt();
        Assert.True(s.AdvanceUntilReal(() => s.Game.ParWork is { IsCompleted: true }), "the par was not worked out within 10 s");
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        s.PressButton("DoneButton");
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.True(s.Host.AdvanceUntil(() => s.Game.GameOverController.GamesPlayed.Text == "1", 20), "the game-over screen did not fill in");
        return s;
    }

    [Fact]
    public void The_best_game_plays_the_plan_to_par_on_the_table_and_returns_to_the_game_over_screen_counting_nothing()
    {
        using var s = Ended();
        var show = s.Game.GameObject.GetRequiredComponent<BestGameShow>();
        var over = s.Game.GameOverController;
        // A clone, because the show plays on the live table; the finished table must be back when
        // it ends.
        var final = s.Game.Table.Clone();
        int par = s.Game.Par!.Value;
        Assert.True(s.Host.FindRequired("ShowBestGameButton").IsShown);

        s.PressButton("ShowBestGameButton");
        Assert.True(show.IsRunning);
        Assert.False(over.GameObject.IsShown);
        Assert.True(s.Host.FindRequired("BestGameBanner").IsShown);
        // The show starts from the deal, where the solved columns are just those complete as
        // dealt.
        Assert.Equal(0, s.Game.Table.SolvedColumns - CompleteAtDeal(s));

        // Played out at its own pace, the table reaches the par, then the game's own end comes back.
        int most = 0;
        Assert.True(s.Host.AdvanceUntil(() =>
        {
            // Sampled only while the show runs, since afterwards the table is the finished game's
            // again, with its own count of solved columns.
            if (show.IsRunning) most = Math.Max(most, s.Game.Table.SolvedColumns);
            return !show.IsRunning;
        }, 60), "the best game did not end");
        Assert.Equal(par, most);
        Assert.True(over.GameObject.IsShown);
        Assert.True(s.Game.Table.SameAs(final));
        Assert.True(s.Game.GameEnded);

        var games = new List<FinishedGame>();
        GameHistory.ReadFile(s.Host.Runtime.DataFolder, games, out _);
        Assert.Single(games);
        Assert.Equal("1", over.GamesPlayed.Text);
        Assert.False(s.Game.GameObject.GetRequiredComponent<SavedGameKeeper>().File.Exists);
    }

    [Fact]
    public void Space_pauses_the_best_game_and_Escape_stops_it()
    {
        using var s = Ended();
        var show = s.Game.GameObject.GetRequiredComponent<BestGameShow>();
        var final = s.Game.Table.Clone();
        s.PressButton("ShowBestGameButton");
        // Three and a half steps end between two draws, so small timing differences stay within
        // the range of 2 to 4.
        s.Host.Advance(BestGameShow.StepSeconds * 3.5);
        int shown = show.Shown;
        Assert.InRange(shown, 2, 4);

        s.Host.PressKey(Key.Space);
        Assert.True(show.IsPaused);
        s.Host.Advance(BestGameShow.StepSeconds * 4);
        Assert.Equal(shown, show.Shown);

        s.Host.PressKey(Key.Space);
        // One and a half steps cross at least one draw, wherever in a step the pause fell.
        s.Host.Advance(BestGameShow.StepSeconds * 1.5);
        Assert.True(show.Shown > shown);

        s.Host.PressKey(Key.Escape);
        Assert.False(show.IsRunning);
        Assert.True(s.Game.GameOverController.GameObject.IsShown);
        Assert.True(s.Game.Table.SameAs(final));
    }

    [Fact]
    public void A_host_that_rests_while_nothing_is_due_still_plays_the_best_game_through()
    {
        using var s = Ended();
        var show = s.Game.GameObject.GetRequiredComponent<BestGameShow>();
        s.PressButton("ShowBestGameButton");
        // If the host did not know that the next draw was due, it would rest and the count would
        // stall; six steps' time must show about six.
        s.Host.SkipQuietFrames = true;
        // Long after every card has come to rest, the show goes on draw by draw.
        s.Host.AdvanceIdle((int)Math.Round(BestGameShow.StepSeconds * 6 / HeadlessHost.FrameSeconds));
        Assert.InRange(show.Shown, 5, 7);
    }

    /// <summary>
    /// Works on a freshly dealt model and marks its columns one by one before reading the count, so
    /// the live table is untouched.
    /// </summary>
    private static int CompleteAtDeal(GameSession s)
    {
        var dealt = TableModel.Deal(s.Game.Table.Order, PuzzleIdentity.None);
        for (int c = 0; c < DealLayout.Columns; c++) ParSolver.MarkIfComplete(dealt, c);
        return dealt.SolvedColumns;
    }
}
