using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Video;

namespace Quorvale.Game.Art;

/// <summary>
/// The tutorial clip, drawn for any moment: a column of five (fives are wild) takes the drawn
/// 6 of Hearts in place of a King, sorts itself into a run 9-8-7-6-5 of Hearts with the wild five,
/// glows and turns face down. Five seconds; the first is a still introduction.
/// </summary>
public sealed class ScreenTutorialClip : IFrameSource
{
    public const float ClipWidth = 800, ClipHeight = 450;
    public const double ClipLength = 5.0;

    private const float Scale = 0.52f;
    private const float Pitch = 46;
    private const float ColumnX = 230, ColumnTop = 64;
    private static readonly Vector2 DrawnAt = new(450, 100);
    private static readonly Vector2 DiscardAt = new(630, 200);

    // The column as dealt, top to bottom, and the drawn card.
    private static readonly int[] Dealt =
    [
        ScreenArt.Offset(0, 9), ScreenArt.Offset(0, 8), ScreenArt.Offset(1, 13), ScreenArt.Offset(0, 7), ScreenArt.Offset(3, 5),
    ];
    private static readonly int DrawnCard = ScreenArt.Offset(0, 6);

    public static readonly ScreenTutorialClip Instance = new();

    public double Length => ClipLength;
    public float Width => ClipWidth;
    public float Height => ClipHeight;

    /// <summary>The stage shown at <paramref name="time"/>, for the captions and for tests.</summary>
    public static string Caption(double time) => time switch
    {
        < 1.0 => "A column of 5: fives are wild",
        < 1.9 => "Swap the drawn 6 in for the King",
        < 2.7 => "The column sorts itself",
        < 3.5 => "A run of five: column complete!",
        _ => "Completed columns turn face down",
    };

    public void DrawFrame(ICanvas canvas, double time)
    {
        var t = (float)Math.Clamp(time, 0, ClipLength);
        Backdrop(canvas);
        canvas.Text(Caption(t), ClipWidth / 2, 10, 30, Palette.TextPrimary, TextAlign.Center, true);
        canvas.Text("Drawn card", DrawnAt.X + CardW / 2, DrawnAt.Y - 34, 22, Palette.TextMuted, TextAlign.Center);

        // Swap, 1.0 - 1.8 s: the King leaves for the discards, the 6 takes its place.
        float swap = Ease(Progress(t, 1.0f, 1.8f));
        // Sort, 1.9 - 2.6 s: the 6 and the 7 change places.
        float sort = Ease(Progress(t, 1.9f, 2.6f));
        // Glow 2.7 - 3.5 s, then the cards turn over one after another, 3.5 - 4.4 s.
        float glow = Progress(t, 2.7f, 3.5f);

        // The 6 arrives in spot 2; then it and the 7 in spot 3 change places.
        var six = Vector2.Lerp(DrawnAt, SpotAt(2), swap);
        var seven = SpotAt(3);
        if (sort > 0)
        {
            six = Vector2.Lerp(SpotAt(2), SpotAt(3), sort) + new Vector2(-70 * Bump(sort), 0);
            seven = Vector2.Lerp(SpotAt(3), SpotAt(2), sort) + new Vector2(70 * Bump(sort), 0);
        }

        if (t >= 2.7f)
        {
            float pulse = 0.45f + 0.45f * MathF.Sin(glow * MathF.PI);
            var top = SpotAt(0);
            canvas.FillRoundedRect(top.X - 14, top.Y - 14, CardW + 28, 4 * Pitch + CardH + 28, 22, Palette.AccentGold.WithAlpha(0.25f * pulse + 0.1f));
            canvas.StrokeRoundedRect(top.X - 14, top.Y - 14, CardW + 28, 4 * Pitch + CardH + 28, 22, 5, Palette.AccentGold.WithAlpha(0.5f + 0.5f * pulse));
        }

        // Column cards in drawing order, top first; the moving ones are drawn by themselves.
        DrawInColumn(canvas, 0, Dealt[0], SpotAt(0), false, t);
        DrawInColumn(canvas, 1, Dealt[1], SpotAt(1), false, t);
        if (swap < 1)
        {
            var king = Vector2.Lerp(SpotAt(2), DiscardAt, swap);
            ScreenArt.ColumnCard(canvas, king.X, king.Y, Scale, Dealt[2]);
        }
        else
        {
            // Out of play: face down on the discards.
            ScreenArt.CardBack(canvas, DiscardAt.X, DiscardAt.Y, Scale);
        }
        if (sort > 0)
        {
            DrawInColumn(canvas, 2, Dealt[3], seven, false, t);
            DrawInColumn(canvas, 3, DrawnCard, six, false, t);
        }
        else
        {
            DrawInColumn(canvas, 3, Dealt[3], seven, false, t);
        }
        DrawInColumn(canvas, 4, Dealt[4], SpotAt(4), true, t);
        if (sort <= 0)
        {
            // On its way in, the drawn card is on top of everything, with a highlight until it lands.
            if (swap <= 0) canvas.StrokeRoundedRect(six.X - 6, six.Y - 6, CardW + 12, CardH + 12, 14, 5, Palette.AccentGold);
            if (swap >= 1) DrawInColumn(canvas, 2, DrawnCard, six, false, t);
            else ScreenArt.ColumnCard(canvas, six.X, six.Y, Scale, DrawnCard);
        }
        if (swap > 0)
        {
            canvas.Text("Discards", DiscardAt.X + CardW / 2, DiscardAt.Y - 34, 22, Palette.TextMuted, TextAlign.Center);
        }
    }

