/*
 * Runs three full games in the headless application against a fake score server with canned
 * replies: today's daily, a random puzzle and a replayed past daily. Each game boots the menu, is
 * started by taps or typing, is finished through FinishGame and is then checked on the game-over
 * screen, the clipboard, the server's request list or the history file. Replies come in
 * asynchronously, so checks that depend on them wait with WaitForReply first. The column count
 * depends on how the play goes, so expected values are computed from it and not fixed.
 */
using System.Globalization;
using Quorvale.Engine.Input;
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.History;

/// <summary>Whole games in the headless application: the chart after a daily puzzle from a recorded
/// reply of the score server, the share line, the header, the replay of a past daily.</summary>
public class DailyMomentTests
{
    // A reply as the score server sends it: 57 attempts, 20 finished games over 0..11 columns.
    private const string RecordedReply = "attempts=57&finished=20&c0=1&c1=0&c2=2&c3=1&c4=3&c5=2&c6=4&c7=3&c8=2&c9=1&c10=1&c11=0";
    /// <summary>
    /// The twelve counts of RecordedReply by index, c0 to c11; they add up to its 20 finished
    /// games. Change the two together, since the chart and percentage checks take their expected
    /// values from here.
    /// </summary>
    private static readonly int[] RecordedCounts = [1, 0, 2, 1, 3, 2, 4, 3, 2, 1, 1, 0];

    private static TestScoreServer Server() =>
        new(target => new TestScoreServer.Reply(200, target.Contains("get_solitaire_scores", StringComparison.Ordinal) ? RecordedReply : "ok"));

    /// <summary>
    /// One filled square per completed column, padded with empty ones to 11: 3 gives three filled
    /// and eight empty. A count outside 0 to 11 would throw, as a string can't have a negative
    /// length.
    /// </summary>
    private static string Squares(int n) => new string('■', n) + new string('□', 11 - n);

    [Fact]
    public void After_the_daily_puzzle_todays_chart_shows_the_recorded_reply_and_the_share_line_names_the_date()
    {
        using var server = Server();
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        app.Tap("PlayDailyButton");
        app.WaitForScene(SceneNames.MainGameScene);
        Assert.Equal("Daily · Monday 1 January 2024", app.Game.PuzzleTitle!.Text);
        app.FinishGame();

        var over = app.Game.GameOverController;
        var chart = over.TodaysChart!;
        Assert.True(app.WaitForReply(() => chart.GameObject.IsShown), "the chart never showed: " + string.Join(" | ", app.Host.LogLines));
        // The counts are asked for after this game's completion report, so they can hold it (the
        // menu may have asked for them too, before the game).
        var targets = server.Targets.ToArray();
        Assert.True(Array.FindIndex(targets, t => t.Contains("update_solitaire_score", StringComparison.Ordinal))
            < Array.FindLastIndex(targets, t => t.Contains("get_solitaire_scores", StringComparison.Ordinal)), string.Join(" | ", targets));

        int own = app.Game.TotalColumnsCompleted;
        // A daily game shows the chart in place of the streaks view, yet the streak text behind it
        // is filled in: this first daily makes a streak of one day.
        Assert.False(over.StreaksView!.IsShown);
        Assert.Equal("1 day", over.CurrentStreakText!.Text);
        Assert.Equal(RecordedCounts, chart.ShownCounts.ToArray());
        Assert.Equal(own, chart.Own);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(i == own ? DayChartView.OwnColor : DayChartView.BarColor, chart.Bars[i].Color);
            Assert.Equal(RecordedCounts[i].ToString(CultureInfo.InvariantCulture), chart.Counts[i].Text);
        }
        Assert.Equal(chart.MaxBarHeight, chart.Bars[6].Size.Y);          // the most games: the tallest bar
        Assert.Equal(chart.MaxBarHeight * 2 / 4, chart.Bars[2].Size.Y);
        Assert.Equal(0, chart.Bars[11].Size.Y);
        // Players with fewer columns, as a whole percentage of the 20 finished: with own at 4 the
        // counts below are 1 + 0 + 2 + 1 = 4, and 4 * 100 / 20 gives 20%.
        int below = RecordedCounts.Take(own).Sum();
        Assert.Equal($"Better than {below * 100 / 20}% of today's players", chart.Caption.Text);

        var game = over.FinishedGame!.Value;
        // The leading space in the replaced text limits the singular to a lone 1: " 1 sets"
        // becomes " 1 set", while " 11 sets" does not match. Par is added only if the game has
        // one.
        string expected = $"Quorvale Solitaire 2024-01-01 {own}/11 {Squares(own)} {game.Sets} sets {game.Runs} runs".Replace(" 1 sets", " 1 set").Replace(" 1 runs", " 1 run")
            + (game.Par is int par ? " · par " + par : "");
        app.Tap("ShareButton");
        Assert.Equal(expected, app.Host.Clipboard.Last);
        Assert.Equal("Copied: " + expected, over.ShareText!.Text);
        app.Host.PressKey(Key.Copy);
        // Both copies put the same text on the clipboard, so the count is what proves that the key
        // made a second one.
        Assert.Equal(2, app.Host.Clipboard.Copied.Count);

