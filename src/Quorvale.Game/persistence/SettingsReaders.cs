using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// How each reader of the three settings decides: whether it first looks for the settings file, and
/// what a missing file or a missing key means to it. The settings screen writes the file before the
/// keys, so a missing file means settings were never saved. Every stored value other than 1 is off.
/// One method per reader, so each caller's rule is visible where it is used.
/// </summary>
public static class SettingsReaders
{
    /// <summary>Game scene, creation hook: play with the extra jokers? No file: on; key absent: on.</summary>
    public static bool extraJokersWhenGameCreated(Runtime rt) => extraJokersWhenGameCreated(rt.Preferences, rt.DataFolder);

    public static bool extraJokersWhenGameCreated(Preferences prefs, string dataFolder) =>
        read(prefs, dataFolder, PreferenceKeys.enlargedCards, whenKeyAbsent: true);

    /// <summary>Game scene, before its first frame: sound on? No file: on; key absent: on.</summary>
    public static bool soundWhenGameStarts(Runtime rt) => soundWhenGameStarts(rt.Preferences, rt.DataFolder);

    public static bool soundWhenGameStarts(Preferences prefs, string dataFolder) =>
        read(prefs, dataFolder, PreferenceKeys.soundActive, whenKeyAbsent: true);

    /// <summary>Game scene, after the settings screen closes over it and when the quit question is
    /// declined. Does not look for the file: an absent key is off.</summary>
    public static (bool sound, bool autoFlip) settingsAfterSettingsClosed(Runtime rt) => settingsAfterSettingsClosed(rt.Preferences);

    public static (bool sound, bool autoFlip) settingsAfterSettingsClosed(Preferences prefs) =>
        (prefs.GetInt(PreferenceKeys.soundActive) == 1, prefs.GetInt(PreferenceKeys.autoFlip) == 1);

    /// <summary>A column, when it is created: sound on? No file: on; key absent: off.</summary>
    public static bool columnSoundWhenCreated(Runtime rt) => columnSoundWhenCreated(rt.Preferences, rt.DataFolder);

    public static bool columnSoundWhenCreated(Preferences prefs, string dataFolder) =>
        read(prefs, dataFolder, PreferenceKeys.soundActive, whenKeyAbsent: false);

    /// <summary>A column, at each sort. No file: on; key absent: on.</summary>
    public static (bool sound, bool autoFlip) columnSettingsAtSort(Runtime rt) => columnSettingsAtSort(rt.Preferences, rt.DataFolder);

    public static (bool sound, bool autoFlip) columnSettingsAtSort(Preferences prefs, string dataFolder) =>
        (read(prefs, dataFolder, PreferenceKeys.soundActive, whenKeyAbsent: true),
         read(prefs, dataFolder, PreferenceKeys.autoFlip, whenKeyAbsent: true));

    /// <summary>A card, when it starts and when it is set up. No file: on; key absent: off.</summary>
    public static (bool sound, bool autoFlip) cardSettings(Runtime rt) => cardSettings(rt.Preferences, rt.DataFolder);

    public static (bool sound, bool autoFlip) cardSettings(Preferences prefs, string dataFolder) =>
        (read(prefs, dataFolder, PreferenceKeys.soundActive, whenKeyAbsent: false),
         read(prefs, dataFolder, PreferenceKeys.autoFlip, whenKeyAbsent: false));

    /// <summary>The rule of the readers that look for the file: without it every setting is on.</summary>
    private static bool read(Preferences prefs, string dataFolder, string key, bool whenKeyAbsent)
    {
        if (!SettingsFile.ExistsIn(dataFolder)) return true;
        if (!prefs.HasKey(key)) return whenKeyAbsent;
        return prefs.GetInt(key) == 1;
    }
}
