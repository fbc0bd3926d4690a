/*
 * Serves canned HTTP replies to score requests over a plain TCP listener, so tests need no outside
 * server. The constructor starts listening and runs AcceptLoop in the background, which hands each
 * connection to its own Serve task. Serve records the target, asks Respond what to do, and then
 * either answers once and closes or holds the connection until the client leaves. Targets and
 * UnansweredClosed are how a test sees from its own thread what happened.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvale.Tests.Persistence;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that records each request target exactly as sent and answers
/// as told: a status and body, or never (then it waits for the client to give up).
/// </summary>
internal sealed class TestScoreServer : IDisposable
{
    /// <summary>
    /// With Never set, Status and Body are not used.
    /// </summary>
    public sealed record Reply(int Status, string Body, bool Never = false);

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TestScoreServer(Func<string, Reply> respond)
    {
        Respond = respond;
        _listener.Start();
        // The chosen port can be read only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Called on a worker thread once per request; it can be replaced between requests to change
    /// the answers.
    /// </summary>
    public Func<string, Reply> Respond { get; set; }
    public ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>Set once a client has closed a connection that never got an answer.</summary>
    public ManualResetEventSlim UnansweredClosed { get; } = new();

    /// <summary>A port on 127.0.0.1 where nothing listens.</summary>
    public static int ClosedPort()
    {
        // Takes a free port from the system and gives it back, so a connection to it is refused at
        // once.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that never gets an answer does not hold up the next
            // one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The request head may arrive in several pieces; it ends at the first blank line.
                // A client that closes earlier is dropped without being recorded.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // From "GET /top?n=5 HTTP/1.1" this takes "/top?n=5", with any escapes left as
                // they were sent.
                var target = head.ToString().Split("\r\n")[0].Split(' ')[1];
                Targets.Enqueue(target);
                var reply = Respond(target);
                if (reply.Never)
                {
                    // A read of zero bytes means that the client has closed its side.
                    while (await stream.ReadAsync(buffer, _stop.Token) > 0) { }
                    UnansweredClosed.Set();
                    return;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // The length counts UTF-8 bytes, not characters, or a body with other than ASCII
                // letters would be cut short.
                var text = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
                // A client that gives up may reset the connection instead of closing it, which
                // ends in an exception and not in a read of zero. Stopping the server during a
                // read also ends here.
                UnansweredClosed.Set();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
