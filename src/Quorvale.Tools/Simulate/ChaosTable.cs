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
/// takes a result over never depends on how busy the machine is. The program goes on after the
/// first game (the game-over screen, the menu, the settings, further games): whatever game scene
/// is loaded is audited, and its undo and redo checked.
/// </summary>
public enum ChaosScreen { Table, GameOver, BestGame, Menu, Settings, TableColours, Tutorial, Promotion, Other }

public sealed class ChaosTable : IDisposable
{
    /// <summary>Frames run after the last event (or the end of the game), so late effects show.</summary>
    public const int TailFrames = 180;

    private static readonly TimeSpan ParWait = TimeSpan.FromSeconds(60);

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
        Watch();
    }

    /// <summary>A start as the program makes one with no game to resume: the menu.</summary>
    private HeadlessHost OpenMenu()
    {
        var settings = new Dictionary<string, string> { [ColumnSearch.SearchesWithinFrameSetting] = "on" };
        var host = new HeadlessHost(GameBoot.Register, new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Local), _dataFolder, randomSeed: _gameSeed, settings: settings);
        host.Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
        host.Frame();
        host.Frame();
        return host;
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

    /// <summary>The controller of the game scene loaded last (it may be gone since: see <see cref="Screen"/>).</summary>
    public GameController Game { get; private set; }

    /// <summary>The first game of the run has ended or was left.</summary>
    public bool FirstGameOver => _firstLeft || _firstEnded || Failure != null;

    /// <summary>The first game was left (through the menu or the table colours) before its end.</summary>
    public bool Left => _firstLeft && !_firstEnded;

    /// <summary>The first game was won.</summary>
    public bool Won { get; private set; }

    private GameController? _first;
    private bool _firstLeft, _firstEnded, _cleared;

    /// <summary>What the player sees now.</summary>
    public ChaosScreen Screen
    {
        get
        {
            var scenes = Host.Runtime.Scenes;
            if (scenes.IsLoaded(SceneNames.Settings)) return ChaosScreen.Settings;
            if (scenes.IsLoaded(SceneNames.Backgrounds)) return ChaosScreen.TableColours;
            if (scenes.IsLoaded(SceneNames.Tutorial2)) return ChaosScreen.Tutorial;
            if (scenes.IsLoaded(SceneNames.Ads)) return ChaosScreen.Promotion;
            if (GameLoaded)
            {
                if (Game.GetComponent<BestGameShow>() is { IsRunning: true }) return ChaosScreen.BestGame;
                return Game.GameEnded ? ChaosScreen.GameOver : ChaosScreen.Table;
            }
            return scenes.IsLoaded(SceneNames.MenuScene) ? ChaosScreen.Menu : ChaosScreen.Other;
        }
    }

    /// <summary><see cref="Game"/>'s scene is still loaded.</summary>
    public bool GameLoaded => Game.GameObject.Scene is { IsUnloaded: false };

    /// <summary>Program ends the player caused, each followed by a start on the same folder.</summary>
    public int Restarts { get; private set; }

    public int Frames { get; private set; }

    /// <summary>The first thing found wrong ("rule: detail"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Something was found wrong: no more events are taken.</summary>
    public bool Over => Failure != null;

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
                for (int i = 0; i < e.Frames && Failure == null; i++) Step(Host.Frame);
                break;
        }
        return Failure == null;
    }

    /// <summary>Idle frames after the events; then the log must hold no exception.</summary>
    public string? Finish()
    {
        for (int i = 0; i < TailFrames && Failure == null; i++) Step(Host.Frame);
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
    /// starts it again on the same folder: a game in play must come back as the same table; with
    /// none the program starts at the menu.</summary>
    private void Restart()
    {
        // As a window close: no release of a held pointer (that would be a click), the scenes unloaded.
        bool inPlay = GameLoaded && !Game.GameEnded && File.Exists(Path.Combine(_dataFolder, SavedGameFile.FileName));
        Host.Dispose();
        // The table as the program ended with it (unloading lets go of a drag, say).
        var left = inPlay ? Game.Table.Clone() : null;
        var previous = Game;
        Restarts++;
        try
        {
            if (left != null) (Host, Game) = Open(fresh: false, left);
            else Host = OpenMenu();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failure = $"restart: exception {ex.GetType().Name}: {ex.Message}";
            return;
        }
        if (left == null) return;
        // The same game goes on in the new program.
        if (ReferenceEquals(_first, previous)) _first = Game;
        Watch();
    }

    /// <summary>Follows the game scene's controller: a new one (Play Again, a new puzzle, a start)
    /// starts the undo and travel checks afresh.</summary>
    private void FollowGame()
    {
        if (!Host.Runtime.Scenes.IsLoaded(SceneNames.MainGameScene)) return;
        if (GameLoaded) return;
        // Taken once it has started (it has its table then).
        if (Host.FindComponent<GameController>() is not { Table: not null } found || ReferenceEquals(found, Game)) return;
        Game = found;
        Watch();
    }

    private void Watch()
    {
        // Once the game-over screen leaves, the cards fly off the ended table: the model no
        // longer says where they are.
        _cleared = false;
        var game = Game;
        game.GameOverController.OnLeave += () => _cleared |= ReferenceEquals(game, Game);
        _travel.Reset();
        _undone.Clear();
        _lastTable = null;
        _redone = null;
        _seenChanges = -1;
    }

    /// <summary>How the run's first game came out, once it has.</summary>
    private void FollowFirst()
    {
        _first ??= Game;
        if (_firstLeft || _firstEnded) return;
        if (!ReferenceEquals(_first, Game) || !GameLoaded) _firstLeft = true;
        else if (Game.GameEnded)
        {
            _firstEnded = true;
            Won = Game.PlayerWon;
        }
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
            if (!table.SameAs(_redone) && !LaterSolved(_redone, table)) Failure = "undo then redo: the table is not the one before the undo (" + Difference(_redone, table) + ")";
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

    /// <summary>The same cards in the same places, with columns marked solved that were not yet: the
    /// game's own search marks a column of books solved in its own time (one dealt complete, say,
    /// once the deal is laid out), and an undo taken before that comes back with the mark.</summary>
    private static bool LaterSolved(Quorvale.Game.Table.TableModel before, Quorvale.Game.Table.TableModel after)
    {
        if (before.PileCount != after.PileCount || before.DrawnCard != after.DrawnCard || before.DrawPending != after.DrawPending
            || before.Discards.Count != after.Discards.Count) return false;
        bool more = false;
        for (int c = 0; c < Quorvale.Game.Table.DealLayout.Columns; c++)
        {
            if (before.IsSolved(c) && !after.IsSolved(c)) return false;
            more |= after.IsSolved(c) && !before.IsSolved(c);
            if (before.ColumnSize(c) != after.ColumnSize(c)) return false;
            for (int j = 0; j < before.ColumnSize(c); j++)
                if (before.CardAt(c, j) != after.CardAt(c, j)) return false;
        }
        return more;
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
        if (Host.Runtime.QuitRequested)
        {
            // The menu's Quit: the program ends, and the player starts it again.
            Restart();
            return;
        }
        FollowGame();
        FollowFirst();
        if (!GameLoaded || _cleared) return;
        // The deal's par is worked out on a worker, and the end of a game shows it (and offers the
        // best game) only once known: it is waited for, so a replay meets the same game-over screen
        // however busy the machine is.
        if (Game.ParWork is { IsCompleted: false } par && !par.Wait(ParWait)) Failure = "par: not worked out within " + ParWait.TotalSeconds + " s";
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
