/*
 * Creates the labels and rounded rectangles of two charts and hands them, in index order, to the
 * view component that fills them later. Everything is placed relative to a root node at the
 * chart's centre, so moving that node moves the whole chart. Texts that depend on data start empty
 * and bars start with no height; the shapes have HitTarget switched off.
 */
using System.Globalization;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;

namespace Quorvale.Game.Scenes;

/// <summary>Builds today's chart and the history calendar for the screens that show them.</summary>
public static class ChartBuilders
{
    /// <summary>Today's chart in a box of <paramref name="width"/> x <paramref name="height"/> centred at
    /// (x, y); hidden until it is given counts.</summary>
    public static DayChartView DayChart(GameObject parent, string name, float x, float y, float width, float height,
        string title = "Today's players by columns completed", float captionSize = 30, float labelSize = 28)
    {
        var root = Ui.Node(parent, name, x, y);
        float bottom = -height / 2;
        Ui.Text(root, name + " title", 0, height / 2 - 22, width, 44, title, 30, Palette.TextMuted, bold: true);
        var caption = Ui.Text(root, name + " caption", 0, bottom + 20, width, 40, "", captionSize, Palette.AccentGold, bold: true);
        // Leaves 96 units under the bars for the column numbers and the caption. With a height of
        // 400 the bottom is -200, the baseline -104, the column numbers sit at -130 and the
        // caption at -180.
        float baseline = bottom + 96;
        // The Screens qualifier is needed: inside this class the bare name DayChart means the
        // method.
        var bars = new RoundedRect[Screens.DayChart.Bars];
        var counts = new Label[Screens.DayChart.Bars];
        var columns = new Label[Screens.DayChart.Bars];
        var axis = Ui.Panel(root, name + " axis", 0, baseline - 2, width - 20, 3, Palette.PanelBorder, 0);
        axis.GetRequiredComponent<RoundedRect>().HitTarget = false;
        float pitch = width / Screens.DayChart.Bars;
        for (int i = 0; i < Screens.DayChart.Bars; i++)
        {
            // Centre of slot i, half a pitch in from the left edge, so the row is symmetric about
            // the root. Bar, count and column number share this x.
            float bx = -width / 2 + pitch * (i + 0.5f);
            var bar = Ui.Panel(root, name + " bar " + i, bx, baseline, pitch * 0.68f, 0, DayChartView.BarColor, 0);
            bar.GetRequiredComponent<RoundedRect>().HitTarget = false;
            bars[i] = bar.GetRequiredComponent<RoundedRect>();
            counts[i] = Ui.Text(root, name + " count " + i, bx, baseline, pitch + 12, 34, "", MathF.Min(26, labelSize), Palette.TextPrimary);
            columns[i] = Ui.Text(root, name + " column " + i, bx, baseline - 26, pitch, 36, i.ToString(CultureInfo.InvariantCulture), labelSize, Palette.TextMuted, bold: true);
        }
        root.Hide();
        // MaxBarHeight takes from the height the 96 below the baseline, then 48 and 40 above for
        // the title and the count. At 400 that leaves 216: the tallest bar ends at 112 and its
        // count, 18 higher, stays below the title.
        return root.AddComponent(new DayChartView
        {
            Caption = caption,
            Baseline = baseline,
            CountGap = 18,
            MaxBarHeight = height - 96 - 48 - 40,
            Bars = bars,
            Counts = counts,
            Columns = columns,
        });
    }

    /// <summary>The calendar of the last <paramref name="weeks"/> weeks, cells of <paramref name="cell"/>
    /// units, centred at (x, y), with weekday initials on the left and a legend below.</summary>
    public static HistoryCalendarView Calendar(GameObject parent, string name, float x, float y, float cell, int weeks)
    {
        var root = Ui.Node(parent, name, x, y);
        int count = weeks * HistoryCalendar.DaysPerWeek;
        var cells = new RoundedRect[count];
        var numbers = new Label[count];
        var dates = new Label[count];
        float gridWidth = weeks * cell, gridHeight = HistoryCalendar.DaysPerWeek * cell;
        // Centre of the first cell, top left. With 10 weeks and cells of 50, and seven days, the
        // grid is 500 by 350 and this is (-225, 150).
        float left = -gridWidth / 2 + cell / 2, top = gridHeight / 2 - cell / 2;
        string[] weekdays = ["M", "T", "W", "T", "F", "S", "S"];
        for (int d = 0; d < HistoryCalendar.DaysPerWeek; d++)
            Ui.Text(root, name + " weekday " + d, left - cell, top - d * cell, cell, cell, weekdays[d], 26, Palette.TextMuted, bold: true);
        for (int w = 0; w < weeks; w++)
        {
            for (int d = 0; d < HistoryCalendar.DaysPerWeek; d++)
            {
                // Cells run week by week, down each column: with seven days, week 2, day 3 is
                // index 17. The three arrays share this index, and the view receives them in this
                // order.
                int i = w * HistoryCalendar.DaysPerWeek + d;
                var c = Ui.Panel(root, name + " day " + i, left + w * cell, top - d * cell, cell - 8, cell - 8, HistoryCalendarView.NotPlayedColor, 8);
                c.GetRequiredComponent<RoundedRect>().HitTarget = false;
                cells[i] = c.GetRequiredComponent<RoundedRect>();
                numbers[i] = Ui.Text(c, name + " number " + i, 0, -6, cell, cell, "", 24, Palette.TextPrimary, bold: true);
                dates[i] = Ui.Text(c, name + " date " + i, 0, cell / 2 - 18, cell - 12, 18, "", 15, Palette.TextMuted, TextAlign.Right);
            }
        }
        // Made after the cells so that it draws over them, and 8 units larger so that it frames
        // one. It starts on the first cell; the view gets it as TodayRing.
        var ring = Ui.Panel(root, name + " today", left, top, cell, cell, Palette.TextPrimary, 10);
        var r = ring.GetRequiredComponent<RoundedRect>();
        r.BorderWidth = 3;
        r.HitTarget = false;

        float legendY = -gridHeight / 2 - 38;
        Ui.Text(root, name + " legend few", -gridWidth / 2 - 10, legendY, 150, 36, "0 columns", 24, Palette.TextMuted, TextAlign.Right);
        // One swatch for each result from 0 to 11, coloured by the same Shade the view offers.
        // They are 24 apart and 20 wide, and the closing label is offset from the twelfth, so a
        // changed range needs that 11 * 24 changed too.
        for (int k = 0; k <= 11; k++)
        {
            var swatch = Ui.Panel(root, name + " legend " + k, -gridWidth / 2 + 90 + k * 24, legendY, 20, 26, HistoryCalendarView.Shade(k), 4);
            swatch.GetRequiredComponent<RoundedRect>().HitTarget = false;
        }
        Ui.Text(root, name + " legend all", -gridWidth / 2 + 90 + 11 * 24 + 98, legendY, 160, 36, "11 columns", 24, Palette.TextMuted, TextAlign.Left);
        return root.AddComponent(new HistoryCalendarView { Weeks = weeks, Cells = cells, Numbers = numbers, Dates = dates, TodayRing = r });
    }
}
