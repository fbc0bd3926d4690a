namespace Quorvale.Game.Table;

/// <summary>Taking over a whole state from another table of the same deal: what undo, redo and a
/// resumed game need, so that every presenter keeps pointing at one table.</summary>
public sealed partial class TableModel
{
    /// <summary>Counts every change of the table (moves, solved columns, restores), so a reader can
    /// tell cheaply whether anything happened since it last looked.</summary>
    public int Changes { get; private set; }

    /// <summary>True when <paramref name="other"/> was dealt from the same cards in the same order.</summary>
    public bool SameDealAs(TableModel other) => other.Puzzle == Puzzle && other._order.AsSpan().SequenceEqual(_order);

    /// <summary>Copies the whole state of <paramref name="other"/> into this table in place. Refused
    /// (false) for a table of another deal.</summary>
    internal bool RestoreFrom(TableModel other)
    {
        if (!SameDealAs(other)) return false;
        for (int c = 0; c < _columns.Length; c++) other._columns[c].AsSpan().CopyTo(_columns[c]);
        _discards.Clear();
        _discards.AddRange(other._discards);
        other._seen.AsSpan().CopyTo(_seen);
        other._books.AsSpan().CopyTo(_books);
        _pileCount = other._pileCount;
        _drawn = other._drawn;
        DrawPending = other.DrawPending;
        HasEnded = other.HasEnded;
        RebuildLocations();
        Changes++;
        return true;
    }

    private MoveResult Counted(MoveResult result)
    {
        if (result.Done) Changes++;
        return result;
    }
}
