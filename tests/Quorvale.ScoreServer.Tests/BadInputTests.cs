/*
 * Sends malformed, misdated, misrouted and wrong-method requests and checks the exact status and
 * plain-text body of each refusal. Every table row runs once per available storage kind, against a
 * server that ServersByKind starts on first demand and keeps for the whole class. Because the
 * cases share those servers, each one compares the counts read before and after its own request
 * instead of expecting fixed numbers. That comparison needs the cases to run one after another, as
 * xunit does within a class.
 */
using System.Net;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>One running server per storage kind, shared by the cases of a class.</summary>
public sealed class ServersByKind : IDisposable
{
    /// <summary>
    /// The table's dates are written out relative to this day, so moving it means rewriting them
    /// too.
    /// </summary>
    public static readonly DateOnly Today = new(2026, 3, 1);

    /// <summary>
    /// Filled by GetAsync as kinds are asked for. This class owns the servers and ends them in
    /// Dispose.
    /// </summary>
    private readonly Dictionary<string, ScoreServerFixture> _servers = [];
    /// <summary>
    /// A semaphore with one permit, because the wait spans an await, where a lock statement is not
    /// allowed.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public async Task<ScoreServerFixture> GetAsync(string kind)
    {
        await _gate.WaitAsync();
        try
        {
            // The entry is stored only after the start has succeeded, so a start that throws
            // leaves nothing behind and the next case of that kind tries again.
            if (!_servers.TryGetValue(kind, out var server))
                _servers[kind] = server = await StorageKinds.StartAsync(kind, Today);
            return server;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose()
    {
        // Runs once, after the last case of the class, because xunit owns the class fixture.
        foreach (var server in _servers.Values) server.Dispose();
        _gate.Dispose();
    }
}

public class BadInputTests(ServersByKind servers) : IClassFixture<ServersByKind>
{
    /// <summary>
    /// These paths have no leading slash and are resolved against the client's base address.
    /// </summary>
    private const string Attempt = "quorvale/update_solitaire_attempt.php";
    private const string Score = "quorvale/update_solitaire_score.php";
    private const string Counts = "quorvale/get_solitaire_scores.php";
    /// <summary>
    /// Compared with the whole response body, so any added detail in the server's text would fail
    /// the cases.
    /// </summary>
    private const string BadDate = "bad dateId";
    private const string BadColumns = "bad columns_completed";

    // The server's date is 2026-03-01; 2026-02-27 .. 2026-03-03 are accepted.
    private static readonly (string Method, string Path, int Status, string Body)[] Table =
    [
        ("GET", Attempt, 400, BadDate),                                        // no date
        ("GET", Attempt + "?dateId=", 400, BadDate),                           // empty date
        ("GET", Attempt + "?dateId=2026-3-1", 400, BadDate),                   // not zero-padded
        ("GET", Attempt + "?dateId=01-03-2026", 400, BadDate),                 // other order
        ("GET", Attempt + "?dateId=2026-03-01x", 400, BadDate),                // trailing junk
        ("GET", Attempt + "?dateId=2026-02-29", 400, BadDate),                 // no such day
        ("GET", Attempt + "?dateId=2026-13-01", 400, BadDate),                 // no such month
        ("GET", Attempt + "?dateId=2026-02-26", 400, BadDate),                 // three days back
        ("GET", Attempt + "?dateId=2026-03-04", 400, BadDate),                 // three days ahead
        ("GET", Attempt + "?dateId=1999-03-01", 400, BadDate),                 // far away
        ("GET", Attempt + "?dateId=%202026-03-01", 400, BadDate),              // leading space
        ("GET", Attempt + "?dateId=2026-03-01%0A", 400, BadDate),              // trailing newline
        ("GET", Attempt + "?dateId=%EF%BC%92%EF%BC%90%EF%BC%92%EF%BC%96-03-01", 400, BadDate), // full-width digits
        ("GET", Attempt + "?dateId=2026-03-01&dateId=2026-03-01", 400, BadDate), // given twice
        ("GET", Score + "?dateId=2026-03-01&columns_completed=12", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=-1", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=7abc", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=07", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=+7", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=%207", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=99999999999", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-01&columns_completed=7&columns_completed=7", 400, BadColumns),
        ("GET", Score + "?dateId=2026-03-05&columns_completed=7", 400, BadDate),
        ("GET", Counts + "?dateId=2026-02-30", 400, BadDate),
        ("GET", Counts, 400, BadDate),
        ("GET", "quorvale/update_solitaire_attempts.php?dateId=2026-03-01", 404, "not found"),
        ("GET", "update_solitaire_attempt.php?dateId=2026-03-01", 404, "not found"),
        ("GET", Attempt + "/more?dateId=2026-03-01", 404, "not found"),
        ("POST", Attempt + "?dateId=2026-03-01", 405, "method not allowed"),
        ("PUT", Score + "?dateId=2026-03-01&columns_completed=7", 405, "method not allowed"),
    ];

    /// <summary>
    /// Crosses the kinds with the table, so two available kinds give two cases per row. Each row
    /// holds a single fault, which lets the expected body show which check refused it: 2026-03-05
    /// with a valid 7 must answer with the date error, and 2026-03-01 with 12 with the columns
    /// error.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Cases()
    {
        var data = new TheoryData<string, string, string, int, string>();
        foreach (var kind in StorageKinds.Available())
            foreach (var (method, path, status, body) in Table)
                data.Add(kind, method, path, status, body);
        return data;
    }

    /// <summary>
    /// A correct refusal alone is not enough to pass: the counts of the accepted days must also be
    /// the same afterwards, which catches a server that records a report and then answers with an
    /// error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Refused_requests_count_nothing(string kind, string method, string path, int status, string body)
    {
        var server = await servers.GetAsync(kind);
        using var http = server.CreateClient();
        var before = await AcceptedDaysAsync(http);

        // SendAsync hands back 4xx replies without throwing, so the status and body can be
        // examined here.
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // The lists are compared element by element, so a change on one day cannot be hidden by
        // another day.
        Assert.Equal(before, await AcceptedDaysAsync(http));
    }

    /// <summary>The counts of every day the server would accept, as replied.</summary>
    private static async Task<List<string>> AcceptedDaysAsync(HttpClient http)
    {
        var replies = new List<string>();
        // Both ends are included: a limit of 2 gives offsets -2 to 2, which is five days from
        // 2026-02-27 to 2026-03-03.
        for (var offset = -ReportInput.MaxDaysFromToday; offset <= ReportInput.MaxDaysFromToday; offset++)
        {
            // The invariant culture keeps the Gregorian year whatever calendar the machine's
            // culture uses.
            var day = ServersByKind.Today.AddDays(offset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // GetStringAsync throws on an error status, so a failed read ends the test instead of
            // being compared as a count.
            replies.Add(await http.GetStringAsync(Counts + "?dateId=" + day));
        }
        return replies;
    }
}
