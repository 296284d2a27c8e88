namespace Territory.Engine;

/// <summary>
/// The world's colliders by tag and layer. A look-up for a tag that only a few colliders of its layers carry
/// (the local player's trail among every bot's) walks those few instead of the grid's cells.
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>Up to this many colliders of the asked tag and layers, a tagged look-up walks them alone.</summary>
    private const int FEW_TAGGED = 16;

    private readonly Dictionary<string, LayerLists> _tagged = new();
    private string? _lastTag;
    private LayerLists? _lastTagged;

    private void File(Collider2D c)
    {
        string tag = c.GameObject.Tag;
        int layer = c.Layer;
        if (!_tagged.TryGetValue(tag, out var t)) _tagged[tag] = t = new LayerLists();
        t.Add(c, layer);
        c.FiledTag = tag;
        c.FiledLayer = layer;
    }

    private void Unfile(Collider2D c)
    {
        if (c.FiledTag != null && _tagged.TryGetValue(c.FiledTag, out var t)) t.Remove(c, c.FiledLayer);
        c.FiledTag = null;
    }

    /// <summary>The collider's object took another tag or layer.</summary>
    internal void Refile(Collider2D c)
    {
        if (c.World != this) return;
        Unfile(c);
        File(c);
    }

    /// <summary>Fills <see cref="_found"/> with the colliders of the tag and layers, in registration order,
    /// when they are few; false (and nothing gathered) otherwise.</summary>
    private bool FewTagged(string tag, int layerMask)
    {
        LayerLists? t;
        if ((object)tag == _lastTag) t = _lastTagged;
        else if (_tagged.TryGetValue(tag, out t))
        {
            // Only a tag already filed is remembered: one no collider carries yet may be filed any time.
            _lastTag = tag;
            _lastTagged = t;
        }
        _found.Clear();
        if (t == null) return true;
        if (t.Count(layerMask) > FEW_TAGGED) return false;
        for (int layers = t.LayersIn(layerMask); layers != 0;) _found.AddRange(t.Next(ref layers));
        ColliderGrid.SortByOrder(_found);
        return true;
    }
}
