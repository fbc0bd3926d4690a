using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>
/// The storages a test runs against: SQLite always, PostgreSQL only when QUORVALE_TEST_POSTGRES
/// names a server (server/ci-postgres.sh start prints it). Without it the PostgreSQL rows are
/// simply not generated, so nothing claims to have passed on a database it never saw.
/// </summary>
public static class StorageKinds
{
    public const string PostgresVariable = "QUORVALE_TEST_POSTGRES";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static IEnumerable<string> Available()
    {
        yield return Sqlite;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable))) yield return Postgres;
    }

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var kind in Available()) data.Add(kind);
        return data;
    }

    public static ScoreServerFixtureOptions Options(string kind, DateOnly today) => new()
    {
        Today = today,
        PostgresConnectionString = kind == Postgres ? Environment.GetEnvironmentVariable(PostgresVariable) : null,
    };

    public static Task<ScoreServerFixture> StartAsync(string kind, DateOnly today) => ScoreServerFixture.StartAsync(Options(kind, today));
}
