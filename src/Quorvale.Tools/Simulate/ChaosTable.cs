using Quorvale.Engine.Hosting;
using Quorvale.Game;
using Quorvale.Game.Analysis;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// One game in a fresh headless host, fed chaos events one frame at a time, with the table audit
/// after every frame. The same game seed and the same events give the same game: the host's clock
/// is fixed, and every book search lands on the frame after it was asked for, so the frame that
/// takes a result over never depends on how busy the machine is.
/// </summary>
public sealed class ChaosTable : IDisposable
{
    /// <summary>Frames run after the last event (or the end of the game), so late effects show.</summary>
    public const int TailFrames = 180;

    private readonly DiscardTravel _travel = new();
    private readonly ThrowawayFolder? _ownFolder;
    private readonly int _gameSeed;
    private readonly string _dataFolder;

    // Undo followed by redo: the tables as they were before each undo still to be redone.
    private readonly Stack<Quorvale.Game.Table.TableModel> _undone = new();
    private Quorvale.Game.Table.TableModel? _lastTable;
    private Quorvale.Game.Table.TableModel? _redone;
    private TablePlay? _watched;
    private int _seenChanges = -1, _undoneAtRedo;

    /// <param name="dataFolder">The game's folder, emptied first; a throwaway one of its own when null.</param>
    public ChaosTable(int gameSeed, string? dataFolder = null)
    {
        if (dataFolder != null && Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        if (dataFolder == null)
        {
            _ownFolder = new ThrowawayFolder("quorvale-chaos-");
            dataFolder = _ownFolder.Path;
        }
        _gameSeed = gameSeed;
        _dataFolder = dataFolder;
        (Host, Game) = Open(fresh: true, null);
    }

    /// <param name="left">The table the program left: the saved game must hold it, and the game
    /// must resume it.</param>
    private (HeadlessHost, GameController) Open(bool fresh, Quorvale.Game.Table.TableModel? left)
    {
        if (left != null)
        {
            var log = new Quorvale.Engine.Diagnostics.Log();
            var kept = new SavedGameFile(_dataFolder, log, () => DateTime.Now).Load();
            if (kept == null) Failure = "restart: no saved game was left " + string.Join(" ", log.Lines);
            else if (!kept.Table.SameAs(left)) Failure = "restart: the saved game is not the table that was left (" + Difference(left, kept.Table) + ")";
        }
        var settings = new Dictionary<string, string> { [ColumnSearch.SearchesWithinFrameSetting] = "on" };
        var host = new HeadlessHost(GameBoot.Register, new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Local), _dataFolder, randomSeed: _gameSeed, settings: settings);
        if (fresh) host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        host.Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
        host.Frame();
        host.Frame();
        var game = host.FindComponent<GameController>() ?? throw new InvalidOperationException("the game scene has no controller");
        if (left != null && !game.Resumed) Failure ??= "restart: the saved game was not resumed";
        return (host, game);
    }

    public HeadlessHost Host { get; private set; }
    public GameController Game { get; private set; }

    /// <summary>Program ends the player caused, each followed by a start on the same folder.</summary>
    public int Restarts { get; private set; }

    public int Frames { get; private set; }

    /// <summary>The first thing found wrong ("rule: detail"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The game scene is gone: the player left through the menu (or the settings' table colours).</summary>
    public bool Left => Game.GameObject.Scene is null or { IsUnloaded: true };

    /// <summary>The game has ended, or was left: no more events are taken.</summary>
    public bool Over => Failure != null || Left || Game.GameEnded;

    /// <summary>Records a finding of the player's own (a game it could not leave).</summary>
    public void Fail(string finding) => Failure ??= finding;

    /// <summary>Runs the event's frames, auditing after each; false once something was found wrong.</summary>
    public bool Apply(ChaosEvent e)
    {
        if (Failure != null) return false;
        switch (e.Kind)
        {
            case ChaosEventKind.Press: Step(() => Host.Press(e.Point)); break;
            case ChaosEventKind.Move: Step(() => Host.MoveTo(e.Point)); break;
            case ChaosEventKind.Release: Step(() => Host.Release(e.Point)); break;
            case ChaosEventKind.Key: Step(() => Host.PressKey(e.Key)); break;
            case ChaosEventKind.Restart: Restart(); break;
            default:
                for (int i = 0; i < e.Frames && Failure == null && !Left; i++) Step(Host.Frame);
                break;
        }
        return Failure == null;
    }

    /// <summary>Idle frames after the events; then the log must hold no exception.</summary>
    public string? Finish()
    {
        for (int i = 0; i < TailFrames && Failure == null && !Left; i++) Step(Host.Frame);
        if (Failure == null)
        {
            foreach (var line in Host.LogLines)
            {
                if (!line.Contains("Exception", StringComparison.Ordinal)) continue;
                Failure = "exception logged: " + line;
                break;
            }
        }
        return Failure;
    }

