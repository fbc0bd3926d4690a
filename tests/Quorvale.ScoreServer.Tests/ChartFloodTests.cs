/*
 * Floods a server with attempts and completions from one loopback address and checks that the
 * chart moves no further than that address's daily cap allows. SendAsync produces the parallel
 * load and returns the status codes, which the flood test then compares with the chart read back
 * from the server. A second address shows that other players are still counted, and a restart
 * shows that the cap and the counts persist. A separate test ties a completion to an attempt of
 * the same day.
 */
using System.Net;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>One client cannot fake the chart: completions count only against its own attempts of
/// that day, and its attempts only up to the daily cap.</summary>
public class ChartFloodTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);
    private const string Attempt = "quorvale/update_solitaire_attempt.php?dateId=2026-03-01";
    private const string Won = "quorvale/update_solitaire_score.php?dateId=2026-03-01&columns_completed=11";
    private const string Counts = "quorvale/get_solitaire_scores.php?dateId=2026-03-01";

    /// <summary>
    /// Shares the requests among the given number of workers through one counter, so each index is
    /// sent once, and returns the status codes by index. A request that throws surfaces through
    /// WhenAll.
    /// </summary>
    private static async Task<HttpStatusCode[]> SendAsync(HttpClient http, string path, int times, int parallel)
    {
        // Each slot is written by the one worker that claimed its index, so the array needs no
        // lock.
        var codes = new HttpStatusCode[times];
        // Increment returns the new value, so starting at -1 makes the first claimed index 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
        {
            int i;
            // A worker stops at its first index past the end. With 500 requests and 8 workers the
            // counter finishes at 507.
            while ((i = Interlocked.Increment(ref next)) < times)
            {
                using var response = await http.GetAsync(path);
                codes[i] = response.StatusCode;
            }
        })));
        return codes;
    }

    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_flood_of_ten_thousand_completions_from_one_address_moves_the_chart_by_at_most_the_cap(string kind)
    {
        const int Cap = 40;
        await using var server = await ScoreServerFixture.StartAsync(StorageKinds.Options(kind, Today) with { DailyCapPerAddress = Cap });
        // The cap is kept per address, so the two clients must connect from different ones.
        using var flood = RateLimitTests.ClientFrom(IPAddress.Parse("127.0.0.1"), server.BaseUrl);
        using var player = RateLimitTests.ClientFrom(IPAddress.Parse("127.0.0.2"), server.BaseUrl);

        // Without an attempt nothing counts.
        var bare = await SendAsync(flood, Won, 500, 8);
        Assert.All(bare, c => Assert.Equal(HttpStatusCode.Conflict, c));

        // Attempts past the cap and ten thousand completions, all at once.
        var attempts = SendAsync(flood, Attempt, 3 * Cap, 4);
        // Started before the attempts are awaited, so that the two floods overlap on the server.
        var completions = SendAsync(flood, Won, 10_000, 16);
        var attemptCodes = await attempts;
        var completionCodes = await completions;
        // Of 120 attempts, 40 are accepted and the other 80 get 429.
        Assert.Equal(Cap, attemptCodes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(2 * Cap, attemptCodes.Count(c => c == HttpStatusCode.TooManyRequests));
        int counted = completionCodes.Count(c => c == HttpStatusCode.OK);
        // Only a range can be expected: a completion that arrives before an open attempt gets 409,
        // so the number counted depends on timing.
        Assert.InRange(counted, 0, Cap);
        // Completions are turned down with 409 and not 429, even while the address is over its
        // attempt cap.
        Assert.All(completionCodes, c => Assert.Contains(c, new[] { HttpStatusCode.OK, HttpStatusCode.Conflict }));

        // Another address's one game still counts.
        Assert.Equal("ok", await player.GetStringAsync(Attempt));
        Assert.Equal("ok", await player.GetStringAsync(Won));
        // The first completion used up this address's only attempt.
        using (var second = await player.GetAsync(Won)) Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);

        var chart = CountsReply.Parse(await player.GetStringAsync(Counts));
        // The flood's 40 attempts plus the player's one make 41.
        Assert.Equal(Cap + 1, chart.Attempts);
        Assert.Equal(counted + 1, chart[11]);
        Assert.True(chart.Finished <= chart.Attempts, $"{chart.Finished} finished of {chart.Attempts} attempts");

        // The ledger outlives a restart.
        await server.RestartAsync();
        // Reads BaseUrl again after the restart and connects from the flooding address.
        using var again = RateLimitTests.ClientFrom(IPAddress.Parse("127.0.0.1"), server.BaseUrl);
        using (var over = await again.GetAsync(Attempt)) Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Equal(chart.ToReplyText(), CountsReply.Parse(await again.GetStringAsync(Counts)).ToReplyText());
    }

    /// <summary>
    /// Reports an attempt for 28 February, then a completion for 1 March, which must be refused
    /// although both days are accepted.
    /// </summary>
    [Fact]
    public async Task A_completion_counts_against_an_attempt_of_its_own_day_only()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        using var http = server.CreateClient();
        Assert.Equal("ok", await http.GetStringAsync("quorvale/update_solitaire_attempt.php?dateId=2026-02-28"));
        using (var otherDay = await http.GetAsync(Won))
        {
            Assert.Equal(HttpStatusCode.Conflict, otherDay.StatusCode);
            Assert.Equal("no attempt to finish", await otherDay.Content.ReadAsStringAsync());
        }
        // Still succeeds, so the refused completion did not use up the attempt of 28 February.
        Assert.Equal("ok", await http.GetStringAsync("quorvale/update_solitaire_score.php?dateId=2026-02-28&columns_completed=11"));
    }
}
