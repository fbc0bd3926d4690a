namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Pairs the draws of two frames that are the same and in the same order (a longest common
/// subsequence, by Myers' difference algorithm), so that a draw that moved in the order, as a
/// card does when it is picked up or lands, counts as one draw gone and one come rather than
/// as every draw between its two places. Gives up past <see cref="MaxEdits"/> draws gone or
/// come; the caller then treats the frames as differing throughout.
/// </summary>
public sealed class DrawListDiff
{
    public const int MaxEdits = 128;

    private readonly int[] _frontier = new int[2 * MaxEdits + 3];
    private readonly int[] _trace = new int[(MaxEdits + 1) * (2 * MaxEdits + 3)];
    private int[] _matchOfNow = new int[256];
    private int[] _matchOfBefore = new int[256];

    /// <summary>For each draw of the new frame, the index of its partner in the old one, or -1 (valid after a successful <see cref="Compare"/>).</summary>
    public ReadOnlySpan<int> MatchOfNow => _matchOfNow.AsSpan(0, NowCount);

    /// <summary>For each draw of the old frame, the index of its partner in the new one, or -1.</summary>
    public ReadOnlySpan<int> MatchOfBefore => _matchOfBefore.AsSpan(0, BeforeCount);

    public int NowCount { get; private set; }

    public int BeforeCount { get; private set; }

    /// <summary>Pairs the two lists; false when they differ in more than <see cref="MaxEdits"/> draws.</summary>
    public bool Compare(ReadOnlySpan<DrawOp> before, ReadOnlySpan<DrawOp> now)
    {
        BeforeCount = before.Length;
        NowCount = now.Length;
        if (_matchOfNow.Length < now.Length) _matchOfNow = new int[Math.Max(now.Length, 2 * _matchOfNow.Length)];
        if (_matchOfBefore.Length < before.Length) _matchOfBefore = new int[Math.Max(before.Length, 2 * _matchOfBefore.Length)];
        var matchNow = _matchOfNow.AsSpan(0, now.Length);
        var matchBefore = _matchOfBefore.AsSpan(0, before.Length);
        matchNow.Fill(-1);
        matchBefore.Fill(-1);

        // The common start and end first: most frames differ in a draw or two in the middle.
        int head = 0, shorter = Math.Min(before.Length, now.Length);
        while (head < shorter && before[head].SameAs(now[head])) Pair(head, head++);
        int tail = 0;
        while (tail < shorter - head && before[before.Length - 1 - tail].SameAs(now[now.Length - 1 - tail]))
        {
            Pair(before.Length - 1 - tail, now.Length - 1 - tail);
            tail++;
        }
        var a = before[head..(before.Length - tail)];
        var b = now[head..(now.Length - tail)];
        if (a.Length == 0 || b.Length == 0) return true;
        return Middle(a, b, head);
    }

    private void Pair(int before, int now)
    {
        _matchOfBefore[before] = now;
        _matchOfNow[now] = before;
    }

    private bool Middle(ReadOnlySpan<DrawOp> a, ReadOnlySpan<DrawOp> b, int offset)
    {
        int n = a.Length, m = b.Length;
        const int Zero = MaxEdits + 1; // index of diagonal k = 0
        int width = 2 * MaxEdits + 3;
        var v = _frontier;
        v[Zero + 1] = 0;
        int found = -1;
        for (int d = 0; d <= MaxEdits && found < 0; d++)
        {
            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && v[Zero + k - 1] < v[Zero + k + 1]) ? v[Zero + k + 1] : v[Zero + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && a[x].SameAs(b[y]))
                {
                    x++;
                    y++;
                }
                v[Zero + k] = x;
                if (x >= n && y >= m) found = d;
            }
            Array.Copy(v, 0, _trace, d * width, width);
        }
        if (found < 0) return false;

        // Back from the end: each edit is one draw gone (a step right) or come (down), after a run of pairs.
        int cx = n, cy = m;
        for (int d = found; d > 0; d--)
        {
            int k = cx - cy;
            int row = (d - 1) * width;
            bool down = k == -d || (k != d && _trace[row + Zero + k - 1] < _trace[row + Zero + k + 1]);
            int prevK = down ? k + 1 : k - 1;
            int prevX = _trace[row + Zero + prevK];
            int startX = down ? prevX : prevX + 1;
            for (int x = startX, y = startX - k; x < cx; x++, y++) Pair(offset + x, offset + y);
            cx = prevX;
            cy = prevX - prevK;
        }
        for (int x = 0; x < cx; x++) Pair(offset + x, offset + x);
        return true;
    }
}
