using Quorvale.Engine.Hosting;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;

namespace Quorvale.Tests.Game;

/// <summary>The delays of play, each checked a few frames before and after it ends.</summary>
public sealed class TimingScenarioTests
{
    private const double Frame = HeadlessHost.FrameSeconds;

    private static int CountLines(GameSession s, string prefix) =>
        s.Host.LogLines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Sets the table up, makes the move, and returns whether its delayed effect has happened.</summary>
    private static Func<bool> Start(GameSession s, string what)
    {
        switch (what)
        {
            case "draw after a replace":
                s.Swap(s.CardAt(4, 2));
                return () => s.Drawn != null;
            case "sort after a replace":
                {
                    int before = CountLines(s, "**** Sorting Column 7Now *****");
                    s.Swap(s.CardAt(4, 2));
                    return () => CountLines(s, "**** Sorting Column 7Now *****") > before;
                }
            case "search after a sort from the dialog":
                {
                    var column = s.Column(6);
                    int before = CountLines(s, ColumnSearch.DoneLinePrefix);
                    var card = s.CardAt(6, 4);
                    s.Tap(card);
                    s.Host.AdvanceFrames(6);
                    s.Tap(card);
                    s.PressButton("Sort by value");
                    return () => column.IsSearching || CountLines(s, ColumnSearch.DoneLinePrefix) > before;
                }
            case "end test after the done button":
                {
                    while (s.Game.DeckPileCount > 0)
                    {
                        s.TapPile();
                        s.Host.AdvanceFrames(3);
                    }
                    s.WaitForSearches();
                    s.PressButton("DoneButton");
                    return () => s.Game.GameEnded;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [InlineData("draw after a replace", 0.5)]
    [InlineData("sort after a replace", 0.25)]
    [InlineData("search after a sort from the dialog", 0.25)]
    // Half a second to the test, half a second of the poll's first wait, a quarter to the end test.
    [InlineData("end test after the done button", 1.25)]
    public void A_delayed_step_happens_when_its_delay_has_passed_and_not_before(string what, double seconds)
    {
        using var s = new GameSession().Dealt();
        var happened = Start(s, what);
        s.Host.Advance(seconds - 2 * Frame);
        Assert.False(happened(), $"the {what} came before {seconds} s");
        s.Host.Advance(4 * Frame);
        Assert.True(happened(), $"the {what} had not come {seconds} s later");
    }

    [Theory]
    [InlineData(12, true)] // 0.2 s between the taps
    [InlineData(14, true)]
    [InlineData(16, false)]
    [InlineData(18, false)] // 0.3 s
    public void Two_taps_are_a_double_tap_only_within_a_quarter_second(int framesApart, bool opens)
    {
        using var s = new GameSession().Dealt();
        var card = s.CardAt(5, 2);
        s.Tap(card);
        // A tap is a press frame and a release frame; the gap runs from release to release.
        s.Host.AdvanceFrames(framesApart - 2);
        s.Tap(card);
        Assert.Equal(opens, s.Game.SortColumnViewController.GameObject.IsShown);
        Assert.False(s.Game.Moves.SelectActive);
        Assert.Equal(CardView.NormalTint, card.Tint);
    }
}
