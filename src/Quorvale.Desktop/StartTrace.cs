using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvale.Desktop;

/// <summary>
/// Where the time to the first picture goes: named marks in milliseconds since the process
/// started, written to the log as one line once the first picture is shown. The start of the
/// process is read from the system, which counts it in its clock ticks (10 ms on Linux), so the
/// first mark is as coarse as that; the marks after it are exact relative to one another.
/// </summary>
public static class StartTrace
{
    private static readonly long MainTimestamp = Stopwatch.GetTimestamp();
    private static readonly double MainSinceStart = SinceProcessStart();
    private static readonly Lock Gate = new();
    private static readonly List<(string Name, double Ms)> Marks = new();

    /// <summary>Milliseconds from the start of the process to now.</summary>
    public static double Now => MainSinceStart + Stopwatch.GetElapsedTime(MainTimestamp).TotalMilliseconds;

    /// <summary>Notes that the step <paramref name="name"/> ended now (any thread).</summary>
    public static void Mark(string name)
    {
        var now = Now;
        lock (Gate) Marks.Add((name, now));
    }

    /// <summary>The marks so far, "name at ms" in the order they were made, with the gap to the one before.</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        lock (Gate)
        {
            double last = 0;
            foreach (var (name, ms) in Marks)
            {
                if (text.Length > 0) text.Append(", ");
                text.Append(CultureInfo.InvariantCulture, $"{name} {ms:0} (+{ms - last:0})");
                last = ms;
            }
        }
        return text.ToString();
    }

    /// <summary>Starts the clock: called first thing in Main so its mark is the entry to the program.</summary>
    public static void Begin() => Mark("main");

    private static double SinceProcessStart()
    {
        try
        {
            // Field 22 of /proc/self/stat (after the name in parentheses) is the start in clock
            // ticks since boot; /proc/uptime is now in seconds since boot.
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = double.Parse(fields[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Max(0, uptime * 1000 - startTicks * 10);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0; // not Linux: the marks count from the entry to the program
        }
    }
}
