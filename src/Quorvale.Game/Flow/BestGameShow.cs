using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Game.Flow;

/// <summary>
/// "Show best game" on the game-over screen: the puzzle dealt again and the par's plan played on
/// the table, one draw at a time with the cards' own moves; Space pauses, Escape stops. It plays on
/// a table of its own and only shows it: the game's table stays ended (nothing is saved, reported
/// or counted), and takes its final state back when the show ends, with the game-over screen.
/// </summary>
public sealed class BestGameShow : Behaviour
{
    /// <summary>Time between two draws: the swap's cards have come to rest by then.</summary>
    public const double StepSeconds = 0.8;

    private GameController? _game;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    /// <summary>The line over the table while the show runs; set by the scene builder.</summary>
    public GameObject? Banner;
    public Label? BannerText;

    private TableModel? _final;
    private TablePlay? _play;
    private IReadOnlyList<ParStep> _plan = [];
    private int _next;
    private double _wait;
    private bool _countWasShown;

    public bool IsRunning { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The draws fall due by this behaviour's own count of time, which only frames that
    /// run advance: a desktop that rests while nothing is due must not rest through the show.</summary>
    protected override bool NeedsFrames => IsRunning && !IsPaused;

    /// <summary>Draws of the plan shown so far.</summary>
    public int Shown => _next;

    /// <summary>Whether there is a best game to show: the game has ended and its par is proven.</summary>
    public bool CanShow => Game.GameEnded && Game.ParWork is { IsCompletedSuccessfully: true } w && w.Result.Proven;

    public void OnShowBestGamePressed()
    {
        if (IsRunning || !CanShow) return;
        var game = Game;
        _final = game.Table.Clone();
        _play = new TablePlay(TableModel.Deal(game.Table.Order, game.Table.Puzzle, game.Table.DealtOn));
        for (int c = 0; c < DealLayout.Columns; c++) _play.MarkIfComplete(c);
        _plan = game.ParWork!.Result.Plan;
        _next = 0;
        _wait = StepSeconds;
        IsRunning = true;
        IsPaused = false;
        game.GameOverController.GameObject.Hide();
        // The count of the game's columns stays behind the game-over screen: it goes with it.
        _countWasShown = game.SortingView.IsShown;
        game.SortingView.Hide();
        Banner?.Show();
        Say();
        Present();
        Runtime.Log.Write($"Best game shown: {_plan.Count} draws to par {game.ParWork.Result.Par}");
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        if (Runtime.WasKeyPressed(Key.Space))
        {
            IsPaused = !IsPaused;
            Say();
        }
        if (IsPaused) return;
        _wait -= Runtime.Clock.DeltaTime;
        if (_wait > 0) return;
        _wait = StepSeconds;
        if (_next == _plan.Count)
        {
            Stop();
            return;
        }
        Play(_plan[_next++]);
        Present();
    }

    /// <summary>Ends the show (Escape, or its last draw): the game's own end comes back.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        var game = Game;
        game.Play.ShowState(_final!);
        TablePresenter.ShowTable(game, instantly: false);
        Banner?.Hide();
        game.SortingView.SetShown(_countWasShown);
        game.GameOverController.GameObject.Show();
    }

    private void Play(ParStep step)
    {
        var play = _play!;
        if (!play.Table.HasDrawnCard) play.Draw();
        if (step.IsDiscard)
        {
            play.DiscardDrawn();
            return;
        }
        play.Swap(step.Column, play.Table.Locate(step.Replaced).Spot);
        play.MarkIfComplete(step.Column);
    }

    // The game's table shows the show's, still ended, so nothing of the game takes it for play.
    private void Present()
    {
        var shown = new TablePlay(_play!.Table.Clone());
        if (!shown.Table.HasDrawnCard && _next < _plan.Count) shown.Draw();
        shown.End();
        Game.Play.ShowState(shown.Table);
        TablePresenter.ShowTable(Game, instantly: false);
    }

    private void Say()
    {
        if (BannerText == null) return;
        BannerText.Text = IsPaused
            ? "Best game paused: Space goes on, Escape stops"
            : "Best game: Space pauses, Escape stops";
    }
}
