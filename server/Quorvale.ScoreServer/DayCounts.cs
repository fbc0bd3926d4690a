using System.Globalization;
using System.Text;

namespace Quorvale.ScoreServer;

/// <summary>One day's totals: attempts, and finished games by number of completed columns (0..11).</summary>
public sealed class DayCounts
{
    public const int MaxColumns = 11;

    /// <summary>Reads rows of (bucket, n) where bucket -1 is the attempts and 0..11 the finished
    /// games with that many completed columns, as both stores' queries answer them.</summary>
    public static async Task<DayCounts> ReadAsync(System.Data.Common.DbDataReader reader, CancellationToken cancellationToken)
    {
        var counts = new DayCounts();
        while (await reader.ReadAsync(cancellationToken))
        {
            var bucket = reader.GetInt32(0);
            var n = reader.GetInt64(1);
            if (bucket < 0) counts.Attempts = n;
            else counts[bucket] = n;
        }
        return counts;
    }

    private readonly long[] _completions = new long[MaxColumns + 1];

    public long Attempts { get; set; }

    /// <summary>Finished games with exactly <paramref name="columnsCompleted"/> completed columns.</summary>
    public long this[int columnsCompleted]
    {
        get => _completions[columnsCompleted];
        set => _completions[columnsCompleted] = value;
    }

    public long Finished
    {
        get
        {
            long sum = 0;
            foreach (var n in _completions) sum += n;
            return sum;
        }
    }

    /// <summary>
    /// "attempts=A&amp;finished=F&amp;c0=..&amp;...&amp;c11=..": the game reads the fields by position,
    /// the attempts first and the all-columns games last. Values are capped at int.MaxValue because
    /// the game parses them as 32-bit integers and would drop the whole reply on an overflow.
    /// </summary>
    public string ToReplyText()
    {
        var text = new StringBuilder(96);
        text.Append("attempts=").Append(Cap(Attempts));
        text.Append("&finished=").Append(Cap(Finished));
        for (var c = 0; c <= MaxColumns; c++)
            text.Append("&c").Append(c.ToString(CultureInfo.InvariantCulture)).Append('=').Append(Cap(_completions[c]));
        return text.ToString();
    }

    private static string Cap(long n) => Math.Min(n, int.MaxValue).ToString(CultureInfo.InvariantCulture);
}
