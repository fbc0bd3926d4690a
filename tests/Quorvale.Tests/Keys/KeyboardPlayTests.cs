using Quorvale.Engine.Input;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;
using Quorvale.Tests.Game;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.Keys;

/// <summary>The table played without a pointer: focus by the arrows, taps by Enter and Space.</summary>
public sealed class KeyboardPlayTests
{
    private static TableKeys Keys(GameSession s) => s.Host.FindComponent<TableKeys>()!;

    private static void Press(GameSession s, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) s.Host.PressKey(key);
    }

    [Fact]
    public void A_whole_game_is_played_with_keys_only()
    {
        using var s = new GameSession(daily: false).Dealt();
        var keys = Keys(s);

        // Space before any arrow: the focus starts on the pile, so it draws.
        var first = s.Drawn!;
        int pile = s.Game.DeckPileCount;
        Press(s, Key.Space);
        s.Host.Advance(0.6);
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
        Assert.NotSame(first, s.Drawn);

        // Down to the drawn card, select it, then over to column 10's fourth card and swap.
        Press(s, Key.Down); // the first arrow shows the focus where it is
        Press(s, Key.Down);
        Assert.Equal(TableKeys.Place.Drawn, keys.FocusPlace);
        var drawn = s.Drawn!;
        Press(s, Key.Enter);
        Assert.True(s.Game.Moves.SelectActive);
        Press(s, Key.Left);
        Assert.Equal((TableKeys.Place.Column, 10, 12), (keys.FocusPlace, keys.FocusColumn, keys.FocusSpot));
        Press(s, Key.Up, 9);
        Assert.Equal(3, keys.FocusSpot);
        var replaced = s.CardAt(10, 3);
        Press(s, Key.Space);
        s.WaitForSearches();
        Assert.Equal(10, drawn.ColumnSpot?.ColumnId);
        Assert.Null(replaced.ColumnSpot);

        // S sorts the focused column through its dialog, chosen with Tab and Enter.
        Press(s, Key.S);
        var dialog = s.Game.SortColumnViewController;
        Assert.True(dialog.GameObject.IsShown);
        Assert.Equal(10, dialog.SelectedColumn);
        Press(s, Key.Tab);
        Press(s, Key.Enter);
        Assert.False(dialog.GameObject.IsShown);
        s.WaitForSearches();

        // Right goes to the pile; Space draws through it to the end.
        Press(s, Key.Right);
        Assert.Equal(TableKeys.Place.Pile, keys.FocusPlace);
        while (s.Game.DeckPileCount > 0)
        {
            Press(s, Key.Space);
            s.Host.AdvanceFrames(3);
        }
        Assert.True(s.Host.AdvanceUntil(s.AllCardsResting, 5));

        // Tab to Done and press it: the game ends and its results show.
        var screen = ScreenKeys.Of(s.Host.Runtime.Scenes.Get(SceneNames.MainGameScene)!);
        for (int i = 0; i < 12 && screen.FocusedButton?.GameObject.Name != "DoneButton"; i++) Press(s, Key.Tab);
        Assert.Equal("DoneButton", screen.FocusedButton?.GameObject.Name);
        Press(s, Key.Enter);
        Assert.True(s.AdvanceUntilReal(() => s.Game.GameEnded && s.Game.StatsManager != null), "the game did not end");
        Assert.Equal(1, s.Game.StatsManager!.GamesPlayed);
    }

    [Fact]
    public void The_focus_walks_the_columns_keeping_its_height_and_reaches_the_pile_and_the_drawn_card()
    {
        using var s = new GameSession().Dealt();
        var keys = Keys(s);
        Press(s, Key.Left); // shows the focus on the pile
        Assert.Equal(TableKeys.Place.Pile, keys.FocusPlace);
        Assert.True(s.Host.FindRequired("TableFocusRing").IsShown);
        Press(s, Key.Left);
        Assert.Equal((TableKeys.Place.Column, 10, 0), (keys.FocusPlace, keys.FocusColumn, keys.FocusSpot));
        Press(s, Key.Down, 8);
        Press(s, Key.Left, 10);
        // Spot 8 does not exist in the short columns: the focus drops to their last card.
        Assert.Equal((0, 2), (keys.FocusColumn, keys.FocusSpot));
        Press(s, Key.Left);
        Press(s, Key.Up, 5);
        Assert.Equal((0, 0), (keys.FocusColumn, keys.FocusSpot));
        Press(s, Key.Right, 10);
        Press(s, Key.Down, 12);
        Press(s, Key.Right);
        Assert.Equal(TableKeys.Place.Drawn, keys.FocusPlace);
        Press(s, Key.Up);
        Assert.Equal(TableKeys.Place.Pile, keys.FocusPlace);
        Assert.Same(s.Deck.GetNextCardToDeal(s.Game.DeckPileCount), keys.FocusedCard);
    }

    [Fact]
    public void N_asks_before_a_new_puzzle_replaces_the_game()
    {
        using var s = new GameSession(daily: true).Dealt();
        Press(s, Key.N);
        var view = s.Host.FindRequired("NewPuzzleView");
        Assert.True(view.IsShown);
        // While it asks, the arrows and Space leave the table alone.
        int pile = s.Game.DeckPileCount;
        Press(s, Key.Space);
        Assert.Equal(pile, s.Game.DeckPileCount);
        Press(s, Key.Escape);
        Assert.False(view.IsShown);
        Assert.Equal(SceneNames.MainGameScene, s.Host.ActiveScene);

        Press(s, Key.N);
        s.PressButton("NewPuzzle yes");
        s.Host.AdvanceFrames(2);
        Assert.Equal(0, s.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
        Assert.NotSame(view, s.Host.FindRequired("NewPuzzleView"));
    }

    [Fact]
    public void Typing_n_into_the_replay_dialog_starts_no_puzzle()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered));
        app.Tap("ReplayButton");
        app.Host.PressKey(Key.N);
        app.Host.Advance(3); // time enough for the menu to leave, had N started a puzzle
        Assert.Equal(SceneNames.MenuScene, app.Active);
        Assert.True(app.Get<ReplayDialogController>().IsOpen);
    }

    [Fact]
    public void N_on_the_menu_starts_a_new_puzzle_at_once()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered));
        app.Host.PressKey(Key.N);
        app.WaitForScene(SceneNames.MainGameScene, 3);
        Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
    }
}
