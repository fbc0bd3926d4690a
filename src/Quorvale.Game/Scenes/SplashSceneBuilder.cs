using Quorvale.Engine.Core;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "Splash", the scene the application opens on: the splash picture and the maker's logo
/// over the player's felt, which stays when they fade, as the menu opens on the same felt.</summary>
public static class SplashSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenUi.Felt(root, scene.Runtime);
        var picture = Ui.Picture(root, "SplashImage", ScreenUi.CenterX, ScreenUi.CenterY, ScreenArt.Splash, ScreenArt.SplashWidth, ScreenArt.SplashHeight);
        var logo = Ui.Picture(root, "MakerLogo", ScreenUi.CenterX, 110, ScreenArt.MakerLogo, ScreenArt.LogoWidth, ScreenArt.LogoHeight);
        Ui.Node(root, "Splash", ScreenUi.CenterX, ScreenUi.CenterY).AddComponent(new SplashViewController
        {
            SplashImage = picture.GameObject,
            ZembrookLogo = logo.GameObject,
        });
    }
}
