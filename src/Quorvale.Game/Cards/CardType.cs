namespace Quorvale.Game.Cards;

/// <summary>One physical card's slot in the deck: its suit and value and the card object built for it.</summary>
public struct CardType
{
    public int Suit;
    public int Value;
    public CardView? Who;
    public bool IsJoker;
}
