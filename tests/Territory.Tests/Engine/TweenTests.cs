/*
 * Checks the timing and values of tweens, from the easing curves up to sequences, loops and tweens
 * bound to an object. The tests animate a local variable through a getter and a setter, or a
 * transform, and advance the scene in steps of 0.1 seconds. Linear easing is set wherever values
 * on the way are compared, because the default is OutQuad and would bend them. Nothing moves
 * between steps, except that a tween of zero length applies its end value at once.
 */
namespace Territory.Tests.Engine;

public class TweenTests
{
    private const float DT = 0.1f;

    /// <summary>
    /// The halfway values follow from the curves: OutQuad gives 1 - 0.5 * 0.5 = 0.75, InOutQuad at
    /// 0.25 gives 2 * 0.0625 = 0.125, and OutBack mirrors InBack, 1 + 0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void EasesHitKnownValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // Both ends are compared without a tolerance, so a tween lands on its exact start and end
        // values.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void DefaultEaseIsOutQuad() => Assert.Equal(Ease.OutQuad, new Scene().Tweens.To(() => 0f, _ => { }, 1f, 1f).Ease);

    [Fact]
    public void AValueTweenMovesFromWhereItStartsAndCompletesOnce()
    {
        var scene = new Scene();
        float v = 2f;
        int done = 0, updates = 0;
        scene.Tweens.To(() => v, x => v = x, 4f, 0.4f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => done++);
        scene.Step(DT);
        Assert.Equal(2.5f, v, 4);
        scene.Step(DT);
        Assert.Equal(3f, v, 4);
        // Two of these steps finish the tween and the other two must do nothing, which is why
        // updates stays at 4 and done at 1.
        for (int i = 0; i < 4; i++) scene.Step(DT);
        Assert.Equal(4f, v);
        Assert.Equal(1, done);
        Assert.Equal(4, updates);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void VectorAndColourTweensAndDelay()
    {
        var scene = new Scene();
        var p = Vec3.Zero;
        var c = Rgba.Black;
        // The delay uses up the first step, so after the second one this tween is halfway, at (5,
        // 0, -1), while the colour has already arrived.
        scene.Tweens.To(() => p, x => p = x, new Vec3(10, 0, -2), 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        scene.Tweens.To(() => c, x => c = x, Rgba.White, 0.2f).SetEase(Ease.Linear);
        scene.Step(DT);
        Assert.Equal(Vec3.Zero, p);
        Assert.Equal(0.5f, c.R, 4);
        scene.Step(DT);
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(-1f, p.Z, 4);
        Assert.Equal(Rgba.White, c);
    }

    [Fact]
    public void AZeroLengthTweenAppliesItsEndValueAtOnce()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        // No step follows, so the scale has to be written inside the call itself.
        go.Transform.DoScale(0f, 0f);
        Assert.Equal(Vec3.Zero, go.Transform.LocalScale);
    }

    [Fact]
    public void SequencesAppendJoinIntervalAndCallback()
    {
        var scene = new Scene();
        float a = 0, b = 0;
        var log = new List<string>();
        var seq = scene.Tweens.Sequence();
        seq.Append(scene.Tweens.To(() => a, x => a = x, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
           .Join(scene.Tweens.To(() => b, x => b = x, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
           .AppendInterval(0.1f)
           .AppendCallback(() => log.Add("cb@" + scene.Time.FrameCount))
           .Append(scene.Tweens.To(() => a, x => a = x, 3f, 0.2f).SetEase(Ease.Linear))
           .OnComplete(() => log.Add("seq"));
        // The joined tween runs beside the first and adds nothing: 0.2 + 0.1 for the interval +
        // 0.2 for the last tween = 0.5.
        Assert.Equal(0.5f, seq.Duration, 4);
        scene.Step(DT);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1f, b);
        scene.Step(DT);
        scene.Step(DT);
        Assert.Equal(new[] { "b", "a", "cb@3" }, log);
        scene.Step(DT);
        // The last tween takes its start when its turn comes, with a at 1, so halfway to 3 is 2. A
        // start read at creation, with a at 0, would give 1.5.
        Assert.Equal(2f, a, 4);
        scene.Step(DT);
        Assert.Equal(3f, a);
        Assert.Equal("seq", log[^1]);
    }

    [Fact]
    public void KillStopsAndKillWithCompleteJumpsToTheEnd()
    {
        var scene = new Scene();
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = scene.Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = scene.Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        scene.Step(DT);
        ta.Kill();
        tb.Kill(complete: true);
        scene.Step(DT);
        Assert.Equal(0.1f, a, 4);
        Assert.Equal(1f, b);
        // A plain kill skips OnComplete and leaves the value at 0.1, while a kill that completes
        // writes the end value and runs the callback once.
        Assert.Equal((0, 1), (aDone, bDone));
        Assert.False(ta.IsActive);
    }

    [Fact]
    public void ATweenBoundToAnObjectDiesWithIt()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        int done = 0;
        var t = go.Transform.DoMove(new Vec3(10, 0, 0), 1f).OnComplete(() => done++);
        scene.Step(DT);
        scene.Destroy(go);
        // Twelve steps pass the full second of the move, so it would have completed had it
        // outlived its object.
        for (int i = 0; i < 12; i++) scene.Step(DT);
        Assert.False(t.IsActive);
        Assert.Equal(0, done);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForth()
    {
        var scene = new Scene();
        float v = 0;
        // The way back counts as a loop of its own, so two loops take 0.4 seconds and end at the
        // start value.
        scene.Tweens.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        scene.Step(DT);
        Assert.Equal(0.5f, v, 4);
        scene.Step(DT);
        Assert.Equal(1f, v, 4);
        scene.Step(DT);
        Assert.Equal(0.5f, v, 4);
        scene.Step(DT);
        Assert.Equal(0f, v, 4);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void RotateTakesTheShortWayRound()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        go.Transform.EulerAngles = new Vec3(0, 0, 350);
        go.Transform.DoRotate(new Vec3(0, 0, 10), 0.2f).SetEase(Ease.Linear);
        scene.Step(DT);
        // From 350 to 10 the short way is 20 degrees up through 360, and its middle is 0; the long
        // way round would be at 180. DeltaAngle makes 360 and 0 count as equal.
        Assert.Equal(0f, MathX.DeltaAngle(0f, go.Transform.EulerAngles.Z), 2);
    }
}
