/*
 * Boots the menu in an AppSession and drives it by taps, single frames and changes of focus, with
 * a TestScoreServer answering where the day's counts matter. A reply holds attempts, finished and
 * c0 to c11; the attempts label shows the first and the completions label shows c11. Motion is
 * awaited in frames with WaitFor, while network results need WaitForReply, since they arrive
 * outside the frame count. DayCountLabelTests checks how large counts are shortened, first as
 * plain text and then in the labels and the chart. CultureScope fixes the number format where a
 * test compares formatted averages.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Screens;

/// <summary>The main menu: entering and leaving, the statistics and help panels, the day's counts.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// The average is piles by games: 40 / 7 is 5.71 and 23 / 4 is 5.75. With no games it is shown
    /// as 0.00 and nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "en-US", "(0.00 avg)")]
    [InlineData(7, 40, "en-US", "(5.71 avg)")]
    [InlineData(4, 23, "en-US", "(5.75 avg)")]
    [InlineData(7, 40, "de-DE", "(5,71 avg)")]
    public void The_statistics_panel_shows_the_totals_and_the_average_in_the_local_number_format(int played, int piles, string culture, string average)
    {
        // Declared before the app, so it is disposed after it and the culture holds until the
        // session has closed.
        using var _ = new CultureScope(culture);
        using var app = new AppSession().NotFirstRun();
        // The arguments are games, wins, piles, sets and runs. The case with no games seeds
        // nothing, so it also covers a data folder without a statistics file.
        if (played > 0) app.SeedStats(played, 2, piles, 11, 13);
        app.Boot(SceneNames.MenuScene);
        Assert.False(app.Menu.StatsPanel.IsShown);

        app.Tap("StatsButton");
        var menu = app.Menu;
        Assert.True(menu.StatsPanel.IsShown);
        Assert.Equal(average, menu.AverageColumnsText.Text);
        string[] expected = played > 0 ? [$"{played}", "2", $"{piles}", "11", "13"] : ["0", "0", "0", "0", "0"];
        Assert.Equal(expected, new[] { menu.GamesPlayed, menu.GamesWon, menu.ColumnsCompleted, menu.TotalSets, menu.TotalRuns }.Select(l => l.Text));
        // A fresh installation gets its statistics file from this first look.
        Assert.True(File.Exists(StatsManager.PathIn(app.Runtime.DataFolder)));

        app.Tap("StatsCloseButton");
        Assert.False(menu.StatsPanel.IsShown);
    }

    [Fact]
    public void A_damaged_statistics_file_is_named_on_the_panel_and_left_as_it_is()
    {
        using var app = new AppSession().NotFirstRun();
        var path = StatsManager.PathIn(app.Runtime.DataFolder);
        // Three bytes that cannot be read as statistics. Looking at the panel creates a missing
        // file, so the last check makes sure that a damaged one is not replaced in the same way.
        File.WriteAllBytes(path, [1, 2, 3]);
        app.Boot(SceneNames.MenuScene);
        app.Tap("StatsButton");
        Assert.Equal(StatsManager.Note(StatsReadResult.Damaged), app.Menu.StatsNotice!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_settings_button_works_during_the_entry_and_the_settings_open_only_once_all_three_views_have_left()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        var menu = app.Menu;
        var header = menu.HeaderView;
        app.Host.AdvanceFrames(3);
        // No play button is ready after three frames, which proves that the next tap falls within
        // the entry motion.
        Assert.True(menu.PlayButtonReady == 0);

        app.Tap("MenuSettingsButton");
        Assert.Equal(1, app.Prefs.GetInt(PreferenceKeys.SettingsFromMenu));
        Assert.True(menu.IsLeaving);
        // The header goes up from where the entry motion left it, without being pulled back down.
        float y = header.Position.Y;
        app.Host.Frame();
        // One frame moves the header by exactly one step, so the entry motion no longer acts on
        // it; if both ran, the difference would be smaller.
        Assert.Equal(y + MenuViewController.HeaderStep, header.Position.Y, 3);

        // Header and kings need 34 steps from where they were; until then the menu stays.
        int frames = 0;
        while (app.Active == SceneNames.MenuScene)
        {
            // The menu may stay active with all three views hidden only while the change of scene
            // is already requested.
            Assert.True(menu.TotalHiddenViews < 3 || app.Runtime.Scenes.HasPendingRequests);
            app.Host.Frame();
            frames++;
            // Turns a menu that never leaves into a failure instead of an endless loop.
            Assert.True(frames < 60, "the settings never opened");
        }
        Assert.Equal(SceneNames.Settings, app.Active);
        // The frame run for the header check is not in this count, and the range leaves some room
        // around the 34 steps.
        Assert.InRange(frames, 30, 36);
    }

    [Fact]
    public void A_second_leave_button_pressed_while_the_menu_leaves_changes_nothing()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.Tap("MenuSettingsButton");
        // NextState still holds the choice of the first tap, the new puzzle; the settings button
        // must not overwrite it.
        Assert.Equal(0, app.Menu.NextState);
        app.WaitForScene(SceneNames.MainGameScene, 2);
        // The active scene alone would not reveal settings loaded beside the game.
        Assert.False(app.Runtime.Scenes.IsLoaded(SceneNames.Settings));
    }

    [Fact]
    public void The_help_panel_comes_to_the_front_goes_away_and_leads_to_the_tutorial()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        var menu = app.Menu;
        var help = menu.HelpController;
        Assert.True(help.Position.X > Runtime.CanvasWidth, "the help panel starts out of sight");

        app.Tap("HelpButton");
        // Opening moves the panel to the menu's own position, and being the last child puts it in
        // front of its siblings.
        Assert.Equal(menu.GameObject.Position, help.Position);
        Assert.Same(help, help.Parent!.Children[^1]);
        app.Tap("HelpBackButton");
        // Closing parks the panel 5000 units to the right instead of hiding it, so its position
        // tells whether it is open.
        Assert.Equal(menu.GameObject.Position + new Vector3(5000, 0, 0), help.Position);

        app.Tap("HelpButton");
        app.Tap("HelpTutorialButton");
        app.WaitForScene(SceneNames.Tutorial2, 0.1);
    }

    [Fact]
    public void The_days_counts_are_fetched_at_the_start_and_again_when_the_focus_comes_back()
    {
        int replies = 0;
        using var server = new TestScoreServer(_ =>
        {
            // Numbers the replies, with Interlocked so that requests handled at the same time
            // cannot share a number. Reply n carries 57 * n attempts and 9 * n completions, so the
            // labels tell which reply they show: 57 and 9, then 114 and 18.
            int n = Interlocked.Increment(ref replies);
            var counts = string.Join("&", Enumerable.Range(0, 12).Select(i => $"c{i}={(i == 11 ? 9 * n : 0)}"));
            return new TestScoreServer.Reply(200, $"attempts={57 * n}&finished=0&{counts}");
        });
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        var menu = app.Menu;
        Assert.True(app.WaitForReply(() => menu.TotalAttemptsText.Text == "57"));
        Assert.Equal("9", menu.TotalCompletionsText.Text);
        Assert.Equal("/quorvale/get_solitaire_scores.php?dateId=2024-01-01", server.Targets.Single());

        app.Host.SetFocus(false);
        app.Host.Advance(0.5);
        // Still the one request from the start: losing the focus fetches nothing, only its return
        // does.
        Assert.Single(server.Targets);
        app.Host.SetFocus(true);
        Assert.True(app.WaitForReply(() => menu.TotalAttemptsText.Text == "114"));
        Assert.Equal("18", menu.TotalCompletionsText.Text);
        Assert.True(menu.GlobalStatsView.IsShown);
    }

    [Fact]
    public void A_failed_fetch_hides_the_days_counts_and_the_first_run_fetches_nothing()
    {
        using (var failing = new TestScoreServer(_ => new TestScoreServer.Reply(500, "")))
        using (var app = new AppSession(scoreServer: failing.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene))
        {
            // A status of 500 hides the whole view of the counts, while the rest of the menu
            // stays.
            Assert.True(app.WaitForReply(() => !app.Menu.GlobalStatsView.IsShown));
            Assert.True(app.Menu.HeaderView.IsShown);
        }

        using var quiet = new TestScoreServer(_ => new TestScoreServer.Reply(200, "x"));
        // Without NotFirstRun the menu hands over to the tutorial at once, before it asks for any
        // counts.
        using var first = new AppSession(scoreServer: quiet.BaseUrl).Boot(SceneNames.MenuScene);
        first.WaitForScene(SceneNames.Tutorial2, 0.1);
        // The condition can never hold, so this is just a wait of 0.3 that gives a stray request
        // time to reach the server; the result is ignored on purpose.
        first.WaitForReply(() => false, 0.3);
        Assert.Empty(quiet.Targets);
    }
}

/// <summary>
/// Checks the day's counts as text, from the bare format to the labels, the chart and the notice
/// shown without a server. The limits matter because the text has to fit a fixed box or the gap
/// between two bars.
/// </summary>
public class DayCountLabelTests
{
    /// <summary>
    /// Up to 99,999 the digits stand as they are; from there K, M and B take over. One decimal is
    /// kept only below ten units, and it is cut, not rounded: 9,999,999 gives 9.9M and 999,999
    /// gives 999K, so neither spills into the next size.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(99_999, "99999")]
    [InlineData(100_000, "100K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(9_999_999, "9.9M")]
    [InlineData(10_000_000, "10M")]
    [InlineData(999_999_999, "999M")]
    [InlineData(1_000_000_000, "1.0B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-5, "-")]
    [InlineData(int.MinValue, "-")]
    public void A_count_is_shown_in_at_most_five_characters_rounded_down_and_a_negative_one_as_unknown(int count, string shown)
    {
        Assert.Equal(shown, CountText.Format(count));
    }

    /// <summary>
    /// The last row holds a negative attempts count and the smallest int, which must both show as a
    /// dash and not be shortened like a large number.
    /// </summary>
    [Theory]
    [InlineData(57, 9, "57", "9")]
    [InlineData(1_234_567, 2_147_483_647, "1.2M", "2.1B")]
    [InlineData(-5, -2_147_483_648, "-", "-")]
    public void The_menu_labels_show_any_reply_inside_their_boxes(int attempts, int completions, string attemptsShown, string completionsShown)
    {
        // Only c11 is filled, because that is the count the completions label shows.
        var counts = string.Join("&", Enumerable.Range(0, 12).Select(i => $"c{i}={(i == 11 ? completions : 0)}"));
        using var server = new TestScoreServer(_ => new TestScoreServer.Reply(200, $"attempts={attempts}&finished=0&{counts}"));
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        var menu = app.Menu;

        Assert.True(app.WaitForReply(() => menu.TotalAttemptsText.Text == attemptsShown), "attempts shown as " + menu.TotalAttemptsText.Text);
        Assert.Equal(completionsShown, menu.TotalCompletionsText.Text);
        foreach (var label in new[] { menu.TotalAttemptsText, menu.TotalCompletionsText })
        {
            // Right-aligned text grows to the left: it must end before the caption beside it begins.
            var width = app.Runtime.Renderer.MeasureText(label.Text, label.FontSize, label.Bold).X;
            Assert.True(width <= label.Size.X, $"'{label.Text}' is {width} wide in a box of {label.Size.X}");
        }
    }

    [Fact]
    public void Counts_in_the_billions_stay_over_their_bars_in_todays_chart()
    {
        // Falls by 100 million a column, from 2,147,483,647 to 1,047,483,647 at c11, so each of
        // the twelve counts stays in the billions and within an int.
        var counts = string.Join("&", Enumerable.Range(0, 12).Select(i => $"c{i}={2_147_483_647 - i * 100_000_000}"));
        using var server = new TestScoreServer(_ => new TestScoreServer.Reply(200, $"attempts=2147483647&finished=2147483647&{counts}"));
        using var app = new AppSession(scoreServer: server.BaseUrl).NotFirstRun().Boot(SceneNames.MenuScene);
        var chart = app.Menu.TodaysChart!;

        Assert.True(app.WaitForReply(() => chart.GameObject.IsShown), "the chart was never shown");
        // The gap between the first two bars stands for the whole row; a count narrower than it
        // cannot run into a neighbour of the same width.
        float spacing = chart.Bars[1].GameObject.LocalPosition.X - chart.Bars[0].GameObject.LocalPosition.X;
        Assert.Equal("2.1B", chart.Counts[0].Text);
        foreach (var count in chart.Counts)
        {
            var width = app.Runtime.Renderer.MeasureText(count.Text, count.FontSize, count.Bold).X;
            Assert.True(width < spacing, $"'{count.Text}' is {width} wide over bars {spacing} apart");
        }
    }

    [Fact]
    public void Without_a_score_server_the_panel_says_the_counts_are_off()
    {
        using var app = new AppSession(scoreServer: "").NotFirstRun().Boot(SceneNames.MenuScene);
        var menu = app.Menu;

        Assert.True(app.WaitForReply(() => menu.CountsOffText!.GameObject.IsShown), "the panel never said the counts are off");
        Assert.Equal("No score server: see \"Running a score server\" in the README", menu.CountsOffText!.Text);
        // Unlike after a failed fetch, the view itself stays, because it carries the notice; only
        // the parts that hold counts are hidden.
        Assert.True(menu.GlobalStatsView.IsShown);
        Assert.All(menu.CountParts, part => Assert.False(part.IsShown));
        Assert.True(app.Runtime.Log.Contains("Score server: none configured"));
    }
}

/// <summary>Sets the current culture for one test and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this still catches the culture from
    /// before the change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// CurrentCulture belongs to the running thread, so text formatted on an unrelated thread would
    /// not follow this setting.
    /// </summary>
    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    /// <summary>
    /// Held by a using declaration, this also runs when an assertion fails, so the culture does not
    /// leak into the next test.
    /// </summary>
    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}
