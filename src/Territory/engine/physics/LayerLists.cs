using System.Numerics;

namespace Territory.Engine;

/// <summary>
/// Colliders kept in one list per layer, with the set of layers that have a list: a look-up for some layers
/// walks only theirs. The grid's cells and large colliders, and the world's colliders by tag, are kept so.
/// </summary>
internal sealed class LayerLists
{
    private readonly List<Collider2D>?[] _byLayer = new List<Collider2D>?[32];
    private int _layers;

    public void Add(Collider2D c, int layer)
    {
        (_byLayer[layer] ??= new List<Collider2D>(4)).Add(c);
        _layers |= 1 << layer;
    }

    public void Remove(Collider2D c, int layer) => _byLayer[layer]?.Remove(c);

    /// <summary>The layers of the mask that have a list here; walk them with <see cref="Next"/>.</summary>
    public int LayersIn(int layerMask) => _layers & layerMask;

    /// <summary>The list of the lowest layer left in <paramref name="layers"/>, which loses that layer.</summary>
    public List<Collider2D> Next(ref int layers)
    {
        var list = _byLayer[BitOperations.TrailingZeroCount(layers)]!;
        layers &= layers - 1;
        return list;
    }

    /// <summary>How many colliders the mask's layers hold.</summary>
    public int Count(int layerMask)
    {
        int count = 0;
        for (int layers = LayersIn(layerMask); layers != 0;) count += Next(ref layers).Count;
        return count;
    }
}
