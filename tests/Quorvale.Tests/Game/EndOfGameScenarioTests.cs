/*
 * Plays simulated games to each way of ending and checks what the end leaves behind. The tests
 * that play deal a GameSession of their own, bring the table into position by taps and card
 * exchanges, then end the game by a swap or the done button and run frames until GameEnded is set.
 * Searches are waited for before the ending move, so the solved columns are settled by then.
 * GameEnded comes before the game-over screen has filled in, so its texts need a wait of their
 * own. Results are read from the live game, from the files in its data folder and, in some tests,
 * from a local score server.
 */
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.Tests.Game;

/// <summary>How a game ends: an exhausted pile, the eleventh column, the done button.</summary>
public sealed class EndOfGameScenarioTests
{
    [Fact]
    public void Placing_the_last_card_of_an_exhausted_pile_ends_the_game_once_the_searches_are_done()
    {
        using var s = new GameSession().Dealt();
        // Each tap draws the next card, so the loop stops with an empty pile and the last card
        // still drawn. That card is what the swap below places.
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        s.WaitForSearches();
        Assert.False(s.Game.GameEnded);
        s.Swap(s.CardAt(10, 12));
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.False(s.Game.PlayerWon);
        // A new StatsManager reads the data folder again, so the counts checked are the ones that
        // reached the disk.
        var stats = new StatsManager(s.Host.Runtime.DataFolder, s.Host.Runtime.Log);
        stats.RetrieveStats();
        Assert.Equal(1, stats.GamesPlayed);
        // Compared with the table's own count instead of a fixed number, so the check holds
        // however many columns the deal happens to solve.
        Assert.Equal(s.Game.Columns.Count(c => c.Solved), stats.ColumnsCompleted);

        // The count-up panel, then the game-over screen slides in with its sound.
        Assert.True(s.Host.AdvanceUntil(() => s.Game.GameOverController.GamesPlayed.Text == "1", 15));
        // Equal positions mean the screen has finished sliding in and lies over the game.
        Assert.Equal(s.Game.GameObject.Position, s.Game.GameOverController.GameObject.Position);
        Assert.Contains(s.Host.SoundsPlayed, p => p.Clip == SoundBank.GameOverFanfare);
    }

