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
    // A drag of the drawn card during the best game held on to it after the show swapped it into a column.
    [InlineData(1904880437, "release 1188,390; wait 7; release 1687,592; key Undo; wait 38; press 1650,794; wait 4; press 624,941; release 624,941; wait 3; press 624,941; release 624,941; wait 8; press 74,889; wait 2; release 74,889; wait 29; move 1691,475; release 1691,475; wait 8; press 1007,1038; wait 3; release 1007,1038; wait 4; press 1846,1039; release 1846,1039; press 788,445; release 788,445; move 1237,217; release 971,730; release 872,1050; press 878,1045; release 878,1045; wait 6; press 1769,919; release 1769,919; press 806,668; wait 3; release 806,668; wait 25; press 1842,1044; wait 2; release 1842,1044; wait 4; press 1652,1049; move 1616,929; wait 33; move 1581,809; move 1546,688; move 1511,568; move 1476,448; move 1441,328; move 1406,208; release 1406,208; press 1826,1049; release 1826,1049; wait 5; key Tab; wait 34; key Tab; press 1573,252; release 1573,252; wait 6; key Tab; wait 7; press 110,1044; move 562,388; release 562,388; release 1827,1050; wait 24; press 951,235; release 951,235; wait 11; press 1834,1047; wait 18; release 1834,1047; wait 1; press 1777,591; move 1782,621; move 1787,651; move 1792,681; move 1797,711; move 1802,741; move 1837,951; move 1842,982; wait 14; move 1847,1012")]
    public void Keys_and_restarts_that_went_wrong_once_play_clean(int seed, string events)
    {
        Assert.Null(ChaosTable.Replay(seed, ChaosEvent.Parse(events)));
    }

    [Fact]
    public void The_player_goes_on_past_the_game_over_screen_and_a_restart_there_starts_at_the_menu()
    {
        // Done and "End game" end it; Share and Play Again are pressed while the count still runs.
        using var table = new ChaosTable(330901249);
        foreach (var e in ChaosEvent.Parse("wait 120; press 1848,1037; release 1848,1037; press 792,436; release 792,436; wait 20; " +
                                           "press 1530,165; release 1530,165; press 390,165; release 390,165; press 1150,165; release 1150,165; wait 90"))
            Assert.True(table.Apply(e), table.Failure);
        Assert.True(table.FirstGameOver);
        Assert.NotEqual(ChaosScreen.Table, table.Screen);

        Assert.True(table.Apply(ChaosEvent.Restart()), table.Failure);
        Assert.Equal(1, table.Restarts);
        // The menu, which shows the tutorial first to a player who has never reached it.
        Assert.Contains(table.Screen, new[] { ChaosScreen.Menu, ChaosScreen.Tutorial });
        Assert.Null(table.Finish());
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
        // The games go on beyond the table: the menu is reached, and gestures are made there.
        Assert.Matches("\"menu\":\\{\"games\":[1-9]", first);
        Assert.Equal(first, Play());
    }
}
