/*
 * Plays a game to its end with FinishGame and reads the game-over screen, then follows a table
 * colour from its choice through the menu into the next game. Statistics and preferences have to
 * be in place before Boot, because the scenes are built from what is stored. The colour reaches
 * the later scenes through its preference.
 */
using System.Globalization;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;

namespace Quorvale.Tests.Screens;

/// <summary>The lifetime averages on the game-over screen, and the table colours.</summary>
public sealed class GameOverAndBackgroundsTests
{
    /// <summary>
    /// The finished game adds one to the games and nothing to the piles: 40 / 7 gives 5.71 and 21 /
    /// 4 gives 5.25.
    /// </summary>
    [Theory]
    [InlineData(6, 40, "(5.71 avg)")]
    [InlineData(3, 21, "(5.25 avg)")]
    public void The_game_over_screen_shows_the_lifetime_average_including_the_game_just_finished(int played, int piles, string average)
    {
        // The average is written in the local number format, so the culture is fixed to get a
        // decimal point.
        using var _ = new CultureScope("en-US");
        using var app = new AppSession().NotFirstRun();
        app.SeedStats(played, 0, piles);
        // The daily deal is the same on each run for the session's date, which makes the number of
        // completed columns predictable.
        app.Prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        app.Boot(SceneNames.MainGameScene);
        app.FinishGame();
        var over = app.Game.GameOverController;
        // Drawing by hand through the daily deal of New Year's Day completes no column.
        Assert.Equal(0, app.Game.TotalColumnsCompleted);
        Assert.Equal((played + 1).ToString(CultureInfo.InvariantCulture), over.GamesPlayed.Text);
        Assert.Equal(average, over.AverageColumnsText.Text);
        Assert.True(over.ComeBackTomorrowView.IsShown);
    }

    [Theory]
    [InlineData(1, true, "Play New Puzzle")]
    [InlineData(0, false, "New Puzzle")]
    public void Only_a_daily_ends_with_the_come_back_tomorrow_line_and_the_offer_of_a_new_puzzle(int dailyMode, bool tomorrow, string newPuzzle)
    {
        using var app = new AppSession().NotFirstRun();
        app.Prefs.SetInt(PreferenceKeys.DailyPuzzleMode, dailyMode);
        app.Boot(SceneNames.MainGameScene);
        app.FinishGame();
        var over = app.Game.GameOverController;
        Assert.Equal(tomorrow, over.ComeBackTomorrowView.IsShown);
        Assert.Equal(newPuzzle, over.NewPuzzleButtonTitle.Text);
        if (tomorrow) Assert.Equal("A new daily puzzle arrives tomorrow.", app.Find("ComeBackTomorrow text").GetRequiredComponent<Label>().Text);
    }

    [Fact]
    public void A_table_colour_chosen_is_kept_and_used_by_the_next_game_and_back_leads_to_the_menu()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.Backgrounds);
        var screen = app.Get<BackgroundsController>();
        // With no colour stored, choice 0 counts as chosen and carries the ring.
        Assert.Equal(0, screen.Chosen);
        Assert.Equal(new[] { true, false, false, false }, screen.SelectionRings.Select(r => r.IsShown));

        app.Tap("Swatch 2");
        Assert.Equal(2, app.Prefs.GetInt(BackgroundChoice.PreferenceKey));
        Assert.Equal(new[] { false, false, true, false }, screen.SelectionRings.Select(r => r.IsShown));
        // Assert.Same compares references, so these checks also need Felt to return one and the
        // same sprite for a colour each time.
        var burgundy = TableArt.Felt(BackgroundChoice.Choices[2].Colour);
        Assert.Same(burgundy, screen.Table.Sprite);

        app.Tap("BackgroundsBackButton");
        app.WaitForScene(SceneNames.MenuScene, 0.1);
        Assert.Same(burgundy, app.Find("Table").GetRequiredComponent<Image>().Sprite);
        // The play buttons do nothing until the entry motion has ended.
        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        Assert.Same(burgundy, app.Find("Table").GetRequiredComponent<Image>().Sprite);
    }

    [Fact]
    public void The_back_key_leaves_the_table_colours_for_the_menu()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.Backgrounds);
        app.Back();
        // The change of scene is seen only after another frame.
        app.Host.Frame();
        Assert.Equal(SceneNames.MenuScene, app.Active);
    }
}
