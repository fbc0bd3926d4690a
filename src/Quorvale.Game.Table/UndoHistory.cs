namespace Quorvale.Game.Table;

/// <summary>
/// The moves of one game as whole copies of the table: the state before each move (undo) and the
/// states undone since (redo). A copy is a few kilobytes, and a game has at most a few hundred
/// moves, so copies are simpler than inverse moves and cannot drift from the rules.
/// </summary>
public sealed class UndoHistory
{
    private readonly List<HistoryState> _undo = new();
    private readonly List<HistoryState> _redo = new();

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>States before each move, oldest first.</summary>
    public IReadOnlyList<HistoryState> UndoStates => _undo;

    /// <summary>States undone, the next redo last.</summary>
    public IReadOnlyList<HistoryState> RedoStates => _redo;

    /// <summary>Records a move that turned <paramref name="before"/> into <paramref name="now"/>;
    /// nothing when the move changed nothing. A new move forgets what was undone.</summary>
    internal bool Record(HistoryState before, TableModel now)
    {
        if (before.Table.SameAs(now)) return false;
        _undo.Add(before);
        _redo.Clear();
        return true;
    }

    /// <summary>Puts <paramref name="table"/> back to the state before its last move; false when there is none.</summary>
    internal bool Undo(TableModel table) => Step(_undo, _redo, table);

    /// <summary>Makes the last undone move again.</summary>
    internal bool Redo(TableModel table) => Step(_redo, _undo, table);

    private static bool Step(List<HistoryState> from, List<HistoryState> to, TableModel table)
    {
        if (from.Count == 0) return false;
        var state = from[^1];
        var now = new HistoryState(table.Clone());
        if (!table.RestoreFrom(state.Table)) return false;
        from.RemoveAt(from.Count - 1);
        to.Add(now);
        return true;
    }

    /// <summary>A history read back from a saved game; every state must be of the table's deal.</summary>
    public static UndoHistory? From(TableModel table, IEnumerable<HistoryState> undo, IEnumerable<HistoryState> redo)
    {
        var history = new UndoHistory();
        history._undo.AddRange(undo);
        history._redo.AddRange(redo);
        foreach (var state in history._undo.Concat(history._redo))
            if (!state.Table.SameDealAs(table)) return null;
        return history;
    }
}

/// <summary>A recorded table. Its <see cref="TableModel.DrawPending"/> says whether the draw that
/// follows a swap was still to come in it (then it comes again when the state is put back).</summary>
public readonly record struct HistoryState(TableModel Table)
{
    public bool DrawPending => Table.DrawPending;
}
