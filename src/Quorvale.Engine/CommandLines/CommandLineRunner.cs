using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Text;

namespace Quorvale.Engine.CommandLines;

/// <summary>
/// Runs a program's command tree on its arguments the way every command line of the game behaves:
/// --help on the program and on each command lists every option with its value and default; a
/// mistake (unknown option, missing or malformed value, options that don't go together) prints one
/// line saying what is wrong and the command's usage, and exits with 2; otherwise the command's
/// action runs and its result is the exit code. A command's options are <see cref="CliOption{T}"/>s
/// added to it, its checks across options <see cref="Command.Validators"/>, its work
/// <see cref="Command.SetAction(Func{ParseResult, int})"/>; nothing else needs to know of it.
/// </summary>
public static class CommandLineRunner
{
    public const int UsageError = 2;

    /// <summary>The top of a program's tree: <paramref name="name"/> as it is typed, with --help and --version.</summary>
    public static Command Program(string name, string description, string version)
    {
        var top = new Command(name, description);
        top.Add(new HelpOption { Action = new PlainHelp(), Recursive = true, Description = "show this help and exit" });
        top.Add(new Option<bool>("--version")
        {
            Description = "print the version and exit",
            Arity = ArgumentArity.Zero,
            Action = new PrintVersion(version),
        });
        return top;
    }

    public static int Run(Command program, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = program.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        // --help is answered whatever else is on the line, so a half-written command can still ask.
        if (parsed.Errors.Count > 0 && parsed.Action is not PlainHelp)
        {
            var command = parsed.CommandResult.Command;
            error.WriteLine($"{PathOf(command)}: {FirstMistake(parsed)}");
            error.WriteLine(UsageOf(command));
            error.WriteLine($"Try '{PathOf(command)} --help' for every option.");
            return UsageError;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// A check across the options of <paramref name="command"/>, run once its options are read; it
    /// reports with <see cref="System.CommandLine.Parsing.SymbolResult.AddError(string)"/>. It is
    /// skipped when an option it reads could not be read: that option's own error says why.
    /// </summary>
    public static void AddCheck(Command command, Action<System.CommandLine.Parsing.CommandResult> check) =>
        command.Validators.Add(result =>
        {
            try
            {
                check(result);
            }
            catch (InvalidOperationException)
            {
                // An option's value is in error; that error is reported instead.
            }
        });

    /// <summary>What is wrong, in one line: a word the command does not know before anything else.</summary>
    private static string FirstMistake(ParseResult parsed)
    {
        if (parsed.UnmatchedTokens.Count == 0) return parsed.Errors[0].Message;
        var token = parsed.UnmatchedTokens[0];
        return token.StartsWith('-') ? $"unknown option '{token}'" : $"unknown command or argument '{token}'";
    }

    /// <summary>"quorvale-tools deal": the command with the commands above it.</summary>
    public static string PathOf(Command command)
    {
        var names = new List<string> { command.Name };
        for (var parent = ParentOf(command); parent != null; parent = ParentOf(parent)) names.Insert(0, parent.Name);
        return string.Join(' ', names);
    }

    private static Command? ParentOf(Command command) => command.Parents.OfType<Command>().FirstOrDefault();

    /// <summary>One usage line: the command's options with their values, its arguments, and its commands.</summary>
    public static string UsageOf(Command command)
    {
        var usage = new StringBuilder("usage: ").Append(PathOf(command));
        if (command.Subcommands.Count > 0) usage.Append(" <command>");
        foreach (var option in command.Options)
        {
            // --help and --version answer instead of running the command: they are not part of its usage.
            if (option.Hidden || option.Action != null) continue;
            var label = Label(option);
            usage.Append(' ').Append(option.Required ? label : $"[{label}]");
        }
        foreach (var argument in command.Arguments)
            usage.Append(" [").Append(argument.HelpName ?? argument.Name).Append(argument.Arity.MaximumNumberOfValues > 1 ? "...]" : "]");
        return usage.ToString();
    }

    private static string Label(Option option) => option switch
    {
        HelpOption => "--help",
        IDocumentedOption { ValueName: null } => option.Name,
        IDocumentedOption { ValueName: { } value } => $"{option.Name} {value}",
        _ => option.HelpName is { } value ? $"{option.Name} {value}" : option.Name,
    };

    /// <summary>The help of a command: what it does, its usage, every option with its default, its commands.</summary>
    public static string HelpOf(Command command)
    {
        var help = new StringBuilder();
        var path = PathOf(command);
        help.Append(path).Append(": ").AppendLine(command.Description);
        help.AppendLine().AppendLine(UsageOf(command));
        var rows = new List<(string Left, string Right)>();
        foreach (var argument in command.Arguments)
            rows.Add(((argument.HelpName ?? argument.Name) + (argument.Arity.MaximumNumberOfValues > 1 ? "..." : ""), argument.Description ?? ""));
        if (rows.Count > 0) Table(help, "arguments:", rows);
        rows = [];
        foreach (var option in AllOptions(command))
        {
            if (option.Hidden) continue;
            var right = option.Description ?? "";
            if (option.Required) right += " (required)";
            else if (option is IDocumentedOption documented) right += $" (default: {documented.DefaultText})";
            rows.Add((Label(option), right));
        }
        Table(help, "options:", rows);
        if (command.Subcommands.Count > 0)
        {
            rows = [];
            foreach (var sub in command.Subcommands)
                if (!sub.Hidden) rows.Add((sub.Name, sub.Description ?? ""));
            Table(help, "commands:", rows);
            help.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"'{path} COMMAND --help' lists the options of a command.");
        }
        return help.ToString();
    }

    /// <summary>The command's own options, then those it inherits (--help) from the commands above.</summary>
    private static IEnumerable<Option> AllOptions(Command command)
    {
        foreach (var option in command.Options)
            if (option is not HelpOption) yield return option;
        for (var parent = (Command?)command; parent != null; parent = ParentOf(parent))
            foreach (var option in parent.Options)
                if (option is HelpOption) { yield return option; yield break; }
    }

    private static void Table(StringBuilder help, string title, List<(string Left, string Right)> rows)
    {
        help.AppendLine().AppendLine(title);
        int width = 0;
        foreach (var (left, _) in rows) width = Math.Max(width, left.Length);
        foreach (var (left, right) in rows) help.Append("  ").Append(left.PadRight(width + 3)).AppendLine(right);
    }

    private sealed class PlainHelp : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.Write(HelpOf(parseResult.CommandResult.Command));
            return 0;
        }
    }

    private sealed class PrintVersion(string version) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"{parseResult.RootCommandResult.Command.Name} {version}");
            return 0;
        }
    }
}
