using Quorvale.Engine.Core;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Persistence;

/// <summary>
/// How each reader of the three settings decides: whether it first looks for the settings file, and
/// what a missing file or a missing key means to it. The settings screen writes the file before the
/// keys, so a missing file means settings were never saved. Every stored value other than 1 is off.
/// One method per reader, so each caller's rule is visible where it is used.
/// </summary>
public static class SettingsReaders
{
    /// <summary>Game scene, creation hook: play with the extra jokers? No file: on; key absent: on.</summary>
    public static bool ExtraJokersWhenGameCreated(Runtime rt) => ExtraJokersWhenGameCreated(rt.Preferences, rt.DataFolder);

    public static bool ExtraJokersWhenGameCreated(Preferences prefs, string dataFolder) =>
        Read(prefs, dataFolder, PreferenceKeys.ExtraJokers, whenKeyAbsent: true);

    /// <summary>Game scene, before its first frame: sound on? No file: on; key absent: on.</summary>
    public static bool SoundWhenGameStarts(Runtime rt) => SoundWhenGameStarts(rt.Preferences, rt.DataFolder);

    public static bool SoundWhenGameStarts(Preferences prefs, string dataFolder) =>
        Read(prefs, dataFolder, PreferenceKeys.SoundActive, whenKeyAbsent: true);

    /// <summary>Game scene, after the settings screen closes over it and when the quit question is
    /// declined. The same rule as the start of the game (no file: on; key absent: on), so that keeping
    /// on playing on a fresh data folder never turns sound and flipping off behind the settings' back.</summary>
    public static (bool sound, bool autoFlip) SettingsAfterSettingsClosed(Runtime rt) => SettingsAfterSettingsClosed(rt.Preferences, rt.DataFolder);

    public static (bool sound, bool autoFlip) SettingsAfterSettingsClosed(Preferences prefs, string dataFolder) =>
        (Read(prefs, dataFolder, PreferenceKeys.SoundActive, whenKeyAbsent: true),
         Read(prefs, dataFolder, PreferenceKeys.AutoFlip, whenKeyAbsent: true));

    /// <summary>A column, when it is created: sound on? No file: on; key absent: off.</summary>
    public static bool ColumnSoundWhenCreated(Runtime rt) => ColumnSoundWhenCreated(rt.Preferences, rt.DataFolder);

    public static bool ColumnSoundWhenCreated(Preferences prefs, string dataFolder) =>
        Read(prefs, dataFolder, PreferenceKeys.SoundActive, whenKeyAbsent: false);

    /// <summary>A column, at each sort. No file: on; key absent: on.</summary>
    public static (bool sound, bool autoFlip) ColumnSettingsAtSort(Runtime rt) => ColumnSettingsAtSort(rt.Preferences, rt.DataFolder);

    public static (bool sound, bool autoFlip) ColumnSettingsAtSort(Preferences prefs, string dataFolder) =>
        (Read(prefs, dataFolder, PreferenceKeys.SoundActive, whenKeyAbsent: true),
         Read(prefs, dataFolder, PreferenceKeys.AutoFlip, whenKeyAbsent: true));

    /// <summary>A card, when it starts and when it is set up. No file: on; key absent: off.</summary>
    public static (bool sound, bool autoFlip) CardSettings(Runtime rt) => CardSettings(rt.Preferences, rt.DataFolder);

    public static (bool sound, bool autoFlip) CardSettings(Preferences prefs, string dataFolder) =>
        (Read(prefs, dataFolder, PreferenceKeys.SoundActive, whenKeyAbsent: false),
         Read(prefs, dataFolder, PreferenceKeys.AutoFlip, whenKeyAbsent: false));

    /// <summary>The rule of the readers that look for the file: without it every setting is on.</summary>
    private static bool Read(Preferences prefs, string dataFolder, string key, bool whenKeyAbsent)
    {
        if (!SettingsFile.ExistsIn(dataFolder)) return true;
        if (!prefs.HasKey(key)) return whenKeyAbsent;
        return prefs.GetInt(key) == 1;
    }
}
