/*
 * Checks how requests are limited per client: which address a request is charged to, what a
 * refused client receives and how addresses are grouped. The server tests use up a limit of three
 * and let the outcome of the fourth request show whether it shares the first three's allowance.
 * ClientFrom makes this possible on one machine by binding each client's connections to a chosen
 * loopback address, and ChartFloodTests uses it as well. Two further tests call ScoreServerApp
 * directly, without starting a server.
 */
using System.Net;
using System.Net.Sockets;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

public class RateLimitTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);

    /// <summary>
    /// Uses up one address's allowance, then checks that reports and count reads are both refused
    /// to it while a second address can still read.
    /// </summary>
    [Fact]
    public async Task One_address_over_its_limit_is_refused_while_another_is_served()
    {
        // A window of 600 seconds is far longer than the test takes, so the allowance should not
        // renew halfway through.
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions
        {
            Today = Today,
            PermitLimit = 3,
            WindowSeconds = 600,
        });
        using var first = ClientFrom(IPAddress.Parse("127.0.0.1"), server.BaseUrl);
        using var second = ClientFrom(IPAddress.Parse("127.0.0.2"), server.BaseUrl);
        const string Report = "quorvale/update_solitaire_attempt.php?dateId=2026-03-01";

        for (var i = 0; i < 3; i++)
        {
            using var ok = await first.GetAsync(Report);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        // The fourth request within the window is the first one over the limit.
        using (var refused = await first.GetAsync(Report))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("too many requests", await refused.Content.ReadAsStringAsync());
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        // Reading counts draws on the same allowance as reporting, so this is refused too.
        using (var counts = await first.GetAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-01"))
            Assert.Equal(HttpStatusCode.TooManyRequests, counts.StatusCode);
        // Health checks are never limited.
        Assert.Equal("ok", await first.GetStringAsync("healthz"));

        // The count is 3 and not 4, so the refused report was not recorded.
        var reply = await second.GetStringAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-01");
        Assert.Equal(3, CountsReply.Parse(reply).Attempts);
    }

    public static TheoryData<string?, string, string[], bool> Proxies() => new()
    {
        // trusted proxies setting, connection from, X-Forwarded-For of the 4th..: 3 requests of one
        // player first, then the 4th request's header; whether the 4th is served.
        // A trusted proxy: the limit is the player's, so another player behind it is served ...
        { "127.0.0.2", "127.0.0.2", ["203.0.113.5", "203.0.113.6"], true },
        // ... and the same player is not, whatever they put before the address the proxy appended.
        { "127.0.0.2", "127.0.0.2", ["203.0.113.5", "198.51.100.1, 203.0.113.5"], false },
        { "127.0.0.9;127.0.0.2", "127.0.0.2", ["203.0.113.5", "203.0.113.5"], false },
        // An untrusted sender: the header is ignored and its own address is limited.
        { "127.0.0.2", "127.0.0.3", ["203.0.113.5", "203.0.113.6"], false },
        // No proxy named: nobody's header counts, not even loopback's.
        { null, "127.0.0.2", ["203.0.113.5", "203.0.113.6"], false },
    };

    /// <summary>
    /// Three requests exhaust the limit of whichever address the server charges. The fourth is then
    /// served only if the server charges it to a different one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_forwarded_address_counts_only_from_a_trusted_proxy(string? trusted, string from, string[] forwarded, bool fourthServed)
    {
        // A null setting leaves the argument out altogether, which is not the same as passing an
        // empty list.
        await using var server = await ScoreServerFixture.StartAsync(new ScoreServerFixtureOptions
        {
            Today = Today,
            PermitLimit = 3,
            WindowSeconds = 600,
            ExtraArgs = trusted == null ? [] : ["--ReverseProxy:TrustedProxies=" + trusted],
        });
        using var client = ClientFrom(IPAddress.Parse(from), server.BaseUrl);
        const string Report = "quorvale/update_solitaire_attempt.php?dateId=2026-03-01";
        async Task<HttpStatusCode> Send(string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Report);
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }

        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await Send(forwarded[0]));
        // In the untrusted rows the header changes but the connection's address does not, so 429
        // shows that the header was ignored.
        Assert.Equal(fourthServed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await Send(forwarded[1]));
    }

    /// <summary>
    /// The list mixes a valid address with a host name. Build itself must throw, and its message
    /// must quote the entry at fault.
    /// </summary>
    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start()
    {
        var error = Assert.Throws<ScoreServerConfigException>(() =>
            ScoreServerApp.Build(["--ReverseProxy:TrustedProxies=127.0.0.1;proxy.example.org", "--Storage:Folder", Path.GetTempPath()]));
        Assert.Contains("\"proxy.example.org\"", error.Message);
    }

    /// <summary>A client whose connections leave from <paramref name="source"/>; all of 127.0.0.0/8 is loopback.</summary>
    internal static HttpClient ClientFrom(IPAddress source, string baseUrl)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                // An IPv4 socket, so the source must be an IPv4 address too.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding has to come before connecting to fix the source address. Port 0 lets
                    // the system pick a free port.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream now owns the socket, so closing the connection closes the socket
                    // as well.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // If binding or connecting fails, no stream has taken over the socket, so it
                    // is released here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The slash is added here, so baseUrl is expected without one. Disposing the client also
        // disposes the handler.
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl + "/") };
    }

    /// <summary>
    /// An IPv4-mapped IPv6 address gets the same key as the plain IPv4 address. Other IPv6
    /// addresses are cut to their first 64 bits, so two hosts in 2001:db8:1:2 share a key while one
    /// in 2001:db8:1:3 has its own.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void Addresses_are_grouped_per_IPv4_address_and_IPv6_64_block(string address, string partition)
    {
        Assert.Equal(partition, ScoreServerApp.PartitionKey(IPAddress.Parse(address)));
    }
}
