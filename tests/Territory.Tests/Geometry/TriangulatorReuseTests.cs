using Territory.Geometry;
using Territory.Tests.Geometry;

namespace Territory.Tests.Geometry;

/// <summary>A job-mode triangulator keeps its buffers from job to job: a smaller outline after a larger one,
/// and an instance started on buffers another handed back, give the same triangles as a new one.</summary>
public class TriangulatorReuseTests
{
    [Fact]
    public void BuffersKeptFromLargerJobsChangeNoResult()
    {
        var runner = new ManualJobRunner();
        var t = new Ko_Triangulator(runner);
        var r = new Random(7);
        foreach (int n in new[] { 400, 12, 250, 3, 60 })
        {
            var outline = Outlines.NoisyCircle(n, r);
            t.TriangulateWithJob(outline);
            Assert.True(t.UpdateJobStatus(true));
            Assert.Equal(new Ko_Triangulator(outline).Triangulate(), t.indexes);
            Assert.Equal(t.indexes, t.IndexSpan.ToArray());
        }
        t.ReleaseBuffers();
        Assert.Null(t.indexes);
        var next = new Ko_Triangulator(runner); // grows into what the first handed back
        var small = Outlines.Star(20, r);
        next.TriangulateWithJob(small);
        Assert.True(next.UpdateJobStatus(true));
        Assert.Equal(new Ko_Triangulator(small).Triangulate(), next.indexes);
    }
}
