using Quorvale.Engine.Storage;
namespace Quorvale.Game.Persistence;

/// <summary>
/// Every key of the preference store. Booleans are the integers 1 (on) and 0 (off) and every reader
/// tests for 1, so any other value counts as off. An absent integer reads 0, an absent string "".
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Integer, 1 once the first-run tutorial has been offered. Written by the menu (first run,
    /// just before it opens the tutorial) and by the tutorial when its pages open; read by the menu at
    /// start. Absent (0): the menu opens the tutorial instead of itself.</summary>
    public const string TutorialView = "tutorialView";

    /// <summary>Integer, 1: the next deal is the daily puzzle; 0: a random puzzle. Written by the menu
    /// (1 by the daily play button, 0 by the new-puzzle button) and the game-over screen (0 by its
    /// new-puzzle button); read by the deal (choice of seed) and the end of game (choice of view).
    /// Absent (0): random puzzle.</summary>
    public const string DailyPuzzleMode = "DailyPuzzleMode";

    /// <summary>Integer, 1: the next random deal repeats the last random puzzle; 0: a new one. Written
    /// by the menu (0 by the new-puzzle button) and the game-over screen (1 by play again, 0 by new
    /// puzzle); read by the deal in random mode only. Absent (0): new random puzzle.</summary>
    public const string PlayAgainFlag = "PlayAgainFlag";

    /// <summary>Integer, seed of the last random puzzle. Written by the deal whenever it draws a new
    /// random seed; read by the deal when <see cref="PlayAgainFlag"/> is 1. Absent: 0.</summary>
    public const string RandomSeed = "randomSeed";

    /// <summary>String, local date of the last deal as "yyyy-MM-dd". Written by the deal at every deal,
    /// daily or random; read by the attempt and completion reports. Absent: "".</summary>
    public const string TodayDate = "todayDate";

    /// <summary>Integer, 1: sound on; 0: off. Written by the settings screen at every save; read by the
    /// game scene, columns and cards through <see cref="SettingsReaders"/>.</summary>
    public const string SoundActive = "soundActive";

    /// <summary>Integer, 1: the deck includes the three extra jokers ("Use Extra Jokers:"); 0: it
    /// doesn't. Written by the settings screen at every save; read when the game scene is created,
    /// through <see cref="SettingsReaders.ExtraJokersWhenGameCreated(Preferences, string)"/>.</summary>
    public const string ExtraJokers = "enlargedCards";

    /// <summary>Integer, 1: completed columns are flipped; 0: they aren't. Written by the settings
    /// screen at every save; read by the game scene, column sorting and cards through
    /// <see cref="SettingsReaders"/>.</summary>
    public const string AutoFlip = "autoFlip";

    /// <summary>Integer, 1: the settings screen was opened from the menu; 0: from the game scene.
    /// Written by the menu (1, when its settings button is pressed) and the game scene (0, one second
    /// after it opens the settings over the game); read by the settings screen when it closes.
    /// Absent (0): closing the settings returns to the game scene.</summary>
    public const string SettingsFromMenu = "settingsFromMenu";

    /// <summary>Integer, index 0 to 2 of the promotion panel shown on the last visit. Written and read
    /// by the promotion carousel. Absent: 0.</summary>
    public const string AdIndex = "adIndex";

    /// <summary>String, the puzzle the player chose from the menu's replay: a past daily's date
    /// ("yyyy-MM-dd") or a random puzzle's number. Written by the menu's replay dialog ("" by its
    /// other play buttons and by the game-over screen's new-puzzle button); read by the deal when
    /// <see cref="DailyPuzzleMode"/> is not 1. Absent (""): no replay.</summary>
    public const string ReplayPuzzle = "replayPuzzle";

    /// <summary>String, the score server the player chose in Settings (an accepted base URL).
    /// Written by the settings screen (Check and OK with an accepted address; "" by Forget); read by
    /// <see cref="ScoreServerAddress"/> in the desktop game, after the command line and the
    /// environment. Absent (""): no server chosen.</summary>
    public const string ScoreServer = "scoreServer";
}
