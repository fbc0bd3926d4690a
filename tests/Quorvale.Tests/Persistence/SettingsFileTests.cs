/*
 * Checks how SettingsFile keeps the settings file and the preference keys for sound, extra jokers
 * and auto flip in step. The tests call Save, Load and LoadForScreen on a TempFolder whose file is
 * absent, intact, damaged or cannot be written, and then look at the file, the keys or both. The
 * order behind them is that Save writes the file first and the keys only once that has worked,
 * while LoadForScreen trusts a good file and otherwise builds the settings anew and saves them.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Persistence;

public class SettingsFileTests
{
    /// <summary>
    /// A fixed clock makes the name of a kept-aside file predictable: this moment gives the suffix
    /// 20240506-070809.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);

    /// <summary>
    /// Same order as the arguments of SettingsData, so the tuples can be read against it.
    /// </summary>
    private static (int sound, int jokers, int flip) Keys(Preferences p) =>
        (p.GetInt(PreferenceKeys.SoundActive), p.GetInt(PreferenceKeys.ExtraJokers), p.GetInt(PreferenceKeys.AutoFlip));

    [Fact]
    public void Save_writes_the_file_and_then_the_three_keys_and_all_off_reads_back_off()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        var file = new SettingsFile(folder.Path, new Log(), () => Now);

        Assert.True(file.Save(new SettingsData(false, false, false), prefs));

        var bytes = File.ReadAllBytes(SettingsFile.PathIn(folder.Path));
        // With all three settings off, the three bytes before the last one are zero.
        Assert.Equal(new byte[] { 0, 0, 0, 0x0B }, bytes[^4..]);
        Assert.Equal((0, 0, 0), Keys(prefs));
        Assert.Equal(new SettingsData(false, false, false), file.Load(out var state));
        Assert.Equal(DataFileState.Ok, state);
        Assert.Equal((0, 0, 0), Keys(new Preferences(folder.Path)));
    }

    [Fact]
    public void Opening_the_screen_on_a_fresh_installation_turns_everything_on_and_creates_file_and_keys()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        var file = new SettingsFile(folder.Path, new Log(), () => Now);

        // Load only reports and creates nothing: LoadForScreen right after it still finds the file
        // missing.
        Assert.Null(file.Load(out var before));
        Assert.Equal(DataFileState.Missing, before);
        Assert.Equal(new SettingsData(true, true, true), file.LoadForScreen(prefs, out var state));

        // The state tells what was found on opening, so it is Missing although the file exists by
        // now.
        Assert.Equal(DataFileState.Missing, state);
        Assert.Equal(new SettingsData(true, true, true), file.Load());
        Assert.Equal((1, 1, 1), Keys(prefs));
    }

    [Fact]
    public void Opening_the_screen_shows_the_file_even_when_the_keys_were_emptied()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(SettingsFile.PathIn(folder.Path), new SettingsData(false, true, false).ToBytes());
        var prefs = new Preferences();

        Assert.Equal(new SettingsData(false, true, false), new SettingsFile(folder.Path, new Log()).LoadForScreen(prefs, out var state));
        Assert.Equal(DataFileState.Ok, state);
        // A good file is only read; LoadForScreen does not write its values back to the empty
        // keys.
        Assert.False(prefs.HasKey(PreferenceKeys.SoundActive));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_screen_takes_the_keys_of_the_last_save()
    {
        using var folder = new TempFolder();
        var path = SettingsFile.PathIn(folder.Path);
        // The file has every setting on, so the sound that comes back off can only have been taken
        // from the keys.
        var damaged = new SettingsData(true, true, true).ToBytes();
        damaged[40] ^= 0x40; // inside the class name: "Set4ingsData"
        File.WriteAllBytes(path, damaged);
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.SoundActive, 0);
        prefs.SetInt(PreferenceKeys.AutoFlip, 1); // extra jokers never stored: counts as on
        var log = new Log();
        var file = new SettingsFile(folder.Path, log, () => Now);

        Assert.Equal(new SettingsData(false, true, true), file.LoadForScreen(prefs, out var state));

        Assert.Equal(DataFileState.Damaged, state);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".damaged-20240506-070809"));
        Assert.Equal(path + ".damaged-20240506-070809", file.KeptAsidePath);
        Assert.Equal(new SettingsData(false, true, true), file.Load());
        // The new save also fills in the extra jokers key that was absent, as 1.
        Assert.Equal((0, 1, 1), Keys(prefs));
        Assert.True(log.Contains("could not be read"));
        Assert.True(log.Contains("kept aside as quorvaleSettings.dat.damaged-20240506-070809"));
    }

    [Fact]
    public void When_the_file_cannot_be_written_the_keys_stay_as_they_were()
    {
        using var folder = new TempFolder();
        var path = SettingsFile.PathIn(folder.Path);
        var before = new SettingsData(true, true, true).ToBytes();
        File.WriteAllBytes(path, before);
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.SoundActive, 1);
        var log = new Log();
        // The last argument stands in for the file write and throws, which Save turns into false
        // and a log line.
        var file = new SettingsFile(folder.Path, log, () => Now, (_, _) => throw new UnauthorizedAccessException("Access denied"));

        Assert.False(file.Save(new SettingsData(false, false, false), prefs));

        Assert.Equal(before, File.ReadAllBytes(path));
        // Save asked for sound off, so a 0 here would mean that the keys were written before the
        // file.
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.SoundActive));
        Assert.False(prefs.HasKey(PreferenceKeys.AutoFlip));
        Assert.True(log.Contains("could not be saved: Access denied"));
    }
}
