/*
 * Checks how tweens, sequences and delayed calls are reused through a scene's pool. Each test
 * builds a scene, starts animations marked with Recycle, moves time on with scene.Step and reads
 * both the animated value and PooledCount. An ended tween goes back to the pool during a step, so
 * the checks on the pool come only after enough steps have run. Handles taken before the reuse
 * stand for old references, which must have no effect on the object's next animation. The last
 * test is apart from this and covers the cached gain text of Ko_Player.
 */
using Territory.Match;

namespace Territory.Tests.Engine;

/// <summary>Recycled tweens and delayed calls: a tween marked for recycling serves a later animation once it has
/// ended, and nothing that referred to its earlier use can reach the new one.</summary>
public class TweenPoolTests
{
    private const float DT = 0.1f;

    /// <summary>
    /// An empty component, here only so that Invoke and CancelInvoke have something to be called
    /// on.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void AStaleHandleNeitherSeesNorKillsTheTweenThatReusedItsObject()
    {
        var scene = new Scene();
        float a = 0f, b = 0f;
        var first = scene.Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear).Recycle();
        var stale = first.Handle;
        scene.Step(DT);
        Assert.True(stale.IsActive);
        scene.Step(DT);
        scene.Step(DT); // ended and handed back at this step
        Assert.Equal(1f, a);
        Assert.False(stale.IsActive);
        Assert.Equal(1, scene.Tweens.PooledCount);

        var second = scene.Tweens.To(() => b, v => b = v, 2f, 0.4f).SetEase(Ease.Linear).Recycle();
        Assert.Same(first, second); // the pooled object carries the new animation
        var fresh = second.Handle;
        // Completing would write 2 to b if the call reached the new animation, so b staying at 0
        // shows that the old handle is cut off even though it points to the same object.
        stale.Kill(complete: true);
        Assert.True(fresh.IsActive);
        Assert.Equal(0f, b);
        scene.Step(DT);
        // One step is 0.1 of 0.4 seconds, a quarter of the way from 0 to 2.
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(1f, a); // the first animation's setter is not called again
        // A kill without completion leaves the value where it stands, so b is still 0.5 after
        // another step.
        fresh.Kill();
        Assert.False(fresh.IsActive);
        scene.Step(DT);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void TweensNotMarkedStayTheirOwnAndKeepTheirState()
    {
        var scene = new Scene();
        float a = 0f, b = 0f;
        // Without Recycle the object stays with its caller: it can be asked for its state after
        // the end, and the next tween must be a different object.
        var kept = scene.Tweens.To(() => a, v => a = v, 1f, 0.1f);
        scene.Step(DT);
        scene.Step(DT);
        Assert.True(kept.IsComplete);
        var next = scene.Tweens.To(() => b, v => b = v, 1f, 0.1f);
        Assert.NotSame(kept, next);
        Assert.True(kept.IsComplete);
        Assert.False(kept.IsActive);
        Assert.Equal(0, scene.Tweens.PooledCount);
    }

