using System.Numerics;
using Quorvale.Engine.Hosting;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Hints;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Plays like a sensible player, through the pointer only: swaps the drawn card where it brings a
/// column closest to books, discards it by drawing the next when it helps nowhere, now and then
/// reorders a column, and presses done once the pile is empty and nothing helps. It decides from
/// the table model and touches the cards' pictures where they are shown.
/// </summary>
public sealed class Bot
{
    private readonly HeadlessHost _host;
    private readonly Random _random;

    private readonly bool _followHint;

    /// <param name="followHint">Play every drawn card as the game's hint says, and nothing else,
    /// instead of the bot's own judgement.</param>
    public Bot(HeadlessHost host, int seed, bool followHint = false)
    {
        this._host = host;
        _random = new Random(seed);
        _followHint = followHint;
    }

    public int Moves { get; private set; }

    /// <summary>Makes one move; false when the bot has nothing left to do (the game is over or done was pressed).</summary>
    public bool Play(GameController gc)
    {
        if (gc.GameEnded || !gc.DoneButton.IsShown) return false;
        var dialog = gc.SortColumnViewController.GameObject;
        if (dialog.IsShown)
        {
            // Two quick taps on one card opened the sort dialog, which holds the table: leave it.
            _host.Tap(HeadlessHost.Center(_host.FindRequired("Sort cancel")));
            return true;
        }
        var table = gc.Table;
        if (!table.HasDrawnCard)
        {
            if (table.PileCount > 0) TapPile(gc);
            else PressDone(gc);
            return true;
        }
        Moves++;
        if (_followHint)
        {
            FollowHint(gc, HintFinder.Find(table));
            return true;
        }
        if (_random.Next(8) == 0 && TryInsert(gc)) return true;

        var (column, spot, gain) = BestSwap(table);
        if (column >= 0 && (gain > 0 || table.PileCount == 0 && gain >= 0))
        {
            Tap(gc.MyDeck.ViewOf(table.DrawnCard));
            _host.Frame();
            Tap(gc.MyDeck.ViewOf(table.CardAt(column, spot)));
        }
        else if (table.PileCount > 0) TapPile(gc);
        else PressDone(gc);
        return true;
    }

    private void FollowHint(GameController gc, Hint hint)
    {
        var table = gc.Table;
        if (hint.Kind == HintKind.Swap)
        {
            Tap(gc.MyDeck.ViewOf(table.DrawnCard));
            _host.Frame();
            Tap(gc.MyDeck.ViewOf(table.CardAt(hint.Column, hint.Spot)));
        }
        else if (table.PileCount > 0) TapPile(gc);
        else PressDone(gc);
    }

    private static (int Column, int Spot, int Gain) BestSwap(TableModel table)
    {
        int drawn = table.DrawnCard;
        int bestColumn = -1, bestSpot = -1, bestGain = int.MinValue;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            if (table.IsSolved(c)) continue;
            var cards = Snapshot(table, c);
            int before = Closeness(cards);
            for (int j = 0; j < cards.Length; j++)
            {
                var kept = cards[j];
                cards[j] = new SearchCard(table.ValueOf(drawn), table.SuitOf(drawn), table.IsWildIn(drawn, c));
                int gain = Closeness(cards) - before;
                cards[j] = kept;
                if (gain > bestGain) (bestColumn, bestSpot, bestGain) = (c, j, gain);
            }
        }
        return (bestColumn, bestSpot, bestGain);
    }

    private static SearchCard[] Snapshot(TableModel table, int column)
    {
        var cards = new SearchCard[table.ColumnSize(column)];
        for (int i = 0; i < cards.Length; i++)
        {
            int card = table.CardAt(column, i);
            cards[i] = new SearchCard(table.ValueOf(card), table.SuitOf(card), table.IsWildIn(card, column));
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
        var table = gc.Table;
        var open = Enumerable.Range(0, DealLayout.Columns).Where(c => !table.IsSolved(c) && table.ColumnSize(c) >= 4).ToArray();
        if (open.Length == 0) return false;
        int column = open[_random.Next(open.Length)];
        int size = table.ColumnSize(column);
        int from = _random.Next(size), to = _random.Next(size);
        if (from == to) return false;
        Tap(gc.MyDeck.ViewOf(table.CardAt(column, from)));
        _host.AdvanceIdle(20); // slower than a double tap
        Tap(gc.MyDeck.ViewOf(table.CardAt(column, to)));
        return true;
    }

    private void TapPile(GameController gc)
    {
        if (gc.Table.PileCount > 0) Tap(gc.MyDeck.ViewOf(gc.Table.PileTop));
    }

    private void PressDone(GameController gc) => _host.Tap(HeadlessHost.Center(gc.DoneButton));

    private void Tap(CardView card)
    {
        var p = card.GameObject.Position;
        var half = TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2;
        _host.Tap(new Vector2(p.X, p.Y + half - 12));
    }
}
