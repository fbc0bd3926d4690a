using Quorvale.Desktop.Rendering;
using Raylib_cs;

namespace Quorvale.Tests.Desktop;

/// <summary>What the renderer paints again: the parts of the window whose draws changed.</summary>
public class DamageRegionTests
{
    [Theory]
    [InlineData("0,0,10,10 20,20,30,30", 2)]           // apart: kept apart
    [InlineData("0,0,10,10 10,0,20,10", 1)]            // touching edges: one strip
    [InlineData("0,0,10,10 5,5,15,15 40,40,50,50", 2)] // overlapping ones joined, the far one alone
    [InlineData("0,0,10,10 20,0,30,10 10,0,20,10", 1)] // a bridge joins both neighbours
    public void Rectangles_that_touch_are_joined_and_the_rest_kept_apart(string added, int expectedCount)
    {
        var damage = new DamageRegion();
        var rects = added.Split(' ').Select(Rect).ToArray();
        foreach (var r in rects) damage.Add(r);
        Assert.Equal(expectedCount, damage.Rects.Length);
        foreach (var r in rects) Assert.True(Covered(damage, r), $"{r} is not covered");
    }

    [Fact]
    public void Past_its_limit_it_joins_the_cheapest_pair_and_still_covers_everything()
    {
        var damage = new DamageRegion();
        var rects = Enumerable.Range(0, 20).Select(i => new PixelRect(i * 30, (i % 3) * 50, i * 30 + 10, (i % 3) * 50 + 10)).ToArray();
        foreach (var r in rects) damage.Add(r);
        Assert.True(damage.Rects.Length <= DamageRegion.MaxRects);
        foreach (var r in rects) Assert.True(Covered(damage, r), $"{r} is not covered");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_pixel_whose_draws_changed_is_inside_the_damage(int seed)
    {
        // Random frames of overlapping draws on a small window, each followed by a random edit:
        // a pixel covered by a different sequence of draws than before must be painted again.
        const int Size = 48;
        var random = new Random(seed);
        var before = Enumerable.Range(0, 30).Select(_ => RandomOp(random, Size)).ToList();
        for (int round = 0; round < 150; round++)
        {
            var now = new List<DrawOp>(before);
            Edit(random, now, Size);
            var damage = new DamageRegion();
            damage.AddChanges(before.ToArray(), now.ToArray());
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    if (SameCover(before, now, x, y)) continue;
                    Assert.True(damage.Rects.ToArray().Any(r => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1),
                        $"seed {seed}, round {round}: pixel {x},{y} changed but is not in the damage");
                }
            before = now;
        }
    }

    [Fact]
    public void Identical_frames_leave_nothing_to_paint()
    {
        var random = new Random(9);
        var frame = Enumerable.Range(0, 40).Select(_ => RandomOp(random, 64)).ToArray();
        var damage = new DamageRegion();
        damage.AddChanges(frame, frame.ToArray());
        Assert.True(damage.IsEmpty);
    }

    private static void Edit(Random random, List<DrawOp> ops, int size)
    {
        int i = random.Next(ops.Count);
        switch (random.Next(6))
        {
            case 0: // recoloured
                var recoloured = ops[i];
                recoloured.Color = new Color((byte)random.Next(256), (byte)0, (byte)0, (byte)255);
                ops[i] = recoloured;
                break;
            case 1: // moved
                var moved = RandomOp(random, size);
                moved.Color = ops[i].Color;
                ops[i] = moved;
                break;
            case 2: ops.Insert(random.Next(ops.Count + 1), RandomOp(random, size)); break;
            case 3: if (ops.Count > 1) ops.RemoveAt(i); break;
            case 4: // brought to the top, as a picked-up card is
                var top = ops[i];
                ops.RemoveAt(i);
                ops.Add(top);
                break;
            default: break; // unchanged
        }
    }

    private static DrawOp RandomOp(Random random, int size)
    {
        float x = random.Next(-4, size), y = random.Next(-4, size);
        float w = random.Next(1, 16) + 0.5f, h = random.Next(1, 16) + 0.25f;
        return new DrawOp
        {
            Kind = DrawOpKind.Rect,
            X = x,
            Y = y,
            W = w,
            H = h,
            Color = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)255),
            Clip = PixelRect.Everything,
            Bounds = PixelRect.Around(x, y, w, h, 1),
        };
    }

    private static bool SameCover(List<DrawOp> before, List<DrawOp> now, int x, int y)
    {
        var a = before.Where(o => Inside(o, x, y)).ToList();
        var b = now.Where(o => Inside(o, x, y)).ToList();
        return a.Count == b.Count && a.Zip(b).All(p => p.First.SameAs(p.Second));
    }

    private static bool Inside(DrawOp o, int x, int y) => x >= o.Bounds.X0 && x < o.Bounds.X1 && y >= o.Bounds.Y0 && y < o.Bounds.Y1;

    private static bool Covered(DamageRegion damage, PixelRect r) =>
        damage.Rects.ToArray().Any(d => d.X0 <= r.X0 && d.Y0 <= r.Y0 && d.X1 >= r.X1 && d.Y1 >= r.Y1);

    private static PixelRect Rect(string text)
    {
        var v = text.Split(',').Select(int.Parse).ToArray();
        return new PixelRect(v[0], v[1], v[2], v[3]);
    }
}
