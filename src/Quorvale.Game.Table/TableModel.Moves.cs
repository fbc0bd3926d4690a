namespace Quorvale.Game.Table;

/// <summary>The moves: each checks its precondition, then changes the table; a refusal changes
/// nothing. Once the game has ended every move is refused.</summary>
public sealed partial class TableModel
{
    /// <summary>Draws the pile's top card onto the empty drawn-card spot.</summary>
    internal MoveResult Draw()
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (_drawn != NoCard) return MoveResult.Refused(MoveRefusal.CardAlreadyDrawn);
        if (_pileCount == 0) return MoveResult.Refused(MoveRefusal.PileEmpty);
        _drawn = PileTop;
        _pileCount--;
        _where[_drawn] = new CardLocation(CardPlace.Drawn, -1, -1);
        _seen[DealLayout.CountIndex(ValueOf(_drawn))]++;
        Changes++;
        return MoveResult.Moved(_drawn);
    }

    /// <summary>The player takes the pile's top card: a card still waiting is discarded first.</summary>
    internal MoveResult DrawByHand()
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (_pileCount == 0) return MoveResult.Refused(MoveRefusal.PileEmpty);
        int discarded = _drawn;
        if (discarded != NoCard) AddDiscard(discarded);
        _drawn = NoCard;
        var drawn = Draw();
        return MoveResult.Moved(drawn.Card, discarded);
    }

    /// <summary>Puts the drawn card into a spot of an open column; the card that lay there is
    /// discarded, and the next card is to be drawn (<see cref="DrawPending"/>).</summary>
    internal MoveResult Swap(int column, int spot)
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (_drawn == NoCard) return MoveResult.Refused(MoveRefusal.NoDrawnCard);
        var refusal = CheckSpot(column, spot);
        if (refusal != MoveRefusal.None) return MoveResult.Refused(refusal);
        int replaced = _columns[column][spot];
        _columns[column][spot] = _drawn;
        _where[_drawn] = new CardLocation(CardPlace.Column, column, spot);
        AddDiscard(replaced);
        int placed = _drawn;
        _drawn = NoCard;
        DrawPending = true;
        return Counted(MoveResult.Moved(placed, replaced));
    }

    /// <summary>The draw that follows a swap falls due: the pile's top card is drawn unless a card
    /// waits already (the player drew by hand meanwhile). <paramref name="anotherToCome"/> says
    /// whether the draw of a later swap is still to come.</summary>
    internal MoveResult DrawAfterSwap(bool anotherToCome)
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (DrawPending != anotherToCome)
        {
            DrawPending = anotherToCome;
            Changes++;
        }
        return Draw();
    }

    /// <summary>Ends the game: its result (<see cref="Result"/>) is final from now on.</summary>
    internal MoveResult End()
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        HasEnded = true;
        DrawPending = false;
        return Counted(MoveResult.Moved(NoCard));
    }

    /// <summary>The player asks to end the game as it stands; refused once it has ended or the end
    /// was asked already.</summary>
    internal MoveResult AskEnd()
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (EndAsked) return MoveResult.Refused(MoveRefusal.EndAskedAlready);
        EndAsked = true;
        return MoveResult.Moved(NoCard);
    }

    /// <summary>Moves the card of spot <paramref name="from"/> to spot <paramref name="to"/> of one open
    /// column; the cards between close up by one spot.</summary>
    internal MoveResult Insert(int column, int from, int to)
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        var refusal = CheckSpot(column, from);
        if (refusal == MoveRefusal.None) refusal = CheckSpot(column, to);
        if (refusal == MoveRefusal.None && from == to) refusal = MoveRefusal.SameSpot;
        if (refusal != MoveRefusal.None) return MoveResult.Refused(refusal);
        var spots = _columns[column];
        int moved = spots[from];
        if (to < from) Array.Copy(spots, to, spots, to + 1, from - to);
        else Array.Copy(spots, from + 1, spots, from, to - from);
        spots[to] = moved;
        PlaceColumn(column);
        return Counted(MoveResult.Moved(moved));
    }

    /// <summary>Discards the card waiting on the drawn-card spot.</summary>
    internal MoveResult DiscardDrawn()
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if (_drawn == NoCard) return MoveResult.Refused(MoveRefusal.NoDrawnCard);
        int card = _drawn;
        AddDiscard(card);
        _drawn = NoCard;
        return Counted(MoveResult.Moved(card));
    }

    /// <summary>Lays a column's cards out in a new order (a sort): <paramref name="cards"/> must be
    /// exactly the column's cards. A solved column may be re-ordered too; it keeps its books.</summary>
    internal MoveResult ApplyOrder(int column, ReadOnlySpan<int> cards)
    {
        if ((uint)column >= (uint)_columns.Length) return MoveResult.Refused(MoveRefusal.BadColumn);
        var spots = _columns[column];
        if (!IsPermutationOf(cards, spots)) return MoveResult.Refused(MoveRefusal.NotTheColumnsCards);
        cards.CopyTo(spots);
        PlaceColumn(column);
        return Counted(MoveResult.Moved(NoCard));
    }

    /// <summary>Marks a column solved with the books a search found in <paramref name="searched"/>, the
    /// column's cards when the search began. Books do not depend on the order, so a column merely
    /// re-ordered since is still solved; one that holds another card by now is refused: a stale
    /// result never solves it.</summary>
    internal MoveResult MarkSolved(int column, ReadOnlySpan<int> searched, int sets, int runs, ReadOnlySpan<int> bookOrder)
    {
        if (HasEnded) return MoveResult.Refused(MoveRefusal.GameEnded);
        if ((uint)column >= (uint)_columns.Length) return MoveResult.Refused(MoveRefusal.BadColumn);
        if (_books[column].Solved) return MoveResult.Refused(MoveRefusal.ColumnSolved);
        if (!IsPermutationOf(searched, _columns[column])) return MoveResult.Refused(MoveRefusal.NotTheColumnsCards);
        if (!IsSubsetOf(bookOrder, _columns[column]))
            return MoveResult.Refused(MoveRefusal.NotTheColumnsCards);
        _books[column] = new ColumnBooks(true, sets, runs, bookOrder.ToArray());
        return Counted(MoveResult.Moved(NoCard));
    }

    private void AddDiscard(int card)
    {
        _where[card] = new CardLocation(CardPlace.Discards, -1, _discards.Count);
        _discards.Add(card);
    }

    private MoveRefusal CheckSpot(int column, int spot)
    {
        if ((uint)column >= (uint)_columns.Length) return MoveRefusal.BadColumn;
        if ((uint)spot >= (uint)_columns[column].Length) return MoveRefusal.BadSpot;
        if (_books[column].Solved) return MoveRefusal.ColumnSolved;
        return MoveRefusal.None;
    }

    private static bool IsPermutationOf(ReadOnlySpan<int> cards, int[] spots)
    {
        if (cards.Length != spots.Length) return false;
        return IsSubsetOf(cards, spots);
    }

    private static bool IsSubsetOf(ReadOnlySpan<int> cards, int[] spots)
    {
        // Columns hold at most 13 cards: a quadratic check is the cheapest.
        for (int i = 0; i < cards.Length; i++)
        {
            if (Array.IndexOf(spots, cards[i]) < 0) return false;
            for (int k = 0; k < i; k++) if (cards[k] == cards[i]) return false;
        }
        return true;
    }
}

public enum MoveRefusal
{
    None,
    NoDrawnCard,
    CardAlreadyDrawn,
    PileEmpty,
    BadColumn,
    BadSpot,
    SameSpot,
    ColumnSolved,
    NotTheColumnsCards,
    GameEnded,
    EndAskedAlready,
}

/// <summary>What a move did: the card it moved and the card it sent away (<see cref="TableModel.NoCard"/> when none), or why it was refused.</summary>
public readonly record struct MoveResult(MoveRefusal Refusal, int Card, int Other)
{
    public bool Done => Refusal == MoveRefusal.None;

    public static MoveResult Moved(int card, int other = TableModel.NoCard) => new(MoveRefusal.None, card, other);

    public static MoveResult Refused(MoveRefusal why) => new(why, TableModel.NoCard, TableModel.NoCard);
}
