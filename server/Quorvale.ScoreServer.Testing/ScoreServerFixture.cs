using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Quorvale.ScoreServer.Testing;

/// <summary>How a <see cref="ScoreServerFixture"/> is started.</summary>
public sealed record ScoreServerFixtureOptions
{
    /// <summary>A PostgreSQL server to use; each fixture gets a schema of its own there, dropped
    /// on dispose. Null: SQLite in a fresh temporary folder.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>The server's "today" (its clock is <see cref="ScoreServerFixture.Clock"/>); the
    /// current UTC date when null.</summary>
    public DateOnly? Today { get; init; }

    /// <summary>Requests per address per window. High by default so tests are never limited by accident.</summary>
    public int PermitLimit { get; init; } = 1_000_000;

    public int WindowSeconds { get; init; } = ScoreServerSettings.DefaultWindowSeconds;

    /// <summary>Attempts per address per day. High by default: every test client is 127.0.0.1.</summary>
    public int DailyCapPerAddress { get; init; } = 1_000_000;

    /// <summary>More settings in command-line form, e.g. "--Logging:LogLevel:Default=Information".</summary>
    public IReadOnlyList<string> ExtraArgs { get; init; } = [];
}

/// <summary>
/// A real score server on 127.0.0.1 with a free port and storage of its own. Usable as an xunit
/// class fixture (the parameterless constructor starts it, Dispose stops it) or through
/// <see cref="StartAsync"/> with options.
/// </summary>
public sealed class ScoreServerFixture : IDisposable, IAsyncDisposable
{
    private readonly ScoreServerFixtureOptions _options;
    private readonly string? _postgresSchema;
    private readonly string[] _args;
    private readonly List<RunningScoreServer> _others = [];
    private RunningScoreServer? _server;

    public ScoreServerFixture() : this(new ScoreServerFixtureOptions())
    {
        StartServerAsync().GetAwaiter().GetResult();
    }

    private ScoreServerFixture(ScoreServerFixtureOptions options)
    {
        _options = options;
        var today = options.Today ?? DateOnly.FromDateTime(DateTime.UtcNow);
        Clock = new ManualClock(DateTimeOffset.UtcNow);
        if (options.Today is not null) Clock.SetToday(today);

        StorageFolder = Path.Combine(Path.GetTempPath(), "quorvale-scores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StorageFolder);
        var list = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Storage:Folder=" + StorageFolder,
            "--RateLimit:PermitLimit=" + options.PermitLimit.ToString(CultureInfo.InvariantCulture),
            "--RateLimit:WindowSeconds=" + options.WindowSeconds.ToString(CultureInfo.InvariantCulture),
            "--Reports:DailyCapPerAddress=" + options.DailyCapPerAddress.ToString(CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
            // Many short-lived servers in one test run must not each hold a file watcher.
            "--hostBuilder:reloadConfigOnChange=false",
        };
        if (options.PostgresConnectionString is { } postgres)
        {
            _postgresSchema = "quorvale_test_" + Guid.NewGuid().ToString("N");
            // The application name lets a test find this server's own connections.
            var builder = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = _postgresSchema, ApplicationName = _postgresSchema };
            list.Add("--ConnectionStrings:Postgres=" + builder.ConnectionString);
        }
        list.AddRange(options.ExtraArgs);
        _args = [.. list];
    }

    public static async Task<ScoreServerFixture> StartAsync(ScoreServerFixtureOptions? options = null)
    {
        var fixture = new ScoreServerFixture(options ?? new ScoreServerFixtureOptions());
        try
        {
            await fixture.StartServerAsync();
            return fixture;
        }
        catch
        {
            await fixture.DisposeAsync();
            throw;
        }
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash: what the game takes as its score server.
    /// A restart may change the port.</summary>
    public string BaseUrl => Server.BaseUrl;

    public WebApplication App => Server.App;

    /// <summary>The server's clock; move it to change "today".</summary>
    public ManualClock Clock { get; }

    /// <summary>The SQLite folder (present but unused with PostgreSQL).</summary>
    public string StorageFolder { get; }

    public bool UsesPostgres => _postgresSchema is not null;

    /// <summary>The schema of its own on PostgreSQL, also the application name of its connections.</summary>
    public string? PostgresSchema => _postgresSchema;

    private RunningScoreServer Server => _server ?? throw new InvalidOperationException("the score server is not running");

    /// <summary>A client for this server, with <see cref="BaseUrl"/> as its base address.</summary>
    public HttpClient CreateClient() => new() { BaseAddress = new Uri(BaseUrl + "/") };

    /// <summary>Starts one more server over the same storage (same SQLite file, same PostgreSQL
    /// schema) on a port of its own, as a second instance behind a load balancer; stopped with the
    /// fixture.</summary>
    public async Task<RunningScoreServer> StartAnotherServerAsync()
    {
        var another = await ScoreServerApp.StartAsync(_args, Clock);
        _others.Add(another);
        return another;
    }

    /// <summary>Stops the server and starts a new one over the same storage.</summary>
    public async Task RestartAsync()
    {
        await StopServerAsync();
        await StartServerAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        foreach (var another in _others) await another.DisposeAsync();
        _others.Clear();
        await StopServerAsync();
        if (_postgresSchema is not null) await DropSchemaAsync();
        try
        {
            Directory.Delete(StorageFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private async Task StartServerAsync()
    {
        if (_postgresSchema is not null) await CreateSchemaAsync();
        _server = await ScoreServerApp.StartAsync(_args, Clock);
    }

    private async Task StopServerAsync()
    {
        if (_server is null) return;
        var running = _server;
        _server = null;
        await running.DisposeAsync();
    }

    private async Task CreateSchemaAsync()
    {
        await using var source = NpgsqlDataSource.Create(_options.PostgresConnectionString!);
        // The name is ours (a GUID in hex), never outside input; identifiers cannot be parameters.
        await using var command = source.CreateCommand($"CREATE SCHEMA IF NOT EXISTS \"{_postgresSchema}\"");
        await command.ExecuteNonQueryAsync();
    }

    private async Task DropSchemaAsync()
    {
        await using var source = NpgsqlDataSource.Create(_options.PostgresConnectionString!);
        await using var command = source.CreateCommand($"DROP SCHEMA IF EXISTS \"{_postgresSchema}\" CASCADE");
        await command.ExecuteNonQueryAsync();
    }
}
