/*
 * Checks the parts of a table's state that are not card positions: the draw owed after a swap, the
 * final result, and the request to end. The first two tests call TableModel directly and use Clone
 * with SameAs to see whether a call altered anything. The last two go through TablePlay, which
 * wraps the same table, raises Played for moves and keeps the undo history. Since the wrapper
 * works on the table it was given, the tests read t after calling play.
 */
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Table;

/// <summary>What the table holds beyond the cards: the draw still to come after a swap, the end of
/// the game with its result, and the one way in for moves, which records the player's for undo.</summary>
public class TableGameStateTests
{
    private static TableModel Dealt(int seed = 21) =>
        TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), false), PuzzleIdentity.Random(seed, replay: false), "2026-12-24");

    [Fact]
    public void A_swap_leaves_a_draw_to_come_that_the_timed_draw_settles_even_when_a_card_already_waits()
    {
        var t = Dealt();
        t.Draw();
        Assert.True(t.Swap(2, 0).Done);
        Assert.True(t.DrawPending);

        // The player draws by hand before the timed draw: that draw then finds a card waiting.
        t.DrawByHand();
        int waiting = t.DrawnCard;
        // The refusal concerns only the card: the call still clears the owed draw and leaves the
        // waiting card alone.
        Assert.Equal(MoveRefusal.CardAlreadyDrawn, t.DrawAfterSwap(anotherToCome: false).Refusal);
        Assert.False(t.DrawPending);
        Assert.Equal(waiting, t.DrawnCard);

        // A second swap's draw still to come keeps the table waiting when the first one falls due.
        t.Swap(3, 1);
        t.DrawByHand();
        t.Swap(4, 1);
        // Two swaps have been made and neither timed draw has settled for good. With another to
        // come the call draws nothing, reports no refusal and leaves DrawPending set.
        Assert.Equal(MoveRefusal.None, t.DrawAfterSwap(anotherToCome: true).Refusal);
        Assert.True(t.DrawPending);

        var copy = t.Clone();
        Assert.True(copy.SameAs(t));
        // The same call with nothing further to come is refused because a card waits, yet it
        // clears the flag on the copy. A refusal here does not mean an unchanged table, and
        // RestoreFrom must bring the flag back.
        Assert.False(copy.DrawAfterSwap(anotherToCome: false).Done, "a card already waits");
        Assert.False(copy.SameAs(t), "the pending draw is part of the state");
        Assert.True(copy.RestoreFrom(t));
        Assert.True(copy.DrawPending);
    }

    [Fact]
    public void An_ended_game_keeps_its_result_and_refuses_every_move()
    {
        var t = Dealt();
        t.Draw();
        t.ArrangeSolved(0, sets: 1);
        t.ArrangeSolved(4, sets: 1, runs: 1);
        Assert.True(t.End().Done);
        // Two columns are solved, with 1 + 1 sets and 0 + 1 runs, which gives the 2, 2, 1.
        Assert.Equal(new GameResult(2, 2, 1, false), t.Result);

        var moves = new (string Name, Func<TableModel, MoveResult> Move)[]
        {
            ("draw", x => x.Draw()),
            ("draw by hand", x => x.DrawByHand()),
            ("swap", x => x.Swap(1, 0)),
            ("reorder", x => x.Insert(1, 0, 2)),
            ("discard", x => x.DiscardDrawn()),
            ("timed draw", x => x.DrawAfterSwap(false)),
            ("solved mark", x => x.MarkSolved(2, [x.CardAt(2, 0), x.CardAt(2, 1), x.CardAt(2, 2), x.CardAt(2, 3), x.CardAt(2, 4)], 1, 0, [])),
            ("end again", x => x.End()),
            ("ask to end", x => x.AskEnd()),
        };
        var before = t.Clone();
        foreach (var (name, move) in moves)
        {
            // The moves run one after another on the same table and each is compared with the same
            // copy, so a change is reported under the move that made it.
            Assert.True(move(t).Refusal == MoveRefusal.GameEnded, name + " was not refused after the end");
            Assert.True(t.SameAs(before), name + " changed an ended table");
        }
    }

    [Fact]
    public void Only_the_players_moves_are_recorded_and_nothing_is_undone_after_the_end()
    {
        var t = Dealt();
        var play = new TablePlay(t);
        var heard = new List<PlayKind>();
        play.Played += (kind, _) => heard.Add(kind);

        play.Draw();
        play.Swap(5, 2);
        play.DrawAfterSwap(anotherToCome: false);
        // Hands over column 6 in reverse. Listeners hear this as PlayKind.Sort, the same kind as a
        // sort.
        play.LayOut(6, [.. Enumerable.Range(0, t.ColumnSize(6)).Select(j => t.CardAt(6, t.ColumnSize(6) - 1 - j))]);
        play.Insert(7, 0, 3);
        play.Sort(7, [.. Enumerable.Range(0, t.ColumnSize(7)).Select(j => t.CardAt(7, j))]); // the order it has: nothing to record
        Assert.Equal([PlayKind.Draw, PlayKind.Swap, PlayKind.Draw, PlayKind.Sort, PlayKind.Insert, PlayKind.Sort], heard);
        // Six moves were heard but only two states recorded, so hearing a move and being able to
        // undo it are separate matters.
        Assert.Equal(2, play.History.UndoStates.Count);

        Assert.True(play.Undo());
        Assert.Equal(1, play.UndoCount);
        // One state is still left to undo, so the refusals below come from the end of the game and
        // not from an empty history.
        play.End();
        Assert.False(play.Undo());
        Assert.False(play.Redo());
        Assert.Equal(1, play.UndoCount);
    }

    [Fact]
    public void An_asked_end_is_asked_once_outlives_undo_and_is_not_stored()
    {
        var t = Dealt();
        var play = new TablePlay(t);
        var heard = new List<PlayKind>();
        play.Played += (kind, _) => heard.Add(kind);
        play.DrawByHand();
        play.Swap(2, 0);
        heard.Clear();

        Assert.True(play.AskEnd().Done);
        Assert.Equal(MoveRefusal.EndAskedAlready, play.AskEnd().Refusal);
        Assert.True(t.EndAsked);
        Assert.Empty(heard);
        Assert.Empty(play.History.RedoStates);

        // The decision was made after the move undone, so it stands; the cards go back.
        Assert.True(play.Undo());
        Assert.True(t.EndAsked);
        Assert.True(t.Clone().EndAsked);
        // The undone swap took its owed draw back with it, so the table can be read without naming
        // a pending draw and still compare equal.
        var back = TableModel.FromBytes(t.ToBytes(), out var problem, t.Puzzle);
        Assert.True(back != null, problem);
        Assert.False(back.EndAsked);
        Assert.True(back.SameAs(t), "the asked end is no part of the cards' state");

        Assert.True(play.End().Done);
        Assert.Equal(MoveRefusal.GameEnded, play.AskEnd().Refusal);
    }
}
