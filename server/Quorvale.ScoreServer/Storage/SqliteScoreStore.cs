using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quorvale.ScoreServer.Storage;

/// <summary>
/// "scores.db" in a folder, in WAL mode so the counts can be read while reports are written.
/// All writes go through one writer connection that commits whatever reports are waiting in one
/// transaction: every report is on disk (synchronous FULL) before it is answered, yet one fsync
/// serves many reports. The busy timeout covers another process sharing the file.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "scores.db";
    private const int BusyTimeoutMilliseconds = 10_000;
    private const int MaxBatch = 512;

    private const string AttemptSql = """
        INSERT INTO day_attempts (day, n) VALUES ($day, 1)
        ON CONFLICT (day) DO UPDATE SET n = day_attempts.n + 1;
        """;

    private const string CompletionSql = """
        INSERT INTO day_completions (day, columns_completed, n) VALUES ($day, $columns, 1)
        ON CONFLICT (day, columns_completed) DO UPDATE SET n = day_completions.n + 1;
        """;

    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;

    public SqliteScoreStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.GetFullPath(Path.Combine(folder, FileName));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
    }

    public string FilePath { get; }

    public string Description => $"SQLite {FilePath}";

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken);
        try
        {
            await using (var wal = connection.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL;";
                var mode = (string?)await wal.ExecuteScalarAsync(cancellationToken);
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"SQLite refused WAL mode for {FilePath} (got \"{mode}\")");
            }
            await using var create = connection.CreateCommand();
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS day_attempts (
                    day TEXT NOT NULL PRIMARY KEY,
                    n INTEGER NOT NULL
                );
                CREATE TABLE IF NOT EXISTS day_completions (
                    day TEXT NOT NULL,
                    columns_completed INTEGER NOT NULL CHECK (columns_completed BETWEEN 0 AND 11),
                    n INTEGER NOT NULL,
                    PRIMARY KEY (day, columns_completed)
                );
                """;
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        _writer = Task.Run(() => WriteLoopAsync(connection), CancellationToken.None);
    }

    /// <summary>Opens the file afresh (not from the pool, whose connections may still hold a file
    /// that has since been deleted or replaced, and never creating it) and reads both tables.</summary>
    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        if (_writer is null || _writer.IsCompleted) throw new InvalidOperationException("the writer has stopped");
        var fresh = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        await using var connection = new SqliteConnection(fresh.ToString());
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT count(*) FROM day_attempts WHERE day = '') + (SELECT count(*) FROM day_completions WHERE day = '');";
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public Task AddAttemptAsync(DateOnly day, CancellationToken cancellationToken) => EnqueueAsync(day, null);

    public Task AddCompletionAsync(DateOnly day, int columnsCompleted, CancellationToken cancellationToken) =>
        EnqueueAsync(day, columnsCompleted);

    public async Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // One statement, so attempts and completions come from the same snapshot.
        command.CommandText = """
            SELECT -1, n FROM day_attempts WHERE day = $day
            UNION ALL
            SELECT columns_completed, n FROM day_completions WHERE day = $day;
            """;
        command.Parameters.AddWithValue("$day", DayText(day));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await DayCounts.ReadAsync(reader, cancellationToken);
    }

    /// <summary>Writes what is still queued, then closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        if (_writer is not null) await _writer;
        // Pooled connections keep the file open until cleared.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    private Task EnqueueAsync(DateOnly day, int? columns)
    {
        var write = new PendingWrite(DayText(day), columns);
        if (_writer is null) throw new InvalidOperationException("the store is not initialised");
        ObjectDisposedException.ThrowIf(!_pending.Writer.TryWrite(write), this);
        return write.Done.Task;
    }

    private async Task WriteLoopAsync(SqliteConnection connection)
    {
        await using var _ = connection;
        await using var attempt = connection.CreateCommand();
        attempt.CommandText = AttemptSql;
        var attemptDay = attempt.Parameters.Add("$day", SqliteType.Text);
        await using var completion = connection.CreateCommand();
        completion.CommandText = CompletionSql;
        var completionDay = completion.Parameters.Add("$day", SqliteType.Text);
        var completionColumns = completion.Parameters.Add("$columns", SqliteType.Integer);

        var batch = new List<PendingWrite>(MaxBatch);
        while (await _pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var write)) batch.Add(write);
            try
            {
                await using (var transaction = connection.BeginTransaction())
                {
                    attempt.Transaction = transaction;
                    completion.Transaction = transaction;
                    foreach (var write in batch)
                    {
                        if (write.Columns is { } columns)
                        {
                            completionDay.Value = write.Day;
                            completionColumns.Value = columns;
                            await completion.ExecuteNonQueryAsync();
                        }
                        else
                        {
                            attemptDay.Value = write.Day;
                            await attempt.ExecuteNonQueryAsync();
                        }
                    }
                    await transaction.CommitAsync();
                }
                foreach (var write in batch) write.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // The transaction rolled back: none of these counted, and each request says so.
                foreach (var write in batch) write.Done.TrySetException(e);
            }
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = FULL;";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private sealed record PendingWrite(string Day, int? Columns)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
