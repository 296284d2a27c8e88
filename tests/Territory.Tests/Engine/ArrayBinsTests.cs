namespace Territory.Tests.Engine;

/// <summary>The bins that trails' and zones' shapes rent their arrays from: what is handed back is handed out
/// again for any length of its class, and nothing else is kept.</summary>
public class ArrayBinsTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(1000, 1024)]
    [InlineData(1025, 2048)]
    public void ArraysComeInPowersOfTwoAndAreReusedForAnyLengthOfTheirClass(int asked, int length)
    {
        var a = ArrayBins<double>.Rent(asked);
        Assert.Equal(length, a.Length);
        ArrayBins<double>.Return(a);
        int kept = ArrayBins<double>.Kept;
        Assert.Same(a, ArrayBins<double>.Rent(length / 2 + 1));
        Assert.Equal(kept - 1, ArrayBins<double>.Kept);
        ArrayBins<double>.Return(a);
    }

    [Fact]
    public void ArraysNotFromTheBinsAreNotKeptAndNothingIsAskedForNothing()
    {
        int kept = ArrayBins<short>.Kept;
        ArrayBins<short>.Return(new short[100]);
        ArrayBins<short>.Return(new short[8]);
        ArrayBins<short>.Return(null);
        Assert.Equal(kept, ArrayBins<short>.Kept);
        Assert.Empty(ArrayBins<short>.Rent(0));
    }
}
