using System.Numerics;

namespace Territory.Engine;

/// <summary>
/// The world's colliders by tag and layer. A look-up for a tag that only a few colliders of its layers carry
/// (the local player's trail among every bot's) walks those few instead of the grid's cells.
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>Up to this many colliders of the asked tag and layers, a tagged look-up walks them alone.</summary>
    private const int FEW_TAGGED = 16;

    private sealed class Tagged
    {
        public int Layers; // layers with a list
        public readonly List<Collider2D>?[] ByLayer = new List<Collider2D>?[32];
    }

    private readonly Dictionary<string, Tagged> _tagged = new();
    private string? _lastTag;
    private Tagged? _lastTagged;

    private void File(Collider2D c)
    {
        string tag = c.GameObject.Tag;
        int layer = c.Layer;
        if (!_tagged.TryGetValue(tag, out var t)) _tagged[tag] = t = new Tagged();
        (t.ByLayer[layer] ??= new List<Collider2D>()).Add(c);
        t.Layers |= 1 << layer;
        c.FiledTag = tag;
        c.FiledLayer = layer;
    }

    private void Unfile(Collider2D c)
    {
        if (c.FiledTag != null && _tagged.TryGetValue(c.FiledTag, out var t)) t.ByLayer[c.FiledLayer]?.Remove(c);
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
        Tagged? t;
        if ((object)tag == _lastTag) t = _lastTagged;
        else if (_tagged.TryGetValue(tag, out t))
        {
            // Only a tag already filed is remembered: one no collider carries yet may be filed any time.
            _lastTag = tag;
            _lastTagged = t;
        }
        _found.Clear();
        if (t == null) return true;
        int layers = t.Layers & layerMask, count = 0;
        for (int m = layers; m != 0; m &= m - 1) count += t.ByLayer[BitOperations.TrailingZeroCount(m)]!.Count;
        if (count > FEW_TAGGED) return false;
        for (int m = layers; m != 0; m &= m - 1) _found.AddRange(t.ByLayer[BitOperations.TrailingZeroCount(m)]!);
        ColliderGrid.SortByOrder(_found);
        return true;
    }
}
