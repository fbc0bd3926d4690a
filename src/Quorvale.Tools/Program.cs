using System.CommandLine;
using Quorvale.Engine.CommandLines;

namespace Quorvale.Tools;

/// <summary>Command-line tools over the game code.</summary>
public static class Program
{
    public const string Name = "quorvale-tools";

    /// <summary>The version given to the assembly at build time, as major.minor.patch.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetName().Version is { } v ? v.ToString(3) : "0.0.0";

    /// <summary>
    /// Every command of the tools. A new command is a class with a <c>Create()</c> that returns its
    /// <see cref="Command"/> (options made with <see cref="CliOptions"/>, the work in its action)
    /// and one line here; help, usage errors and exit codes come with it.
    /// </summary>
    public static Command Create(TextReader input)
    {
        var program = CommandLineRunner.Program(Name, "tools over the game's own code", Version);
        program.Add(DealTool.Create());
        program.Add(SolveCommand.Create());
        program.Add(AnalyzeCommand.Create(input));
        program.Add(Simulate.SimulateCommand.Create());
        program.Add(StatsCommand.Create());
        program.Add(HistoryLoadCommand.Create());
        program.Add(ArtSheet.Create());
        program.Add(IconCommand.Create());
        return program;
    }

    public static int Main(string[] args) => Run(args, Console.In, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error) =>
        CommandLineRunner.Run(Create(input), args, output, error);

    /// <summary>Runs one command as `quorvale-tools COMMAND ARGS`, with only that command in the program.</summary>
    public static int RunAlone(Command command, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var program = CommandLineRunner.Program(Name, "tools over the game's own code", Version);
        program.Add(command);
        return CommandLineRunner.Run(program, [command.Name, .. args], output, error);
    }
}
