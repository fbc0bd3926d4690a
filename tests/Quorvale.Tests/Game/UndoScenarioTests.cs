/*
 * Plays moves in a running game session, takes them back, makes them again, and compares clones of
 * the table model taken along the way. The usual path is clone, move, Settle, undo or redo by key
 * or button, Settle, then SameAs for the model and TablePictures.AssertAgree for the views. The
 * first test covers plain moves; the later ones undo while a draw is scheduled, a search is held,
 * cards glide, a card is dragged or the game has ended.
 */
using Quorvale.Engine.Input;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>Undo and redo on the real game scene: each kind of move is taken back to the exact
/// table before it, and made again to the exact table after it, with the pictures following.</summary>
public sealed class UndoScenarioTests
{
    // Done with cards left only asks now (see the end-of-game tests); it is no move to undo.
    public static TheoryData<string> Moves => new() { "swap", "draw by hand", "insert", "sort by suit" };

    /// <summary>
    /// Accepts the names listed in Moves; another name would do nothing, and the caller's check
    /// that the table changed would then fail.
    /// </summary>
    private static void Make(GameSession s, string move)
    {
        switch (move)
        {
            case "swap": s.Swap(s.CardAt(5, 2)); break;
            case "draw by hand": s.TapPile(); break;
            case "insert":
                // The first tap picks the card at spot 1, the second names spot 5 of the same
                // column as its target.
                s.Tap(s.CardAt(8, 1));
                s.Host.Advance(0.3);
                s.Tap(s.CardAt(8, 5));
                break;
            case "sort by suit":
                // Opens the sort dialog directly instead of by a double tap; its button is pressed
                // a frame later.
                s.Game.Moves.DisplaySortOptions(s.CardAt(9, 0));
                s.Host.Frame();
                s.PressButton("Sort by suit");
                break;
        }
    }

    private static void Settle(GameSession s)
    {
        // Outlasts the steps that follow a swap, the sort after 0.25 s and the draw after 0.5 s.
        // Searches run off the frame clock and may still solve a column, so they are waited for
        // separately.
        s.Host.Advance(1.2);
        s.WaitForSearches();
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_is_undone_to_the_table_before_it_and_redone_to_the_table_after_it(string move)
    {
        using var s = new GameSession(daily: false).Dealt();
        var before = s.Game.Table.Clone();
        Make(s, move);
        Settle(s);
        var after = s.Game.Table.Clone();
        // Without this, a move that did nothing would let the undo check below pass.
        Assert.False(after.SameAs(before), "the move changed nothing");

        s.Host.PressKey(Key.Undo);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(before), "undo did not restore the table before the move");
        TablePictures.AssertAgree(s);
        Assert.Equal(1, s.Game.Undo.UndoCount);

        s.Host.PressKey(Key.Redo);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(after), "redo did not restore the table after the move");
        TablePictures.AssertAgree(s);

