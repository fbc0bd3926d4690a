using System.Globalization;
using System.Net;

namespace Quorvale.ScoreServer;

/// <summary>The server's own settings, read from the usual configuration sources.</summary>
public sealed record ScoreServerSettings
{
    public const int DefaultPermitLimit = 120;
    public const int DefaultWindowSeconds = 10;
    public const int DefaultDailyCapPerAddress = 100;

    /// <summary>Folder of the SQLite file; relative paths resolve against the current directory.</summary>
    public required string StorageFolder { get; init; }

    /// <summary>When set, counts live in PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Requests one remote address may make per window.</summary>
    public int PermitLimit { get; init; } = DefaultPermitLimit;

    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(DefaultWindowSeconds);

    /// <summary>Attempts one client address may add to one day's counts (and so completions, which
    /// count only against attempts of the same address and day).</summary>
    public int DailyCapPerAddress { get; init; } = DefaultDailyCapPerAddress;

    /// <summary>
    /// The reverse proxies whose X-Forwarded-For is believed ("ReverseProxy:TrustedProxies",
    /// addresses separated by ";" or ","). Empty: the header is ignored, whoever sends it, and the
    /// connection's own address is the client's.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    public static ScoreServerSettings From(IConfiguration config)
    {
        var folder = config["Storage:Folder"];
        var postgres = config.GetConnectionString("Postgres");
        if (string.IsNullOrWhiteSpace(postgres)) postgres = config["Storage:Postgres"];
        return new ScoreServerSettings
        {
            StorageFolder = string.IsNullOrWhiteSpace(folder)
                ? Path.Combine(AppContext.BaseDirectory, "data")
                : Path.GetFullPath(folder),
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            PermitLimit = PositiveInt(config, "RateLimit:PermitLimit", DefaultPermitLimit),
            Window = TimeSpan.FromSeconds(PositiveInt(config, "RateLimit:WindowSeconds", DefaultWindowSeconds)),
            DailyCapPerAddress = PositiveInt(config, "Reports:DailyCapPerAddress", DefaultDailyCapPerAddress),
            TrustedProxies = Addresses(config, "ReverseProxy:TrustedProxies"),
        };
    }

    private static IPAddress[] Addresses(IConfiguration config, string key)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return [];
        var parts = text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var addresses = new IPAddress[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!IPAddress.TryParse(parts[i], out var address))
                throw new ScoreServerConfigException($"{key} takes IP addresses of proxies, not \"{parts[i]}\"");
            addresses[i] = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        }
        return addresses;
    }

    private static int PositiveInt(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        throw new ScoreServerConfigException($"{key} must be a whole number of at least 1, not \"{text}\"");
    }
}

/// <summary>A setting that stops the server from starting.</summary>
public sealed class ScoreServerConfigException(string message) : Exception(message);