    [Fact]
    public void Undo_pressed_during_the_count_up_takes_nothing_back_and_the_game_is_recorded_once()
    {
        using var s = new GameSession().Dealt();
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        s.WaitForSearches();
        s.Swap(s.CardAt(10, 12));
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        // The state at the moment of the end is kept in three forms: the result, the change count
        // and each column's card values, with -1 for an empty spot.
        var ended = s.Game.Table.Result;
        int changes = s.Game.Table.Changes;
        var order = s.Game.Columns.Select(c => string.Join(",", c.Spots.Select(sp => sp.Who?.CardValue ?? -1))).ToArray();

        // The count-up panel is on its way: the player presses undo by key and by button.
        var over = s.Game.GameOverController;
        // At most six rounds of seven frames, left early once the screen shows its count, so the
        // undo presses fall within the count-up.
        for (int i = 0; i < 6 && over.GamesPlayed.Text != "1"; i++)
        {
            s.Host.PressKey(Quorvale.Engine.Input.Key.Undo);
            s.Host.AdvanceFrames(2);
            s.PressButton("UndoButton");
            s.Host.AdvanceFrames(5);
        }
        Assert.True(s.Host.AdvanceUntil(() => over.GamesPlayed.Text == "1", 20), "the game-over screen did not fill in");

        Assert.True(s.Game.GameEnded);
        // The change count would also reveal an undo that was followed by a move restoring the
        // same layout, which the comparison of cards alone would miss.
        Assert.Equal(changes, s.Game.Table.Changes);
        Assert.Equal(ended, s.Game.Table.Result);
        Assert.Equal(order, s.Game.Columns.Select(c => string.Join(",", c.Spots.Select(sp => sp.Who?.CardValue ?? -1))));
        Assert.Equal(ended.Columns.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Game.SortingViewText.Text);
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(s.Host.Runtime.DataFolder, games, out _));
        // Assert.Single fails on a second history row as well as on none, and hands back the one
        // row for the comparison.
        Assert.Equal(ended.Columns, Assert.Single(games).ColumnsCompleted);
        Assert.Equal("1", over.GamesPlayed.Text);
    }

    [Fact]
    public void A_column_completed_by_the_last_card_counts_even_while_an_earlier_poll_is_waiting()
    {
        using var s = new GameSession().Dealt();
        // One card stays in the pile, so it can be looked up here before it is drawn.
        while (s.Game.DeckPileCount > 1) { s.TapPile(); s.Host.AdvanceFrames(2); }
        var last = s.Deck.GetNextCardToDeal(1)!;
        // Two cards into the 3-spot column that the last card of the pile completes to a set.
        bool lastIsWild = CardCodes.IsWildIn(last.CardValue, 3);
        // If the last card is wild in a 3-spot column, two equal plain cards from any group will
        // do. Otherwise they must share its value: a last card of 7 needs two 7s. First throws if
        // the table offers no such pair.
        var pair = Enumerable.Range(1, 10).SelectMany(c => s.Column(c).Spots).Select(sp => sp.Who!)
            .Where(c => !c.IsWild && c.CardValue != 3 && c.CardValue != CardCodes.Wild)
            .GroupBy(c => c.CardValue)
            .First(g => g.Count() >= 2 && (lastIsWild || g.Key == last.CardValue)).Take(2).ToArray();
        // The pair goes into spots 0 and 1, which leaves spot 2 for the last card.
        for (int j = 0; j < 2; j++) TestTable.Exchange(pair[j], s.Column(0).Spots[j]);
        s.WaitForSearches();
        Assert.False(s.Column(0).Solved);

        // The first swap starts a poll; the last card is placed before that poll's end test.
        s.Swap(s.CardAt(10, 0));
        s.Host.Advance(0.55);
        // Confirms that the first swap drew the card looked up earlier; the pair was chosen to fit
        // it.
        Assert.Same(last, s.Drawn);
        s.Swap(s.CardAt(0, 2));
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.True(s.Column(0).Solved);
        Assert.Equal(s.Game.Columns.Count(c => c.Solved), s.Game.TotalColumnsCompleted);
        var stats = new StatsManager(s.Host.Runtime.DataFolder, s.Host.Runtime.Log);
        stats.RetrieveStats();
        Assert.Equal(s.Game.TotalColumnsCompleted, stats.ColumnsCompleted);
    }

    [Fact]
    public void Solving_the_eleventh_column_wins_with_cards_left_in_the_pile()
    {
        using var s = new GameSession().Dealt();
        for (int c = 1; c < 11; c++) TestTable.Solve(s, c);
        s.Host.AdvanceFrames(2);
        // The set is built from cards of the drawn card's own value, so a wild card or a 3 is
        // passed over by drawing again.
        while (s.Drawn!.CardValue is CardCodes.Wild or 3) { s.TapPile(); s.Host.AdvanceFrames(2); }
        var drawn = s.Drawn!;
        // Two cards of the drawn card's value into the 3-spot column: the swap completes a set.
        var twins = Enumerable.Range(1, 10).SelectMany(c => s.Column(c).Spots)
            .Select(sp => sp.Who!).Where(card => card.CardValue == drawn.CardValue).Take(2).ToArray();
        Assert.Equal(2, twins.Length);
        // The twins come out of columns that are already solved. The total of 11 checked below
        // shows that those columns still count.
        for (int j = 0; j < 2; j++) TestTable.Exchange(twins[j], s.Column(0).Spots[j]);
        s.WaitForSearches();
        int pileLeft = s.Game.DeckPileCount;
        // With cards left, the end can only come from the eleventh column and not from an
        // exhausted pile.
        Assert.True(pileLeft > 0);

        s.Swap(s.CardAt(0, 2));
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.True(s.Game.PlayerWon);
        Assert.Equal(11, s.Game.TotalColumnsCompleted);
        Assert.True(s.Host.AdvanceUntil(() => s.Game.GameOverController.GamesWon.Text == "1", 20));
        Assert.True(s.Game.GameOverController.YouWinText.GameObject.IsShown);
        Assert.All(s.Game.GameOverController.Dots, d => Assert.True(d.IsFilled));
    }

    [Fact]
    public void Done_with_cards_left_asks_first_and_No_changes_nothing()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        int pile = s.Game.DeckPileCount;
        int changes = s.Game.Table.Changes;
        s.PressButton("DoneButton");
        var question = s.Game.EndOfGame.EndEarlyView!;
        Assert.True(question.IsShown);
        Assert.Equal("End the game now?", s.Host.FindRequired("EndEarly title").GetComponent<Label>()!.Text);
        Assert.Equal(pile + " cards are still in the pile.", s.Game.EndOfGame.EndEarlyText!.Text);

        s.PressButton("EndEarly no");
        s.Host.Advance(2);
        Assert.False(question.IsShown);
        Assert.False(s.Game.GameEnded);
        Assert.Same(drawn, s.Drawn);
        // The table's record must name the same card as the view, so both are checked.
        Assert.Equal(drawn.Slot, s.Game.Table.DrawnCard);
        Assert.Equal(changes, s.Game.Table.Changes);
        Assert.True(s.Game.DoneButton.IsShown);
        // A further draw shows that the game is still playable after No.
        s.TapPile();
        s.Host.Advance(1);
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
    }

    [Fact]
    public async Task Done_with_cards_left_and_Yes_ends_the_game_with_its_result_as_it_stands()
    {
        using var server = new ScoreServerFixture();
        // The server's day must match the dateId asked for below, or the counts would be those of
        // another day.
        server.Clock.SetToday(new DateOnly(2024, 1, 1));
        using var s = new GameSession(scoreServer: server.BaseUrl);
        s.Dealt();
        // Makes column 0 a single set, so the game, the screen and the finished record should all
        // say 1.
        TableArrangement.Solve(s.Game, 0, sets: 1, runs: 0);
        s.WaitForSearches();
        s.PressButton("DoneButton");
        s.PressButton("EndEarly yes");
        // The button is gone as soon as Yes is pressed, before the game has ended.
        Assert.False(s.Game.DoneButton.IsShown);
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        Assert.True(s.Game.DeckPileCount > 0);
        var over = s.Game.GameOverController;
        Assert.True(s.Host.AdvanceUntil(() => over.GamesPlayed.Text == "1", 20), "the game-over screen did not fill in");
        Assert.Equal(1, s.Game.TotalColumnsCompleted);
        Assert.Equal(1, over.FinishedGame!.Value.ColumnsCompleted);
        Assert.Equal("1", over.ColumnsCompleted.Text);
        using var http = server.CreateClient();
        var deadline = DateTime.UtcNow + RealWaits.Deadline;
        Quorvale.ScoreServer.DayCounts counts;
        while ((counts = CountsReply.Parse(await http.GetStringAsync(server.BaseUrl + "/quorvale/get_solitaire_scores.php?dateId=2024-01-01"))).Finished < 1
            && DateTime.UtcNow < deadline)
        {
            // The frame keeps the game running while the delay gives the report real time to
            // travel. If the deadline passes first, the loop ends and the assertion below fails.
            s.Host.Frame();
            await Task.Delay(10);
        }
        Assert.Equal(1, counts.Finished);
    }

    [Fact]
    public void One_card_left_on_the_pile_is_said_in_the_singular()
    {
        Assert.Equal("1 card is still in the pile.", EndOfGameController.CardsLeftText(1));
        Assert.Equal("30 cards are still in the pile.", EndOfGameController.CardsLeftText(30));
    }

    [Fact]
    public void A_card_drawn_right_after_the_done_button_stays_the_drawn_card()
    {
        using var s = new GameSession().Dealt();
        s.PressButton("DoneButton");
        s.Host.Advance(0.1);
        s.TapPile();
        // Taken after the tap, so this is the newly drawn card. The question is left unanswered,
        // and the wait must neither replace the card nor end the game.
        var drawn = s.Drawn!;
        s.Host.Advance(1.5);
        Assert.Same(drawn, s.Drawn);
        Assert.False(s.Game.GameEnded);
    }

    [Fact]
    public async Task The_end_is_processed_once_however_many_polls_are_pending_and_however_often_done_is_pressed()
    {
        using var server = new ScoreServerFixture();
        server.Clock.SetToday(new DateOnly(2024, 1, 1));
        using var s = new GameSession(scoreServer: server.BaseUrl);
        s.Dealt();
        while (s.Game.DeckPileCount > 1)
        {
            s.TapPile();
            s.Host.AdvanceFrames(2);
        }
        s.WaitForSearches();
        // Two swaps in a row start two polls; then the done button twice.
        s.Swap(s.CardAt(9, 3));
        s.Host.Advance(0.6);
        s.Swap(s.CardAt(10, 5));
        s.Host.Frame();
        // The handler is called directly, so both calls reach it whatever state the button is in.
        s.Game.EndOfGame.OnDoneButtonPressed();
        s.Game.EndOfGame.OnDoneButtonPressed();
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        s.Host.Advance(4);
        // One more press after the end, which must not record the game again.
        s.Game.EndOfGame.OnDoneButtonPressed();
        s.Host.Advance(2);

        var stats = new StatsManager(s.Host.Runtime.DataFolder, s.Host.Runtime.Log);
        stats.RetrieveStats();
        Assert.Equal(1, stats.GamesPlayed);
        // The server counted one attempt and one finished game for the day of the deal. The reports
        // travel in the background, so keep the table running until they are in, then a while more.
        using var http = server.CreateClient();
        async Task<Quorvale.ScoreServer.DayCounts> Counts() => CountsReply.Parse(await http.GetStringAsync(server.BaseUrl + "/quorvale/get_solitaire_scores.php?dateId=2024-01-01"));
        var deadline = DateTime.UtcNow + RealWaits.Deadline;
        while ((await Counts()).Finished < 1 && DateTime.UtcNow < deadline)
        {
            s.Host.Frame();
            await Task.Delay(10);
        }
        // The loop above stops at the first finished game. These twenty rounds add at least 200 ms
        // of real time in which a duplicate report could still arrive and be counted.
        for (int i = 0; i < 20; i++)
        {
            s.Host.Frame();
            await Task.Delay(10);
        }
        var reply = await Counts();
        Assert.Equal(1, reply.Attempts);
        Assert.Equal(1, reply.Finished);
    }
}
