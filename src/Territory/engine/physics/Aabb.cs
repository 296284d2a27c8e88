/*
 * Keeps a box as two corners, where inverted corners mean empty: Empty starts that way for Add to
 * grow, and Intersect returns it for boxes that miss each other.
 */
namespace Territory.Engine;

/// <summary>An axis-aligned box on the arena plane.</summary>
public struct Aabb
{
    public Vec2 Min;
    public Vec2 Max;

    public Aabb(Vec2 min, Vec2 max) { Min = min; Max = max; }

    /// <summary>
    /// Inverted extremes let the first Add set both corners: adding X = 3 gives Min.X = Max.X = 3.
    /// </summary>
    public static readonly Aabb Empty = new(new Vec2(float.MaxValue), new Vec2(float.MinValue));

    /// <summary>
    /// Strict, so a single point or flat box is not empty.
    /// </summary>
    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y;

    /// <summary>
    /// Touching edges count: X ranges 0..2 and 2..4 overlap.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    public readonly bool Contains(Vec2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public void Add(Vec2 p)
    {
        Min = Vec2.Min(Min, p);
        Max = Vec2.Max(Max, p);
    }

    public readonly Aabb Expanded(float r) => new(Min - new Vec2(r), Max + new Vec2(r));

    /// <summary>The common part of two boxes (empty when they do not overlap).</summary>
    public readonly Aabb Intersect(in Aabb o) => new(Vec2.Max(Min, o.Min), Vec2.Min(Max, o.Max));

    public static Aabb Of(Vec2 a, Vec2 b) => new(Vec2.Min(a, b), Vec2.Max(a, b));
}
