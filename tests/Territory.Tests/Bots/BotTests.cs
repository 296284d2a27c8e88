using Territory.Match;
using Territory.Tests.Match;

namespace Territory.Tests.Bots;

[Collection(GlobalState.NAME)]
public class BotTests
{
    private static (MatchWorld W, Ko_Player Bot, Ko_IA Brain) World(Vec2 at)
    {
        var w = new MatchWorld();
        var bot = w.Zone(2, at).Owner!;
        return (w, bot, bot.GetComponent<Ko_IA>()!);
    }

    /// <summary>A straight trail collider owned by <paramref name="owner"/> from a to b.</summary>
    private static void Trail(MatchWorld w, int owner, Vec2 a, Vec2 b)
    {
        var go = new GameObject(w.Scene, "TrailCollider_" + owner) { Tag = Ko_Player.TRAIL_TAG };
        var e = go.AddComponent<EdgeCollider2D>();
        e.EdgeRadius = 0.5f;
        e.SetPoints(new[] { a, b });
        go.AddComponent<Ko_TrailCollider>().OwnerID = owner;
    }

    [Fact]
    public void APlanLeavesFromTheOutlineAndComesBackToIt()
    {
        var (w, bot, brain) = World(new Vec2(0, 0));
        using (w)
        {
            brain.ChooseDestinations();
            Assert.Equal(4, brain.Waypoints.Count);
            var outline = bot.PlayerZone!.zonePoints;
            Assert.Contains(new Vec2(brain.Waypoints[0].X, brain.Waypoints[0].Y), outline);
            Assert.Contains(new Vec2(brain.Waypoints[3].X, brain.Waypoints[3].Y), outline);
            var d = brain.Waypoints[1] - brain.Waypoints[0];
            Assert.InRange(MathF.Abs(d.X), 3f, 15f);
            Assert.InRange(MathF.Abs(d.Y), 3f, 15f);
        }
    }

    [Fact]
    public void AWaypointInTheFrameMovesToTheNearestWalkableNode()
    {
        // Near the edge, outer points fall in the frame's band (which ends 20 units out at x = 120).
        var (w, bot, brain) = World(new Vec2(85, 0));
        using (w)
        {
            for (int k = 0; k < 30; k++)
            {
                brain.ChooseDestinations();
                Assert.All(brain.Waypoints, p => Assert.True(new Vec2(p.X, p.Y).Length() < 101f, $"{p} left the arena ({string.Join(" ", brain.Waypoints)})"));
            }
        }
    }

    [Theory]
    [InlineData(1, true)]  // the local player's trail is hunted
    [InlineData(3, false)] // another bot's is not
    public void OnlyTheLocalPlayersTrailIsHunted(int owner, bool hunted)
    {
        var (w, bot, brain) = World(new Vec2(0, 0));
        using (w)
        {
            w.Step();
            bot.Transform.Rotation = Quat.Identity; // heading +y
            Trail(w, owner, new Vec2(-6, 8), new Vec2(6, 8));
            w.Step();
            Assert.Equal(hunted, brain.Hunting);
            if (hunted)
            {
                Assert.Equal(7.5f, brain.Waypoints[0].Y, 1); // the hit point on the trail's near side
                Assert.InRange(brain.Waypoints[0].X, -0.5f, 0.5f);
            }
        }
    }

    [Theory]
    [InlineData(false, true)] // nothing in between: the local player's trail ahead is hunted
    [InlineData(true, false)] // another bot's trail nearer ahead ends the forward look
    public void TheForwardLookStopsAtTheFirstTrail(bool blocker, bool hunted)
    {
        var (w, bot, brain) = World(new Vec2(0, 0));
        using (w)
        {
            w.Step();
            bot.Transform.Rotation = Quat.Identity; // heading +y
            if (blocker) Trail(w, 3, new Vec2(-6, 5), new Vec2(6, 5));
            Trail(w, 1, new Vec2(-3, 8), new Vec2(3, 8)); // too short for the side rays
            w.Step();
            Assert.Equal(hunted, brain.Hunting);
        }
    }

    [Theory]
    [InlineData(true, false, 1)]  // a trail to the front right
    [InlineData(false, true, -1)] // to the front left
    [InlineData(true, true, -1)]  // both: the left ray is cast last and its hit wins
    public void TheSideLooksHuntTheLocalPlayersTrailAndTheLastHitWins(bool right, bool left, int side)
    {
        var (w, bot, brain) = World(new Vec2(0, 0));
        using (w)
        {
            w.Step();
            bot.Transform.Rotation = Quat.Identity; // heading +y
            if (right) Trail(w, 1, new Vec2(4, 8), new Vec2(12, 8));
            if (left) Trail(w, 1, new Vec2(-12, 8), new Vec2(-4, 8));
            w.Step();
            Assert.True(brain.Hunting);
            var target = brain.Waypoints[0];
            Assert.Equal(side, MathF.Sign(target.X));
            Assert.Equal(7.5f, target.Y, 1);               // on the trail's near side
            Assert.InRange(MathF.Abs(target.X), 5f, 9f);   // where the 45° ray meets it
        }
    }

    [Fact]
    public void AFailedRouteLeavesTheBotSteeringStraightAtItsWaypoint()
    {
        using var w = new MatchWorld();
        PathFinder.Of(w.Scene).Graph.SetDimensions(0, 0, 2f, Vec3.Zero); // every request fails
        var bot = w.Zone(2, Vec2.Zero).Owner!;
        var brain = bot.GetComponent<Ko_IA>()!;
        {
            var start = bot.Transform.Position;
            w.Step(10);
            Assert.True(brain.ComputingPath);
            Assert.Empty(brain.WaypointsPath);
            Assert.Equal(brain.Waypoints[0], brain.GetCurrentDestination());
            Assert.NotEqual(start, bot.Transform.Position);
        }
    }

    [Fact]
    public void ComingHomeGivesAFreshPlanOnTheOwnOutline()
    {
        var (w, bot, brain) = World(new Vec2(0, 0));
        using (w)
        {
            w.Game.EnableAntiSuicide = true;
            bool replanned = false;
            for (int f = 0; f < 1200 && !replanned; f++)
            {
                bool wasOut = !bot.InZone;
                w.Step();
                if (wasOut && bot.InZone)
                {
                    replanned = true;
                    Assert.Equal(4, brain.Waypoints.Count);
                    Assert.Contains(new Vec2(brain.Waypoints[0].X, brain.Waypoints[0].Y), bot.PlayerZone!.zonePoints);
                }
            }
            Assert.True(replanned, $"the bot came home within 20 s (dead {bot.IsDead}, home {bot.InZone}, at {bot.Transform.Position}, to {brain.GetCurrentDestination()})");
        }
    }
}
