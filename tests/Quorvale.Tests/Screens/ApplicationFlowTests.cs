using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.Tests.Screens;

/// <summary>The application as a player meets it, from the first start to a return to the menu.</summary>
public sealed class ApplicationFlowTests
{
    [Fact]
    public void First_run_from_the_splash_through_the_tutorial_menu_games_and_promotions_back_to_the_menu()
    {
        using var server = new ScoreServerFixture();
        server.Clock.SetToday(DateOnly.FromDateTime(AppSession.Today));
        using var app = new AppSession(scoreServer: server.BaseUrl).Boot();
        using var http = server.CreateClient();
        // A game's attempt report belongs to its scene: a game finished faster than the server
        // answers would take its report along, so each game waits for its report to be counted.
        int games = 0;
        void Counted() => Assert.True(app.WaitForReply(() =>
            CountsReply.Parse(http.GetStringAsync(server.BaseUrl + "/quorvale/get_solitaire_scores.php?dateId=2024-01-01").GetAwaiter().GetResult()).Attempts == games + 1),
            "the attempt report of game " + (games + 1) + " was not counted");
        void Finish()
        {
            Counted();
            games++;
            app.FinishGame();
        }

        // The splash: both pictures fully shown for two seconds, then a fade of about half a second.
        Assert.Equal(SceneNames.Splash, app.Active);
        var splash = app.Get<SplashViewController>();
        app.Host.Advance(1.95);
        Assert.Equal(1f, splash.SplashImage.GetRequiredComponent<Image>().Tint.A);
        app.Host.Advance(0.1);
        float fading = splash.ZembrookLogo.GetRequiredComponent<Image>().Tint.A;
        Assert.InRange(fading, 0.01f, 0.99f);

        // The first run: the menu hands over to the tutorial at once and marks it as offered.
        app.WaitForScene(SceneNames.Tutorial2, 1.5);
        Assert.Equal(1, app.Prefs.GetInt(PreferenceKeys.TutorialView));
        app.Tap("TutorialExitButton");
        app.WaitForScene(SceneNames.MenuScene, 0.5);

        // The entry motion: the play buttons are home before the header, and still inert.
        var menu = app.Menu;
        Assert.True(app.WaitFor(() => app.Find("ButtonView").Position == MenuSceneBuilder.ButtonsHome, 1));
        Assert.True(menu.PlayButtonReady < 3);
        app.Tap("PlayDailyButton");
        Assert.False(menu.IsLeaving);
        Assert.False(app.Prefs.HasKey(PreferenceKeys.DailyPuzzleMode));
        Assert.True(app.WaitFor(() => app.MenuEntered, 1));
        Assert.True(app.WaitForReply(() => menu.TotalAttemptsText.Text == "0"), "today's counts did not arrive: " + string.Join(" | ", app.Host.LogLines));

        // The daily puzzle.
        app.Tap("PlayDailyButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        Assert.Equal(1, app.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
        var dailyOrder = app.Game.MyDeck.Order.ToArray();
        Finish();
        var over = app.Game.GameOverController;
        Assert.Equal("1", over.GamesPlayed.Text);
        Assert.True(over.YouLostText.GameObject.IsShown);
        Assert.Equal(app.Game.TotalColumnsCompleted + " of 11 Piles Completed!", over.YouLostText.Text);

        // Play again, through the promotion panels (1 on the first visit), into the same deal.
        PlayOn(app, "PlayAgainButton", expectedPanel: 1);
        Assert.Equal(dailyOrder, app.Game.MyDeck.Order);
        Finish();
        Assert.Equal("2", app.Game.GameOverController.GamesPlayed.Text);

        PlayOn(app, "PlayAgainButton", expectedPanel: 2);
        Assert.Equal(dailyOrder, app.Game.MyDeck.Order);
        Finish();

        // A new puzzle: a fresh random deal, then played again.
        PlayOn(app, "NewPuzzleButton", expectedPanel: 0);
        Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
        var randomOrder = app.Game.MyDeck.Order.ToArray();
        Assert.NotEqual(dailyOrder, randomOrder);
        Finish();

        PlayOn(app, "PlayAgainButton", expectedPanel: 1);
        Assert.Equal(randomOrder, app.Game.MyDeck.Order);
        Finish();
        Assert.Equal("5", app.Game.GameOverController.GamesPlayed.Text);

        // Back to the menu: the entry motion again, and the day's counts include the five games.
        app.Tap("MainMenuButton");
        app.WaitForScene(SceneNames.MenuScene, 5);
        Assert.True(app.WaitFor(() => app.MenuEntered, 1));
        Assert.True(app.WaitForReply(() => app.Menu.TotalAttemptsText.Text == "5"), "the five attempts were not counted: " + app.Menu.TotalAttemptsText.Text);
        Assert.True(app.Menu.GlobalStatsView.IsShown);
        app.Tap("StatsButton");
        Assert.Equal("5", app.Menu.GamesPlayed.Text);
    }

    /// <summary>A game-over button that leads to the next game: the promotion panel of this visit, then Continue.</summary>
    private static void PlayOn(AppSession app, string button, int expectedPanel)
    {
        app.Tap(button);
        app.WaitForScene(SceneNames.Ads, 5);
        var ads = app.Get<AdsViewController>();
        Assert.Equal(expectedPanel, ads.CurrentCell);
        Assert.Equal(expectedPanel, app.Prefs.GetInt(PreferenceKeys.AdIndex));
        Assert.True(app.WaitFor(() => ads.Dots[expectedPanel].IsFilled, 2));
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 1);
    }
}
