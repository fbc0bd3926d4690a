/*
 * The first argument chooses the tool: the two named ones receive the arguments after it, while
 * anything else, or none, goes whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Quorvale.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "find-hard":
                HardColumnFinder.Run(args[1..]);
                return;
            case "deal-times":
                DealTimes.Run(args[1..]);
                return;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return;
        }
    }
}
