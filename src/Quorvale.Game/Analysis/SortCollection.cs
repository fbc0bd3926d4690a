using Quorvale.Game.Cards;
namespace Quorvale.Game.Analysis;

/// <summary>One group of a column's display order.</summary>
public sealed class SortCollection
{
    public List<CardView> SortedCards = new();
}
