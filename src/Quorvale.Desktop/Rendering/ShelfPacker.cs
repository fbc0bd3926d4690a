namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Hands out places in a rectangle of pixels on shelves: rows as tall as the first picture put on
/// them, filled left to right. A place given back frees no room by itself, but a shelf whose
/// places have all come back is empty again: it joins the empty shelves beside it into one as
/// tall as they are together (so pictures painted at a new size, say when cards go from the deal
/// to their columns, fit where the old ones were), and one at the bottom hands its rows back.
/// <see cref="Clear"/> forgets every place.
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
        shelf.Live++;
        Placed++;
        return (x, shelf.Y);
    }

    /// <summary>
    /// Gives back the place at row <paramref name="y"/> (as <see cref="Place"/> handed it out).
    /// Returns the rows that are empty now, for the caller to clear, when its shelf emptied; else null.
    /// </summary>
    public (int Y, int Height)? Release(int y)
    {
        int i = _shelves.FindIndex(s => s.Y == y);
        if (i < 0 || _shelves[i].Live == 0) return null;
        var shelf = _shelves[i];
        if (--shelf.Live > 0) return null;
        shelf.UsedX = 0;
        // Empty neighbours become one shelf.
        if (i + 1 < _shelves.Count && _shelves[i + 1].Live == 0)
        {
            shelf.Height += _shelves[i + 1].Height;
            _shelves.RemoveAt(i + 1);
        }
        if (i > 0 && _shelves[i - 1].Live == 0)
        {
            _shelves[i - 1].Height += shelf.Height;
            _shelves.RemoveAt(i);
            shelf = _shelves[--i];
        }
        var emptied = (shelf.Y, shelf.Height);
        // The bottom shelf gives its rows back to new shelves of any height.
        if (i == _shelves.Count - 1)
        {
            _nextShelfY = shelf.Y;
            _shelves.RemoveAt(i);
        }
        return emptied;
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
        public int Live; // places handed out and not given back
    }
}
