/*
 * Breaks the storage under the score server and checks what the server then does. At the start, a
 * damaged or unusable database file must give a ScoreStorageException from StartAsync and exit
 * code 2 from RunAsync. In a running server, /healthz must turn to 503 while the storage is gone
 * and back to 200 once it returns. SQLite is broken by moving files about, PostgreSQL by a relay
 * that sits between server and database and can be stopped and started on one port. The last test
 * puts two servers on one storage and compares the stored counts with what the load runs sent.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Quorvale.ScoreServer.Storage;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>A TCP relay on 127.0.0.1 in front of PostgreSQL: stopping it is the database going
/// away for the server behind it, starting it again on the same port its return.</summary>
internal sealed class Relay : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    /// <summary>
    /// Holds both ends of the relayed connections until Stop clears it. It is touched by the accept
    /// loop and by Stop on different threads, so each access takes the lock on the list.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;

    /// <summary>
    /// The host must be an IP address in text form, since IPAddress.Parse throws on a name such as
    /// localhost.
    /// </summary>
    public Relay(string host, int port)
    {
        _target = new IPEndPoint(IPAddress.Parse(host), port);
        // Binding port 0 makes the system choose a free port. The probe is closed at once so that
        // Start can bind the number itself, and the number is kept so that a later Start comes
        // back at the same address.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    /// <summary>
    /// A cancelled token source cannot be used again and the old listener is closed, so each start
    /// makes new ones. Call it on a new relay or after Stop, because the port can be bound only
    /// once at a time.
    /// </summary>
    public void Start()
    {
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Start();
        // Not awaited: the loop runs in the background until Stop cancels the token or closes the
        // listener.
        _ = AcceptLoop(_listener, _stop.Token);
    }

    /// <summary>Refuses new connections and cuts the open ones.</summary>
    public void Stop()
    {
        // New connections are shut off first, then the open ones are cut. The null checks let Stop
        // run on a relay that was never started, and a second call finds an empty list.
        _stop?.Cancel();
        _listener?.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            // Stop can end a waiting accept by the token or by closing the listener, and the
            // exception type depends on which comes first. All three mean that the loop is over.
            try { inbound = await listener.AcceptTcpClientAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            var outbound = new TcpClient();
            // If the database itself cannot be reached, only this client is dropped and the loop
            // goes on. After a cancel, the loop condition ends it.
            try { await outbound.ConnectAsync(_target, stop); }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_open) _open.AddRange([inbound, outbound]);
            // One pump for each direction, both running unawaited beside the accept loop.
            _ = Pump(inbound, outbound, stop);
            _ = Pump(outbound, inbound, stop);
        }
    }

    /// <summary>
    /// Copies one direction until the sender closes, the token is cancelled or a socket breaks. It
    /// then closes both clients, which also ends the pump of the opposite direction, so a
    /// connection is never left half open.
    /// </summary>
    private static async Task Pump(TcpClient from, TcpClient to, CancellationToken stop)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), stop); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}

public class StorageFailureTests
{
    /// <summary>
    /// The day the server takes as today; it matches the dateId=2026-03-01 in the requests below.
    /// </summary>
    private static readonly DateOnly Today = new(2026, 3, 1);

    /// <summary>
    /// Three kinds of damage: plain text, two 4096-byte blocks of zeros, and a file that starts
    /// like a real database. The last is 16 header bytes plus 4080 filler bytes, 4096 in all; the
    /// cast keeps the low byte, so i = 7 gives 259 and is stored as 3.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "text", "these are not the counts you are looking for\n"u8.ToArray() },
        { "zeros", new byte[8192] },
        { "a SQLite header, then garbage", [.. "SQLite format 3\0"u8, .. Enumerable.Range(0, 4080).Select(i => (byte)(i * 37))] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_database_file_stops_the_start_with_exit_2_and_a_message_naming_the_file(string what, byte[] content)
    {
        var folder = Directory.CreateTempSubdirectory("quorvale-damaged-");
        try
        {
            var file = Path.Combine(folder.FullName, SqliteScoreStore.FileName);
            await File.WriteAllBytesAsync(file, content);
            string[] args = ["--urls", "http://127.0.0.1:0", "--Storage:Folder=" + folder.FullName, "--hostBuilder:reloadConfigOnChange=false", "--Logging:LogLevel:Default=Warning"];

            var error = await Assert.ThrowsAsync<ScoreStorageException>(() => ScoreServerApp.StartAsync(args));
            // Assert.True is used for its message, which names the failing row and shows the text
            // that was received.
            Assert.True(error.Message.Contains($"the database file {file} is damaged", StringComparison.Ordinal), what + ": " + error.Message);
            Assert.Equal(2, await ScoreServerApp.RunAsync(args));
            // Compared after both start attempts, so neither of them may have touched the file.
            Assert.Equal(content, await File.ReadAllBytesAsync(file)); // left for the operator, never replaced
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_database_path_that_is_a_folder_stops_the_start_with_exit_2()
    {
        var folder = Directory.CreateTempSubdirectory("quorvale-damaged-");
        try
        {
            var file = Path.Combine(folder.FullName, SqliteScoreStore.FileName);
            // A folder takes the name of the database file, so there is no file to open or to call
            // damaged; the message only has to name the path.
            Directory.CreateDirectory(file);
            string[] args = ["--urls", "http://127.0.0.1:0", "--Storage:Folder=" + folder.FullName, "--hostBuilder:reloadConfigOnChange=false"];

            var error = await Assert.ThrowsAsync<ScoreStorageException>(() => ScoreServerApp.StartAsync(args));
            Assert.Contains(file, error.Message);
            Assert.Equal(2, await ScoreServerApp.RunAsync(args));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }


    /// <summary>
    /// GetAsync does not throw on a 503, so the status can be compared. Each call makes its own
    /// client and so a new connection to the server.
    /// </summary>
    private static async Task<HttpStatusCode> HealthAsync(string baseUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var response = await http.GetAsync(baseUrl + "/healthz");
        return response.StatusCode;
    }

    [Fact]
    public async Task Healthz_answers_503_once_the_sqlite_file_is_deleted()
    {
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions { Today = Today });
        Assert.Equal(HttpStatusCode.OK, await HealthAsync(server.BaseUrl));

        // The server is still running, so the files vanish under it and not before a start.
        foreach (var f in Directory.GetFiles(server.StorageFolder)) File.Delete(f);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await HealthAsync(server.BaseUrl));
        Assert.Empty(Directory.GetFiles(server.StorageFolder)); // the check never makes a new, empty file
    }

    /// <summary>
    /// The storage fails under a running server and comes back: for SQLite garbage takes the
    /// file's place and the file then returns; for PostgreSQL the database goes away behind a
    /// relay and returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Healthz_answers_503_while_the_storage_fails_and_200_once_it_is_back(string kind)
    {
        // Stays null for SQLite; the steps below use that to choose how to break and restore the
        // storage.
        Relay? relay = null;
        var options = new ScoreServerFixtureOptions { Today = Today };
        if (kind == StorageKinds.Postgres)
        {
            // The variable is set here, because StorageKinds yields the PostgreSQL row only when
            // it is.
            var real = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(StorageKinds.PostgresVariable));
            relay = new Relay(real.Host!, real.Port);
            relay.Start();
            // A copy of the real settings with only address and timeout changed. The connect
            // timeout of 3 seconds lets a failed attempt end well within the 30 seconds
            // HealthAsync waits.
            options = options with { PostgresConnectionString = new NpgsqlConnectionStringBuilder(real.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ConnectionString };
        }
        // Disposal runs in reverse order, so the server shuts down while the relay still works. A
        // null relay is skipped.
        await using var _ = relay;
        await using var server = await ScoreServerFixture.StartAsync(options);
        using (var http = server.CreateClient()) await http.GetStringAsync("quorvale/update_solitaire_attempt.php?dateId=2026-03-01");
        Assert.Equal(HttpStatusCode.OK, await HealthAsync(server.BaseUrl));

        var file = Path.Combine(server.StorageFolder, SqliteScoreStore.FileName);
        if (relay != null)
        {
            relay.Stop();
        }
        else
        {
            // Garbage where the file was; the real one kept under another name (and still open).
            File.Move(file, file + ".kept");
            await File.WriteAllBytesAsync(file, new byte[8192]);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await HealthAsync(server.BaseUrl));
        // Asked twice, so a server that fails once and then reports itself healthy on broken
        // storage is caught.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await HealthAsync(server.BaseUrl));

        // The relay listens on its old port again, so the server's connection string still fits.
        // For SQLite the overwrite is needed because the garbage file occupies the name.
        if (relay != null) relay.Start();
        else File.Move(file + ".kept", file, overwrite: true);
        Assert.Equal(HttpStatusCode.OK, await HealthAsync(server.BaseUrl));
    }

    [Theory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Two_server_instances_on_one_storage_count_every_report_exactly_once(string kind)
    {
        await using var fixture = await StorageKinds.StartAsync(kind, Today);
        var second = await fixture.StartAnotherServerAsync();

        // Both loads run at the same time against the same day, with different seeds so that they
        // are not the same sequence.
        var runs = await Task.WhenAll(
            LoadRunner.RunAsync(fixture.BaseUrl, new LoadPlan(Clients: 20, Reports: 1_000, Today, Seed: 11)),
            LoadRunner.RunAsync(second.BaseUrl, new LoadPlan(Clients: 20, Reports: 1_000, Today, Seed: 12)));

        // With no failed report, the two Sent totals added together are exactly what the storage
        // must hold.
        Assert.All(runs, r => Assert.Equal(0, r.Failed));
        using var http = new HttpClient();
        // Both servers are asked, since one that counted only its own reports would show a smaller
        // number.
        foreach (var url in new[] { fixture.BaseUrl, second.BaseUrl })
        {
            var counts = CountsReply.Parse(await http.GetStringAsync($"{url}{ScoreServerApp.CountsPath}?dateId=2026-03-01"));
            Assert.Equal(runs[0].Sent.Attempts + runs[1].Sent.Attempts, counts.Attempts);
            for (int c = 0; c <= DayCounts.MaxColumns; c++) Assert.Equal(runs[0].Sent[c] + runs[1].Sent[c], counts[c]);
        }
    }
}
