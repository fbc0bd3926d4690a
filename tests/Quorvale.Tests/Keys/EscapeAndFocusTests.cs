/*
 * Drives real key presses and button taps through a simulated host and checks which dialog, scene
 * or button responds. AppSession boots a single screen such as the menu, while GameSession deals a
 * table with its dialogs. Time moves only when a test advances the host, so scene changes and
 * closing dialogs are awaited with a limit in simulated seconds. The recurring rule is that one
 * key press acts on one layer: the topmost open thing takes it and whatever lies below stays
 * untouched.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;
using Quorvale.Tests.Game;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.Keys;

/// <summary>The keys every screen shares: Escape closes the topmost dialog or goes back, Tab and
/// Enter press buttons, the arrows turn pages, F1 shows the keys, Quit ends the application.</summary>
public sealed class EscapeAndFocusTests
{
    /// <summary>
    /// Being shown is not enough: an object that is still shown but lies off the canvas counts as
    /// closed. Checks of IsShown alone, used elsewhere in this class, are blind to that difference.
    /// </summary>
    private static bool Open(GameObject o) => o.IsShownInHierarchy && EscapeTarget.OnCanvas(o);

    [Theory]
    [InlineData("StatsButton", "StatsPanel")]
    [InlineData("HelpButton", "HelpPanel")]
    [InlineData("ReplayButton", "ReplayDialog")]
    public void Escape_closes_a_menu_panel_and_then_leaves_the_menu_as_it_is(string button, string panel)
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered));
        app.Tap(button);
        Assert.True(Open(app.Find(panel)));

        app.Back();
        Assert.False(Open(app.Find(panel)));
        // With no panel left, the second press must do nothing. The half second that follows gives
        // a wrongly started scene change time to appear.
        app.Back();
        app.Host.Advance(0.5);
        Assert.Equal(SceneNames.MenuScene, app.Active);
        Assert.Equal(3, app.Menu.PlayButtonReady);
    }

    [Theory]
    [InlineData(SceneNames.Settings, Platform.Desktop, SceneNames.MenuScene)]
    [InlineData(SceneNames.Settings, Platform.Android, SceneNames.MenuScene)]
    [InlineData(SceneNames.Backgrounds, Platform.Desktop, SceneNames.MenuScene)]
    [InlineData(SceneNames.Backgrounds, Platform.Android, SceneNames.MenuScene)]
    [InlineData(SceneNames.Tutorial2, Platform.Desktop, SceneNames.MenuScene)]
    [InlineData(SceneNames.Ads, Platform.Desktop, SceneNames.MainGameScene)]
    public void Escape_goes_back_from_a_screen_without_dialogs(string screen, Platform platform, string after)
    {
        using var app = new AppSession(platform).NotFirstRun();
        // Set before the boot and for every row, though the Settings rows are the ones that expect
        // the menu because of it. The Ads row returns to the game table instead.
        app.Prefs.SetInt(PreferenceKeys.SettingsFromMenu, 1);
        app.Boot(screen);
        app.Host.Advance(0.3);
        app.Back();
        app.WaitForScene(after, 0.2);
    }

    [Fact]
    public void Escape_over_a_game_closes_the_settings_and_hands_back_the_table()
    {
        using var s = new GameSession().Dealt();
        s.PressButton("SettingsButton");
        // The settings are loaded on top of the table, so the test asks whether the scene is
        // loaded, not whether it is active.
        Assert.True(s.Host.AdvanceUntil(() => s.Host.Runtime.Scenes.IsLoaded(SceneNames.Settings), 2));
        s.Host.Advance(1.2);
        s.Host.PressKey(Key.Escape);
        Assert.True(s.Host.AdvanceUntil(() => !s.Host.Runtime.Scenes.IsLoaded(SceneNames.Settings), 2));
        Assert.Equal(SceneNames.MainGameScene, s.Host.ActiveScene);
        // On a bare table Escape opens this question, so the press that closed the settings must
        // not reach the table as well.
        Assert.False(s.Game.QuitEarlyView.IsShown);
    }

    /// <summary>
    /// Each entry pairs an object name with the action that opens it. The actions run later, inside
    /// the test, because they need a session that has already dealt.
    /// </summary>
    public static TheoryData<string, Action<GameSession>> TableDialogs => new()
    {
        { "SortDialog", s => s.Game.Moves.DisplaySortOptions(s.CardAt(4, 1)) },
        { "CardCounterView", s => s.PressButton("UnseenButton") },
        { "CardsDealtView", s => s.PressButton("DiscardsButton") },
        { "QuitEarlyView", s => s.PressButton("MenuButton") },
    };

    [Theory]
    [MemberData(nameof(TableDialogs))]
    public void Escape_closes_the_dialog_on_the_table_and_the_game_goes_on(string dialog, Action<GameSession> open)
    {
        using var s = new GameSession().Dealt();
        open(s);
        s.Host.Frame();
        var view = s.Host.FindRequired(dialog);
        Assert.True(Open(view));

        s.Host.PressKey(Key.Escape);
        // Closing may take several frames, so the state is polled for up to one second.
        Assert.True(s.Host.AdvanceUntil(() => !Open(view), 1), $"{dialog} is still open");
        Assert.Equal(SceneNames.MainGameScene, s.Host.ActiveScene);
        // Closing one of the other three dialogs must not bring up the quit question. For
        // QuitEarlyView itself the condition is false anyway, as the wait above has covered it.
        Assert.False(s.Game.QuitEarlyView.IsShown && dialog != "QuitEarlyView");
    }

    [Fact]
    public void Escape_on_the_bare_table_asks_to_leave_and_again_keeps_playing()
    {
        using var s = new GameSession().Dealt();
        s.Host.PressKey(Key.Escape);
        Assert.True(Open(s.Game.QuitEarlyView));
        s.Host.PressKey(Key.Escape);
        Assert.False(s.Game.QuitEarlyView.IsShown);
        Assert.Equal(SceneNames.MainGameScene, s.Host.ActiveScene);
    }

    [Fact]
    public void On_android_escape_is_the_back_key_and_the_table_does_not_ask_to_leave()
    {
        using var s = new GameSession(platform: Platform.Android).Dealt();
        s.Host.PressKey(Key.Escape);
        s.Host.Advance(0.2);
        Assert.False(s.Game.QuitEarlyView.IsShown);
    }

    [Fact]
    public void The_keys_overlay_shows_over_the_table_and_escape_closes_it_before_the_overlay_below()
    {
        using var s = new GameSession().Dealt();
        s.PressButton("UnseenButton");
        s.Host.PressKey(Key.Help);
        var help = s.Host.FindRequired(KeysHelpOverlay.ObjectName);
        Assert.True(help.IsShown);
        // A later sibling is drawn over an earlier one, so the higher index puts the keys above
        // the card counter.
        Assert.True(help.GetSiblingIndex() > s.Host.FindRequired("Overlays").GetSiblingIndex(), "the keys are drawn under the overlays");

        s.Host.PressKey(Key.Escape);
        Assert.False(help.IsShown);
        // The first Escape took the keys away and left the counter open; it needs a press of its
        // own.
        Assert.True(Open(s.Host.FindRequired("CardCounterView")));
        s.Host.PressKey(Key.Escape);
        Assert.True(s.Host.AdvanceUntil(() => !Open(s.Host.FindRequired("CardCounterView")), 1));
        // The same key shows and hides the overlay, so two presses leave it hidden.
        s.Host.PressKey(Key.Help);
        s.Host.PressKey(Key.Help);
        Assert.False(help.IsShown);
    }

    [Fact]
    public void Tab_walks_the_menu_buttons_in_reading_order_and_enter_presses_the_focused_one()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered));
        var keys = ScreenKeys.Of(app.Runtime.Scenes.Get(SceneNames.MenuScene)!);
        var seen = new List<string>();
        // Seven buttons and eight presses: the last one shows that the focus wraps round to
        // StatsButton. BackTab then wraps the other way, to MenuNewPuzzleButton.
        for (int i = 0; i < 8; i++)
        {
            app.Host.PressKey(Key.Tab);
            seen.Add(keys.FocusedButton!.GameObject.Name);
        }
        Assert.Equal(["StatsButton", "HelpButton", "ReplayButton", "QuitButton", "MenuSettingsButton", "PlayDailyButton", "MenuNewPuzzleButton", "StatsButton"], seen);
        app.Host.PressKey(Key.BackTab);
        Assert.Equal("MenuNewPuzzleButton", keys.FocusedButton!.GameObject.Name);
        Assert.True(app.Find("KeyFocusRing").IsShown);

        // Into the statistics: the focus stays inside the open panel.
        app.Host.PressKey(Key.Tab);
        app.Host.PressKey(Key.Enter);
        Assert.True(app.Find("StatsPanel").IsShown);
        app.Host.PressKey(Key.Tab);
        Assert.Equal("StatsCloseButton", keys.FocusedButton!.GameObject.Name);
        // The close button is the one stop inside the panel, so another Tab stays on it instead of
        // escaping to the menu behind.
        app.Host.PressKey(Key.Tab);
        Assert.Equal("StatsCloseButton", keys.FocusedButton!.GameObject.Name);
        // Space presses the focused button just as Enter did above.
        app.Host.PressKey(Key.Space);
        Assert.False(app.Find("StatsPanel").IsShown);
    }

    [Fact]
    public void The_arrows_turn_the_tutorial_pages_and_the_promotion_panels()
    {
        using (var app = new AppSession().NotFirstRun().Boot(SceneNames.Tutorial2))
        {
            var tutorial = app.Get<TutorialViewController>();
            app.Host.PressKey(Key.Right);
            app.Host.PressKey(Key.Right);
            app.Host.PressKey(Key.Left);
            Assert.Equal(1, tutorial.CurrentCell);
            // CurrentCell changes at once while the panel is still moving, so the position is read
            // after the scroll ends. Cell 1 lies one cell width to the left, hence the minus sign.
            Assert.True(app.WaitFor(() => !tutorial.IsScrolling, 2));
            Assert.Equal(-TutorialSceneBuilder.CellWidth, tutorial.ScrollPanel.LocalPosition.X, 3);
        }
        using (var app = new AppSession().Boot(SceneNames.Ads))
        {
            var ads = app.Get<AdsViewController>();
            Assert.Equal(1, ads.CurrentCell);
            app.Host.PressKey(Key.Right);
            // The second Right leaves the panel at 2, so a single Left is enough to return to 1.
            app.Host.PressKey(Key.Right);
            Assert.Equal(2, ads.CurrentCell);
            app.Host.PressKey(Key.Left);
            Assert.Equal(1, ads.CurrentCell);
        }
    }

    [Theory]
    [InlineData(Platform.Desktop, true)]
    [InlineData(Platform.Android, false)]
    public void The_menu_quits_on_the_desktop_only(Platform platform, bool hasQuit)
    {
        using var app = new AppSession(platform).NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered));
        // Find gives null for a missing object, and on Android the button must be absent, not
        // merely hidden.
        Assert.Equal(hasQuit, app.Host.Find("QuitButton") != null);
        if (!hasQuit) return;
        app.Tap("QuitButton");
        // Quitting raises a flag on the runtime, which lets the test observe it without ending its
        // own process.
        Assert.True(app.Runtime.QuitRequested);
    }
}
