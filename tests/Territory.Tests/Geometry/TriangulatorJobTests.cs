/*
 * Pins how a Ko_Triangulator in job mode hands over its result: TriangulateWithJob schedules the
 * work, and UpdateJobStatus is polled until it returns true, when indexes holds the triangles.
 * ManualJobRunner leaves a job pending until RunAll or until the triangulator waits for it, which
 * lets the tests count polls exactly. One test uses the thread pool instead, where timing varies.
 */
using Territory.Geometry;

namespace Territory.Tests.Geometry;

public class TriangulatorJobTests
{
    private static readonly Vec2[] Square = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    [Fact]
    public void AnUnfinishedJobIsCollectedAtTheFourthPoll()
    {
        var runner = new ManualJobRunner();
        var t = new Ko_Triangulator(runner);
        t.TriangulateWithJob(Square);
        Assert.True(t.isTriangulating);
        Assert.False(t.UpdateJobStatus(false));
        Assert.False(t.UpdateJobStatus(false));
        Assert.False(t.UpdateJobStatus(false));
        Assert.True(t.UpdateJobStatus(false)); // waits for the job
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, t.indexes);
        Assert.False(t.isTriangulating);
        // The poll count starts again from zero, so a later job gets its own waiting polls.
        Assert.Equal(0, t.FrameCounter);
        Assert.Equal(0, runner.PendingCount);
    }

    [Fact]
    public void AFinishedJobIsCollectedAtTheNextPollAndForceCollectsAtOnce()
    {
        var runner = new ManualJobRunner();
        var t = new Ko_Triangulator(runner);
        t.TriangulateWithJob(Square);
        runner.RunAll();
        Assert.True(t.UpdateJobStatus(false));

        t.TriangulateWithJob(new Vec2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        // Nothing has run this second job yet; passing true completes and collects it within the
        // call.
        Assert.True(t.UpdateJobStatus(true));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, t.indexes);
    }

    [Fact]
    public void AnIdleInstanceAnswersFalseAndKeepsItsLastResult()
    {
        var t = new Ko_Triangulator(new ManualJobRunner());
        Assert.False(t.UpdateJobStatus(true));
        Assert.Null(t.indexes);
        t.TriangulateWithJob(Square);
        t.UpdateJobStatus(true);
        var last = t.indexes;
        // False means that no new result arrived, not that the old one is gone.
        Assert.False(t.UpdateJobStatus(false));
        Assert.Same(last, t.indexes);
    }

    [Fact]
    public void TheCallerMayChangeItsArrayRightAfterScheduling()
    {
        var runner = new ManualJobRunner();
        var t = new Ko_Triangulator(runner);
        var outline = (Vec2[])Square.Clone();
        t.TriangulateWithJob(outline);
        // A job reading the caller's array would now meet a NaN corner. Getting the plain square's
        // list shows that it works on its own copy.
        outline[1] = new Vec2(float.NaN, 5);
        Array.Resize(ref outline, 2);
        Assert.True(t.UpdateJobStatus(true));
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, t.indexes);
    }

    [Fact]
    public void OnTheThreadPoolBothModesAgree()
    {
        var r = new Random(5);
        var t = new Ko_Triangulator(new ThreadPoolJobRunner(deterministic: false));
        for (int i = 0; i < 20; i++)
        {
            var outline = Outlines.Blob(200 + 50 * i, r);
            t.TriangulateWithJob(outline);
            int polls = 1;
            while (!t.UpdateJobStatus(false)) polls++;
            // The count includes the successful poll. The pool may finish early, but the fourth
            // poll waits for the job, so four is the upper limit.
            Assert.InRange(polls, 1, 4);
            Assert.Equal(new Ko_Triangulator(outline).Triangulate(), t.indexes);
        }
    }

    [Fact]
    public void FewerThanThreeVerticesGiveNothingInJobMode()
    {
        var t = new Ko_Triangulator(new ManualJobRunner());
        t.TriangulateWithJob(new Vec2[] { new(0, 0), new(1, 1) });
        Assert.True(t.UpdateJobStatus(true));
        // Too few vertices still make a job that is collected, with an empty list rather than the
        // null of an instance that has had no job.
        Assert.Empty(t.indexes!);
    }
}
