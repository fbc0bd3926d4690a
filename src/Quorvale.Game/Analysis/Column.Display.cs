using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Game.Analysis;

/// <summary>The orders a column can show its cards in.</summary>
public enum ColumnOrder
{
    BySuit,
    ByValue,
    ByBook,
}

/// <summary>Laying the column out in one of its orders: the table model takes the new order first
/// (worked out by <see cref="SortOrders"/>), then the cards glide there.</summary>
public sealed partial class Column
{
    /// <summary>The player's sort, a move that undo can take back.</summary>
    public void SortAsMove(ColumnOrder order) => LayOut(order, asMove: true);

    /// <summary>An order the game lays the column out in by itself (after the deal, when solved).</summary>
    public void LayOut(ColumnOrder order) => LayOut(order, asMove: false);

    /// <summary>Moves the k-th card of the order into spot k, each taking over the drawing place
    /// of the card that lay in that spot before. An order the table refuses moves nothing.</summary>
    private void LayOut(ColumnOrder order, bool asMove)
    {
        var table = Table;
        if (table == null) return;
        var slots = order switch
        {
            ColumnOrder.BySuit => SortOrders.BySuit(table, Index),
            ColumnOrder.ByValue => SortOrders.ByValue(table, Index),
            _ => SortOrders.ByBook(table, Index, booksKnown: !IsSearching),
        };
        var recorded = new int[Spots.Length];
        for (int i = 0; i < Spots.Length; i++)
            recorded[i] = Spots[i]?.Who?.GameObject.GetSiblingIndex() ?? 0;
        var result = asMove ? Game.Play.Sort(Index, slots) : Game.Play.LayOut(Index, slots);
        if (!result.Done) return;
        for (int k = 0; k < slots.Length; k++) Game.MyDeck.ViewOf(slots[k]).PlaceIntoSpot(Spots[k], recorded[k], CardView.GlideSpeed);
    }
}
