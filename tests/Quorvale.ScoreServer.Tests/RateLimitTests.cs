using System.Net;
using System.Net.Sockets;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

public class RateLimitTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);

    [Fact]
    public async Task One_address_over_its_limit_is_refused_while_another_is_served()
    {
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
        using (var refused = await first.GetAsync(Report))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("too many requests", await refused.Content.ReadAsStringAsync());
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        using (var counts = await first.GetAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-01"))
            Assert.Equal(HttpStatusCode.TooManyRequests, counts.StatusCode);
        // Health checks are never limited.
        Assert.Equal("ok", await first.GetStringAsync("healthz"));

        var reply = await second.GetStringAsync("quorvale/get_solitaire_scores.php?dateId=2026-03-01");
        Assert.Equal(3, CountsReply.Parse(reply).Attempts);
    }

    /// <summary>A client whose connections leave from <paramref name="source"/>; all of 127.0.0.0/8 is loopback.</summary>
    internal static HttpClient ClientFrom(IPAddress source, string baseUrl)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl + "/") };
    }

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
