/*
 * Checks small behaviours at the table and on its screens, mostly by playing a headless
 * GameSession through taps, keys and buttons and then reading the table, the controls or the
 * played sounds. Captions, win rates and calendar texts are checked by calling their functions
 * directly. Timing is part of several tests: the host is advanced by set amounts to land before or
 * after a card has settled.
 */
using Quorvale.Engine.Input;
using Quorvale.Engine.Storage;
using Quorvale.Engine.UI;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>Small things a player runs into at the table, each played as it was met.</summary>
public sealed class RoughEdgesScenarioTests
{
    [Fact]
    public void A_double_click_on_the_pile_draws_one_card_and_the_next_tap_after_it_landed_draws_again()
    {
        using var s = new GameSession().Dealt();
        int pile = s.Game.DeckPileCount;
        // Kept because a draw sends the previously drawn card to the discards, which shows below
        // that one draw took place.
        var before = s.Drawn!;
        // Two clicks 0.15 s apart, as a quick double click: the second finds the first's card barely shown.
        s.TapPile();
        s.Host.Advance(0.15);
        var drawn = s.Drawn!;
        s.TapPile();
        s.Host.AdvanceFrames(2);
        // Two taps took a single card: the second fell while the first one's card was still
        // arriving.
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
        Assert.Same(drawn, s.Drawn);
        Assert.Equal(CardPlace.Discards, before.Location.Place);

        // Once it has lain there a double tap's time, the pile draws again.
        s.Host.Advance(0.15);
        // At 0.15 s, two frames and another 0.15 s after the first click, the card is still and
        // face up, so the pile accepts a tap again.
        Assert.False(drawn.CoroutineIsRunning);
        Assert.True(drawn.FaceUp);
        s.TapPile();
        s.Host.AdvanceFrames(2);
        Assert.Equal(pile - 2, s.Game.DeckPileCount);
        Assert.Equal(CardPlace.Discards, drawn.Location.Place);
    }

