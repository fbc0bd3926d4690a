namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Hands out places in a rectangle of pixels on shelves: rows as tall as the first picture put on
/// them, filled left to right. Nothing is freed one by one; <see cref="Clear"/> forgets them all.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Places handed out since the packer was last cleared.</summary>
    public int Placed { get; private set; }

    /// <summary>
    /// A place for a w x h box (top-left origin), or null. A strict place is on a shelf not much
    /// taller than the box, or on a new shelf; a loose one (only when asked) is on any shelf with
    /// room, the lowest that fits, for when the strict ones have run out.
    /// </summary>
    public (int X, int Y)? Place(int w, int h, bool loose = false)
    {
        if (w > Width || h > Height) return null;
        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < h || Width - shelf.UsedX < w) continue;
            // A shelf much taller than the box would waste its height; open a closer one instead.
            bool close = shelf.Height <= h * 3 / 2 + 8;
            if (close) return Take(shelf, w);
            if (loose && (best == null || shelf.Height < best.Height)) best = shelf;
        }
        if (_nextShelfY + h <= Height)
        {
            var fresh = new Shelf { Y = _nextShelfY, Height = h };
            _shelves.Add(fresh);
            _nextShelfY += h;
            return Take(fresh, w);
        }
        return best == null ? null : Take(best, w);
    }

    private (int X, int Y) Take(Shelf shelf, int w)
    {
        var x = shelf.UsedX;
        shelf.UsedX += w;
        Placed++;
        return (x, shelf.Y);
    }

    public void Clear()
    {
        _shelves.Clear();
        _nextShelfY = 0;
        Placed = 0;
    }

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int UsedX;
    }
}
