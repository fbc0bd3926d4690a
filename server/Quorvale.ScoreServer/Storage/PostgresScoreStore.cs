using Npgsql;

namespace Quorvale.ScoreServer.Storage;

/// <summary>The same two tables in PostgreSQL; ON CONFLICT makes each increment atomic under any concurrency.</summary>
public sealed class PostgresScoreStore : IScoreStore
{
    private readonly NpgsqlDataSource _dataSource;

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
    }

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT (SELECT count(*) FROM day_attempts WHERE day IS NULL) + (SELECT count(*) FROM day_completions WHERE day IS NULL)");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public async Task AddAttemptAsync(DateOnly day, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO day_attempts (day, n) VALUES ($1, 1)
            ON CONFLICT (day) DO UPDATE SET n = day_attempts.n + 1
            """);
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task AddCompletionAsync(DateOnly day, int columnsCompleted, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO day_completions (day, columns_completed, n) VALUES ($1, $2, 1)
            ON CONFLICT (day, columns_completed) DO UPDATE SET n = day_completions.n + 1
            """);
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = columnsCompleted });
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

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

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
