using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Tests.Screens;

/// <summary>The menu's new puzzle after the game-over screen's play again: a fresh deal, not the replayed one.</summary>
public sealed class NewPuzzleAfterPlayAgainTests
{
    private static void StartFromMenu(AppSession app)
    {
        app.WaitForScene(SceneNames.MenuScene, 5);
        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
    }

    [Fact]
    public void New_puzzle_from_the_menu_after_play_again_deals_from_a_fresh_seed()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        StartFromMenu(app);
        var first = app.Game.MyDeck.Order.ToArray();
        int firstSeed = app.Prefs.GetInt(PreferenceKeys.RandomSeed);
        app.FinishGame();

        // Play again, through the promotion panel, into the same deal.
        app.Tap("PlayAgainButton");
        app.WaitForScene(SceneNames.Ads, 5);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        Assert.Equal(first, app.Game.MyDeck.Order);
        app.WaitForDeal();

        // Leave the replay for the menu and ask for a new puzzle there.
        app.Tap("MenuButton");
        app.Host.AdvanceFrames(2);
        app.Tap("QuitEarly yes");
        StartFromMenu(app);
        Assert.NotEqual(firstSeed, app.Prefs.GetInt(PreferenceKeys.RandomSeed));
        Assert.NotEqual(first, app.Game.MyDeck.Order);
        Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.PlayAgainFlag));
    }

    [Fact]
    public void New_puzzle_on_the_game_over_screen_after_play_again_deals_from_a_fresh_seed()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        StartFromMenu(app);
        var first = app.Game.MyDeck.Order.ToArray();
        int firstSeed = app.Prefs.GetInt(PreferenceKeys.RandomSeed);
        app.FinishGame();
        app.Tap("PlayAgainButton");
        app.WaitForScene(SceneNames.Ads, 5);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        Assert.Equal(first, app.Game.MyDeck.Order);

        // The replayed deal played out, New Puzzle on its game-over screen.
        app.FinishGame();
        app.Tap("NewPuzzleButton");
        app.WaitForScene(SceneNames.Ads, 5);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        app.WaitForDeal();
        Assert.NotEqual(firstSeed, app.Prefs.GetInt(PreferenceKeys.RandomSeed));
        Assert.NotEqual(first, app.Game.MyDeck.Order);
        Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.PlayAgainFlag));
    }
}
