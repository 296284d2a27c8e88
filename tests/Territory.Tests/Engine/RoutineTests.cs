/*
 * Steps a Scene by hand at a fixed 0.1 s and checks in which frame routines and delayed calls go
 * on. World spends frame 1 on starting the host component, so everything a test starts begins
 * after that frame. Each test then records frame numbers or log entries and compares the whole
 * list, which catches extra and missing resumes alike. Stopping, nesting and throwing are covered
 * the same way.
 */
using System.Collections;

namespace Territory.Tests.Engine;

public class RoutineTests
{
    private const float DT = 0.1f;

    private sealed class Host : Component { }

    private static (Scene, Host) World()
    {
        var scene = new Scene();
        var h = new GameObject(scene, "host").AddComponent<Host>();
        scene.Step(DT); // frame 1: the host starts
        return (scene, h);
    }

    /// <summary>
    /// Runs up to the yield, then notes the frame in which it was resumed.
    /// </summary>
    private static IEnumerator Wait(object? wait, List<int> fired, Component c)
    {
        yield return wait;
        fired.Add(c.Time.FrameCount);
    }

    /// <summary>
    /// Started after frame 1, a wait of 0.3 s is used up by frames 2, 3 and 4. A wait of zero still
    /// costs one frame, like null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // What the routine yields, started outside a frame after frame 1, and the frame it resumes in.
        { "null", 2 },
        { "seconds 0.3", 4 },
        { "seconds 0", 2 },
        { "frames 3", 4 },
        { "end of frame", 2 },
        { "until frame 5", 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutinesResumeAtTheExpectedFrame(string what, int expectedFrame)
    {
        var (scene, h) = World();
        object? wait = what switch
        {
            "null" => null,
            "seconds 0.3" => new WaitForSeconds(0.3f),
            "seconds 0" => new WaitForSeconds(0f),
            "frames 3" => new WaitForFrames(3),
            "end of frame" => WaitForEndOfFrame.Instance,
            "until frame 5" => new WaitUntil(() => scene.Time.FrameCount >= 5),
            _ => throw new ArgumentException(what),
        };
        var fired = new List<int>();
        h.StartRoutine(Wait(wait, fired, h));
        // Goes on to frame 9, beyond the latest expected resume, so a routine resumed twice would
        // show up.
        for (int i = 0; i < 8; i++) scene.Step(DT);
        Assert.Equal(new[] { expectedFrame }, fired);
    }

    [Fact]
    public void SecondsCountGameTimeAndRealtimeIgnoresTheScale()
    {
        var (scene, h) = World();
        // Each step now adds 0.05 s of game time but still 0.1 s of real time. The 0.2 s wait thus
        // takes four steps, to frame 5, when scaled, and two, to frame 3, in real time.
        scene.Time.TimeScale = 0.5f;
        var scaled = new List<int>();
        var real = new List<int>();
        h.StartRoutine(Wait(new WaitForSeconds(0.2f), scaled, h));
        h.StartRoutine(Wait(new WaitForSecondsRealtime(0.2f), real, h));
        for (int i = 0; i < 6; i++) scene.Step(DT);
        Assert.Equal(new[] { 5 }, scaled);
        Assert.Equal(new[] { 3 }, real);
    }

    [Fact]
    public void NestedRoutinesAndWaitingForAnotherRoutine()
    {
        var (scene, h) = World();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2@" + scene.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer@" + scene.Time.FrameCount);
            var other = h.StartRoutine(Wait(new WaitForFrames(2), new List<int>(), h));
            yield return other;
            log.Add("after-other@" + scene.Time.FrameCount);
        }
        h.StartRoutine(Outer());
        for (int i = 0; i < 6; i++) scene.Step(DT);
        // Outer goes on in the same frame in which Inner ends, frame 2. The routine it then starts
        // waits two frames of its own, and Outer is expected back in frame 5.
        Assert.Equal(new[] { "inner-1", "inner-2@2", "outer@2", "after-other@5" }, log);
    }

    [Fact]
    public void RoutinesNestedThreeDeepResumeEachLevelInTurnAndStopWhole()
    {
        var (scene, h) = World();
        var log = new List<string>();
        IEnumerator Level(int depth)
        {
            log.Add($"in{depth}@{scene.Time.FrameCount}");
            // Levels 1 and 2 yield null only after the nested level ends, so each adds a frame on
            // the way out: level 3 leaves in frame 2, level 2 in 3, level 1 in 4.
            if (depth < 3) yield return Level(depth + 1);
            yield return null;
            log.Add($"out{depth}@{scene.Time.FrameCount}");
        }
        h.StartRoutine(Level(1));
        for (int i = 0; i < 5; i++) scene.Step(DT);
        Assert.Equal(new[] { "in1@1", "in2@1", "in3@1", "out3@2", "out2@3", "out1@4" }, log);

        log.Clear();
        // Five steps have passed since frame 1, so this run begins in frame 6 and its third level
        // ends in frame 7.
        var r = h.StartRoutine(Level(1));
        scene.Step(DT);
        r.Stop(); // while the second level waits: neither it nor the first runs again
        for (int i = 0; i < 4; i++) scene.Step(DT);
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { "in1@6", "in2@6", "in3@6", "out3@7" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void RoutinesAndDelayedCallsStopWithTheirObject(string how)
    {
        var (scene, h) = World();
        var fired = new List<int>();
        h.StartRoutine(Wait(new WaitForSeconds(0.2f), fired, h));
        h.Invoke("late", () => fired.Add(-1), 0.2f);
        // Uses up 0.1 s of the 0.2 s, so both the routine and the call are still pending when they
        // are stopped.
        scene.Step(DT);
        switch (how)
        {
            case "deactivate": h.GameObject.SetActive(false); break;
            case "destroy": scene.Destroy(h.GameObject); break;
            case "stop": h.StopAllRoutines(); h.CancelInvoke(); break;
        }
        // Switching the object on again must not revive them: deactivation ends the waits and does
        // not just pause them.
        h.GameObject.SetActive(true);
        for (int i = 0; i < 5; i++) scene.Step(DT);
        Assert.Empty(fired);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void DelayedCallsFireOnTimeRepeatAndCancelByName()
    {
        var (scene, h) = World();
        var once = new List<int>();
        var repeated = new List<int>();
        void Ping() => repeated.Add(scene.Time.FrameCount);
        h.Invoke("Once", () => once.Add(scene.Time.FrameCount), 0.25f);
        // Due at 0.1, 0.3 and 0.5 s, which are frames 2, 4 and 6. The single call at 0.25 s falls
        // between frames 3 and 4 and so fires in 4.
        h.InvokeRepeating(Ping, 0.1f, 0.2f);
        Assert.True(h.IsInvoking("Once"));
        Assert.True(h.IsInvoking(Ping));
        for (int i = 0; i < 5; i++) scene.Step(DT); // frames 2..6
        // Each mention of Ping makes a new delegate object, so the pending call cannot be found by
        // reference alone.
        h.CancelInvoke(Ping);
        for (int i = 0; i < 3; i++) scene.Step(DT);
        Assert.Equal(new[] { 4 }, once);
        Assert.Equal(new[] { 2, 4, 6 }, repeated);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void ARoutineThatThrowsIsStoppedAndCounted()
    {
        var (scene, h) = World();
        IEnumerator Bad()
        {
            // The yield moves the throw out of StartRoutine and into the scene's step, which must
            // count it and carry on.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = h.StartRoutine(Bad());
        scene.Step(DT);
        Assert.False(r.IsRunning);
        Assert.Equal(1, scene.ExceptionCount);
    }
}
