/*
 * Checks the fixture's defaults: a loopback address, a database file in its own folder, a health
 * reply and a clock whose date the server accepts.
 */
using System.Globalization;
using Quorvale.ScoreServer.Testing;

namespace Quorvale.ScoreServer.Tests;

/// <summary>The fixture as other test projects use it: an xunit class fixture with no options.</summary>
public class DefaultFixtureTests(ScoreServerFixture server) : IClassFixture<ScoreServerFixture>
{
    [Fact]
    public async Task Runs_on_loopback_with_its_own_storage_and_the_current_date()
    {
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.True(File.Exists(Path.Combine(server.StorageFolder, "scores.db")));
        using var http = server.CreateClient();
        Assert.Equal("ok", await http.GetStringAsync("healthz"));

        // The date comes from the server's own clock in UTC, so the local time zone cannot shift
        // it.
        var today = DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal("ok", await http.GetStringAsync("quorvale/update_solitaire_attempt.php?dateId=" + today));
        // Exactly 1, because no other test here reports to this server.
        Assert.Equal(1, CountsReply.Parse(await http.GetStringAsync("quorvale/get_solitaire_scores.php?dateId=" + today)).Attempts);
    }
}