    [Fact]
    public void ARecycledSequenceHandsBackItsMarkedTweensAndTheyPlayAgainFromTheirNewStart()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        for (int round = 0; round < 3; round++)
        {
            // Every round starts again at scale 1, so a pooled tween that kept the start value of
            // its earlier use would show up in the first check at 1.5.
            go.Transform.LocalScale = Vec3.One;
            int done = 0;
            var seq = scene.Tweens.Sequence();
            seq.Append(go.Transform.DoScale(2f, 0.2f).SetEase(Ease.Linear).Recycle())
               .Append(go.Transform.DoScale(1f, 0.2f).SetEase(Ease.Linear).Recycle())
               .AppendCallback(() => done++);
            seq.SetLink(go).Recycle();
            scene.Step(DT);
            Assert.Equal(1.5f, go.Transform.LocalScale.X, 4);
            scene.Step(DT);
            scene.Step(DT);
            // The third step lies halfway through the second tween, on the way back from 2 to 1,
            // so the value is 1.5 again.
            Assert.Equal(1.5f, go.Transform.LocalScale.X, 4);
            for (int i = 0; i < 3; i++) scene.Step(DT);
            Assert.Equal(1f, go.Transform.LocalScale.X, 4);
            Assert.Equal(1, done);
            Assert.Equal(0, scene.Tweens.ActiveCount);
            Assert.Equal(3, scene.Tweens.PooledCount); // the same three objects, round after round
        }
    }

    [Fact]
    public void ASequenceKilledHalfwayHandsBackEveryMarkedTweenItHeldAndNoneRunsOn()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        int killed = 0;
        var seq = scene.Tweens.Sequence();
        seq.Append(go.Transform.DoMoveX(2f, 0.2f).SetEase(Ease.Linear).Recycle())
           .Append(go.Transform.DoMoveX(4f, 0.2f).SetEase(Ease.Linear).OnKill(() => killed++).Recycle());
        var handle = seq.Recycle().Handle;
        scene.Step(DT);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        handle.Kill();
        scene.Step(DT);
        // The sequence itself and both of its moves, the second of which had not begun.
        Assert.Equal(3, scene.Tweens.PooledCount);
        Assert.Equal(0, killed); // a tween the sequence never reached is not killed, only put away
        // These steps outlast the whole 0.4 seconds of the sequence, so a move still running would
        // carry X away from 1.
        for (int i = 0; i < 5; i++) scene.Step(DT);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenOfOneAxisLeavesTheOthersAsTheyAreWhenItWrites()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        go.Transform.Position = new Vec3(1f, 2f, 0f);
        go.Transform.DoMoveZ(4f, 0.4f).SetEase(Ease.Linear).Recycle();
        scene.Step(DT);
        Assert.Equal(new Vec3(1f, 2f, 1f), go.Transform.Position);
        // X is changed from outside between two steps. The tween must write Z alone, because
        // writing back a whole position remembered from its start would return X to 1.
        go.Transform.Position = go.Transform.Position with { X = 7f };
        scene.Step(DT);
        Assert.Equal(7f, go.Transform.Position.X);
        Assert.Equal(2f, go.Transform.Position.Z, 4);
    }

    [Fact]
    public void ATweenOfADestroyedObjectGoesBackToThePoolWithoutTouchingIt()
    {
        var scene = new Scene();
        var go = new GameObject(scene);
        var handle = go.Transform.DoMove(new Vec3(5f, 0f, 0f), 1f).Recycle().Handle;
        scene.Step(DT);
        scene.Destroy(go);
        scene.Step(DT);
        scene.Step(DT);
        Assert.False(handle.IsActive);
        // Only 0.1 of its 1 second had played, so the tween came back because its object was gone
        // and not because it reached its end.
        Assert.Equal(1, scene.Tweens.PooledCount);
        var other = new GameObject(scene);
        other.Transform.DoMove(new Vec3(0f, 3f, 0f), 0.1f).SetEase(Ease.Linear).Recycle();
        handle.Kill(complete: true);
        scene.Step(DT);
        scene.Step(DT);
        Assert.Equal(new Vec3(0f, 3f, 0f), other.Transform.Position);
    }

    [Fact]
    public void ADelayedCallRecordReusedAfterACancelRunsOnlyTheNewCall()
    {
        var scene = new Scene();
        var h = new GameObject(scene, "host").AddComponent<Host>();
        scene.Step(DT);
        var fired = new List<string>();
        h.Invoke("old", () => fired.Add("old"), 0.2f);
        h.CancelInvoke("old");
        scene.Step(DT); // the cancelled record is put aside here
        h.Invoke("new", () => fired.Add("new"), 0.2f);
        // Four steps cover the delay of 0.2 seconds with room to spare, so a leftover "old" call
        // would have fired by now.
        for (int i = 0; i < 4; i++) scene.Step(DT);
        Assert.Equal(new[] { "new" }, fired);
        Assert.False(h.IsInvoking("old"));
        Assert.False(h.IsInvoking("new"));
    }

    [Theory]
    [InlineData(1.5f, "+1.50%")]
    [InlineData(0.01f, "+0.01%")]
    [InlineData(12.345f, "+12.35%")]
    public void TheGainTextReadsAsBeforeAndIsMadeOnce(float gain, string expected)
    {
        var text = Ko_Player.GainText(gain);
        Assert.Equal(expected, text);
        Assert.Equal("+" + gain.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%", text);
        // The same instance has to come back for the same gain, so the text is kept after it is
        // first made instead of being formatted on each call.
        Assert.Same(text, Ko_Player.GainText(gain));
    }
}
