using Quorvale.Engine.Core;
using Quorvale.Game.Persistence;

namespace Quorvale.Game.Screens;

/// <summary>The menu's side of the saved game: whether one waits to be continued, and dropping it
/// when the player starts another game instead.</summary>
public static class MenuContinue
{
    /// <summary>A readable saved game is waiting; a damaged one is put aside here already, so it is never offered.</summary>
    public static bool SavedGameWaiting(Runtime rt) => new SavedGameFile(rt).Load() != null;

    public static void AbandonSavedGame(Runtime rt) => new SavedGameFile(rt).Remove();
}
