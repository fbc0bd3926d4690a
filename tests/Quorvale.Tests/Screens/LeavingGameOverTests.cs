using Quorvale.Game.Scenes;

namespace Quorvale.Tests.Screens;

/// <summary>Leaving the game-over screen: while the table clears and the scene changes, the top bar
/// stays where it is, the count of completed columns does not show again from under the panel, and
/// the column labels leave with the cards instead of hanging on the felt.</summary>
public sealed class LeavingGameOverTests
{
    [Theory]
    [InlineData("PlayAgainButton", SceneNames.Ads, true)]
    [InlineData("NewPuzzleButton", SceneNames.Ads, true)]
    [InlineData("MainMenuButton", SceneNames.MenuScene, false)]
    public void Nothing_on_the_table_jumps_while_the_scene_changes(string button, string next, bool tableCleared)
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        app.WaitForScene(SceneNames.MenuScene, 5);
        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        app.FinishGame();
        app.Host.AdvanceFrames(90);

        var game = app.Game;
        var menuButton = game.MenuButton;
        var menuAt = menuButton.Position;
        var labels = game.ColumnNumbers.Select(n => n.GameObject).ToArray();
        Assert.All(labels, l => Assert.True(l.IsShown));
        // The count of completed columns is still there, under the game-over panel.
        var countPanel = game.SortingView;
        Assert.True(countPanel.IsShownInHierarchy);

        app.Tap(button);
        var labelsGone = false;
        for (int frame = 0; app.Active == SceneNames.MainGameScene; frame++)
        {
            Assert.True(frame < 600, $"{button} never left the table");
            app.Host.AdvanceFrames(1);
            if (app.Active != SceneNames.MainGameScene) break;
            Assert.True(menuButton.Position == menuAt && menuButton.IsShownInHierarchy,
                $"frame {frame}: the Menu button is at {menuButton.Position}, shown {menuButton.IsShownInHierarchy}; it was at {menuAt}");
            Assert.False(countPanel.IsShownInHierarchy, $"frame {frame}: the count of completed columns shows again");
            var shown = labels.Count(l => l.IsShownInHierarchy);
            if (labelsGone) Assert.True(shown == 0, $"frame {frame}: {shown} column labels came back after the table was cleared");
            labelsGone = shown == 0;
            Assert.True(shown == 0 || shown == labels.Length, $"frame {frame}: {shown} of the column labels shown");
        }
        Assert.Equal(next, app.Active);
        Assert.Equal(tableCleared, labelsGone);
    }
}
