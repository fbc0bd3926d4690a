using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>
/// The application's icon: two fanned cards, a back and a star face, on a tile of felt with a gold
/// rim. Shapes only (no text), so it can be painted without a GPU into the icon files and the
/// window's icon, and it stays readable at 16 pixels.
/// </summary>
public static class AppIcon
{
    public const float Size = 256;

    private static readonly Lock _gate = new();
    private static Sprite? _sprite;

    public static Sprite Sprite
    {
        get
        {
            lock (_gate) return _sprite ??= new Sprite("app-icon", Size, Size, Paint);
        }
    }

    /// <summary>The sides the icon files carry, as desktops ask for them.</summary>
    public static readonly int[] FileSizes = [16, 24, 32, 48, 64, 128, 256];

    private static void Paint(ICanvas c)
    {
        const float inset = 10, side = Size - 2 * inset, radius = 54;
        c.FillRoundedRect(inset, inset, side, side, radius, Palette.FeltDark);
        for (int i = 0; i < 5; i++)
        {
            var t = i / 4f;
            c.FillEllipse(Size / 2, Size * 0.46f, 112 - 60 * t, 104 - 56 * t, Palette.FeltDark.Lerp(Palette.FeltGreen, 0.35f + 0.65f * t));
        }
        c.StrokeRoundedRect(inset + 5, inset + 5, side - 10, side - 10, radius - 5, 10, Palette.AccentGold);

        // The back, tilted left, behind the face.
        Card(c, new Vector2(104, 136), -16, Palette.CardWhite);
        Card(c, new Vector2(104, 136), -16, Palette.BackRed, inset: 7);
        Card(c, new Vector2(104, 136), -16, Palette.BackRedDark, inset: 17);
        // The face, tilted right, with a large star.
        Card(c, new Vector2(152, 126), 12, Palette.CardEdge);
        Card(c, new Vector2(152, 126), 12, Palette.CardWhite, inset: 3);
        Shapes.SuitSymbol(c, (int)Suits.Stars, 156, 127, 78);
    }

    /// <summary>A card-shaped rounded rectangle (100 x 140) turned by <paramref name="degrees"/> about its centre, shrunk by <paramref name="inset"/>.</summary>
    private static void Card(ICanvas c, Vector2 centre, float degrees, Color4 colour, float inset = 0)
    {
        float halfW = 50 - inset, halfH = 70 - inset, r = MathF.Max(4, 12 - inset * 0.5f);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180);
        Span<Vector2> points = stackalloc Vector2[4 * 6];
        int n = 0;
        // Corner arcs clockwise from the top right, six points each.
        Span<Vector2> corners = [new(halfW - r, -halfH + r), new(halfW - r, halfH - r), new(-halfW + r, halfH - r), new(-halfW + r, -halfH + r)];
        for (int k = 0; k < 4; k++)
        {
            for (int s = 0; s < 6; s++)
            {
                var a = (k - 1 + s / 5f) * MathF.PI / 2;
                points[n++] = centre + Vector2.Transform(corners[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, turn);
            }
        }
        c.FillPolygon(points, colour);
    }
}
