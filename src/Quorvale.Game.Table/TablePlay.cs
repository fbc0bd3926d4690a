
using Quorvale.Game.Table.Solving;

namespace Quorvale.Game.Table;

/// <summary>What kind of change a move made, so presenters can tell what to show.</summary>
public enum PlayKind
{
    Draw,
    DrawByHand,
    Swap,
    Insert,
    DiscardDrawn,
    Sort,
    Solved,
    Ended,
    Undo,
    Redo,
    Arranged,
}

/// <summary>
/// The one way into the table model's moves. Every move of the game comes here: the player's
/// (draw, swap, reorder, sort, discard), the timed draw after a swap, a column found solved, the
/// end of the game, undo and redo. A player's move is recorded for undo once, here; the game is
/// saved after any frame that changed the table (<see cref="TableModel.Changes"/>); presenters hear
/// what changed through <see cref="Played"/>. The model's mutating methods are internal to
/// this assembly, so the compiler keeps every other class to this entry.
/// </summary>
public sealed class TablePlay
{
    public TablePlay(TableModel table, UndoHistory? history = null, int undoCount = 0)
    {
        Table = table;
        History = history ?? new UndoHistory();
        UndoCount = undoCount;
    }

    /// <summary>The table of this game, to read; its moves go through this class.</summary>
    public TableModel Table { get; }

    public UndoHistory History { get; }

    /// <summary>Undos made in this game (a resumed game goes on counting).</summary>
    public int UndoCount { get; private set; }

    /// <summary>Raised after every move that changed the table.</summary>
    public event Action<PlayKind, MoveResult>? Played;

    public MoveResult Draw() => Apply(PlayKind.Draw, Table.Draw());

    /// <summary>The draw that follows a swap falls due; <paramref name="anotherToCome"/>: a later swap's draw is still to come.</summary>
    public MoveResult DrawAfterSwap(bool anotherToCome) => Apply(PlayKind.Draw, Table.DrawAfterSwap(anotherToCome));

    public MoveResult DrawByHand() => Recorded(PlayKind.DrawByHand, static t => t.DrawByHand());

    public MoveResult Swap(int column, int spot) => Recorded(PlayKind.Swap, t => t.Swap(column, spot));

    public MoveResult Insert(int column, int from, int to) => Recorded(PlayKind.Insert, t => t.Insert(column, from, to));

    public MoveResult DiscardDrawn() => Recorded(PlayKind.DiscardDrawn, static t => t.DiscardDrawn());

    /// <summary>Lays a column out in a new order (a sort); an order the column already has records nothing.</summary>
    public MoveResult Sort(int column, int[] cards) => Recorded(PlayKind.Sort, t => t.ApplyOrder(column, cards));

    /// <summary>Lays a column out in an order the game chose (after the deal, a solved column's
    /// books): not a player's move, so not recorded for undo.</summary>
    public MoveResult LayOut(int column, int[] cards) => Apply(PlayKind.Sort, Table.ApplyOrder(column, cards));

    /// <summary>A column's search found books; refused when the column no longer holds the searched cards.</summary>
    public MoveResult MarkSolved(int column, ReadOnlySpan<int> searched, int sets, int runs, ReadOnlySpan<int> bookOrder) =>
        Apply(PlayKind.Solved, Table.MarkSolved(column, searched, sets, runs, bookOrder));

    /// <summary>The game ends: the table's result is final.</summary>
    public MoveResult End() => Apply(PlayKind.Ended, Table.End());

    /// <summary>The player asks to end the game as it stands (<see cref="TableModel.EndAsked"/>); the
    /// end itself comes with <see cref="End"/> once the searches are done. Not a change of the cards,
    /// so nothing is told or recorded.</summary>
    public MoveResult AskEnd() => Table.AskEnd();

    /// <summary>Puts the table back to the state before the last move; false when there is none or the game has ended.</summary>
    public bool Undo()
    {
        if (Table.HasEnded || !History.Undo(Table)) return false;
        UndoCount++;
        Played?.Invoke(PlayKind.Undo, MoveResult.Moved(TableModel.NoCard));
        return true;
    }

    /// <summary>Makes the last undone move again; false when there is none or the game has ended.</summary>
    public bool Redo()
    {
        if (Table.HasEnded || !History.Redo(Table)) return false;
        Played?.Invoke(PlayKind.Redo, MoveResult.Moved(TableModel.NoCard));
        return true;
    }

    /// <summary>Scripted set-ups (showcases, tests): two column cards exchanged, a column solved as it lies.</summary>
    public MoveResult ArrangeExchange(int cardA, int cardB) => Apply(PlayKind.Arranged, Table.ArrangeExchange(cardA, cardB));

    public MoveResult ArrangeSolved(int column, int sets = 0, int runs = 0) => Apply(PlayKind.Arranged, Table.ArrangeSolved(column, sets, runs));

    /// <summary>Searches a column on the calling thread and marks it solved when its cards form
    /// books, for a table played by a plan rather than a player (the best game's show); true when
    /// it is solved afterwards.</summary>
    public bool MarkIfComplete(int column) => ParSolver.MarkIfComplete(Table, column);

    /// <summary>Puts the table in another state of the same deal, told to nobody and recorded
    /// nowhere: a show played on a table of its own appears on this one, then the game's own
    /// final state comes back. False when <paramref name="state"/> is of another deal.</summary>
    public bool ShowState(TableModel state) => Table.RestoreFrom(state);

    // The undo bracket of every player's move: the state before it is kept when the move changed the table.
    private MoveResult Recorded(PlayKind kind, Func<TableModel, MoveResult> move)
    {
        var before = new HistoryState(Table.Clone());
        var result = move(Table);
        if (result.Done) History.Record(before, Table);
        return Apply(kind, result);
    }

    private MoveResult Apply(PlayKind kind, MoveResult result)
    {
        if (result.Done) Played?.Invoke(kind, result);
        return result;
    }
}
