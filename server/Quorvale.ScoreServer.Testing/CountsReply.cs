/*
 * Turns a reply of name=digits fields joined by '&' into a DayCounts: attempts, finished, then c0
 * upwards. A wrong field count, name, number or total throws FormatException, so a caller never
 * gets partly read counts.
 */
using System.Globalization;

namespace Quorvale.ScoreServer.Testing;

/// <summary>Reads the server's day-counts reply back, strictly: 14 named fields in their order.</summary>
public static class CountsReply
{
    public static DayCounts Parse(string text)
    {
        var fields = text.Split('&');
        if (fields.Length != DayCounts.MaxColumns + 3)
            throw new FormatException($"expected {DayCounts.MaxColumns + 3} fields, got {fields.Length}: \"{text}\"");
        var counts = new DayCounts { Attempts = Value(fields[0], "attempts") };
        var finished = Value(fields[1], "finished");
        for (var c = 0; c <= DayCounts.MaxColumns; c++)
            counts[c] = Value(fields[c + 2], "c" + c.ToString(CultureInfo.InvariantCulture));
        // The sent total is only a cross-check and is not stored: with c0=2, c3=1 and the rest 0,
        // finished must be 3.
        if (finished != counts.Finished)
            throw new FormatException($"finished={finished} but the columns add up to {counts.Finished}: \"{text}\"");
        return counts;
    }

    private static long Value(string field, string name)
    {
        var prefix = name + "=";
        // NumberStyles.None admits digits only, so an empty value, a sign or a space fails, as
        // does overflow.
        if (!field.StartsWith(prefix, StringComparison.Ordinal)
            || !long.TryParse(field.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"expected \"{name}=<digits>\", got \"{field}\"");
        return n;
    }
}
