namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Splits a damaged rectangle into cells, each with the last draw that paints all of it fully
/// opaque: painting a cell from that draw on gives what painting every draw would, since the
/// earlier ones end up under an opaque cover. Stacked cards, a pile of backs and bars over the
/// felt then cost about one fill a pixel instead of one per layer. The cells come from horizontal
/// bands between the covers' top and bottom edges, split at the edges of the covers that span
/// the band, and are joined again where neighbours start at the same draw. Every cell costs
/// its draws again, each a call to the GL with its own scissor box; where the calls would cost
/// more than the fills they save (the whole table at once has hundreds of cells), the damage is
/// one cell painted from the first draw.
/// </summary>
public sealed class CoverPlan(int fillsPerDraw = CoverPlan.FillsPerDraw)
{
    /// <summary>A part of the damage and the first draw to paint in it (-1: all of them, over the cleared background).</summary>
    public readonly record struct Cell(PixelRect Rect, int Start);

    private readonly List<(PixelRect Rect, int Index)> _covers = new();
    private readonly List<int> _ys = new();
    private readonly List<int> _xs = new();
    private readonly List<Cell> _cells = new();
    private readonly List<Cell> _band = new();
    private List<int> _open = new();     // cells that end at the current band's top
    private List<int> _nextOpen = new();

    /// <summary>Pixel fills that cost about as much as one more draw call on software GL, where both are CPU work.</summary>
    public const int FillsPerDraw = 2000;

    public IReadOnlyList<Cell> Cells => _cells;

    /// <summary>Plans the cells of <paramref name="damage"/> for the draws of a frame in order.</summary>
    public void Make(PixelRect damage, ReadOnlySpan<DrawOp> ops)
    {
        _cells.Clear();
        _covers.Clear();
        for (int i = 0; i < ops.Length; i++)
        {
            var c = ops[i].Opaque.Intersect(damage);
            if (!c.IsEmpty) _covers.Add((c, i));
        }
        if (_covers.Count == 0)
        {
            _cells.Add(new Cell(damage, -1));
            return;
        }
        _ys.Clear();
        _ys.Add(damage.Y0);
        _ys.Add(damage.Y1);
        foreach (var (r, _) in _covers)
        {
            _ys.Add(r.Y0);
            _ys.Add(r.Y1);
        }
        SortUnique(_ys);
        _open.Clear();
        for (int b = 0; b + 1 < _ys.Count; b++) Band(damage, _ys[b], _ys[b + 1]);
        if (!WorthIt(damage, ops))
        {
            _cells.Clear();
            _cells.Add(new Cell(damage, -1));
        }
    }

    /// <summary>Whether the fills the cells save outweigh the draw calls they add.</summary>
    private bool WorthIt(PixelRect damage, ReadOnlySpan<DrawOp> ops)
    {
        long plainFills = 0, plainDraws = 1; // and the clear
        foreach (ref readonly var op in ops)
        {
            var part = op.Bounds.Intersect(damage);
            if (part.IsEmpty) continue;
            plainFills += part.Area;
            plainDraws++;
        }
        long fills = 0, draws = 0;
        foreach (var cell in _cells)
        {
            if (cell.Start < 0) draws++;
            for (int i = Math.Max(0, cell.Start); i < ops.Length; i++)
            {
                var part = ops[i].Bounds.Intersect(cell.Rect);
                if (part.IsEmpty) continue;
                fills += part.Area;
                draws++;
            }
        }
        return plainFills - fills > (draws - plainDraws) * fillsPerDraw;
    }

    private void Band(PixelRect damage, int top, int bottom)
    {
        _xs.Clear();
        _xs.Add(damage.X0);
        _xs.Add(damage.X1);
        foreach (var (r, _) in _covers)
        {
            if (r.Y0 > top || r.Y1 < bottom) continue;
            _xs.Add(r.X0);
            _xs.Add(r.X1);
        }
        SortUnique(_xs);
        _band.Clear();
        for (int s = 0; s + 1 < _xs.Count; s++)
        {
            int x0 = _xs[s], x1 = _xs[s + 1];
            int start = -1;
            foreach (var (r, index) in _covers)
            {
                if (index > start && r.Y0 <= top && r.Y1 >= bottom && r.X0 <= x0 && r.X1 >= x1) start = index;
            }
            if (_band.Count > 0 && _band[^1].Start == start)
            {
                var last = _band[^1];
                _band[^1] = last with { Rect = last.Rect with { X1 = x1 } };
            }
            else
            {
                _band.Add(new Cell(new PixelRect(x0, top, x1, bottom), start));
            }
        }
        // A cell just like one of the band above (same sides, same start) extends it downwards.
        _nextOpen.Clear();
        foreach (var cell in _band)
        {
            int joined = -1;
            foreach (int i in _open)
            {
                var above = _cells[i].Rect;
                if (_cells[i].Start == cell.Start && above.X0 == cell.Rect.X0 && above.X1 == cell.Rect.X1)
                {
                    joined = i;
                    break;
                }
            }
            if (joined >= 0)
            {
                _cells[joined] = _cells[joined] with { Rect = _cells[joined].Rect with { Y1 = bottom } };
            }
            else
            {
                joined = _cells.Count;
                _cells.Add(cell);
            }
            _nextOpen.Add(joined);
        }
        (_open, _nextOpen) = (_nextOpen, _open);
    }

    private static void SortUnique(List<int> values)
    {
        values.Sort();
        int w = 0;
        for (int i = 0; i < values.Count; i++)
        {
            if (w > 0 && values[w - 1] == values[i]) continue;
            values[w++] = values[i];
        }
        values.RemoveRange(w, values.Count - w);
    }
}
