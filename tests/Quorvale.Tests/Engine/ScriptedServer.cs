/*
 * Lets tests talk to a real socket whose replies they control down to the byte. The constructor
 * starts an accept loop in the background, which hands each connection to its own task; that task
 * reads one request head, records the path and passes the script a counting wrapper around the raw
 * stream. The script writes the whole reply itself, status line and headers included. Disposing
 * cancels the token shared by the loop, the reads and the scripts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvale.Tests.Engine;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 that answers every request with one script: whatever bytes, at
/// whatever pace, also by the request's path. It counts what it managed to send and the requests it saw.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers in parallel tests do not collide. The
    /// real number is known only after Start, which the constructor calls before BaseUrl can be
    /// read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Stream, CancellationToken, Task> _script;
    /// <summary>
    /// Connections are served on separate tasks, so this is changed and read only through
    /// Interlocked.
    /// </summary>
    private long _bytesSent;

    public ScriptedServer(Func<Stream, CancellationToken, Task> script) : this((_, s, c) => script(s, c)) { }

    /// <summary>A script that sees the request's path too.</summary>
    public ScriptedServer(Func<string, Stream, CancellationToken, Task> script)
    {
        _script = script;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public ConcurrentQueue<string> Requests { get; } = new();
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a slow or stalled script does not keep the next connection waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Serves one request per connection: the client is disposed when the script ends, which closes
    /// the connection.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var buffer = new byte[8192];
        var head = new StringBuilder();
        try
        {
            // The head may arrive in several pieces, so reading goes on until the blank line that
            // ends it. A client that closes earlier is not counted as a request. Body bytes that
            // came along with the head are not passed to the script.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The second word of the request line, so "GET /a?x=1 HTTP/1.1" gives "/a?x=1", query
            // included.
            var path = head.ToString().Split(' ')[1];
            Requests.Enqueue(path);
            await _script(path, new CountingStream(stream, this), _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client hung up: what it refused to read is what the test looks at.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private sealed class CountingStream(Stream inner, ScriptedServer owner) : Stream
    {
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            // Added only after the inner write has completed, so a write that fails or is
            // cancelled counts for nothing.
            Interlocked.Add(ref owner._bytesSent, buffer.Length);
        }

        /// <summary>
        /// Goes through WriteAsync so that synchronous writes are counted too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
