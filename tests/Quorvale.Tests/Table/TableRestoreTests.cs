/*
 * Checks that a table can be put back in place from a copy, that UndoHistory steps through such
 * copies in order, and that a saved game survives being written and read. A move is recorded by
 * cloning the table first, playing on the original and then giving both to the history, which
 * compares them. Undo and Redo change the table passed in, so the tests compare that same object
 * with clones kept aside. The pending draw is not in the table's own bytes, and WaitingForDraw
 * uses this to make a copy that differs only in that flag.
 */
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Table;

/// <summary>Putting a table back to an earlier state in place, the history of states, and the
/// saved game's bytes.</summary>
public class TableRestoreTests
{
    private static TableModel Dealt(int seed, PuzzleIdentity? puzzle = null) =>
        TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), false), puzzle ?? PuzzleIdentity.Random(seed, replay: false), "2026-12-24");

    /// <summary>The same table still waiting for the draw that follows a swap.</summary>
    private static TableModel WaitingForDraw(TableModel t) => TableModel.FromBytes(t.ToBytes(), out _, t.Puzzle, drawPending: true)!;

    /// <summary>A few moves of every kind, with a column solved on the way.</summary>
    private static void Play(TableModel t)
    {
        t.Draw();
        t.Swap(4, 2);
        t.Draw();
        // A card is already waiting here, so this draw also puts one on the discards.
        t.DrawByHand();
        t.Insert(9, 0, 7);
        // Column 1 has four cards, and this order reverses them.
        t.ApplyOrder(1, [t.CardAt(1, 3), t.CardAt(1, 2), t.CardAt(1, 1), t.CardAt(1, 0)]);
        t.ArrangeSolved(0, sets: 1);
        t.DiscardDrawn();
    }

    [Fact]
    public void Restoring_copies_every_part_of_the_state_and_refuses_another_deal()
    {
        var t = Dealt(5);
        var start = t.Clone();
        Play(t);
        var played = t.Clone();
        int changes = t.Changes;

        Assert.True(t.RestoreFrom(start));
        Assert.True(t.SameAs(start));
        Assert.Null(t.CheckWhole());
        Assert.False(t.IsSolved(0));
        // The change count goes on rising through a restore and does not return to its earlier
        // value, and SameAs does not look at it.
        Assert.True(t.Changes > changes);
        // The copy it came from stays independent.
        t.Draw();
        Assert.False(t.SameAs(start));
        Assert.True(t.RestoreFrom(played));
        Assert.True(t.SameAs(played));
        Assert.Equal(1, t.SetsIn(0));

        // A different seed gives a different deal: the restore is refused and the table stays as
        // it was.
        Assert.False(t.RestoreFrom(Dealt(6)));
        Assert.True(t.SameAs(played));
    }

    [Fact]
    public void The_history_undoes_and_redoes_in_order_and_a_new_move_forgets_the_redo()
    {
        var t = Dealt(8);
        var history = new UndoHistory();
        var states = new List<TableModel> { t.Clone() };
        // Each of the four moves must really change the table, or Record would return false. They
        // leave five states, from the deal at index 0 to the last insert at index 4.
        foreach (var move in new Action[] { () => t.Draw(), () => t.Swap(3, 1), () => t.Draw(), () => t.Insert(10, 12, 0) })
        {
            var before = new HistoryState(t.Clone());
            move();
            Assert.True(history.Record(before, t));
            states.Add(t.Clone());
        }
        Assert.False(history.Record(new HistoryState(t.Clone()), t), "a move that changed nothing was recorded");
        // Starts at 3 because the table already stands at state 4; four undos then lead back to
        // the deal.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(history.Undo(t));
            Assert.True(t.SameAs(states[i]));
        }
        Assert.False(history.Undo(t));
        Assert.True(history.Redo(t));
        Assert.True(t.SameAs(states[1]));
        var before2 = new HistoryState(t.Clone());
        // Only one of four undone moves was redone, so three are still waiting when this new move
        // drops them.
        t.DrawByHand();
        Assert.True(history.Record(before2, t));
        Assert.False(history.CanRedo);
    }

    [Fact]
    public void A_saved_game_reads_back_as_it_was_written_and_a_changed_byte_is_caught()
    {
        var puzzle = PuzzleIdentity.Daily(new DateOnly(2026, 12, 20), replay: true);
        var t = Dealt(puzzle.Seed, puzzle);
        var history = new UndoHistory();
        for (int i = 0; i < 3; i++)
        {
            // The middle state alone is given an owed draw, so the flags kept in the history are
            // not all alike and a lost or misplaced one shows.
            var before = new HistoryState(i == 1 ? WaitingForDraw(t) : t.Clone());
            t.DrawByHand();
            history.Record(before, t);
        }
        // Leaves two states to undo and one to redo, so both lists have something to write.
        history.Undo(t);
        t = WaitingForDraw(t);
        // The 4 and 2 are the counts of undos and hints, handed in separately; they need not match
        // the length of the history.
        var saved = new SavedGame(t, history, 4, 2);
        var bytes = saved.ToBytes();

        var back = SavedGame.FromBytes(bytes, out var problem);
        Assert.NotNull(back);
        Assert.Equal("", problem);
        Assert.True(back!.Table.SameAs(t));
        Assert.True(back.DrawPending);
        Assert.Equal(puzzle, back.Puzzle);
        Assert.Equal((4, 2), (back.UndoCount, back.HintCount));
        Assert.Equal(history.UndoStates.Select(s => s.DrawPending), back.History.UndoStates.Select(s => s.DrawPending));
        Assert.True(history.UndoStates.Zip(back.History.UndoStates).All(p => p.First.Table.SameAs(p.Second.Table)));
        Assert.True(history.RedoStates.Zip(back.History.RedoStates).All(p => p.First.Table.SameAs(p.Second.Table)));
        // Writing the game again must give the same bytes, which also covers what the comparisons
        // in pairs pass over, such as the length of the redo list.
        Assert.Equal(bytes, back.ToBytes());

        // A card written twice (a column card repeated) is no table.
        var bad = (byte[])bytes.Clone();
        // After the header (4 ints), the puzzle (3 ints and a flag), the game's identity (a long) and
        // the table's length: its magic, version, identity and order.
        int firstColumnCard = 16 + 13 + 8 + 4 + 4 + 4 + 1 + 4 + 1 + "2026-12-24".Length + 4 + 116 * 4;
        // Copies the four bytes at offset 533 over the next four, so the first column card stands
        // twice and the second is missing.
        Array.Copy(bad, firstColumnCard, bad, firstColumnCard + 4, 4);
        Assert.Null(SavedGame.FromBytes(bad, out problem));
        Assert.Contains("damaged", problem);
    }
}
