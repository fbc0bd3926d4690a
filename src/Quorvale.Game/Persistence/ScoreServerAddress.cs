using System.Net;
using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;

namespace Quorvale.Game.Persistence;

/// <summary>
/// Where the score server is: the command line (--score-server, which the desktop host puts in the
/// runtime setting "scoreServer"), else the QUORVALE_SCORE_SERVER variable (which only the desktop
/// host reads, into "scoreServerEnvironment"), else the address chosen in Settings (the preference
/// "scoreServer", which only the desktop host asks for, through "scoreServerFromPreferences"), so
/// tests and tools never pick either up from the player's machine. There is no built-in address:
/// with none, no request is ever made and the menu says the day's counts are off. Only https is
/// used, except plain http to this machine for a local server.
/// </summary>
public static class ScoreServerAddress
{
    public const string SettingName = "scoreServer";
    public const string EnvironmentSettingName = "scoreServerEnvironment";
    public const string EnvironmentVariable = "QUORVALE_SCORE_SERVER";

    /// <summary>Runtime setting: "1" when the address chosen in Settings is used (the desktop game).</summary>
    public const string FromPreferencesSettingName = "scoreServerFromPreferences";

    public static string? Resolve(Runtime rt) =>
        Resolve(rt.Settings.GetValueOrDefault(SettingName), rt.Settings.GetValueOrDefault(EnvironmentSettingName), Stored(rt), rt.Log);

    /// <summary>The address chosen in Settings, or null when there is none or this run does not read it.</summary>
    public static string? Stored(Runtime rt) =>
        UsesStored(rt) && rt.Preferences.GetString(PreferenceKeys.ScoreServer) is { Length: > 0 } stored ? stored : null;

    /// <summary>Whether this run takes the address chosen in Settings (only the desktop game does).</summary>
    public static bool UsesStored(Runtime rt) => rt.Settings.GetValueOrDefault(FromPreferencesSettingName) == "1";

    /// <summary>What wins over the address in Settings for this run, or null: the command line or the environment.</summary>
    public static string? OverriddenBy(Runtime rt)
    {
        if (!string.IsNullOrWhiteSpace(rt.Settings.GetValueOrDefault(SettingName))) return "--score-server";
        if (!string.IsNullOrWhiteSpace(rt.Settings.GetValueOrDefault(EnvironmentSettingName))) return EnvironmentVariable;
        return null;
    }

    public static string? Resolve(string? fromCommandLine, string? fromEnvironment, Log log) =>
        Resolve(fromCommandLine, fromEnvironment, null, log);

    /// <summary>
    /// The base URL without a trailing slash, or null (logged) when none is given or the chosen
    /// address is refused. A refused address never falls back to the next source: an address given
    /// on purpose but mistyped must not send reports somewhere else.
    /// </summary>
    public static string? Resolve(string? fromCommandLine, string? fromEnvironment, string? fromSettings, Log log)
    {
        string chosen, source;
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) (chosen, source) = (fromCommandLine.Trim(), "--score-server");
        else if (!string.IsNullOrWhiteSpace(fromEnvironment)) (chosen, source) = (fromEnvironment.Trim(), EnvironmentVariable);
        else if (!string.IsNullOrWhiteSpace(fromSettings)) (chosen, source) = (fromSettings.Trim(), "Settings");
        else
        {
            log.Write("Score server: none configured; no score-server requests will be made");
            return null;
        }

        var refusal = Check(chosen, out var normalised);
        if (refusal == null) return normalised;
        log.Write($"Score server address from {source} refused ({refusal}); no score-server requests will be made");
        return null;
    }

    /// <summary>Null when the address is usable (then <paramref name="baseUrl"/> is it, without a
    /// trailing slash), else why not.</summary>
    public static string? Check(string address, out string baseUrl)
    {
        baseUrl = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "not an absolute URL";
        if (uri.UserInfo.Length > 0) return "user names and passwords don't belong in the address";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "it has a query or fragment";
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!IsLoopback(uri)) return "plain http is only for a server on this machine";
        }
        else if (uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"scheme '{uri.Scheme}' is not https";
        }
        baseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return null;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
