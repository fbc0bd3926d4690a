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
    private readonly HeadlessHost host;
    private readonly Random random;

    public Bot(HeadlessHost host, int seed)
    {
        this.host = host;
        random = new Random(seed);
    }

    public int Moves { get; private set; }

    /// <summary>Makes one move; false when the bot has nothing left to do (the game is over or done was pressed).</summary>
    public bool Play(GameController gc)
    {
        if (gc.gameEnded || !gc.doneButton.IsShown) return false;
        var drawn = gc.cardOnDeck;
        if (drawn == null)
        {
            if (gc.deckPileCount > 0) TapPile(gc);
            else PressDone(gc);
            return true;
        }
        Moves++;
        if (random.Next(8) == 0 && TryInsert(gc)) return true;

        var (column, spot, gain) = BestSwap(gc, drawn);
        if (column >= 0 && (gain > 0 || gc.deckPileCount == 0 && gain >= 0))
        {
            Tap(drawn);
            host.Frame();
            Tap(gc.columns[column].spots[spot].who!);
        }
        else if (gc.deckPileCount > 0) TapPile(gc);
        else PressDone(gc);
        return true;
    }

    private (int Column, int Spot, int Gain) BestSwap(GameController gc, CardView drawn)
    {
        int bestColumn = -1, bestSpot = -1, bestGain = int.MinValue;
        foreach (var column in gc.columns)
        {
            if (column.solved) continue;
            var cards = Snapshot(column);
            int before = Closeness(cards);
            var kept = cards[0];
            for (int j = 0; j < cards.Length; j++)
            {
                kept = cards[j];
                cards[j] = new SearchCard(drawn.cardValue, drawn.cardSuit, CardCodes.IsWildIn(drawn.cardValue, column.Size));
                int gain = Closeness(cards) - before;
                cards[j] = kept;
                if (gain > bestGain)
                {
                    (bestColumn, bestSpot, bestGain) = (column.spots[0].columnId, j, gain);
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
            var c = column.spots[i].who!;
            cards[i] = new SearchCard(c.cardValue, c.cardSuit, c.isWild);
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
        var open = gc.columns.Where(c => !c.solved && c.Size >= 4).ToArray();
        if (open.Length == 0) return false;
        var column = open[random.Next(open.Length)];
        int from = random.Next(column.Size), to = random.Next(column.Size);
        if (from == to) return false;
        Tap(column.spots[from].who!);
        host.AdvanceFrames(20); // slower than a double tap
        Tap(column.spots[to].who!);
        return true;
    }

    private void TapPile(GameController gc)
    {
        var top = gc.myDeck.getNextCardToDeal(gc.deckPileCount);
        if (top != null) Tap(top);
    }

    private void PressDone(GameController gc) => host.Tap(HeadlessHost.Center(gc.doneButton));

    private void Tap(CardView card)
    {
        var p = card.GameObject.Position;
        var half = TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2;
        host.Tap(new Vector2(p.X, p.Y + half - 12));
    }
}
