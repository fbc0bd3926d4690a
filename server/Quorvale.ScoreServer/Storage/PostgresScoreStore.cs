/*
 * Queues score reports and writes them to PostgreSQL from one background loop. Each report or
 * probe enters a channel as a PendingWrite, and its caller awaits the task inside it.
 * WriteLoopAsync drains the channel into batches, CommitAsync turns each batch into one
 * transaction, and the loop then completes the tasks with an outcome or the exception. The ledger
 * and the sums belong to that loop alone, so they need no lock. Day reads skip the queue.
 * InitializeAsync must come first, since it creates the tables and starts the loop; DisposeAsync
 * closes the queue and waits for it to drain.
 */
using System.Threading.Channels;
using Npgsql;

namespace Quorvale.ScoreServer.Storage;

/// <summary>
/// The same tables in PostgreSQL. All writes go through one writer connection that takes whatever
/// reports are waiting and commits them as one transaction: the batch's client ledger rows are
/// made sure of and locked (in key order, so two servers' batches never wait on each other in a
/// circle), the reports applied to them in order (<see cref="AddressLedger"/>), and the counted
/// ones added up per row. Every report is committed before it is answered, yet one commit serves
/// many reports and each row is touched once per batch. ON CONFLICT keeps each increment atomic
/// alongside other servers on the same database. Every batch also writes its writer's mark, so
/// a probe batch is a real write.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore
{
    private const int MaxBatch = 1024;

    /// <summary>
    /// The n passed in is a batch's sum for that day, added to the stored one. A day may appear
    /// only once in the arrays, because ON CONFLICT DO UPDATE refuses to touch a row twice in one
    /// statement; BatchSums sees to that. The ORDER BY makes servers take the row locks in the same
    /// order.
    /// </summary>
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

    /// <summary>
    /// Gives new keys a zero row and leaves stored counts alone, so that LedgerLockSql finds a row
    /// to lock for each key.
    /// </summary>
    private const string LedgerEnsureSql = """
        INSERT INTO address_days (day, client, attempts, completions)
        SELECT day, client, 0, 0 FROM unnest($1::date[], $2::text[]) AS t(day, client) ORDER BY day, client
        ON CONFLICT (day, client) DO NOTHING
        """;

    /// <summary>
    /// The locks last until the transaction ends, so no other server can change these counts
    /// between this read and LedgerWriteSql.
    /// </summary>
    private const string LedgerLockSql = """
        SELECT a.day, a.client, a.attempts, a.completions
        FROM address_days a JOIN unnest($1::date[], $2::text[]) AS t(day, client) ON a.day = t.day AND a.client = t.client
        ORDER BY a.day, a.client
        FOR UPDATE OF a
        """;

    /// <summary>
    /// Overwrites with totals instead of adding, which is right only because the rows have been
    /// locked since they were read.
    /// </summary>
    private const string LedgerWriteSql = """
        UPDATE address_days a SET attempts = t.attempts, completions = t.completions
        FROM unnest($1::date[], $2::text[], $3::bigint[], $4::bigint[]) AS t(day, client, attempts, completions)
        WHERE a.day = t.day AND a.client = t.client
        """;

    /// <summary>Ledger rows are kept this many days behind the newest day written.</summary>
    private const int KeptLedgerDays = 7;

    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// Scratch state of CommitAsync, cleared at the start of each batch, so nothing from a failed
    /// batch carries over.
    /// </summary>
    private readonly AddressLedger _ledger;
    /// <summary>
    /// New for each store instance, so every instance keeps its own row in writer_marks.
    /// </summary>
    private readonly string _writerId = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Being unbounded, the channel refuses a write only once it has been completed, which
    /// EnqueueAsync relies on. SingleReader holds as long as only one WriteLoopAsync runs.
    /// </summary>
    private readonly Channel<PendingWrite> _pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Null until InitializeAsync has succeeded; EnqueueAsync and CheckAsync take that as "not
    /// started".
    /// </summary>
    private Task? _writer;

    public PostgresScoreStore(string connectionString, int dailyCapPerAddress = ScoreServerSettings.DefaultDailyCapPerAddress)
    {
        _ledger = new AddressLedger(dailyCapPerAddress);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Built from named fields, not from the connection string, which may carry a password.
        Description = $"PostgreSQL host={builder.Host} port={builder.Port} database={builder.Database} user={builder.Username}";
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string Description { get; }

    /// <summary>
    /// Call once, before any report. If creating the tables fails, the writer is not started and
    /// reports are turned away.
    /// </summary>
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
            CREATE TABLE IF NOT EXISTS address_days (
                day date NOT NULL,
                client text NOT NULL,
                attempts bigint NOT NULL,
                completions bigint NOT NULL,
                PRIMARY KEY (day, client)
            );
            CREATE TABLE IF NOT EXISTS writer_marks (
                writer text NOT NULL PRIMARY KEY,
                writes bigint NOT NULL,
                day date NOT NULL
            );
            """);
        await command.ExecuteNonQueryAsync(cancellationToken);
        // The start-up token is kept away from the loop, which must outlive start-up and ends when
        // DisposeAsync completes the channel.
        _writer = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    /// <summary>A commit through the writer, as a report's.</summary>
    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        // With the loop ended, nobody would complete a queued probe, so the check fails at once
        // instead of waiting.
        if (_writer is null || _writer.IsCompleted) throw new InvalidOperationException("the writer has stopped");
        // Cancelling gives up only the wait; the probe stays in the queue and is still committed.
        await EnqueueAsync(new PendingWrite(DateOnly.FromDateTime(DateTime.UtcNow), null, null)).WaitAsync(cancellationToken);
    }

    public Task<ReportOutcome> AddAttemptAsync(DateOnly day, string client, CancellationToken cancellationToken) =>
        EnqueueAsync(new PendingWrite(day, client, null));

    /// <summary>
    /// The column count must be 0 to 11. The table's CHECK rejects any other, and that rolls back
    /// the whole batch, other clients' reports included.
    /// </summary>
    public Task<ReportOutcome> AddCompletionAsync(DateOnly day, string client, int columnsCompleted, CancellationToken cancellationToken) =>
        EnqueueAsync(new PendingWrite(day, client, columnsCompleted));

    public async Task<DayCounts> GetDayAsync(DateOnly day, CancellationToken cancellationToken)
    {
        // One statement reads both tables from one snapshot. The -1 marks the attempts row and
        // cannot clash with a completion row, whose column count is at least 0. A day without
        // reports gives no rows.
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
        // The order matters: completing the channel refuses new reports but lets the loop finish
        // the queued ones, which still need the data source.
        _pending.Writer.TryComplete();
        if (_writer is not null) await _writer;
        await _dataSource.DisposeAsync();
    }

    private Task<ReportOutcome> EnqueueAsync(PendingWrite write)
    {
        if (_writer is null) throw new InvalidOperationException("the store is not initialised");
        ObjectDisposedException.ThrowIf(!_pending.Writer.TryWrite(write), this);
        return write.Done.Task;
    }

    /// <summary>
    /// Batches grow with the load: if 1500 reports queue up during a commit, the next batch takes
    /// 1024 and the one after it the remaining 476. A failed batch does not end the loop.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var sums = new BatchSums();
        NpgsqlConnection? connection = null;
        try
        {
            while (await _pending.Reader.WaitToReadAsync())
            {
                // As the only reader, the loop finds at least one entry after WaitToReadAsync
                // returns true, so CommitAsync may rely on batch[0].
                batch.Clear();
                while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    // Opened inside the try, so an unreachable database fails this batch's reports
                    // and the next batch tries again.
                    connection ??= await _dataSource.OpenConnectionAsync();
                    var outcomes = await CommitAsync(connection, batch, sums);
                    for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
                }
                catch (Exception e)
                {
                    // The transaction rolled back: none of these counted, and each request says so.
                    // The next batch starts on a fresh connection, in case this one is what broke.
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

    /// <summary>
    /// Returns one outcome per entry, at the same index as in the batch. An exception before the
    /// commit disposes the transaction, which rolls everything back.
    /// </summary>
    private async Task<ReportOutcome[]> CommitAsync(NpgsqlConnection connection, List<PendingWrite> batch, BatchSums sums)
    {
        // Probes are never applied, so their slots keep the enum's default value, Counted;
        // CheckAsync ignores it.
        var outcomes = new ReportOutcome[batch.Count];
        _ledger.Clear();
        var days = new List<DateOnly>();
        var clients = new List<string>();
        var seen = new HashSet<(DateOnly, string)>();
        var newest = batch[0].Day;
        foreach (var write in batch)
        {
            if (write.Day > newest) newest = write.Day;
            // Lists each day and client once, however many reports they have in the batch; probes
            // have no ledger row.
            if (write.Client is null || !seen.Add((write.Day, write.Client))) continue;
            days.Add(write.Day);
            clients.Add(write.Client);
        }

        await using var transaction = await connection.BeginTransactionAsync();
        if (days.Count > 0)
        {
            await using (var ensure = new NpgsqlCommand(LedgerEnsureSql, connection, transaction))
            {
                ensure.Parameters.Add(new NpgsqlParameter<DateOnly[]> { TypedValue = [.. days] });
                ensure.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. clients] });
                await ensure.ExecuteNonQueryAsync();
            }
            await using (var rows = new NpgsqlCommand(LedgerLockSql, connection, transaction))
            {
                rows.Parameters.Add(new NpgsqlParameter<DateOnly[]> { TypedValue = [.. days] });
                rows.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. clients] });
                // Must be closed before the next command, since a connection runs one at a time;
                // the enclosing block does that.
                await using var reader = await rows.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                    _ledger.Load(reader.GetFieldValue<DateOnly>(0), reader.GetString(1), new AddressDay(reader.GetInt64(2), reader.GetInt64(3)));
            }
        }
        var counted = new List<PendingWrite>(batch.Count);
        // Batch order decides the outcomes. With a cap of 5 and a stored row of 4 attempts and 4
        // completions, the reports attempt, attempt, completion, completion give Counted,
        // DailyCapReached, Counted, NoAttempt, and the row ends at 5 and 5.
        for (var i = 0; i < batch.Count; i++)
        {
            var write = batch[i];
            if (write.Client is null) continue;
            outcomes[i] = _ledger.Apply(write.Day, write.Client, write.Columns);
            if (outcomes[i] == ReportOutcome.Counted) counted.Add(write);
        }

        await using (var commands = new NpgsqlBatch(connection, transaction))
        {
            sums.Fill(counted);
            sums.AddCommands(commands);
            // Empty when the batch holds only probes or refused reports.
            if (_ledger.Changed.Count > 0)
            {
                // One copy of the keys feeds all four arrays, so position i means the same row in
                // each, as unnest pairs them by position.
                var changed = _ledger.Changed.ToArray();
                var write = new NpgsqlBatchCommand(LedgerWriteSql);
                write.Parameters.Add(new NpgsqlParameter<DateOnly[]> { TypedValue = changed.Select(k => k.Day).ToArray() });
                write.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = changed.Select(k => k.Client).ToArray() });
                write.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = changed.Select(k => _ledger.Rows[k].Attempts).ToArray() });
                write.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = changed.Select(k => _ledger.Rows[k].Completions).ToArray() });
                commands.BatchCommands.Add(write);
            }
            // With a newest day of the 12th the cutoff is the 5th: rows of the 5th stay, those of
            // the 4th go.
            var prune = new NpgsqlBatchCommand("DELETE FROM address_days WHERE day < $1");
            prune.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = newest.AddDays(-KeptLedgerDays) });
            commands.BatchCommands.Add(prune);
            // Added whatever the outcomes were, so a batch without a counted report still has a
            // row to write.
            var mark = new NpgsqlBatchCommand("""
                INSERT INTO writer_marks (writer, writes, day) VALUES ($1, 1, $2)
                ON CONFLICT (writer) DO UPDATE SET writes = writer_marks.writes + 1, day = EXCLUDED.day
                """);
            mark.Parameters.Add(new NpgsqlParameter<string> { TypedValue = _writerId });
            mark.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = newest });
            commands.BatchCommands.Add(mark);
            // Drops the marks of writers long silent; this writer's own has just been set to the
            // newest day and stays.
            var forget = new NpgsqlBatchCommand("DELETE FROM writer_marks WHERE day < $1");
            forget.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = newest.AddDays(-KeptLedgerDays) });
            commands.BatchCommands.Add(forget);
            await commands.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return outcomes;
    }

    /// <summary>A report (an attempt when <see cref="Columns"/> is null), or a probe that only
    /// makes its batch commit (no client).</summary>
    private sealed record PendingWrite(DateOnly Day, string? Client, int? Columns)
    {
        /// <summary>
        /// Without this option a waiting request's continuation could run inside TrySetResult on
        /// the writer loop and hold up the next batch.
        /// </summary>
        public TaskCompletionSource<ReportOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A batch's reports added up per row.</summary>
    private sealed class BatchSums
    {
        private readonly Dictionary<DateOnly, long> _attempts = new();
        private readonly Dictionary<(DateOnly Day, int Columns), long> _completions = new();

        /// <summary>
        /// Takes counted reports only. Three attempts on one day become one row with n = 3; two
        /// completions of that day with 4 columns become one row with n = 2.
        /// </summary>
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

        /// <summary>One statement per table that has reports.</summary>
        public void AddCommands(NpgsqlBatch batch)
        {
            if (_attempts.Count > 0)
            {
                var command = new NpgsqlBatchCommand(AttemptsSql);
                // Keys and Values list a dictionary's entries in the same order while it is
                // unchanged, so each day lines up with its sum.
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
        }
    }
}
