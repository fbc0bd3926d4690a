namespace Quorvale.Game.Table;

/// <summary>
/// The whole table of one game as plain data, and the rules of every move on it. A card is named
/// by its deck slot (0..115, or 0..118 with extra jokers). No scene objects, no pictures: the card
/// and column objects present what this holds. Every move checks its precondition first; a
/// refused move changes nothing and says why.
/// </summary>
public sealed partial class TableModel
{
    public const int NoCard = -1;

    private readonly DeckSlot[] _slots;
    private readonly int[] _order;
    private readonly int[][] _columns;
    private readonly List<int> _discards;
    private readonly int[] _seen;
    private readonly ColumnBooks[] _books;
    private int _pileCount;
    private int _drawn = NoCard;
    // Where each card lies, kept up to date by every move, so looking a card up costs nothing.
    private readonly CardLocation[] _where;

    private TableModel(DeckSlot[] slots, int[] order, int[][] columns, List<int> discards, int[] seen, ColumnBooks[] books,
        int pileCount, int drawn, PuzzleIdentity puzzle, string dealtOn)
    {
        _slots = slots;
        _order = order;
        _columns = columns;
        _discards = discards;
        _seen = seen;
        _books = books;
        _pileCount = pileCount;
        _drawn = drawn;
        Puzzle = puzzle;
        DealtOn = dealtOn;
        _where = new CardLocation[slots.Length];
        RebuildLocations();
    }

    private void RebuildLocations()
    {
        Array.Fill(_where, CardLocation.Nowhere);
        for (int p = DealLayout.DealtCards; p < DealLayout.DealtCards + _pileCount; p++) _where[_order[p]] = new CardLocation(CardPlace.Pile, -1, p);
        for (int i = 0; i < _discards.Count; i++) _where[_discards[i]] = new CardLocation(CardPlace.Discards, -1, i);
        for (int c = 0; c < _columns.Length; c++) PlaceColumn(c);
        if (_drawn != NoCard) _where[_drawn] = new CardLocation(CardPlace.Drawn, -1, -1);
    }

    private void PlaceColumn(int column)
    {
        var spots = _columns[column];
        for (int j = 0; j < spots.Length; j++)
            if ((uint)spots[j] < (uint)_where.Length) _where[spots[j]] = new CardLocation(CardPlace.Column, column, j);
    }

