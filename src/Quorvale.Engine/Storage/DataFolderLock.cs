namespace Quorvale.Engine.Storage;

/// <summary>
/// The operating system's lock that makes one process the owner of a data folder for as long as it
/// runs: the file "quorvale.lock" in the folder, held open with no sharing. Two games writing one
/// folder would lose each other's statistics and preferences; the second one asks, is refused and
/// must not start. The lock goes with the process, also when it is killed, so a stale lock file is
/// harmless and is never deleted.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorvale.lock";

    /// <summary>What a second process says when the folder is taken.</summary>
    public const string AlreadyRunningMessage = "Quorvale is already running with this data folder";

    /// <summary>EROFS as .NET reports it on Unix.</summary>
    private const int ReadOnlyFileSystem = 30;

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        _stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it when missing). False when another process holds it
    /// (<paramref name="heldElsewhere"/> true) or the lock file cannot be opened at all; then
    /// <paramref name="problem"/> says why.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out bool heldElsewhere, out string problem)
    {
        held = null;
        heldElsewhere = false;
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
            held = new DataFolderLock(Open(Path.Combine(folder, FileName)), folder);
            return true;
        }
        catch (IOException e) when (Path.Exists(Path.Combine(folder, FileName)) && e is not DirectoryNotFoundException)
        {
            heldElsewhere = true;
            problem = AlreadyRunningMessage;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot use the data folder {folder}: {e.Message}";
            return false;
        }
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>FileShare.None is an exclusive lock: sharing modes on Windows, flock on Unix, both
    /// per open file, so a second open fails in this process as in any other. A lock file that can
    /// only be read (a read-only folder) still takes the lock.</summary>
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path) && e.HResult == ReadOnlyFileSystem)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }
}
