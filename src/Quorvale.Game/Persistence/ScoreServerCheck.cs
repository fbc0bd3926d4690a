using System.Collections;
using System.Globalization;
using Quorvale.Engine.Net;

namespace Quorvale.Game.Persistence;

/// <summary>
/// Whether an address is a score server the game can use, as the settings screen's Check asks: the
/// address rules first (nothing is sent to a refused one), then the server's /healthz, then the
/// day's counts, whose attempts are the players the answer names. The outcome is one line.
/// </summary>
public static class ScoreServerCheck
{
    /// <summary>How long each of the two requests may take: a player is waiting for the answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>The line shown for a server that answered: "Connected: 12 players today".</summary>
    public static string Connected(int players) =>
        "Connected: " + players.ToString(CultureInfo.InvariantCulture) + (players == 1 ? " player today" : " players today");

    /// <summary>
    /// Asks the server at <paramref name="baseUrl"/> (an address <see cref="ScoreServerAddress.Check"/>
    /// accepted); <paramref name="done"/> gets whether it answered as a score server and the line to show.
    /// </summary>
    public static IEnumerator Run(string baseUrl, DateTime today, Action<bool, string> done)
    {
        using (var health = WebRequest.Get(baseUrl + "/healthz", Timeout))
        {
            yield return health.Send();
            if (health.IsError)
            {
                done(false, "Not connected: " + Why(health));
                yield break;
            }
        }
        using var counts = WebRequest.Get(baseUrl + ScoreServerClient.CountsPath + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Timeout);
        yield return counts.Send();
        if (counts.IsError)
        {
            done(false, "Not connected: the day's counts failed (" + Why(counts) + ")");
            yield break;
        }
        var fields = DayCounts.Split(counts.Text);
        if (fields.Length < DayCounts.MinimumFields || !DayCounts.ProcessStats(fields, out var attempts, out _))
        {
            done(false, "Not connected: it answers, but not as a score server");
            yield break;
        }
        done(true, Connected(attempts));
    }

    private static string Why(WebRequest request) => request.StatusCode switch
    {
        503 => "the server is up but cannot read its counts (HTTP 503)",
        404 => "no score server at this address (HTTP 404)",
        _ => request.Error ?? "no answer",
    };
}
