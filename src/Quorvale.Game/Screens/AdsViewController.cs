using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>
/// The promotion carousel shown between games: three panels with a page dot each; every visit
/// shows the next panel in turn (1, 2, 0, 1, ...), and a drag snaps to the neighbouring panel.
/// </summary>
public sealed class AdsViewController : CarouselController
{
    public const int MaxAds = 3;

    /// <summary>The page dots, one a panel.</summary>
    public required IReadOnlyList<AdDotController> Dots { get; init; }

    protected override float DestinationOffset => CellSize / 2;
    protected override double StepWait => 0.005;

    protected override void Start()
    {
        TakePanelGeometry();
        int n = Runtime.Preferences.GetInt(PreferenceKeys.AdIndex) + 1;
        if (n >= MaxAds || n < 0) n = 0;
        CurrentCell = n;
        Runtime.Preferences.SetInt(PreferenceKeys.AdIndex, n);
        ScrollView.DragEnded += EndDrag;
        SetFirstChildOpacity(0);
        StartScroll(CurrentCell, FirstScrollSpeed(CurrentCell));
    }

    protected override void Update()
    {
        if (BackPressedOnAndroid) OnExitPressed();
    }

    /// <summary>Snaps to the panel on the side the drag went towards (the next one when it did not move).</summary>
    public void EndDrag()
    {
        int target = ScrollPanel.LocalPosition.X > LastPosition ? CurrentCell - 1 : CurrentCell + 1;
        target = Math.Clamp(target, 0, MaxAds - 1);
        CurrentCell = target;
        StartScroll(target, 90);
    }

    /// <summary>Scrolls to the panel before (-1) or after (+1) the one shown, staying at the ends.</summary>
    public void TurnPanel(int step)
    {
        var target = Math.Clamp(CurrentCell + step, 0, MaxAds - 1);
        if (target == CurrentCell) return;
        CurrentCell = target;
        StartScroll(target, 90);
    }

    public void OnExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);

    protected override void OnScrollArrived() => SetDot(CurrentCell);

    public void SetDot(int dotIndex)
    {
        ClearAllDots();
        if (dotIndex >= 0 && dotIndex < Dots.Count) Dots[dotIndex].SetDot();
    }

    public void ClearAllDots()
    {
        foreach (var d in Dots) d.ClearDot();
    }
}
