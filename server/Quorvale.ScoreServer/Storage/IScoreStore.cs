namespace Quorvale.ScoreServer.Storage;

/// <summary>The day counters. Every increment is one atomic statement, so concurrent reports all count.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Where the counts live, for the start-up log; never includes a password.</summary>
    string Description { get; }

    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Throws unless the counts can be read right now (the database is reachable, its
    /// file readable, the tables there) and reports can still be written.</summary>
    Task CheckAsync(CancellationToken cancellationToken);

    Task AddAttemptAsync(DateOnly day, CancellationToken cancellationToken);

    Task AddCompletionAsync(DateOnly day, int columnsCompleted, CancellationToken cancellationToken);

    Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken);
}
