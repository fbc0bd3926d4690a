namespace Quorvale.Tools;

/// <summary>Command-line tools over the game code.</summary>
public static class Program
{
    private const string Usage = """
        usage: quorvale-tools <command> [options]
        commands:
          art-sheet --out FILE.svg [--wav DIR]   draw every card face, back, marker and icon into one SVG (and the sounds as WAV)
          icon --out DIR                         write the application icon as PNG files and an ICO
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..];
        switch (args[0])
        {
            case "deal": return DealTool.Run(rest, Console.Out, Console.Error);
            case "simulate": return Simulate.SimulateCommand.Run(rest, Console.Out, Console.Error);
            case "stats": return StatsCommand.Run(rest, Console.Out, Console.Error);
            case "history-load": return HistoryLoadCommand.Run(rest, Console.Out, Console.Error);
            case "art-sheet": return ArtSheet.Run(rest);
            case "icon": return IconCommand.Run(rest, Console.Out, Console.Error);
            case "analyze": return AnalyzeCommand.Run(rest, Console.In, Console.Out, Console.Error);
            default:
                Console.Error.WriteLine($"unknown command '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
