using System.Text.Json;

namespace Quorvale.Engine;

/// <summary>
/// Integers and strings by key, kept in a file of the data folder. Absent keys read 0 or "".
/// Every change is written at once, atomically, so a crash never loses or tears the store.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;

    /// <summary>A store kept only in memory.</summary>
    public Preferences() { }

    public Preferences(string folder, Log? log = null, DateTime? now = null)
    {
        _path = Path.Combine(folder, FileName);
        this._log = log;
        Load(now ?? DateTime.Now);
    }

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
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(_path), PreferencesJsonContext.Default.StoredPreferences);
            if (stored == null) throw new JsonException("empty");
            foreach (var (k, v) in stored.Ints ?? new()) _ints[k] = v;
            foreach (var (k, v) in stored.Strings ?? new()) _strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _strings.Clear();
            try
            {
                var aside = AtomicFile.KeepAside(_path, now);
                _log?.Write($"Preferences file could not be read ({e.Message}); kept aside as {Path.GetFileName(aside)}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log?.Write($"Preferences file could not be read or moved aside: {moveError.Message}");
            }
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            var stored = new StoredPreferences { Ints = new(_ints), Strings = new(_strings) };
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(stored, PreferencesJsonContext.Default.StoredPreferences));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
