/*
 * Builds the tutorial as a carousel of pages with controls around it. Build fills the carousel,
 * letting BuildClip add the video to one page, then creates the TutorialViewController over the
 * finished pages and wires buttons, arrow keys and Escape to it. The clip has a controller of its
 * own, a TutorialPlayer, which BuildClip returns so that Build can attach the "Let's play!" button
 * to it.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Engine.Video;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "Tutorial2": the ten pages in a carousel with previous and next buttons, a page
/// count, a close button, and the clip with its play button on the last page.</summary>
public static class TutorialSceneBuilder
{
    /// <summary>
    /// The carousel and the pages are given the same size, so one page fills the view exactly. The
    /// clip and the "Let's play!" button derive their x from the width as well.
    /// </summary>
    public const float CellWidth = 1560, CellHeight = 840;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        ScreenUi.Felt(root, rt);

        // The node is made early but stays without its controller until the pages exist.
        var tutorialObject = Ui.Node(root, "Tutorial", ScreenUi.CenterX, ScreenUi.CenterY);
        var (view, panel) = ScreenUi.Carousel(root, "TutorialScroll", ScreenUi.CenterX, 560, CellWidth, CellHeight, 0);
        var pages = ScreenTutorialPages.All;
        // It stays null if no page has the index ClipPage; the "Let's play!" button is then left
        // out.
        TutorialPlayer? player = null;
        for (int i = 0; i < pages.Count; i++)
        {
            // Pages go into the panel in list order, and the code below finds the clip's page by
            // its child index. Anything else added to the panel before them would shift that
            // index.
            var page = ScreenUi.Page(panel, "Page " + i, pages[i], CellWidth, CellHeight);
            if (i == ScreenTutorialPages.ClipPage) player = BuildClip(page);
        }

        // The controller after the pages, so its start hook finds the player's still in place.
        var prev = ScreenUi.IconButton(root, "PrevButton", 95, 560, 130, ScreenArt.ChevronLeft, null);
        var next = ScreenUi.IconButton(root, "NextButton", 1825, 560, 130, ScreenArt.ChevronRight, null);
        var pageLabel = Ui.Text(root, "PageLabel", ScreenUi.CenterX, 75, 600, 60, "", 38, Palette.TextPrimary, bold: true);
        var tutorial = tutorialObject.AddComponent(new TutorialViewController
        {
            ScrollPanel = panel,
            ScrollView = view,
            PrevButton = prev.GameObject,
            NextButton = next.GameObject,
            PageLabel = pageLabel,
        });
        // The buttons and the left and right keys share these two handlers, so paging works the
        // same from both.
        prev.AddHandler(tutorial.OnPreviosButtonPressed);
        next.AddHandler(tutorial.OnNextButtonPressed);
        Ui.Button(root, "TutorialExitButton", 1760, 75, 260, 84, "Close", tutorial.OnExitPressed, fontSize: 40);
        EscapeTarget.ScreenBack(scene, tutorial.OnExitPressed);
        var keys = ScreenKeys.Of(scene);
        keys.OnLeft = tutorial.OnPreviosButtonPressed;
        keys.OnRight = tutorial.OnNextButtonPressed;
        if (player != null)
        {
            // On the last page the clip's own button leaves for the game's menu.
            var last = panel.Children[ScreenTutorialPages.ClipPage];
            // This button calls the player's exit, whereas Close and Escape call the tutorial's.
            // Its x is -1560 / 4 + 10 = -380, in the left half of the page, opposite the clip at
            // 340.
            Ui.Button(last, "LetsPlayButton", -CellWidth / 4 + 10, -300, 420, 100, "Let's play!", player.OnExitPressed, Palette.AccentGold, Palette.TextDark, 46);
        }
    }

    /// <summary>
    /// The children are added from back to front: frame, video image, still picture, play button.
    /// The still therefore covers the video image, and the play button lies on top of both.
    /// </summary>
    private static TutorialPlayer BuildClip(GameObject page)
    {
        var clipObject = Ui.Node(page, "TutorialClip", CellWidth / 4 - 50, -30);
        // The frame is 16 larger than the clip each way, so a gold border of 8 shows all round.
        var frame = Ui.Panel(clipObject, "TutorialClip frame", 0, 0, ScreenTutorialClip.ClipWidth + 16, ScreenTutorialClip.ClipHeight + 16, Palette.AccentGold, 26);
        frame.GetRequiredComponent<RoundedRect>().HitTarget = false;

        var imageObject = Ui.Node(clipObject, "TutorialVideoImage", 0, 0);
        var image = imageObject.AddComponent<RawImage>();
        image.Size = new Vector2(ScreenTutorialClip.ClipWidth, ScreenTutorialClip.ClipHeight);
        // The frame, the video image and the still give up their hit targets, which leaves the
        // play button as the part of the clip that takes taps.
        image.HitTarget = false;

        var still = Ui.Picture(clipObject, "TutorialFirstFrame", 0, 0, ScreenArt.PosterVeil, ScreenTutorialClip.ClipWidth, ScreenTutorialClip.ClipHeight);
        still.HitTarget = false;

        var playObject = Ui.Node(clipObject, "TutorialPlayButton", 0, 0);
        var playPicture = playObject.AddComponent<Image>();
        playPicture.Sprite = ScreenArt.PlayIcon;
        playPicture.Size = new Vector2(160, 160);
        var play = playObject.AddComponent<Button>();

        var vp = clipObject.AddComponent<VideoPlayer>();
        vp.Source = ScreenTutorialClip.Instance;
        // The player is created after the parts it controls, and the play handler is attached
        // after that, because it is one of the player's methods.
        var player = clipObject.AddComponent(new TutorialPlayer
        {
            Vp = vp,
            Image = image,
            PlayButton = play,
            FirstFrameImage = still,
        });
        play.AddHandler(player.OnPlayPressed);
        return player;
    }
}
