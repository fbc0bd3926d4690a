using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The one file in the data folder that holds the unfinished game. Written whole and atomically;
/// a file that cannot be read as a saved game is kept aside next to itself (NAME.damaged-TIME),
/// or removed when even that fails, so it can never stop a start again.
/// </summary>
public sealed class SavedGameFile
{
    public const string FileName = "savedGame.dat";

    /// <summary>Files beyond this are not a saved game (a full history is well under a megabyte).</summary>
    public const long MaxFileBytes = 16L << 20;

    private readonly Log _log;
    private readonly Func<DateTime> _now;

    private readonly LatestFileWriter? _writer;

    public SavedGameFile(Runtime rt) : this(rt.DataFolder, rt.Log, () => rt.Clock.Now)
    {
        _writer = rt.KeptFile(Path);
    }

    public SavedGameFile(string dataFolder, Log log, Func<DateTime> now)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _log = log;
        _now = now;
    }

    /// <summary>How long a read waits for the newest game to reach the disk first.</summary>
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(5);

    public string Path { get; }

    public bool Exists
    {
        get
        {
            _writer?.Flush(WriteWait);
            return File.Exists(Path);
        }
    }

    /// <summary>Where the last damaged file was moved, if one was.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The saved game, or null when there is none or it could not be read (then it is out of the way).</summary>
    public SavedGame? Load()
    {
        // What is still being written is newer than the file: read once it is on the disk.
        if (_writer != null && !_writer.Flush(WriteWait)) _log.Write($"Saved game {FileName}: the last write is still under way; reading the one before");
        var state = BoundedFile.Read(Path, MaxFileBytes, out var bytes, out var problem);
        if (state == StoredFileState.Missing) return null;
        var game = state == StoredFileState.Read ? SavedGame.FromBytes(bytes, out problem) : null;
        if (game != null) return game;
        PutAside(problem);
        return null;
    }

    /// <summary>
    /// Writes the game; a failure is logged and play goes on. With a background writer the game
    /// is handed to it and the call returns at once (a failure is logged when it happens).
    /// </summary>
    public bool Save(SavedGame game)
    {
        if (_writer != null)
        {
            _writer.Write(game.ToBytes());
            return true;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, game.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Saved game {FileName} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The game is over or abandoned: nothing to resume.</summary>
    public void Remove()
    {
        if (_writer != null)
        {
            _writer.Delete(); // after the write in hand, so it cannot bring the file back
            return;
        }
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Saved game {FileName} could not be removed: {e.Message}");
        }
    }

    /// <summary>Moves a file that is not a saved game out of the way; removes it when it cannot be moved.</summary>
    public void PutAside(string problem)
    {
        _writer?.Flush(WriteWait);
        try
        {
            KeptAsidePath = AtomicFile.KeepAside(Path, _now());
            _log.Write($"Saved game {FileName} was damaged ({problem}); kept aside as {System.IO.Path.GetFileName(KeptAsidePath)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Saved game {FileName} is damaged ({problem}) and could not be moved aside ({e.Message}); removed");
            Remove();
        }
    }
}
