using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorvale.ScoreServer.Storage;

/// <summary>
/// "scores.db" in a folder. WAL lets the counts be read while a report is written; writes from this
/// process pass one at a time through a gate, so they never fight over SQLite's single write lock,
/// and the busy timeout covers another process sharing the file.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "scores.db";
    private const int BusyTimeoutMilliseconds = 10_000;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteScoreStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.GetFullPath(Path.Combine(folder, FileName));
        connectionString = new SqliteConnectionStringBuilder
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
        await using var connection = await OpenAsync(cancellationToken);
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

    public Task AddAttemptAsync(DateOnly day, CancellationToken cancellationToken) =>
        WriteAsync("""
            INSERT INTO day_attempts (day, n) VALUES ($day, 1)
            ON CONFLICT (day) DO UPDATE SET n = day_attempts.n + 1;
            """, day, null, cancellationToken);

    public Task AddCompletionAsync(DateOnly day, int columnsCompleted, CancellationToken cancellationToken) =>
        WriteAsync("""
            INSERT INTO day_completions (day, columns_completed, n) VALUES ($day, $columns, 1)
            ON CONFLICT (day, columns_completed) DO UPDATE SET n = day_completions.n + 1;
            """, day, columnsCompleted, cancellationToken);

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
        var counts = new DayCounts();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var bucket = reader.GetInt32(0);
            var n = reader.GetInt64(1);
            if (bucket < 0) counts.Attempts = n;
            else counts[bucket] = n;
        }
        return counts;
    }

    public ValueTask DisposeAsync()
    {
        writeGate.Dispose();
        // Pooled connections keep the file open (and its WAL unmerged) until cleared.
        using var pooled = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(pooled);
        return ValueTask.CompletedTask;
    }

    private async Task WriteAsync(string sql, DateOnly day, int? columns, CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$day", DayText(day));
            if (columns is { } c) command.Parameters.AddWithValue("$columns", c);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds};";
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
}
