using Quorvale.Desktop.Demo;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// The one place where the executable meets the game: which scenes exist and which one opens
/// first. Swap the demo for the game's own registration and splash scene here.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene loaded when the window opens.</summary>
    public const string FirstScene = DemoScene.Name;

    /// <summary>Registers every scene builder (and clip makers and the like) with the runtime.</summary>
    public static void Register(Runtime runtime)
    {
        DemoScene.Register(runtime);
    }
}
