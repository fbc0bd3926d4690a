namespace Quorvale.Engine.Rendering;

/// <summary>Red, green, blue and opacity, each 0..1. Used as colours and as tints (multipliers).</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);

    public static Color4 FromRgb(byte r, byte g, byte b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>From a hex text such as "#1f6b3a" or "1f6b3a".</summary>
    public static Color4 Hex(string hex, float a = 1f)
    {
        var s = hex.TrimStart('#');
        return FromRgb(Convert.ToByte(s[..2], 16), Convert.ToByte(s[2..4], 16), Convert.ToByte(s[4..6], 16), a);
    }

    public Color4 WithAlpha(float a) => this with { A = a };

    public Color4 Multiply(Color4 o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public Color4 Lerp(Color4 o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
}
