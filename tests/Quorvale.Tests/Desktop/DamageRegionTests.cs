/*
 * Checks that DamageRegion covers what changed between two frames, and that DrawListDiff pairs the
 * unchanged draws of both. Rectangles go in through Add directly, or through AddChanges, which is
 * handed a DrawListDiff, and AddChangesInPlace, which is not. Random frames are checked against
 * slow but simple models: the sequence of draws over each pixel for the damage, and a longest
 * common subsequence for the pairing. The match arrays hold the partner's index in the other list,
 * or a negative number for a draw without one, and are read here after a comparison.
 */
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
        // The count alone would pass for a joined rectangle that is too small, so each added one
        // must also lie inside the result.
        foreach (var r in rects) Assert.True(Covered(damage, r), $"{r} is not covered");
    }

    [Fact]
    public void Past_its_limit_it_joins_the_cheapest_pair_and_still_covers_everything()
    {
        var damage = new DamageRegion();
        // Squares of 10 stand every 30 pixels across, so no two touch and joining neighbours
        // cannot bring the count down; that is left to the limit.
        var rects = Enumerable.Range(0, 20).Select(i => new PixelRect(i * 30, (i % 3) * 50, i * 30 + 10, (i % 3) * 50 + 10)).ToArray();
        foreach (var r in rects) damage.Add(r);
        Assert.True(damage.Rects.Length <= DamageRegion.MaxRects);
        foreach (var r in rects) Assert.True(Covered(damage, r), $"{r} is not covered");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Every_pixel_whose_draws_changed_is_inside_the_damage(int seed, bool inPlace)
    {
        // Random frames of overlapping draws on a small window, each followed by a random edit:
        // a pixel covered by a different sequence of draws than before must be painted again.
        const int Size = 48;
        var random = new Random(seed);
        var before = Enumerable.Range(0, 30).Select(_ => RandomOp(random, Size)).ToList();
        for (int round = 0; round < 150; round++)
        {
            // Edits go into a new list, so the order and length of the earlier frame stay as they
            // were for the comparison.
            var now = new List<DrawOp>(before);
            // Several edits at once now and then, so the pairing also meets lists far apart.
            int edits = random.Next(8) == 0 ? random.Next(2, 70) : 1;
            for (int e = 0; e < edits; e++) Edit(random, now, Size);
            var damage = new DamageRegion();
            // Both ways of finding changes must meet the same demand; the seed's flag picks which
            // one runs.
            if (inPlace) damage.AddChangesInPlace(before.ToArray(), now.ToArray());
            else damage.AddChanges(before.ToArray(), now.ToArray(), new DrawListDiff());
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // The check goes one way: a changed pixel must be in the damage, while damage
                    // over unchanged pixels passes.
                    if (SameCover(before, now, x, y)) continue;
                    Assert.True(damage.Rects.ToArray().Any(r => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1),
                        $"seed {seed}, round {round}: pixel {x},{y} changed but is not in the damage");
                }
            // Edits pile up over the rounds, so later frames drift far from the first random one.
            before = now;
        }
    }

    [Fact]
    public void Identical_frames_leave_nothing_to_paint()
    {
        var random = new Random(9);
        var frame = Enumerable.Range(0, 40).Select(_ => RandomOp(random, 64)).ToArray();
        var damage = new DamageRegion();
        // The second frame is a copy in another array, so the result has to come from comparing
        // draws and not from both being one array.
        damage.AddChanges(frame, frame.ToArray(), new DrawListDiff());
        Assert.True(damage.IsEmpty);
    }

    [Theory]
    [InlineData(150, 20)] // a card put down into a column from the top of the drawing order
    [InlineData(20, 150)] // and picked up from it
    [InlineData(0, 199)]
    public void A_draw_moved_in_the_order_damages_its_two_places_alone(int from, int to)
    {
        // Two hundred draws side by side, none overlapping: only the moved one's place changes.
        var before = Enumerable.Range(0, 200).Select(i => Op(i % 20 * 12, i / 20 * 12, 10)).ToList();
        var now = new List<DrawOp>(before);
        var moved = now[from];
        // After the removal the index counts in the shortened list, so the draw ends up at exactly
        // index to, where its missing match is looked for below.
        now.RemoveAt(from);
        now.Insert(to, moved);
        var damage = new DamageRegion();
        var diff = new DrawListDiff();
        damage.AddChanges(before.ToArray(), now.ToArray(), diff);
        // The draw keeps its place on screen and changes only its turn, so both places are the
        // same pixels and count once in the area.
        Assert.Equal(moved.Bounds.Area, damage.Area);
        Assert.Equal(1, diff.MatchOfNow.ToArray().Count(m => m < 0));
        Assert.Equal(-1, diff.MatchOfNow[to]);
        Assert.Equal(-1, diff.MatchOfBefore[from]);
    }

    [Theory]
    [InlineData(new[] { 30, 31, 199 })]      // two cards flying and a count at the end that changed
    [InlineData(new[] { 0, 100, 101, 150 })]
    [InlineData(new[] { 5 })]
    public void Draws_replaced_here_and_there_damage_their_places_alone(int[] replaced)
    {
        var before = Enumerable.Range(0, 200).Select(i => Op(i % 20 * 12, i / 20 * 12, 10)).ToList();
        var now = new List<DrawOp>(before);
        // The other draws sit at multiples of 12 across, so one shifted by 1 equals none of them
        // and cannot be paired elsewhere.
        foreach (var i in replaced) now[i] = Op(now[i].X + 1, now[i].Y, 10);
        var diff = new DrawListDiff();
        Assert.True(diff.Compare(before.ToArray(), now.ToArray()));
        // The unmatched indices come out in rising order, so the test data must list them that way
        // too.
        Assert.Equal(replaced, Enumerable.Range(0, 200).Where(i => diff.MatchOfNow[i] < 0));
        Assert.Equal(replaced, Enumerable.Range(0, 200).Where(i => diff.MatchOfBefore[i] < 0));
    }

    [Fact]
    public void Pairs_always_keep_the_order_and_join_equal_draws()
    {
        var random = new Random(11);
        var diff = new DrawListDiff();
        for (int round = 0; round < 200; round++)
        {
            // Only four different draws exist, at x 0, 10, 20 and 30, so lists of up to 59 are
            // full of duplicates with many possible pairings. Either list may be empty.
            var before = Enumerable.Range(0, random.Next(0, 60)).Select(_ => Op(random.Next(4) * 10, 0, 5)).ToArray();
            var now = Enumerable.Range(0, random.Next(0, 60)).Select(_ => Op(random.Next(4) * 10, 0, 5)).ToArray();
            // The matches are read only after Compare returns true; other rounds are passed over.
            if (!diff.Compare(before, now)) continue;
            int last = -1;
            for (int i = 0; i < now.Length; i++)
            {
                int m = diff.MatchOfNow[i];
                if (m < 0) continue;
                // Strictly rising partners prove two things at once: pairs do not cross, and no
                // earlier draw is used twice.
                Assert.True(m > last, $"round {round}: pairs cross at {i}");
                Assert.True(before[m].SameAs(now[i]), $"round {round}: draw {i} paired with a different one");
                Assert.Equal(i, diff.MatchOfBefore[m]);
                last = m;
            }
            // A longest pairing leaves as many draws unpaired as the edit distance (insertions and deletions).
            Assert.Equal(EditDistance(before, now), now.Length - Paired(diff) + before.Length - Paired(diff));
        }
    }

    private static int Paired(DrawListDiff diff) => diff.MatchOfNow.ToArray().Count(m => m >= 0);

    /// <summary>
    /// Insertions plus deletions that turn a into b. Each table entry is the longest common
    /// subsequence of the two tails starting at i and j, filled from the ends back; the extra row
    /// and column stay 0 for empty tails. For A B A and B A A the longest is 2, so the distance is
    /// 3 + 3 - 4 = 2.
    /// </summary>
    private static int EditDistance(DrawOp[] a, DrawOp[] b)
    {
        var lcs = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
            for (int j = b.Length - 1; j >= 0; j--)
                lcs[i, j] = a[i].SameAs(b[j]) ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        return a.Length + b.Length - 2 * lcs[0, 0];
    }

    private static DrawOp Op(float x, float y, float size) => TestDraws.Rect(x, y, size, size, PixelRect.Around(x, y, size, size, 1));

    /// <summary>
    /// Makes one random change in the list, or none. The list must not be empty, since a draw is
    /// picked by index first.
    /// </summary>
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
                // Takes a new place and size but keeps the colour and the turn in the order, so
                // the change is in geometry alone.
                var moved = RandomOp(random, size);
                moved.Color = ops[i].Color;
                ops[i] = moved;
                break;
            // The upper bound is one past the count, so the new draw can also land at the very
            // end, on top.
            case 2: ops.Insert(random.Next(ops.Count + 1), RandomOp(random, size)); break;
            // The last draw is never removed, which keeps the list fit for the next edit.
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
        // The fractions put right and bottom edges between pixels, so the bounds have to deal with
        // partly covered ones.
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

    /// <summary>
    /// True when the same draws lie over the pixel in the same order. Two swapped draws differ
    /// where they overlap and not where just one of them lies. The counts come first because Zip
    /// stops at the shorter list.
    /// </summary>
    private static bool SameCover(List<DrawOp> before, List<DrawOp> now, int x, int y)
    {
        var a = before.Where(o => Inside(o, x, y)).ToList();
        var b = now.Where(o => Inside(o, x, y)).ToList();
        return a.Count == b.Count && a.Zip(b).All(p => p.First.SameAs(p.Second));
    }

    private static bool Inside(DrawOp o, int x, int y) => x >= o.Bounds.X0 && x < o.Bounds.X1 && y >= o.Bounds.Y0 && y < o.Bounds.Y1;

    /// <summary>
    /// Asks for one damage rectangle that holds all of r, which is stricter than several covering
    /// it together.
    /// </summary>
    private static bool Covered(DamageRegion damage, PixelRect r) =>
        damage.Rects.ToArray().Any(d => d.X0 <= r.X0 && d.Y0 <= r.Y0 && d.X1 >= r.X1 && d.Y1 >= r.Y1);

    /// <summary>
    /// Reads left, top, right, bottom: "10,0,20,10" is a square of 10 with its left edge at 10, not
    /// a box 20 wide.
    /// </summary>
    private static PixelRect Rect(string text)
    {
        var v = text.Split(',').Select(int.Parse).ToArray();
        return new PixelRect(v[0], v[1], v[2], v[3]);
    }
}
