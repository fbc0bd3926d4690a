using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quorvale.ScoreServer.Storage;

/// <summary>
/// "scores.db" in a folder, with a rollback journal and synchronous FULL: every report is on disk
/// before it is answered. (Not WAL: its shared-memory file is mapped into the process, and a
/// mapping whose file cannot grow kills the process with SIGBUS.) All writes go through one writer
/// connection that commits whatever reports are waiting in one transaction, so one fsync serves
/// many reports. After each commit a fresh connection reads back the mark the commit wrote: a file
/// deleted or replaced under the server is found there, the batch fails, and reports keep failing
/// until the file is back. The busy timeout covers another process sharing the file.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "scores.db";
    private const int BusyTimeoutMilliseconds = 10_000;
    private const int MaxBatch = 512;

    /// <summary>Ledger rows are kept this many days behind the newest day written; reports further
    /// back are refused as dates anyway.</summary>
    private const int KeptLedgerDays = 7;

    private const string AttemptSql = """
        INSERT INTO day_attempts (day, n) VALUES ($day, 1)
        ON CONFLICT (day) DO UPDATE SET n = day_attempts.n + 1;
        """;

    private const string CompletionSql = """
        INSERT INTO day_completions (day, columns_completed, n) VALUES ($day, $columns, 1)
        ON CONFLICT (day, columns_completed) DO UPDATE SET n = day_completions.n + 1;
        """;

    private const string LedgerReadSql = "SELECT attempts, completions FROM address_days WHERE day = $day AND client = $client;";

    private const string LedgerWriteSql = """
        INSERT INTO address_days (day, client, attempts, completions) VALUES ($day, $client, $attempts, $completions)
        ON CONFLICT (day, client) DO UPDATE SET attempts = excluded.attempts, completions = excluded.completions;
        """;

    private const string MarkSql = """
        INSERT INTO writer_marks (writer, writes, day) VALUES ($writer, $writes, $day)
        ON CONFLICT (writer) DO UPDATE SET writes = excluded.writes, day = excluded.day;
        """;

    private readonly string _connectionString;
    private readonly AddressLedger _ledger;
    private readonly Channel<PendingWrite> _pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _writerId = Guid.NewGuid().ToString("N");
    private long _writes;
    private Task? _writer;

    public SqliteScoreStore(string folder, int dailyCapPerAddress = ScoreServerSettings.DefaultDailyCapPerAddress)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.GetFullPath(Path.Combine(folder, FileName));
        _ledger = new AddressLedger(dailyCapPerAddress);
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
        var connection = await OpenAsync(SqliteOpenMode.ReadWriteCreate, cancellationToken);
        try
        {
            await using (var journal = connection.CreateCommand())
            {
                journal.CommandText = "PRAGMA journal_mode = DELETE;";
                var mode = (string?)await journal.ExecuteScalarAsync(cancellationToken);
                if (!string.Equals(mode, "delete", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"SQLite kept journal mode \"{mode}\" for {FilePath}");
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
                CREATE TABLE IF NOT EXISTS address_days (
                    day TEXT NOT NULL,
                    client TEXT NOT NULL,
                    attempts INTEGER NOT NULL,
                    completions INTEGER NOT NULL,
                    PRIMARY KEY (day, client)
                );
                CREATE TABLE IF NOT EXISTS writer_marks (
                    writer TEXT NOT NULL PRIMARY KEY,
                    writes INTEGER NOT NULL,
                    day TEXT NOT NULL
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

    /// <summary>A commit through the writer, read back by a fresh connection like every batch's.</summary>
    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        if (_writer is null || _writer.IsCompleted) throw new InvalidOperationException("the writer has stopped");
        await EnqueueAsync(PendingWrite.Probe(DateOnly.FromDateTime(DateTime.UtcNow))).WaitAsync(cancellationToken);
    }

    public Task<ReportOutcome> AddAttemptAsync(DateOnly day, string client, CancellationToken cancellationToken) =>
        EnqueueAsync(new PendingWrite(day, client, null));

    public Task<ReportOutcome> AddCompletionAsync(DateOnly day, string client, int columnsCompleted, CancellationToken cancellationToken) =>
        EnqueueAsync(new PendingWrite(day, client, columnsCompleted));

    public async Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(SqliteOpenMode.ReadWrite, cancellationToken);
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
        ClearPool();
    }

    private Task<ReportOutcome> EnqueueAsync(PendingWrite write)
    {
        if (_writer is null) throw new InvalidOperationException("the store is not initialised");
        ObjectDisposedException.ThrowIf(!_pending.Writer.TryWrite(write), this);
        return write.Done.Task;
    }

    private async Task WriteLoopAsync(SqliteConnection first)
    {
        SqliteConnection? connection = first;
        var batch = new List<PendingWrite>(MaxBatch);
        try
        {
            while (await _pending.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    // After a failure the file is opened afresh, never created: a deleted file stays
                    // missing (and reports fail) until it is back.
                    connection ??= await OpenAsync(SqliteOpenMode.ReadWrite, CancellationToken.None);
                    var outcomes = await CommitAsync(connection, batch);
                    for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
                }
                catch (Exception e)
                {
                    // The transaction rolled back, or what it wrote is not in the file at the path:
                    // none of these counted, and each request says so.
                    foreach (var write in batch) write.Done.TrySetException(e);
                    if (connection is not null) await connection.DisposeAsync();
                    connection = null;
                    ClearPool();
                }
            }
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <exception cref="ScoreFileGoneException">The commit went to a file that is no longer the one at the path.</exception>
    private async Task<ReportOutcome[]> CommitAsync(SqliteConnection connection, List<PendingWrite> batch)
    {
        var outcomes = new ReportOutcome[batch.Count];
        var newest = batch[0].Day;
        _ledger.Clear();
        var writes = _writes + 1;
        await using (var transaction = connection.BeginTransaction())
        {
            await using var read = Command(connection, transaction, LedgerReadSql, "$day", "$client");
            foreach (var write in batch)
            {
                if (write.Day > newest) newest = write.Day;
                if (write.Client is null || _ledger.Rows.ContainsKey((write.Day, write.Client))) continue;
                read.Parameters["$day"].Value = DayText(write.Day);
                read.Parameters["$client"].Value = write.Client;
                var stored = new AddressDay();
                await using (var row = await read.ExecuteReaderAsync())
                    if (await row.ReadAsync()) stored = new AddressDay(row.GetInt64(0), row.GetInt64(1));
                _ledger.Load(write.Day, write.Client, stored);
            }

            await using var attempt = Command(connection, transaction, AttemptSql, "$day");
            await using var completion = Command(connection, transaction, CompletionSql, "$day", "$columns");
            for (var i = 0; i < batch.Count; i++)
            {
                var write = batch[i];
                if (write.Client is null) continue;
                outcomes[i] = _ledger.Apply(write.Day, write.Client, write.Columns);
                if (outcomes[i] != ReportOutcome.Counted) continue;
                var command = write.Columns is null ? attempt : completion;
                command.Parameters["$day"].Value = DayText(write.Day);
                if (write.Columns is { } columns) command.Parameters["$columns"].Value = columns;
                await command.ExecuteNonQueryAsync();
            }

            await using (var ledger = Command(connection, transaction, LedgerWriteSql, "$day", "$client", "$attempts", "$completions"))
            {
                foreach (var key in _ledger.Changed)
                {
                    var row = _ledger.Rows[key];
                    ledger.Parameters["$day"].Value = DayText(key.Day);
                    ledger.Parameters["$client"].Value = key.Client;
                    ledger.Parameters["$attempts"].Value = row.Attempts;
                    ledger.Parameters["$completions"].Value = row.Completions;
                    await ledger.ExecuteNonQueryAsync();
                }
            }
            await using (var prune = Command(connection, transaction,
                "DELETE FROM address_days WHERE day < $cutoff; DELETE FROM writer_marks WHERE day < $cutoff;", "$cutoff"))
            {
                prune.Parameters["$cutoff"].Value = DayText(newest.AddDays(-KeptLedgerDays));
                await prune.ExecuteNonQueryAsync();
            }
            await using (var mark = Command(connection, transaction, MarkSql, "$writer", "$writes", "$day"))
            {
                mark.Parameters["$writer"].Value = _writerId;
                mark.Parameters["$writes"].Value = writes;
                mark.Parameters["$day"].Value = DayText(newest);
                await mark.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        _writes = writes;
        await CheckMarkAsync(writes);
        return outcomes;
    }

    /// <summary>Reads this writer's mark through a connection of its own, opened on the path now.</summary>
    private async Task CheckMarkAsync(long writes)
    {
        var fresh = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        long? found;
        try
        {
            await using var connection = new SqliteConnection(fresh.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT writes FROM writer_marks WHERE writer = $writer;";
            command.Parameters.AddWithValue("$writer", _writerId);
            found = (long?)await command.ExecuteScalarAsync();
        }
        catch (SqliteException e)
        {
            throw new ScoreFileGoneException($"the database file {FilePath} cannot be opened since the commit ({e.Message})", e);
        }
        if (found != writes)
            throw new ScoreFileGoneException($"the database file {FilePath} is not the file the reports were written to (deleted or replaced)", null);
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private async Task<SqliteConnection> OpenAsync(SqliteOpenMode mode, CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Mode = mode }.ToString());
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

    /// <summary>Pooled connections keep a file open until cleared, even one deleted since.</summary>
    private void ClearPool()
    {
        foreach (var mode in new[] { SqliteOpenMode.ReadWrite, SqliteOpenMode.ReadWriteCreate })
        {
            using var pooled = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Mode = mode }.ToString());
            SqliteConnection.ClearPool(pooled);
        }
    }

    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A report (an attempt when <see cref="Columns"/> is null), or a probe that only
    /// makes its batch commit and read back its mark (no client).</summary>
    private sealed record PendingWrite(DateOnly Day, string? Client, int? Columns)
    {
        public static PendingWrite Probe(DateOnly day) => new(day, null, null);

        public TaskCompletionSource<ReportOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>What a commit wrote is not in the database file at the storage's path.</summary>
public sealed class ScoreFileGoneException(string message, Exception? inner) : IOException(message, inner);
