using System.Globalization;
using Quorvale.Engine.Input;

namespace Quorvale.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; set; }
    public string? ScoreServer { get; set; }
    public bool Verbose { get; set; }
    public string? Screenshot { get; set; }
    public int? Frames { get; set; }
    public Platform Platform { get; set; } = Platform.Desktop;
    public int WindowWidth { get; set; } = DesktopHost.DefaultWidth;
    public int WindowHeight { get; set; } = DesktopHost.DefaultHeight;
    /// <summary>--window was given: its size wins over the remembered window.</summary>
    public bool WindowSizeGiven { get; set; }
    public bool Uncapped { get; set; }
    public string? Scene { get; set; }
    public string? Showcase { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
}

/// <summary>Reads the command line by hand: a few options, each with at most one value.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: quorvale [options]

          --data-dir DIR         keep preferences, records and the log in DIR
          --score-server URL     score server to talk to
          --verbose              echo the log to the console
          --screenshot FILE      save the last frame as a PNG and exit (with --frames, default 60)
          --frames N             run N frames at 60 a second, then exit
          --window WxH           window size (default: as it was left, else 1600x900; at least 960x540)
          --platform NAME        desktop or android (the escape key acts as the back key)
          --help                 show this help
          --version              show the version

        Developer options:
          --uncapped             do not wait for the next frame (measures the frame cost)
          --scene NAME           open this scene instead of the first one
          --showcase NAME        play a scripted moment for screenshots (see src/Quorvale.Game/showcases)
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (value != null) return value;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--score-server": o.ScoreServer = ParseUrl(Value()); break;
                    case "--verbose": o.Verbose = true; break;
                    case "--screenshot": o.Screenshot = Value(); break;
                    case "--frames": o.Frames = ParseCount(arg, Value(), min: 1); break;
                    case "--window": (o.WindowWidth, o.WindowHeight) = ParseSize(Value()); o.WindowSizeGiven = true; break;
                    case "--platform": o.Platform = ParsePlatform(Value()); break;
                    case "--uncapped": o.Uncapped = true; break;
                    case "--scene": o.Scene = Value(); break;
                    case "--showcase": o.Showcase = Value(); break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    case "--version": o.ShowVersion = true; break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
                if (value != null && arg is "--verbose" or "--uncapped" or "--help" or "--version")
                    throw new FormatException($"{arg} takes no value");
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Screenshot != null && o.Frames == null) o.Frames = 60;
        return o;
    }

    private static int ParseCount(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new FormatException($"{option} needs a whole number of at least {min}, not '{text}'");
        return n;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= DesktopHost.MinWidth && h >= DesktopHost.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException(
            $"--window needs WIDTHxHEIGHT of at least {DesktopHost.MinWidth}x{DesktopHost.MinHeight}, not '{text}'");
    }

    private static Platform ParsePlatform(string text) => text.ToLowerInvariant() switch
    {
        "desktop" => Platform.Desktop,
        "android" => Platform.Android,
        _ => throw new FormatException($"--platform is desktop or android, not '{text}'"),
    };

    private static string ParseUrl(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text;
        throw new FormatException($"--score-server needs an http or https address, not '{text}'");
    }
}
