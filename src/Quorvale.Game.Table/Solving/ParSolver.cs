namespace Quorvale.Game.Table.Solving;

/// <summary>
/// The exact best a table allows: the most columns that can be complete at the end when every
/// card still to come (the drawn card first, then the pile from the top) is either swapped into an
/// open column or let go. Pure and safe on any thread; reads the table and leaves it as it is.
///
/// The order of the pile hardly matters: a column that completes early simply takes no more
/// cards, so what counts is which pile cards each column receives. The solver lists each open
/// column's ways of completing (<see cref="ColumnCompletions"/>) and packs them: a set of
/// columns whose completions together take no more of any card than the pile holds, wild cards
/// being jokers or a column's own rank. It tries the most columns first and proves each smaller
/// number only when the larger one cannot be packed.
/// </summary>
public static class ParSolver
{
    /// <summary>Search steps after which <see cref="Solve"/> gives up proving and returns the best
    /// plan found (not proven). No deal tried comes near it.</summary>
    public const long DefaultStepLimit = 50_000_000;

    public static ParSolution Solve(TableModel table, long stepLimit = DefaultStepLimit, CancellationToken stop = default) =>
        new Search(table, stepLimit, stop).Run();

    private sealed class Search
    {
        private readonly TableModel _table;
        private readonly CancellationToken _stop;
        private readonly long _stepLimit;
        private readonly List<int> _draws = [];
        private readonly int[] _supply = new int[ColumnCompletions.Kinds];
        private readonly int _jokers;
        private readonly int _solvedNow;
        private readonly List<int> _open = [];
        private readonly ColumnCompletions?[] _completions = new ColumnCompletions?[DealLayout.Columns];
        private readonly int[] _cheapest = new int[DealLayout.Columns];
        private readonly Func<bool> _keepGoing;
        private long _steps;
        private bool _gaveUp;

        // The packing: per column the chosen completion, and the pile cards they take together.
        private readonly ColumnCompletion?[] _chosen = new ColumnCompletion?[DealLayout.Columns];
        private readonly ColumnCompletion?[] _best = new ColumnCompletion?[DealLayout.Columns];
        private int _bestCount = -1;
        private readonly int[] _need = new int[ColumnCompletions.Kinds];
        private readonly int[] _wildNeed = new int[DealLayout.Columns];
        private int[] _order = [];

        public Search(TableModel table, long stepLimit, CancellationToken stop)
        {
            _table = table;
            _stop = stop;
            _stepLimit = stepLimit;
            _keepGoing = KeepGoing;
            if (table.HasDrawnCard && !table.HasEnded) _draws.Add(table.DrawnCard);
            for (int i = 0; i < table.PileCount && !table.HasEnded; i++) _draws.Add(table.PileCard(i));
            foreach (int card in _draws)
            {
                if (table.ValueOf(card) == CardCodes.Wild) _jokers++;
                else _supply[ColumnCompletions.KindOf(table.ValueOf(card), table.SuitOf(card))]++;
            }
            var cards = new (int, int)[BookSearch.MaxCards];
            for (int c = 0; c < DealLayout.Columns; c++)
            {
                if (table.IsSolved(c))
                {
                    _solvedNow++;
                    continue;
                }
                int size = table.ColumnSize(c);
                for (int j = 0; j < size; j++)
                {
                    int card = table.CardAt(c, j);
                    cards[j] = (table.ValueOf(card), table.SuitOf(card));
                }
                _completions[c] = new ColumnCompletions(cards.AsSpan(0, size), _supply, _jokers);
                _open.Add(c);
            }
        }

        private bool KeepGoing()
        {
            if (_gaveUp) return false;
            if (++_steps > _stepLimit || ((_steps & 1023) == 0 && _stop.IsCancellationRequested)) _gaveUp = true;
            return !_gaveUp;
        }

