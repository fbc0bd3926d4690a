using System.Text.Json;
using Quorvale.Engine.Diagnostics;

namespace Quorvale.Engine.Storage;

/// <summary>
/// Integers and strings by key, kept in a file of the data folder. Absent keys read 0 or "".
/// Every change is written at once, atomically, so a crash never loses or tears the store. A file
/// that can't be read as the store (damaged, not UTF-8, far too large, not a regular file) is moved
/// aside as "preferences.json.damaged-TIME" and the defaults are used; if it can't be moved, it is
/// never written over either.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>A store of ten small keys is a few hundred bytes; a file beyond this is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly System.Text.UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;
    private bool _keepsDamagedFile;

    /// <summary>A store kept only in memory.</summary>
    public Preferences() { }

    public Preferences(string folder, Log? log = null, DateTime? now = null)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
        Load(now ?? DateTime.Now);
    }

    /// <summary>Why the last save failed; null once a save has succeeded (or none was tried).</summary>
    public string? LastSaveError { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    private void Load(DateTime now)
    {
        if (_path == null) return;
        var state = BoundedFile.Read(_path, MaxFileBytes, out var bytes, out var problem);
        if (state == StoredFileState.Missing) return;
        if (state == StoredFileState.Read)
        {
            try
            {
                var stored = JsonSerializer.Deserialize(_strictUtf8.GetString(bytes), PreferencesJsonContext.Default.StoredPreferences);
                if (stored == null) throw new JsonException("empty");
                foreach (var (k, v) in stored.Ints ?? new()) _ints[k] = v;
                foreach (var (k, v) in stored.Strings ?? new()) _strings[k] = v;
                return;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or System.Text.DecoderFallbackException)
            {
                problem = e is System.Text.DecoderFallbackException ? "not valid UTF-8" : e.Message;
            }
        }
        _ints.Clear();
        _strings.Clear();
        try
        {
            var aside = AtomicFile.KeepAside(_path, now);
            _log?.Write($"Preferences file could not be read ({problem}); kept aside as {Path.GetFileName(aside)}");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _keepsDamagedFile = true;
            _log?.Write($"Preferences file could not be read ({problem}) nor moved aside ({moveError.Message}); it is left as it is and changes are not saved");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        if (_keepsDamagedFile)
        {
            LastSaveError = "a damaged preferences file that could not be moved aside is in the way";
            return;
        }
        try
        {
            var stored = new StoredPreferences { Ints = new(_ints), Strings = new(_strings) };
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(stored, PreferencesJsonContext.Default.StoredPreferences));
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveError = e.Message;
            _log?.Write($"Preferences could not be saved: {e.Message}");
        }
    }
}

internal sealed class StoredPreferences
{
    public Dictionary<string, int>? Ints { get; set; }
    public Dictionary<string, string>? Strings { get; set; }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(StoredPreferences))]
internal sealed partial class PreferencesJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
