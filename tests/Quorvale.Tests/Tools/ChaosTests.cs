using Quorvale.Game.Table;
using Quorvale.Tests.Game;
using Quorvale.Tests.Persistence;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Tools;

/// <summary>The chaos player's parts: the audit names what is wrong, failing lists shrink to what
/// matters, and a seed plays the same games every time.</summary>
public class ChaosTests
{
    public static TheoryData<string> Corruptions()
    {
        var rows = new TheoryData<string>();
        foreach (var name in Corrupt.Keys) rows.Add(name);
        return rows;
    }

    // Each spoils one thing the pictures or labels show, and names the rule the audit must report.
    private static readonly Dictionary<string, Action<GameSession>> Corrupt = new()
    {
        ["column card under another parent"] = s => s.CardAt(2, 1).GameObject.SetParent(s.Game.CardsDealtView.CardLayoutPanel, true),
        ["column card rests off its spot"] = s => s.CardAt(7, 3).GameObject.Position += new System.Numerics.Vector3(50, 30, 0),
        ["column card grown with no drag"] = s => s.CardAt(4, 1).StartRoutine(s.CardAt(4, 1).ExpandCard()),
        ["pile card face up"] = s => s.Deck.GetNextCardToDeal(s.Game.DeckPileCount)!.ShowFront(),
        ["drawn card rests off its spot"] = s => s.Drawn!.GameObject.Position = new System.Numerics.Vector3(1730, 625, 0),
        ["resting discard outside the discards panel"] = s =>
        {
            var leaving = s.Drawn!;
            s.TapPile();
            s.Host.Advance(1.5);
            leaving.GameObject.SetParent(s.Game.GameObject, true);
        },
        ["wild hint"] = s =>
        {
            // The drawn card let go as the end of a game does, then a label set blinking.
            var drawn = s.Drawn!;
            s.Game.Play.DiscardDrawn();
            drawn.MoveToSpot(DealLayout.DiscardSpot, false);
            s.Game.ColumnNumbers[5].StartBlink();
        },
        ["pile label"] = s => s.Game.DeckCounterText.Text = "-1",
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void The_audit_names_what_is_wrong(string rule)
    {
        using var s = new GameSession().Dealt();
        Assert.Null(TableAudit.Check(s.Game));
        Corrupt[rule](s);
        var finding = TableAudit.Check(s.Game, new DiscardTravel());
        Assert.NotNull(finding);
        Assert.Equal(rule, TableAudit.RuleOf(finding));
    }

    [Fact]
    public void A_failing_list_shrinks_to_the_events_that_matter_with_the_shortest_waits()
    {
        // Fails when a press at (1,1) is followed, at least 7 frames later, by a release at (2,2).
        static bool Fails(IReadOnlyList<ChaosEvent> events)
        {
            int pressedAt = -1, frame = 0;
            foreach (var e in events)
            {
                if (e.Kind == ChaosEventKind.Press && e.X == 1) pressedAt = frame;
                if (e.Kind == ChaosEventKind.Release && e.X == 2 && pressedAt >= 0 && frame - pressedAt >= 7) return true;
                frame += e.Frames;
            }
            return false;
        }
        var noise = Enumerable.Range(0, 40).Select(i => i % 3 == 0 ? ChaosEvent.Wait(5) : new ChaosEvent(ChaosEventKind.Move, 10 + i, 0)).ToList();
        var failing = noise.Take(20).Append(new ChaosEvent(ChaosEventKind.Press, 1, 1)).Concat(noise).Append(new ChaosEvent(ChaosEventKind.Release, 2, 2)).ToList();
        Assert.True(Fails(failing));

        var shortest = new EventShrinker(Fails).Shrink(failing);

        Assert.True(Fails(shortest));
        Assert.Equal(ChaosEventKind.Press, shortest[0].Kind);
        Assert.Equal(ChaosEventKind.Release, shortest[^1].Kind);
        Assert.Equal(6, shortest.Where(e => e.Kind == ChaosEventKind.Wait).Sum(e => e.Frames) + shortest.Count(e => e.Kind == ChaosEventKind.Move));
    }

    [Fact]
    public void An_event_list_reads_back_as_it_was_printed()
    {
        var events = new List<ChaosEvent>
        {
            ChaosEvent.Wait(12), new(ChaosEventKind.Press, 1730, 805), new(ChaosEventKind.Move, -4, 1100), new(ChaosEventKind.Release, 0, 0),
            ChaosEvent.PressKey(Quorvale.Engine.Input.Key.Undo), ChaosEvent.Restart(), ChaosEvent.PressKey(Quorvale.Engine.Input.Key.BackTab),
        };
        var text = ChaosEvent.Format(events);
        Assert.Equal("wait 12; press 1730,805; move -4,1100; release 0,0; key Undo; restart; key BackTab", text);
        Assert.Equal(events, ChaosEvent.Parse(text));
        Assert.Throws<FormatException>(() => ChaosEvent.Parse("jump 3,4"));
        Assert.Throws<FormatException>(() => ChaosEvent.Parse("key Teleport"));
    }

    [Theory]
    // A keyboard tap while a card is dragged moved cards under the finger (found by the chaos player).
    [InlineData(1366447162, "wait 120; press 1808,607; move 1650,740; key Enter; press 1266,652")]
    // A restart while the quit question waits on a held button: a window close is no click.
    [InlineData(426851800, "key Escape; press 800,436; restart")]
    // A restart right after the deal, and one after an undo, then the redo.
    [InlineData(426851800, "restart; wait 130; press 1753,602; release 1753,602; press 1682,915; release 1682,915; wait 40; key Undo; wait 30; restart; key Redo; wait 60")]
    public void Keys_and_restarts_that_went_wrong_once_play_clean(int seed, string events)
    {
        Assert.Null(ChaosTable.Replay(seed, ChaosEvent.Parse(events)));
    }

    [Fact]
    public void A_seed_plays_the_same_chaos_games_every_time()
    {
        string Play()
        {
            using var folder = new TempFolder();
            var output = new StringWriter();
            var error = new StringWriter();
            int code = SimulateCommand.Run(["--chaos", "--games", "3", "--seed", "7", "--json", "--data-dir", folder.Path], output, error);
            Assert.True(code == 0, $"chaos exited {code}: {error}");
            return output.ToString();
        }
        var first = Play();
        Assert.Contains("\"exceptions\":0,\"violations\":0", first);
        Assert.Equal(first, Play());
    }
}
