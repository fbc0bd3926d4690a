namespace Quorvale.Engine.Storage;

/// <summary>Writes a whole file so that readers see either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    private const string TempPrefix = ".";
    private const string TempSuffix = ".tmp";
    private const int TempTagLength = 8;

    /// <summary>Writes to a temporary file in the same folder, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, TempPrefix + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..TempTagLength] + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a damaged file (or whatever else stands at its path: a folder, a FIFO) aside
    /// under a new name next to it and returns that name.</summary>
    public static string KeepAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int i = 2; Path.Exists(target); i++) target = path + ".damaged-" + stamp + "-" + i;
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Deletes the temporary files that writes in <paramref name="folder"/> left behind when they
    /// were killed between creating and renaming them, and returns their names. Only for the one
    /// process that owns the folder (it holds <see cref="DataFolderLock"/>): another writer's
    /// temporary file would be taken from under it.
    /// </summary>
    public static IReadOnlyList<string> RemoveInterruptedWrites(string folder)
    {
        var removed = new List<string>();
        string[] candidates;
        try { candidates = Directory.GetFiles(folder, TempPrefix + "*" + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var file in candidates)
        {
            var name = Path.GetFileName(file);
            if (!IsTempName(name)) continue;
            try
            {
                File.Delete(file);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return removed;
    }

    /// <summary>".NAME.xxxxxxxx.tmp" with eight hex digits: the names <see cref="WriteAllBytes"/> makes.</summary>
    private static bool IsTempName(string name)
    {
        int tagStart = name.Length - TempSuffix.Length - TempTagLength;
        if (tagStart < TempPrefix.Length + 2 || name[tagStart - 1] != '.') return false;
        foreach (var c in name.AsSpan(tagStart, TempTagLength))
        {
            if (!char.IsAsciiHexDigitLower(c)) return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
