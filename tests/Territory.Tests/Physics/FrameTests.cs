using Territory.Match;
using Territory.Tests.Match;

namespace Territory.Tests.Physics;

/// <summary>In maps mode the arena's frame holds competitors' bodies inside: they slide along it and never
/// pass it, whatever the speed.</summary>
[Collection(GlobalState.NAME)]
public class FrameTests
{
    private static Ko_MapDatas Map(string file) =>
        Ko_MapDatas.TryLoad(Path.Combine(Ko_MapDatas.DefaultFolder, file), out _)!;

    private static (Rigidbody2D Body, CircleCollider2D Circle) Body(Scene s, Vec2 at)
    {
        var go = new GameObject(s, "body");
        go.Transform.Position = new Vec3(at, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        body.IsKinematic = false;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.4f;
        c.IsTrigger = false;
        return (body, c);
    }

    private static List<Vec2> Death(Ko_Playground arena) => arena.FrameCollider!.GetPath(1).ToList();

    [Theory]
    [InlineData("05_star.json")]
    [InlineData("04_cross.json")]
    [InlineData("13_lightning.json")]
    [InlineData("15_gear.json")]
    [InlineData("18_comb.json")]
    [InlineData("21_zigzag.json")]
    public void ABodyAtTheHighestSpeedNeverLeavesAMapWithSharpCorners(string file)
    {
        using var w = new MatchWorld(map: Map(file), mapsGame: true, seed: 7);
        var death = Death(w.Arena);
        var frame = w.Arena.FrameCollider!;
        var (body, circle) = Body(w.Scene, w.Arena.GetAvailablePosition());
        var rnd = new Random(11);
        // Faster than anything in the game (the fastest competitor, grown and zoomed out, runs about 30 units a
        // second), and turning towards a new point of the arena's box every half second, corners included.
        const float speed = 45f;
        Vec2 target = default;
        float travelled = 0f;
        for (int f = 0; f < 1800; f++)
        {
            if (f % 30 == 0)
                target = new Vec2(w.Arena.minX + (float)rnd.NextDouble() * (w.Arena.maxX - w.Arena.minX) * 1.4f - (w.Arena.maxX - w.Arena.minX) * 0.2f,
                    w.Arena.minY + (float)rnd.NextDouble() * (w.Arena.maxY - w.Arena.minY) * 1.4f - (w.Arena.maxY - w.Arena.minY) * 0.2f);
            var before = new Vec2(body.Transform.Position.X, body.Transform.Position.Y);
            body.Velocity = (target - before).NormalizedOrZero() * speed;
            w.Step();
            var p = new Vec2(body.Transform.Position.X, body.Transform.Position.Y);
            travelled += Vec2.Distance(before, p);
            Assert.True(Ko_MeshUtils.IsPointInside(new Vec3(p, 0f), death), $"{file}: frame {f}, the body at {p} left the arena");
            Assert.False(frame.OverlapPoint(p), $"{file}: frame {f}, the body's centre at {p} is in the frame");
        }
        // It went on moving (sliding along walls, not stuck at them): a good part of the way it was driven.
        Assert.True(travelled > 0.3f * speed * 30f, $"{file}: {travelled} units travelled in 30 s at {speed}");
    }

    [Fact]
    public void ABodyPressedAslantIntoAWallSlidesAlongItWithoutJitter()
    {
        using var w = new MatchWorld(map: Map("00_square.json"), mapsGame: true);
        // The square spans −30..30; its death outline lies about a unit outside.
        var (body, _) = Body(w.Scene, new Vec2(-10f, -25f));
        var heading = Vec2.Normalize(new Vec2(1f, -1f));
        var ys = new List<float>();
        float x0 = 0f;
        for (int f = 0; f < 90; f++)
        {
            body.Velocity = heading * 20f;
            w.Step();
            if (f == 30) x0 = body.Transform.Position.X;
            if (f >= 30) ys.Add(body.Transform.Position.Y);
        }
        float x1 = body.Transform.Position.X;
        // Along the wall at the tangential speed, 20 · cos 45° a second, over one second.
        Assert.InRange(x1 - x0, 0.9f * 20f * MathF.Sqrt(0.5f), 1.05f * 20f * MathF.Sqrt(0.5f));
        Assert.True(ys.Max() - ys.Min() < 0.01f, $"the body moved {ys.Max() - ys.Min()} across the wall while sliding");
        Assert.True(ys[0] < -30f && ys[0] > -31f, $"it rests against the wall at y {ys[0]}");
    }

    [Fact]
    public void ACompetitorDrivingOutOfTheMapStaysInside()
    {
        using var w = new MatchWorld(map: Map("05_star.json"), mapsGame: true);
        w.Game.IASpeed = 19f;
        var z = w.Zone(2, Vec2.Zero);
        var p = z.Owner!;
        p.UpdateSpeed();
        p.GetComponent<Ko_IA>()!.Enabled = false;
        p.GetComponent<Ko_IA>()!._pointToReach = new Vec3(500f, 40f, 0f);
        var death = Death(w.Arena);
        for (int f = 0; f < 300; f++)
        {
            w.Step();
            var pos = p.Transform.Position;
            Assert.True(Ko_MeshUtils.IsPointInside(new Vec3(pos.X, pos.Y, 0f), death), $"frame {f}: the competitor at {pos} left the arena");
        }
    }
}
