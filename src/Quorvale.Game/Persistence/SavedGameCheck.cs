using System.Globalization;
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>
/// Whether a saved game can be the game it says it is, before it is resumed: its deal order is
/// the shuffle of its puzzle's seed (and a daily's seed that of its date), the day it was dealt is
/// a date, every column marked solved (in the table and in every state of its history) does hold
/// books, and its counts are ones a player can reach. A file that is whole but fails here would
/// otherwise go on as a game that was never dealt, a win never played or a date that is none.
/// </summary>
public static class SavedGameCheck
{
    /// <summary>More undos or hints than anyone presses in one game (one a second for eleven days).</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>Null when the saved game can be resumed; else why not.</summary>
    public static string? Problem(SavedGame saved)
    {
        if (saved.UndoCount > MaxCount || saved.HintCount > MaxCount)
            return $"{saved.UndoCount.ToString(CultureInfo.InvariantCulture)} undos and {saved.HintCount.ToString(CultureInfo.InvariantCulture)} hints";
        var table = saved.Table;
        var puzzle = saved.Puzzle;
        if (puzzle.Kind == PuzzleKind.Daily)
        {
            if (puzzle.Date is not DateOnly date) return "a daily puzzle without its date";
            if (puzzle.Seed != PuzzleIdentity.DateSeed(date.ToDateTime(TimeOnly.MinValue))) return "a daily puzzle whose seed is not its date's";
        }
        else if (puzzle.Date != null)
        {
            return "a random puzzle with a date";
        }
        if (!DateOnly.TryParseExact(table.DealtOn, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return $"the day it was dealt, \"{Engine.Diagnostics.Log.OneLine(table.DealtOn, 40)}\", is not a date";
        var order = Shuffle.ShuffleDeck(new SeededRandom(puzzle.Seed), table.ExtraJokers);
        if (!order.AsSpan().SequenceEqual(ToArray(table.Order))) return "its deal is not the shuffle of its puzzle's seed";

        var checkedColumns = new HashSet<string>(StringComparer.Ordinal);
        if (SolvedProblem(table, checkedColumns) is string problem) return problem;
        foreach (var state in saved.History.UndoStates)
            if (SolvedProblem(state.Table, checkedColumns) is string undo) return "a state to undo to: " + undo;
        foreach (var state in saved.History.RedoStates)
            if (SolvedProblem(state.Table, checkedColumns) is string redo) return "a state to redo: " + redo;
        return null;
    }

    /// <summary>Every solved column's cards searched afresh; a column's cards searched once for all
    /// the states that hold them (a solved column takes no more moves, so most states share it).</summary>
    private static string? SolvedProblem(TableModel table, HashSet<string> found)
    {
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            if (!table.IsSolved(c)) continue;
            if (table.SetsIn(c) < 0 || table.RunsIn(c) < 0 || table.SetsIn(c) + table.RunsIn(c) < 1)
                return $"solved column {c.ToString(CultureInfo.InvariantCulture)} counts {table.SetsIn(c).ToString(CultureInfo.InvariantCulture)} sets and {table.RunsIn(c).ToString(CultureInfo.InvariantCulture)} runs";
            var size = table.ColumnSize(c);
            var cards = new SearchCard[size];
            var key = new System.Text.StringBuilder(size * 4);
            for (int j = 0; j < size; j++)
            {
                var card = table.CardAt(c, j);
                cards[j] = new SearchCard(table.ValueOf(card), table.SuitOf(card), table.IsWildIn(card, c));
                key.Append(card).Append(',');
            }
            if (!found.Add(key.ToString())) continue;
            if (!BookSearch.Run(cards).Solved) return $"column {c.ToString(CultureInfo.InvariantCulture)} is marked solved but its cards hold no books";
        }
        return null;
    }

    private static int[] ToArray(IReadOnlyList<int> list)
    {
        var array = new int[list.Count];
        for (int i = 0; i < array.Length; i++) array[i] = list[i];
        return array;
    }
}
