using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>
/// A horizontal carousel of equal cells in a scroll view: the tutorial pages and the promotion
/// panels. Scrolls to a cell by move steps; only the latest scroll runs, so overlapping presses and
/// drags always come to rest on the cell asked for last, with that scroll's arrival steps.
/// </summary>
public abstract class CarouselController : Behaviour
{
    /// <summary>The row of cells, laid out by a <see cref="GridPanel"/>; the carousel moves it horizontally.</summary>
    public required GameObject ScrollPanel { get; init; }

    /// <summary>The scroll view holding <see cref="ScrollPanel"/>; its first child carries an image.</summary>
    public required ScrollView ScrollView { get; init; }

    protected float PanelBaseHorizontalPosition { get; set; }
    protected float CellSize { get; set; }

    /// <summary>The cell shown, or being scrolled to.</summary>
    public int CurrentCell { get; protected set; }

    /// <summary>Where the panel came to rest after the last scroll.</summary>
    public float LastPosition { get; protected set; }

    private RoutineHandle? _runningScroll;

    /// <summary>Added to the destination of every scroll (the promotion panels are offset by half a cell).</summary>
    protected abstract float DestinationOffset { get; }

    /// <summary>The wait between two steps of a scroll (either way one step per frame).</summary>
    protected abstract double StepWait { get; }

    /// <summary>Whether a scroll is still on its way.</summary>
    public bool IsScrolling => _runningScroll is { IsRunning: true };

    /// <summary>Scrolls the panel to cell <paramref name="toCell"/> with step length 2 x <paramref name="speed"/>.</summary>
    public IEnumerator RepositionScrollView(int toCell, float speed)
    {
        ScrollView.StopCoasting();
        var here = ScrollPanel.LocalPosition;
        var destination = new Vector3(PanelBaseHorizontalPosition - CellSize * toCell + DestinationOffset, here.Y, here.Z);
        float step = 2 * speed;
        while (true)
        {
            ScrollPanel.LocalPosition = Motion.MoveTowards(ScrollPanel.LocalPosition, destination, step);
            if (Vector3.Distance(ScrollPanel.LocalPosition, destination) < Motion.ArrivalDistance) break;
            yield return Wait.Seconds(StepWait);
        }
        SetFirstChildOpacity(1);
        LastPosition = ScrollPanel.LocalPosition.X;
        ScrollView.StopCoasting();
        OnScrollArrived();
    }

    /// <summary>What a screen does once a scroll has arrived, after the common steps.</summary>
    protected virtual void OnScrollArrived() { }

    /// <summary>Starts a scroll and ends one still running, whose arrival steps are then never taken.</summary>
    protected void StartScroll(int toCell, float speed)
    {
        StopRoutine(_runningScroll);
        _runningScroll = null;
        var handle = StartRoutine(RepositionScrollView(toCell, speed));
        if (handle.IsRunning) _runningScroll = handle;
    }

    /// <summary>Takes the panel's start position and cell width; the first scroll starts from here.</summary>
    protected void TakePanelGeometry()
    {
        PanelBaseHorizontalPosition = ScrollPanel.LocalPosition.X;
        CellSize = ScrollPanel.GetRequiredComponent<GridPanel>().CellWidth;
        LastPosition = PanelBaseHorizontalPosition;
    }

    /// <summary>Speed of the first scroll: 100, or 100 per cell beyond the first.</summary>
    protected static float FirstScrollSpeed(int cell) => cell <= 0 ? 100f : 100f * cell;

    protected void SetFirstChildOpacity(float opacity)
    {
        var children = ScrollView.GameObject.Children;
        if (children.Count == 0) return;
        var image = children[0].GetComponent<Image>();
        if (image != null) image.Tint = new Color4(1, 1, 1, opacity);
    }

    /// <summary>The device's back key, which these screens heed on Android only.</summary>
    protected bool BackPressedOnAndroid => Runtime.Platform == Platform.Android && Runtime.WasBackPressed;
}
