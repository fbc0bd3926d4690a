using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Table;
using Quorvale.Tests.Game;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Screens;

/// <summary>The menu offers "Continue" exactly while an unfinished game is saved; another play
/// button drops that game.</summary>
public sealed class MenuContinueTests
{
    /// <summary>A random game with one swap made, saved in a folder of its own; the bytes and the table.</summary>
    private static (byte[] File, TableModel Table) SavedRandomGame()
    {
        using var folder = new TempFolder();
        using var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt();
        s.Swap(s.CardAt(3, 2));
        s.Host.Advance(0.6);
        s.WaitForSearches();
        return (File.ReadAllBytes(Path.Combine(folder.Path, SavedGameFile.FileName)), s.Game.Table.Clone());
    }

    [Theory]
    [InlineData("ContinueButton")]
    [InlineData("MenuNewPuzzleButton")]
    [InlineData(null)]
    public void Continue_resumes_the_saved_game_and_another_play_button_drops_it(string? button)
    {
        using var app = new AppSession().NotFirstRun();
        var (bytes, table) = SavedRandomGame();
        var path = Path.Combine(app.Runtime.DataFolder, SavedGameFile.FileName);
        if (button != null) File.WriteAllBytes(path, bytes);
        // The menu was last left for a daily puzzle: Continue must still open the random one.
        app.Prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        app.Boot(SceneNames.MenuScene);
        var menu = app.Get<MenuViewController>();
        Assert.Equal(button != null, menu.ContinueButton!.IsShown);
        if (button == null) return;

        Assert.True(app.WaitFor(() => menu.PlayButtonReady == 3));
        app.Tap(button);
        Assert.True(app.WaitFor(() => app.Active == SceneNames.MainGameScene));
        app.Host.AdvanceFrames(2);
        var game = app.Get<GameController>();
        if (button == "ContinueButton")
        {
            Assert.True(game.Resumed);
            Assert.True(game.Table.SameAs(table));
            Assert.Equal(0, app.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
        }
        else
        {
            Assert.False(game.Resumed);
            Assert.Contains(app.Host.LogLines, l => l.Contains("Total cards shuffled"));
            Assert.False(game.Undo.History.CanUndo);
        }
    }
}
