namespace Quorvale.Engine.Storage;

/// <summary>
/// The per-user data folder: an explicit folder (the --data-dir option) wins, then the
/// QUORVALE_DATA_DIR variable, then the platform's place ($XDG_DATA_HOME/quorvale or
/// ~/.local/share/quorvale, %APPDATA%\Quorvale, ~/Library/Application Support/Quorvale).
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "QUORVALE_DATA_DIR";

    public static string Resolve(string? explicitFolder, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quorvale");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Quorvale");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg, "quorvale");
    }
}
