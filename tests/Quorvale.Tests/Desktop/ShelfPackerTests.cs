using System.Globalization;
using Quorvale.Desktop.Rendering;

namespace Quorvale.Tests.Desktop;

/// <summary>Where atlas pictures go: on shelves, without overlapping, and into leftover room before a new page.</summary>
public class ShelfPackerTests
{
    [Theory]
    // Boxes (w x h) put in one after another, strictly; where each lands, or "-" for no room.
    [InlineData(100, 100, "40x30 40x30 40x30", "0,0 40,0 0,30")]        // a shelf full across: the next goes below
    [InlineData(100, 100, "60x50 60x50 60x40", "0,0 0,50 -")]           // second shelf opened below, then the square is full
    [InlineData(100, 100, "50x20 50x60 50x20", "0,0 0,20 50,0")]        // a tall box opens its own shelf; a short one returns to its own
    [InlineData(100, 100, "30x60 30x20 30x20", "0,0 0,60 30,60")]       // a short box does not sit on a much taller shelf
    [InlineData(100, 100, "101x10 10x101", "- -")]                      // larger than the square
    [InlineData(100, 50, "60x30 60x30 100x20", "0,0 - 0,30")]      // a wide page: shelves end at its height
    [InlineData(50, 100, "51x10 10x100 30x70", "- 0,0 10,0")]      // a tall page: boxes end at its width
    public void Strict_places(int width, int height, string boxes, string expected)
    {
        var packer = new ShelfPacker(width, height);
        var got = Boxes(boxes).Select(b => Show(packer.Place(b.W, b.H)));
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void Loose_place_uses_the_lowest_shelf_with_room_once_no_new_shelf_fits()
    {
        var packer = new ShelfPacker(100, 100);
        Assert.Equal((0, 0), packer.Place(40, 70));   // a tall shelf with 60 across free
        Assert.Equal((0, 70), packer.Place(40, 30));  // a low one, 60 free, nothing fits below it
        Assert.Null(packer.Place(20, 10));             // strictly: both shelves far too tall, no room for a new one
        Assert.Equal((40, 70), packer.Place(20, 10, loose: true)); // the 30-row shelf wastes less than the 70-row one
        Assert.Equal((40, 0), packer.Place(50, 40, loose: true));  // too tall for the low shelf
        Assert.Null(packer.Place(50, 40, loose: true));             // no shelf has 50 across left
        Assert.Equal(4, packer.Placed);
    }

    [Fact]
    public void A_loose_place_is_only_taken_when_a_new_shelf_does_not_fit()
    {
        var packer = new ShelfPacker(100, 100);
        packer.Place(40, 60);
        Assert.Equal((0, 60), packer.Place(10, 10, loose: true));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Places_never_overlap_or_leave_the_square(int seed)
    {
        var random = new Random(seed);
        var packer = new ShelfPacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < 400; i++) PlaceOneApart(packer, random, placed, seed);
        Assert.Equal(placed.Count, packer.Placed);
        packer.Clear();
        Assert.Equal((0, 0), packer.Place(256, 256));
    }

    [Fact]
    public void A_shelf_whose_places_all_came_back_takes_new_boxes_and_joins_its_empty_neighbours()
    {
        var packer = new ShelfPacker(100, 100);
        Assert.Equal((0, 0), packer.Place(30, 20));
        Assert.Equal((30, 0), packer.Place(30, 20));
        Assert.Equal((0, 20), packer.Place(100, 20));   // too wide for the first row's room: a second row
        Assert.Equal((0, 40), packer.Place(100, 30));   // a third, kept
        Assert.Null(packer.Release(0));                  // one of the first row's two is still out
        Assert.Equal((0, 20), packer.Release(0));        // the first row is empty now
        Assert.Null(packer.Release(0));                  // given back already
        Assert.Null(packer.Release(55));                 // no shelf there
        Assert.Equal((0, 40), packer.Release(20));       // the second row joins the first: 40 rows
        Assert.Equal((0, 0), packer.Place(50, 35));      // taller than either row alone
        Assert.Equal((0, 70), packer.Place(100, 30));    // no room across on either: a new row below the kept one
    }

    [Fact]
    public void The_bottom_shelf_once_empty_gives_its_rows_back()
    {
        var packer = new ShelfPacker(100, 100);
        packer.Place(100, 60);
        Assert.Equal((0, 60), packer.Place(100, 40));
        Assert.Null(packer.Place(10, 10));
        Assert.Equal((60, 40), packer.Release(60));
        Assert.Equal((0, 60), packer.Place(100, 30));   // a shelf of its own height,
        Assert.Equal((0, 90), packer.Place(100, 10));   // leaving room for another below
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Places_handed_out_after_others_came_back_never_overlap_the_ones_still_out(int seed)
    {
        var random = new Random(seed);
        var packer = new ShelfPacker(256, 256);
        var live = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < 2000; i++)
        {
            if (live.Count > 0 && random.Next(3) == 0)
            {
                var gone = live[random.Next(live.Count)];
                live.Remove(gone);
                if (packer.Release(gone.Y) is { } rows)
                    Assert.DoesNotContain(live, p => p.Y < rows.Y + rows.Height && rows.Y < p.Y + p.H);
                continue;
            }
            PlaceOneApart(packer, random, live, seed);
        }
    }

    /// <summary>Places a random box in a 256x256 packer, if it fits, and checks it lies inside and clear of <paramref name="placed"/>, which it joins.</summary>
    private static void PlaceOneApart(ShelfPacker packer, Random random, List<(int X, int Y, int W, int H)> placed, int seed)
    {
        int w = random.Next(1, 80), h = random.Next(1, 80);
        if (packer.Place(w, h, loose: random.Next(2) == 0) is not { } at) return;
        Assert.InRange(at.X, 0, 256 - w);
        Assert.InRange(at.Y, 0, 256 - h);
        foreach (var p in placed)
        {
            bool apart = at.X >= p.X + p.W || p.X >= at.X + w || at.Y >= p.Y + p.H || p.Y >= at.Y + h;
            Assert.True(apart, $"seed {seed}: {w}x{h} at {at} overlaps {p}");
        }
        placed.Add((at.X, at.Y, w, h));
    }

    private static IEnumerable<(int W, int H)> Boxes(string text) =>
        text.Split(' ').Select(b => b.Split('x')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));

    private static string Show((int X, int Y)? at) => at is { } p ? $"{p.X},{p.Y}" : "-";
}
