using Quorvale.Engine.Core;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game;

/// <summary>Everything a host needs to run the game: the sounds and every scene by name.</summary>
public static class GameBoot
{
    /// <summary>The scene the application opens on.</summary>
    public const string FirstScene = SceneNames.Splash;

    /// <summary>Starts, on worker threads, the making of what every start needs soon (the sounds), while the window opens.</summary>
    public static void PrepareInBackground() => SoundBank.MakeAllInBackground();

    public static void Register(Runtime runtime)
    {
        SoundBank.Register(runtime.Sounds);
        var scenes = runtime.Scenes;
        Register(scenes, SceneNames.Splash, SplashSceneBuilder.Build);
        Register(scenes, SceneNames.MenuScene, MenuSceneBuilder.Build);
        Register(scenes, SceneNames.MainGameScene, MainGameSceneBuilder.Build);
        Register(scenes, SceneNames.Settings, SettingsSceneBuilder.Build);
        Register(scenes, SceneNames.Tutorial2, TutorialSceneBuilder.Build);
        Register(scenes, SceneNames.Ads, AdsSceneBuilder.Build);
        Register(scenes, SceneNames.Backgrounds, BackgroundsSceneBuilder.Build);
    }

    /// <summary>Every screen has the shared keys (Escape, Tab, F1), whether its builder set any of them up or not.</summary>
    private static void Register(SceneManager scenes, string name, Action<Scene> build) =>
        scenes.Register(name, scene =>
        {
            build(scene);
            ScreenKeys.Of(scene);
        });
}
