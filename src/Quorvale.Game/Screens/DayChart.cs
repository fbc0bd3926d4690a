using System.Globalization;
using Quorvale.Game.Persistence;

namespace Quorvale.Game.Screens;

/// <summary>
/// The arithmetic of today's chart: how today's finished games spread over 0 to 11 completed
/// columns, as bar heights, and where the player's own result stands among them.
/// </summary>
public static class DayChart
{
    /// <summary>One bar for each number of completed columns, 0 to 11.</summary>
    public const int Bars = FinishedGame.Columns + 1;

    /// <summary>Finished games in all; counts below zero (a confused server) count as none.</summary>
    public static long Total(ReadOnlySpan<int> counts)
    {
        long total = 0;
        foreach (var n in counts) total += Math.Max(n, 0);
        return total;
    }

    /// <summary>
    /// Bar heights proportional to the counts, the largest <paramref name="maxHeight"/> tall; a bar
    /// with any game at all is at least <paramref name="minVisible"/> tall so it never vanishes
    /// next to a large one; an empty one is 0.
    /// </summary>
    public static void BarHeights(ReadOnlySpan<int> counts, float maxHeight, float minVisible, Span<float> heights)
    {
        int max = 0;
        foreach (var n in counts) max = Math.Max(max, n);
        for (int i = 0; i < heights.Length; i++)
        {
            int n = i < counts.Length ? Math.Max(counts[i], 0) : 0;
            heights[i] = n == 0 ? 0 : MathF.Max(minVisible, maxHeight * n / max);
        }
    }

    /// <summary>
    /// The share of today's finished games that completed fewer columns than <paramref name="own"/>,
    /// in whole percent rounded down (so 100 is never claimed while anyone did as well); null when
    /// no game is counted or the result is not 0 to 11.
    /// </summary>
    public static int? BetterThanPercent(ReadOnlySpan<int> counts, int own)
    {
        long total = Total(counts);
        if (total == 0 || own < 0 || own >= Bars) return null;
        long below = 0;
        for (int i = 0; i < own && i < counts.Length; i++) below += Math.Max(counts[i], 0);
        return (int)(below * 100 / total);
    }

    /// <summary>"Better than 62% of today's players", or "" when there is nothing to compare with.</summary>
    public static string Caption(ReadOnlySpan<int> counts, int own) =>
        BetterThanPercent(counts, own) is int p
            ? "Better than " + p.ToString(CultureInfo.InvariantCulture) + "% of today's players"
            : "";
}
