using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using WebRequest = Quorvale.Engine.Net.WebRequest;

namespace Quorvale.Tests.Engine;

public class ReplyLimitTests
{
    private const long HundredMegabytes = 100L * 1024 * 1024;

    private static Task Head(Stream s, string status, string headers, CancellationToken c) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Connection: close\r\n\r\n"), c).AsTask();

    private static async Task Body(Stream s, long length, CancellationToken c)
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'7');
        for (long sent = 0; sent < length;)
        {
            int n = (int)Math.Min(block.Length, length - sent);
            await s.WriteAsync(block.AsMemory(0, n), c);
            sent += n;
        }
    }

    private static Func<Stream, CancellationToken, Task> Script(string name, string target) => name switch
    {
        "cap, declared" => async (s, c) => { await Head(s, "200 OK", $"Content-Length: {WebRequest.MaxReplyBytes}\r\n", c); await Body(s, WebRequest.MaxReplyBytes, c); }
        ,
        "cap, undeclared" => async (s, c) => { await Head(s, "200 OK", "", c); await Body(s, WebRequest.MaxReplyBytes, c); }
        ,
        "cap + 1, declared" => async (s, c) => { await Head(s, "200 OK", $"Content-Length: {WebRequest.MaxReplyBytes + 1}\r\n", c); await Body(s, WebRequest.MaxReplyBytes + 1, c); }
        ,
        "cap + 1, undeclared" => async (s, c) => { await Head(s, "200 OK", "", c); await Body(s, WebRequest.MaxReplyBytes + 1, c); }
        ,
        "100 MB, declared" => async (s, c) => { await Head(s, "200 OK", $"Content-Length: {HundredMegabytes}\r\n", c); await Body(s, HundredMegabytes, c); }
        ,
        "100 MB, undeclared" => async (s, c) => { await Head(s, "200 OK", "", c); await Body(s, HundredMegabytes, c); }
        ,
        "100 MB error page" => async (s, c) => { await Head(s, "500 Internal Server Error", "", c); await Body(s, HundredMegabytes, c); }
        ,
        "redirect" => (s, c) => Head(s, "302 Found", $"Location: {target}\r\nContent-Length: 0\r\n", c),
        _ => throw new ArgumentException(name),
    };

    private static WebRequest Fetch(string url, TimeSpan? timeout = null)
    {
        var request = timeout is { } t ? WebRequest.Get(url, t) : WebRequest.Get(url);
        request.Send();
        var limit = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), $"GET {url} still running after 20 s");
            Thread.Sleep(5);
        }
        return request;
    }

    [Theory]
    [InlineData("cap, declared", false, "")]
    [InlineData("cap, undeclared", false, "")]
    [InlineData("cap + 1, declared", true, "longer than 65536 bytes")]
    [InlineData("cap + 1, undeclared", true, "longer than 65536 bytes")]
    [InlineData("100 MB, declared", true, "longer than 65536 bytes")]
    [InlineData("100 MB, undeclared", true, "longer than 65536 bytes")]
    [InlineData("100 MB error page", true, "longer than 65536 bytes")]
    public void A_reply_is_read_up_to_64_KiB_and_a_longer_one_is_dropped_without_reading_it(string script, bool dropped, string error)
    {
        using var server = new ScriptedServer(Script(script, ""));
        using var request = Fetch(server.BaseUrl + "/counts");

        Assert.Equal(dropped, request.IsError);
        if (dropped)
        {
            Assert.Contains(error, request.Error);
            Assert.Equal("", request.Text);
            // The client hung up long before the server could push 100 MB (socket buffers aside).
            Assert.True(server.BytesSent < 16 * 1024 * 1024, $"the server sent {server.BytesSent} bytes");
        }
        else
        {
            Assert.Equal(new string('7', WebRequest.MaxReplyBytes), request.Text);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:{other}/refused-by-the-address-rules")]
    [InlineData("gopher://127.0.0.1:{other}/1")]
    [InlineData("ftp://127.0.0.1:{other}/file")]
    [InlineData("/quorvale/relative")]
    public void A_redirect_is_a_failed_request_and_is_never_followed(string location)
    {
        var otherSeen = new ConcurrentQueue<string>();
        using var other = new ScriptedServer((s, c) => Head(s, "200 OK", "Content-Length: 2\r\n", c).ContinueWith(_ => s.WriteAsync("ok"u8.ToArray(), c).AsTask(), c).Unwrap());
        var target = location.Replace("{other}", new Uri(other.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var server = new ScriptedServer(Script("redirect", target));

        using var request = Fetch(server.BaseUrl + "/counts");

        Assert.True(request.IsError);
        Assert.Equal(302, request.StatusCode);
        Assert.Equal("HTTP 302: redirect not followed", request.Error);
        Assert.Equal(new[] { "/counts" }, server.Requests);
        Assert.Empty(other.Requests);
    }

    [Theory]
    [InlineData("no headers")]
    [InlineData("body dripping")]
    public void A_request_fails_once_its_time_out_has_passed_in_real_time(string script)
    {
        Func<Stream, CancellationToken, Task> never = script == "no headers"
            ? (_, c) => Task.Delay(Timeout.Infinite, c)
            : async (s, c) =>
            {
                await Head(s, "200 OK", "Content-Length: 1000\r\n", c);
                while (true)
                {
                    await s.WriteAsync("7"u8.ToArray(), c);
                    await Task.Delay(20, c);
                }
            };
        using var server = new ScriptedServer(never);
        var timeout = TimeSpan.FromMilliseconds(400);

        var clock = Stopwatch.StartNew();
        using var request = Fetch(server.BaseUrl + "/counts", timeout);
        clock.Stop();

        Assert.True(request.IsError);
        Assert.Equal("no complete reply within 0.4 s", request.Error);
        // Timers may fire a tick early against the stopwatch; the message above says it was the time-out.
        Assert.True(clock.Elapsed >= timeout - TimeSpan.FromMilliseconds(25), $"failed after {clock.Elapsed.TotalMilliseconds} ms, before its time-out");
    }
}
