using Territory.GameFlow;
using State = Territory.GameFlow.Ko_AbstractFeature.State;

namespace Territory.Tests.GameFlow;

/// <summary>Every switch of the game, one at a time, and the shipped set play themselves for a minute (headless
/// autoplay) without an exception. With the anti-suicide switch alone the local player can live the whole minute,
/// so one match is enough.</summary>
[Collection(GlobalState.NAME)]
public class SwitchSoakTests
{
    public static TheoryData<string> Rows()
    {
        var rows = new TheoryData<string> { "shipped" };
        foreach (var name in Ko_AbstractFeature.ByName.Keys.Order(StringComparer.Ordinal)) rows.Add(name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachSwitchAndTheShippedSetPlayWithoutExceptions(string row)
    {
        var settings = GameSettings.Load(GameSettings.DefaultPath);
        if (row != "shipped")
        {
            settings.FeatureSwitches = new();
            settings.Features = new() { new GameSettings.FeatureEntry(row, State.Validated) };
        }
        using var world = new GameWorld(settings, loading.GAME_SCENE, "--autoplay", "--headless");
        var applied = Ko_FeatureManager.instance!.LastApplied.Select(f => f.GetType().Name).ToList();
        if (row == "shipped") Assert.Equal(settings.AllSwitches().Count(e => e.State == State.Validated && e.Active), applied.Count);
        else Assert.Equal(row, Assert.Single(applied));
        RunReport report;
        using (new LogCapture()) report = HeadlessHost.Run(world.App, 60f);
        Assert.Equal(0, report.Exceptions);
        Assert.True(report.Extra["matches"] >= 1, $"{row}: {report.ToJson()}");
        Assert.True(report.Extra["captures"] > 0, $"{row}: {report.ToJson()}");
    }
}