        public ParSolution Run()
        {
            // The fewest cards each open column needs; a column that cannot be completed at all drops out.
            var possible = new List<int>();
            foreach (int c in _open)
            {
                var ways = _completions[c]!;
                _cheapest[c] = -1;
                for (int k = 0; k <= ways.MaxLevel && _keepGoing(); k++)
                {
                    if (ways.Level(k, _keepGoing).Count > 0)
                    {
                        _cheapest[c] = k;
                        break;
                    }
                }
                if (_cheapest[c] >= 0) possible.Add(c);
            }

            // Columns with the fewest cards needed first, small columns before large ones: their
            // completions are few and cheap to list, and the large ones then meet a tight budget.
            _order = possible.OrderBy(c => _cheapest[c]).ThenBy(c => c).ToArray();
            var cheapestFirst = possible.Select(c => _cheapest[c]).OrderBy(k => k).ToArray();
            for (int target = possible.Count; target >= 0 && !_gaveUp; target--)
            {
                if (_bestCount >= target) break;
                // First with every column at its cheapest, then allowing a card more in all, and so
                // on: a packing is usually found before the dear levels of the large columns are listed.
                _failed.Clear();
                int slack = _draws.Count - cheapestFirst.Take(target).Sum();
                for (int extra = 0; extra <= slack && _bestCount < target && !_gaveUp; extra++)
                    Pack(0, 0, 0, extra, target);
            }
            if (_bestCount < 0) Greedy(possible);
            return Plan(!_gaveUp);
        }

        // Depth-first: the open column with the fewest completions that still fit the pile goes
        // next; it takes one of them, or stays incomplete while the target can still be met. The
        // columns together may take `extra` cards more than their cheapest completions, and a
        // completion only the cards the columns still needed for the target leave over, so the
        // levels of a column are listed only as far as a branch can use them. A branch that failed
        // is remembered by what it had left (the columns decided, the cards taken, the spare), so
        // it is tried once.
        private bool Pack(int decided, int complete, int used, int extra, int target)
        {
            if (complete > _bestCount)
            {
                _bestCount = complete;
                Array.Copy(_chosen, _best, _chosen.Length);
            }
            if (_bestCount >= target) return true;
            int still = target - complete;
            int left = 0, cheapest = 0;
            // _order is sorted by cheapest: the first `still` undecided columns are the cheapest.
            foreach (int c in _order)
            {
                if ((decided & (1 << c)) != 0) continue;
                if (left < still) cheapest += _cheapest[c];
                left++;
            }
            if (left < still || used + cheapest > _draws.Count || !_keepGoing()) return false;
            var key = StateKey(decided, complete);
            if (_failed.TryGetValue(key, out var failedWith) && failedWith >= extra) return false;

            // The column with the fewest fitting completions; columns with none cannot be completed
            // in this branch and count against the target.
            int column = -1, fewest = int.MaxValue, possible = 0;
            foreach (int c in _order)
            {
                if ((decided & (1 << c)) != 0) continue;
                int fitting = Fitting(c, Most(c, used, extra, cheapest), int.MaxValue);
                if (_gaveUp) return false;
                if (fitting > 0) possible++;
                if (fitting < fewest)
                {
                    fewest = fitting;
                    column = c;
                }
            }
            if (complete + possible < target)
            {
                _failed[key] = extra;
                return false;
            }

            var ways = _completions[column]!;
            int most = Most(column, used, extra, cheapest);
            for (int k = _cheapest[column]; k <= most; k++)
            {
                foreach (var way in ways.Level(k, _keepGoing))
                {
                    if (_gaveUp) return false;
                    if (!Fits(way, column)) continue;
                    Take(way, column, +1);
                    _chosen[column] = way;
                    bool done = Pack(decided | (1 << column), complete + 1, used + k, extra - (k - _cheapest[column]), target);
                    _chosen[column] = null;
                    Take(way, column, -1);
                    if (done) return true;
                }
            }
            if (left - 1 >= still && Pack(decided | (1 << column), complete, used, extra, target)) return true;
            if (!_gaveUp) _failed[key] = extra;
            return false;
        }

