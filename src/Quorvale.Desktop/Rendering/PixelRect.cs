namespace Quorvale.Desktop.Rendering;

/// <summary>A rectangle of whole window units, right and bottom edges exclusive; empty when it has no area.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Everything = new(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 4, int.MaxValue / 4);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    /// <summary>The whole units that a rectangle touches, grown by <paramref name="margin"/> on every side.</summary>
    public static PixelRect Around(float x, float y, float w, float h, int margin)
    {
        if (!(w > 0) || !(h > 0)) return default;
        return new PixelRect(
            (int)MathF.Floor(Math.Clamp(x, -1e7f, 1e7f)) - margin,
            (int)MathF.Floor(Math.Clamp(y, -1e7f, 1e7f)) - margin,
            (int)MathF.Ceiling(Math.Clamp(x + w, -1e7f, 1e7f)) + margin,
            (int)MathF.Ceiling(Math.Clamp(y + h, -1e7f, 1e7f)) + margin);
    }

    /// <summary>The whole units that lie inside a rectangle at least <paramref name="margin"/> from its edges.</summary>
    public static PixelRect Inside(float x, float y, float w, float h, int margin)
    {
        if (!(w > 0) || !(h > 0)) return default;
        var r = new PixelRect(
            (int)MathF.Ceiling(Math.Clamp(x, -1e7f, 1e7f)) + margin,
            (int)MathF.Ceiling(Math.Clamp(y, -1e7f, 1e7f)) + margin,
            (int)MathF.Floor(Math.Clamp(x + w, -1e7f, 1e7f)) - margin,
            (int)MathF.Floor(Math.Clamp(y + h, -1e7f, 1e7f)) - margin);
        return r.IsEmpty ? default : r;
    }

    public PixelRect Intersect(PixelRect o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public bool Intersects(PixelRect o) => !Intersect(o).IsEmpty;

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        return new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }
}
