using System.Numerics;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Rendering;

namespace Quorvale.Game.Art;

/// <summary>
/// The table and the interface pictures: felt, empty card places, the pile counter badge and the
/// icons. Icons are white on transparent, 96 x 96, so an image's tint colours them.
/// </summary>
public static class TableArt
{
    public const float IconSize = 96;
    public const float FeltWidth = 1920;
    public const float FeltHeight = 1080;

    private static readonly Lock _gate = new();
    private static readonly Dictionary<Color4, Sprite> _felts = [];
    private static Sprite? _spotOutline, _pileCounterBadge, _iconMenu, _iconSettings, _iconDone, _iconCount, _iconDiscards;

    /// <summary>The table's felt: a soft light in the middle, darker towards the edges, and a faint
    /// grain. Painted once into a texture, so a few hundred shapes are fine.</summary>
    public static Sprite Felt(Color4 baseColour)
    {
        lock (_gate)
        {
            if (!_felts.TryGetValue(baseColour, out var sprite))
            {
                // The felt is a soft light with faint grain: painted at half size it looks the same
                // and costs a quarter of the painting, which start-up and every colour change feel.
                sprite = new Sprite($"felt-{baseColour.R:0.###}-{baseColour.G:0.###}-{baseColour.B:0.###}", FeltWidth, FeltHeight, c => PaintFelt(c, baseColour))
                {
                    MaxPixelsPerUnit = 0.5f,
                    FillsWindow = true,
                    OpaqueMargin = Vector2.Zero, // painted over a clear of the edge colour
                };
                _felts[baseColour] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>An empty card place, card-sized (250 x 350): a translucent rounded outline.</summary>
    public static Sprite SpotOutline => Single(ref _spotOutline, () => new Sprite("spot-outline", CardArt.Width, CardArt.Height, c =>
    {
        c.FillRoundedRect(4, 4, CardArt.Width - 8, CardArt.Height - 8, 16, Color4.White.WithAlpha(0.07f));
        c.StrokeRoundedRect(4, 4, CardArt.Width - 8, CardArt.Height - 8, 16, 4, Color4.White.WithAlpha(0.35f));
    }));

    /// <summary>A round dark badge with a gold ring (80 x 80) for a count drawn on top of it.</summary>
    public static Sprite PileCounterBadge => Single(ref _pileCounterBadge, () => new Sprite("pile-counter-badge", 80, 80, c =>
    {
        c.FillCircle(40, 42, 38, Color4.Black.WithAlpha(0.3f));
        c.FillCircle(40, 40, 37, Palette.AccentGoldDark);
        c.FillCircle(40, 40, 33, Palette.AccentGold);
        c.FillCircle(40, 40, 29, Palette.PanelDark);
    }));

    /// <summary>Three bars.</summary>
    public static Sprite IconMenu => Icon(ref _iconMenu, "icon-menu", c =>
    {
        for (var i = 0; i < 3; i++) c.FillRoundedRect(16, 22 + i * 22, 64, 10, 5, Color4.White);
    });

    /// <summary>A gear: eight teeth round a ring.</summary>
    public static Sprite IconSettings => Icon(ref _iconSettings, "icon-settings", c =>
    {
        const float cx = 48, cy = 48;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var centre = new Vector2(cx, cy);
            Span<Vector2> tooth =
            [
                centre + dir * 24 - side * 9,
                centre + dir * 24 + side * 9,
                centre + dir * 40 + side * 6.5f,
                centre + dir * 40 - side * 6.5f,
            ];
            c.FillPolygon(tooth, Color4.White);
        }
        c.StrokeCircle(cx, cy, 19, 14, Color4.White);
    });

    /// <summary>A check mark.</summary>
    public static Sprite IconDone => Icon(ref _iconDone, "icon-done", c =>
    {
        var a = new Vector2(18, 50);
        var b = new Vector2(40, 72);
        var d = new Vector2(80, 26);
        c.Line(a, b, 13, Color4.White);
        c.Line(b, d, 13, Color4.White);
        c.FillCircle(a.X, a.Y, 6.5f, Color4.White);
        c.FillCircle(b.X, b.Y, 6.5f, Color4.White);
        c.FillCircle(d.X, d.Y, 6.5f, Color4.White);
    });

    /// <summary>A fanned stack of three card outlines, the front one marked with "#".</summary>
    public static Sprite IconCount => Icon(ref _iconCount, "icon-count", c =>
    {
        c.StrokeRoundedRect(8, 22, 42, 60, 7, 5, Color4.White.WithAlpha(0.5f));
        c.StrokeRoundedRect(22, 17, 42, 60, 7, 5, Color4.White.WithAlpha(0.75f));
        c.StrokeRoundedRect(38, 10, 48, 70, 8, 6, Color4.White);
        c.Line(new Vector2(49, 36), new Vector2(75, 36), 5, Color4.White);
        c.Line(new Vector2(49, 53), new Vector2(75, 53), 5, Color4.White);
        c.Line(new Vector2(58, 25), new Vector2(55, 65), 5, Color4.White);
        c.Line(new Vector2(69, 25), new Vector2(66, 65), 5, Color4.White);
    });

    /// <summary>A card dropping into an open tray.</summary>
    public static Sprite IconDiscards => Icon(ref _iconDiscards, "icon-discards", c =>
    {
        c.StrokeRoundedRect(31, 9, 34, 46, 5, 6, Color4.White);
        Vector2[] tray = [new(10, 48), new(18, 86), new(78, 86), new(86, 48)];
        for (var i = 0; i + 1 < tray.Length; i++) c.Line(tray[i], tray[i + 1], 7, Color4.White);
        foreach (var p in tray) c.FillCircle(p.X, p.Y, 3.5f, Color4.White);
        c.FillRoundedRect(18, 64, 60, 22, 4, Color4.White);
    });

    private static void PaintFelt(ICanvas c, Color4 baseColour)
    {
        var edge = Darken(baseColour, 0.62f);
        var centre = Lighten(baseColour, 0.08f);
        c.Clear(edge);
        // A radial light made of concentric ellipses, outermost (darkest) first.
        const int rings = 72;
        for (var i = 0; i < rings; i++)
        {
            var t = (float)i / (rings - 1);
            var scale = 1.25f - 1.05f * t;
            var colour = edge.Lerp(centre, MathF.Pow(t, 0.7f));
            c.FillEllipse(FeltWidth / 2, FeltHeight * 0.46f, FeltWidth * 0.62f * scale, FeltHeight * 0.75f * scale, colour);
        }
        // Grain: small translucent specks, the same on every run.
        var random = new SeededRandom(7319);
        for (var i = 0; i < 700; i++)
        {
            var x = random.Range(0, FeltWidth);
            var y = random.Range(0, FeltHeight);
            var r = random.Range(1f, 3.2f);
            var light = random.Range(0, 1) > 0.5f;
            c.FillCircle(x, y, r, (light ? Color4.White : Color4.Black).WithAlpha(random.Range(0.02f, 0.06f)));
        }
    }

    private static Color4 Darken(Color4 c, float f) => new(c.R * f, c.G * f, c.B * f, 1);

    private static Color4 Lighten(Color4 c, float f) => c.Lerp(Color4.White, f) with { A = 1 };

    private static Sprite Icon(ref Sprite? slot, string name, Action<ICanvas> draw) => Single(ref slot, () => new Sprite(name, IconSize, IconSize, draw));

    private static Sprite Single(ref Sprite? slot, Func<Sprite> make)
    {
        lock (_gate) return slot ??= make();
    }
}
