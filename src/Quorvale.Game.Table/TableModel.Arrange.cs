namespace Quorvale.Game.Table;

/// <summary>Set-ups for scripted scenes and tests, which no player can make: two column cards
/// exchanged across columns, a column marked solved without a search.</summary>
public sealed partial class TableModel
{
    /// <summary>Exchanges the places of two cards that both lie in columns.</summary>
    internal MoveResult ArrangeExchange(int cardA, int cardB)
    {
        var a = Locate(cardA);
        var b = Locate(cardB);
        if (a.Place != CardPlace.Column || b.Place != CardPlace.Column) return MoveResult.Refused(MoveRefusal.BadSpot);
        _columns[a.Column][a.Spot] = cardB;
        _columns[b.Column][b.Spot] = cardA;
        PlaceColumn(a.Column);
        PlaceColumn(b.Column);
        Changes++;
        return MoveResult.Moved(cardA, cardB);
    }

    /// <summary>Marks a column solved as it stands, with the given books, its cards in spot order as the book order.</summary>
    internal MoveResult ArrangeSolved(int column, int sets = 0, int runs = 0)
    {
        if ((uint)column >= (uint)_columns.Length) return MoveResult.Refused(MoveRefusal.BadColumn);
        var cards = _columns[column];
        return MarkSolved(column, cards, sets, runs, cards);
    }
}
