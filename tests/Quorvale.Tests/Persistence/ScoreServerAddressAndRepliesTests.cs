using Quorvale.Engine.Diagnostics;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Persistence;

public class ScoreServerAddressAndRepliesTests
{
    [Theory]
    [InlineData(null, null, null)] // no built-in address
    [InlineData("", "  ", null)]
    [InlineData(null, "https://env.example/", "https://env.example")]
    [InlineData("https://cli.example//", "https://env.example", "https://cli.example")]
    [InlineData("https://cli.example/prefix/", null, "https://cli.example/prefix")]
    [InlineData("http://127.0.0.1:8080", null, "http://127.0.0.1:8080")]
    [InlineData("http://127.9.8.7/", null, "http://127.9.8.7")]
    [InlineData("http://localhost:5000", null, "http://localhost:5000")]
    [InlineData("http://[::1]:5000", null, "http://[::1]:5000")]
    [InlineData("http://scores.example", "https://env.example", null)] // plain http elsewhere; no fallback
    [InlineData("http://128.0.0.1", null, null)]
    [InlineData("http://localhost.evil.example", null, null)]
    [InlineData("ftp://127.0.0.1", null, null)]
    [InlineData("https://user:secret@scores.example", null, null)]
    [InlineData("https://scores.example/?a=1", null, null)]
    [InlineData("scores.example", null, null)]
    [InlineData(null, "http://10.0.0.2", null)]
    public void The_address_is_https_or_http_to_this_machine(string? commandLine, string? environment, string? expected)
    {
        var log = new Log();
        Assert.Equal(expected, ScoreServerAddress.Resolve(commandLine, environment, log));
        bool given = !string.IsNullOrWhiteSpace(commandLine) || !string.IsNullOrWhiteSpace(environment);
        Assert.Equal(expected == null && given, log.Contains("refused"));
        Assert.Equal(!given, log.Contains("none configured"));
    }

    public static TheoryData<string, bool, int, int> Fields() => new()
    {
        // reply, accepted, attempts, completions
        { "a=57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", true, 57, 9 },
        { "a=57&b=&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9", true, 57, 0 },
        { "a=57&b=&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10", true, 57, 0 },
        { "a=\t-12 &=&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c= +2147483647 ", true, -12, int.MaxValue },
        { "a=57=ignored&b=x=y&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=-2147483648=z&", true, 57, int.MinValue },
        { "a=57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9&&no equals&x", true, 57, 9 },
        { "57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
        { "a=57&b&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
        { "a=57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c9", false, 0, 0 },
        { "a=57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&&c=9", false, 0, 0 },
        { "a=&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
        { "a==57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
        { "a=57&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=2147483648", false, 0, 0 },
        { "a=5.0&b=x&c=0&c=1&c=2&c=3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
        { "a=57&b=x&c=0&c=1&c=2&c=0x3&c=4&c=5&c=6&c=7&c=8&c=9&c=10&c=9", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Reply_fields_are_read_by_position_with_the_value_up_to_the_next_equals(string reply, bool accepted, int attempts, int completions)
    {
        Assert.Equal(accepted, DayCounts.ProcessStats(DayCounts.Split(reply), out var a, out var c));
        Assert.Equal((attempts, completions), (a, c));
    }

    [Fact]
    public void Splitting_keeps_empty_fields()
    {
        Assert.Equal(["a=1", "", "b=2", ""], DayCounts.Split("a=1&&b=2&"));
    }
}
