/*
 * Checks web requests as game routines use them, then URL escaping and the opening of links.
 * TestServer answers on the local machine, while Fetcher runs one request inside a routine and
 * journals its outcome and release. Since a routine only continues when the host runs a frame,
 * RunUntil alternates frames with short real waits until the network has answered. The tests of
 * abandoned requests watch both ends: the journal shows the release on the client, and the
 * server's completion sources show the dropped connection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Net;
using WebRequest = Quorvale.Engine.Net.WebRequest;

namespace Quorvale.Tests.Engine;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1: "/ok" answers 200, "/missing" 404, "/slow" never answers.</summary>
internal sealed class TestServer : IDisposable
{
    private readonly ScriptedServer _server;

    public TestServer() => _server = new ScriptedServer(Serve);

    public string BaseUrl => _server.BaseUrl;
    public ConcurrentQueue<string> Requests => _server.Requests;
    /// <summary>
    /// Continuations run asynchronously, so completing this from Serve does not run the waiting
    /// test inside the server's own call.
    /// </summary>
    public TaskCompletionSource SlowRequestSeen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource SlowRequestAbandoned { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task Serve(string path, Stream stream, CancellationToken stop)
    {
        try
        {
            switch (path)
            {
                case "/ok": await Reply(stream, "200 OK", "12;34;ünï", stop); break;
                case "/missing": await Reply(stream, "404 Not Found", "not here", stop); break;
                case "/slow":
                    SlowRequestSeen.TrySetResult();
                    // Wait until the client gives up: its side closing shows as a read of nothing.
                    int read = await stream.ReadAsync(new byte[256], stop);
                    // Zero bytes means the client closed its side. TrySetResult is used because
                    // completing a source twice would otherwise throw.
                    if (read == 0) SlowRequestAbandoned.TrySetResult();
                    break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
        {
            // A client that gives up may also show as a broken connection instead of a clean end,
            // so both count as abandoned.
            if (path == "/slow") SlowRequestAbandoned.TrySetResult();
        }
    }

    private static async Task Reply(Stream stream, string status, string body, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length has to count bytes, not characters: "12;34;ünï" has 9 characters but 11 bytes
        // in UTF-8, and a smaller number would cut the text short for the client.
        var header = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop);
        await stream.WriteAsync(bytes, stop);
    }

    public void Dispose() => _server.Dispose();
}

public class WebRequestTests
{
    private sealed class Fetcher : Behaviour
    {
        public Journal Journal { get; } = new();
        public WebRequest? Request { get; private set; }
        public bool Finished { get; private set; }

        public IEnumerator Fetch(string url, TimeSpan? timeout = null)
        {
            // Without a timeout the overload with the library's own default is called, so that
            // default is in use in most tests here.
            var request = timeout is { } t ? WebRequest.Get(url, t) : WebRequest.Get(url);
            Request = request;
            // The finally block runs when the routine ends and also when it is stopped while
            // waiting at the yield. In the second case the "done" line is skipped and only
            // "released" is journalled.
            try
            {
                yield return request.Send();
                Journal.Add($"done error={request.IsError} status={request.StatusCode} text={request.Text}");
            }
            finally
            {
                request.Dispose();
                // Set after the request is disposed, but before the last journal entry. Both
                // happen in the same step of the routine, so a test that looks between frames sees
                // them together.
                Finished = true;
                Journal.Add("released");
            }
        }
    }

    /// <summary>
    /// Returns a host with the Menu scene loaded and one frame run. The empty Game scene exists so
    /// that a test can unload the fetcher by loading it.
    /// </summary>
    private static (HeadlessHost, Fetcher) Host()
    {
        Fetcher? f = null;
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Menu", s => f = s.CreateObject("client").AddComponent(new Fetcher()));
            rt.Scenes.Register("Game", s => { });
        });
        host.Boot("Menu");
        host.Frame();
        return (host, f!);
    }

    /// <summary>Runs frames (really waiting a little between them) until the condition holds.</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition)
    {
        // Measured in real time, because the network does not follow the host's simulated clock
        // and a number of frames would say nothing about how long was waited.
        var limit = DateTime.UtcNow + RealWaits.Deadline;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for the request to finish");
            host.Frame();
            // Gives the network threads time to work instead of spinning through frames.
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("/ok", "done error=False status=200 text=12;34;ünï")]
    [InlineData("/missing", "done error=True status=404 text=not here")]
    public void A_routine_yields_until_the_request_completes_then_reads_the_outcome(string path, string expected)
    {
        using var server = new TestServer();
        var (host, fetcher) = Host();
        // Declared after the server and therefore disposed before it, so the client side closes
        // first.
        using var _ = host;

        fetcher.StartRoutine(fetcher.Fetch(server.BaseUrl + path));
        // The routine has reached its first yield at most; an entry here would mean that it had
        // blocked until the reply came.
        Assert.Empty(fetcher.Journal.Entries);
        RunUntil(host, () => fetcher.Finished);

        Assert.Equal(new[] { expected, "released" }, fetcher.Journal.Entries);
        Assert.True(fetcher.Request!.IsDone);
        Assert.True(fetcher.Request.IsReleased);
        Assert.Equal(new[] { path }, server.Requests);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // The listener was opened only to be given a free port by the system. Once it is stopped
        // nothing listens there, so connecting is refused.
        closed.Stop();
        var (host, fetcher) = Host();
        using var _ = host;

        fetcher.StartRoutine(fetcher.Fetch($"http://127.0.0.1:{port}/ok"));
        RunUntil(host, () => fetcher.Finished);

        // Status 0 and empty text mark a request that got no response at all, unlike the 404
        // above, which is an error with both a status and a body.
        Assert.Equal(new[] { "done error=True status=0 text=", "released" }, fetcher.Journal.Entries);
        Assert.NotNull(fetcher.Request!.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_routine_abandoned_mid_wait_releases_its_request_and_the_connection_is_dropped(bool byUnload)
    {
        using var server = new TestServer();
        var (host, fetcher) = Host();
        using var _ = host;
        var handle = fetcher.StartRoutine(fetcher.Fetch(server.BaseUrl + "/slow"));
        // The request must have reached the server before it is abandoned, or there would be no
        // connection whose closing could be seen.
        await server.SlowRequestSeen.Task.WaitAsync(RealWaits.Deadline);
        host.AdvanceFrames(3);
        Assert.False(fetcher.Finished);

        if (byUnload)
        {
            host.Runtime.Scenes.LoadAlone("Game");
            // The scene change is carried out by the next frame. Stopping the routine directly, as
            // in the other branch, needs no frame to release the request.
            host.Frame();
        }
        else
        {
            fetcher.StopRoutine(handle);
        }

        Assert.Equal(new[] { "released" }, fetcher.Journal.Entries);
        Assert.True(fetcher.Request!.IsReleased);
        await server.SlowRequestAbandoned.Task.WaitAsync(RealWaits.Deadline);
    }

    [Fact]
    public void A_request_slower_than_its_timeout_fails()
    {
        using var server = new TestServer();
        var (host, fetcher) = Host();
        using var _ = host;
        // The server never answers this path, so only the 200 milliseconds can end the request; it
        // then looks the same as a refused connection.
        fetcher.StartRoutine(fetcher.Fetch(server.BaseUrl + "/slow", TimeSpan.FromMilliseconds(200)));
        RunUntil(host, () => fetcher.Finished);
        Assert.Equal(new[] { "done error=True status=0 text=", "released" }, fetcher.Journal.Entries);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_malformed_url_is_an_error_not_a_crash(string url)
    {
        var (host, fetcher) = Host();
        using var _ = host;
        fetcher.StartRoutine(fetcher.Fetch(url));
        RunUntil(host, () => fetcher.Finished);
        // Only the start is compared, because what matters is that the routine resumes with an
        // error instead of an exception escaping from Fetch.
        Assert.StartsWith("done error=True", fetcher.Journal.Entries[0]);
    }
}

public class UrlTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("abcXYZ0189", "abcXYZ0189")]
    [InlineData("Quorvale Solitaire Feedback", "Quorvale+Solitaire+Feedback")]
    [InlineData("2024-01-01", "2024%2D01%2D01")]
    [InlineData("a&b=c/d?e#f", "a%26b%3Dc%2Fd%3Fe%23f")]
    [InlineData("+%", "%2B%25")]
    [InlineData("ü", "%C3%BC")]
    [InlineData("€", "%E2%82%AC")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("\n", "%0A")]
    public void Form_escaping_keeps_letters_and_digits_writes_space_as_plus_and_other_utf8_bytes_as_hex(string text, string expected)
    {
        // Each byte of the UTF-8 form is escaped by itself, so € becomes three groups and 😀 four.
        // Even the hyphen is written as hex, which Uri.EscapeDataString would leave alone.
        Assert.Equal(expected, UrlEscaping.FormEscape(text));
    }

    [Theory]
    [InlineData("https://example.org/?a=1&b=2")]
    [InlineData("mailto:someone@example.org?subject=Quorvale%20Solitaire%20Feedback&body=")]
    [InlineData("https://x.test/\"; rm -rf ~; echo \"")]
    public void The_desktop_opener_passes_the_url_as_one_argument_without_a_shell(string url)
    {
        var info = DesktopUrlOpener.StartInfoFor(url);

        Assert.False(info.UseShellExecute);
        // A single list entry keeps quotes, spaces and semicolons inside the one argument.
        // Arguments stays empty, since a process is started from either the list or the string,
        // not both.
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
        var expected = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, info.FileName);
    }

    [Fact]
    public void The_headless_host_keeps_opened_urls()
    {
        using var host = new HeadlessHost(_ => { });
        host.Runtime.UrlOpener.Open("mailto:x@example.org");
        // The headless host's opener only records the address, so a test can check links without
        // starting a program.
        Assert.Equal(new[] { "mailto:x@example.org" }, host.UrlOpener.Opened);
    }
}
