namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The parts of the window that must be painted again: a few rectangles, merged when they touch or
/// when there would be too many (then the pair whose union wastes least is joined).
/// </summary>
public sealed class DamageRegion
{
    public const int MaxRects = 8;

    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private int _count;

    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _count);

    public bool IsEmpty => _count == 0;

    public long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < _count; i++) a += _rects[i].Area;
            return a;
        }
    }

    public void Clear() => _count = 0;

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        while (true)
        {
            int touching = -1;
            for (int i = 0; i < _count; i++)
            {
                var g = _rects[i];
                // Touching edges count: two strips side by side are cheaper drawn as one.
                if (g.X0 <= r.X1 && r.X0 <= g.X1 && g.Y0 <= r.Y1 && r.Y0 <= g.Y1)
                {
                    touching = i;
                    break;
                }
            }
            if (touching < 0 && _count < MaxRects) break;
            if (touching < 0) touching = Cheapest(r);
            r = r.Union(_rects[touching]);
            _rects[touching] = _rects[--_count];
        }
        _rects[_count++] = r;
    }

    private int Cheapest(PixelRect r)
    {
        int best = 0;
        long bestWaste = long.MaxValue;
        for (int i = 0; i < _count; i++)
        {
            var waste = r.Union(_rects[i]).Area - _rects[i].Area - r.Area;
            if (waste < bestWaste)
            {
                bestWaste = waste;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Adds what differs between two frames' draw lists: the places of the draws that the
    /// <paramref name="diff"/> finds no partner for, in either frame. A unit outside the result is
    /// touched by paired draws alone, the same ones in the same order in both frames, so it shows
    /// the same. Lists too far apart to pair are compared as <see cref="AddChangesInPlace"/> does.
    /// </summary>
    public void AddChanges(ReadOnlySpan<DrawOp> before, ReadOnlySpan<DrawOp> now, DrawListDiff diff)
    {
        if (!diff.Compare(before, now))
        {
            AddChangesInPlace(before, now);
            return;
        }
        AddUnpaired(before, diff.MatchOfBefore);
        AddUnpaired(now, diff.MatchOfNow);
    }

    /// <summary>Adds the places of the draws without a partner (-1 in <paramref name="partners"/>).</summary>
    public void AddUnpaired(ReadOnlySpan<DrawOp> ops, ReadOnlySpan<int> partners)
    {
        for (int i = 0; i < ops.Length; i++)
        {
            if (partners[i] < 0) Add(ops[i].Bounds);
        }
    }

    /// <summary>
    /// Adds what differs between two frames' draw lists, taken place by place: draws at the same
    /// place in both lists are compared pairwise when the lists are as long; otherwise the common
    /// start and end are matched and everything between counts, from both frames.
    /// </summary>
    public void AddChangesInPlace(ReadOnlySpan<DrawOp> before, ReadOnlySpan<DrawOp> now)
    {
        if (before.Length == now.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (before[i].SameAs(now[i])) continue;
                Add(before[i].Bounds);
                Add(now[i].Bounds);
            }
            return;
        }
        int shorter = Math.Min(before.Length, now.Length);
        int head = 0;
        while (head < shorter && before[head].SameAs(now[head])) head++;
        int tail = 0;
        while (tail < shorter - head && before[^(tail + 1)].SameAs(now[^(tail + 1)])) tail++;
        for (int i = head; i < before.Length - tail; i++) Add(before[i].Bounds);
        for (int i = head; i < now.Length - tail; i++) Add(now[i].Bounds);
    }
}
