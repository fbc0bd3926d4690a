using BenchmarkDotNet.Attributes;
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Hints;
using Quorvale.Game.Table;

namespace Quorvale.Bench;

/// <summary>A table for the hint: one hard column open in its place (every other column solved),
/// a joker drawn, so every spot of the hard column is a candidate.</summary>
public sealed class HintTable(string name, TableModel table)
{
    public TableModel Table { get; } = table;
    public override string ToString() => name;

    public static HintTable ForHardColumn(HardColumn hard)
    {
        var slots = DeckSlots.Build(false);
        var free = Enumerable.Range(0, slots.Length).ToList();
        var order = new int[slots.Length];
        int column = hard.Size - 3, start = 0;
        for (int c = 0; c < column; c++) start += DealLayout.ColumnSize(c);
        var filled = new bool[slots.Length];
        for (int j = 0; j < hard.Size; j++)
        {
            var card = hard.Column[j];
            int slot = free.First(s => card.Value == CardCodes.Wild ? slots[s].IsJoker : slots[s].Value == card.Value && slots[s].Suit == card.Suit);
            free.Remove(slot);
            order[start + j] = slot;
            filled[start + j] = true;
        }
        int joker = free.First(s => slots[s].IsJoker);
        free.Remove(joker);
        order[^1] = joker;
        filled[^1] = true;
        for (int i = 0; i < order.Length; i++)
            if (!filled[i]) { order[i] = free[0]; free.RemoveAt(0); }
        var play = new TablePlay(TableModel.Deal(order, PuzzleIdentity.None));
        for (int c = 0; c < DealLayout.Columns; c++)
            if (c != column) play.ArrangeSolved(c);
        play.Draw();
        return new HintTable("hard " + hard, play.Table);
    }

    public static HintTable Dealt(int seed)
    {
        var play = new TablePlay(TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers: true), PuzzleIdentity.None));
        play.Draw();
        return new HintTable("dealt, seed " + seed, play.Table);
    }
}

/// <summary>The hint on each hard column and on dealt tables (all eleven columns open), and the
/// cost of one undo copy of the table.</summary>
[MemoryDiagnoser]
[Config(typeof(SearchConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class HintBenchmarks
{
    public static IEnumerable<HintTable> Tables =>
        HardColumn.Load().Select(HintTable.ForHardColumn).Concat(Enumerable.Range(1, 8).Select(HintTable.Dealt));

    [ParamsSource(nameof(Tables))]
    public HintTable Case { get; set; } = null!;

    [Benchmark]
    public Hint Hint() => HintFinder.Find(Case.Table);

    [Benchmark]
    public TableModel UndoCopy() => Case.Table.Clone();
}
