using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>A fact that runs only where QUORVALE_TEST_POSTGRES names a server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(StorageKinds.PostgresVariable)))
            Skip = StorageKinds.PostgresVariable + " names no PostgreSQL server (server/ci-postgres.sh start prints one)";
    }
}

/// <summary>The stores write reports in batches: a batch mixes days and rows, and a batch that
/// fails counts none of its reports while the ones after it still count.</summary>
public class BatchedWritesTests
{
    private static readonly DateOnly Today = new(2026, 5, 10);

    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Concurrent_reports_over_several_days_count_per_day_and_row(string kind)
    {
        await using var server = await StorageKinds.StartAsync(kind, Today);
        var expected = Enumerable.Range(-2, 5).ToDictionary(d => Today.AddDays(d), _ => new DayCounts());
        var clients = Enumerable.Range(0, 24).Select(client => Task.Run(async () =>
        {
            using var http = server.CreateClient();
            var random = new Random(client);
            var mine = new List<(DateOnly Day, int Kind)>();
            var open = new Dictionary<DateOnly, int>(); // attempts of this client not yet finished, per day
            for (var i = 0; i < 40; i++)
            {
                var day = Today.AddDays(random.Next(-2, 3));
                var report = random.Next(-1, DayCounts.MaxColumns + 1); // -1 is an attempt
                // A completion counts only against an attempt of the same day: finish one, or start one.
                if (report >= 0 && open.GetValueOrDefault(day) == 0) report = -1;
                open[day] = open.GetValueOrDefault(day) + (report < 0 ? 1 : -1);
                var path = report < 0
                    ? $"quorvale/update_solitaire_attempt.php?dateId={Text(day)}"
                    : $"quorvale/update_solitaire_score.php?dateId={Text(day)}&columns_completed={report}";
                Assert.Equal("ok", await http.GetStringAsync(path));
                mine.Add((day, report));
            }
            return mine;
        })).ToArray();
        foreach (var (day, report) in (await Task.WhenAll(clients)).SelectMany(m => m))
        {
            if (report < 0) expected[day].Attempts++;
            else expected[day][report]++;
        }

        using var reader = server.CreateClient();
        foreach (var (day, counts) in expected)
            Assert.Equal(counts.ToReplyText(), await reader.GetStringAsync($"quorvale/get_solitaire_scores.php?dateId={Text(day)}"));
    }

    [PostgresFact]
    public async Task After_its_connection_is_cut_the_writer_fails_only_what_was_in_flight_and_carries_on()
    {
        await using var server = await StorageKinds.StartAsync(StorageKinds.Postgres, Today);
        using var http = server.CreateClient();
        const string Attempt = "quorvale/update_solitaire_attempt.php?dateId=2026-05-10";
        Assert.Equal("ok", await http.GetStringAsync(Attempt)); // the writer holds its connection now

        await CutConnectionsAsync(server.PostgresSchema!);

        int answeredOk = 1, failed = 0, okSinceCut = 0;
        var watch = Stopwatch.StartNew();
        while (okSinceCut < 20)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30),
                $"the writer did not recover: {failed} reports failed and {okSinceCut} counted in 30 s since the cut");
            using var response = await http.GetAsync(Attempt);
            if (await response.Content.ReadAsStringAsync() == "ok")
            {
                answeredOk++;
                okSinceCut++;
            }
            else failed++;
        }

        // The pooled reader connections were cut as well: the first read may fail.
        string? reply = null;
        for (var i = 0; i < 5 && reply is null; i++)
        {
            using var response = await http.GetAsync("quorvale/get_solitaire_scores.php?dateId=2026-05-10");
            if (response.IsSuccessStatusCode) reply = await response.Content.ReadAsStringAsync();
        }
        Assert.NotNull(reply);
        Assert.Equal(answeredOk, CountsReply.Parse(reply).Attempts);
    }

    /// <summary>Ends every database session of the server under test, as a database restart would.</summary>
    private static async Task CutConnectionsAsync(string applicationName)
    {
        await using var source = NpgsqlDataSource.Create(Environment.GetEnvironmentVariable(StorageKinds.PostgresVariable)!);
        await using var command = source.CreateCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1 AND pid <> pg_backend_pid()");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = applicationName });
        var cut = (long)(await command.ExecuteScalarAsync())!;
        Assert.True(cut > 0, "the server under test had no open database session to cut");
    }

    private static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
