namespace Quorvale.Game;

/// <summary>One group of a column's display order.</summary>
public sealed class SortCollection
{
    public List<CardView> SortedCards = new();
}
