/*
 * Steps through the tutorial pages by keeping currentCell between 0 and MAX_TUTS - 1 and having
 * startScroll bring that page in. The buttons change the index first, then scroll, and are hidden
 * at their own end of the range; Update watches for the back key and refreshes the caption.
 * PageCaptions holds the caption texts in a shared cache.
 */
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The tutorial pages: ten pages in a carousel with previous and next buttons.</summary>
public sealed class TutorialViewController : CarouselController
{
    public readonly int MAX_TUTS = 10;

    public GameObject nextButton = null!;
    public GameObject prevButton = null!;

    /// <summary>Says which page is shown ("Page 3 of 10"); optional.</summary>
    public Label? pageLabel;
    /// <summary>
    /// Starts at -1, which matches no page, so the first showPageLabel with a label writes its
    /// text.
    /// </summary>
    private int labelledCell = -1;

    protected override float DestinationOffset => 0f;
    protected override double StepWait => 0.0005;

    protected override void Start()
    {
        // The menu's Start opens the tutorial instead of itself while this key is not 1, so
        // reaching this screen counts as having seen it.
        Runtime.Preferences.SetInt(PreferenceKeys.tutorialView, 1);
        takePanelGeometry();
        if (currentCell < 0 || currentCell > MAX_TUTS - 1) currentCell = 0;
        scrollView.DragEnded += endDrag;
        setFirstChildOpacity(0);
        startScroll(currentCell, firstScrollSpeed(currentCell));
        prevButton.Hide();
        showPageLabel();
    }

    protected override void Update()
    {
        if (backPressedOnAndroid) onExitPressed();
        showPageLabel();
    }

    public void onPreviosButtonPressed()
    {
        if (currentCell > 0)
        {
            currentCell -= 1;
            startScroll(currentCell, 90);
            if (currentCell == 0) prevButton.Hide();
            nextButton.Show();
        }
        else
        {
            prevButton.Hide();
            nextButton.Show();
        }
    }

    public void onNextButtonPressed()
    {
        // With 10 pages, the step from cell 8 to 9 hides this button; a further call only sets the
        // buttons again.
        if (currentCell < MAX_TUTS - 1)
        {
            currentCell += 1;
            startScroll(currentCell, 90);
            if (currentCell == MAX_TUTS - 1) nextButton.Hide();
            prevButton.Show();
        }
        else
        {
            nextButton.Hide();
            prevButton.Show();
        }
    }

    /// <summary>A drag by hand scrolls the pages freely: nothing snaps.</summary>
    public void endDrag() { }

    public void onExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    private void showPageLabel()
    {
        // A missing label leaves labelledCell untouched, so one assigned later gets its text on
        // the next Update.
        if (pageLabel == null || labelledCell == currentCell) return;
        labelledCell = currentCell;
        pageLabel.Text = PageCaptions.Of(currentCell, MAX_TUTS);
    }
}

/// <summary>"Page 3 of 10" texts, made once so the page label allocates nothing per frame.</summary>
internal static class PageCaptions
{
    private static readonly Dictionary<(int, int), string> made = new();

    public static string Of(int cell, int count)
    {
        lock (made)
        {
            if (!made.TryGetValue((cell, count), out var text))
            {
                // Cells count from 0, so cell 2 of 10 reads "Page 3 of 10".
                text = $"Page {cell + 1} of {count}";
                made[(cell, count)] = text;
            }
            return text;
        }
    }
}
