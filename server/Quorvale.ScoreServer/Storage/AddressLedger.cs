namespace Quorvale.ScoreServer.Storage;

/// <summary>What became of one report.</summary>
public enum ReportOutcome
{
    /// <summary>Counted and durably stored.</summary>
    Counted,

    /// <summary>An attempt beyond the day's cap for its client address; not counted.</summary>
    DailyCapReached,

    /// <summary>A completion with no attempt of the same address and day left to finish; not counted.</summary>
    NoAttempt,
}

/// <summary>One client address's reports for one day, as stored.</summary>
public record struct AddressDay(long Attempts, long Completions);

/// <summary>
/// Ties completions to attempts: per client address and day, an attempt counts while the address
/// has fewer than the cap, and a completion counts only while the address has more attempts than
/// completions. So finished games never exceed attempts, per address and in total, and one address
/// moves a day's chart by at most the cap. The stores load the rows a batch touches, apply the
/// batch's reports in order here, and write the changed rows back in the same transaction.
/// </summary>
public sealed class AddressLedger
{
    private readonly Dictionary<(DateOnly Day, string Client), AddressDay> _rows = new();
    private readonly HashSet<(DateOnly Day, string Client)> _changed = new();

    public AddressLedger(int dailyCapPerAddress)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dailyCapPerAddress, 1);
        DailyCapPerAddress = dailyCapPerAddress;
    }

    public int DailyCapPerAddress { get; }

    /// <summary>The rows loaded or changed since the last <see cref="Clear"/>.</summary>
    public IReadOnlyDictionary<(DateOnly Day, string Client), AddressDay> Rows => _rows;

    /// <summary>The keys whose rows <see cref="Apply"/> changed.</summary>
    public IReadOnlyCollection<(DateOnly Day, string Client)> Changed => _changed;

    public void Clear()
    {
        _rows.Clear();
        _changed.Clear();
    }

    /// <summary>The stored row of a key (none stored: zeros), before the batch's reports.</summary>
    public void Load(DateOnly day, string client, AddressDay stored) => _rows[(day, client)] = stored;

    /// <summary>Applies one report; <paramref name="columns"/> null for an attempt.</summary>
    public ReportOutcome Apply(DateOnly day, string client, int? columns)
    {
        var key = (day, client);
        var row = _rows.GetValueOrDefault(key);
        if (columns is null)
        {
            if (row.Attempts >= DailyCapPerAddress) return ReportOutcome.DailyCapReached;
            row.Attempts++;
        }
        else
        {
            if (row.Completions >= row.Attempts) return ReportOutcome.NoAttempt;
            row.Completions++;
        }
        _rows[key] = row;
        _changed.Add(key);
        return ReportOutcome.Counted;
    }
}
