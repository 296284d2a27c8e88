/*
 * Checks the shelf packer that hands out rectangles from a fixed area: places must stay inside it,
 * keep their gap, run out at some point and become usable again once given back. Each test builds
 * its own packer and drives it only through TryTake and Give. The order of those calls matters,
 * since a take is decided by what the earlier ones left free.
 */
namespace Territory.Tests.Engine;

public class ShelfPackerTests
{
    /// <summary>
    /// Each rectangle is widened by the gap on its far sides, so with gap 2 a place at X 0 and 10
    /// wide clashes with one at X 11 (11 &lt; 12) but not with one at X 12.
    /// </summary>
    private static bool Overlap(ShelfPacker.Slot a, ShelfPacker.Slot b, int gap) =>
        a.X < b.X + b.W + gap && b.X < a.X + a.W + gap && a.Y < b.Y + b.H + gap && b.Y < a.Y + a.H + gap;

    [Fact]
    public void PlacesStayInsideApartAndBelowTheTopUntilItIsFull()
    {
        var packer = new ShelfPacker(256, 128, top: 6, round: 8, gap: 2);
        // The fixed seed repeats the same sizes from run to run, so the two counts below are not
        // left to chance.
        var random = new Random(7);
        var taken = new List<ShelfPacker.Slot>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            if (packer.TryTake(random.Next(4, 90), random.Next(4, 30), out var s)) taken.Add(s);
            else refused++;
        }
        Assert.True(taken.Count > 20);
        Assert.True(refused > 0); // it did fill up
        foreach (var s in taken)
        {
            Assert.InRange(s.X, 0, 256 - s.W);
            Assert.InRange(s.Y, 6, 128 - s.H);
        }
        for (int i = 0; i < taken.Count; i++)
            for (int j = i + 1; j < taken.Count; j++)
                Assert.False(Overlap(taken[i], taken[j], 2), $"{taken[i]} and {taken[j]}");
    }

    [Fact]
    public void APlaceGivenBackIsTakenAgainAndNeighboursGivenBackJoin()
    {
        var packer = new ShelfPacker(100, 20, round: 10, gap: 0);
        Assert.True(packer.TryTake(40, 10, out var a));
        Assert.True(packer.TryTake(40, 10, out var b));
        Assert.True(packer.TryTake(20, 10, out var c));
        Assert.True(packer.TryTake(100, 10, out var row2)); // the first shelf is full: a second one opens
        Assert.NotEqual(a.Y, row2.Y);
        Assert.False(packer.TryTake(1, 1, out _)); // both full, and no height left for a third

        packer.Give(b);
        Assert.True(packer.TryTake(30, 10, out var d));
        Assert.Equal((b.X, b.Y), (d.X, d.Y));
        // d took 30 of the 40 that b had, so giving it back must also join it with the 10 left
        // over, or the request for 80 below would not fit.
        packer.Give(d);
        packer.Give(a); // a and the run left by b join: room for 80 across
        Assert.True(packer.TryTake(80, 10, out var wide));
        Assert.Equal((0, a.Y), (wide.X, wide.Y));
        // wide covers 0 to 80 and c still holds 80 to 100, so the first shelf is full again, while
        // row2 fills the second.
        Assert.False(packer.TryTake(1, 1, out _));
        Assert.Equal(80, c.X);
    }

    [Fact]
    public void AGivenPlaceIsHandedOutOnceAndBadSizesAreRefused()
    {
        var packer = new ShelfPacker(64, 64, gap: 0);
        Assert.True(packer.TryTake(64, 8, out var a));
        packer.Give(a);
        packer.Give(a); // twice: ignored
        packer.Give(new ShelfPacker.Slot(0, 40, 10, 8)); // never handed out: ignored
        Assert.True(packer.TryTake(64, 8, out var b));
        Assert.Equal(a, b);
        // Had the second Give put the same place on offer twice, c would now receive the place b
        // already holds.
        Assert.True(packer.TryTake(64, 8, out var c));
        Assert.NotEqual(b.Y, c.Y);
        Assert.False(packer.TryTake(0, 8, out _));
        Assert.False(packer.TryTake(8, -1, out _));
        Assert.False(packer.TryTake(65, 8, out _));
        Assert.False(packer.TryTake(8, 65, out _));
    }
}