    private static float CardW => CardArt.Width * Scale;
    private static float CardH => CardArt.Height * Scale;

    private static Vector2 SpotAt(int i) => new(ColumnX, ColumnTop + i * Pitch);

    /// <summary>A column card, turned over in its turn once the column is complete.</summary>
    private static void DrawInColumn(ICanvas c, int place, int card, Vector2 at, bool wild, float t)
    {
        float start = 3.5f + 0.16f * place;
        float turn = Progress(t, start, start + 0.22f);
        if (turn <= 0)
        {
            ScreenArt.ColumnCard(c, at.X, at.Y, Scale, card, wild);
            return;
        }
        // Narrowing to nothing shows the face going; widening again shows the back.
        float width = MathF.Abs(MathF.Cos(turn * MathF.PI));
        if (width < 0.02f) return;
        float x = at.X + CardW * (1 - width) / 2;
        if (turn < 0.5f) ScreenArt.ColumnCard(c, x, at.Y, Scale, card, wild, Scale * width);
        else ScreenArt.CardBack(c, x, at.Y, Scale, Scale * width);
    }

    private static void Backdrop(ICanvas c)
    {
        c.Clear(Palette.FeltDark);
        c.FillEllipse(ClipWidth / 2, ClipHeight * 0.5f, ClipWidth * 0.5f, ClipHeight * 0.5f, Palette.FeltDark.Lerp(Palette.FeltGreen, 0.6f));
        c.FillEllipse(ClipWidth / 2, ClipHeight * 0.5f, ClipWidth * 0.38f, ClipHeight * 0.4f, Palette.FeltGreen);
        c.FillRect(0, 0, ClipWidth, 50, Palette.PanelDark.WithAlpha(0.75f));
        c.StrokeRoundedRect(DrawnAt.X - 8, DrawnAt.Y - 8, CardW + 16, CardH + 16, 14, 3, Color4.White.WithAlpha(0.3f));
        c.StrokeRoundedRect(DiscardAt.X - 8, DiscardAt.Y - 8, CardW + 16, CardH + 16, 14, 3, Color4.White.WithAlpha(0.2f));
    }

    private static float Progress(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);

    private static float Ease(float x) => x * x * (3 - 2 * x);

    /// <summary>0 at both ends, 1 in the middle: cards changing places step aside to pass.</summary>
    private static float Bump(float x) => MathF.Sin(x * MathF.PI);
}
