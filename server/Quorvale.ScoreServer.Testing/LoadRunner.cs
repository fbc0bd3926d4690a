/*
 * Puts load on a score server and checks its bookkeeping. RunAsync draws the whole mix of reports
 * from the seed, reads the day's counts, lets the clients send the reports concurrently, then
 * reads the counts again. The LoadResult compares the growth between the two readings with the
 * tally of the plan, so other reports for the same day during the run show up as mismatches.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvale.ScoreServer.Testing;

/// <summary>A load run: <paramref name="Clients"/> clients, each on its own connection, send
/// <paramref name="Reports"/> reports in all for <paramref name="Day"/>, about half attempts and half
/// completions with 0..11 columns, drawn from <paramref name="Seed"/>. Every completion follows an
/// attempt its client sent and saw answered, as a game's does, so each one counts.</summary>
public sealed record LoadPlan(int Clients, int Reports, DateOnly Day, int Seed = 1);

/// <summary>
/// Sent is tallied from the plan before anything goes out, so it includes reports that later
/// failed. Failed counts all failures, while FailureSamples holds at most five of them.
/// </summary>
public sealed record LoadResult(
    LoadPlan Plan,
    DayCounts Before,
    DayCounts Sent,
    DayCounts After,
    int Failed,
    IReadOnlyList<string> FailureSamples,
    TimeSpan Elapsed,
    double MedianMilliseconds,
    double P99Milliseconds)
{
    public double RequestsPerSecond => Plan.Reports / Elapsed.TotalSeconds;

    /// <summary>Every report answered "ok", and the server's counts grew by exactly what was sent.</summary>
    public bool CountsMatch => Failed == 0 && Mismatches().Count == 0;

    /// <summary>
    /// Before is added because the day may already hold reports: with 100 attempts before and 40
    /// sent, the server must now have 140.
    /// </summary>
    public IReadOnlyList<string> Mismatches()
    {
        var wrong = new List<string>();
        if (After.Attempts != Before.Attempts + Sent.Attempts)
            wrong.Add($"attempts: {Before.Attempts} + {Sent.Attempts} sent, server has {After.Attempts}");
        for (var c = 0; c <= DayCounts.MaxColumns; c++)
            if (After[c] != Before[c] + Sent[c])
                wrong.Add($"c{c}: {Before[c]} + {Sent[c]} sent, server has {After[c]}");
        return wrong;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Plan.Reports} reports from {Plan.Clients} clients in {Elapsed.TotalSeconds:F2} s: {RequestsPerSecond:F0} requests/s, " +
        $"median {MedianMilliseconds:F2} ms, p99 {P99Milliseconds:F2} ms, failed {Failed}, counts {(CountsMatch ? "match" : "DIFFER")}");
}

public static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(string baseUrl, LoadPlan plan, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(plan.Clients, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(plan.Reports, 1);
        var day = plan.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var root = baseUrl.TrimEnd('/');

        // -1 is an attempt, 0..11 a completion with that many columns; each completion is sent by
        // the client that sent the attempt just before it, once that is answered.
        var random = new Random(plan.Seed);
        var kinds = new int[plan.Reports];
        var sent = new DayCounts();
        for (var i = 0; i < kinds.Length; i++)
        {
            // A completion can only come right after an attempt, and does so 7 times in 8; the
            // first report and the one after a completion are therefore attempts. That makes
            // completions about 7 in 15 of a long run.
            kinds[i] = i > 0 && kinds[i - 1] < 0 && random.Next(8) != 0 ? random.Next(DayCounts.MaxColumns + 1) : -1;
            if (kinds[i] < 0) sent.Attempts++;
            else sent[kinds[i]]++;
        }
        // Each unit is the index of an attempt and runs up to the next one. Kinds -1, 4, -1, -1, 0
        // give units 0, 2, 3, covering reports 0-1, 2 and 3-4.
        var units = new List<int>();
        for (var i = 0; i < kinds.Length; i++)
            if (kinds[i] < 0) units.Add(i);
        // Indexed by kind + 1, so an attempt (-1) finds slot 0 and a completion with c columns
        // slot c + 1.
        var urls = new string[DayCounts.MaxColumns + 2];
        urls[0] = $"{root}{ScoreServerApp.AttemptPath}?dateId={day}";
        for (var c = 0; c <= DayCounts.MaxColumns; c++)
            urls[c + 1] = $"{root}{ScoreServerApp.CompletionPath}?dateId={day}&columns_completed={c}";
        var countsUrl = $"{root}{ScoreServerApp.CountsPath}?dateId={day}";

        using var reader = new HttpClient();
        var before = CountsReply.Parse(await reader.GetStringAsync(countsUrl, cancellationToken));

        var latencies = new long[plan.Reports];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first client to
        // ask gets unit 0.
        var next = -1;
        var failed = 0;
        var samples = new List<string>();
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, plan.Clients).Select(_ => Task.Run(async () =>
        {
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 });
            int unit;
            // Clients claim whole units from the shared counter, so no unit is sent twice and a
            // faster client simply takes more of them.
            while ((unit = Interlocked.Increment(ref next)) < units.Count)
            {
                // An attempt with the completion that follows it, in order.
                var end = unit + 1 < units.Count ? units[unit + 1] : kinds.Length;
                // Awaiting each send keeps a completion behind its attempt; sending the two in
                // parallel could let the completion arrive first.
                for (var i = units[unit]; i < end; i++) await SendAsync(client, i);
            }

            async Task SendAsync(HttpClient client, int i)
            {
                var started = Stopwatch.GetTimestamp();
                string? problem = null;
                try
                {
                    using var response = await client.GetAsync(urls[kinds[i] + 1], cancellationToken);
                    var body = await response.Content.ReadAsStringAsync(cancellationToken);
                    if ((int)response.StatusCode != 200 || body != "ok") problem = $"{(int)response.StatusCode} {body}";
                }
                catch (HttpRequestException e)
                {
                    // Only this exception becomes a counted failure. Others, cancellation among
                    // them, end the client's task and come out of WhenAll, so the run returns no
                    // result.
                    problem = e.Message;
                }
                // Each report has its own slot, written by the one client that sends it, so no
                // lock is needed. Failed reports are timed too.
                latencies[i] = Stopwatch.GetTimestamp() - started;
                if (problem is null) return;
                Interlocked.Increment(ref failed);
                lock (samples)
                    if (samples.Count < 5) samples.Add(problem);
            }
        }, cancellationToken)).ToArray();
        await Task.WhenAll(clients);
        clock.Stop();

        var after = CountsReply.Parse(await reader.GetStringAsync(countsUrl, cancellationToken));
        Array.Sort(latencies);
        return new LoadResult(plan, before, sent, after, failed, samples, clock.Elapsed,
            Milliseconds(Percentile(latencies, 0.50)), Milliseconds(Percentile(latencies, 0.99)));
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static long Percentile(long[] sorted, double fraction)
    {
        // For 5 values and 0.50, 2.5 rounds up to rank 3, which is index 2. The clamp keeps a
        // fraction of 0 at the first value.
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
