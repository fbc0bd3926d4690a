using Quorvale.Engine.Core;

namespace Quorvale.Desktop;

/// <summary>
/// The one place where the executable meets the game: which scenes exist and which one opens first.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene loaded when the window opens, unless --scene names another.</summary>
    public const string FirstScene = Quorvale.Game.GameBoot.FirstScene;

    /// <summary>Starts the work that can go on while the window opens.</summary>
    public static void PrepareInBackground() => Quorvale.Game.GameBoot.PrepareInBackground();

    /// <summary>Registers every scene builder (and clip makers and the like) with the runtime.</summary>
    public static void Register(Runtime runtime)
    {
        Quorvale.Game.GameBoot.Register(runtime);
    }
}
