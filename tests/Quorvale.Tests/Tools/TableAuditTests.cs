/*
 * Checks the table audit from both sides: a table in play must give no finding, and a card moved
 * under a wrong parent must be named along with the broken rule.
 */
using Quorvale.Tests.Game;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Tools;

/// <summary>The simulation's audit of the table between frames: it names a card whose parent object disagrees with its place.</summary>
public sealed class TableAuditTests
{
    [Fact]
    public void A_table_in_play_passes_the_audit()
    {
        using var s = new GameSession().Dealt();
        s.Swap(s.CardAt(3, 1));
        // Audits before each of the 40 frames after the swap, so states in between have to pass
        // too, not just the settled table.
        for (int i = 0; i < 40; i++)
        {
            Assert.Null(TableAudit.Check(s.Game));
            s.Host.Frame();
        }
    }

    [Theory]
    [InlineData("a column card", "column card under another parent: ")]
    [InlineData("the drawn card", "drawn card under another parent: ")]
    [InlineData("a discarded card", "resting discard outside the discards panel: ")]
    public void A_card_hanging_under_the_wrong_parent_is_named(string which, string message)
    {
        using var s = new GameSession().Dealt();
        var panel = s.Game.CardsDealtView.CardLayoutPanel;
        // Taken before the pile is tapped, because afterwards the drawn card is a different one.
        var discarded = s.Drawn!;
        s.TapPile();
        s.Host.Advance(1);
        Assert.Same(panel, discarded.GameObject.Parent);
        Assert.Null(TableAudit.Check(s.Game));

        // The layout panel is wrong for a column card or the drawn card but right for a discard,
        // so the discard goes under the columns root instead.
        var (card, parent) = which switch
        {
            "a column card" => (s.CardAt(3, 2), panel),
            "the drawn card" => (s.Drawn!, panel),
            _ => (discarded, s.Game.ColumnsRoot),
        };
        // Keeping the world position leaves the card where it was seen, so only its parent is
        // wrong.
        card.GameObject.SetParent(parent, keepWorldPosition: true);
        var found = TableAudit.Check(s.Game);
        Assert.NotNull(found);
        Assert.Contains(card.ToString(), found);
        Assert.Contains(message, found);
    }
}
