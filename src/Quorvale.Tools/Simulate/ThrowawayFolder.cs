namespace Quorvale.Tools.Simulate;

/// <summary>
/// A folder for a simulated game's files, removed when disposed. It lies in memory where the
/// system has a memory file system: a game saves itself after every move, and syncing those saves
/// to a disk would be most of a simulation's time.
/// </summary>
public sealed class ThrowawayFolder : IDisposable
{
    public ThrowawayFolder(string prefix = "quorvale-simulate-")
    {
        string name = prefix + Guid.NewGuid().ToString("N");
        if (OperatingSystem.IsLinux() && Directory.Exists("/dev/shm"))
        {
            try
            {
                Path = Directory.CreateDirectory(System.IO.Path.Combine("/dev/shm", name)).FullName;
                return;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Path = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), name)).FullName;
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
