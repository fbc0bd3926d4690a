namespace Quorvale.Engine.Storage;

/// <summary>What <see cref="BoundedFile.Read"/> found at a path.</summary>
public enum StoredFileState
{
    /// <summary>Nothing there.</summary>
    Missing,

    /// <summary>A regular file within the cap; its bytes were read.</summary>
    Read,

    /// <summary>Something that must not be read as the file: too large, a folder, a FIFO, a device,
    /// empty, or it could not be opened. It is left as it is.</summary>
    Unusable,
}

/// <summary>
/// Reads a small file of the data folder whole, but only when that is safe: never more than a cap,
/// never a folder, and never a FIFO or a device, which could block the reader for ever or never end.
/// .NET cannot tell a file's type before opening it, and opening a FIFO blocks until someone writes
/// to it; but FIFOs and devices always have a size of zero, and so does nothing we would want to
/// read. So an entry of size zero (through any symbolic links) is never opened, and whatever is
/// opened must also be seekable (a regular file) and no longer than the cap.
/// </summary>
public static class BoundedFile
{
    /// <summary>What a symbolic link finally points at (its own size is that of the name it
    /// holds), or the file itself.</summary>
    internal static FileInfo Followed(FileInfo info) =>
        info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target : info;

    public static StoredFileState Read(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "a folder, not a file";
            return StoredFileState.Unusable;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return StoredFileState.Missing;
        try
        {
            info = Followed(info);
            if (info.Length == 0)
            {
                problem = "empty, or not a regular file (a FIFO or a device)";
                return StoredFileState.Unusable;
            }
            if (info.Length > maxBytes)
            {
                problem = $"{info.Length} bytes, more than the {maxBytes} a valid file can hold";
                return StoredFileState.Unusable;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (!stream.CanSeek)
            {
                problem = "not a regular file";
                return StoredFileState.Unusable;
            }
            // Measured again on the open file: it may have grown since it was looked at.
            long length = stream.Length;
            if (length > maxBytes || length == 0)
            {
                problem = length == 0 ? "empty" : $"{length} bytes, more than the {maxBytes} a valid file can hold";
                return StoredFileState.Unusable;
            }
            bytes = new byte[length];
            stream.ReadExactly(bytes);
            return StoredFileState.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
            problem = "could not be read: " + e.Message;
            return StoredFileState.Unusable;
        }
    }
}
