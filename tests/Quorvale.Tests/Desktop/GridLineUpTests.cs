using System.Globalization;
using Quorvale.Desktop.Rendering;

namespace Quorvale.Tests.Desktop;

/// <summary>When a picture is painted again to line up with the pixels of a copy come to rest.</summary>
public class GridLineUpTests
{
    [Theory]
    // Draws in order as "frame:x,y"; for each, whether it asks for the picture lined up with it.
    // The picture starts lined up with whole pixels and follows every ask, as the sprite cache does.
    [InlineData("1:10.25,0 2:11.5,0 3:12.5,0 4:12.5,0 5:12.5,0", "- - - ask -")]    // moving, then at rest once
    [InlineData("1:10,4 2:10,4 3:10,4", "- - -")]                                    // at rest on its own grid
    [InlineData("1:10.5,0.7 3:10.5,0.7 4:10.5,0.7", "- - ask")]                      // a frame without it is not rest
    [InlineData("1:10,0.7 2:10,0.7", "- ask")]                                       // off the grid downwards alone
    [InlineData("1:10.001,0 2:10.001,0", "- -")]                                     // within filtering's resolution
    // Two copies at rest on different grids: one ask, then the first copy keeps it, either order.
    [InlineData("1:10.5,0 1:20.25,0 2:10.5,0 2:20.25,0 3:10.5,0 3:20.25,0", "- - ask - - -")]
    [InlineData("1:20.25,0 1:10.5,0 2:20.25,0 2:10.5,0 3:20.25,0 3:10.5,0", "- - ask - - -")]
    // One copy at rest and one flying past: the moving one never asks.
    [InlineData("1:10.5,0 1:100.3,5 2:10.5,0 2:90.6,5 3:10.5,0 3:80.1,5", "- - ask - - -")]
    public void Asks_once_a_copy_comes_to_rest_off_its_grid(string draws, string expected)
    {
        var lineUp = new GridLineUp();
        float linedX = 0, linedY = 0;
        var asks = new List<string>();
        foreach (var draw in draws.Split(' '))
        {
            var parts = draw.Split(':', ',');
            long frame = long.Parse(parts[0], CultureInfo.InvariantCulture);
            float x = float.Parse(parts[1], CultureInfo.InvariantCulture), y = float.Parse(parts[2], CultureInfo.InvariantCulture);
            bool ask = lineUp.ShouldLineUp(x, y, frame, linedX, linedY);
            if (ask) (linedX, linedY) = (x - MathF.Floor(x), y - MathF.Floor(y));
            asks.Add(ask ? "ask" : "-");
        }
        Assert.Equal(expected, string.Join(' ', asks));
    }
}
