namespace Territory.Tests.Engine;

/// <summary>Scale runs without edited files: the competitor count and the arena's radius on the command line,
/// within their limits, and timing figures that leave the warm-up out.</summary>
[Collection(GlobalState.NAME)]
public class ScaleOptionsTests
{
    [Theory]
    [InlineData("--competitors", "0")]
    [InlineData("--competitors", "201")]
    [InlineData("--competitors", "-3")]
    [InlineData("--competitors", "1.5")]
    [InlineData("--competitors", "+30")]
    [InlineData("--competitors", "many")]
    [InlineData("--radius", "19.9")]
    [InlineData("--radius", "500.1")]
    [InlineData("--radius", "nan")]
    [InlineData("--radius", "Infinity")]
    [InlineData("--radius", "wide")]
    public void AValueOutsideItsLimitsIsRefusedByName(string option, string value)
    {
        Assert.Null(GameOptions.Parse(new[] { "--headless", option, value }, out string? error));
        Assert.Contains(option, error);
        Assert.Contains($"'{value}'", error);
    }

    [Theory]
    [InlineData("--competitors", "1", 1, null)]
    [InlineData("--competitors=200", null, 200, null)]
    [InlineData("--radius", "20", null, 20f)]
    [InlineData("--radius", "500", null, 500f)]
    [InlineData("--radius=312.5", null, null, 312.5f)]
    public void ValuesAtTheLimitsAreTaken(string option, string? value, int? competitors, float? radius)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        var o = GameOptions.Parse(args, out string? error);
        Assert.True(o != null, error);
        Assert.Equal(competitors, o!.Competitors);
        Assert.Equal(radius, o.ArenaRadius);
    }

    [Fact]
    public void AMatchOfMoreCompetitorsOnAWiderArenaReportsItsTimingsApart()
    {
        var r = HeadlessRuns.Run(20f, "--autoplay", "--seed", "4", "--competitors", "30", "--radius", "150");
        Assert.Equal(0, r.Exceptions);
        // One bot joins a frame until the count is reached: far more than the shipped fourteen are playing.
        Assert.InRange(r.Extra["competitors_alive"], 20, 30);
        Assert.True(r.SimMsMedian <= r.SimMsP99 && r.SimMsP99 <= r.SimMsMax, r.ToJson());
        Assert.True(r.StartupMs > 0, r.ToJson());
        var json = r.ToJson();
        Assert.Contains("\"sim_ms_max\": ", json);
        Assert.Contains("\"startup_ms\": ", json);
    }
}