    [Fact]
    public void Escape_with_a_card_selected_lets_go_of_it_and_only_the_next_Escape_asks_to_leave()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        s.Tap(drawn);
        Assert.True(s.Game.Moves.SelectActive);
        s.Host.PressKey(Key.Escape);
        s.Host.Frame();
        // The selection and the tint are checked separately, since a card could be let go and
        // still look selected.
        Assert.False(s.Game.Moves.SelectActive);
        Assert.NotEqual(CardView.HighlightTint, drawn.Tint);
        Assert.False(s.Game.QuitEarlyView.IsShown);
        s.Host.PressKey(Key.Escape);
        s.Host.Frame();
        Assert.True(s.Game.QuitEarlyView.IsShown);
    }

    private static bool Enabled(GameSession s, string name) => s.Host.FindRequired(name).GetComponent<Button>()!.Interactable;

    [Fact]
    public void Undo_and_Redo_look_disabled_with_nothing_to_step_and_the_tools_after_the_end()
    {
        using var s = new GameSession().Dealt();
        Assert.False(Enabled(s, "UndoButton"));
        Assert.False(Enabled(s, "RedoButton"));
        // Hint is on from the start, so the disabled pair reflects an empty history and not a
        // table that is still locked.
        Assert.True(Enabled(s, "HintButton"));
        var plate = s.Host.FindRequired("UndoButton").GetComponent<RoundedRect>()!;
        Assert.Equal(UndoController.DisabledOpacity, plate.Color.A, 3);

        s.Swap(s.CardAt(5, 2));
        s.Host.Advance(1);
        Assert.True(Enabled(s, "UndoButton"));
        Assert.Equal(1f, plate.Color.A, 3);
        s.PressButton("UndoButton");
        s.Host.Advance(1);
        Assert.True(Enabled(s, "RedoButton"));

        // Cards remain in the pile, so Done asks first and the answer has to be given too.
        s.PressButton("DoneButton");
        s.PressButton("EndEarly yes");
        s.Host.AdvanceUntilDone(() => s.Game.GameEnded, "the end of the game");
        s.Host.Frame();
        // The undo above left a step to redo, so Redo being off here comes from the end of the
        // game and not from an empty history.
        Assert.All(new[] { "UndoButton", "RedoButton", "HintButton", "DiscardsButton" }, name => Assert.False(Enabled(s, name), name));
    }

    /// <summary>
    /// The fourth case settles the precedence: a replay text wins even when the play-again flag is
    /// set.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0, "Today's puzzle")]
    [InlineData(0, "", 0, "A fresh puzzle")]
    [InlineData(0, "", 1, "The same puzzle again")]
    [InlineData(0, "2023-12-30", 1, "A replay")]
    [InlineData(0, "53889076", 0, "A replay")]
    public void The_covering_panel_names_what_is_dealt(int daily, string replay, int playAgain, string caption)
    {
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, daily);
        prefs.SetString(PreferenceKeys.ReplayPuzzle, replay);
        prefs.SetInt(PreferenceKeys.PlayAgainFlag, playAgain);
        Assert.Equal(caption, GamePanels.DealCaption(prefs));
    }

    [Fact]
    public void The_game_over_screen_shows_no_figures_before_the_real_ones()
    {
        using var s = new GameSession().Dealt();
        var over = s.Game.GameOverController;
        Assert.All(new[] { over.GamesPlayed, over.GamesWon, over.ColumnsCompleted, over.TotalSets, over.TotalRuns, over.AverageColumnsText },
            l => Assert.Equal("", l.Text));
        Assert.Equal("Columns per game", s.Host.FindRequired("AveragePiles name").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Two of seven is 28.57 percent and shows 28; six of seven is 85.71 and shows 85. With no
    /// games played the text is empty, as there is nothing to divide by.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(2, 7, "28% won")]
    [InlineData(7, 7, "100% won")]
    [InlineData(6, 7, "85% won")]
    public void The_win_rate_is_in_whole_percent_rounded_down(int won, int played, string text) =>
        Assert.Equal(text, MenuViewController.WinRate(won, played));

    [Fact]
    public void Calendar_cells_carry_their_date_and_the_first_of_a_month_its_name()
    {
        Assert.Equal("24", HistoryCalendarView.DateText(new DateOnly(2026, 12, 24)));
        Assert.Equal("Jan", HistoryCalendarView.DateText(new DateOnly(2027, 1, 1)));
    }

    [Fact]
    public void Clearing_the_table_swishes_once_and_a_resumed_table_with_discards_not_at_all()
    {
        using var folder = new Quorvale.Tests.Persistence.TempFolder();
        string swish;
        using (var s = new GameSession(dataFolder: folder.Path).Dealt())
        {
            // The clip's name is taken from a card itself and kept as a string, so it can be
            // looked for in the second session.
            swish = s.Drawn!.Sounds[0].Name;
            for (int i = 0; i < 4; i++)
            {
                // Each tap sends the card drawn before it to the discards, so four taps give four;
                // the 0.3 s between them keeps a tap from being ignored as a double click.
                s.TapPile();
                s.Host.Advance(0.3);
            }
            Assert.Equal(4, s.Game.Table.Discards.Count);
        }
        using (var s = new GameSession(dataFolder: folder.Path))
        {
            s.Host.AdvanceFrames(5);
            Assert.True(s.Game.Resumed);
            Assert.DoesNotContain(s.Host.SoundsPlayed, p => p.Clip == swish);

            // Play Again's clearing of the table: the whole deck flies off with one swish.
            double at = s.Host.Time;
            s.Deck.ClearTable();
            s.Host.AdvanceFrames(2);
            // Many cards leave at once but one sound is expected; the time limit leaves out
            // anything played before the clearing.
            Assert.Single(s.Host.SoundsPlayed, p => p.Clip == swish && p.Time >= at);
        }
    }
}
