/*
 * Runs the solve command in-process and checks its answer for fixed deals, as JSON and as text.
 * Each run returns exit code, output and error text, so the tests need no console.
 */
using System.Text.Json;
using Quorvale.Tools;

namespace Quorvale.Tests.Tools;

/// <summary>`solve`: the par of a day's or a seed's deal with its plan, as text and as JSON.</summary>
public sealed class SolveToolTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SolveCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The same date appears with extra jokers off and with the option left out. The results
    /// differ, par 10 in 28 draws against 11 in 31, so leaving it out is not the same as off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--date", "2026-12-27", "--extra-jokers", "off" }, 10, 28)]
    [InlineData(new[] { "--date", "2026-12-27" }, 11, 31)]
    [InlineData(new[] { "--seed", "5", "--extra-jokers", "off" }, 11, 28)]
    public void Json_gives_the_proven_par_and_a_step_for_every_draw(string[] args, int par, int draws)
    {
        var (code, output, error) = Run([.. args, "--json"]);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(par, root.GetProperty("par").GetInt32());
        Assert.True(root.GetProperty("proven").GetBoolean());
        var plan = root.GetProperty("plan").EnumerateArray().ToList();
        Assert.Equal(draws, plan.Count);
        // Every card placed names the card it replaces; a card let go names no column.
        Assert.All(plan, step => Assert.Equal(step.GetProperty("column").ValueKind == JsonValueKind.Null, !step.TryGetProperty("replaces", out _)));
    }

    [Fact]
    public void Text_says_the_par_and_whether_it_is_proven_and_lists_the_draws()
    {
        var (code, output, _) = Run("--date", "2026-12-27", "--extra-jokers", "off");
        Assert.Equal(0, code);
        Assert.Contains("par: 10/11 (proven)", output);
        // The last step of the 28-draw plan that the first JSON case counts for this same deal.
        Assert.Contains(" 28. ", output);
    }

    [Fact]
    public void Without_a_date_or_a_seed_it_says_what_is_missing()
    {
        // The option itself is valid, but no deal is chosen, so the command ends with code 2.
        var (code, _, error) = Run("--json");
        Assert.Equal(2, code);
        Assert.Contains("give --date or --seed", error);
    }
}
