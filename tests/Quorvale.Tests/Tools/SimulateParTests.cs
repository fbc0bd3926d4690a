/*
 * Plays six seeded games through the simulate command with each kind of player, then recomputes
 * the mean gap to par from the single games and compares it with the reported total. A last test
 * checks that the hint player is refused together with chaos.
 */
using System.Text.Json;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Tools;

/// <summary>`simulate --json` puts each game beside its deal's par; `--player hint` plays by the hint.</summary>
public sealed class SimulateParTests
{
    [Theory]
    [InlineData("bot")]
    [InlineData("hint")]
    public void Every_game_ends_at_or_below_its_par_and_the_totals_give_the_mean_gap(string player)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(["--games", "6", "--seed", "7", "--extra-jokers", "off", "--player", player, "--json"], output, error);
        Assert.True(code == 0, $"simulate exited {code}: {error}");

        using var doc = JsonDocument.Parse(output.ToString());
        var games = doc.RootElement.GetProperty("games").EnumerateArray().ToList();
        Assert.Equal(6, games.Count);
        int gap = 0;
        foreach (var game in games)
        {
            int par = game.GetProperty("par").GetInt32(), piles = game.GetProperty("pilesCompleted").GetInt32();
            // The completed piles are the lower bound, so a par below what was really played
            // fails, as does one above 11.
            Assert.InRange(par, piles, 11);
            gap += par - piles;
        }
        var totals = doc.RootElement.GetProperty("totals");
        // Dividing by 6.0 keeps the fraction: gaps adding up to 7 give 1.167, where whole-number
        // division would give 1.
        Assert.Equal(Math.Round(gap / 6.0, 3), totals.GetProperty("meanGapToPar").GetDouble(), 3);
    }

    [Fact]
    public void The_hint_player_does_not_go_with_chaos()
    {
        var error = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(["--chaos", "--player", "hint"], new StringWriter(), error));
        Assert.Contains("--player hint", error.ToString());
    }
}