        // Back on the menu, today's chart shows the day again with this game picked out.
        app.Tap("MainMenuButton");
        app.WaitForScene(SceneNames.MenuScene);
        var menuChart = app.Menu.TodaysChart!;
        Assert.True(app.WaitForReply(() => menuChart.GameObject.IsShown));
        Assert.Equal(own, menuChart.Own);
        Assert.Equal(DayChartView.OwnColor, menuChart.Bars[own].Color);
    }

    [Fact]
    public void A_random_puzzle_is_named_by_its_number_shares_it_and_shows_no_chart()
    {
        using var server = Server();
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        static bool IsCountsFetch(string t) => t.Contains("get_solitaire_scores", StringComparison.Ordinal);
        // Leaving the menu before its fetch went out would upset the count of exactly one fetch at
        // the end.
        Assert.True(app.WaitForReply(() => server.Targets.Any(IsCountsFetch)), "the menu never asked for today's counts");
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene);
        int seed = app.Prefs.GetInt(PreferenceKeys.RandomSeed);
        Assert.Equal("Puzzle " + seed, app.Game.PuzzleTitle!.Text);
        app.FinishGame();
        app.Host.Advance(1);

        app.Host.PressKey(Key.Copy);
        var line = app.Host.Clipboard.Last!;
        int own = app.Game.TotalColumnsCompleted;
        Assert.StartsWith($"Quorvale Solitaire Puzzle {seed} {own}/11 {Squares(own)} ", line);
        var over = app.Game.GameOverController;
        Assert.False(over.TodaysChart!.GameObject.IsShown);
        // Where the chart would be, the streaks: a random puzzle keeps no daily streak going.
        Assert.True(over.StreaksView!.IsShown);
        Assert.Equal(("0 days", "0 days"), (over.CurrentStreakText!.Text, over.BestStreakText!.Text));
        // The win streak does not depend on the puzzle being a daily: completing all 11 columns
        // makes it 1 here.
        Assert.Equal(own == 11 ? "1" : "0", over.BestWinStreakText!.Text);
        // Only the menu asked for today's counts; after a random puzzle there is no chart to fill.
        Assert.True(app.WaitForReply(() => server.Targets.Any(t => t.Contains("update_solitaire_score", StringComparison.Ordinal))));
        Assert.Single(server.Targets, IsCountsFetch);
    }

    [Fact]
    public void A_past_daily_replayed_from_the_menu_is_kept_in_the_history_but_not_reported_nor_in_the_streak()
    {
        using var server = Server();
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        app.Tap("ReplayButton");
        var dialog = app.Get<ReplayDialogController>();
        Assert.True(dialog.IsOpen);
        app.Host.TypeText("2024-01-05");
        app.Host.PressKey(Key.Enter);
        Assert.Equal("That daily puzzle is not out yet.", dialog.Problem.Text);
        for (int i = 0; i < 10; i++) app.Host.PressKey(Key.Backspace);
        // The x is no part of a date and is dropped; the underscore in the field's text follows
        // the ten characters that were taken.
        app.Host.TypeText("2023-12-30x");
        Assert.Equal("2023-12-30_", dialog.Field.Text);
        app.Tap("Replay play");

        app.WaitForScene(SceneNames.MainGameScene);
        Assert.Equal("Daily · Saturday 30 December 2023 · replay", app.Game.PuzzleTitle!.Text);
        // Rebuilds the deck from the seed of the replayed date and the same joker setting, which
        // shows that the replay deals that day's cards and not today's.
        var expectedOrder = Shuffle.ShuffleDeck(new SeededRandom(SeedChoice.DateSeed(new DateTime(2023, 12, 30))), app.Game.PlayWithExtraJokers);
        Assert.Equal(expectedOrder, app.Game.MyDeck.Order);
        app.FinishGame();
        app.Host.Advance(1);

        // A fetch of the counts may name a date; no other request may, neither at the start nor at
        // the end of the replay.
        Assert.DoesNotContain(server.Targets, t => t.Contains("dateId=", StringComparison.Ordinal) && !t.Contains("get_solitaire_scores", StringComparison.Ordinal));
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(app.Runtime.DataFolder, games, out _));
        var g = Assert.Single(games);
        Assert.Equal((PuzzleKind.Daily, new DateOnly(2023, 12, 30), true), (g.Kind, g.PuzzleDate!.Value, g.Replay));
        // Measured on 1 January, two days after the puzzle's date, the replay gives no current
        // streak even though it is stored as a daily game.
        Assert.Equal(0, Streaks.Measure(games, new DateOnly(2024, 1, 1)).Current);
        Assert.StartsWith($"Quorvale Solitaire 2023-12-30 {g.ColumnsCompleted}/11 ", ShareLine.For(g));
    }
}
