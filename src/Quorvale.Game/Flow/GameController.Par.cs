using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Game.Flow;

/// <summary>The par of the deal on the table: worked out on a worker as soon as the table is
/// dealt (or resumed), read only once the game has ended, so it never shows before the end.</summary>
public sealed partial class GameController
{
    private Task<ParSolution>? _parWork;

    /// <summary>The solve of the deal on the table as dealt; null before a table.</summary>
    public Task<ParSolution>? ParWork => _parWork;

    /// <summary>The most columns the deal allows, once proven; null while it is worked out (or
    /// when the solve could not prove it).</summary>
    public int? Par => _parWork is { IsCompletedSuccessfully: true } done && done.Result.Proven ? done.Result.Par : null;

    private void StartParWork(TableModel table)
    {
        // From the deal itself: a resumed game's par is its deal's, whatever was played since.
        var dealt = TableModel.Deal(table.Order, table.Puzzle, table.DealtOn);
        _parWork = Task.Run(() => ParSolver.Solve(dealt));
    }
}
