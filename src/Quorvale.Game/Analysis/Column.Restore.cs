namespace Quorvale.Game.Analysis;

/// <summary>A column shown again after the table was put back to an earlier state (undo, redo, a resumed game).</summary>
public sealed partial class Column
{
    /// <summary>A solved column shows itself as solved, without its chime again; an open one is
    /// searched anew, so a search that was still to come when the state was recorded is not lost
    /// (a result for the cards it held before is refused by the model).</summary>
    internal void ShowRestored()
    {
        SolvedExecuted = Solved;
        if (Solved) DoFlip(false);
        else FindAllBooks();
    }
}
