using Quorvale.Engine.Hosting;
using Quorvale.Game;
using Quorvale.Game.Analysis;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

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

    /// <param name="dataFolder">The game's folder, emptied first; a throwaway one of its own when null.</param>
    public ChaosTable(int gameSeed, string? dataFolder = null)
    {
        if (dataFolder != null && Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        if (dataFolder == null)
        {
            _ownFolder = new ThrowawayFolder("quorvale-chaos-");
            dataFolder = _ownFolder.Path;
        }
        var settings = new Dictionary<string, string> { [ColumnSearch.SearchesWithinFrameSetting] = "on" };
        Host = new HeadlessHost(GameBoot.Register, new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Local), dataFolder, randomSeed: gameSeed, settings: settings);
        Host.Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Host.Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
        Host.Frame();
        Host.Frame();
        Game = Host.FindComponent<GameController>() ?? throw new InvalidOperationException("the game scene has no controller");
    }

    public HeadlessHost Host { get; }
    public GameController Game { get; }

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
        if (!Left) Failure = TableAudit.Check(Game, _travel);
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
