/*
 * Plays today's daily twice in one application run, the first time with a hint and the second
 * without, and follows what each finish leaves on the game-over screen, in the history file, at
 * the score server and on the menu. The hint is the mark that tells the two results apart where
 * only one may show. A second test gives DailyResult hand-made game lists, without the
 * application, to pin down which game of a day is the first result and which games count as
 * practice.
 */
using Quorvale.Engine.Input;
using Quorvale.Game.Hints;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.History;

/// <summary>The daily puzzle is one result a day: a player finishes it, plays it again, and finds
/// the day's result, the streak and the shared line as the first finish left them.</summary>
public class DailyOneResultTests
{
    private const string Reply = "attempts=9&finished=8&c0=4&c1=0&c2=2&c3=1&c4=1&c5=0&c6=0&c7=0&c8=0&c9=0&c10=0&c11=0";

    private static TestScoreServer Server() =>
        new(target => new TestScoreServer.Reply(200, target.Contains("get_solitaire_scores", StringComparison.Ordinal) ? Reply : "ok"));

    /// <summary>
    /// Reads the history from the disk, not from the running game, and fails unless the file is
    /// intact, so a missing or damaged history can't pass as an empty one.
    /// </summary>
    private static List<FinishedGame> History(AppSession app)
    {
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(app.Runtime.DataFolder, games, out _));
        return games;
    }

    [Fact]
    public void A_second_finish_of_the_day_is_practice_and_the_first_result_stands()
    {
        using var server = Server();
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        Assert.Equal("Play Today's Puzzle", Ui.CaptionOf(app.Menu.PlayDailyButton!).Text);
        app.Tap("PlayDailyButton");
        app.WaitForScene(SceneNames.MainGameScene);
        app.WaitForDeal();
        // The first game takes a hint: the day's line says so.
        app.Host.PressKey(Key.H);
        var hints = app.Get<HintController>();
        // The hint may come later than the key press; finishing the game before it shows would
        // leave the count of hints below in doubt.
        Assert.True(app.WaitForReply(() => hints.LastShown != null), "the hint never came");
        app.FinishGame();
        var first = app.Game.GameOverController.FinishedGame!.Value;
        Assert.False(first.Replay);
        Assert.Equal(1, first.Hints);
        app.Tap("ShareButton");
        var dayLine = app.Host.Clipboard.Last!;
        Assert.Contains(" runs · 1 hint", dayLine);

        // Play Again deals the daily once more; this time no hint.
        app.Tap("PlayAgainButton");
        app.WaitForScene(SceneNames.Ads, 5);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        app.FinishGame();
        var over = app.Game.GameOverController;
        var second = over.FinishedGame!.Value;
        Assert.Equal((PuzzleKind.Daily, true, 0), (second.Kind, second.Replay, second.Hints));

        var games = History(app);
        Assert.Equal(2, games.Count);
        // The history keeps both games in the order they ended; the flag separates the day's
        // result from the practice.
        Assert.Equal([false, true], games.Select(g => g.Replay));
        Assert.Equal(1, DailyResult.FirstOfDay(games, new DateOnly(2024, 1, 1))!.Value.Hints);
        Assert.Equal(1, Streaks.Measure(games, new DateOnly(2024, 1, 1)).Current);

        // The share line and the chart keep the day's result, the first finish.
        app.Tap("ShareButton");
        // The line still names one hint, though the game just finished took none: it is built from
        // the first result.
        Assert.Equal(dayLine, app.Host.Clipboard.Last);
        Assert.True(app.WaitForReply(() => over.TodaysChart!.GameObject.IsShown));
        Assert.Equal(first.ColumnsCompleted, over.TodaysChart!.Own);

        // Both games were reported, as every game is.
        Assert.True(app.WaitForReply(() => server.Targets.Count(t => t.Contains("update_solitaire_score", StringComparison.Ordinal)) == 2),
            string.Join(" | ", server.Targets));
        Assert.Equal(2, server.Targets.Count(t => t.Contains("update_solitaire_attempt", StringComparison.Ordinal)));

        // The menu now offers a new puzzle first, and says the daily is done.
        app.Tap("MainMenuButton");
        app.WaitForScene(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        var menu = app.Menu;
        Assert.Equal(MenuViewController.DailyDoneCaption, Ui.CaptionOf(menu.PlayDailyButton!).Text);
        Assert.Equal("Play a New Puzzle", Ui.CaptionOf(menu.NewPuzzleButton!).Text);
        Assert.True(menu.NewPuzzleButton!.GameObject.LocalPosition.X < menu.PlayDailyButton!.GameObject.LocalPosition.X);
        Assert.True(app.WaitForReply(() => menu.TodaysChart!.GameObject.IsShown));
        Assert.Equal(first.ColumnsCompleted, menu.TodaysChart!.Own);
    }

    [Fact]
    public void The_day_has_one_first_result_whatever_order_the_history_holds()
    {
        var day = new DateOnly(2024, 1, 1);
        // A daily game finished at the given hour of 1 January 2024. The puzzle's date can differ
        // from that day, and the game is won only with all 11 columns.
        FinishedGame Daily(int hour, bool replay, int columns, DateOnly? date = null) =>
            new(new DateTime(2024, 1, 1, hour, 0, 0), PuzzleKind.Daily, 5, date ?? day, replay, columns, 0, 0, columns == 11, 0, 0);
        var random = new FinishedGame(new DateTime(2024, 1, 1, 7, 0, 0), PuzzleKind.Random, 77, null, false, 11, 0, 0, true, 0, 0);
        var practice = Daily(12, true, 9);

        // The random game has no puzzle date and the daily belongs to 31 December, though both
        // ended on 1 January: the puzzle's date decides, not the time of finish.
        Assert.Null(DailyResult.FirstOfDay([random, Daily(6, false, 4, new DateOnly(2023, 12, 31))], day));
        Assert.False(DailyResult.IsPractice([random], PuzzleKind.Daily, day, chosenAsReplay: false));
        // The finish at 9 wins over the one at 11 listed before it, so the time decides and not
        // the place in the list; the practice game is passed over.
        Assert.Equal(3, DailyResult.FirstOfDay([Daily(11, false, 7), random, Daily(9, false, 3), practice], day)!.Value.ColumnsCompleted);
        Assert.True(DailyResult.IsPractice([Daily(9, false, 3)], PuzzleKind.Daily, day, chosenAsReplay: false));
        // The same history that turns a second daily into practice leaves a random puzzle alone.
        Assert.False(DailyResult.IsPractice([Daily(9, false, 3)], PuzzleKind.Random, null, chosenAsReplay: false));
        // A practice game is replaced by the day's first result: 3 columns, not its own 9.
        Assert.Equal(3, DailyResult.Standing([Daily(9, false, 3), practice], practice).ColumnsCompleted);
        // A replay of a day never finished first stands for itself.
        Assert.Equal(9, DailyResult.Standing([practice], practice).ColumnsCompleted);
    }
}
