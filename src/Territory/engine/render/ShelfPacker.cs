namespace Territory.Engine;

/// <summary>
/// Places rectangles in a larger one (small pictures in one texture), on shelves: one shelf per rounded height,
/// filled left to right, a new shelf opened under the last when no shelf of that height has room. A place
/// given back joins the free runs of its shelf, for the next rectangle of that shelf. Rectangles keep a gap
/// between them.
/// </summary>
public sealed class ShelfPacker
{
    /// <summary>A place, from the top-left.</summary>
    public readonly record struct Slot(int X, int Y, int W, int H);

    private sealed class Shelf(int y, int height, int width)
    {
        public readonly int Y = y, Height = height;
        // Free runs of the shelf, (x, width), in order and never touching.
        public readonly List<(int X, int W)> Free = new() { (0, width) };
    }

    private readonly List<Shelf> _shelves = new();
    private readonly int _width, _height, _round, _gap, _first;
    private int _top;

    /// <param name="top">Rows above this are not handed out.</param>
    /// <param name="round">Shelf heights are multiples of this.</param>
    /// <param name="gap">Free pixels kept right of and under each place.</param>
    public ShelfPacker(int width, int height, int top = 0, int round = 8, int gap = 2)
    {
        _width = width;
        _height = height;
        _top = _first = Math.Max(0, top);
        _round = Math.Max(1, round);
        _gap = Math.Max(0, gap);
    }

    /// <summary>A free place of <paramref name="w"/> × <paramref name="h"/>; false when there is no room for it
    /// (or it is empty, or larger than the whole).</summary>
    public bool TryTake(int w, int h, out Slot slot)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w + _gap > _width || h + _gap > _height - _first) return false;
        int height = (h + _gap + _round - 1) / _round * _round, width = w + _gap;
        // The shelves of that height first, then a new one, then a taller shelf (up to twice the height).
        foreach (var s in _shelves)
            if (s.Height == height && Take(s, width, w, h, out slot)) return true;
        if (_top + height <= _height)
        {
            var shelf = new Shelf(_top, height, _width);
            _top += height;
            _shelves.Add(shelf);
            return Take(shelf, width, w, h, out slot);
        }
        foreach (var s in _shelves)
            if (s.Height > height && s.Height <= 2 * height && Take(s, width, w, h, out slot)) return true;
        return false;
    }

    private static bool Take(Shelf s, int width, int w, int h, out Slot slot)
    {
        for (int i = 0; i < s.Free.Count; i++)
        {
            var (x, run) = s.Free[i];
            if (run < width) continue;
            if (run == width) s.Free.RemoveAt(i); else s.Free[i] = (x + width, run - width);
            slot = new Slot(x, s.Y, w, h);
            return true;
        }
        slot = default;
        return false;
    }

    /// <summary>Gives a place back; a place that was not handed out (or was given back already) is ignored.</summary>
    public void Give(Slot slot)
    {
        var s = _shelves.Find(t => t.Y == slot.Y);
        if (s == null) return;
        int x = slot.X, w = slot.W + _gap, i = 0;
        while (i < s.Free.Count && s.Free[i].X < x) i++;
        // Overlapping a free run: not a place that is out.
        if (i < s.Free.Count && s.Free[i].X < x + w) return;
        if (i > 0 && s.Free[i - 1].X + s.Free[i - 1].W > x) return;
        s.Free.Insert(i, (x, w));
        // Joined with the runs it touches.
        if (i + 1 < s.Free.Count && s.Free[i].X + s.Free[i].W == s.Free[i + 1].X)
        {
            s.Free[i] = (s.Free[i].X, s.Free[i].W + s.Free[i + 1].W);
            s.Free.RemoveAt(i + 1);
        }
        if (i > 0 && s.Free[i - 1].X + s.Free[i - 1].W == s.Free[i].X)
        {
            s.Free[i - 1] = (s.Free[i - 1].X, s.Free[i - 1].W + s.Free[i].W);
            s.Free.RemoveAt(i);
        }
    }
}
