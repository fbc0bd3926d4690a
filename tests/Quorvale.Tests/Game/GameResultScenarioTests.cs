/*
 * Plays daily games to their end through the pointer and checks when a game closes and what it
 * adds up. The theory solves some columns, empties the pile and presses Done, so the totals on the
 * last screen follow from the number of solved columns. The fact stops the pile at one card and
 * lets a replace draw it, to show that a waiting card holds the end back.
 */
using System.Globalization;
using Quorvale.Game.Flow;

namespace Quorvale.Tests.Game;

/// <summary>What the end of a game counts and what the game-over screen then shows.</summary>
public sealed class GameResultScenarioTests
{
    private static void EmptyThePile(GameSession s)
    {
        // TapPile finds the top card by the current count, so the loop must stop at zero. The card
        // drawn last then still waits to be placed.
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void The_game_over_screen_shows_the_piles_completed_as_text_and_dots_and_a_win_only_for_all_eleven(int piles, bool won)
    {
        using var s = new GameSession().Dealt();
        // Each completed column found two sets and one run; unfinished ones count nothing.
        for (int c = 0; c < piles; c++)
        {
            TableArrangement.Solve(s.Game, c, sets: 2, runs: 1);
        }
        s.WaitForSearches();
        EmptyThePile(s);
        s.PressButton("DoneButton");
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        var over = s.Game.GameOverController;
        // The screen fills in after GameEnded turns true, so the other texts are read once this
        // count shows.
        Assert.True(s.Host.AdvanceUntil(() => over.GamesPlayed.Text == "1", 20), "the game-over screen did not fill in");

        Assert.Equal(won, s.Game.PlayerWon);
        Assert.Equal(piles.ToString(CultureInfo.InvariantCulture), s.Game.SortingViewText.Text);
        Assert.Equal(won, over.YouWinText.GameObject.IsShown);
        Assert.Equal(!won, over.YouLostText.GameObject.IsShown);
        Assert.Equal(piles + " of 11 Piles Completed!", over.YouLostText.Text);
        Assert.Equal(11, over.Dots.Length);
        // Dots fill from index 0: for 4 piles, four true and then seven false.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => i < piles), over.Dots.Select(d => d.IsFilled));
        Assert.Equal(won ? "1" : "0", over.GamesWon.Text);
        Assert.Equal(piles.ToString(CultureInfo.InvariantCulture), over.ColumnsCompleted.Text);
        Assert.Equal((2 * piles).ToString(CultureInfo.InvariantCulture), over.TotalSets.Text);
        Assert.Equal(piles.ToString(CultureInfo.InvariantCulture), over.TotalRuns.Text);
    }

    [Fact]
    public void The_last_card_drawn_by_a_replace_keeps_the_game_open_until_it_is_placed()
    {
        using var s = new GameSession().Dealt();
        while (s.Game.DeckPileCount > 1)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        // The replace draws the last card half a second later; its end test finds that card waiting.
        s.Swap(s.CardAt(10, 4));
        s.Host.Advance(0.6);
        Assert.Equal(0, s.Game.DeckPileCount);
        var last = s.Drawn;
        Assert.NotNull(last);
        s.WaitForSearches();
        s.Host.Advance(2);
        Assert.False(s.Game.GameEnded, "the game ended while the last drawn card still waited to be placed");
        Assert.Same(last, s.Drawn);

        // No card is left for this replace to draw, so the end test now passes.
        s.Swap(s.CardAt(9, 4));
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game after the last card was placed");
        Assert.False(s.Game.PlayerWon);
    }
}
