using Quorvale.Tests.Persistence;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Tools;

/// <summary>
/// The careful bot's totals for a fixed seed are recorded. They depend only on the rules, the deal
/// and the timings, never on how busy the machine is (the bot waits for every pending search), nor
/// on how the games are run: one after another in one host stepping every frame, or side by side
/// in fresh hosts that skip the frames in which nothing is due.
/// </summary>
public class SimulateTotalsTests
{
    private const string RecordedTotals = "3,190,300,143";

    [Fact]
    public void Twenty_games_of_a_fixed_seed_give_the_recorded_totals()
    {
        var (code, output, error) = Simulate("--games", "20", "--seed", "20261222", "--expect-totals", RecordedTotals);
        Assert.True(code == 0, $"simulate exited {code}: {error}\n{output}");
        Assert.Contains("totals: 20 games, 3 won, 190 piles, 300 sets, 143 runs", output);
    }

    [Fact]
    public void Games_side_by_side_skipping_quiet_frames_end_as_one_players_games_stepped_frame_by_frame()
    {
        using var folder = new TempFolder();
        var stepped = Simulate("--games", "20", "--seed", "20261222", "--json", "--data-dir", folder.Path, "--fixed-step");
        var sideBySide = Simulate("--games", "20", "--seed", "20261222", "--json", "--workers", "4");

        Assert.True(stepped.Code == 0, $"one host, every frame: exited {stepped.Code}: {stepped.Error}");
        Assert.True(sideBySide.Code == 0, $"side by side: exited {sideBySide.Code}: {sideBySide.Error}");
        Assert.Contains("\"games\":20,\"won\":3,\"pilesCompleted\":190,\"totalBooks\":300,\"totalRuns\":143", stepped.Output);
        Assert.Equal(stepped.Output, sideBySide.Output);
    }

    [Theory]
    [InlineData("--expect-totals", "2,0,0,0", "differ from the expected 2,0,0,0")]
    [InlineData("--workers", "0", "--workers: needs a whole number of at least 1")]
    public void Wrong_expectations_and_options_fail(string option, string value, string message)
    {
        var (code, _, error) = Simulate("--games", "1", "--seed", "20261222", option, value);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_players_folder_takes_its_games_one_after_another()
    {
        using var folder = new TempFolder();
        var (code, _, error) = Simulate("--games", "2", "--data-dir", folder.Path, "--workers", "2");
        Assert.Equal(2, code);
        Assert.Contains("one after another", error);
    }

    private static (int Code, string Output, string Error) Simulate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
