/*
 * Opens the tutorial or the promotions scene in an AppSession, moves its carousel by taps, drags
 * or the back key, and lets the host run frames until IsScrolling falls. Page n rests at an X of
 * minus n cell widths, so each resting position can be checked against CurrentCell. CurrentCell
 * changes as soon as a move is asked for, while the panel follows over later frames; that gap is
 * what the overlap tests exercise. The promotions pick their panel from the stored AdIndex, so a
 * test that needs a certain panel stores a value before Boot.
 */
using System.Numerics;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;

namespace Quorvale.Tests.Screens;

/// <summary>The tutorial pages and the promotion panels: buttons, drags, overlapping scrolls, the back key.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// The distance between neighbouring tutorial pages: page 3 rests at -3 * Cell. The promotions
    /// have a width of their own, AdsSceneBuilder.CellWidth.
    /// </summary>
    private const float Cell = TutorialSceneBuilder.CellWidth;

    /// <summary>
    /// The alpha of the scroll view's first child, which must carry an Image. It tells whether the
    /// first scroll has ended: 0 before that on the promotions, 1 after it.
    /// </summary>
    private static float FirstChildOpacity(CarouselController c) =>
        c.ScrollView.GameObject.Children[0].GetRequiredComponent<Image>().Tint.A;

    [Fact]
    public void Tutorial_buttons_step_one_page_at_180_a_frame_and_hide_at_the_ends()
    {
        using var app = new AppSession().Boot(SceneNames.Tutorial2);
        var tutorial = app.Get<TutorialViewController>();
        // Boot went straight to the tutorial, so the mark is set here without a visit to the menu.
        Assert.Equal(1, app.Prefs.GetInt(PreferenceKeys.TutorialView));
        // Page 0: already in place, so the first scroll arrived at once and the frame is opaque.
        Assert.Equal(1f, FirstChildOpacity(tutorial));
        Assert.False(tutorial.PrevButton.IsShown);

        // The button is hidden on page 0, so its handler is called directly; the cell must stay at
        // 0 and not become -1.
        tutorial.OnPreviosButtonPressed();
        Assert.Equal(0, tutorial.CurrentCell);
        Assert.False(tutorial.PrevButton.IsShown);
        Assert.True(tutorial.NextButton.IsShown);

        for (int page = 1; page <= 3; page++)
        {
            // Taken at rest, so each pass must end one Cell further left: for page 2, start is
            // -Cell and LastPosition becomes -2 * Cell.
            float start = tutorial.ScrollPanel.LocalPosition.X;
            app.Tap("NextButton");
            // Read after the tap, so that whatever the tap itself moved stays out of the
            // measurement and exactly one frame accounts for the 180.
            float afterTap = tutorial.ScrollPanel.LocalPosition.X;
            app.Host.Frame();
            Assert.Equal(180, afterTap - tutorial.ScrollPanel.LocalPosition.X, 3);
            Assert.True(app.WaitFor(() => !tutorial.IsScrolling, 1));
            Assert.Equal(page, tutorial.CurrentCell);
            Assert.Equal(-Cell * page, tutorial.ScrollPanel.LocalPosition.X, 3);
            Assert.Equal(start - Cell, tutorial.LastPosition, 3);
            Assert.Equal("Page " + (page + 1) + " of 10", tutorial.PageLabel!.Text);
        }
        Assert.True(tutorial.PrevButton.IsShown);

        while (tutorial.CurrentCell < 9) app.Tap("NextButton");
        // The loop above taps on from page 3 without waiting for the scrolls, so the button's
        // visibility has to follow CurrentCell and not the position of the panel.
        Assert.False(tutorial.NextButton.IsShown);
        // Again the handler of a hidden button: a step past the last page must leave the cell at
        // 9.
        tutorial.OnNextButtonPressed();
        Assert.Equal(9, tutorial.CurrentCell);
        Assert.False(tutorial.NextButton.IsShown);
        Assert.True(tutorial.PrevButton.IsShown);
        Assert.True(app.WaitFor(() => !tutorial.IsScrolling, 3));
        Assert.Equal(-Cell * 9, tutorial.ScrollPanel.LocalPosition.X, 3);
    }

    [Fact]
    public void Overlapping_scrolls_come_to_rest_on_the_page_asked_for_last()
    {
        using var app = new AppSession().Boot(SceneNames.Tutorial2);
        var tutorial = app.Get<TutorialViewController>();
        app.Tap("NextButton");
        app.Tap("NextButton");
        app.Tap("NextButton");
        app.Tap("PrevButton");
        // Three steps forward and one back give 2 at once, whatever the panel has covered so far.
        Assert.Equal(2, tutorial.CurrentCell);
        app.Host.Advance(1);
        Assert.Equal(-Cell * 2, tutorial.ScrollPanel.LocalPosition.X, 3);
        Assert.Equal(-Cell * 2, tutorial.LastPosition, 3);
        // Another second at rest: a scroll left over from one of the earlier taps would pull the
        // panel off page 2 here.
        app.Host.Advance(1);
        Assert.Equal(-Cell * 2, tutorial.ScrollPanel.LocalPosition.X, 3);
    }

    [Fact]
    public void A_drag_of_the_tutorial_scrolls_freely_without_snapping()
    {
        using var app = new AppSession().Boot(SceneNames.Tutorial2);
        var tutorial = app.Get<TutorialViewController>();
        app.Host.Drag(new Vector2(1200, 560), new Vector2(900, 560), steps: 10);
        // The motion after the release is the scroll view's own coasting, so IsScrolling is not
        // the flag to wait for.
        Assert.True(app.WaitFor(() => !tutorial.ScrollView.IsCoasting, 10));
        Assert.Equal(0, tutorial.CurrentCell);
        // Moved with the pointer and coasted on a little, but not on to a page.
        float x = tutorial.ScrollPanel.LocalPosition.X;
        // The upper bound is the 300 units dragged; the lower one stops 50 short of page 1, so a
        // snap to either page fails.
        Assert.InRange(x, -Cell + 50, -300);
        Assert.Equal(0, tutorial.LastPosition);
        app.Host.Advance(1);
        Assert.Equal(x, tutorial.ScrollPanel.LocalPosition.X);

        // The buttons still count from the page last reached by a button.
        app.Tap("NextButton");
        // The scroll ends at -Cell although it began from the offset the drag left behind, because
        // its goal comes from the cell number.
        Assert.True(app.WaitFor(() => !tutorial.IsScrolling, 1));
        Assert.Equal(-Cell, tutorial.ScrollPanel.LocalPosition.X, 3);
    }

    /// <summary>
    /// The stored panel plus one, back to 0 after 2. Stored values outside 0 to 2 also give 0, and
    /// with nothing stored panel 1 is shown, just as for a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(-7, 0)]
    public void Each_visit_shows_the_panel_after_the_last_one(int? stored, int shown)
    {
        using var app = new AppSession();
        if (stored is int s) app.Prefs.SetInt(PreferenceKeys.AdIndex, s);
        app.Boot(SceneNames.Ads);
        var ads = app.Get<AdsViewController>();
        Assert.Equal(shown, ads.CurrentCell);
        // The new index is already stored when the scene opens, so a visit counts even if it is
        // left at once.
        Assert.Equal(shown, app.Prefs.GetInt(PreferenceKeys.AdIndex));
        // Transparent until the first scroll ends; then the dot of the panel is filled.
        Assert.Equal(0f, FirstChildOpacity(ads));
        Assert.All(ads.Dots, d => Assert.False(d.IsFilled));
        Assert.True(app.WaitFor(() => !ads.IsScrolling, 1));
        Assert.Equal(1f, FirstChildOpacity(ads));
        Assert.Equal(-AdsSceneBuilder.CellWidth * shown, ads.ScrollPanel.LocalPosition.X, 3);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), ads.Dots.Select(d => d.IsFilled));
    }

    /// <summary>
    /// A drag to the left asks for the next panel and one to the right for the previous, held at 0
    /// and 2. A drag that ends where it began counts as forward: 0 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, -300, 2)]
    [InlineData(1, 300, 0)]
    [InlineData(2, -300, 2)]
    [InlineData(0, 300, 0)]
    [InlineData(0, 0, 1)]
    public void The_end_of_a_drag_snaps_to_the_neighbouring_panel(int from, float dragBy, int to)
    {
        using var app = new AppSession();
        // Stores the panel before the wanted one, since the visit adds one: for 0 it stores 2, for
        // 1 it stores 0, for 2 it stores 1.
        app.Prefs.SetInt(PreferenceKeys.AdIndex, (from + 2) % 3);
        app.Boot(SceneNames.Ads);
        var ads = app.Get<AdsViewController>();
        Assert.True(app.WaitFor(() => !ads.IsScrolling, 1));
        Assert.Equal(from, ads.CurrentCell);

        var start = new Vector2(960, 560);
        if (dragBy == 0)
        {
            // Out and back: the drag ends with the panel where it was.
            app.Host.Press(start);
            // Moves out to 100 and back to 0 in steps of 20, so the pointer really travels though
            // the net distance is zero.
            for (int i = 1; i <= 5; i++) app.Host.MoveTo(start + new Vector2(20 * i, 0));
            for (int i = 4; i >= 0; i--) app.Host.MoveTo(start + new Vector2(20 * i, 0));
            app.Host.Release(start);
        }
        else
        {
            app.Host.Drag(start, start + new Vector2(dragBy, 0), steps: 10);
        }
        Assert.True(app.WaitFor(() => !ads.IsScrolling, 2));
        Assert.Equal(to, ads.CurrentCell);
        Assert.Equal(-AdsSceneBuilder.CellWidth * to, ads.ScrollPanel.LocalPosition.X, 3);
        Assert.True(ads.Dots[to].IsFilled);
        Assert.Equal(1, ads.Dots.Count(d => d.IsFilled));
    }

    [Fact]
    public void A_second_drag_before_the_first_snap_arrives_wins()
    {
        using var app = new AppSession();
        app.Prefs.SetInt(PreferenceKeys.AdIndex, 2);
        app.Boot(SceneNames.Ads);
        var ads = app.Get<AdsViewController>();
        Assert.True(app.WaitFor(() => !ads.IsScrolling, 1));
        var start = new Vector2(960, 560);
        app.Host.Drag(start, start + new Vector2(-200, 0), steps: 5);
        // The first snap must still be under way, or the second drag would overlap nothing.
        Assert.True(ads.IsScrolling);
        Assert.Equal(1, ads.CurrentCell);
        app.Host.Drag(start, start + new Vector2(-200, 0), steps: 5);
        // The second drag counts from cell 1, which the first had asked for, and not from the
        // panel nearest to the current position.
        Assert.Equal(2, ads.CurrentCell);
        Assert.True(app.WaitFor(() => !ads.IsScrolling, 2));
        app.Host.Advance(0.5);
        Assert.Equal(-AdsSceneBuilder.CellWidth * 2, ads.ScrollPanel.LocalPosition.X, 3);
        Assert.Equal(-AdsSceneBuilder.CellWidth * 2, ads.LastPosition, 3);
        Assert.Equal(new[] { false, false, true }, ads.Dots.Select(d => d.IsFilled));
    }

    [Theory]
    [InlineData(SceneNames.Tutorial2, Platform.Desktop, SceneNames.MenuScene)]
    [InlineData(SceneNames.Tutorial2, Platform.Android, SceneNames.MenuScene)]
    [InlineData(SceneNames.Ads, Platform.Desktop, SceneNames.MainGameScene)]
    [InlineData(SceneNames.Ads, Platform.Android, SceneNames.MainGameScene)]
    [InlineData(SceneNames.Splash, Platform.Desktop, SceneNames.Splash)]
    [InlineData(SceneNames.Splash, Platform.Android, SceneNames.Splash)]
    public void Escape_and_the_back_key_leave_the_tutorial_and_the_promotions_but_not_the_splash(string scene, Platform platform, string after)
    {
        // Without NotFirstRun the menu would hand over to the tutorial and the expected scene
        // would not stay active.
        using var app = new AppSession(platform).NotFirstRun().Boot(scene);
        // Short enough that the splash, which holds its pictures for two seconds, cannot have
        // moved on by itself.
        app.Host.Advance(0.5);
        app.Back();
        app.Host.Frame();
        Assert.Equal(after, app.Active);
    }

    [Fact]
    public void The_exit_buttons_lead_to_the_menu_and_to_the_game()
    {
        using (var app = new AppSession().NotFirstRun().Boot(SceneNames.Tutorial2))
        {
            while (app.Get<TutorialViewController>().CurrentCell < 9) app.Tap("NextButton");
            Assert.True(app.WaitFor(() => !app.Get<TutorialViewController>().IsScrolling, 2));
            app.Tap("LetsPlayButton");
            app.WaitForScene(SceneNames.MenuScene, 0.1);
        }
        using (var app = new AppSession().Boot(SceneNames.Ads))
        {
            // Tapped straight after Boot, without a wait for the first scroll: leaving does not
            // depend on it.
            app.Tap("ContinueButton");
            app.WaitForScene(SceneNames.MainGameScene, 0.1);
        }
    }
}
