using System.Text;
using Quorvale.Engine.Storage;

namespace Quorvale.Engine.Diagnostics;

/// <summary>
/// Plain diagnostic lines, without levels: kept in memory for tests, appended to a file in the data
/// folder, and echoed to the console when verbose. Safe to write from worker threads. The file is
/// bounded: once it passes its size cap it becomes "quorvale.log.1" (replacing the one before) and
/// a fresh file starts, so the log never holds more than about twice the cap.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "quorvale.log";
    public const string OldFileName = FileName + ".1";

    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    private const int MaxKeptLines = 20000;

    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private readonly Func<string, Stream> _openFile;
    private StreamWriter? _file;

    public Log(string? folder = null, bool verbose = false, long maxFileBytes = DefaultMaxFileBytes)
        : this(folder, verbose, maxFileBytes, OpenAppend)
    {
    }

    /// <summary>A log whose file is opened by <paramref name="openFile"/> (a stream that fails as a full disk would, in tests).</summary>
    public Log(string? folder, bool verbose, long maxFileBytes, Func<string, Stream> openFile)
    {
        _openFile = openFile;
        Verbose = verbose;
        _maxFileBytes = Math.Max(1, maxFileBytes);
        if (folder == null) return;
        _path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
        }
    }

    public bool Verbose { get; set; }

    /// <summary>Why the file stopped taking lines (a full disk, say), once it has; null while it writes.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>Adds one line. Control characters in it are escaped, so no text, whoever wrote it,
    /// can split it, forge another line or reach the terminal as an escape sequence. A file that
    /// fails (no space, no permission) is let go and the log says so once, in memory and on the
    /// console; the game goes on without it.</summary>
    public void Write(string line)
    {
        line = EscapeControls(line);
        lock (_gate)
        {
            Keep(line);
            try
            {
                if (_file != null)
                {
                    _file.WriteLine(line);
                    if (_file.BaseStream.Length >= _maxFileBytes) Rotate();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                StopFile(e);
            }
            if (Verbose) WriteConsole(line);
        }
    }

    private void Keep(string line)
    {
        if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
        _lines.Add(line);
    }

    /// <summary>Lets go of a failed file. Its writer still holds the line that failed, and disposing
    /// it flushes that line again, which fails the same way: the stream is closed beneath it.</summary>
    private void StopFile(Exception e)
    {
        var file = _file;
        _file = null;
        if (file != null)
        {
            try { file.BaseStream.Dispose(); }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException) { }
            try { file.Dispose(); }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
        if (FileProblem != null) return;
        FileProblem = OneLine(e.Message);
        var notice = $"log: {FileName} stopped taking lines ({FileProblem}); later lines are not kept on disk";
        Keep(notice);
        // Said on the console even when not verbose: nothing else will tell.
        WriteConsole(notice);
    }

    private static void WriteConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>The line as it is when it holds no control or format characters (no copy), else
    /// with each of them escaped as <see cref="OneLine"/> escapes them; backslashes stay, so a text
    /// already made one line is left as it was.</summary>
    public static string EscapeControls(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line, i)) i++;
        if (i == line.Length) return line;
        var b = new StringBuilder(line.Length + 16);
        b.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            if (NeedsEscape(line, i)) b.Append(Escape(line, i));
            else b.Append(line[i]);
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c < ' ') return true;
        if (c < 0x7f) return false;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return false;
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])) return false;
        return !IsPlain(c);
    }

    /// <summary>
    /// Outside text (a server's reply and the like) as one log line: at most
    /// <paramref name="maxChars"/> characters, line breaks, tabs, other control and format
    /// characters, undecodable bytes and backslashes written as escapes, so it can neither forge
    /// lines nor carry binary into the log. A longer text is cut and says how long it was.
    /// </summary>
    public static string OneLine(string text, int maxChars = 200)
    {
        var b = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        var more = $"... ({text.Length} chars)";
        int keptForCut = -1; // where the text stops if it turns out to need cutting
        int i = 0;
        for (; i < text.Length; i++)
        {
            var piece = Escape(text, i);
            if (keptForCut < 0 && b.Length + piece.Length > maxChars - more.Length) keptForCut = b.Length;
            if (b.Length + piece.Length > maxChars) break;
            b.Append(piece);
            if (piece.Length == 2 && char.IsHighSurrogate(text[i])) i++;
        }
        if (i < text.Length)
        {
            b.Length = Math.Max(0, keptForCut);
            b.Append(more);
        }
        return b.ToString();
    }

    private static string Escape(string text, int i)
    {
        char c = text[i];
        switch (c)
        {
            case '\\': return "\\\\";
            case '\n': return "\\n";
            case '\r': return "\\r";
            case '\t': return "\\t";
        }
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return text.Substring(i, 2);
        return IsPlain(c) ? c.ToString() : c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}";
    }

    private static bool IsPlain(char c)
    {
        var category = char.GetUnicodeCategory(c);
        return category is not (System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.Surrogate
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator
            or System.Globalization.UnicodeCategory.OtherNotAssigned)
            && c != '\uFFFD';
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
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { StopFile(e); }
            _file = null;
        }
    }

    private void Open()
    {
        // Opening a FIFO for writing blocks until something reads it, and .NET can't tell one from a
        // file before opening; but a FIFO or a device has no size, and an empty log holds nothing,
        // so whatever is there with no size is replaced by a new file.
        var existing = new FileInfo(_path!);
        if (existing.Exists && BoundedFile.Followed(existing).Length == 0) existing.Delete();
        var stream = _openFile(_path!);
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (stream.Length >= _maxFileBytes) Rotate();
    }

    /// <summary>The current file becomes the old one (replacing it) and a new file starts.</summary>
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        File.Move(_path!, Path.Combine(Path.GetDirectoryName(_path)!, OldFileName), overwrite: true);
        _file = new StreamWriter(_openFile(_path!), new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static Stream OpenAppend(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
}