        // The bar's buttons do the same.
        s.PressButton("UndoButton");
        Settle(s);
        Assert.True(s.Game.Table.SameAs(before));
        s.PressButton("RedoButton");
        Settle(s);
        Assert.True(s.Game.Table.SameAs(after));
    }

    [Fact]
    public void Undo_of_a_swap_within_half_a_second_cancels_its_draw_and_the_button_undoes_back_to_the_start()
    {
        using var s = new GameSession().Dealt();
        var start = s.Game.Table.Clone();
        var drawn = s.Drawn!;
        s.Swap(s.CardAt(3, 1));
        Settle(s);
        var second = s.Game.Table.Clone();
        s.Swap(s.CardAt(7, 4));
        // Still inside the half second before the swap's draw, so the undo meets a draw that is
        // scheduled but has not happened.
        s.Host.Advance(0.2);
        Assert.True(s.Game.IsDrawScheduled);
        s.PressButton("UndoButton");
        // Checked before settling: a draw left scheduled would come later and change the restored
        // table.
        Assert.False(s.Game.IsDrawScheduled);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(second));
        s.PressButton("UndoButton");
        Settle(s);
        // The first swap had drawn its next card, yet one undo takes back both, so the card drawn
        // at the start is waiting again.
        Assert.True(s.Game.Table.SameAs(start));
        Assert.Same(drawn, s.Drawn);
        TablePictures.AssertAgree(s);
        // Nothing before the start: the table stays as it is.
        s.PressButton("UndoButton");
        Settle(s);
        Assert.True(s.Game.Table.SameAs(start));
        // The button was pressed three times, but the press at the start had nothing to take back
        // and is not counted.
        Assert.Equal(2, s.Game.Undo.UndoCount);
        // A new move forgets what was undone.
        s.TapPile();
        Settle(s);
        Assert.False(s.Game.Undo.History.CanRedo);
    }

    [Fact]
    public void A_reorder_within_half_a_second_of_a_swap_undone_still_lets_the_swaps_draw_come()
    {
        using var s = new GameSession().Dealt();
        s.Swap(s.CardAt(3, 1));
        s.Host.Advance(0.1);
        Assert.True(s.Game.IsDrawScheduled);
        // The waits of 0.1 s twice, two taps of two frames and one more frame come to about 0.28
        // s, so the reorder is finished before the swap's draw is due.
        s.Tap(s.CardAt(8, 1));
        s.Host.Advance(0.1);
        s.Tap(s.CardAt(8, 5));
        s.Host.Frame();
        var reordered = s.Game.Table.Clone();

        s.PressButton("UndoButton");
        Settle(s);
        // The reorder is gone, the swap stays, and its draw came: a card waits to be played.
        Assert.False(s.Game.Table.SameAs(reordered), "the reorder was not undone");
        Assert.NotNull(s.Drawn);
        Assert.False(s.Game.Table.DrawPending);
        // Just the swap's state is left: the reorder's was used up, and the late draw added none
        // of its own.
        Assert.Single(s.Game.Undo.History.UndoStates);
        TablePictures.AssertAgree(s);
    }

    /// <summary>Puts two cards of the drawn card's rank into column 0 (3 spots): swapping the drawn
    /// card into its last spot completes it. False when the deal has too few such cards.</summary>
    internal static bool ArrangeSolvingSwap(GameSession s)
    {
        var table = s.Game.Table;
        int value = table.ValueOf(table.DrawnCard);
        // A joker has no rank to match, and a 3 is wild in column 0, so neither suits this
        // fixture.
        if (value == CardCodes.Wild || value == 3) return false;
        // Gathers from columns 1 on, skipping cards that are wild where they lie: with an 8 drawn,
        // the 8s in column 5 are passed over.
        var same = new List<int>();
        for (int c = 1; c < DealLayout.Columns; c++)
            for (int j = 0; j < table.ColumnSize(c); j++)
                if (table.ValueOf(table.CardAt(c, j)) == value && !table.IsWildIn(table.CardAt(c, j), c)) same.Add(table.CardAt(c, j));
        if (same.Count < 2) return false;
        // Fills spots 0 and 1 and leaves spot 2 for the swap. The exchanged cards land on the next
        // frame, hence the frames advanced below.
        for (int k = 0; k < 2; k++) TestTable.Exchange(s.Deck.ViewOf(same[k]), s.Column(0).Spots[k]);
        s.Host.AdvanceFrames(2);
        s.WaitForSearches();
        // Spot 2 may already hold a third card of the rank or a wild one; the column is then
        // complete before the swap, and the fixture is of no use.
        return !table.IsSolved(0);
    }

    [Fact]
    public void Undo_of_a_completing_swap_opens_the_column_again_and_a_late_search_of_it_never_solves_it()
    {
        using var s = new GameSession(daily: false).Dealt();
        Assert.True(ArrangeSolvingSwap(s), "the deal has no fixture for a completing swap");
        // Taken after the fixture is arranged, so the undo must lead back to the arranged table,
        // not to the deal.
        var before = s.Game.Table.Clone();
        s.Swap(s.CardAt(0, 2));
        Settle(s);
        Assert.True(s.Game.Table.IsSolved(0));
        var solved = s.Game.Table.Clone();

        s.Host.PressKey(Key.Undo);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(before));
        Assert.False(s.Column(0).Solved);
        Assert.False(s.Column(0).SolvedExecuted);
        TablePictures.AssertAgree(s);

        s.Host.PressKey(Key.Redo);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(solved), "redo lost the column's books");
        Assert.True(s.Column(0).SolvedExecuted);
        TablePictures.AssertAgree(s);

        // Now the same swap again, undone while its search is held back: the search finishes for
        // cards the column no longer holds, and the column stays open.
        s.Host.PressKey(Key.Undo);
        Settle(s);
        using var gate = new ManualResetEventSlim(false);
        // Holds the search at the gate, then runs it without a usable cancellation token, so the
        // undo cannot cut it short and it does deliver a result for the old cards. The ten-second
        // limit keeps a failed test from blocking the search forever.
        s.Column(0).Search.SearchOverride = (cards, _) =>
        {
            gate.Wait(TimeSpan.FromSeconds(10), CancellationToken.None);
            return BookSearch.Run(cards, CancellationToken.None);
        };
        s.Swap(s.CardAt(0, 2));
        // Past the sort at 0.25 s, so the search has begun, and before the draw at 0.5 s.
        s.Host.Advance(0.4);
        Assert.True(s.Column(0).IsSearching);
        s.Host.PressKey(Key.Undo);
        // Opened only after the undo, which makes sure that the search ends on a table already
        // restored.
        gate.Set();
        s.Host.AdvanceUntilDone(() => !s.Column(0).IsSearchPending, "the held search's end");
        Settle(s);
        Assert.True(s.Game.Table.SameAs(before));
        Assert.False(s.Column(0).Solved);
        TablePictures.AssertAgree(s);
    }

    [Fact]
    public void Undo_while_cards_glide_leaves_a_sound_table_and_nothing_is_undone_while_a_card_is_dragged()
    {
        using var s = new GameSession(daily: false).Dealt();
        var start = s.Game.Table.Clone();
        s.Swap(s.CardAt(6, 3));
        // Lets the swap's draw come first, so the pile tap counts as a move of its own. Swap, pile
        // draw and reorder make three moves, one for each undo below.
        s.Host.Advance(0.55);
        s.TapPile();
        s.Tap(s.CardAt(4, 0));
        s.Host.Advance(0.3);
        s.Tap(s.CardAt(4, 3));
        // Three undos while the reordered cards still glide.
        for (int i = 0; i < 3; i++) s.Host.PressKey(Key.Undo);
        Settle(s);
        Assert.True(s.Game.Table.SameAs(start));
        TablePictures.AssertAgree(s);

        var drawn = s.Drawn!;
        var spot = s.Column(6).Spots[2].Spot.Position;
        s.TapPile();
        Settle(s);
        var held = s.Game.Table.Clone();
        // Leaves the card in the air: without a release, the undo key arrives in the middle of the
        // drag.
        s.Host.Drag(GameSession.StripPoint(s.Drawn!), new System.Numerics.Vector2(spot.X, spot.Y + 200), steps: 8, release: false);
        s.Host.PressKey(Key.Undo);
        Assert.True(s.Game.Table.SameAs(held), "undo ran while a card was held");
        s.Host.Release();
        Settle(s);
        TablePictures.AssertAgree(s);
        // Had the key press been kept and carried out after the release, the earlier drawn card
        // would be back.
        Assert.NotSame(drawn, s.Drawn);
    }

    [Fact]
    public void Nothing_is_undone_after_the_end_and_the_game_over_screen_counts_the_undos_and_hints()
    {
        using var s = new GameSession(daily: false).Dealt();
        s.TapPile();
        Settle(s);
        s.Host.PressKey(Key.Undo);
        s.Host.PressKey(Key.H);
        s.Host.AdvanceUntilDone(() => s.Game.Hints.LastShown != null, "the hint");
        // Empties the pile, because the done button only asks while cards are left.
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.Advance(0.1);
        }
        Settle(s);
        s.PressButton("DoneButton");
        s.Host.AdvanceUntilDone(() => s.Game.GameOverController.StatsManager != null, "the game-over screen", TimeSpan.FromSeconds(60));
        var end = s.Game.Table.Clone();
        s.Host.PressKey(Key.Undo);
        s.PressButton("UndoButton");
        s.Host.Advance(0.5);
        Assert.True(s.Game.Table.SameAs(end));
        // Counts the one undo and the one hint made during play; the key and button presses after
        // the end add nothing.
        Assert.Equal("This game: 1 undo, 1 hint", s.Game.GameOverController.GameCounts!.Text);
        // An ended game must leave no saved game behind.
        Assert.False(File.Exists(Path.Combine(s.Host.Runtime.DataFolder, SavedGameFile.FileName)));
    }
}
