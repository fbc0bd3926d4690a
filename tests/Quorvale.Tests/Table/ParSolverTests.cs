using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Tests.Table;

/// <summary>The exact solver: against an exhaustive count on tables with a short pile, on dailies
/// whose par is known, its plan played through the table model, and from a table in play.</summary>
public sealed class ParSolverTests
{
    private static TableModel Daily(string date, bool extraJokers)
    {
        var day = DateTime.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        int seed = SeedChoice.DateSeed(day);
        return TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers), PuzzleIdentity.None);
    }

    /// <summary>Plays <paramref name="plan"/> on a copy of <paramref name="table"/> through the
    /// model's own moves, marking a column solved whenever the book search finds it so, as the
    /// game does; returns the columns solved at the end.</summary>
    private static int Replay(TableModel table, IReadOnlyList<ParStep> plan)
    {
        var play = table.Clone();
        foreach (var step in plan)
        {
            if (!play.HasDrawnCard) Assert.True(play.Draw().Done);
            Assert.Equal(step.Card, play.DrawnCard);
            if (step.IsDiscard)
            {
                Assert.True(play.DiscardDrawn().Done);
                continue;
            }
            var at = play.Locate(step.Replaced);
            Assert.Equal(CardPlace.Column, at.Place);
            Assert.Equal(step.Column, at.Column);
            Assert.True(play.Swap(step.Column, at.Spot).Done, $"swap into column {step.Column} refused");
            ParSolver.MarkIfComplete(play, step.Column);
        }
        Assert.False(play.HasDrawnCard);
        Assert.Equal(0, play.PileCount);
        for (int c = 0; c < DealLayout.Columns; c++) ParSolver.MarkIfComplete(play, c);
        return play.SolvedColumns;
    }

    /// <summary>Every way of playing, counted without the solver's reasoning: for each open column
    /// every set of the remaining cards and every choice of the column cards they replace, decided
    /// by the book search; then the best choice of disjoint sets, one per column.</summary>
    private static int Exhaustive(TableModel table)
    {
        var draws = new List<int>();
        if (table.HasDrawnCard) draws.Add(table.DrawnCard);
        for (int i = 0; i < table.PileCount; i++) draws.Add(table.PileCard(i));
        int n = draws.Count, all = (1 << n) - 1;
        var completes = new List<bool[]>();
        int solved = 0;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            if (table.IsSolved(c))
            {
                solved++;
                continue;
            }
            int size = table.ColumnSize(c);
            var done = new bool[1 << n];
            for (int mask = 0; mask <= all; mask++)
            {
                int k = System.Numerics.BitOperations.PopCount((uint)mask);
                if (k > size) continue;
                var cards = new SearchCard[size];
                foreach (var spots in Choose(size, k))
                {
                    int next = 0, d = 0;
                    for (int j = 0; j < size; j++)
                    {
                        int card;
                        if (d < spots.Length && spots[d] == j)
                        {
                            while ((mask & (1 << next)) == 0) next++;
                            card = draws[next++];
                            d++;
                        }
                        else card = table.CardAt(c, j);
                        cards[j] = new SearchCard(table.ValueOf(card), table.SuitOf(card), CardCodes.IsWildIn(table.ValueOf(card), size));
                    }
                    if (BookSearch.Run(cards).Solved)
                    {
                        done[mask] = true;
                        break;
                    }
                }
            }
            completes.Add(done);
        }
        // Only the smallest sets matter: a column never needs more than one of them.
        var minimal = new List<int[]>();
        foreach (var done in completes)
        {
            var reach = new bool[done.Length];
            var least = new List<int>();
            for (int mask = 0; mask <= all; mask++)
            {
                bool below = false;
                for (int b = mask; b != 0; b &= b - 1) below |= reach[mask & ~(b & -b)];
                reach[mask] = below || done[mask];
                if (done[mask] && !below) least.Add(mask);
            }
            minimal.Add(least.ToArray());
        }
        // Best number of columns among minimal[i..] using only cards of `free`.
        var memo = new Dictionary<(int, int), int>();
        int Best(int i, int free)
        {
            if (i == minimal.Count) return 0;
            if (memo.TryGetValue((i, free), out var known)) return known;
            int best = Best(i + 1, free);
            foreach (var set in minimal[i])
                if ((set & ~free) == 0) best = Math.Max(best, 1 + Best(i + 1, free & ~set));
            memo[(i, free)] = best;
            return best;
        }
        return solved + Best(0, all);
    }

    private static IEnumerable<int[]> Choose(int n, int k)
    {
        var pick = new int[k];
        for (int i = 0; i < k; i++) pick[i] = i;
        while (true)
        {
            yield return (int[])pick.Clone();
            int at = k - 1;
            while (at >= 0 && pick[at] == n - k + at) at--;
            if (at < 0) yield break;
            pick[at]++;
            for (int i = at + 1; i < k; i++) pick[i] = pick[i - 1] + 1;
        }
    }

    /// <summary>A dealt table whose pile is cut to <paramref name="left"/> cards (the others drawn and
    /// let go), the largest columns marked solved so that every way of playing can be counted.</summary>
    private static TableModel ShortPile(int seed, bool extraJokers, int left, int openColumns)
    {
        var t = TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers), PuzzleIdentity.None);
        for (int c = openColumns; c < DealLayout.Columns; c++) Assert.True(t.ArrangeSolved(c).Done);
        while (t.PileCount > left)
        {
            Assert.True(t.Draw().Done);
            Assert.True(t.DiscardDrawn().Done);
        }
        return t;
    }

    [Theory]
    [InlineData(1, false, 12, 7)]
    [InlineData(2, true, 12, 7)]
    [InlineData(3, false, 14, 6)]
    [InlineData(4, true, 14, 6)]
    [InlineData(5, false, 16, 5)]
    [InlineData(6, true, 10, 8)]
    [InlineData(7, false, 10, 8)]
    [InlineData(8, true, 16, 5)]
    public void The_par_of_a_short_pile_is_what_trying_every_way_gives_and_its_plan_reaches_it(int seed, bool extraJokers, int left, int open)
    {
        var table = ShortPile(seed, extraJokers, left, open);
        var solution = ParSolver.Solve(table);

        Assert.True(solution.Proven);
        Assert.Equal(Exhaustive(table), solution.Par);
        Assert.Equal(left, solution.Plan.Count);
        Assert.Equal(solution.Par, Replay(table, solution.Plan));
    }

    [Fact]
    public void A_short_pile_with_every_column_open_and_a_card_waiting_matches_trying_every_way()
    {
        // All eleven columns open, the last ten cards to come, the first of them drawn already.
        var table = ShortPile(11, false, 10, DealLayout.Columns);
        Assert.True(table.Draw().Done);
        var solution = ParSolver.Solve(table);

        Assert.Equal(Exhaustive(table), solution.Par);
        Assert.Equal(table.DrawnCard, solution.Plan[0].Card);
        Assert.Equal(solution.Par, Replay(table, solution.Plan));
    }

    public static TheoryData<string, bool, int> KnownPars => new()
    {
        { "2026-12-05", false, 10 },
        { "2026-12-27", false, 10 },
        { "2027-01-30", true, 10 },
        { "2026-12-02", false, 11 },
        { "2026-12-16", false, 11 },
        { "2027-01-10", true, 11 },
    };

    [Theory]
    [MemberData(nameof(KnownPars))]
    public void A_daily_has_its_known_par_and_the_plan_played_through_the_table_reaches_exactly_it(string date, bool extraJokers, int par)
    {
        var table = Daily(date, extraJokers);
        var solution = ParSolver.Solve(table);

        Assert.True(solution.Proven);
        Assert.Equal(par, solution.Par);
        Assert.Equal(table.PileCount, solution.Plan.Count);
        Assert.Equal(par, Replay(table, solution.Plan));
    }

    [Fact]
    public void From_a_table_in_play_the_par_is_what_is_still_possible()
    {
        var table = Daily("2026-12-02", false);
        var start = ParSolver.Solve(table);

        // Following the plan for ten draws keeps the par; then the solve from there has a plan of its own.
        var play = table.Clone();
        for (int i = 0; i < 10; i++)
        {
            var step = start.Plan[i];
            if (!play.HasDrawnCard) play.Draw();
            if (step.IsDiscard) play.DiscardDrawn();
            else
            {
                play.Swap(step.Column, play.Locate(step.Replaced).Spot);
                ParSolver.MarkIfComplete(play, step.Column);
            }
        }
        play.Draw();
        var midway = ParSolver.Solve(play);
        Assert.True(midway.Proven);
        Assert.Equal(start.Par, midway.Par);
        Assert.Equal(play.PileCount + 1, midway.Plan.Count);
        Assert.Equal(midway.Par, Replay(play, midway.Plan));

        // Letting every remaining card go leaves only what is complete now.
        var idle = play.Clone();
        while (idle.HasDrawnCard)
        {
            idle.DiscardDrawn();
            idle.Draw();
        }
        for (int c = 0; c < DealLayout.Columns; c++) ParSolver.MarkIfComplete(idle, c);
        Assert.Equal(idle.SolvedColumns, ParSolver.Solve(idle).Par);
    }

    [Fact]
    public void A_search_stopped_at_once_says_its_par_is_not_proven_and_still_gives_a_plan_that_reaches_it()
    {
        var table = Daily("2026-12-15", false);
        var solution = ParSolver.Solve(table, stepLimit: 10);

        Assert.False(solution.Proven);
        Assert.Equal(table.PileCount, solution.Plan.Count);
        Assert.Equal(solution.Par, Replay(table, solution.Plan));
    }
}
