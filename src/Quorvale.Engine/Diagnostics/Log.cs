namespace Quorvale.Engine;

/// <summary>
/// Plain diagnostic lines, without levels: kept in memory for tests, appended to a file in the data
/// folder, and echoed to the console when verbose. Safe to write from worker threads.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "quorvale.log";
    private const int MaxKeptLines = 20000;

    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private StreamWriter? _file;

    public Log(string? folder = null, bool verbose = false)
    {
        Verbose = verbose;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            _file = new StreamWriter(new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
        }
    }

    public bool Verbose { get; set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
            _lines.Add(line);
            try { _file?.WriteLine(line); } catch (IOException) { _file = null; }
            if (Verbose) Console.Error.WriteLine(line);
        }
    }

    /// <summary>A copy of the lines written so far (the most recent ones, when very many).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var l in _lines)
            {
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public int Count(string fragment)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var l in _lines)
            {
                if (l.Contains(fragment, StringComparison.Ordinal)) n++;
            }
            return n;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
