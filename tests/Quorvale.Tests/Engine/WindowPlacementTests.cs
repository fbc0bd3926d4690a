using Quorvale.Engine.Hosting;
using Quorvale.Engine.Storage;

namespace Quorvale.Tests.Engine;

/// <summary>The remembered window: stored in the preferences, and put back within the screens there are.</summary>
public class WindowPlacementTests
{
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 2560, 1440);

    [Fact]
    public void A_placement_survives_a_restart_of_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvale-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var placement = new WindowPlacement(-40, 75, 1234, 777, Maximized: true, FullScreen: false);
            placement.Save(new Preferences(folder));
            Assert.Equal(placement, WindowPlacement.Load(new Preferences(folder)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, 0)]     // never stored: the window opens at its default
    [InlineData(true, 0)]      // a zero size is no size
    [InlineData(true, -5)]
    public void A_missing_or_unusable_size_gives_no_placement(bool stored, int width)
    {
        var prefs = new Preferences();
        if (stored)
        {
            prefs.SetInt(WindowPlacement.WidthKey, width);
            prefs.SetInt(WindowPlacement.HeightKey, 700);
        }
        Assert.Null(WindowPlacement.Load(prefs));
    }

    [Theory]
    // x, y, w, h as stored -> x, y, w, h as restored
    [InlineData(100, 80, 1234, 777, 100, 80, 1234, 777)]        // fits: unchanged
    [InlineData(1000, 700, 1234, 777, 686, 303, 1234, 777)]     // hangs over the right and bottom edges: pulled in
    [InlineData(-300, -50, 1234, 777, 0, 0, 1234, 777)]         // over the left and top edges
    [InlineData(0, 0, 3000, 2000, 0, 0, 1920, 1080)]            // larger than the screen: shrunk to it
    [InlineData(0, 0, 500, 300, 0, 0, 960, 540)]                // below the minimum: grown to it
    [InlineData(2500, 300, 1600, 900, 2500, 300, 1600, 900)]    // on the second screen: stays there
    [InlineData(1700, 100, 1600, 900, 1920, 100, 1600, 900)]    // mostly on the second screen: moved wholly onto it
    [InlineData(9000, 5000, 1600, 900, 320, 180, 1600, 900)]    // on a screen that is gone: onto the first, at the far corner
    public void A_placement_is_fitted_onto_the_screen_it_overlaps_most(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false, true).FitInto([Left, Right], 960, 540);
        Assert.Equal(new WindowPlacement(fx, fy, fw, fh, false, true), fitted);
    }

    [Fact]
    public void A_screen_smaller_than_the_minimum_takes_the_whole_window()
    {
        var fitted = new WindowPlacement(10, 10, 1600, 900, false, false).FitInto([new ScreenArea(0, 0, 800, 480)], 960, 540);
        Assert.Equal(new WindowPlacement(0, 0, 800, 480, false, false), fitted);
    }
}
