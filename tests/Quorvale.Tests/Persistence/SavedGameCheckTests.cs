using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Persistence;

/// <summary>A saved game that is whole but cannot be the game it says it is is refused before it
/// is resumed, with the reason.</summary>
public class SavedGameCheckTests
{
    private static readonly DateOnly Day = new(2026, 12, 25);

    private static int[] OrderOf(int seed) => Shuffle.ShuffleDeck(new SeededRandom(seed), false);

    private static TableModel Dealt(PuzzleIdentity puzzle, int? orderSeed = null, string dealtOn = "2026-12-25") =>
        TableModel.Deal(OrderOf(orderSeed ?? puzzle.Seed), puzzle, dealtOn);

    private static SavedGame Game(TableModel table, int undos = 0, int hints = 0, UndoHistory? history = null) =>
        new(table, history ?? new UndoHistory(), undos, hints);

    /// <summary>A column marked solved as it lies, whatever its cards.</summary>
    private static TableModel Solved(TableModel t, int column, int sets = 1)
    {
        Assert.True(t.ArrangeSolved(column, sets, 0).Done);
        return t;
    }

    public static TheoryData<string, Func<SavedGame>, string> Impossible => new()
    {
        { "a random deal named today's daily", () => Game(Dealt(PuzzleIdentity.Daily(Day, false), orderSeed: 53889076)), "not the shuffle of its puzzle's seed" },
        { "a deal of another seed", () => Game(Dealt(PuzzleIdentity.Random(7, false), orderSeed: 8)), "not the shuffle of its puzzle's seed" },
        { "a daily whose seed is another day's", () => Game(Dealt(new PuzzleIdentity(PuzzleKind.Daily, PuzzleIdentity.DateSeed(new DateTime(2026, 12, 24)), Day, false))), "not its date's" },
        { "dealt on 2026-12-65", () => Game(Dealt(PuzzleIdentity.Random(7, false), dealtOn: "2026-12-65")), "is not a date" },
        { "dealt on no day", () => Game(Dealt(PuzzleIdentity.Random(7, false), dealtOn: "")), "is not a date" },
        { "536,870,912 hints", () => Game(Dealt(PuzzleIdentity.Random(7, false)), hints: 536_870_912), "hints" },
        { "every column marked solved", () =>
            {
                var t = Dealt(PuzzleIdentity.Daily(Day, false));
                for (int c = 0; c < DealLayout.Columns; c++) Solved(t, c);
                return Game(t);
            }, "marked solved but its cards hold no books" },
        { "a solved column with no books counted", () => Game(Solved(Dealt(PuzzleIdentity.Random(7, false)), 10, sets: 0)), "counts 0 sets and 0 runs" },
        { "a faked solve in a state to undo to", () =>
            {
                var t = Dealt(PuzzleIdentity.Random(7, false));
                var history = new UndoHistory();
                var before = new HistoryState(Solved(t.Clone(), 10));
                t.Draw();
                Assert.True(history.Record(before, t));
                return Game(t, history: history);
            }, "a state to undo to" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_saved_game_that_cannot_be_its_game_is_refused_with_the_reason(string kind, Func<SavedGame> make, string reason)
    {
        var bytes = make().ToBytes();
        Assert.Null(SavedGame.FromBytes(bytes, out var problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), $"{kind}: {problem}");
    }

    [Fact]
    public void A_saved_game_of_its_own_deal_with_its_history_is_resumed()
    {
        var t = Dealt(PuzzleIdentity.Daily(Day, false));
        var history = new UndoHistory();
        t.Draw();
        var before = new HistoryState(t.Clone());
        t.DrawByHand();
        Assert.True(history.Record(before, t));
        var saved = Game(t, undos: 3, hints: 2, history: history);

        var back = SavedGame.FromBytes(saved.ToBytes(), out var problem);
        Assert.True(back != null, problem);
        Assert.Equal("", problem);
    }

    [Fact]
    public void A_solved_mark_naming_another_columns_card_is_no_table()
    {
        var t = Dealt(PuzzleIdentity.Random(7, false));
        var bytes = t.ToBytes();
        // The last column's books close the bytes: solved flag, sets, runs, count, cards. An open
        // column is 13 bytes; in their place, column 10 solved with one book card, column 0's first.
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write(bytes, 0, bytes.Length - 13);
            w.Write(true);
            w.Write(1);
            w.Write(0);
            w.Write(1);
            w.Write(t.CardAt(0, 0));
        }
        Assert.Null(TableModel.FromBytes(stream.ToArray(), out var problem));
        Assert.Contains("books name a card it does not hold", problem);

        // The same bytes naming its own card are a table.
        var own = stream.ToArray();
        BitConverter.GetBytes(t.CardAt(10, 4)).CopyTo(own, own.Length - 4);
        Assert.NotNull(TableModel.FromBytes(own, out problem));
    }

    [Fact]
    public void A_saved_games_redo_states_come_back_in_order_with_their_pending_draws()
    {
        var t = Dealt(PuzzleIdentity.Random(7, false));
        var history = new UndoHistory();
        var states = new List<TableModel>();
        for (int i = 0; i < 4; i++)
        {
            var before = new HistoryState(t.Clone());
            if (i == 1) t.Swap(10, 2);
            else t.DrawByHand();
            Assert.True(history.Record(before, t));
            states.Add(t.Clone());
        }
        Assert.True(history.Undo(t));
        Assert.True(history.Undo(t));
        Assert.Equal(2, history.RedoStates.Count);

        var back = SavedGame.FromBytes(Game(t, history: history).ToBytes(), out var problem);
        Assert.True(back != null, problem);
        Assert.Equal(history.RedoStates.Select(r => r.DrawPending), back!.History.RedoStates.Select(r => r.DrawPending));
        Assert.True(history.RedoStates.Zip(back.History.RedoStates).All(p => p.First.Table.SameAs(p.Second.Table)));
        Assert.True(back.History.Redo(back.Table));
        Assert.True(back.History.Redo(back.Table));
        Assert.True(back.Table.SameAs(states[^1]), "redoing the resumed history does not reach the last move");
    }

    [Fact]
    public void A_saved_game_file_over_its_size_cap_is_kept_aside_unread()
    {
        using var folder = new TempFolder();
        var log = new Quorvale.Engine.Diagnostics.Log();
        var file = new SavedGameFile(folder.Path, log, () => new DateTime(2026, 12, 25, 8, 0, 0));
        var sound = Game(Dealt(PuzzleIdentity.Random(7, false))).ToBytes();
        using (var stream = File.Create(file.Path))
        {
            stream.Write(sound);
            stream.SetLength(SavedGameFile.MaxFileBytes + 1);
        }

        Assert.Null(file.Load());
        Assert.False(File.Exists(file.Path));
        Assert.NotNull(file.KeptAsidePath);
        Assert.Equal(SavedGameFile.MaxFileBytes + 1, new FileInfo(file.KeptAsidePath!).Length);
        Assert.Contains(log.Lines, l => l.Contains($"more than the {SavedGameFile.MaxFileBytes}", StringComparison.Ordinal));

        // At the cap it is read as what it is (here a saved game with bytes after it).
        using (var stream = File.Create(file.Path))
        {
            stream.Write(sound);
            stream.SetLength(SavedGameFile.MaxFileBytes);
        }
        Assert.Null(file.Load());
        Assert.Contains(log.Lines, l => l.Contains("bytes after the saved game", StringComparison.Ordinal));
    }
}
