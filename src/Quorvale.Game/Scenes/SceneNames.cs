/*
 * Keeps scene names in one place, so code that loads a scene and code that asks about it agree on
 * the string.
 */
namespace Quorvale.Game.Scenes;

/// <summary>The scene names of the whole game.</summary>
public static class SceneNames
{
    public const string MenuScene = "MenuScene";
    public const string MainGameScene = "MainGameScene";
    public const string Settings = "Settings";
    public const string Tutorial2 = "Tutorial2";
    public const string Ads = "Ads";
    public const string Backgrounds = "Backgrounds";
    public const string Splash = "Splash";
}
