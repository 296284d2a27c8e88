/*
 * Checks how competitors grow during a match and how the camera and canvas respond. The growth
 * tests switch modes on through w.Game, feed a player with AddXp, KillCount or a larger outline,
 * and step the world so that animated values can settle before they are read. The camera tests use
 * a full MatchWorld for the zoom, a bare Scene for the follower, scaler and depth switch, and a
 * headless GameApp for the assembled game. Singletons and the preference store are process-wide,
 * so both classes join the same test collection and put back what they replace.
 */
using Territory.Match;
using Territory.GameFlow;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class GrowthTests
{
    [Fact]
    public void TwoHundredFiftyXpFromLevelOneGivesLevelThreeAndScale12()
    {
        using var w = new MatchWorld();
        var p = w.Zone(2, new Vec2(0, 0)).Owner!;
        // A level costs 100 XP, so 250 XP pays for two levels and leaves 50. Level and XP are
        // right at once, while the scale is read only after 20 frames.
        p.AddXp(250);
        Assert.Equal(3, p.Level);
        Assert.Equal(50, p.CurrentXP);
        w.Step(20);
        Assert.Equal(1.2f, p.Transform.LocalScale.X, 3);
        Assert.Equal(-0.1f, p.Transform.LocalPosition.Z, 3);
        Assert.Equal(1.2f, p.Crown!.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// A bot gains up to 4 speed and 2 turning, scaled by (level − 1) / 19. Level 10 thus gives
    /// 10.2 + 4 × 9/19 ≈ 12.09 and 4 + 2 × 9/19 ≈ 4.95.
    /// </summary>
    [Theory]
    // bot?, level, growth modes on, expected speed and turning rate over the base row (8, 10.2, 8, 4)
    [InlineData(true, 20, true, 14.2f, 6f)]
    [InlineData(true, 10, true, 10.2f + 4f * 9f / 19f, 4f + 2f * 9f / 19f)]
    [InlineData(true, 20, false, 10.2f, 4f)]
    [InlineData(true, 30, true, 14.2f, 6f)] // capped at level 20
    [InlineData(false, 20, true, 8f, 9f)]   // the local player only turns faster (its speed follows the zoom)
    [InlineData(false, 20, false, 8f, 8f)]
    public void LevelsRaiseSpeedAndTurningOnlyInTheGrowthModes(bool bot, int level, bool growth, float speed, float turn)
    {
        using var w = new MatchWorld();
        w.Game.EnableLevelKill = growth;
        var p = w.Zone(bot ? 2 : 1, new Vec2(0, 0), isPlayer: !bot).Owner!;
        // With its Ko_IA switched off, the bot keeps the _pointToReach written below instead of
        // choosing its own.
        if (bot) p.GetComponent<Ko_IA>()!.Enabled = false;
        w.Step(70);
        p.AddXp((level - 1) * 100);
        Assert.Equal(level, p.Level);
        // Face +x and ask for +y: one frame turns by the rate times the frame time.
        var start = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        // Identity faces +y, so a turn of −90° about z faces +x.
        p.Transform.Rotation = start;
        // The point is so far away that the direction to it stays +y in practice, however the bot
        // moves in the frame.
        if (bot) p.GetComponent<Ko_IA>()!._pointToReach = p.Transform.Position + new Vec3(0, 100000, 0);
        else w.Steer(new Vec2(0, 1));
        w.Step();
        // The factor is the turning rate times the frame time: a rate of 6 at 1/60 s covers 0.1 of
        // the way to +y.
        var expected = Quat.Lerp(start, Quat.Identity, turn * MatchWorld.DT);
        Assert.Equal(expected.Z, p.Transform.Rotation.Z, 4);
        Assert.Equal(speed, p.GetComponent<Rigidbody2D>()!.Velocity.Length(), 3);
    }

    [Fact]
    public void TheFirstShareOfAZoneGivesNoFeedbackAndNoExperienceButTheNextGainDoes()
    {
        using var w = new MatchWorld();
        // Both modes are on before the zone exists, so the silence checked below comes from the
        // first share being skipped and not from a mode being off.
        w.Game.EnableFeedbacks = true;
        w.Game.EnableLevelZone = true;
        var zone = w.Zone(1, new Vec2(0, 0), isPlayer: true);
        var p = zone.Owner!;
        Assert.True(p.ZonePercent > 0f);
        Assert.Empty(w.Ui.Feedbacks);
        Assert.Equal(0, p.CurrentXP);
        Assert.Equal(1, p.Level);
        float before = p.ZonePercent;
        // The outline grows from a disc of radius 3, about 28 square units, to a 20 × 20 square of
        // 400, which guarantees a clear gain.
        zone.GenerateZoneMesh(new[] { new Vec2(-10, -10), new Vec2(10, -10), new Vec2(10, 10), new Vec2(-10, 10) });
        w.Step(5);
        float d = p.ZonePercent - before;
        Assert.True(d > 0f);
        Assert.Equal("+" + (MathX.RoundToInt(d * 100f) / 100f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%",
            Assert.Single(w.Ui.Feedbacks).Text);
        // Each percent gained is worth 20 XP. Adding 100 per level above 1 restores the XP already
        // spent: a gain of 6.2 gives 124 XP, seen as level 2 with 24 left.
        Assert.Equal(MathX.RoundToInt(d * 20f), p.CurrentXP + (p.Level - 1) * 100);
    }

    [Fact]
    public void NegativeExperienceNeverLowersTheLevel()
    {
        using var w = new MatchWorld();
        w.Game.EnableLevelZone = true;
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        p.AddXp(120);
        // 120 XP gives level 2 with 20 left, and −60 takes that to −40. The debt stays in
        // CurrentXP while the bar stops at 0.
        p.AddXp(-60);
        Assert.Equal(2, p.Level);
        Assert.Equal(-40, p.CurrentXP);
        w.Step(30);
        Assert.Equal(0f, p.ProgressCanvas!.FillAmount); // an empty bar
    }

    [Fact]
    public void ALevelUpFillsTheBarToTheEndThenRunsItBackToWhatIsLeft()
    {
        using var w = new MatchWorld();
        w.Game.EnableLevelZone = true;
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        p.AddXp(60);
        w.Step(30);
        var bar = p.ProgressCanvas!;
        Assert.Equal(0.6f, bar.FillAmount, 3);
        p.AddXp(70); // level 2, 30 XP into it
        var fills = new List<float>();
        // Every frame is sampled because the full bar is a passing state that a check at the end
        // would miss.
        for (int i = 0; i < 24; i++) { w.Step(); fills.Add(bar.FillAmount); }
        int full = fills.IndexOf(fills.Max());
        Assert.InRange(full, 0, 12);
        Assert.True(fills[full] > 0.99f);
        // After the peak the bar may only fall, and never below its goal of 0.3; the 1e-4 allows
        // for float error.
        for (int i = full + 1; i < fills.Count; i++) Assert.InRange(fills[i], 0.3f - 1e-4f, fills[i - 1] + 1e-4f);
        Assert.Equal(0.3f, fills[^1], 3);
    }

    [Fact]
    public void BotsStartAtLevelOneToThreeWithZoneGrowth()
    {
        using var w = new MatchWorld(seed: 9);
        w.Game.EnableLevelZone = true;
        var levels = new HashSet<int>();
        for (int k = 0; k < 12; k++)
        {
            // Neighbours are 14 apart in x and alternate between y = −15 and 15, so the discs of
            // radius 3 never touch and no share is disturbed.
            var p = w.Zone(2 + k, new Vec2(-80 + 14 * k, (k % 2) * 30 - 15)).Owner!;
            Assert.InRange(p.Level, 1, 3);
            Assert.InRange(p.CurrentXP, 0, 99);
            Assert.NotNull(p.ProgressCanvas);
            levels.Add(p.Level);
        }
        // The levels have to vary between bots; the fixed seed of the world is there to make the
        // draw repeatable.
        Assert.True(levels.Count > 1);
    }

    [Fact]
    public void StreakMessagesCountTheKillsOfOneExcursion()
    {
        using var w = new MatchWorld();
        w.Game.EnableFeedbacks = true;
        w.Game.EnableAchievements = true;
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        Assert.Equal(0, w.Ui.LastKillCount); // set to 0 at the start: no message, no XP
        Assert.Empty(w.Ui.Feedbacks);
        Assert.Equal(1, p.Level);
        // Setting KillCount is what triggers the message, so the kills are counted up one at a
        // time. From the fourth on the text no longer changes.
        for (int k = 1; k <= 5; k++) p.KillCount = k;
        Assert.Equal(new[] { "Kill!", "Double kill!", "Triple kill!", "Serial killer!", "Serial killer!" },
            w.Ui.Feedbacks.Select(f => f.Text));
        w.Step(70);
        p.OnZoneExit();
        p.OnZoneEnter(); // home again: the streak starts over
        // The total goes on from 5 to 6, but this is the first kill since coming home, so the
        // message is that of a streak of one. The stored values differ likewise: 5 for the best
        // streak, 6 for all kills.
        p.KillCount = 6;
        Assert.Equal("Kill!", w.Ui.Feedbacks[^1].Text);
        var ach = Territory.Progression.Ko_AchievementManager.Instance!;
        Assert.Equal(5, ach.GetPersistentData(Territory.Progression.Ko_AchievementKeys.Multikill)); // the best streak
        Assert.Equal(6, ach.GetPersistentData(Territory.Progression.Ko_AchievementKeys.Kill));
    }

    [Fact]
    public void KillGrowthGivesALevelPerKill()
    {
        using var w = new MatchWorld();
        w.Game.EnableLevelKill = true;
        var p = w.Zone(2, new Vec2(0, 0)).Owner!;
        p.KillCount = 1;
        p.KillCount = 2;
        Assert.Equal(3, p.Level);
    }

    [Fact]
    public void APoolOf24BusyObjectsGrowsTo48AndHandsOutANewOne()
    {
        using var w = new MatchWorld();
        var pool = Ko_PoolManager.instance!.TrailMaskPool;
        // ToList makes the 24 GetNext calls happen here, once. A lazy query would take new objects
        // from the pool on each later enumeration.
        var first = Enumerable.Range(0, 24).Select(_ => pool.GetNext()).ToList();
        Assert.Equal(24, pool.m_poolSize);
        Assert.Equal(24, first.Distinct().Count());
        var next = pool.GetNext();
        Assert.Equal(48, pool.m_poolSize);
        Assert.DoesNotContain(next, first);
        // One object is already inactive, so ResetAll has to cope with a mixed pool.
        first[3].SetActive(false);
        pool.ResetAll();
        Assert.All(pool.m_pool, o => Assert.False(o.ActiveSelf));
    }
}

[Collection(GlobalState.NAME)]
public class CameraTests
{
    /// <summary>
    /// Without levels the size grows by 0.3 per percent from 20, but 40% gives 30 and not 32. With
    /// levels it grows by 0.75 per level above 1 and the share adds nothing: level 9 gives 20 + 8 ×
    /// 0.75 = 26. Each expected size carries 0.01 on top.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 1, 20.01f)]
    [InlineData(10f, false, false, 1, 23.01f)]
    [InlineData(40f, false, false, 1, 30.01f)]
    [InlineData(100f, true, false, 1, 20.01f)]
    [InlineData(0f, false, true, 21, 35.01f)]
    [InlineData(5f, false, true, 9, 26.01f)]
    public void TheZoomFollowsShareAndLevel(float share, bool newZoom, bool levels, int level, float expected)
    {
        using var w = new MatchWorld();
        var bg = new GameObject(w.Scene, "Background");
        w.Game.Background = bg;
        if (newZoom) { w.Game.CameraMinSize = 15; w.Game.CameraMaxSize = 20; }
        w.Game.EnableLevelKill = levels;
        var cam = new GameObject(w.Scene, "cam").AddComponent<Camera>();
        cam.MakeMain();
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        if (level > 1) p.AddXp((level - 1) * 100);
        // The share is forced after the zone is drawn, since drawing it gives the player a share
        // of its own.
        SetShare(p, share);
        w.Game.AdaptCamera();
        // LastCameraSize holds the goal at once; the camera itself is checked after 40 frames. The
        // background scales in proportion, 4.5 for a size of 20.
        Assert.Equal(expected, w.Game.LastCameraSize, 3);
        w.Step(40);
        Assert.Equal(expected, cam.OrthographicSize, 3);
        Assert.Equal(expected * 4.5f / 20f, bg.Transform.LocalScale.X, 4);
    }

    private static void SetShare(Ko_Player p, float share) => RegistryTests.SetShare(p, share);

    private static (Scene, Ko_FollowTarget, Transform) Follow()
    {
        var s = new Scene();
        var target = new GameObject(s, "target").Transform;
        var f = new GameObject(s, "follower").AddComponent<Ko_FollowTarget>();
        f.references.target = target;
        f.references.offset = new Vec3(0, 0, -10);
        return (s, f, target);
    }

    [Theory]
    [InlineData("rigid")]
    [InlineData("smooth")]
    [InlineData("glide")]
    public void LockXKeepsXInEveryMode(string mode)
    {
        var (s, f, target) = Follow();
        f.lockX = true;
        if (mode == "smooth") f.moveSpeed = 5f;
        // Lerping goes on first, because it is writing Target while lerping that starts a glide.
        if (mode == "glide") { f.lerping = true; f.Target = target; }
        f.Transform.Position = new Vec3(3, 0, 0);
        target.Position = new Vec3(10, 10, 0);
        for (int i = 0; i < 30; i++) s.Step(1f / 60);
        Assert.Equal(3f, f.Transform.Position.X);
        Assert.True(f.Transform.Position.Y > 1f);
    }

    [Fact]
    public void EqualRangeLimitsPinX()
    {
        var (s, f, target) = Follow();
        f.useRangeX = true;
        f.rangeX = new Vec2(4, 4);
        int called = 0;
        f.CameraMovedCallback = () => called++;
        target.Position = new Vec3(-50, 2, 0);
        s.Step(1f / 60);
        // The target's x of −50 is clamped to 4, while y and z still follow the target plus the
        // offset.
        Assert.Equal(new Vec3(4, 2, -10), f.Transform.Position);
        Assert.Equal(1, called);
        f.references.target = null;
        s.Step(1f / 60);
        Assert.Equal(1, called); // no target: no step, no callback
    }

    [Fact]
    public void WritingTheTargetWhileLerpingRestartsTheGlide()
    {
        var (s, f, target) = Follow();
        f.lerping = true;
        f.lerpSpeed = 1f;
        f.Target = target;
        target.Position = new Vec3(10, 0, 0);
        for (int i = 0; i < 30; i++) s.Step(1f / 60);
        // At a lerpSpeed of 1, 30 frames of 1/60 s bring lerpTime to about 0.5.
        Assert.InRange(f.lerpTime, 0.45f, 0.55f);
        f.Target = target;
        Assert.Equal(0f, f.lerpTime);
        for (int i = 0; i < 70; i++) s.Step(1f / 60);
        // 70 frames outlast the one-second glide; −1 then marks that none is running, and the
        // follower sits exactly at target plus offset.
        Assert.Equal(-1f, f.lerpTime);
        Assert.Equal(new Vec3(10, 0, -10), f.Transform.Position);
    }

    [Fact]
    public void SmallTurnsDoNotStartANewRotationTween()
    {
        var (s, f, target) = Follow();
        f.followRotation = true;
        f.smoothRotation = true;
        target.EulerAngles = new Vec3(0, 0, 40);
        s.Step(1f / 60);
        Assert.Equal(40f, f.currentAngle, 3);
        var first = f.rotationSequence;
        target.EulerAngles = new Vec3(0, 0, 48);
        s.Step(1f / 60);
        // 48 is only 8° from the 40 the tween was started for, so it is kept. 60 is 20° away and
        // gets a new one.
        Assert.Same(first, f.rotationSequence);
        target.EulerAngles = new Vec3(0, 0, 60);
        s.Step(1f / 60);
        Assert.NotSame(first, f.rotationSequence);
    }

    [Theory]
    [InlineData(0.45f, 24.28f)]
    [InlineData(0.5f, 20f)]
    public void TheTallWindowAdjustment(float aspect, float size)
    {
        var s = new Scene();
        var cam = new GameObject(s, "cam").AddComponent<Camera>();
        cam.OrthographicSize = 20f;
        var adj = cam.GameObject.AddComponent<Ko_IPhoneXScript>();
        adj.Apply(aspect);
        Assert.Equal(size, cam.OrthographicSize, 2);
    }

    [Fact]
    public void TheCanvasScaleRule()
    {
        Assert.Equal(1f, Ko_CameraCanvasScaler.Compute(Ko_CameraCanvasScaler.ScaleMode.MatchWidthOrHeight, 1080, 1920, new Vec2(1080, 1920), 0.5f), 4);
        // Expand takes the smaller of the two ratios, min(540/1080, 1920/1920) = 0.5, and Shrink
        // the larger, 1.
        Assert.Equal(0.5f, Ko_CameraCanvasScaler.Compute(Ko_CameraCanvasScaler.ScaleMode.Expand, 540, 1920, new Vec2(1080, 1920), 0f), 4);
        Assert.Equal(1f, Ko_CameraCanvasScaler.Compute(Ko_CameraCanvasScaler.ScaleMode.Shrink, 540, 1920, new Vec2(1080, 1920), 0f), 4);
    }

    [Theory]
    [InlineData(Ko_CameraCanvasScaler.ScaleMode.MatchWidthOrHeight, 1280, 720, 1f, 0.5f)]
    [InlineData(Ko_CameraCanvasScaler.ScaleMode.MatchWidthOrHeight, 720, 1280, 1f, 0.5f)]
    [InlineData(Ko_CameraCanvasScaler.ScaleMode.Expand, 1280, 720, 0.5f, 0f)]
    [InlineData(Ko_CameraCanvasScaler.ScaleMode.Shrink, 720, 1280, 0.5f, 1f)]
    public void TheCanvasScalesByTheScalerAgainstItsCamerasPartOfTheWindow(Ko_CameraCanvasScaler.ScaleMode mode, int w, int h, float viewportW, float match)
    {
        var s = new Scene(1);
        var cam = new GameObject(s, "cam").AddComponent<Camera>();
        cam.Viewport = (0f, 0f, viewportW, 1f);
        var canvas = new GameObject(s, "canvas").AddComponent<UiCanvas>();
        canvas.MatchWidthOrHeight = match;
        // A canvas without a camera is measured against the whole window, which equals the
        // expected width when viewportW is 1.
        if (viewportW < 1f) canvas.RenderCamera = cam;
        var scaler = canvas.GameObject.AddComponent<Ko_CameraCanvasScaler>();
        scaler.Mode = mode;
        canvas.SetScreen(w, h);
        float expected = Ko_CameraCanvasScaler.Compute(mode, w * viewportW, h, new Vec2(1080, 1920), match);
        Assert.Equal(expected, canvas.ScaleFactor, 5);
        Assert.Same(canvas, scaler.Canvas);
        scaler.Enabled = false; // the canvas's own rule again
        // The scale is worked out again in SetScreen, so it must be called after the switch. The
        // camera's part no longer counts: the expected value uses the full w.
        canvas.SetScreen(w, h);
        Assert.Equal(Ko_CameraCanvasScaler.Compute(Ko_CameraCanvasScaler.ScaleMode.MatchWidthOrHeight, w, h, new Vec2(1080, 1920), match), canvas.ScaleFactor, 5);
    }

    [Theory]
    [InlineData(true, DepthTextureMode.MotionVectors, DepthTextureMode.MotionVectors | DepthTextureMode.Depth)]
    [InlineData(false, DepthTextureMode.Depth | DepthTextureMode.DepthNormals, DepthTextureMode.DepthNormals)]
    public void TheDepthSwitchAddsOrRemovesOnlyTheDepthFlag(bool renderDepth, DepthTextureMode before, DepthTextureMode after)
    {
        var s = new Scene(1);
        var go = new GameObject(s, "cam");
        // The object stays inactive until both the camera's flags and RenderDepth are set, so that
        // activation applies the switch to finished values.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.DepthTextureMode = before;
        go.AddComponent<Ko_CameraDepth>().RenderDepth = renderDepth;
        go.SetActive(true);
        Assert.Equal(after, cam.DepthTextureMode);
    }

    [Fact]
    public void TheGameSceneCameraAsksForDepthAndTheInterfaceUsesTheCanvasScaler()
    {
        // The store is static and the app works with its own preferences directory, so the old
        // store is put back in the finally block even if a check fails.
        var previous = PlayerPrefs.Store;
        using var dir = new TempDir();
        try
        {
            var o = GameOptions.Parse(new[] { "--headless", "--prefs-dir", dir.Path }, out _)!;
            var app = new GameApp(o, GameSceneBuilder.Build);
            var cam = app.Scene.MainCamera!;
            Assert.NotNull(cam.GetComponent<Ko_CameraDepth>());
            Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
            var canvas = Territory.UI.Ko_UIManager.Instance!.GetComponent<UiCanvas>()!;
            Assert.IsType<Ko_CameraCanvasScaler>(canvas.ScaleRule);
            app.Scene.Clear();
        }
        finally { PlayerPrefs.Store = previous; }
    }
}
