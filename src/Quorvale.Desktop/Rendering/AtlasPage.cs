using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One render texture that many sprite pictures share, so consecutive sprites draw in one batch.
/// Places are handed out by a <see cref="ShelfPacker"/>; a picture painted again at another size,
/// or let go, gives its place back, and a shelf of them that has emptied is used again. When the
/// pages are full all the same the renderer empties them all and pictures are painted again as
/// they are next drawn.
/// </summary>
public sealed class AtlasPage : IDisposable
{
    /// <summary>Empty pixels around each picture so filtering never picks up a neighbour.</summary>
    public const int Gutter = 2;

    private readonly ShelfPacker _packer;

    public AtlasPage(int width, int height)
    {
        _packer = new ShelfPacker(width, height);
        Target = RenderTargets.Load(width, height, TextureFilter.Bilinear);
        Clear();
    }

    public int Height => _packer.Height;
    public RenderTexture2D Target { get; }

    /// <summary>Pictures placed since the page was last emptied.</summary>
    public int Placed => _packer.Placed;

    /// <summary>A place for a w x h picture (top-left origin, gutter outside it), or null when full;
    /// <paramref name="loose"/> as for <see cref="ShelfPacker.Place"/>.</summary>
    public (int X, int Y)? Place(int w, int h, bool loose = false) =>
        _packer.Place(w + 2 * Gutter, h + 2 * Gutter, loose) is { } at ? (at.X + Gutter, at.Y + Gutter) : null;

    /// <summary>Gives back the place of a picture at (<paramref name="x"/>, <paramref name="y"/>) as
    /// <see cref="Place"/> gave it; rows left empty are cleared, ready for pictures with their gutters.</summary>
    public void Release(int x, int y)
    {
        if (_packer.Release(y - Gutter) is not { } rows) return;
        Raylib.BeginTextureMode(Target);
        Raylib.BeginScissorMode(0, rows.Y, _packer.Width, rows.Height);
        Raylib.ClearBackground(Color.Blank);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Forgets every place and clears the texture.</summary>
    public void Clear()
    {
        _packer.Clear();
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.EndTextureMode();
    }

    public void Dispose() => RenderTargets.Unload(Target);
}