    /// <summary>Ends the program as a window close does (the scenes unloaded, the log closed) and
    /// starts it again on the same folder: the game must come back as the same table.</summary>
    private void Restart()
    {
        // Nothing to resume once the game has ended or the player chose to leave it.
        if (Left || Game.GameEnded || !File.Exists(Path.Combine(_dataFolder, SavedGameFile.FileName))) return;
        // As a window close: no release of a held pointer (that would be a click), the scenes unloaded.
        Host.Dispose();
        // The table as the program ended with it (unloading lets go of a drag, say).
        var left = Game.Table.Clone();
        Restarts++;
        try
        {
            (Host, Game) = Open(fresh: false, left);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failure = $"restart: exception {ex.GetType().Name}: {ex.Message}";
            return;
        }
        _travel.Reset();
        _undone.Clear();
        _lastTable = null;
        _redone = null;
        _seenChanges = -1;
    }

    /// <summary>After an undo and then a redo the table is the one before the undo. A redone swap
    /// brings its draw back as still to come, as the swap left it: the tables are compared once
    /// that draw has come (unless another move comes first).</summary>
    private void CheckUndoRedo()
    {
        var table = Game.Table;
        if (table == null) return;
        if (!ReferenceEquals(_watched, Game.Play))
        {
            if (_watched != null) _watched.Played -= OnPlayed;
            _watched = Game.Play;
            _watched.Played += OnPlayed;
        }
        if (_redone != null && !(table.DrawPending && !_redone.DrawPending))
        {
            if (!table.SameAs(_redone)) Failure = "undo then redo: the table is not the one before the undo (" + Difference(_redone, table) + ")";
            _redone = null;
        }
        if (table.Changes == _seenChanges) return;
        _lastTable = table.Clone();
        _seenChanges = table.Changes;
    }

    private void OnPlayed(PlayKind kind, Quorvale.Game.Table.MoveResult result)
    {
        var history = Game.Play.History;
        switch (kind)
        {
            case PlayKind.Undo:
                if (_lastTable != null) _undone.Push(_lastTable);
                _redone = null;
                break;
            case PlayKind.Redo:
                _redone = _undone.Count > 0 ? _undone.Pop() : null;
                _undoneAtRedo = history.UndoStates.Count;
                break;
            default:
                // A move of the player's own forgets what was undone; the game's own steps (draws,
                // lay-outs, solved columns) do not.
                if (history.RedoStates.Count == 0) _undone.Clear();
                if (_redone != null && history.UndoStates.Count != _undoneAtRedo) _redone = null;
                break;
        }
    }

    private static string Difference(Quorvale.Game.Table.TableModel a, Quorvale.Game.Table.TableModel b)
    {
        if (a.PileCount != b.PileCount) return $"pile {a.PileCount} then {b.PileCount}";
        if (a.DrawnCard != b.DrawnCard) return $"drawn card {a.DrawnCard} then {b.DrawnCard}";
        if (a.DrawPending != b.DrawPending) return $"draw pending {a.DrawPending} then {b.DrawPending}";
        if (a.Discards.Count != b.Discards.Count) return $"{a.Discards.Count} discards then {b.Discards.Count}";
        for (int c = 0; c < Quorvale.Game.Table.DealLayout.Columns; c++)
        {
            if (a.IsSolved(c) != b.IsSolved(c)) return $"column {c} solved {a.IsSolved(c)} then {b.IsSolved(c)}";
            for (int j = 0; j < a.ColumnSize(c); j++)
                if (a.CardAt(c, j) != b.CardAt(c, j)) return $"column {c} spot {j}: card {a.CardAt(c, j)} then {b.CardAt(c, j)}";
        }
        return "seen counts or books";
    }

    private void Step(Action frame)
    {
        try
        {
            frame();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var where = new System.Diagnostics.StackTrace(ex, false).GetFrame(0)?.GetMethod();
            Failure = $"exception {ex.GetType().Name} in {where?.DeclaringType?.Name}.{where?.Name}: {ex.Message}";
            return;
        }
        Frames++;
        if (Left) return;
        Failure = TableAudit.Check(Game, _travel);
        if (Failure == null) CheckUndoRedo();
    }

    /// <summary>Plays <paramref name="events"/> on a fresh game; what was found wrong, or null.</summary>
    public static string? Replay(int gameSeed, IReadOnlyList<ChaosEvent> events, string? dataFolder = null)
    {
        using var table = new ChaosTable(gameSeed, dataFolder);
        foreach (var e in events)
        {
            if (table.Over || !table.Apply(e)) break;
        }
        return table.Finish();
    }

    public void Dispose()
    {
        Host.Dispose();
        _ownFolder?.Dispose();
    }
}
