/*
 * Checks what each reader of the stored settings answers when the file is absent, the keys are
 * absent, or the keys hold 0, 1 or 2. Table holds the expected answers, Cases expands it into one
 * theory case per reader and situation, and Readers turns each call into text so that single and
 * paired answers compare alike. In all rows a missing file means on whatever the keys say; with a
 * file the key decides, and the readers differ only where the key is absent. A last test runs the
 * overloads that take a runtime.
 */
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Persistence;

/// <summary>Every reader of the three settings against every stored situation, as one table.</summary>
public class SettingsReadersTests
{
    /// <summary>
    /// The order matters: Cases uses the member's number as the index into each row of answers, so
    /// a new member needs a new answer at the same place in every row.
    /// </summary>
    public enum Stored
    {
        NoFile,
        NoFileButKeysOff,
        FileWithoutKeys,
        KeysOne,
        KeysTwo,
        SoundOnlyOne, // file, soundActive 1, the other two 2: a reader reading the wrong key shows
    }

    /// <summary>
    /// The names must match those in Table, since the theory looks the reader up by that text.
    /// </summary>
    private static readonly Dictionary<string, Func<Preferences, string, string>> Readers = new()
    {
        ["extraJokersWhenGameCreated"] = (p, d) => Text(SettingsReaders.ExtraJokersWhenGameCreated(p, d)),
        ["soundWhenGameStarts"] = (p, d) => Text(SettingsReaders.SoundWhenGameStarts(p, d)),
        ["settingsAfterSettingsClosed"] = (p, d) => Text(SettingsReaders.SettingsAfterSettingsClosed(p, d)),
        ["columnSoundWhenCreated"] = (p, d) => Text(SettingsReaders.ColumnSoundWhenCreated(p, d)),
        ["columnSettingsAtSort"] = (p, d) => Text(SettingsReaders.ColumnSettingsAtSort(p, d)),
        ["cardSettings"] = (p, d) => Text(SettingsReaders.CardSettings(p, d)),
    };

    // Reader, then what it answers for each column of Stored in order. Pairs are sound/flip.
    private static readonly (string Reader, string[] Answers)[] Table =
    [
        ("extraJokersWhenGameCreated", ["on", "on", "on", "on", "off", "off"]),
        ("soundWhenGameStarts", ["on", "on", "on", "on", "off", "on"]),
        ("settingsAfterSettingsClosed", ["on/on", "on/on", "on/on", "on/on", "off/off", "on/off"]),
        ("columnSoundWhenCreated", ["on", "on", "off", "on", "off", "on"]),
        ("columnSettingsAtSort", ["on/on", "on/on", "on/on", "on/on", "off/off", "on/off"]),
        ("cardSettings", ["on/on", "on/on", "off/off", "on/on", "off/off", "on/off"]),
    ];

    /// <summary>
    /// For example, soundWhenGameStarts with KeysTwo takes the answer at index 4, which is "off".
    /// </summary>
    public static TheoryData<string, Stored, string> Cases()
    {
        var data = new TheoryData<string, Stored, string>();
        foreach (var (reader, answers) in Table)
        {
            // Stops a row that is too short or too long before it can pair answers with the wrong
            // situation.
            Assert.Equal(Enum.GetValues<Stored>().Length, answers.Length);
            foreach (var stored in Enum.GetValues<Stored>()) data.Add(reader, stored, answers[(int)stored]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reader_answers_as_its_rule_says(string reader, Stored stored, string expected)
    {
        using var folder = new TempFolder();
        var prefs = new Preferences();
        // The file says on for all three, so any "off" in the table comes from the keys and not
        // from the file's own flags.
        if (stored is not (Stored.NoFile or Stored.NoFileButKeysOff))
            File.WriteAllBytes(SettingsFile.PathIn(folder.Path), new SettingsData(true, true, true).ToBytes());
        // Minus one means that no keys are stored, which covers NoFile and FileWithoutKeys; the
        // three go together, so testing sound alone is enough below.
        var (sound, jokers, flip) = stored switch
        {
            Stored.NoFileButKeysOff => (0, 0, 0),
            Stored.KeysOne => (1, 1, 1),
            Stored.KeysTwo => (2, 2, 2),
            Stored.SoundOnlyOne => (1, 2, 2),
            _ => (-1, -1, -1),
        };
        if (sound >= 0)
        {
            prefs.SetInt(PreferenceKeys.SoundActive, sound);
            prefs.SetInt(PreferenceKeys.ExtraJokers, jokers);
            prefs.SetInt(PreferenceKeys.AutoFlip, flip);
        }

        Assert.Equal(expected, Readers[reader](prefs, folder.Path));
    }

    [Fact]
    public void The_runtime_forms_read_the_runtime_store_and_data_folder()
    {
        using var host = new HeadlessHost(_ => { });
        var rt = host.Runtime;
        // The new host has no settings file yet, so the answers are on.
        Assert.True(SettingsReaders.SoundWhenGameStarts(rt));
        Assert.Equal((true, true), SettingsReaders.SettingsAfterSettingsClosed(rt));

        new SettingsFile(rt).Save(new SettingsData(true, false, true), rt.Preferences);
        // The file still says sound on while the key now says 2, so the sound answers below show
        // that the key is what counts.
        rt.Preferences.SetInt(PreferenceKeys.SoundActive, 2);

        Assert.False(SettingsReaders.ExtraJokersWhenGameCreated(rt));
        Assert.False(SettingsReaders.SoundWhenGameStarts(rt));
        Assert.False(SettingsReaders.ColumnSoundWhenCreated(rt));
        Assert.Equal((false, true), SettingsReaders.ColumnSettingsAtSort(rt));
        Assert.Equal((false, true), SettingsReaders.CardSettings(rt));
        Assert.Equal((false, true), SettingsReaders.SettingsAfterSettingsClosed(rt));
    }

    private static string Text(bool b) => b ? "on" : "off";

    /// <summary>
    /// Sound comes first: (true, false) becomes "on/off".
    /// </summary>
    private static string Text((bool sound, bool autoFlip) s) => Text(s.sound) + "/" + Text(s.autoFlip);
}
