using System.Numerics;

namespace Quorvale.Tests.Game;

/// <summary>What a drag may and may not do: only the drawn card follows the pointer, and only a card still under it is a target.</summary>
public sealed class DragRulesScenarioTests
{
    private static Vector2 Over(GameSession s, int column, int spot)
    {
        var p = s.Column(column).Spots[spot].Spot.Position;
        return new Vector2(p.X, p.Y + 60);
    }

    [Fact]
    public void A_release_after_the_card_has_left_its_target_puts_it_back_and_swaps_nothing()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        var rest = drawn.GameObject.Position;
        var target = s.CardAt(6, 3);
        s.Host.Drag(GameSession.StripPoint(drawn), Over(s, 6, 3), steps: 10, release: false);
        Assert.True(target.Expanded);
        // On to an empty stretch of felt, then let go there.
        for (int i = 1; i <= 10; i++) s.Host.MoveTo(Vector2.Lerp(Over(s, 6, 3), new Vector2(1500, 120), i / 10f));
        Assert.False(target.Expanded);
        s.Host.Release();

        Assert.Equal(rest, drawn.GameObject.Position);
        Assert.Same(drawn, s.Drawn);
        Assert.Same(target, s.CardAt(6, 3));
        Assert.Null(drawn.ColumnSpot);
        Assert.False(s.Game.Moves.SelectActive);
    }

    [Fact]
    public void A_column_card_does_not_follow_the_pointer()
    {
        using var s = new GameSession().Dealt();
        var card = s.CardAt(4, 3);
        var rest = card.GameObject.Position;
        s.Host.Drag(GameSession.StripPoint(card), new Vector2(1500, 120), steps: 10, release: false);
        Assert.Equal(rest, card.GameObject.Position);
        Assert.False(card.IsDragged);
        s.Host.Release();
        s.Host.AdvanceFrames(2);
        Assert.Equal(rest, card.GameObject.Position);
        Assert.Same(card, s.CardAt(4, 3));
    }

    [Theory]
    [InlineData(true)]  // complete before the drag: its cards are no targets
    [InlineData(false)] // completed while the drawn card hovers over one of its cards
    public void A_completed_column_takes_no_drop(bool completeBeforeDrag)
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        var rest = drawn.GameObject.Position;
        var column = s.Column(6);
        if (completeBeforeDrag)
        {
            TestTable.Solve(s, 6);
            s.WaitForSearches();
        }
        var before = ColumnArrangement.Names(column);
        s.Host.Drag(GameSession.StripPoint(drawn), Over(s, 6, 3), steps: 10, release: false);
        Assert.Equal(!completeBeforeDrag, s.CardAt(6, 3).Expanded);
        if (!completeBeforeDrag) TestTable.Solve(s, 6);
        s.Host.Release();
        s.Host.AdvanceFrames(2);

        Assert.Equal(before, ColumnArrangement.Names(column));
        Assert.Same(drawn, s.Drawn);
        Assert.Null(drawn.ColumnSpot);
        Assert.Equal(rest, drawn.GameObject.Position);
        Assert.All(column.Spots, sp => Assert.False(sp.Who!.Expanded));
    }
}
