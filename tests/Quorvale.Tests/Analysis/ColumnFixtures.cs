using Quorvale.Game.Table;

namespace Quorvale.Tests.Analysis;

/// <summary>Columns for the book-search tests and benchmarks: written out, or drawn from the
/// two-deck pack.</summary>
public static class ColumnFixtures
{
    /// <summary>Reads cards such as "8H JK 10X" for a column of <paramref name="size"/> spots;
    /// "-" is an empty spot. Wild follows the column size.</summary>
    public static SearchCard[] Parse(int size, string cards)
    {
        var parts = cards.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var column = new SearchCard[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "-") continue;
            if (!CardNotation.TryParse(parts[i], out var value, out var suit))
                throw new FormatException($"not a card: {parts[i]}");
            column[i] = new SearchCard(value, suit, CardCodes.IsWildIn(value, size));
        }
        return column;
    }

    public static string Format(ReadOnlySpan<SearchCard> column)
    {
        var parts = new string[column.Length];
        for (var i = 0; i < column.Length; i++)
            parts[i] = column[i].IsEmpty ? "-" : CardNotation.Format(column[i].Value, column[i].Suit);
        return string.Join(' ', parts);
    }

    /// <summary>The two decks: five suits of 3..13 and three jokers each, then the three extra
    /// jokers when they play. Wildness is left to the column.</summary>
    public static (int Value, int Suit)[] Pack(bool extraJokers)
    {
        var pack = new List<(int, int)>();
        for (var deck = 0; deck < 2; deck++)
        {
            for (var suit = 0; suit < 5; suit++)
            {
                for (var value = 3; value <= 13; value++) pack.Add((value, suit));
            }
            for (var j = 0; j < 3; j++) pack.Add((CardCodes.Wild, (int)Suits.Wild));
        }
        if (extraJokers)
        {
            for (var j = 0; j < 3; j++) pack.Add((CardCodes.Wild, (int)Suits.Wild));
        }
        return pack.ToArray();
    }

    /// <summary>A column of <paramref name="size"/> different cards of the pack, drawn at random.</summary>
    public static SearchCard[] Draw(Random random, (int Value, int Suit)[] pack, int size)
    {
        var picks = Enumerable.Range(0, pack.Length).ToArray();
        var column = new SearchCard[size];
        for (var i = 0; i < size; i++)
        {
            var j = random.Next(i, picks.Length);
            (picks[i], picks[j]) = (picks[j], picks[i]);
            var (value, suit) = pack[picks[i]];
            column[i] = new SearchCard(value, suit, CardCodes.IsWildIn(value, size));
        }
        return column;
    }

    /// <summary>The eleven columns of a deal: the shuffled pack cut into columns of 3 to 13 cards.</summary>
    public static SearchCard[][] Deal(Random random, (int Value, int Suit)[] pack)
    {
        var cards = ((int Value, int Suit)[])pack.Clone();
        random.Shuffle(cards);
        var columns = new SearchCard[11][];
        var next = 0;
        for (var size = 3; size <= 13; size++)
        {
            var column = new SearchCard[size];
            for (var i = 0; i < size; i++, next++)
                column[i] = new SearchCard(cards[next].Value, cards[next].Suit, CardCodes.IsWildIn(cards[next].Value, size));
            columns[size - 3] = column;
        }
        return columns;
    }
}
