using System.Globalization;

namespace Quorvale.Game.Persistence;

/// <summary>What the day's counts fill on the menu: its two labels and the panel holding them.</summary>
public interface IDayCountsView
{
    /// <summary>Hides the global-counts panel (the fetch failed or its reply was too short).</summary>
    void HideGlobalStats();

    /// <summary>Shows the day's attempts and completions as read from the reply (any integer).</summary>
    void SetCounts(int attempts, int completions);

    /// <summary>Says on the panel that the day's counts are off: no score server is configured, or
    /// its address was refused.</summary>
    void ShowCountsOff();

    /// <summary>Today's finished games by completed columns, 0 to 11 (the reply's twelve counts),
    /// for a view that draws them; called after <see cref="SetCounts"/>.</summary>
    void SetResults(ReadOnlySpan<int> counts) { }
}

/// <summary>
/// The reply to the day's counts: fields separated by "&amp;" (empty ones kept), each "name=value".
/// Fields count by position: 0 the attempts, 1 must hold "=", 2 to 13 twelve counts of which the
/// last is the day's completions, 14 on ignored.
/// </summary>
public static class DayCounts
{
    /// <summary>Fewer fields than this and the reply is rejected.</summary>
    public const int MinimumFields = 12;

    /// <summary>The reply's fields, empty ones kept.</summary>
    public static string[] Split(string body) => body.Split('&');

    /// <summary>
    /// Reads the fields; false at the first field of positions 0 to 13 without "=", or of positions 0
    /// and 2 to 13 whose value is not an integer. A reply of 12 or 13 fields has no completions value,
    /// which stays 0.
    /// </summary>
    public static bool ProcessStats(string[] data, out int attempts, out int completions)
    {
        Span<int> counts = stackalloc int[12];
        return ProcessStats(data, out attempts, out completions, counts);
    }

    /// <summary><see cref="ProcessStats(string[], out int, out int)"/>, also giving the twelve counts
    /// (finished games with 0 to 11 completed columns) in <paramref name="counts"/>.</summary>
    public static bool ProcessStats(string[] data, out int attempts, out int completions, Span<int> counts)
    {
        attempts = 0;
        counts.Clear();
        for (int i = 0; i < data.Length && i <= 13; i++)
        {
            if (!TryValue(data[i], out var value)) { completions = 0; attempts = 0; return false; }
            if (i == 1) continue;
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { completions = 0; attempts = 0; return false; }
            if (i == 0) attempts = n;
            else counts[i - 2] = n;
        }
        completions = counts[11];
        return true;
    }

    /// <summary>The text between a field's first "=" and the next "=" or the end; false without "=".</summary>
    public static bool TryValue(string field, out string value)
    {
        int eq = field.IndexOf('=');
        if (eq < 0) { value = ""; return false; }
        int next = field.IndexOf('=', eq + 1);
        value = next < 0 ? field[(eq + 1)..] : field[(eq + 1)..next];
        return true;
    }
}