        // The dearest level a column may use: its cheapest plus the spare, within what the
        // target's other columns leave of the pile (`cheapest` counts this column's cheapest too,
        // or a dearer column's in its place, which only leaves more).
        private int Most(int column, int used, int extra, int cheapest) =>
            Math.Min(Math.Min(_completions[column]!.MaxLevel, _cheapest[column] + extra), _draws.Count - used - cheapest + _cheapest[column]);

        private int Fitting(int column, int most, int enough)
        {
            var ways = _completions[column]!;
            int fitting = 0;
            for (int k = _cheapest[column]; k <= most && fitting < enough; k++)
                foreach (var way in ways.Level(k, _keepGoing))
                    if (Fits(way, column) && ++fitting >= enough) break;
            return fitting;
        }

        private readonly Dictionary<PackState, int> _failed = [];

        /// <summary>What decides a branch: the columns decided and completed, the cards taken so
        /// far by kind (two bits each), the wild cards each column takes (four bits each).</summary>
        private PackState StateKey(int decided, int complete)
        {
            ulong a = 0, b = 0, w = 0;
            for (int k = 0; k < 32; k++) a |= (ulong)_need[k] << (2 * k);
            for (int k = 32; k < ColumnCompletions.Kinds; k++) b |= (ulong)_need[k] << (2 * (k - 32));
            for (int c = 0; c < DealLayout.Columns; c++) w |= (ulong)_wildNeed[c] << (4 * c);
            return new PackState(a, b, w, decided * 16 + complete);
        }

        private readonly record struct PackState(ulong Kinds, ulong MoreKinds, ulong Wilds, int Where);

        private void Take(ColumnCompletion way, int column, int sign)
        {
            foreach (var kind in way.Naturals) _need[kind] += sign;
            _wildNeed[column] += sign * way.Wilds;
        }

        /// <summary>Whether the pile can give <paramref name="way"/> on top of what is taken: natural
        /// cards by kind, and wild cards from the column's own rank left over, then jokers.</summary>
        private bool Fits(ColumnCompletion way, int column)
        {
            Take(way, column, +1);
            bool fits = true;
            foreach (var kind in way.Naturals) fits &= _need[kind] <= _supply[kind];
            fits = fits && JokersNeeded() <= _jokers;
            Take(way, column, -1);
            return fits;
        }

        private int JokersNeeded()
        {
            int jokers = 0;
            for (int c = 0; c < DealLayout.Columns; c++)
            {
                if (_wildNeed[c] == 0) continue;
                if (_wildNeed[c] > 0) jokers += Math.Max(0, _wildNeed[c] - SpareOfRank(DealLayout.ColumnSize(c)));
            }
            return jokers;
        }

        private int SpareOfRank(int value)
        {
            int first = ColumnCompletions.KindOf(value, 0), spare = 0;
            for (int s = 0; s < 5; s++)
            {
                spare += Math.Max(0, _supply[first + s] - _need[first + s]);
            }
            return spare;
        }

        // When the search was stopped before any packing: the columns that need the fewest cards, one by one.
        private void Greedy(List<int> possible)
        {
            Array.Clear(_chosen);
            Array.Clear(_need);
            Array.Clear(_wildNeed);
            int count = 0;
            foreach (int c in possible.OrderBy(c => _cheapest[c]))
            {
                var ways = _completions[c]!;
                if (ways.LevelsBuilt <= _cheapest[c]) continue;
                foreach (var way in ways.Level(_cheapest[c], () => true))
                {
                    if (!Fits(way, c)) continue;
                    Take(way, c, +1);
                    _chosen[c] = way;
                    count++;
                    break;
                }
            }
            _bestCount = count;
            Array.Copy(_chosen, _best, _chosen.Length);
        }

