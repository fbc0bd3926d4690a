/*
 * Checks CoverPlan.Make, which splits a damaged rectangle into cells, each with the index of the
 * draw its painting starts from; -1 stands for the background. The random test compares every
 * planned cell with a pixel-by-pixel search for the last opaque draw. The others use fixed layouts
 * to pin down the fill savings and the fallback to a single cell (damage, -1). Make must run
 * before Cells is read, and the tests call it again on one plan to replace the earlier result.
 */
using Quorvale.Desktop.Rendering;

namespace Quorvale.Tests.Desktop;

/// <summary>Which draws a damaged part is painted from: only what no later opaque draw hides.</summary>
public class CoverPlanTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Cells_cover_the_damage_once_and_start_at_the_last_opaque_draw_over_each_pixel(int seed)
    {
        var random = new Random(seed);
        var plan = new CoverPlan(fillsPerDraw: 0); // draw calls free: cells wherever they save a fill
        int planned = 0;
        for (int round = 0; round < 60; round++)
        {
            var ops = Enumerable.Range(0, random.Next(1, 25)).Select(_ => RandomOp(random, 40)).ToArray();
            // The corners start at 0 to 9 and end at 20 to 39, so the damage is at least 11 pixels
            // each way, while draws may stick out of it on any side.
            var damage = new PixelRect(random.Next(0, 10), random.Next(0, 10), random.Next(20, 40), random.Next(20, 40));
            plan.Make(damage, ops);
            // Not worth its draw calls: the whole damage from the first draw, which is always right.
            if (plan.Cells.Count == 1 && plan.Cells[0] == new CoverPlan.Cell(damage, -1)) continue;
            // Counts the rounds that reached the pixel check; without the minimum asserted at the
            // end, a plan that fell back every time would pass unchecked.
            planned++;
            for (int y = damage.Y0; y < damage.Y1; y++)
                for (int x = damage.X0; x < damage.X1; x++)
                {
                    var cells = plan.Cells.Where(c => Inside(c.Rect, x, y)).ToList();
                    Assert.True(cells.Count == 1, $"seed {seed}, round {round}: pixel {x},{y} is in {cells.Count} cells");
                    int lastOpaque = -1;
                    for (int i = 0; i < ops.Length; i++)
                    {
                        if (Inside(ops[i].Opaque, x, y)) lastOpaque = i;
                    }
                    Assert.True(cells[0].Start == lastOpaque, $"seed {seed}, round {round}: pixel {x},{y} starts at {cells[0].Start}, not {lastOpaque}");
                }
            Assert.All(plan.Cells, c => Assert.True(c.Rect.X0 >= damage.X0 && c.Rect.Y0 >= damage.Y0 && c.Rect.X1 <= damage.X1 && c.Rect.Y1 <= damage.Y1));
        }
        Assert.True(planned > 30, $"only {planned} of 60 rounds were planned in cells");
    }

    [Fact]
    public void A_column_of_overlapping_cards_costs_about_one_fill_a_pixel()
    {
        // Felt over all, then eight cards 184 tall every 46, opaque but for their rounded ends.
        var ops = new List<DrawOp> { Op(0, 0, 400, 1000, new PixelRect(0, 0, 400, 1000)) };
        for (int k = 0; k < 8; k++)
        {
            int top = 100 + 46 * k;
            ops.Add(Op(26, top, 132, 184, new PixelRect(28, top + 14, 156, top + 170)));
        }
        var damage = new PixelRect(20, 90, 170, 600);
        var plan = new CoverPlan();
        plan.Make(damage, ops.ToArray());
        // Adds up the pixels painted cell by cell, each cell taking the draws from its start
        // onwards, clipped to it. Start -1 is raised to 0, so the background itself is not
        // counted.
        long filled = 0;
        foreach (var cell in plan.Cells)
        {
            for (int i = Math.Max(0, cell.Start); i < ops.Count; i++) filled += ops[i].Bounds.Intersect(cell.Rect).Area;
        }
        // The same sum without a plan: the felt fills 150 x 510 = 76,500 and the eight cards 132 x
        // 1,466 = 193,512, about 3.53 times the damage.
        long everything = ops.Sum(o => o.Bounds.Intersect(damage).Area);
        Assert.True(filled < 1.6 * damage.Area, $"{filled} fills for {damage.Area} units");
        Assert.True(everything > 3.5 * damage.Area, $"the plain painting would fill {everything}");
    }

    [Fact]
    public void Many_cells_that_save_little_give_way_to_one()
    {
        // Fifty narrow opaque slivers over a small damage: each saves a few fills and costs a call.
        var ops = new List<DrawOp> { Op(0, 0, 100, 20, new PixelRect(0, 0, 100, 20)) };
        // Slivers stand at even x with one-pixel gaps between, so an exact split needs 100 cells
        // to save 50 x 20 = 1,000 fills. The fallback starts at -1 even though draw 0 is opaque
        // over the whole damage.
        for (int k = 0; k < 50; k++) ops.Add(Op(2 * k, 0, 1, 20, new PixelRect(2 * k, 0, 2 * k + 1, 20)));
        var damage = new PixelRect(0, 0, 100, 20);
        var plan = new CoverPlan();
        plan.Make(damage, ops.ToArray());
        Assert.Equal(new[] { new CoverPlan.Cell(damage, -1) }, plan.Cells);
    }

    [Fact]
    public void Without_opaque_draws_the_damage_is_one_cell_from_the_background()
    {
        var plan = new CoverPlan();
        var damage = new PixelRect(0, 0, 50, 50);
        plan.Make(damage, new[] { Op(10, 10, 20, 20, default), Op(0, 0, 60, 60, default) });
        Assert.Equal(new[] { new CoverPlan.Cell(damage, -1) }, plan.Cells);
    }

    private static DrawOp RandomOp(Random random, int size)
    {
        int x = random.Next(-5, size), y = random.Next(-5, size), w = random.Next(1, 30), h = random.Next(1, 30);
        var bounds = new PixelRect(x, y, x + w, y + h);
        // A third of the draws have no opaque part; the rest lose 0 to 3 pixels a side. On a
        // narrow draw the edges can cross (width 2, inset 3 and 3), and such a rectangle is turned
        // into the default below.
        var opaque = random.Next(3) == 0 ? default
            : new PixelRect(x + random.Next(0, 4), y + random.Next(0, 4), x + w - random.Next(0, 4), y + h - random.Next(0, 4));
        return Op(x, y, w, h, opaque.IsEmpty ? default : opaque);
    }

    private static DrawOp Op(int x, int y, int w, int h, PixelRect opaque) =>
        TestDraws.Rect(x, y, w, h, new PixelRect(x, y, x + w, y + h), opaque, red: 9);

    private static bool Inside(PixelRect r, int x, int y) => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1;
}
