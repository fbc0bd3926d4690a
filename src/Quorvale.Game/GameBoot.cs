using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Everything a host needs to run the game: the sounds and every scene by name.</summary>
public static class GameBoot
{
    /// <summary>The scene the application opens on.</summary>
    public const string FirstScene = SceneNames.MainGameScene;

    public static void Register(Runtime runtime)
    {
        SoundBank.Register(runtime.Sounds);
        runtime.Scenes.Register(SceneNames.MainGameScene, MainGameSceneBuilder.Build);
    }
}
