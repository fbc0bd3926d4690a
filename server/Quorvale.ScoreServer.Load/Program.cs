using System.Globalization;
using Quorvale.ScoreServer.Testing;

// Load on the score server: many clients sending reports, then a check that the day's counts grew
// by exactly what was sent. Without --url it starts a server in this process (SQLite in a temporary
// folder, or --postgres CONNECTION), with the rate limit and the daily cap per address raised out
// of the way (every client of this tool has the same address).
const string Usage = """
    usage: Quorvale.ScoreServer.Load [--clients N] [--reports N] [--url BASE_URL] [--postgres CONNECTION]
                                     [--date yyyy-MM-dd] [--seed N]
      --clients   concurrent clients, each on its own connection (default 50)
      --reports   reports in all, about half attempts and half completions (default 20000)
      --url       an already running server; start it with a high --RateLimit:PermitLimit
                  and --Reports:DailyCapPerAddress
      --postgres  in-process server on this PostgreSQL database instead of SQLite
      --date      day to report (default today, UTC); must be within two days of the server's date
      --seed      seed of the mix of reports (default 1)
    """;

int clients = 50, reports = 20_000, seed = 1;
string? url = null, postgres = Environment.GetEnvironmentVariable("QUORVALE_LOAD_POSTGRES");
var day = DateOnly.FromDateTime(DateTime.UtcNow);
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--reports": reports = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--url": url = Next(); break;
            case "--postgres": postgres = Next(); break;
            case "--date": day = DateOnly.ParseExact(Next(), "yyyy-MM-dd", CultureInfo.InvariantCulture); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    if (clients < 1 || reports < 1) throw new ArgumentException("--clients and --reports must be at least 1");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

ScoreServerFixture? local = null;
if (url is null)
{
    local = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { PostgresConnectionString = postgres, Today = day });
    url = local.BaseUrl;
    Console.WriteLine($"in-process server at {url} on {(local.UsesPostgres ? "PostgreSQL" : "SQLite " + local.StorageFolder)}");
}
try
{
    var result = await LoadRunner.RunAsync(url, new LoadPlan(clients, reports, day, seed));
    Console.WriteLine($"day {day:yyyy-MM-dd}: sent {result.Sent.Attempts} attempts and {result.Sent.Finished} completions");
    Console.WriteLine(result.Summary());
    foreach (var sample in result.FailureSamples) Console.WriteLine("  failure: " + sample);
    foreach (var mismatch in result.Mismatches()) Console.WriteLine("  mismatch: " + mismatch);
    return result.CountsMatch ? 0 : 1;
}
finally
{
    if (local is not null) await local.DisposeAsync();
}
