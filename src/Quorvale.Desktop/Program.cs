using Quorvale.Engine.Storage;
namespace Quorvale.Desktop;

public static class Program
{
    /// <summary>The version given to the assembly at build time, as major.minor.patch.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetName().Version is { } v ? v.ToString(3) : "0.0.0";

    public static int Main(string[] args)
    {
        StartTrace.Begin();
        return CommandLine.Run(args, Console.Out, Console.Error, Start);
    }

    private static int Start(DesktopOptions options)
    {
        // Taken before the window opens and held until the process ends: one game per data folder.
        var dataFolder = DataFolder.Resolve(options.DataDir);
        if (!DataFolderLock.TryAcquire(dataFolder, out var folderLock, out var heldElsewhere, out var problem))
        {
            Console.Error.WriteLine(heldElsewhere ? $"quorvale: {problem} ({dataFolder})" : $"quorvale: {problem}");
            return 1;
        }
        using (folderLock)
        {
            GameBoot.PrepareInBackground();
            foreach (var name in AtomicFile.RemoveInterruptedWrites(dataFolder))
            {
                if (options.Verbose) Console.Error.WriteLine($"quorvale: removed {name}, left by an interrupted write");
            }
            return DesktopHost.Run(options, GameBoot.Register, options.Scene ?? GameBoot.FirstScene);
        }
    }
}
