using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Everything a host needs to run the game: the sounds and every scene by name.</summary>
public static class GameBoot
{
    /// <summary>The scene the application opens on.</summary>
    public const string FirstScene = SceneNames.Splash;

    public static void Register(Runtime runtime)
    {
        SoundBank.Register(runtime.Sounds);
        var scenes = runtime.Scenes;
        scenes.Register(SceneNames.Splash, SplashSceneBuilder.Build);
        scenes.Register(SceneNames.MenuScene, MenuSceneBuilder.Build);
        scenes.Register(SceneNames.MainGameScene, MainGameSceneBuilder.Build);
        scenes.Register(SceneNames.Settings, SettingsSceneBuilder.Build);
        scenes.Register(SceneNames.Tutorial2, TutorialSceneBuilder.Build);
        scenes.Register(SceneNames.Ads, AdsSceneBuilder.Build);
        scenes.Register(SceneNames.Backgrounds, BackgroundsSceneBuilder.Build);
    }
}
