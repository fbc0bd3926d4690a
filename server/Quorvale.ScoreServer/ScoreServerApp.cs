using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Quorvale.ScoreServer.Storage;

namespace Quorvale.ScoreServer;

/// <summary>
/// The score server: the game's three report and count paths, /healthz, a per-address rate limit,
/// SQLite or PostgreSQL storage. Program runs it; tests and tools start it in-process.
/// </summary>
public static class ScoreServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string AttemptPath = "/quorvale/update_solitaire_attempt.php";
    public const string CompletionPath = "/quorvale/update_solitaire_score.php";
    public const string CountsPath = "/quorvale/get_solitaire_scores.php";
    public const string HealthPath = "/healthz";

    private const string TextPlain = "text/plain; charset=utf-8";

    /// <summary>How long /healthz waits for the storage before it calls it failed.</summary>
    private static readonly TimeSpan _healthTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Builds the server from command-line style settings without starting it.</summary>
    /// <param name="clock">Source of "today" for the date check; the system clock when null.</param>
    /// <exception cref="ScoreServerConfigException">A setting forbids starting.</exception>
    public static WebApplication Build(string[] args, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var config = builder.Configuration;

        CheckListenUrls(config, builder.WebHost);
        var settings = ScoreServerSettings.From(config);

        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new ReportClock(clock ?? TimeProvider.System));
        builder.Services.AddSingleton<IScoreStore>(_ => settings.PostgresConnectionString is { } postgres
            ? new PostgresScoreStore(postgres, settings.DailyCapPerAddress)
            : new SqliteScoreStore(settings.StorageFolder, settings.DailyCapPerAddress));
        builder.Services.AddRateLimiter(options => ConfigureRateLimit(options, settings));
        builder.Services.Configure<ForwardedHeadersOptions>(options => TrustOnly(options, settings.TrustedProxies));

        var app = builder.Build();
        app.UseStatusCodePages(WriteStatusText);
        // Before anything reads the client's address: through a trusted proxy it is the player's.
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        MapEndpoints(app);
        return app;
    }

    /// <summary>Builds, prepares the storage and starts listening; the result knows the bound URL
    /// (useful with port 0) and stops the server when disposed.</summary>
    public static async Task<RunningScoreServer> StartAsync(string[] args, TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        var app = Build(args, clock);
        try
        {
            await InitializeStorageAsync(app, cancellationToken);
            await app.StartAsync(cancellationToken);
            // After the start these are the bound addresses, with the real port when 0 was asked for.
            return new RunningScoreServer(app, [.. app.Urls]);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The program's entry: runs until stopped; 2 when a setting forbids starting or the
    /// storage cannot be opened (a damaged database file, an unreachable PostgreSQL).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (ScoreServerConfigException e)
        {
            await Console.Error.WriteLineAsync("quorvale score server: " + e.Message);
            return 2;
        }
        await using (app)
        {
            try
            {
                await InitializeStorageAsync(app, CancellationToken.None);
            }
            catch (ScoreStorageException e)
            {
                await Console.Error.WriteLineAsync("quorvale score server: " + e.Message);
                return 2;
            }
            await app.RunAsync();
        }
        return 0;
    }

    /// <exception cref="ScoreStorageException">The storage cannot be opened or prepared.</exception>
    private static async Task InitializeStorageAsync(WebApplication app, CancellationToken cancellationToken)
    {
        var storageSettings = app.Services.GetRequiredService<ScoreServerSettings>();
        IScoreStore store;
        try
        {
            store = app.Services.GetRequiredService<IScoreStore>();
            await store.InitializeAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
            or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new ScoreStorageException(StorageProblem(storageSettings, e), e);
        }
        var settings = storageSettings;
        app.Logger.LogInformation("Storage: {Storage}; rate limit {Permits} requests per {Window} s per address; at most {Cap} attempts a day per address",
            store.Description, settings.PermitLimit, settings.Window.TotalSeconds, settings.DailyCapPerAddress);
    }

    private static void MapEndpoints(WebApplication app)
    {
        app.MapGet(AttemptPath, async (HttpContext context, IScoreStore store, ReportClock clock, ILogger<RunningScoreServer> logger) =>
        {
            if (!ReportInput.TryParseDay(context.Request.Query["dateId"], clock.Today, out var day)) return BadRequest("bad dateId");
            // Not tied to the request: a report that reached the server counts even if its client has gone.
            return await StoredAsync(logger, "attempt", () => store.AddAttemptAsync(day, ClientKey(context), CancellationToken.None));
        });

        app.MapGet(CompletionPath, async (HttpContext context, IScoreStore store, ReportClock clock, ILogger<RunningScoreServer> logger) =>
        {
            if (!ReportInput.TryParseDay(context.Request.Query["dateId"], clock.Today, out var day)) return BadRequest("bad dateId");
            if (!ReportInput.TryParseColumns(context.Request.Query["columns_completed"], out var columns)) return BadRequest("bad columns_completed");
            return await StoredAsync(logger, "completion", () => store.AddCompletionAsync(day, ClientKey(context), columns, CancellationToken.None));
        });

        app.MapGet(CountsPath, async (HttpContext context, IScoreStore store, ReportClock clock, ILogger<RunningScoreServer> logger) =>
        {
            if (!ReportInput.TryParseDay(context.Request.Query["dateId"], clock.Today, out var day)) return BadRequest("bad dateId");
            try
            {
                var counts = await store.GetDayAsync(day, context.RequestAborted);
                return Results.Text(counts.ToReplyText(), TextPlain);
            }
            catch (Exception e) when (IsStorageFailure(e) && !context.RequestAborted.IsCancellationRequested)
            {
                logger.LogWarning("Counts not read: storage failed: {Problem}", OneLine(e));
                return StorageUnavailable();
            }
        });

        // Up only while a report can be stored: a load balancer must not send reports to a server
        // whose database is gone, damaged, full or unwritable.
        app.MapGet(HealthPath, async (HttpContext context, IScoreStore store, ILogger<RunningScoreServer> logger) =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(_healthTimeout);
            try
            {
                await store.CheckAsync(timeout.Token);
                return Results.Text("ok", TextPlain);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogWarning("Health check: storage failed: {Problem}", e is OperationCanceledException ? $"no write within {_healthTimeout.TotalSeconds} s" : OneLine(e));
                return StorageUnavailable();
            }
        });
    }

    /// <summary>The client's address as the per-address rules see it (the rate limit and the daily
    /// ledger): the one place that decides who a request comes from.</summary>
    public static string ClientKey(HttpContext context) => PartitionKey(ClientAddress(context));

    /// <summary>"ok" once the report is durably stored; a report that does not count says why; a
    /// storage failure is one log line and a 503, never an unhandled error with its stack trace.</summary>
    private static async Task<IResult> StoredAsync(ILogger logger, string kind, Func<Task<ReportOutcome>> store)
    {
        try
        {
            return await store() switch
            {
                ReportOutcome.Counted => Results.Text("ok", TextPlain),
                ReportOutcome.DailyCapReached => Results.Text("daily limit reached", TextPlain, statusCode: StatusCodes.Status429TooManyRequests),
                _ => Results.Text("no attempt to finish", TextPlain, statusCode: StatusCodes.Status409Conflict),
            };
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            logger.LogWarning("Report ({Kind}) not stored: storage failed: {Problem}", kind, OneLine(e));
            return StorageUnavailable();
        }
    }

    private static bool IsStorageFailure(Exception e) =>
        e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException
            or TimeoutException or SocketException or ObjectDisposedException or OperationCanceledException;

    /// <summary>The failure's own message on one line, without the exception's type and stack.</summary>
    private static string OneLine(Exception e)
    {
        var text = e.Message;
        var line = new System.Text.StringBuilder(Math.Min(text.Length, 300));
        foreach (var c in text)
        {
            if (line.Length >= 300) break;
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        return line.ToString();
    }

    private static IResult StorageUnavailable() =>
        Results.Text("storage unavailable", TextPlain, statusCode: StatusCodes.Status503ServiceUnavailable);

    /// <summary>What stopped the storage from opening, naming the file or server.</summary>
    private static string StorageProblem(ScoreServerSettings settings, Exception e)
    {
        if (settings.PostgresConnectionString is not null)
            return $"cannot open the PostgreSQL storage: {e.Message}";
        var file = Path.GetFullPath(Path.Combine(settings.StorageFolder, SqliteScoreStore.FileName));
        // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26): the file is there but is not a sound database.
        if (e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 11 or 26 })
            return $"the database file {file} is damaged or not a SQLite database ({e.Message}); move it aside to start with empty counts";
        return $"cannot open the database file {file}: {e.Message}";
    }

    private static IResult BadRequest(string text) => Results.Text(text, TextPlain, statusCode: StatusCodes.Status400BadRequest);

    private static async Task WriteStatusText(StatusCodeContext context)
    {
        var response = context.HttpContext.Response;
        response.ContentType = TextPlain;
        await response.WriteAsync(response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "not found",
            StatusCodes.Status405MethodNotAllowed => "method not allowed",
            _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(response.StatusCode).ToLowerInvariant(),
        });
    }

    private static void ConfigureRateLimit(RateLimiterOptions options, ScoreServerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            if (context.Request.Path.Equals(HealthPath, StringComparison.OrdinalIgnoreCase))
                return RateLimitPartition.GetNoLimiter("health");
            return RateLimitPartition.GetFixedWindowLimiter(ClientKey(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.PermitLimit,
                Window = settings.Window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
        options.OnRejected = async (rejected, cancellationToken) =>
        {
            var response = rejected.HttpContext.Response;
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            response.ContentType = TextPlain;
            await response.WriteAsync("too many requests", cancellationToken);
        };
    }

    /// <summary>
    /// The address of the player who sent the request: the connection's, or, when the connection
    /// comes from a proxy named in "ReverseProxy:TrustedProxies", the one that proxy put last in
    /// X-Forwarded-For (through a chain of trusted proxies, the first address none of them holds).
    /// Every rule per address reads it here.
    /// </summary>
    public static IPAddress? ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress;

    /// <summary>X-Forwarded-For believed from the named proxies alone: not from loopback by default,
    /// as the framework would, since a proxy on this machine is named like any other.</summary>
    private static void TrustOnly(ForwardedHeadersOptions options, IReadOnlyList<IPAddress> proxies)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(proxy);
        // Walk back through as many trusted proxies as the request passed; stop at the first other address.
        options.ForwardLimit = null;
    }

    /// <summary>One partition per IPv4 address; IPv6 by /64, the block one subscriber usually holds,
    /// so a client cannot escape the limit by rotating through its own addresses.</summary>
    public static string PartitionKey(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static void CheckListenUrls(ConfigurationManager config, IWebHostBuilder webHost)
    {
        var urls = new List<string>();
        if (config["urls"] is { } list)
            urls.AddRange(list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // As Kestrel binds: the ports only when no URLs are given (the .NET container images set
        // ASPNETCORE_HTTP_PORTS, which URLs override).
        if (urls.Count == 0)
        {
            AddPorts(urls, config["http_ports"], "http");
            AddPorts(urls, config["https_ports"], "https");
        }

        var defaultCertificate = !string.IsNullOrWhiteSpace(config["Kestrel:Certificates:Default:Path"]);
        var endpoints = config.GetSection("Kestrel:Endpoints").GetChildren().ToList();
        if (urls.Count == 0 && endpoints.Count == 0)
        {
            webHost.UseUrls(DefaultUrl);
            return;
        }

        var problem = ListenRules.Check(urls, defaultCertificate);
        foreach (var endpoint in endpoints)
        {
            if (problem is not null) break;
            if (endpoint["Url"] is not { } url) continue;
            var certificate = defaultCertificate || !string.IsNullOrWhiteSpace(endpoint["Certificate:Path"]);
            problem = ListenRules.Check([url], certificate);
        }
        if (problem is not null) throw new ScoreServerConfigException(problem);
    }

    private static void AddPorts(List<string> urls, string? ports, string scheme)
    {
        if (string.IsNullOrWhiteSpace(ports)) return;
        foreach (var port in ports.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            urls.Add($"{scheme}://*:{port}");
    }
}

/// <summary>The storage could not be opened at start; the message names the file or server.</summary>
public sealed class ScoreStorageException(string message, Exception inner) : Exception(message, inner);

/// <summary>"Today" for the date check: the UTC date of the injected clock.</summary>
public sealed class ReportClock(TimeProvider time)
{
    public DateOnly Today => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
}

/// <summary>A started server; disposing stops it and releases its storage.</summary>
public sealed class RunningScoreServer : IAsyncDisposable
{
    internal RunningScoreServer(WebApplication app, IReadOnlyList<string> urls)
    {
        App = app;
        Urls = urls;
        BaseUrl = urls[0].TrimEnd('/');
    }

    public WebApplication App { get; }

    /// <summary>The addresses actually bound, e.g. "http://127.0.0.1:40123".</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>The first bound address without a trailing slash: the game's score-server base URL.</summary>
    public string BaseUrl { get; }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
