using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "Ads": the three panels about the game's modes with tips, their page dots, and
/// the button that goes on to the next game.</summary>
public static class AdsSceneBuilder
{
    public const float CellWidth = 1560, CellHeight = 780;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        ScreenUi.Felt(root, rt);
        Ui.Text(root, "AdsTitle", ScreenUi.CenterX, 1020, 1200, 70, "Next deal coming up", 52, Palette.TextPrimary, bold: true);

        var adsObject = Ui.Node(root, "Ads", ScreenUi.CenterX, ScreenUi.CenterY);
        // The panel starts half a cell to the left: the carousel's destinations are half a cell on.
        var (view, panel) = ScreenUi.Carousel(root, "AdsScroll", ScreenUi.CenterX, 570, CellWidth, CellHeight, -CellWidth / 2);
        var panels = ScreenPromotions.All;
        for (int i = 0; i < panels.Count; i++) ScreenUi.Page(panel, "Panel " + i, panels[i], CellWidth, CellHeight);

        // The dots before the controller: their start hooks (empty rings) run before its first scroll may fill one.
        var dots = new List<AdDotController>();
        for (int i = 0; i < panels.Count; i++)
        {
            var dot = Ui.Panel(root, "AdDot " + i, ScreenUi.CenterX - 70 + 70 * i, 110, 40, 40, Palette.AccentGold, 20);
            dot.GetRequiredComponent<RoundedRect>().HitTarget = false;
            dots.Add(dot.AddComponent<AdDotController>());
        }
        var ads = adsObject.AddComponent(new AdsViewController { ScrollPanel = panel, ScrollView = view, Dots = dots });
        Ui.Button(root, "ContinueButton", 1700, 110, 340, 100, "Continue", ads.OnExitPressed, Palette.AccentGold, Palette.TextDark, 46);
        EscapeTarget.ScreenBack(scene, ads.OnExitPressed);
        var keys = ScreenKeys.Of(scene);
        keys.OnLeft = () => ads.TurnPanel(-1);
        keys.OnRight = () => ads.TurnPanel(1);
        keys.OnEnter = ads.OnExitPressed;
    }
}
