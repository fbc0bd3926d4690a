/*
 * Lays out the colour picker from BackgroundChoice.Choices in two passes. The first pass makes a
 * swatch, ring and name per colour and keeps buttons and rings in lists in the same order as the
 * choices. The controller is then created around the finished ring list, and the second pass ties
 * each button to it by position.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "Backgrounds": the felt in the chosen colour, one swatch per table colour, and
/// the way back to the menu.</summary>
public static class BackgroundsSceneBuilder
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        var felt = ScreenUi.Felt(root, rt);
        var screen = Ui.Node(root, "Backgrounds", ScreenUi.CenterX, ScreenUi.CenterY);
        var rings = new List<GameObject>();
        var swatches = new List<Button>();

        var dialog = ScreenUi.Dialog(root, "BackgroundsView", ScreenUi.CenterX, ScreenUi.CenterY, 1700, 700);
        Ui.Text(dialog, "Backgrounds title", 0, 260, 1500, 90, "Table Colour", 72, Palette.AccentGold, bold: true);
        var choices = BackgroundChoice.Choices;
        const float w = 340, h = 192, pitch = 400;
        for (int i = 0; i < choices.Length; i++)
        {
            // Centres the row whatever the number of choices: with four, x is -600, -200, 200 and
            // 600; with three it would be -400, 0 and 400.
            float x = (i - (choices.Length - 1) / 2f) * pitch;
            var swatch = Ui.Panel(dialog, "Swatch " + i, x, 40, w + 24, h + 24, Palette.PanelDark, 20);
            var ring = Ui.Panel(swatch, "Swatch ring " + i, 0, 0, w + 24, h + 24, Palette.AccentGold, 20);
            var ringRect = ring.GetRequiredComponent<RoundedRect>();
            ringRect.BorderWidth = 7;
            ringRect.HitTarget = false;
            Ui.Picture(swatch, "Swatch felt " + i, 0, 0, TableArt.Felt(choices[i].Colour), w, h);
            swatches.Add(swatch.AddComponent<Button>());
            Ui.Text(dialog, "Swatch name " + i, x, 40 - h / 2 - 50, w, 50, choices[i].Name, 36, Palette.TextPrimary, bold: true);
            rings.Add(ring);
        }
        // The controller needs every ring, so it comes after the first loop, and the click
        // handlers that call it have to wait for a second.
        var controller = screen.AddComponent(new BackgroundsController { Table = felt, SelectionRings = rings });
        for (int i = 0; i < swatches.Count; i++)
        {
            // A for loop has one i shared by all its lambdas; without this copy every swatch would
            // report swatches.Count.
            int index = i;
            swatches[i].AddHandler(() => controller.OnBackgroundChosen(index));
        }
        EscapeTarget.ScreenBack(scene, controller.OnBackPressed);
        Ui.Button(dialog, "BackgroundsBackButton", 0, -260, 420, 100, BackgroundsController.BackTitle(rt.Scenes.IsLoaded(SceneNames.MainGameScene)), controller.OnBackPressed, Palette.AccentGold, Palette.TextDark, 44);
    }
}
