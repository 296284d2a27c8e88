/*
 * Plays one seeded headless autoplay run and compares its final counters; revives must exceed
 * zero, since two zero counts would match as well.
 */
namespace Territory.Tests.Monetization;

[Collection(GlobalState.NAME)]
public class AutoplayAdsTests
{
    [Fact]
    public void TheAutoplayWatchesRewardedSpotsAndEveryRewardRevives()
    {
        var a = HeadlessRuns.Run(200f, "--autoplay", "--seed", "1");
        Assert.Equal(0, a.Exceptions);
        Assert.True(a.Extra["revives"] > 0, $"revives {a.Extra["revives"]}");
        Assert.Equal(a.Extra["revives"], a.Extra["rewarded_earned"]);
        Assert.True(a.Extra.ContainsKey("interstitials_shown"));
    }
}
