using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;
using Quorvale.Tests.Art;
using Quorvale.Tools;

namespace Quorvale.Tests.Screens;

/// <summary>The pictures of the screens paint inside themselves, and their texts fit.</summary>
public sealed class ScreenArtTests
{
    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var s in AllPictures()) data.Add(s.Name);
        return data;
    }

    private static IEnumerable<Sprite> AllPictures()
    {
        yield return ScreenArt.MakerLogo;
        yield return ScreenArt.PlayIcon;
        yield return ScreenArt.PosterVeil;
        yield return ScreenArt.ChevronLeft;
        yield return ScreenArt.ChevronRight;
        foreach (var p in ScreenTutorialPages.All.Concat(ScreenPromotions.All))
        {
            if (p.Figure != null) yield return p.Figure;
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_paints_inside_its_bounds_without_folded_polygons(string name)
    {
        var sprite = AllPictures().Single(s => s.Name == name);
        AssertInside(RecordingCanvas.Record(sprite), sprite.Name);
    }

    [Fact]
    public void The_splash_picture_paints_inside_its_bounds_over_the_felt()
    {
        var canvas = new RecordingCanvas(ScreenArt.SplashWidth, ScreenArt.SplashHeight);
        ScreenArt.PaintSplashForeground(canvas);
        AssertInside(canvas, "splash");
        Assert.Contains(canvas.Ops, o => o.Text == "Quorvale");
    }

    [Fact]
    public void Every_moment_of_the_clip_paints_inside_the_picture()
    {
        var clip = ScreenTutorialClip.Instance;
        for (double t = 0; t <= clip.Length; t += 0.05)
        {
            var canvas = new RecordingCanvas(clip.Width, clip.Height);
            clip.DrawFrame(canvas, t);
            AssertInside(canvas, $"clip at {t:0.00} s");
        }
    }

    [Fact]
    public void Ten_tutorial_pages_and_three_panels_whose_lines_fit_beside_their_pictures()
    {
        Assert.Equal(10, ScreenTutorialPages.All.Count);
        Assert.Equal(3, ScreenPromotions.All.Count);
        Assert.Null(ScreenTutorialPages.All[ScreenTutorialPages.ClipPage].Figure);
        foreach (var page in ScreenTutorialPages.All.Concat(ScreenPromotions.All))
        {
            Assert.InRange(page.Lines.Length, 1, 7);
            Assert.True(DejaVuMetrics.Measure(page.Title, 60, true).X <= TutorialSceneBuilder.CellWidth - 120, page.Title);
            float room = TutorialSceneBuilder.CellWidth / 2 - 40;
            foreach (var line in page.Lines)
                Assert.True(DejaVuMetrics.Measure(line, 40, false).X <= room, $"'{line}' is wider than {room}");
        }
    }

    private static void AssertInside(RecordingCanvas canvas, string what)
    {
        Assert.Empty(canvas.Faults);
        const float slack = 1.5f;
        foreach (var op in canvas.Ops)
        {
            bool inside = op.MinX >= -slack && op.MinY >= -slack && op.MaxX <= canvas.Width + slack && op.MaxY <= canvas.Height + slack;
            Assert.True(inside, $"{what}: {op.Kind} {op.Text} spans ({op.MinX:0.#},{op.MinY:0.#})-({op.MaxX:0.#},{op.MaxY:0.#}) outside {canvas.Width}x{canvas.Height}");
        }
    }
}
