using Quorvale.Tests.Persistence;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Tools;

/// <summary>
/// The careful bot's totals for a fixed seed are recorded. They depend only on the rules, the deal
/// and the timings, never on how busy the machine is (the bot waits for every pending search), so
/// any change shows here as a difference.
/// </summary>
public class SimulateTotalsTests
{
    [Fact]
    public void Twenty_games_of_a_fixed_seed_give_the_recorded_totals()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(["--games", "20", "--seed", "20261222", "--data-dir", folder.Path, "--expect-totals", "5,192,303,147"], output, error);
        Assert.True(code == 0, $"simulate exited {code}: {error}\n{output}");
        Assert.Contains("totals: 20 games, 5 won, 192 piles, 303 sets, 147 runs", output.ToString());
    }

    [Fact]
    public void Totals_other_than_the_expected_ones_fail()
    {
        using var folder = new TempFolder();
        var error = new StringWriter();
        int code = SimulateCommand.Run(["--games", "1", "--seed", "20261222", "--data-dir", folder.Path, "--expect-totals", "2,0,0,0"], new StringWriter(), error);
        Assert.Equal(1, code);
        Assert.Contains("differ from the expected 2,0,0,0", error.ToString());
    }
}
