using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The promotion carousel shown between games: three panels with a page dot each; every visit
/// shows the next panel in turn (1, 2, 0, 1, ...), and a drag snaps to the neighbouring panel.
/// </summary>
public sealed class AdsViewController : CarouselController
{
    public readonly int MAX_ADS = 3;

    public List<AdDotController> dots = new();

    protected override float DestinationOffset => cellSize / 2;
    protected override double StepWait => 0.005;

    protected override void Start()
    {
        takePanelGeometry();
        int n = Runtime.Preferences.GetInt(PreferenceKeys.adIndex) + 1;
        if (n >= MAX_ADS || n < 0) n = 0;
        currentCell = n;
        Runtime.Preferences.SetInt(PreferenceKeys.adIndex, n);
        scrollView.DragEnded += endDrag;
        setFirstChildOpacity(0);
        startScroll(currentCell, firstScrollSpeed(currentCell));
    }

    protected override void Update()
    {
        if (backPressedOnAndroid) onExitPressed();
    }

    /// <summary>Snaps to the panel on the side the drag went towards (the next one when it did not move).</summary>
    public void endDrag()
    {
        int target = scrollPanel.LocalPosition.X > lastPosition ? currentCell - 1 : currentCell + 1;
        target = Math.Clamp(target, 0, MAX_ADS - 1);
        currentCell = target;
        startScroll(target, 90);
    }

    public void onExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);

    protected override void onScrollArrived() => setDot(currentCell);

    public void setDot(int dotIndex)
    {
        clearAllDots();
        if (dotIndex >= 0 && dotIndex < dots.Count) dots[dotIndex].setDot();
    }

    public void clearAllDots()
    {
        foreach (var d in dots) d.clearDot();
    }
}
