/*
 * Drives the game through its scenes and checks that an unfinished random puzzle and an unfinished
 * daily are kept side by side, and that a daily found under the older file name still resumes. The
 * first test makes one swap in each kind of game, goes back to the menu in between, and compares
 * pile count, discard count and the swapped spot before and after. The second plays in a
 * GameSession over a temporary folder, closes it, renames the save and opens a new session on the
 * same folder. No line here asks for a save, so both tests depend on play itself writing one.
 */
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;
using Quorvale.Tests.Game;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Screens;

/// <summary>One unfinished game per kind: a random puzzle left unfinished survives today's daily,
/// and Continue says which game it resumes.</summary>
public sealed class TwoSavedGamesTests
{
    /// <summary>
    /// Makes one swap by touch: the first tap takes the drawn card, the second the card it
    /// replaces, at column 4, spot 1. That is why the tests compare CardAt(4, 1) afterwards.
    /// </summary>
    private static void SwapOnce(AppSession app)
    {
        app.WaitForDeal();
        var game = app.Game;
        app.Host.Tap(AppSession.StripPoint(game.CardOnDeck!));
        app.Host.Frame();
        app.Host.Tap(AppSession.StripPoint(game.Columns[4].Spots[1].Who!));
        app.Host.Advance(1);
    }

    /// <summary>The window closed and opened again: the menu, as the next start shows it.</summary>
    private static void Restart(AppSession app)
    {
        app.Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
        app.WaitForScene(SceneNames.MenuScene);
        // Loading the scene is not enough: the callers look for or tap menu buttons next, so the
        // menu must have been entered first.
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
    }

    [Fact]
    public void A_random_puzzle_left_unfinished_survives_todays_puzzle_and_each_resumes_as_left()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene);
        SwapOnce(app);
        int seed = app.Game.Puzzle.Seed;
        var randomOrder = app.Game.MyDeck.Order.ToArray();
        var randomLeft = (app.Game.Table.PileCount, app.Game.Table.Discards.Count, app.Game.Table.CardAt(4, 1));

        Restart(app);
        Assert.True(app.Find("ContinueButton").IsShown);
        Assert.Equal("Continue: Puzzle " + seed, Ui.CaptionOf(app.Find("ContinueButton").GetComponent<Quorvale.Engine.UI.Button>()!).Text);

        // Today's puzzle: a fresh deal of the day, and the random game stays kept.
        app.Tap("PlayDailyButton");
        app.WaitForScene(SceneNames.MainGameScene);
        // An unfinished game exists at this point, but of the other kind, so the daily must start
        // from its deal.
        Assert.False(app.Game.Resumed);
        Assert.Equal(PuzzleKind.Daily, app.Game.Puzzle.Kind);
        SwapOnce(app);
        var dailyLeft = (app.Game.Table.PileCount, app.Game.Table.Discards.Count, app.Game.Table.CardAt(4, 1));
        Assert.True(File.Exists(Path.Combine(app.Runtime.DataFolder, SavedGames.DailyFileName)));
        // Reads the random game's slot from disk while the daily is in play; a daily that wrote
        // over it would fail here, before the menu is asked.
        Assert.Equal(seed, SavedGames.Load(app.Runtime, SavedGameSlot.Puzzle)!.Puzzle.Seed);

        // Continue still names the random puzzle, and resumes it as it was left.
        Restart(app);
        Assert.Equal("Continue: Puzzle " + seed, Ui.CaptionOf(app.Find("ContinueButton").GetComponent<Quorvale.Engine.UI.Button>()!).Text);
        app.Tap("ContinueButton");
        app.WaitForScene(SceneNames.MainGameScene);
        Assert.True(app.Game.Resumed);
        Assert.Equal((PuzzleKind.Random, seed), (app.Game.Puzzle.Kind, app.Game.Puzzle.Seed));
        Assert.Equal(randomOrder, app.Game.MyDeck.Order);
        Assert.Equal(randomLeft, (app.Game.Table.PileCount, app.Game.Table.Discards.Count, app.Game.Table.CardAt(4, 1)));

        // And today's puzzle resumes where it was left too.
        Restart(app);
        app.Tap("PlayDailyButton");
        app.WaitForScene(SceneNames.MainGameScene);
        Assert.True(app.Game.Resumed);
        Assert.Equal(PuzzleIdentity.Daily(DateOnly.FromDateTime(AppSession.Today), replay: false), app.Game.Puzzle);
        Assert.Equal(dailyLeft, (app.Game.Table.PileCount, app.Game.Table.Discards.Count, app.Game.Table.CardAt(4, 1)));
    }

    [Fact]
    public void A_daily_kept_in_the_older_single_file_still_resumes_and_then_moves_to_its_own()
    {
        using var folder = new TempFolder();
        (int, int) left;
        using (var s = new GameSession(daily: true, dataFolder: folder.Path).Dealt())
        {
            s.Swap(s.CardAt(1, 1));
            s.Host.Advance(0.6);
            left = (s.Game.Table.PileCount, s.Game.Table.CardAt(1, 1));
        }
        // As an older build left it: the daily in savedGame.dat.
        var own = Path.Combine(folder.Path, SavedGames.DailyFileName);
        var older = Path.Combine(folder.Path, SavedGameFile.FileName);
        // The first session is disposed by now. File.Move throws when its source is missing, so
        // this step also shows that the daily was saved under its own name.
        File.Move(own, older);

        using var again = new GameSession(daily: true, dataFolder: folder.Path);
        Assert.True(again.Game.Resumed);
        Assert.Equal(left, (again.Game.Table.PileCount, again.Game.Table.CardAt(1, 1)));
        again.WaitForSearches();
        // One more move is played before the files are looked at: the older file is what the
        // session resumed from, and the change of name is expected once play has gone on.
        again.TapPile();
        again.Host.Advance(0.5);
        Assert.True(File.Exists(own));
        Assert.False(File.Exists(older));
    }
}
