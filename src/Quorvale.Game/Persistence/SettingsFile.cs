using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The settings file "quorvaleSettings.dat" in the data folder: the settings screen's own copy of
/// the three switches, and the mark that settings have been saved at least once. Only the settings
/// screen reads its contents; the other readers only ask whether it exists.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "quorvaleSettings.dat";

    private readonly RecordFile _file;
    private readonly Log _log;

    public SettingsFile(string dataFolder, Log log, Func<DateTime>? now = null)
        : this(dataFolder, log, now, null)
    {
    }

    public SettingsFile(Runtime rt) : this(rt.DataFolder, rt.Log, () => rt.Clock.Now)
    {
    }

    internal SettingsFile(string dataFolder, Log log, Func<DateTime>? now, Action<string, byte[]>? write)
    {
        this._log = log;
        _file = new RecordFile(PathIn(dataFolder), "Settings file", Validate, log, now ?? (() => DateTime.Now), write);
    }

    public string FilePath => _file.Path;

    /// <summary>Where a damaged file was moved by this object, if it moved one.</summary>
    public string? KeptAsidePath => _file.KeptAsidePath;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Whether settings have ever been saved: the test the settings readers make.</summary>
    public static bool ExistsIn(string dataFolder) => File.Exists(PathIn(dataFolder));

    /// <summary>Reads the file without changing anything; data is all off unless the state is Ok.</summary>
    public static DataFileState Read(string dataFolder, out SettingsData data, out string problem)
    {
        data = default;
        var state = RecordFile.ReadBytes(PathIn(dataFolder), out var bytes, out problem);
        if (state != DataFileState.Ok) return state;
        return SettingsData.TryParse(bytes, out data, out problem) ? DataFileState.Ok : DataFileState.Damaged;
    }

    /// <summary>The file's record; null when there is no file or it is damaged (then logged), as
    /// <paramref name="state"/> tells.</summary>
    public SettingsData? Load(out DataFileState state)
    {
        state = Read(Path.GetDirectoryName(FilePath)!, out var data, out var problem);
        if (state == DataFileState.Damaged) _log.Write($"Settings file {FileName} could not be read: {problem}");
        return state == DataFileState.Ok ? data : null;
    }

    public SettingsData? Load() => Load(out _);

    /// <summary>
    /// What the settings screen shows when it opens. A file: its switches. No file (never saved):
    /// all on, saved at once, which creates the file and the three keys. A damaged file: the switches
    /// the keys hold (the last save wrote them after the file; an absent key counts as on), saved at
    /// once, which first moves the damaged file aside.
    /// </summary>
    public SettingsData LoadForScreen(Preferences prefs, out DataFileState state)
    {
        var loaded = Load(out state);
        if (loaded is SettingsData data) return data;
        data = state == DataFileState.Missing
            ? new SettingsData(true, true, true)
            : new SettingsData(KeyOrOn(prefs, PreferenceKeys.SoundActive), KeyOrOn(prefs, PreferenceKeys.ExtraJokers), KeyOrOn(prefs, PreferenceKeys.AutoFlip));
        Save(data, prefs);
        return data;
    }

    /// <summary>
    /// Writes the file, then the keys "soundActive", "EnlargedCards" and "AutoFlip" as 1 or 0 in that
    /// order, so file and keys agree. When the file cannot be written (logged) the keys are left as
    /// they were too, and the answer is false.
    /// </summary>
    public bool Save(SettingsData data, Preferences prefs)
    {
        if (!_file.Write(data.ToBytes())) return false;
        prefs.SetInt(PreferenceKeys.SoundActive, data.SoundActive ? 1 : 0);
        prefs.SetInt(PreferenceKeys.ExtraJokers, data.ExtraJokersActive ? 1 : 0);
        prefs.SetInt(PreferenceKeys.AutoFlip, data.AutoFlipActive ? 1 : 0);
        return true;
    }

    private static bool KeyOrOn(Preferences prefs, string key) => !prefs.HasKey(key) || prefs.GetInt(key) == 1;

    private static bool Validate(byte[] bytes, out string problem) => SettingsData.TryParse(bytes, out _, out problem);
}
