using System.Globalization;

namespace Quorvale.Game.Screens;

/// <summary>
/// A day's count as the menu shows it: at most five characters, so any count fits its label. Up to
/// 99999 in full; above, abbreviated and rounded down (never more than was counted): 123K, 1.2M,
/// 45M, 2.1B. A negative count can't be a real one and shows as unknown, "-".
/// </summary>
public static class CountText
{
    public const string Unknown = "-";

    public static string Format(int count)
    {
        if (count < 0) return Unknown;
        if (count < 100_000) return count.ToString(CultureInfo.InvariantCulture);
        if (count < 1_000_000) return (count / 1_000).ToString(CultureInfo.InvariantCulture) + "K";
        return count < 1_000_000_000 ? Scaled(count, 1_000_000, "M") : Scaled(count, 1_000_000_000, "B");
    }

    /// <summary>One decimal below ten units (1.2M), none above (45M), always rounded down.</summary>
    private static string Scaled(int count, int unit, string suffix)
    {
        int tenths = (int)((long)count * 10 / unit);
        return tenths < 100
            ? (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + suffix
            : (tenths / 10).ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
