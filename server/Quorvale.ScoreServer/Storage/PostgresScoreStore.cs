using System.Threading.Channels;
using Npgsql;

namespace Quorvale.ScoreServer.Storage;

/// <summary>
/// The same two tables in PostgreSQL. All writes go through one writer connection that takes
/// whatever reports are waiting, adds them up per row and commits them as one transaction of two
/// statements in one round trip: every report is committed before it is answered, yet one commit
/// serves many reports and each row is touched once per batch. ON CONFLICT keeps each increment
/// atomic alongside other servers on the same database, and rows are updated in key order so two
/// servers' batches never wait on each other in a circle.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore
{
    private const int MaxBatch = 1024;

    private const string AttemptsSql = """
        INSERT INTO day_attempts (day, n)
        SELECT day, n FROM unnest($1::date[], $2::bigint[]) AS t(day, n) ORDER BY day
        ON CONFLICT (day) DO UPDATE SET n = day_attempts.n + EXCLUDED.n
        """;

    private const string CompletionsSql = """
        INSERT INTO day_completions (day, columns_completed, n)
        SELECT day, columns_completed, n FROM unnest($1::date[], $2::integer[], $3::bigint[])
            AS t(day, columns_completed, n) ORDER BY day, columns_completed
        ON CONFLICT (day, columns_completed) DO UPDATE SET n = day_completions.n + EXCLUDED.n
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<PendingWrite> _pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;

    public PostgresScoreStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL host={builder.Host} port={builder.Port} database={builder.Database} user={builder.Username}";
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string Description { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            CREATE TABLE IF NOT EXISTS day_attempts (
                day date NOT NULL PRIMARY KEY,
                n bigint NOT NULL
            );
            CREATE TABLE IF NOT EXISTS day_completions (
                day date NOT NULL,
                columns_completed integer NOT NULL CHECK (columns_completed BETWEEN 0 AND 11),
                n bigint NOT NULL,
                PRIMARY KEY (day, columns_completed)
            );
            """);
        await command.ExecuteNonQueryAsync(cancellationToken);
        _writer = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT (SELECT count(*) FROM day_attempts WHERE day IS NULL) + (SELECT count(*) FROM day_completions WHERE day IS NULL)");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public Task AddAttemptAsync(DateOnly day, CancellationToken cancellationToken) => EnqueueAsync(day, null);

    public Task AddCompletionAsync(DateOnly day, int columnsCompleted, CancellationToken cancellationToken) =>
        EnqueueAsync(day, columnsCompleted);

    public async Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT -1, n FROM day_attempts WHERE day = $1
            UNION ALL
            SELECT columns_completed, n FROM day_completions WHERE day = $1
            """);
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await DayCounts.ReadAsync(reader, cancellationToken);
    }

    /// <summary>Writes what is still queued, then closes the connections.</summary>
    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        if (_writer is not null) await _writer;
        await _dataSource.DisposeAsync();
    }

    private Task EnqueueAsync(DateOnly day, int? columns)
    {
        if (_writer is null) throw new InvalidOperationException("the store is not initialised");
        var write = new PendingWrite(day, columns);
        ObjectDisposedException.ThrowIf(!_pending.Writer.TryWrite(write), this);
        return write.Done.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var sums = new BatchSums();
        NpgsqlConnection? connection = null;
        try
        {
            while (await _pending.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    connection ??= await _dataSource.OpenConnectionAsync();
                    sums.Fill(batch);
                    await using (var commands = sums.Commands(connection)) await commands.ExecuteNonQueryAsync();
                    foreach (var write in batch) write.Done.TrySetResult();
                }
                catch (Exception e)
                {
                    // The statements ran in one implicit transaction, which rolled back: none of these
                    // counted, and each request says so. The next batch starts on a fresh connection,
                    // in case this one is what broke.
                    foreach (var write in batch) write.Done.TrySetException(e);
                    if (connection is not null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    private sealed record PendingWrite(DateOnly Day, int? Columns)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A batch's reports added up per row.</summary>
    private sealed class BatchSums
    {
        private readonly Dictionary<DateOnly, long> _attempts = new();
        private readonly Dictionary<(DateOnly Day, int Columns), long> _completions = new();

        public void Fill(List<PendingWrite> batch)
        {
            _attempts.Clear();
            _completions.Clear();
            foreach (var write in batch)
            {
                if (write.Columns is { } columns)
                    _completions[(write.Day, columns)] = _completions.GetValueOrDefault((write.Day, columns)) + 1;
                else
                    _attempts[write.Day] = _attempts.GetValueOrDefault(write.Day) + 1;
            }
        }

        /// <summary>One statement per table that has reports, sent together.</summary>
        public NpgsqlBatch Commands(NpgsqlConnection connection)
        {
            var batch = new NpgsqlBatch(connection);
            if (_attempts.Count > 0)
            {
                var command = new NpgsqlBatchCommand(AttemptsSql);
                command.Parameters.Add(new NpgsqlParameter<DateOnly[]> { TypedValue = [.. _attempts.Keys] });
                command.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. _attempts.Values] });
                batch.BatchCommands.Add(command);
            }
            if (_completions.Count > 0)
            {
                var command = new NpgsqlBatchCommand(CompletionsSql);
                command.Parameters.Add(new NpgsqlParameter<DateOnly[]> { TypedValue = _completions.Keys.Select(k => k.Day).ToArray() });
                command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = _completions.Keys.Select(k => k.Columns).ToArray() });
                command.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. _completions.Values] });
                batch.BatchCommands.Add(command);
            }
            return batch;
        }
    }
}
