/*
 * Plays short matches against an achievement store built on the shipped catalogue and checks that
 * what happens in play ends up as store counters and unlocked skins. World() sets up the match,
 * inventory and store; a test then drives a player through kills, zone exits, a revive or a king's
 * death, and reads the result back with GetData and Owns. Unlocks are read from the static
 * PlayerPrefs, so the class belongs to the GlobalState collection, which keeps it from running in
 * parallel with the collection's other tests.
 */
using Territory.Match;
using Territory.Progression;
using Territory.Tests.Match;
using K = Territory.Progression.Ko_AchievementKeys;

namespace Territory.Tests.Progression;

/// <summary>The match reports its numbers to the store, and the shipped catalogue turns them into skins.</summary>
[Collection(GlobalState.NAME)]
public class AchievementWritersTests
{
    /// <summary>
    /// The match world comes back still running, so the caller has to dispose it, here with a using
    /// block.
    /// </summary>
    private static (MatchWorld W, Ko_AchievementManager Store) World()
    {
        var w = new MatchWorld();
        w.Game.EnableAchievements = true;
        var go = new GameObject(w.Scene, "Achievements");
        new GameObject(w.Scene, "Inventory").AddComponent<Ko_InventoryManager>();
        var store = go.AddComponent(new Ko_AchievementManager { references = Ko_AchievementCatalogue.Load(Ko_AchievementCatalogue.DefaultPath) });
        return (w, store);
    }

    /// <summary>
    /// Asks the preferences rather than the inventory, so it proves that the unlock was stored; it
    /// looks for the key and ignores its value.
    /// </summary>
    private static bool Owns(string skin) => PlayerPrefs.HasKey("UNLOCKED_SKIN_" + skin);

    [Theory]
    [InlineData("kills")]
    [InlineData("trip")]
    [InlineData("revive")]
    [InlineData("share")]
    [InlineData("kingslayer")]
    public void EachWriterReachesTheStoreAndItsFirstAchievement(string writer)
    {
        var (w, store) = World();
        using (w)
        {
            switch (writer)
            {
                case "kills":
                {
                    var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
                    // The count rises one kill at a time, as in play. At 2 both counters read 2,
                    // which is enough for PYRAMID and CAT but not for DONUT.
                    p.KillCount = 1;
                    p.KillCount = 2;
                    Assert.Equal((2, 2), (store.GetData(K.Kill), store.GetData(K.Multikill)));
                    Assert.True(Owns("PYRAMID") && Owns("CAT"));
                    Assert.False(Owns("DONUT"));
                    break;
                }
                case "trip":
                {
                    var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
                    w.Step(70);
                    p.OnZoneExit();
                    w.Step(620); // 10.33 s outside
                    p.OnZoneEnter();
                    // The counter holds whole seconds: 620 frames at 60 a second are 10.33 s,
                    // stored as 10.
                    Assert.Equal(10, store.GetData(K.SecondsOutsideZone));
                    Assert.True(Owns("GEM"));
                    break;
                }
                case "revive":
                {
                    w.LocalPlayerAtReviveOffer();
                    w.Game.OnRewardedVideo(true);
                    Assert.Equal(1, store.GetData(K.Revive));
                    Assert.True(Owns("SNOWMAN"));
                    break;
                }
                case "share":
                {
                    var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
                    // The share is stored in hundredths of a percent, rounded down: 1.239 %
                    // becomes 123. Merely placing the zone has already reported it, before any
                    // frame is stepped.
                    int hundredths = (int)MathF.Floor(p.ZonePercent * 100f);
                    Assert.True(hundredths > 0);
                    Assert.Equal((hundredths, hundredths), (store.GetData(K.GameScore), store.GetData(K.PacificScore)));
                    var first = Ko_AchievementManager.GetAchievementForSkin("BALL")!;
                    // BALL asks for 200 hundredths, that is 2 %, so a share of 50 hundredths would
                    // read as 0.25 of the way.
                    Assert.Equal(hundredths / 200f, first.GetPercent(), 4);
                    break;
                }
                case "kingslayer":
                {
                    var local = w.Zone(1, new Vec2(50, 50), isPlayer: true).Owner!;
                    var king = w.Zone(2, new Vec2(-60, 0)).Owner!;
                    var brain = king.GetComponent<Ko_IA>()!;
                    // With its brain off the king cannot pick another target, so it draws a
                    // straight trail that the test can rely on.
                    brain.Enabled = false;
                    brain._pointToReach = new Vec3(300, 0, 0);
                    king.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
                    while (king.LineRenderer!.PositionCount < 20) w.Step();
                    // The trail has at least 20 points by now, so point 8 exists and lies well
                    // inside it, away from both ends.
                    var touch = king.LineRenderer.GetPosition(8);
                    local.Transform.Position = new Vec3(touch.X, touch.Y, 0);
                    // The crown has to be on before the hit, or the death would be an ordinary
                    // kill and not a king's.
                    king.IsKing = true;
                    king.Hit(w.Scene.Find("TrailCollider_2")!.GetComponent<Ko_TrailCollider>()!, local);
                    // Death may come some frames after the hit; the loop waits at most 60 frames,
                    // and the next assertion catches a king still alive.
                    for (int f = 0; f < 60 && !king.IsDead; f++) w.Step();
                    Assert.True(king.IsDead);
                    Assert.Equal(1, store.GetData(K.Kingslayer));
                    Assert.Equal(0, PlayerPrefs.GetInt("Kingslayer", 0)); // for this run only
                    Assert.True(Owns("STAR"));
                    break;
                }
            }
        }
    }

    [Fact]
    public void AKillEndsThePeacefulScoreOfTheMatch()
    {
        var (w, store) = World();
        using (w)
        {
            var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
            int peaceful = store.GetData(K.PacificScore);
            p.KillCount = 1;
            p.SetPercent();
            Assert.Equal(peaceful, store.GetData(K.PacificScore));
            // Clearing the score shows that SetPercent still writes it after a kill. The zone has
            // not changed, so the old number returns, while the peaceful score stayed as it was.
            store.SetPersistentData(K.GameScore, 0, false);
            p.SetPercent();
            Assert.Equal(peaceful, store.GetData(K.GameScore));
        }
    }

    [Fact]
    public void AMapsGameFeedsNoAchievement()
    {
        var (w, store) = World();
        using (w)
        {
            // Has to be set before the zone is made, because making a player's zone already
            // reports a score.
            w.Game.IsMapsGame = true;
            var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
            p.KillCount = 1;
            Assert.Equal(0, store.GetData(K.Kill));
            Assert.Equal(0, store.GetData(K.GameScore));
            Assert.Equal(0, store.ValidatedCount);
        }
    }
}
