using System.Text.Json;

namespace Quorvale.Engine;

/// <summary>
/// Integers and strings by key, kept in a file of the data folder. Absent keys read 0 or "".
/// Every change is written at once, atomically, so a crash never loses or tears the store.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log? log;

    /// <summary>A store kept only in memory.</summary>
    public Preferences() { }

    public Preferences(string folder, Log? log = null, DateTime? now = null)
    {
        path = Path.Combine(folder, FileName);
        this.log = log;
        Load(now ?? DateTime.Now);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    private void Load(DateTime now)
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJsonContext.Default.StoredPreferences);
            if (stored == null) throw new JsonException("empty");
            foreach (var (k, v) in stored.Ints ?? new()) ints[k] = v;
            foreach (var (k, v) in stored.Strings ?? new()) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear();
            strings.Clear();
            try
            {
                var aside = AtomicFile.KeepAside(path, now);
                log?.Write($"Preferences file could not be read ({e.Message}); kept aside as {Path.GetFileName(aside)}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log?.Write($"Preferences file could not be read or moved aside: {moveError.Message}");
            }
        }
    }

    private void Save()
    {
        if (path == null) return;
        try
        {
            var stored = new StoredPreferences { Ints = new(ints), Strings = new(strings) };
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(stored, PreferencesJsonContext.Default.StoredPreferences));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"Preferences could not be saved: {e.Message}");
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
