namespace Territory.Engine;

/// <summary>
/// The broad phase of a physics world: a uniform grid of square cells, each listing the colliders whose world
/// box reaches into it. A collider is re-filed only when its box moves into other cells. Colliders whose box
/// covers very many cells (the arena's frame, a zone spanning the arena) are kept apart and offered to every
/// look-up. Look-ups return candidates in registration order, so that whoever walks them sees colliders in
/// the same order as a walk over the whole world would. Each cell keeps one list per layer, so that a look-up
/// for some layers never walks the colliders of the others (a bot's look for the player's trail never meets the
/// other bots' trails).
/// </summary>
internal sealed class ColliderGrid
{
    public const float CELL = 8f;
    /// <summary>Boxes over more cells than this are kept in the list of large colliders.</summary>
    public const int MAX_CELLS = 256;

    private readonly Dictionary<long, LayerLists> _cells = new();
    private readonly LayerLists _large = new();
    private int _mark;

    private static readonly Comparison<Collider2D> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>Puts colliders in registration order (no allocation: a short list by insertion).</summary>
    public static void SortByOrder(List<Collider2D> list)
    {
        int n = list.Count;
        if (n > 24) { list.Sort(ByOrder); return; }
        for (int i = 1; i < n; i++)
        {
            var c = list[i];
            int j = i;
            while (j > 0 && list[j - 1].Order > c.Order) { list[j] = list[j - 1]; j--; }
            list[j] = c;
        }
    }

    /// <summary>Files the collider under its current world box and layer (again, when the box left its cells).</summary>
    public void Update(Collider2D c)
    {
        int layer = c.Layer;
        if (c.Place != GridPlace.None && c.GridLayer != layer) Remove(c);
        c.GridLayer = layer;
        var b = c.WorldBounds;
        GridPlace place;
        if (b.IsEmpty) place = GridPlace.None;
        else if (!CellRange(b, out int x0, out int y0, out int x1, out int y1)) place = GridPlace.Large;
        else
        {
            place = GridPlace.Cells;
            if (c.Place == GridPlace.Cells && x0 == c.CellX0 && y0 == c.CellY0 && x1 == c.CellX1 && y1 == c.CellY1)
                return;
            bool was = c.Place == GridPlace.Cells;
            if (!was) Remove(c);
            // Only the cells it left and those it entered change (a growing trail enters a few at a time).
            if (was)
                for (int y = c.CellY0; y <= c.CellY1; y++)
                    for (int x = c.CellX0; x <= c.CellX1; x++)
                        if ((x < x0 || x > x1 || y < y0 || y > y1) && _cells.TryGetValue(Key(x, y), out var cell))
                            cell.Remove(c, layer);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if (was && x >= c.CellX0 && x <= c.CellX1 && y >= c.CellY0 && y <= c.CellY1) continue;
                    long key = Key(x, y);
                    if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new LayerLists();
                    cell.Add(c, layer);
                }
            c.CellX0 = x0; c.CellY0 = y0; c.CellX1 = x1; c.CellY1 = y1;
            c.Place = place;
            return;
        }
        if (c.Place == place) return;
        Remove(c);
        if (place == GridPlace.Large) _large.Add(c, layer);
        c.Place = place;
    }

    /// <summary>Takes the collider out of the grid.</summary>
    public void Remove(Collider2D c)
    {
        switch (c.Place)
        {
            case GridPlace.Large:
                _large.Remove(c, c.GridLayer);
                break;
            case GridPlace.Cells:
                for (int y = c.CellY0; y <= c.CellY1; y++)
                    for (int x = c.CellX0; x <= c.CellX1; x++)
                        if (_cells.TryGetValue(Key(x, y), out var cell)) cell.Remove(c, c.GridLayer);
                break;
        }
        c.Place = GridPlace.None;
    }

    /// <summary>Fills <paramref name="into"/> with the colliders filed where the box lies (a superset of those
    /// whose box overlaps it), in registration order. False when the box covers too many cells for the grid
    /// to help: the caller then walks every collider.</summary>
    public bool Gather(in Aabb box, List<Collider2D> into, Collider2D? also = null, int layerMask = ~0,
        string? tag = null)
    {
        into.Clear();
        if (box.IsEmpty) return LargeOnly(into, also, layerMask, tag);
        if (!CellRange(box, out int x0, out int y0, out int x1, out int y1)) return false;
        int mark = ++_mark;
        TakeFrom(_large, mark, into, layerMask, tag);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (_cells.TryGetValue(Key(x, y), out var cell)) TakeFrom(cell, mark, into, layerMask, tag);
        if (also != null) TakeAll(also, mark, into, layerMask);
        SortByOrder(into);
        return true;
    }

    private bool LargeOnly(List<Collider2D> into, Collider2D? also, int layerMask, string? tag)
    {
        int mark = ++_mark;
        TakeFrom(_large, mark, into, layerMask, tag);
        if (also != null) TakeAll(also, mark, into, layerMask);
        SortByOrder(into);
        return true;
    }

    private static void TakeFrom(LayerLists lists, int mark, List<Collider2D> into, int layerMask, string? tag)
    {
        for (int layers = lists.LayersIn(layerMask); layers != 0;)
        {
            var list = lists.Next(ref layers);
            for (int i = 0; i < list.Count; i++) Take(list[i], mark, into, tag);
        }
    }

    private static void TakeAll(Collider2D self, int mark, List<Collider2D> into, int layerMask)
    {
        var partners = self.Partners;
        if (partners == null) return;
        for (int i = 0; i < partners.Count; i++)
            if ((layerMask & (1 << partners[i].Layer)) != 0) Take(partners[i], mark, into, null);
    }

    // Colliders of layers (filed apart) or tags the query leaves out are not gathered (nor sorted) at all.
    private static void Take(Collider2D c, int mark, List<Collider2D> into, string? tag)
    {
        if (c.Mark == mark || (tag != null && c.GameObject.Tag != tag)) return;
        c.Mark = mark;
        into.Add(c);
    }

    private static bool CellRange(in Aabb b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float fx0 = MathF.Floor(b.Min.X / CELL), fy0 = MathF.Floor(b.Min.Y / CELL);
        float fx1 = MathF.Floor(b.Max.X / CELL), fy1 = MathF.Floor(b.Max.Y / CELL);
        // Non-finite or far-flung boxes, and boxes over too many cells, are not filed in cells.
        if (!(fx0 >= -1e6f && fy0 >= -1e6f && fx1 <= 1e6f && fy1 <= 1e6f)) return false;
        if ((fx1 - fx0 + 1f) * (fy1 - fy0 + 1f) > MAX_CELLS) return false;
        x0 = (int)fx0; y0 = (int)fy0; x1 = (int)fx1; y1 = (int)fy1;
        return true;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}

/// <summary>Where a collider is filed in the broad phase.</summary>
internal enum GridPlace : byte { None, Cells, Large }
