using Territory.GameFlow;

namespace Territory.Tests.Progression;

[Collection(GlobalState.NAME)]
public class MapOptionTests
{
    [Theory]
    [InlineData("3", 3, null)]
    [InlineData("0", 0, null)]
    [InlineData("x", null, "order number")]
    [InlineData("-1", null, "order number")]
    [InlineData("1.5", null, "order number")]
    public void MapTakesAnOrderNumber(string value, int? order, string? error)
    {
        var o = GameOptions.Parse(new[] { "--map", value }, out string? message);
        Assert.Equal(order, o?.MapOrder);
        if (error != null) Assert.Contains(error, message);
    }

    [Fact]
    public void AnAutoplaySoakOnAMapPlaysMapsGamesThere()
    {
        var report = HeadlessRuns.Run(90f, "--autoplay", "--map", "2", "--seed", "6");
        Assert.Equal(0, report.Exceptions);
        Assert.True(report.Extra["matches"] >= 2, $"{report.Extra["matches"]} matches");
        Assert.True(report.Extra["game_overs"] >= 1);
        Assert.Equal(2, report.Extra["map_reached"]);
    }

    [Fact]
    public void AMapChosenAtStartIsAsAfterAGameOnItAndPlayGoesBackToTheCircle()
    {
        using var w = new Territory.Tests.GameFlow.GameWorld(null, loading.GAME_SCENE, "--headless", "--map", "1");
        w.Step(240);
        var game = Ko_GameManager.instance!;
        var map = Territory.Progression.Ko_MapsManager.CurrentLevel!;
        Assert.Equal(1, map.m_Order);
        Assert.True(game.IsMapsGame);
        // The map's own crowd plays behind the menu, not the classic one.
        Assert.InRange(Territory.Match.Ko_ZoneManager.instance!.Players.Count, 1, map.m_PlayerCount);
        game.Play(false);
        Assert.Null(Territory.Progression.Ko_MapsManager.CurrentLevel);
        Assert.False(game.IsMapsGame);
    }

    [Fact]
    public void TheFirstGameOnAMapChosenAtStartIsOnAFreshArena()
    {
        using var w = new Territory.Tests.GameFlow.GameWorld(null, loading.GAME_SCENE, "--headless", "--map", "1");
        w.Step(600); // the bots take land behind the menu
        var behind = Territory.Match.Ko_ZoneManager.instance!.Players.ToList();
        Assert.NotEmpty(behind);
        Ko_GameManager.instance!.PlayInMap();
        w.Step();
        Assert.All(behind, p => Assert.True(p.IsDestroyed || p.IsDead, p.PlayerName + " played on into the game"));
    }

    [Fact]
    public void AMapsAutoplayEndsAGoodGameItself()
    {
        // On this seed the pilot's first game on the small first map held on for over two and a half minutes,
        // which kept the window's maps check waiting for its game over; a game now lasts about a minute.
        var report = HeadlessRuns.Run(150f, "--autoplay", "--map", "0", "--seed", "20");
        Assert.Equal(0, report.Exceptions);
        Assert.True(report.Extra["game_overs"] >= 2, $"{report.Extra["game_overs"]} game overs");
    }
}
