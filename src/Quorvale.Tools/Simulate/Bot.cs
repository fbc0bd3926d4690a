using System.Numerics;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Plays like a sensible player, through the pointer only: swaps the drawn card where it brings a
/// column closest to books, discards it by drawing the next when it helps nowhere, now and then
/// reorders a column, and presses done once the pile is empty and nothing helps.
/// </summary>
public sealed class Bot
{
    private readonly HeadlessHost _host;
    private readonly Random _random;

    public Bot(HeadlessHost host, int seed)
    {
        this._host = host;
        _random = new Random(seed);
    }

    public int Moves { get; private set; }

    /// <summary>Makes one move; false when the bot has nothing left to do (the game is over or done was pressed).</summary>
    public bool Play(GameController gc)
    {
        if (gc.GameEnded || !gc.DoneButton.IsShown) return false;
        var drawn = gc.CardOnDeck;
        if (drawn == null)
        {
            if (gc.DeckPileCount > 0) TapPile(gc);
            else PressDone(gc);
            return true;
        }
        Moves++;
        if (_random.Next(8) == 0 && TryInsert(gc)) return true;

        var (column, spot, gain) = BestSwap(gc, drawn);
        if (column >= 0 && (gain > 0 || gc.DeckPileCount == 0 && gain >= 0))
        {
            Tap(drawn);
            _host.Frame();
            Tap(gc.Columns[column].Spots[spot].Who!);
        }
        else if (gc.DeckPileCount > 0) TapPile(gc);
        else PressDone(gc);
        return true;
    }

    private (int Column, int Spot, int Gain) BestSwap(GameController gc, CardView drawn)
    {
        int bestColumn = -1, bestSpot = -1, bestGain = int.MinValue;
        foreach (var column in gc.Columns)
        {
            if (column.Solved) continue;
            var cards = Snapshot(column);
            int before = Closeness(cards);
            var kept = cards[0];
            for (int j = 0; j < cards.Length; j++)
            {
                kept = cards[j];
                cards[j] = new SearchCard(drawn.CardValue, drawn.CardSuit, CardCodes.IsWildIn(drawn.CardValue, column.Size));
                int gain = Closeness(cards) - before;
                cards[j] = kept;
                if (gain > bestGain)
                {
                    (bestColumn, bestSpot, bestGain) = (column.Spots[0].ColumnId, j, gain);
                }
            }
        }
        return (bestColumn, bestSpot, bestGain);
    }

    private static SearchCard[] Snapshot(Column column)
    {
        var cards = new SearchCard[column.Size];
        for (int i = 0; i < cards.Length; i++)
        {
            var c = column.Spots[i].Who!;
            cards[i] = new SearchCard(c.CardValue, c.CardSuit, c.IsWild);
        }
        return cards;
    }

    /// <summary>How near a column is to books: solved beats everything; otherwise wild cards and
    /// cards with partners for a set or a run count.</summary>
    public static int Closeness(SearchCard[] cards)
    {
        if (BookSearch.Run(cards).Solved) return 1000;
        int score = 0;
        for (int i = 0; i < cards.Length; i++)
        {
            var a = cards[i];
            if (a.IsWild)
            {
                score += 3;
                continue;
            }
            int partners = 0;
            for (int j = 0; j < cards.Length; j++)
            {
                if (i == j || cards[j].IsWild) continue;
                var b = cards[j];
                if (b.Value == a.Value) partners++;
                else if (b.Suit == a.Suit && Math.Abs(b.Value - a.Value) <= 2) partners++;
            }
            score += Math.Min(partners, 3);
        }
        return score;
    }

    private bool TryInsert(GameController gc)
    {
        var open = gc.Columns.Where(c => !c.Solved && c.Size >= 4).ToArray();
        if (open.Length == 0) return false;
        var column = open[_random.Next(open.Length)];
        int from = _random.Next(column.Size), to = _random.Next(column.Size);
        if (from == to) return false;
        Tap(column.Spots[from].Who!);
        _host.AdvanceFrames(20); // slower than a double tap
        Tap(column.Spots[to].Who!);
        return true;
    }

    private void TapPile(GameController gc)
    {
        var top = gc.MyDeck.GetNextCardToDeal(gc.DeckPileCount);
        if (top != null) Tap(top);
    }

    private void PressDone(GameController gc) => _host.Tap(HeadlessHost.Center(gc.DoneButton));

    private void Tap(CardView card)
    {
        var p = card.GameObject.Position;
        var half = TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2;
        _host.Tap(new Vector2(p.X, p.Y + half - 12));
    }
}