    /// <summary>Deals <paramref name="order"/> (slots in shuffled order): positions 0..87 into the
    /// columns, column by column from the top, the rest onto the pile, drawn from the last down.
    /// <paramref name="dealtOn"/> is the day the game was dealt (yyyy-MM-dd), which its reports name.</summary>
    public static TableModel Deal(IReadOnlyList<int> order, PuzzleIdentity puzzle, string dealtOn = "")
    {
        bool extraJokers = order.Count > DeckSlots.TotalCards;
        if (order.Count != DeckSlots.SlotCount(extraJokers)) throw new ArgumentException($"a deal has 116 or 119 cards, not {order.Count}", nameof(order));
        var slots = DeckSlots.Build(extraJokers);
        var seen = new int[DealLayout.CountEntries];
        var columns = new int[DealLayout.Columns][];
        int p = 0;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            columns[c] = new int[DealLayout.ColumnSize(c)];
            for (int j = 0; j < columns[c].Length; j++)
            {
                int slot = order[p++];
                columns[c][j] = slot;
                seen[DealLayout.CountIndex(slots[slot].Value)]++;
            }
        }
        var books = new ColumnBooks[DealLayout.Columns];
        for (int c = 0; c < books.Length; c++) books[c] = ColumnBooks.Open;
        return new TableModel(slots, order.ToArray(), columns, new List<int>(), seen, books,
            order.Count - DealLayout.DealtCards, NoCard, puzzle, dealtOn);
    }

    /// <summary>Which puzzle this is: the mode, seed, date and replay the deal came from.</summary>
    public PuzzleIdentity Puzzle { get; }

    /// <summary>The day this game was dealt (yyyy-MM-dd; a replayed daily carries its own date).</summary>
    public string DealtOn { get; }

    /// <summary>A swap was made and the draw that follows it is still to come; the game's timings
    /// say when it comes, the table that it does.</summary>
    public bool DrawPending { get; private set; }

    /// <summary>The game has ended: its result is final and no move is taken any more.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>The player chose to end the game with cards left on the pile: it ends as it stands
    /// once no column's search is still to come. A decision about the game rather than a state of
    /// its cards, so undo and redo keep it, comparisons leave it out and it is not stored.</summary>
    public bool EndAsked { get; private set; }

    public bool ExtraJokers => _slots.Length > DeckSlots.TotalCards;

    /// <summary>Cards in play: 116, or 119 with extra jokers.</summary>
    public int CardCount => _slots.Length;

    /// <summary>The deal order the game started from (slots by position).</summary>
    public IReadOnlyList<int> Order => _order;

    public int PileCount => _pileCount;

    /// <summary>The card waiting on the drawn-card spot, or <see cref="NoCard"/>.</summary>
    public int DrawnCard => _drawn;

    public bool HasDrawnCard => _drawn != NoCard;

    /// <summary>The cards out of play, in the order they left.</summary>
    public IReadOnlyList<int> Discards => _discards;

    /// <summary>Per rank 3..13, then jokers: how many cards have been seen face up (dealt or drawn).</summary>
    public IReadOnlyList<int> SeenCounts => _seen;

    public int ColumnSize(int column) => _columns[column].Length;

    public int CardAt(int column, int spot) => _columns[column][spot];

    public int ValueOf(int card) => _slots[card].Value;

    public int SuitOf(int card) => _slots[card].Suit;

    /// <summary>The pile's card at <paramref name="fromTop"/> (0 = the next one drawn).</summary>
    public int PileCard(int fromTop) =>
        (uint)fromTop < (uint)_pileCount ? _order[DealLayout.NextCardPosition(_pileCount - fromTop)] : NoCard;

    public int PileTop => PileCard(0);

    /// <summary>A card is wild in a column when its value is the column's size, and a joker everywhere.</summary>
    public bool IsWildIn(int card, int column) => CardCodes.IsWildIn(ValueOf(card), ColumnSize(column));

    public bool IsSolved(int column) => _books[column].Solved;

    /// <summary>Sets found in a solved column (0 while open).</summary>
    public int SetsIn(int column) => _books[column].Sets;

    /// <summary>Runs found in a solved column (0 while open).</summary>
    public int RunsIn(int column) => _books[column].Runs;

    /// <summary>A solved column's cards in the order its books were found.</summary>
    public IReadOnlyList<int> BookOrder(int column) => _books[column].Order;

    public int SolvedColumns
    {
        get
        {
            int n = 0;
            foreach (var b in _books) if (b.Solved) n++;
            return n;
        }
    }

    /// <summary>Sets found in all solved columns.</summary>
    public int TotalSets
    {
        get
        {
            int n = 0;
            foreach (var b in _books) n += b.Sets;
            return n;
        }
    }

    /// <summary>Runs found in all solved columns.</summary>
    public int TotalRuns
    {
        get
        {
            int n = 0;
            foreach (var b in _books) n += b.Runs;
            return n;
        }
    }

    /// <summary>The game's result as it stands: columns completed, sets, runs, and whether all are complete.</summary>
    public GameResult Result => new(SolvedColumns, TotalSets, TotalRuns, SolvedColumns == DealLayout.Columns);

    /// <summary>All columns solved, or the pile empty with no card waiting: nothing more can be played.</summary>
    public bool IsOver => SolvedColumns == DealLayout.Columns || (_pileCount == 0 && _drawn == NoCard);

    /// <summary>Where a card lies now: its place, and its column and spot in a column. For the pile
    /// <see cref="CardLocation.Spot"/> is its deal position, for the discards its index in leaving order.</summary>
    public CardLocation Locate(int card) => (uint)card < (uint)_where.Length ? _where[card] : CardLocation.Nowhere;

    /// <summary>An independent copy: moves on it leave this one as it is.</summary>
    public TableModel Clone()
    {
        var columns = new int[_columns.Length][];
        for (int c = 0; c < columns.Length; c++) columns[c] = (int[])_columns[c].Clone();
        return new TableModel(_slots, _order, columns, new List<int>(_discards), (int[])_seen.Clone(), (ColumnBooks[])_books.Clone(),
            _pileCount, _drawn, Puzzle, DealtOn)
        { DrawPending = DrawPending, HasEnded = HasEnded, EndAsked = EndAsked };
    }

    /// <summary>Same deal and same state, card for card.</summary>
    public bool SameAs(TableModel other)
    {
        if (other.Puzzle != Puzzle || !other._order.AsSpan().SequenceEqual(_order) || other._pileCount != _pileCount || other._drawn != _drawn) return false;
        if (other.DrawPending != DrawPending || other.HasEnded != HasEnded) return false;
        if (!other._seen.AsSpan().SequenceEqual(_seen) || !other._discards.SequenceEqual(_discards)) return false;
        for (int c = 0; c < _columns.Length; c++)
        {
            if (!other._columns[c].AsSpan().SequenceEqual(_columns[c])) return false;
            if (!other._books[c].SameAs(_books[c])) return false;
        }
        return true;
    }

    /// <summary>The books found for one column; <see cref="Open"/> until the column is solved.</summary>
    private readonly record struct ColumnBooks(bool Solved, int Sets, int Runs, int[] Order)
    {
        public static ColumnBooks Open => new(false, 0, 0, []);

        public bool SameAs(ColumnBooks other) =>
            other.Solved == Solved && other.Sets == Sets && other.Runs == Runs && other.Order.AsSpan().SequenceEqual(Order);
    }
}

/// <summary>The four places a card can be in.</summary>
public enum CardPlace
{
    Nowhere,
    Pile,
    Column,
    Drawn,
    Discards,
}

/// <summary>Where a card lies: its place, and for a column its column and spot; for the pile the
/// deal position (the top card has the highest), for the discards the index in leaving order (in <see cref="Spot"/>).</summary>
public readonly record struct CardLocation(CardPlace Place, int Column, int Spot)
{
    public static CardLocation Nowhere => new(CardPlace.Nowhere, -1, -1);
}


/// <summary>A game's result: columns completed, the sets and runs in them, and whether all eleven are.</summary>
public readonly record struct GameResult(int Columns, int Sets, int Runs, bool Won);
