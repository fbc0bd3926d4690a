/*
 * Checks that accepted reports are added to the right day and row, and that they persist and stay
 * complete under load. One test sends a fixed list of reports and compares the exact reply texts
 * before and after a restart. Another moves the server's clock to show that the window of accepted
 * days follows it. The last runs a generated load from many clients and leaves the comparison of
 * sent and stored counts to LoadRunner's result.
 */
using System.Net;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

public class ReportsAndCountsTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);

    /// <summary>
    /// The row part of a reply for a day without completions; the attempts and finished fields go
    /// in front of it.
    /// </summary>
    private const string Zero = "c0=0&c1=0&c2=0&c3=0&c4=0&c5=0&c6=0&c7=0&c8=0&c9=0&c10=0&c11=0";

    /// <summary>
    /// The same expectations are checked twice, so counts held only in memory would pass the first
    /// check and fail the one after the restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Reports_add_up_per_day_and_survive_a_restart(string kind)
    {
        await using var server = await StorageKinds.StartAsync(kind, Today);
        using (var http = server.CreateClient())
        {
            // The order matters: a completion counts only against an open attempt of its day, so
            // each day's attempts come first. Three attempts and then completions with 11, 7 and 0
            // columns give attempts=3 and finished=3 for 1 March.
            string[] reports =
            [
                "quorvale/update_solitaire_attempt.php?dateId=2026-03-01",
                "quorvale/update_solitaire_attempt.php?dateId=2026-03-01",
                "quorvale/update_solitaire_attempt.php?dateId=2026-03-01",
                "quorvale/update_solitaire_score.php?dateId=2026-03-01&columns_completed=11",
                "quorvale/update_solitaire_score.php?dateId=2026-03-01&columns_completed=7",
                "quorvale/update_solitaire_score.php?dateId=2026-03-01&columns_completed=0",
                // The edges of the accepted window, two days either side of the server's date.
                "quorvale/update_solitaire_attempt.php?dateId=2026-02-27",
                "quorvale/update_solitaire_attempt.php?dateId=2026-03-03",
                "quorvale/update_solitaire_score.php?dateId=2026-03-03&columns_completed=10",
            ];
            // Sent one at a time, so each report is answered before the next one leaves.
            foreach (var report in reports)
            {
                using var response = await http.GetAsync(report);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("ok", await response.Content.ReadAsStringAsync());
            }

            using var counts = await http.GetAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-01");
            Assert.Equal(HttpStatusCode.OK, counts.StatusCode);
            Assert.Equal("text/plain", counts.Content.Headers.ContentType?.MediaType);
            await AssertCountsAsync(http);
        }

        await server.RestartAsync();
        // A new client is made because the server has been restarted since the first one was
        // created.
        using (var http = server.CreateClient())
            await AssertCountsAsync(http);
    }

    /// <summary>
    /// Compares whole reply texts, so the names and order of the fields are checked along with the
    /// numbers.
    /// </summary>
    private static async Task AssertCountsAsync(HttpClient http)
    {
        // 28 February received no reports and must still answer with zeros instead of an error.
        var expected = new Dictionary<string, string>
        {
            ["2026-03-01"] = "attempts=3&finished=3&c0=1&c1=0&c2=0&c3=0&c4=0&c5=0&c6=0&c7=1&c8=0&c9=0&c10=0&c11=1",
            ["2026-02-27"] = "attempts=1&finished=0&" + Zero,
            ["2026-02-28"] = "attempts=0&finished=0&" + Zero,
            ["2026-03-03"] = "attempts=1&finished=1&c0=0&c1=0&c2=0&c3=0&c4=0&c5=0&c6=0&c7=0&c8=0&c9=0&c10=1&c11=0",
        };
        foreach (var (day, reply) in expected)
            Assert.Equal(reply, await http.GetStringAsync("quorvale/get_solitaire_scores.php?dateId=" + day));
    }

    /// <summary>
    /// Moves the date under a running server and checks both edges: one day enters the window and
    /// another leaves it.
    /// </summary>
    [Fact]
    public async Task Today_follows_the_clock_of_a_running_server()
    {
        await using var server = await StorageKinds.StartAsync(StorageKinds.Sqlite, Today);
        using var http = server.CreateClient();
        const string ThreeDaysAhead = "quorvale/update_solitaire_attempt.php?dateId=2026-03-04";

        // On 1 March the last accepted day is 3 March, so 4 March is refused.
        using (var early = await http.GetAsync(ThreeDaysAhead))
            Assert.Equal(HttpStatusCode.BadRequest, early.StatusCode);
        // On 2 March the window runs from 28 February to 4 March.
        server.Clock.SetToday(Today.AddDays(1));
        using (var next = await http.GetAsync(ThreeDaysAhead))
            Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        // Now three days back. The window applies to reading counts as well as to reporting.
        using (var old = await http.GetAsync("quorvale/get_solitaire_scores.php?dateId=2026-02-27"))
            Assert.Equal(HttpStatusCode.BadRequest, old.StatusCode);

        // One attempt and not two: the report refused before the clock moved was not counted.
        Assert.Equal("attempts=1&finished=0&" + Zero, await http.GetStringAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-04"));
    }

    /// <summary>
    /// Spreads 2,000 reports over 50 clients to catch counts lost or doubled when writes coincide.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Concurrent_reports_from_many_clients_are_all_counted(string kind)
    {
        await using var server = await StorageKinds.StartAsync(kind, Today);

        // The seed is fixed, so the plan's random input is the same on each run.
        var result = await LoadRunner.RunAsync(server.BaseUrl, new LoadPlan(Clients: 50, Reports: 2_000, Today, Seed: 7));

        // Checked before the number of failures, so a failing run shows sample failures and not
        // just a total.
        Assert.Empty(result.FailureSamples);
        Assert.Equal(0, result.Failed);
        // The server must start out empty, or earlier counts would blur the comparison.
        Assert.Equal(0, result.Before.Attempts + result.Before.Finished);
        // Attempts and completions together make up the planned number of reports.
        Assert.Equal(2_000, result.Sent.Attempts + result.Sent.Finished);
        Assert.Empty(result.Mismatches());
    }
}
