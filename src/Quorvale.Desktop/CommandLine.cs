/*
 * Turns the process arguments into a DesktopOptions object and passes it to a start callback,
 * whose int becomes the command's result. Each CliOption field holds an option's name, help text
 * and, where needed, a parser. Build registers those same field objects on the command and Read
 * looks values up by them, so a new option must be declared, added in Build and copied in Read to
 * take effect. Parsers refuse bad text by throwing FormatException. Rules that join several
 * options, such as a screenshot's default frame count, are applied in Read after parsing.
 */
using System.CommandLine;
using System.Globalization;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Input;
using Quorvale.Game.Persistence;

namespace Quorvale.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; set; }
    public string? ScoreServer { get; set; }
    public bool Verbose { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>
    /// Null means no limit was asked for; Read replaces it with ScreenshotFrames when a screenshot
    /// is wanted.
    /// </summary>
    public int? Frames { get; set; }
    public Platform Platform { get; set; } = Platform.Desktop;
    public int WindowWidth { get; set; } = DesktopHost.DefaultWidth;
    public int WindowHeight { get; set; } = DesktopHost.DefaultHeight;
    /// <summary>--window was given: its size wins over the remembered window.</summary>
    public bool WindowSizeGiven { get; set; }
    public bool Uncapped { get; set; }
    public string? Scene { get; set; }
    public string? Showcase { get; set; }
}

/// <summary>The game's command line: its options, and the start of the game with what they say.</summary>
public sealed class CommandLine
{
    /// <summary>Frames a screenshot waits for when --frames is not given.</summary>
    public const int ScreenshotFrames = 60;

    private readonly CliOption<string?> _dataDirOption = CliOptions.Text("--data-dir", "DIR",
        "keep preferences, records and the log in DIR (also QUORVALE_DATA_DIR)", "the user's data folder");
    private readonly CliOption<string?> _scoreServerOption = CliOptions.Value<string?>("--score-server", "URL",
        "score server for this run: https, or http on this machine (also QUORVALE_SCORE_SERVER); wins over Settings",
        "the one chosen in Settings, else none", ParseScoreServer);
    private readonly CliOption<bool> _verboseOption = CliOptions.Flag("--verbose", "echo the log to the console");
    private readonly CliOption<string?> _screenshotOption = CliOptions.Text("--screenshot", "FILE",
        "save the last frame as a PNG and exit", "none");
    /// <summary>
    /// The type is int? so that a missing option reads as null, which Read must tell apart from a
    /// number the user gave.
    /// </summary>
    private readonly CliOption<int?> _framesOption = CliOptions.Value<int?>("--frames", "N",
        "run N frames at 60 a second, then exit", $"{ScreenshotFrames} with --screenshot, else until the window closes",
        text => CliValues.Count(1)(text));
    /// <summary>
    /// Null stands for an absent option. ParseSize is wrapped in a lambda because a method
    /// returning a plain tuple does not convert directly to a delegate returning a nullable one.
    /// </summary>
    private readonly CliOption<(int Width, int Height)?> _windowOption = CliOptions.Value<(int, int)?>("--window", "WxH",
        $"window size, at least {DesktopHost.MinWidth}x{DesktopHost.MinHeight}",
        $"as it was left, else {DesktopHost.DefaultWidth}x{DesktopHost.DefaultHeight}", text => ParseSize(text));
    private readonly CliOption<Platform> _platformOption = CliOptions.Value("--platform", "desktop|android",
        "android: the escape key acts as a phone's back key", "desktop", ParsePlatform, Platform.Desktop);
    private readonly CliOption<bool> _uncappedOption = CliOptions.Flag("--uncapped",
        "developer: do not wait for the next frame, print the frame cost");
    private readonly CliOption<string?> _sceneOption = CliOptions.Text("--scene", "NAME",
        "developer: open this scene (MainGameScene, MenuScene, Settings, Tutorial2, Ads, Backgrounds)", "the splash screen");
    private readonly CliOption<string?> _showcaseOption = CliOptions.Text("--showcase", "NAME",
        "developer: play a scripted moment for screenshots (see src/Quorvale.Game/Showcases)", "none");

    /// <summary>The program's command: <paramref name="start"/> runs the game with the options read.</summary>
    public static Command Create(Func<DesktopOptions, int> start) => new CommandLine().Build(start);

    private Command Build(Func<DesktopOptions, int> start)
    {
        var program = CommandLineRunner.Program("quorvale", "Quorvale Solitaire, a daily-puzzle solitaire", Program.Version);
        program.Add(_dataDirOption);
        program.Add(_scoreServerOption);
        program.Add(_verboseOption);
        program.Add(_screenshotOption);
        program.Add(_framesOption);
        program.Add(_windowOption);
        program.Add(_platformOption);
        program.Add(_uncappedOption);
        program.Add(_sceneOption);
        program.Add(_showcaseOption);
        // Read runs inside the action, once there is a parse result to read from.
        program.SetAction(parsed => start(Read(parsed)));
        return program;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<DesktopOptions, int> start) =>
        CommandLineRunner.Run(Create(start), args, output, error);

    private DesktopOptions Read(ParseResult parsed)
    {
        var o = new DesktopOptions
        {
            DataDir = parsed.GetValue(_dataDirOption),
            ScoreServer = parsed.GetValue(_scoreServerOption),
            Verbose = parsed.GetValue(_verboseOption),
            Screenshot = parsed.GetValue(_screenshotOption),
            Frames = parsed.GetValue(_framesOption),
            Platform = parsed.GetValue(_platformOption),
            Uncapped = parsed.GetValue(_uncappedOption),
            Scene = parsed.GetValue(_sceneOption),
            Showcase = parsed.GetValue(_showcaseOption),
        };
        // This pattern matches only a non-null value, so without --window the default size stays
        // and WindowSizeGiven remains false.
        if (parsed.GetValue(_windowOption) is var (width, height))
        {
            (o.WindowWidth, o.WindowHeight) = (width, height);
            o.WindowSizeGiven = true;
        }
        // An explicit --frames wins: --screenshot a.png alone gives 60 frames, with --frames 5 it
        // gives 5.
        if (o.Screenshot != null && o.Frames == null) o.Frames = ScreenshotFrames;
        return o;
    }

    private static (int, int) ParseSize(string text)
    {
        // Either case of the letter separates the numbers, so 1280X720 works, while 1280x720x2
        // gives three parts and is refused.
        var parts = text.Split('x', 'X');
        // NumberStyles.None accepts digits only, which rules out signs, spaces and empty parts
        // such as "1280x". Both sides must lie between the host's minimum and 16384, inclusive.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= DesktopHost.MinWidth && h >= DesktopHost.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"needs WIDTHxHEIGHT of at least {DesktopHost.MinWidth}x{DesktopHost.MinHeight}, not '{text}'");
    }

    /// <summary>
    /// Lower-casing with the invariant culture lets "Android" match whatever the system language;
    /// the message still quotes the text as typed.
    /// </summary>
    private static Platform ParsePlatform(string text) => text.ToLowerInvariant() switch
    {
        "desktop" => Platform.Desktop,
        "android" => Platform.Android,
        _ => throw new FormatException($"is desktop or android, not '{text}'"),
    };

    /// <summary>
    /// Check returns null when it accepts the address and a reason when it does not. The option's
    /// value is the baseUrl that Check puts out, not the text as typed.
    /// </summary>
    private static string ParseScoreServer(string text) =>
        ScoreServerAddress.Check(text, out var baseUrl) is { } refusal
            ? throw new FormatException($"'{text}' is refused: {refusal}")
            : baseUrl;
}
