/*
 * Pins down the engine's small building blocks: transforms, active state, rounding, approximate
 * equality and the random generator. Fixed cases check the arithmetic, while the hierarchy test
 * makes random changes to thirty objects and compares the engine's active flag with a fresh walk
 * up the parents. The tests share no state except the AssertNear helper, which allows a distance
 * below 1e-4 between positions.
 */
namespace Territory.Tests.Engine;

public class BasicsTests
{
    [Fact]
    public void WorldPositionsFollowParentsAndSetParentKeepsTheWorldPose()
    {
        var scene = new Scene();
        var parent = new GameObject(scene, "p");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.EulerAngles = new Vec3(0, 0, 90);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject(scene, "c", parent.Transform);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        // Scale, then turn, then move: (1,0,0) becomes (2,0,0) by the parent's scale, (0,2,0) by
        // the quarter turn about Z, and (10,2,0) by its position.
        AssertNear(new Vec3(10, 2, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        AssertNear(new Vec3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 60, 0)]
    [InlineData(20, 40, 300)]
    [InlineData(350, 10, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.EulerToQuat(new Vec3(x, y, z));
        var back = Transform.EulerToQuat(Transform.QuatToEuler(q));
        // The quaternions are compared because different angle triples can describe the same turn;
        // the absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.QuatToEuler(q)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AnObjectIsActiveInTheHierarchyExactlyWhenItAndEveryParentAreSwitchedOn(int seed)
    {
        var scene = new Scene();
        var rng = new Random(seed);
        var all = new List<GameObject>();
        // A parent is drawn only from objects made earlier, so the starting hierarchy cannot hold
        // a loop.
        for (int i = 0; i < 30; i++)
            all.Add(new GameObject(scene, "o" + i, i > 0 && rng.NextDouble() < 0.8 ? all[rng.Next(i)].Transform : null));
        static bool Walk(GameObject go)
        {
            for (var t = go.Transform; t != null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) return false;
            // Destroyed objects stay in the list and go on being picked, and they are expected to
            // count as inactive.
            return !go.IsDestroyed;
        }
        for (int step = 0; step < 400; step++)
        {
            var go = all[rng.Next(all.Count)];
            double roll = rng.NextDouble();
            if (roll < 0.6) go.SetActive(!go.ActiveSelf);
            else if (roll < 0.95)
            {
                var parent = all[rng.Next(all.Count)];
                bool cycle = false;
                // The walk starts at the new parent itself, so it rules out both an object
                // becoming its own parent and one moving under its own descendant.
                for (var t = parent.Transform; t != null; t = t.Parent) cycle |= t == go.Transform;
                if (!cycle && !parent.IsDestroyed) go.Transform.SetParent(rng.NextDouble() < 0.2 ? null : parent.Transform);
            }
            else scene.DestroyImmediate(go);
            foreach (var o in all) Assert.True(Walk(o) == o.ActiveInHierarchy, $"step {step}, {o.Name}");
        }
    }

    [Fact]
    public void PositiveZTurnsXTowardsY()
    {
        var v = Vec3.Transform(Vec3.UnitX, Transform.EulerToQuat(new Vec3(0, 0, 90)));
        AssertNear(Vec3.UnitY, v);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundingTakesHalvesToEven(float v, int expected) => Assert.Equal(expected, MathX.RoundToInt(v));

    [Fact]
    public void ApproximateEqualityUsesTheSquaredDistance()
    {
        // The squared distances are 5e-11 here and 4e-10 below, so the tolerance must lie between
        // them.
        Assert.True(MathX.ApproxEquals(Vec2.Zero, new Vec2(5e-6f, 5e-6f)));
        Assert.False(MathX.ApproxEquals(Vec2.Zero, new Vec2(2e-5f, 0)));
    }

    [Fact]
    public void TheRandomGeneratorReplaysAndStaysInRange()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(-3, 4);
            Assert.Equal(x, b.Range(-3, 4));
            Assert.InRange(x, -3, 3);
            float f = a.Range(1f, 2f);
            Assert.Equal(f, b.Range(1f, 2f));
            Assert.InRange(f, 1f, 2f);
            // The upper bound is the largest float below 1, so 1 itself is excluded.
            Assert.InRange(a.Value(), 0f, 0.99999994f);
            // This draw is thrown away only to keep b level with a, which has just drawn once
            // more.
            b.Value();
        }
        Assert.Equal(5, a.Range(5, 5));
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
