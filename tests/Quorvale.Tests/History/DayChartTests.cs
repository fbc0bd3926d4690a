/*
 * Checks the arithmetic of the day chart on plain arrays of twelve counts, indexed by completed
 * columns: bar heights from BarHeights, and the percentage and its caption from BetterThanPercent
 * and Caption.
 */
using Quorvale.Game.Screens;

namespace Quorvale.Tests.History;

public class DayChartTests
{
    /// <summary>
    /// The highest count gets the full 200 and the rest scale to it: 5 of 10 gives 100. One of 1000
    /// would be 0.2 and is raised to the minimum of 6, while zero and negative counts get 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, new[] { 200f, 0, 100, 0, 0, 0, 0, 0, 0, 0, 0, 20 })]
    [InlineData(new[] { 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, new[] { 200f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 6 })] // a lone game stays visible
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { -3, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0f, 200, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bars_are_proportional_to_the_counts(int[] counts, float[] expected)
    {
        var heights = new float[DayChart.Bars];

        DayChart.BarHeights(counts, 200, 6, heights);

        Assert.Equal(expected, heights);
    }

    /// <summary>
    /// The counts below own are summed and set against the total: for own 11, (10 + 5) * 100 / 20 =
    /// 75. With no games, or own at 12 past the last index, the result is null and the caption
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 5 }, 2, 50)]
    [InlineData(new[] { 10, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 5 }, 11, 75)]
    [InlineData(new[] { 10, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 5 }, 0, 0)]
    [InlineData(new[] { 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, 11, 66)]   // rounded down, never past what is true
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 4, null)]  // nobody counted yet
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 12, null)]
    public void Better_than_the_share_of_players_with_fewer_columns(int[] counts, int own, int? expected)
    {
        Assert.Equal(expected, DayChart.BetterThanPercent(counts, own));
        Assert.Equal(expected is int p ? $"Better than {p}% of today's players" : "", DayChart.Caption(counts, own));
    }
}
