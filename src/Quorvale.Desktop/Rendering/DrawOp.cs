using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

public enum DrawOpKind : byte
{
    Rect,
    Fill,
    Stroke,
    Sprite,
    Text,
}

/// <summary>
/// One draw call of a frame, kept so the next frame can tell what changed and so damaged areas can
/// be painted again. Positions are window units (origin top left, y down); colours are premultiplied.
/// </summary>
public struct DrawOp
{
    public DrawOpKind Kind;
    public float X, Y, W, H;     // the rectangle; for text, the block's anchor (X) and top (Y)
    public float A, B;           // corner radius and ring thickness, or the text's size
    public Color Color;
    public object? Ref;          // the sprite's texture place, or the text
    public object? Layout;       // the text's layout
    public int Serial;           // which painting of the sprite
    public byte Flags;           // text: alignment and boldness
    public PixelRect Clip;       // the scissor box in force
    public PixelRect Bounds;     // every unit it may touch, inside the clip
    public PixelRect Opaque;     // units it paints fully opaque, inside the clip (empty when none)

    /// <summary>Whether the two paint the same pixels in the same way.</summary>
    public readonly bool SameAs(in DrawOp o) =>
        Kind == o.Kind && X == o.X && Y == o.Y && W == o.W && H == o.H && A == o.A && B == o.B
        && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
        && Serial == o.Serial && Flags == o.Flags && Clip == o.Clip && ReferenceEquals(Layout, o.Layout)
        && (ReferenceEquals(Ref, o.Ref) || (Ref is string s && o.Ref is string t && string.Equals(s, t, StringComparison.Ordinal)));
}
