using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Persistence;

/// <summary>
/// A file in the data folder that holds an unfinished game (one per kind, see <see cref="SavedGames"/>). Written whole and atomically;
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

    public SavedGameFile(Runtime rt, string fileName = FileName) : this(rt.DataFolder, rt.Log, () => rt.Clock.Now, fileName)
    {
        _writer = rt.KeptFile(Path);
    }

    public SavedGameFile(string dataFolder, Log log, Func<DateTime> now, string fileName = FileName)
    {
        Path = System.IO.Path.Combine(dataFolder, fileName);
        _log = log;
        _now = now;
    }

    /// <summary>How long a read waits for the newest game to reach the disk first.</summary>
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(5);

    public string Path { get; }

    private string Name => System.IO.Path.GetFileName(Path);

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
        if (_writer != null && !_writer.Flush(WriteWait)) _log.Write($"Saved game {Name}: the last write is still under way; reading the one before");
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
            _writer.Write(game.ToBytes(), game.GameId);
            return true;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, game.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Saved game {Name} could not be written: {e.Message}");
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
            _log.Write($"Saved game {Name} could not be removed: {e.Message}");
        }
    }

    /// <summary>Ends the name of the file where a game whose end is still being written waits while a
    /// new game of its kind takes the file (Play Again meanwhile): "savedGame.dat.ending".</summary>
    public const string EndingSuffix = ".ending";

    public string EndingPath => Path + EndingSuffix;

    /// <summary>Moves the game in this file to <see cref="EndingPath"/>, where it waits for its end to be
    /// written (which removes it there), so a new game can take the file and a kill loses neither.</summary>
    public void KeepForEnd()
    {
        _writer?.Flush(WriteWait);
        try
        {
            File.Move(Path, EndingPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already: the end was written meanwhile.
            _log.Write($"Saved game {Name} could not be kept for the end being written: {e.Message}");
        }
    }

    /// <summary>The game of identity <paramref name="gameId"/> is over: its file is removed, unless a
    /// newer game of another identity has been saved in it since (a new game begun while the end of
    /// the last one was still being written).</summary>
    public void Remove(long gameId)
    {
        if (gameId != 0 && Holds(EndingPath, gameId))
        {
            try
            {
                File.Delete(EndingPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"Saved game {Name}{EndingSuffix} could not be removed: {e.Message}");
            }
        }
        if (_writer != null)
        {
            if (!_writer.DeleteUnlessNewer(gameId)) _log.Write($"Saved game {Name}: another game was saved since; it stays");
            return;
        }
        var state = BoundedFile.Read(Path, MaxFileBytes, out var bytes, out _);
        if (gameId != 0 && state == StoredFileState.Read && SavedGame.FromBytes(bytes, out _) is { GameId: not 0 } held && held.GameId != gameId)
        {
            _log.Write($"Saved game {Name}: another game was saved since; it stays");
            return;
        }
        Remove();
    }

    private static bool Holds(string path, long gameId) =>
        File.Exists(path) && BoundedFile.Read(path, MaxFileBytes, out var bytes, out _) == StoredFileState.Read
        && SavedGame.FromBytes(bytes, out _) is { } held && held.GameId == gameId;

    /// <summary>Moves a file that is not a saved game out of the way; removes it when it cannot be moved.</summary>
    public void PutAside(string problem)
    {
        _writer?.Flush(WriteWait);
        try
        {
            KeptAsidePath = AtomicFile.KeepAside(Path, _now());
            _log.Write($"Saved game {Name} was damaged ({problem}); kept aside as {System.IO.Path.GetFileName(KeptAsidePath)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Saved game {Name} is damaged ({problem}) and could not be moved aside ({e.Message}); removed");
            Remove();
        }
    }
}