        /// <summary>Turns the best packing into draws: each pile card the packing gives a column
        /// replaces one of the spots it frees, unless that column is complete by then; every other
        /// card is let go. The plan is played out on a copy, so the par it reports is what the
        /// table model makes of it.</summary>
        private ParSolution Plan(bool proven)
        {
            var assigned = new int[_draws.Count];
            Array.Fill(assigned, -1);
            // Natural cards first, by kind; then wild cards: the column's own rank, then jokers.
            for (int c = 0; c < DealLayout.Columns; c++)
            {
                if (_best[c] is not { } way) continue;
                foreach (var kind in way.Naturals) Assign(assigned, c, i => IsNatural(_draws[i], kind));
            }
            for (int c = 0; c < DealLayout.Columns; c++)
            {
                if (_best[c] is not { } way) continue;
                int size = DealLayout.ColumnSize(c);
                for (int w = 0; w < way.Wilds; w++)
                    if (!Assign(assigned, c, i => _table.ValueOf(_draws[i]) == size))
                        Assign(assigned, c, i => _table.ValueOf(_draws[i]) == CardCodes.Wild);
            }

            var play = _table.Clone();
            var freed = new Queue<int>[DealLayout.Columns];
            for (int c = 0; c < DealLayout.Columns; c++)
            {
                freed[c] = new Queue<int>();
                if (_best[c] is { } way)
                    foreach (var spot in way.DroppedSpots) freed[c].Enqueue(play.CardAt(c, spot));
            }
            var steps = new List<ParStep>(_draws.Count);
            for (int i = 0; i < _draws.Count; i++)
            {
                if (!play.HasDrawnCard) play.Draw();
                int c = assigned[i];
                if (c >= 0 && !play.IsSolved(c) && freed[c].Count > 0)
                {
                    int replaced = freed[c].Dequeue();
                    steps.Add(new ParStep(_draws[i], c, replaced));
                    play.Swap(c, play.Locate(replaced).Spot);
                    MarkIfComplete(play, c);
                }
                else
                {
                    steps.Add(ParStep.Discard(_draws[i]));
                    play.DiscardDrawn();
                }
            }
            // Columns complete from the start need no card, only the search that marks them.
            for (int c = 0; c < DealLayout.Columns; c++) MarkIfComplete(play, c);
            // The packing promised as many columns as the plan makes; anything else is a fault of the solver.
            int packed = _solvedNow + _best.Count(b => b != null);
            if (play.SolvedColumns < packed) throw new InvalidOperationException($"the plan completes {play.SolvedColumns} columns, not the {packed} packed");
            return new ParSolution(play.SolvedColumns, proven, steps, _steps);
        }

        private bool IsNatural(int card, int kind) =>
            _table.ValueOf(card) != CardCodes.Wild && ColumnCompletions.KindOf(_table.ValueOf(card), _table.SuitOf(card)) == kind;

        private static bool Assign(int[] assigned, int column, Func<int, bool> fits)
        {
            for (int i = 0; i < assigned.Length; i++)
            {
                if (assigned[i] >= 0 || !fits(i)) continue;
                assigned[i] = column;
                return true;
            }
            return false;
        }
    }

    /// <summary>Searches a column of <paramref name="table"/> as the game does and marks it solved
    /// when its cards form books; true when it is solved afterwards.</summary>
    internal static bool MarkIfComplete(TableModel table, int column)
    {
        if (table.IsSolved(column)) return true;
        int size = table.ColumnSize(column);
        var cards = new SearchCard[size];
        var slots = new int[size];
        for (int j = 0; j < size; j++)
        {
            int card = table.CardAt(column, j);
            slots[j] = card;
            cards[j] = new SearchCard(table.ValueOf(card), table.SuitOf(card), table.IsWildIn(card, column));
        }
        var result = BookSearch.Run(cards);
        if (!result.Solved) return false;
        var order = new int[result.Order.Length];
        for (int i = 0; i < order.Length; i++) order[i] = slots[result.Order[i]];
        return table.MarkSolved(column, slots, result.TotalSets, result.TotalRuns, order).Done;
    }
}
