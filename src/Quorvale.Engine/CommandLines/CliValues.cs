using System.Globalization;

namespace Quorvale.Engine.CommandLines;

/// <summary>Readers of the values the command lines share; each throws <see cref="FormatException"/> with the reason.</summary>
public static class CliValues
{
    /// <summary>A whole number in plain digits of at least <paramref name="min"/>.</summary>
    public static Func<string, int> Count(int min) => text =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new FormatException($"needs a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'");

    /// <summary>A 32-bit integer, optionally signed.</summary>
    public static int Integer(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"needs a 32-bit integer, not '{text}'");

    /// <summary>A calendar date as YYYY-MM-DD.</summary>
    public static DateOnly Date(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d
            : throw new FormatException($"needs a date as YYYY-MM-DD, not '{text}'");

    /// <summary>on or off.</summary>
    public static OnOff OnOff(string text) => text switch
    {
        "on" => CommandLines.OnOff.On,
        "off" => CommandLines.OnOff.Off,
        _ => throw new FormatException($"takes on or off, not '{text}'"),
    };
}
