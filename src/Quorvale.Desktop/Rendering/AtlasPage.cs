using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One render texture that many sprite pictures share, so consecutive sprites draw in one batch.
/// Places are handed out on shelves (rows as tall as their tallest picture); nothing is freed one
/// by one: when the pages are full the renderer empties them all and pictures are painted again
/// as they are next drawn.
/// </summary>
public sealed class AtlasPage : IDisposable
{
    /// <summary>Empty pixels around each picture so filtering never picks up a neighbour.</summary>
    public const int Gutter = 2;

    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public AtlasPage(int size)
    {
        Size = size;
        Target = RenderTargets.Load(size, size, TextureFilter.Bilinear);
        Clear();
    }

    public int Size { get; }
    public RenderTexture2D Target { get; }

    /// <summary>Pictures placed since the page was last emptied.</summary>
    public int Placed { get; private set; }

    /// <summary>A place for a w x h picture (top-left origin, gutter outside it), or null when full.</summary>
    public (int X, int Y)? Place(int w, int h)
    {
        int cw = w + 2 * Gutter, ch = h + 2 * Gutter;
        if (cw > Size || ch > Size) return null;
        foreach (var shelf in _shelves)
        {
            // A shelf much taller than the picture would waste its height; open a closer one instead.
            if (shelf.Height >= ch && shelf.Height <= ch * 3 / 2 + 8 && Size - shelf.UsedX >= cw)
            {
                var x = shelf.UsedX;
                shelf.UsedX += cw;
                Placed++;
                return (x + Gutter, shelf.Y + Gutter);
            }
        }
        if (_nextShelfY + ch > Size) return null;
        var fresh = new Shelf { Y = _nextShelfY, Height = ch, UsedX = cw };
        _shelves.Add(fresh);
        _nextShelfY += ch;
        Placed++;
        return (Gutter, fresh.Y + Gutter);
    }

    /// <summary>Forgets every place and clears the texture.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _nextShelfY = 0;
        Placed = 0;
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.EndTextureMode();
    }

    public void Dispose() => RenderTargets.Unload(Target);

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int UsedX;
    }
}
