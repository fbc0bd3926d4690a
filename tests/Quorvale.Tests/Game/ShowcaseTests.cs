/*
 * Runs the scripts of ShowcaseCatalog against a headless host that has booted the main game scene
 * in daily mode. Each test calls the script and then RunFrame, frame by frame, with one shared
 * InputState, and judges the table, the log or the script's last answer.
 */
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Game;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Showcases;

namespace Quorvale.Tests.Game;

/// <summary>The desktop's scripted moments run headless too: each plays to its moment without an
/// exception and leaves the table whole.</summary>
public class ShowcaseTests
{
    public static TheoryData<string> Names() => new(ShowcaseCatalog.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_showcase_plays_to_its_moment_on_a_whole_table(string name)
    {
        using var host = new HeadlessHost(GameBoot.Register, GameSession.NewYear);
        host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        host.Boot(SceneNames.MainGameScene);
        var script = ShowcaseCatalog.Find(name)!;
        var input = new InputState();
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            // The script goes first so that the input it sets is read by the same frame. The loop
            // makes 60 * 15 = 900 turns.
            script(host.Runtime, input);
            host.Runtime.RunFrame(input);
        }
        var game = host.FindComponent<GameController>()!;
        // CheckWhole returns null when it finds nothing wrong.
        Assert.Null(game.Table.CheckWhole());
        Assert.DoesNotContain(host.LogLines, line => line.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("rest", false)]     // set up, then a table at rest
    [InlineData("dragging", true)]  // drags in circles for ever
    public void A_showcase_says_whether_it_still_plays(string name, bool playsOn)
    {
        using var host = new HeadlessHost(GameBoot.Register, GameSession.NewYear);
        host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        host.Boot(SceneNames.MainGameScene);
        var script = ShowcaseCatalog.Find(name)!;
        var input = new InputState();
        bool playing = true;
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            // Overwritten in every frame, so the assertion sees the answer after the last one.
            playing = script(host.Runtime, input);
            host.Runtime.RunFrame(input);
        }
        Assert.Equal(playsOn, playing);
    }

    /// <summary>
    /// Find returns null for a name it does not know.
    /// </summary>
    [Fact]
    public void An_unknown_showcase_is_none() => Assert.Null(ShowcaseCatalog.Find("no such moment"));
}
