/*
 * Tests what an "ok" from the server is worth when its SQLite file is deleted, replaced, blocked
 * or locked while it runs. Each test starts its own server, sends attempt reports over HTTP,
 * disturbs the file in the storage folder and compares the answers with the counts read later. Two
 * tests restart the server before the final read, so the numbers come from the file and not from
 * memory. A small log provider, added to the running server, collects warnings and errors so that
 * failures can be counted.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvale.ScoreServer.Storage;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>"ok" only for a report on disk; /healthz only while a write gets through; a storage
/// failure one log line.</summary>
public class StoragePromiseTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);
    private const string Attempt = "quorvale/update_solitaire_attempt.php?dateId=2026-03-01";
    private const string Counts = "quorvale/get_solitaire_scores.php?dateId=2026-03-01";

    /// <summary>Every log entry of the server at warning or above.</summary>
    private sealed class Entries : ILoggerProvider, ILogger
    {
        /// <summary>
        /// A concurrent queue, because the server logs from its own threads while the test reads.
        /// </summary>
        public ConcurrentQueue<(string Message, Exception? Error)> Logged { get; } = new();
        /// <summary>
        /// The same object serves every category, so all entries land in one queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The text is formatted at once and the exception is kept apart from it, so a test can
            // check each on its own.
            if (IsEnabled(logLevel)) Logged.Enqueue((formatter(state, exception), exception));
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Returns status and body together and does not throw on a 503, unlike GetStringAsync, which
    /// the other calls use where only success is acceptable.
    /// </summary>
    private static async Task<(HttpStatusCode Code, string Body)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task After_the_database_file_is_deleted_no_report_is_answered_ok_until_it_is_back_and_each_failure_is_one_log_line()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        var entries = new Entries();
        // Added once the server is up, so warnings from the start are not among the entries
        // counted below.
        server.App.Services.GetRequiredService<ILoggerFactory>().AddProvider(entries);
        using var http = server.CreateClient();
        int answeredOk = 0;
        for (int i = 0; i < 3; i++) if ((await GetAsync(http, Attempt)).Body == "ok") answeredOk++;

        var file = Path.Combine(server.StorageFolder, SqliteScoreStore.FileName);
        // The copy is taken after three reports and so holds those three.
        File.Copy(file, file + ".backup");
        File.Delete(file);
        for (int i = 0; i < 5; i++)
        {
            var (code, body) = await GetAsync(http, Attempt);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "storage unavailable"), (code, body));
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(http, "healthz")).Code);
        Assert.False(File.Exists(file), "a report or check made a new, empty database");

        // Read before the file is put back, so the entries belong to the failures only: five
        // reports and one health check make six.
        var failures = entries.Logged.ToArray();
        Assert.Equal(6, failures.Length);
        Assert.All(failures, f =>
        {
            // An attached exception would be printed with its stack trace over many lines, so the
            // failure must be told in the message alone.
            Assert.Null(f.Error);
            Assert.DoesNotContain('\n', f.Message);
            Assert.Contains("storage failed", f.Message);
        });

        File.Move(file + ".backup", file);
        for (int i = 0; i < 2; i++) if ((await GetAsync(http, Attempt)).Body == "ok") answeredOk++;
        // Three before the deletion and two after the return; the five refused reports are not
        // part of it.
        Assert.Equal(5, answeredOk);
        await server.RestartAsync();
        using var after = server.CreateClient();
        // The stored total must equal the number of ok answers, which shows that no refused report
        // was counted and no accepted one lost.
        Assert.StartsWith($"attempts={answeredOk}&", await after.GetStringAsync(Counts));
    }

    [Fact]
    public async Task A_database_replaced_by_an_older_copy_fails_the_reports_written_to_the_old_file()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        using var http = server.CreateClient();
        Assert.Equal("ok", await http.GetStringAsync(Attempt));
        var file = Path.Combine(server.StorageFolder, SqliteScoreStore.FileName);
        // The copy holds one attempt. The next report goes only into the file that is about to be
        // replaced.
        File.Copy(file, file + ".copy");
        Assert.Equal("ok", await http.GetStringAsync(Attempt));
        File.Move(file + ".copy", file, overwrite: true);

        // The writer still holds the old file: that commit is lost, so it must not be answered ok.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(http, Attempt)).Code);
        // From then on the writer works on the file at the path, and what it answers ok is there.
        Assert.Equal("ok", await http.GetStringAsync(Attempt));
        await server.RestartAsync();
        using var after = server.CreateClient();
        // One attempt from the copy plus the one accepted after the switch make 2. The second
        // report was answered ok but went with the old file, and the third was refused.
        Assert.StartsWith("attempts=2&", await after.GetStringAsync(Counts));
    }

    [Fact]
    public async Task Healthz_fails_while_writes_cannot_get_through_even_though_the_counts_can_be_read()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        // Has a timeout of 60 seconds, because with the write lock taken the health check waits
        // before it gives up.
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };
        Assert.Equal("ok", await http.GetStringAsync(Attempt));
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
        var file = Path.Combine(server.StorageFolder, SqliteScoreStore.FileName);

        // A journal that cannot be made: every write fails at once.
        Directory.CreateDirectory(file + "-journal");
        // Health check and report must agree: both need a write, and neither may pass while the
        // journal's name is taken by a folder.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(http, "healthz")).Code);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(http, Attempt)).Code);
        Directory.Delete(file + "-journal");
        Assert.Equal("ok", await http.GetStringAsync("healthz"));

        // Another program holding the write lock: reads go on, writes wait, the check gives up.
        await using (var other = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            // Pooling is off, so leaving the block really closes the connection. That drops the
            // open transaction and with it the lock.
            await other.OpenAsync();
            await using (var begin = other.CreateCommand())
            {
                // IMMEDIATE takes the write lock at once instead of at the first write, and still
                // lets other connections read.
                begin.CommandText = "BEGIN IMMEDIATE;";
                await begin.ExecuteNonQueryAsync();
            }
            // Still 1, as the report refused during the journal failure was not counted.
            Assert.StartsWith("attempts=1&", await http.GetStringAsync(Counts));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "storage unavailable"), await GetAsync(http, "healthz"));
        }
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
    }

    [Fact]
    public async Task The_database_maps_no_shared_memory_file_whose_failure_could_kill_the_process()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        using var http = server.CreateClient();
        // Reports, a health check and a read all run first, so a file that any of them makes would
        // exist by now.
        for (int i = 0; i < 5; i++) Assert.Equal("ok", await http.GetStringAsync(Attempt));
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
        await http.GetStringAsync(Counts);

        var file = Path.Combine(server.StorageFolder, SqliteScoreStore.FileName);
        Assert.False(File.Exists(file + "-shm"), "a WAL shared-memory file is mapped");
        // Opened read-only, so the check itself cannot change the database.
        await using var check = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        await check.OpenAsync();
        await using var mode = check.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode;";
        // WAL mode is recorded in the database file, so a new connection would report "wal" here
        // if the server had switched to it.
        Assert.Equal("delete", (string?)await mode.ExecuteScalarAsync());
    }
}
