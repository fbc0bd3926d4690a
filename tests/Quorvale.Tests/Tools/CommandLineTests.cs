/*
 * Runs the tools program and the desktop game in-process, with string writers in place of the
 * console, and checks exit code, output and error text. The two runner helpers turn one typed line
 * into arguments and return all that came back; the game's also hands over a start callback that
 * records the parsed options instead of opening a window. Help texts go through a small parser of
 * the options table, which the listing tests query by option name. The mistake tests share one
 * layout: message first, usage second, three non-blank lines in all, and nothing on standard
 * output.
 */
using System.Text.RegularExpressions;
using Quorvale.Desktop;
using Quorvale.Engine.Input;

namespace Quorvale.Tests.Tools;

/// <summary>
/// The command lines of the game and the tools as a maintainer meets them: help on the program and
/// on every command lists every option with its default, a mistake is one line and the usage with
/// exit code 2, and good lines reach the command with what they said.
/// </summary>
public partial class CommandLineTests
{
    /// <summary>
    /// Standard input is an empty reader unless a text is given, so a command that reads it meets
    /// the end at once instead of waiting on the console.
    /// </summary>
    private static (int Code, string Out, string Err) Tools(string line, string input = "")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Quorvale.Tools.Program.Run(Split(line), new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Started stays null unless the parser reaches the start callback, which is how tests tell
    /// that help, version and mistakes launch nothing.
    /// </summary>
    private static (int Code, string Out, string Err, DesktopOptions? Started) Desktop(string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        DesktopOptions? started = null;
        // The callback takes the place of running the game: it keeps the options for the test and
        // reports 0, as a run that ended well would.
        var code = CommandLine.Run(Split(line), output, error, options =>
        {
            started = options;
            return 0;
        });
        return (code, output.ToString(), error.ToString(), started);
    }

    /// <summary>
    /// Splits on spaces only and knows no quotes, so an argument in these tests can't contain a
    /// space. An empty line gives an empty array, which is the program started with no arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The options of a help text: every line of its options table, by name.</summary>
    private static Dictionary<string, string> OptionRows(string help)
    {
        // Rows are keyed by option name and hold the whole line, so callers can check the value
        // name and the default too. A later row with the same name replaces the earlier one.
        var rows = new Dictionary<string, string>();
        bool inOptions = false;
        foreach (var line in help.Split('\n'))
        {
            // The heading itself is not indented, so without the continue the next check would
            // close the table it has just opened.
            if (line.StartsWith("options:", StringComparison.Ordinal)) { inOptions = true; continue; }
            // A blank or unindented line ends the table, which keeps commands and arguments listed
            // in other sections out of the rows. Trim also makes a lone carriage return count as
            // blank.
            if (line.Trim().Length == 0 || !line.StartsWith("  ", StringComparison.Ordinal)) { inOptions = false; continue; }
            // The first match is the option's name: "  --data-dir DIR" is stored under
            // "--data-dir". An indented line without a long option lands under the empty key,
            // since a failed match has an empty value.
            if (inOptions) rows[OptionName().Match(line).Value] = line;
        }
        return rows;
    }

    /// <summary>
    /// Two hyphens are required, so a short alias in front is passed over, and the match stops at a
    /// space, an equals sign or a capital letter.
    /// </summary>
    [GeneratedRegex("--[a-z-]+")]
    private static partial Regex OptionName();

    /// <summary>
    /// Each row holds a command and its expected options in one string. The check runs one way: a
    /// listed option must be in the help, while an option only the help has goes unnoticed until it
    /// is added here.
    /// </summary>
    [Theory]
    [InlineData("deal", "--date --seed --extra-jokers --json")]
    [InlineData("analyze", "--size --json --batch")]
    [InlineData("simulate", "--games --seed --daily --date --extra-jokers --data-dir --score-server --json --chaos --replay --expect-totals --workers --fixed-step")]
    [InlineData("stats", "--data-dir --json --share --today")]
    [InlineData("history-load", "--data-dir --games --progress")]
    [InlineData("art-sheet", "--out --wav")]
    [InlineData("icon", "--out")]
    public void Each_tools_command_lists_every_option_with_its_default(string command, string options)
    {
        var (code, output, error) = Tools(command + " --help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains($"usage: quorvale-tools {command}", output);
        var rows = OptionRows(output);
        foreach (var option in Split(options))
        {
            Assert.True(rows.TryGetValue(option, out var row), $"{command} --help does not list {option}:\n{output}");
            // A required option has no default to show, so its row must say that it is required
            // instead.
            Assert.True(row.Contains("(default: ") || row.Contains("(required)"), $"{option} shows no default: {row}");
        }
        Assert.Contains("--help", rows.Keys);
    }

    [Fact]
    public void The_tools_help_names_every_command()
    {
        var (code, output, _) = Tools("--help");
        Assert.Equal(0, code);
        // The multiline pattern wants the name at the start of a line after two spaces, then a
        // description, so a name merely mentioned in running text does not count.
        foreach (var command in new[] { "deal", "analyze", "simulate", "stats", "history-load", "art-sheet", "icon" })
            Assert.Matches($"(?m)^  {command} +\\S", output);
    }

    [Fact]
    public void The_games_help_lists_every_option_with_its_value_and_default()
    {
        var (code, output, error, started) = Desktop("--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Null(started);
        var rows = OptionRows(output);
        foreach (var option in new[] { "--data-dir DIR", "--score-server URL", "--verbose", "--screenshot FILE", "--frames N",
            "--window WxH", "--platform desktop|android", "--uncapped", "--scene NAME", "--showcase NAME" })
        {
            // The table is keyed by the bare name, while the row must begin with name and value
            // together. The space after them keeps "--frames N" from matching a longer value name.
            var name = option.Split(' ')[0];
            Assert.True(rows.TryGetValue(name, out var row), $"--help does not list {name}");
            Assert.StartsWith("  " + option + " ", row);
            Assert.Contains("(default: ", row);
        }
        Assert.Contains("--version", rows.Keys);
    }

    /// <summary>
    /// Every message is a fragment looked for in the first error line. Some values are well formed
    /// but out of range: 99999999999 is above the 32-bit limit of 2147483647, and February 2024 had
    /// 29 days.
    /// </summary>
    [Theory]
    // The tools: unknown options and commands, missing and malformed values, options that don't go together.
    [InlineData("", "Required command was not provided")]
    [InlineData("shuffle", "unknown command or argument 'shuffle'")]
    [InlineData("deal --date 2024-01-01 --verbose", "unknown option '--verbose'")]
    [InlineData("deal --seed", "'--seed'")]
    [InlineData("deal --seed 99999999999", "--seed: needs a 32-bit integer, not '99999999999'")]
    [InlineData("deal --date 2024-02-30", "--date: needs a date as YYYY-MM-DD, not '2024-02-30'")]
    [InlineData("deal --date 2024-01-01 --extra-jokers yes", "--extra-jokers: takes on or off, not 'yes'")]
    [InlineData("deal --json", "give --date or --seed")]
    [InlineData("analyze --size 3 8H 8C 8S --fast", "unknown option '--fast'")]
    [InlineData("analyze --batch --json", "--batch takes no other arguments")]
    [InlineData("simulate --games 0", "--games: needs a whole number of at least 1, not '0'")]
    [InlineData("simulate --games -1", "--games: needs a whole number of at least 1, not '-1'")]
    [InlineData("simulate --expect-totals 1,2,3", "--expect-totals: takes WON,PILES,SETS,RUNS, not '1,2,3'")]
    [InlineData("simulate --chaos --fixed-step", "--chaos takes only")]
    [InlineData("simulate --replay x", "--replay goes with --chaos")]
    [InlineData("simulate --data-dir /nonexistent --workers 2", "--workers takes 1 there")]
    [InlineData("stats --today tomorrow", "--today: needs a date as YYYY-MM-DD, not 'tomorrow'")]
    [InlineData("history-load --games 3", "Option '--data-dir' is required")]
    [InlineData("history-load --data-dir /nonexistent --games many", "--games: needs a whole number of at least 0, not 'many'")]
    [InlineData("icon", "Option '--out' is required")]
    [InlineData("art-sheet --wav x", "Option '--out' is required")]
    public void A_tools_mistake_is_one_line_and_the_usage_with_code_2(string line, string message)
    {
        var (code, output, error) = Tools(line);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Blank lines and carriage returns are dropped, so the count of three below does not
        // depend on spacing or on the platform's line ending.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(message, lines[0]);
        // Plain Split is used here because it gives one empty string for an empty line; the helper
        // would give an empty array and the index would throw.
        var command = line.Split(' ')[0];
        // With no command, or an unknown one, the usage shown is the program's own; otherwise it
        // is that of the command typed.
        Assert.StartsWith(command is "" or "shuffle" ? "usage: quorvale-tools <command>" : $"usage: quorvale-tools {command} ", lines[1]);
        Assert.Equal(3, lines.Length);
    }

    /// <summary>
    /// The window must reach both minimums: 800x600 is tall enough at 600 but too narrow, as 800 is
    /// below 960.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--frames 0", "--frames: needs a whole number of at least 1, not '0'")]
    [InlineData("--screenshot a.png --frames ten", "--frames: needs a whole number of at least 1, not 'ten'")]
    [InlineData("--window 800x600", "--window: needs WIDTHxHEIGHT of at least 960x540, not '800x600'")]
    [InlineData("--window big", "--window: needs WIDTHxHEIGHT")]
    [InlineData("--platform ios", "--platform: is desktop or android, not 'ios'")]
    [InlineData("--score-server ftp://127.0.0.1", "--score-server: 'ftp://127.0.0.1' is refused: scheme 'ftp' is not https")]
    [InlineData("--score-server http://scores.example.org", "plain http is only for a server on this machine")]
    [InlineData("--verbose=yes", "'yes'")]
    public void A_games_mistake_is_one_line_and_the_usage_with_code_2_and_no_window(string line, string message)
    {
        var (code, output, error, started) = Desktop(line);
        Assert.Equal(2, code);
        Assert.Null(started);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(message, lines[0]);
        Assert.StartsWith("usage: quorvale ", lines[1]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Version_prints_the_program_and_its_version_and_starts_nothing()
    {
        var (code, output, _, started) = Desktop("--version");
        Assert.Equal(0, code);
        Assert.Null(started);
        // The anchors make the version the entire output: one line of name and three numbers,
        // ended in either platform's way.
        Assert.Matches(@"^quorvale \d+\.\d+\.\d+\r?\n$", output);
        var tools = Tools("--version");
        Assert.Equal(0, tools.Code);
        Assert.Matches(@"^quorvale-tools \d+\.\d+\.\d+\r?\n$", tools.Out);
    }

    [Fact]
    public void The_game_starts_with_what_the_line_said()
    {
        // The line mixes forms on purpose: a value after a space and one after an equals sign, a
        // platform in capitals, and a server address with a trailing slash that is gone when the
        // options arrive.
        var (code, _, error, started) = Desktop("--data-dir /tmp/q --score-server http://127.0.0.1:5080/ --verbose --screenshot s.png --window=1280x720 --platform ANDROID --scene Settings");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(started);
        Assert.Equal("/tmp/q", started.DataDir);
        Assert.Equal("http://127.0.0.1:5080", started.ScoreServer);
        Assert.True(started.Verbose);
        // No frame count is given, so 60 comes with the screenshot. The plain start below has
        // null, and an explicit 7 wins even when it stands before the screenshot option.
        Assert.Equal(("s.png", 60), (started.Screenshot, started.Frames));
        Assert.Equal((1280, 720, true), (started.WindowWidth, started.WindowHeight, started.WindowSizeGiven));
        Assert.Equal(Platform.Android, started.Platform);
        Assert.Equal("Settings", started.Scene);

        var plain = Desktop("").Started!;
        Assert.Equal((null, null, false, false), (plain.Screenshot, plain.Frames, plain.WindowSizeGiven, plain.Uncapped));
        Assert.Equal(Platform.Desktop, plain.Platform);
        Assert.Equal(7, Desktop("--frames 7 --screenshot s.png").Started!.Frames);
    }
}
