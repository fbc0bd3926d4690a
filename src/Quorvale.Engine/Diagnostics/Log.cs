namespace Quorvale.Engine;

/// <summary>
/// Plain diagnostic lines, without levels: kept in memory for tests, appended to a file in the data
/// folder, and echoed to the console when verbose. Safe to write from worker threads.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "quorvale.log";
    private const int MaxKeptLines = 20000;

    private readonly object gate = new();
    private readonly List<string> lines = new();
    private StreamWriter? file;

    public Log(string? folder = null, bool verbose = false)
    {
        Verbose = verbose;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            file = new StreamWriter(new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
    }

    public bool Verbose { get; set; }

    public void Write(string line)
    {
        lock (gate)
        {
            if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 2);
            lines.Add(line);
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
            if (Verbose) Console.Error.WriteLine(line);
        }
    }

    /// <summary>A copy of the lines written so far (the most recent ones, when very many).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var l in lines)
            {
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public int Count(string fragment)
    {
        lock (gate)
        {
            int n = 0;
            foreach (var l in lines)
            {
                if (l.Contains(fragment, StringComparison.Ordinal)) n++;
            }
            return n;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
