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
    private StreamWriter? _file;

    public Log(string? folder = null, bool verbose = false, long maxFileBytes = DefaultMaxFileBytes)
    {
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

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
            _lines.Add(line);
            try
            {
                if (_file != null)
                {
                    _file.WriteLine(line);
                    if (_file.BaseStream.Length >= _maxFileBytes) Rotate();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _file?.Dispose();
                _file = null;
            }
            if (Verbose) Console.Error.WriteLine(line);
        }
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
        var category = char.GetUnicodeCategory(c);
        bool plain = category is not (System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.Surrogate
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator
            or System.Globalization.UnicodeCategory.OtherNotAssigned)
            && c != '\uFFFD';
        return plain ? c.ToString() : c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}";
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

    private void Open()
    {
        // Opening a FIFO for writing blocks until something reads it, and .NET can't tell one from a
        // file before opening; but a FIFO or a device has no size, and an empty log holds nothing,
        // so whatever is there with no size is replaced by a new file.
        var existing = new FileInfo(_path!);
        if (existing.Exists && BoundedFile.Followed(existing).Length == 0) existing.Delete();
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (stream.Length >= _maxFileBytes) Rotate();
    }

    /// <summary>The current file becomes the old one (replacing it) and a new file starts.</summary>
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        File.Move(_path!, Path.Combine(Path.GetDirectoryName(_path)!, OldFileName), overwrite: true);
        _file = new StreamWriter(new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }
}
