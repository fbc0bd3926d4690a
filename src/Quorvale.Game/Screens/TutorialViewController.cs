/*
 * Runs a ten-page tutorial carousel in which the inherited CurrentCell, counted from 0, is the
 * state that scrolling, buttons and caption follow. Start brings the cell into range and scrolls
 * to it, then each button press moves it by one and starts a new scroll. Update polls the cell
 * every frame, so the caption catches up without the button handlers touching it.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>The tutorial pages: ten pages in a carousel with previous and next buttons.</summary>
public sealed class TutorialViewController : CarouselController
{
    public const int MaxTuts = 10;

    public required GameObject NextButton { get; init; }
    public required GameObject PrevButton { get; init; }

    /// <summary>Says which page is shown ("Page 3 of 10"); optional.</summary>
    public Label? PageLabel { get; init; }
    /// <summary>
    /// Cell the label last showed; -1 matches no page, so the first call writes the text.
    /// </summary>
    private int _labelledCell = -1;

    protected override float DestinationOffset => 0f;
    protected override double StepWait => 0.0005;

    protected override void Start()
    {
        Runtime.Preferences.SetInt(PreferenceKeys.TutorialView, 1);
        TakePanelGeometry();
        // Must precede the scroll calls below, which take the cell as their target.
        if (CurrentCell < 0 || CurrentCell > MaxTuts - 1) CurrentCell = 0;
        ScrollView.DragEnded += EndDrag;
        SetFirstChildOpacity(0);
        StartScroll(CurrentCell, FirstScrollSpeed(CurrentCell));
        PrevButton.Hide();
        ShowPageLabel();
    }

    protected override void Update()
    {
        if (BackPressedOnAndroid) OnExitPressed();
        ShowPageLabel();
    }

    public void OnPreviosButtonPressed()
    {
        if (CurrentCell > 0)
        {
            CurrentCell -= 1;
            StartScroll(CurrentCell, 90);
            // Going from cell 1 to 0 reaches the first page; Next is shown again in case the last
            // page had hidden it.
            if (CurrentCell == 0) PrevButton.Hide();
            NextButton.Show();
        }
        else
        {
            PrevButton.Hide();
            NextButton.Show();
        }
    }

    public void OnNextButtonPressed()
    {
        if (CurrentCell < MaxTuts - 1)
        {
            CurrentCell += 1;
            StartScroll(CurrentCell, 90);
            // Going from cell 8 to 9 reaches the last page, so only Previous remains.
            if (CurrentCell == MaxTuts - 1) NextButton.Hide();
            PrevButton.Show();
        }
        else
        {
            NextButton.Hide();
            PrevButton.Show();
        }
    }

    /// <summary>A drag by hand scrolls the pages freely: nothing snaps.</summary>
    public void EndDrag() { }

    public void OnExitPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    private void ShowPageLabel()
    {
        if (PageLabel == null || _labelledCell == CurrentCell) return;
        _labelledCell = CurrentCell;
        PageLabel.Text = PageCaptions.Of(CurrentCell, MaxTuts);
    }
}

/// <summary>"Page 3 of 10" texts, made once so the page label allocates nothing per frame.</summary>
internal static class PageCaptions
{
    /// <summary>
    /// Keyed by cell and count together, since both appear in the text; entries are never removed.
    /// </summary>
    private static readonly Dictionary<(int, int), string> _made = new();

    public static string Of(int cell, int count)
    {
        // Lookup and insert share one lock because Dictionary does not support reads during a
        // write.
        lock (_made)
        {
            if (!_made.TryGetValue((cell, count), out var text))
            {
                text = $"Page {cell + 1} of {count}";
                _made[(cell, count)] = text;
            }
            return text;
        }
    }
}
