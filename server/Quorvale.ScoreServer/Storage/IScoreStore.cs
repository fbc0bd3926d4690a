namespace Quorvale.ScoreServer.Storage;

/// <summary>The day counters. Every report is applied in one transaction with its client's
/// ledger (<see cref="AddressLedger"/>), so concurrent reports all count and none counts twice.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Where the counts live, for the start-up log; never includes a password.</summary>
    string Description { get; }

    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Throws unless a write reaches the storage right now: a commit through the writer,
    /// as a report's, that is then found in the storage (the database reachable, its file the one
    /// written, space and permission to write).</summary>
    Task CheckAsync(CancellationToken cancellationToken);

    /// <summary>Completes once the report is durably stored, or known not to count; throws when it
    /// could not be stored.</summary>
    /// <param name="client">The client's address key (<see cref="ScoreServerApp.ClientKey"/>).</param>
    Task<ReportOutcome> AddAttemptAsync(DateOnly day, string client, CancellationToken cancellationToken);

    /// <inheritdoc cref="AddAttemptAsync"/>
    Task<ReportOutcome> AddCompletionAsync(DateOnly day, string client, int columnsCompleted, CancellationToken cancellationToken);

    Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken);
}
