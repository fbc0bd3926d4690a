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

    /// <summary>A new puzzle from the menu played to its end, then Play Again, through the promotion
    /// panel, into the same deal; the first deal's order and seed.</summary>
    private static (int[] Order, int Seed) PlayAgainAfterOneGame(AppSession app)
    {
        StartFromMenu(app);
        var first = app.Game.MyDeck.Order.ToArray();
        int firstSeed = app.Prefs.GetInt(PreferenceKeys.RandomSeed);
        app.FinishGame();
        LeaveGameOver(app, "PlayAgainButton");
        Assert.Equal(first, app.Game.MyDeck.Order);
        return (first, firstSeed);
    }

    private static void LeaveGameOver(AppSession app, string button)
    {
        app.Tap(button);
        app.WaitForScene(SceneNames.Ads, 5);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
    }

    [Fact]
    public void New_puzzle_from_the_menu_after_play_again_deals_from_a_fresh_seed()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        var (first, firstSeed) = PlayAgainAfterOneGame(app);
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
        var (first, firstSeed) = PlayAgainAfterOneGame(app);

        // The replayed deal played out, New Puzzle on its game-over screen.
        app.FinishGame();
        LeaveGameOver(app, "NewPuzzleButton");
        app.WaitForDeal();
        Assert.NotEqual(firstSeed, app.Prefs.GetInt(PreferenceKeys.RandomSeed));
        Assert.NotEqual(first, app.Game.MyDeck.Order);
        Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.PlayAgainFlag));
    }
}
