using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Persistence;

/// <summary>What a data file held when it was read.</summary>
public enum DataFileState
{
    /// <summary>One whole record of its class.</summary>
    Ok,

    /// <summary>No file (settings never saved, statistics never started).</summary>
    Missing,

    /// <summary>A file that is not one record of its class: damaged, shortened, another format.</summary>
    Damaged,
}

/// <summary>
/// One data file of the data folder. Reading never changes anything. Writing never tears the file
/// (temporary file, flush, rename) and never overwrites a damaged one: that is first moved aside
/// under a new name next to it, so nothing a player had is ever lost.
/// </summary>
internal sealed class RecordFile
{
    internal delegate bool Validate(byte[] bytes, out string problem);

    private readonly Validate _validate;
    private readonly Log _log;
    private readonly Func<DateTime> _now;
    private readonly Action<string, byte[]> _write;

    public RecordFile(string path, string label, Validate validate, Log log, Func<DateTime> now, Action<string, byte[]>? write)
    {
        Path = path;
        Label = label;
        this._validate = validate;
        this._log = log;
        this._now = now;
        this._write = write ?? ((p, bytes) => AtomicFile.WriteAllBytes(p, bytes));
    }

    public string Path { get; }
    public string Label { get; }

    /// <summary>Where the last damaged file was moved by this object, if it moved one.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The file's bytes, without changing anything on disk. A FIFO, a device, a folder or
    /// a file far longer than a record is damaged and is never opened for reading, so neither the
    /// game nor the tools can hang on one.</summary>
    public static DataFileState ReadBytes(string path, out byte[] bytes, out string problem) =>
        BoundedFile.Read(path, NrbfRecord.MaxFileBytes, out bytes, out problem) switch
        {
            StoredFileState.Missing => DataFileState.Missing,
            StoredFileState.Read => DataFileState.Ok,
            _ => DataFileState.Damaged,
        };

    /// <summary>Writes the bytes; false (logged) when the file could not be written or a damaged file
    /// in the way could not be moved aside. The old file is then as it was.</summary>
    public bool Write(byte[] bytes)
    {
        var state = ReadBytes(Path, out var old, out var problem);
        if (state == DataFileState.Ok && !_validate(old, out problem)) state = DataFileState.Damaged;
        if (state == DataFileState.Damaged && !KeepAside(problem)) return false;
        try
        {
            _write(Path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"{Label} {System.IO.Path.GetFileName(Path)} could not be saved: {e.Message}");
            return false;
        }
    }

    private bool KeepAside(string problem)
    {
        var name = System.IO.Path.GetFileName(Path);
        try
        {
            KeptAsidePath = AtomicFile.KeepAside(Path, _now());
            _log.Write($"{Label} {name} was damaged ({problem}); kept aside as {System.IO.Path.GetFileName(KeptAsidePath)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"{Label} {name} is damaged ({problem}) and could not be moved aside ({e.Message}); not overwritten");
            return false;
        }
    }
}
