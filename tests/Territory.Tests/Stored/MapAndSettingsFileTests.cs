/*
 * Feeds bad map and settings files to Ko_MapDatas and GameSettings and checks which are dropped,
 * what message they leave and what values remain. Bad maps are made from the shipped square map by
 * changing one field, so a refusal can be traced to that field. Loaders add their messages to a
 * list passed in by the test, which expects exactly one entry for a bad file. Planted supplies
 * paths that are not ordinary files. The last test sets the arena's area directly and checks the
 * share worked out from it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Territory.GameFlow;
using Territory.Match;
using Territory.Tests.Match;

namespace Territory.Tests.Stored;

/// <summary>Map and settings files that are damaged, hostile or absurd: each is refused with a message naming
/// the file and the field, and the game still starts.</summary>
[Collection(GlobalState.NAME)]
public class MapAndSettingsFileTests
{
    private static readonly string GOOD_MAP = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "test_square.json"));

    /// <summary>The shipped square map with one field replaced (a JSON text).</summary>
    private static string MapWith(string field, string json)
    {
        var doc = JsonNode.Parse(GOOD_MAP)!.AsObject();
        doc[field] = JsonNode.Parse(json);
        // The directions are rebuilt to the same count as the new points, so a mismatch between
        // the two lists cannot be what gets the map refused.
        if (field == "m_Points")
        {
            int n = doc["m_Points"]!.AsArray().Count;
            doc["m_Directions"] = JsonNode.Parse("[" + string.Join(",", Enumerable.Repeat("[1, 0, 0]", n)) + "]");
        }
        return doc.ToJsonString();
    }

    /// <summary>
    /// Writes each pair as a point with a middle coordinate of 0: (-5, 5) becomes [-5, 0, 5].
    /// Invariant formatting keeps a decimal comma of the machine's culture out of the JSON.
    /// </summary>
    private static string Points(IEnumerable<(double X, double Z)> pts) =>
        "[" + string.Join(",", pts.Select(p => FormattableString.Invariant($"[{p.X}, 0, {p.Z}]"))) + "]";

    /// <summary>
    /// Spaces n points evenly on a circle of radius r, starting at (r, 0); with n = 4 they are a
    /// quarter turn apart.
    /// </summary>
    private static string Ring(int n, double r) =>
        Points(Enumerable.Range(0, n).Select(i => (r * Math.Cos(i * Math.Tau / n), r * Math.Sin(i * Math.Tau / n))));

    /// <summary>
    /// Each row holds a label, the file's text and the field the message must name. In the bow-tie,
    /// the first and third edges cross at (0, 0); in "touches itself", the point (5, 0) lies on the
    /// first edge. The last two rows replace exact text, spacing included: if the shipped map is
    /// formatted differently, nothing is replaced and the map loads as a good one.
    /// </summary>
    public static TheoryData<string, string, string> BadMaps => new()
    {
        { "bow-tie", MapWith("m_Points", Points(new[] { (-5.0, -5.0), (5, 5), (5, -5), (-5, 5) })), "m_Points" },
        { "zero area", MapWith("m_Points", Points(new[] { (0.0, 0.0), (5, 0), (10, 0) })), "m_Points" },
        { "all equal", MapWith("m_Points", Points(new[] { (3.0, 3.0), (3, 3), (3, 3), (3, 3) })), "m_Points" },
        { "folds back", MapWith("m_Points", Points(new[] { (0.0, 0.0), (10, 0), (10, 10), (10, 5) })), "m_Points" },
        { "touches itself", MapWith("m_Points", Points(new[] { (0.0, 0.0), (10, 0), (10, 10), (5, 0), (0, 10) })), "m_Points" },
        { "±1e7", MapWith("m_Points", Points(new[] { (-1e7, -1e7), (1e7, -1e7), (1e7, 1e7), (-1e7, 1e7) })), "m_Points" },
        { "±5000", MapWith("m_Points", Points(new[] { (-5000.0, -5000.0), (5000, -5000), (5000, 5000), (-5000, 5000) })), "m_Points" },
        { "too many points", MapWith("m_Points", Ring(Ko_MapShape.MAX_POINTS + 1, 100)), "m_Points" },
        { "a million competitors", MapWith("m_PlayerCount", "1000000"), "m_PlayerCount" },
        { "negative competitors", MapWith("m_PlayerCount", "-5"), "m_PlayerCount" },
        { "scale 0", MapWith("m_ScaleFactor", "0"), "m_ScaleFactor" },
        { "unlock beyond 100", MapWith("m_UnlockValue", "101"), "m_UnlockValue" },
        { "negative order", MapWith("m_Order", "-1"), "m_Order" },
        { "lone surrogate", GOOD_MAP.Replace("\"m_LevelIcon\": null", "\"m_LevelIcon\": \"icon\\ud800.png\""), "m_LevelIcon" },
        { "number beyond range", GOOD_MAP.Replace("\"m_ScreenSize\": 12", "\"m_ScreenSize\": 1e999"), "m_ScreenSize" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void ABadMapIsLeftOutNamingTheFileAndTheField(string what, string json, string field)
    {
        using var dir = new TempDir();
        // A good map sits beside the bad one to show that a refusal does not take the rest of the
        // folder with it.
        File.WriteAllText(Path.Combine(dir.Path, "a_good.json"), GOOD_MAP);
        File.WriteAllText(Path.Combine(dir.Path, "b_bad.json"), json);
        var problems = new List<string>();
        using (new LogCapture())
            Assert.Single(Ko_MapDatas.LoadAll(dir.Path, problems));
        var p = Assert.Single(problems);
        Assert.Contains("b_bad.json", p);
        Assert.Contains(field, p);
        // The label serves to tell the cases apart in the test results.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ALargeButSaneMapStillLoads()
    {
        using var dir = new TempDir();
        // Both limits are inclusive: exactly MAX_POINTS points at a radius of MAX_EXTENT load,
        // while one point more is refused in BadMaps.
        File.WriteAllText(Path.Combine(dir.Path, "big.json"), MapWith("m_Points", Ring(Ko_MapShape.MAX_POINTS, Ko_MapShape.MAX_EXTENT)));
        var problems = new List<string>();
        var map = Assert.Single(Ko_MapDatas.LoadAll(dir.Path, problems));
        Assert.Empty(problems);
        Assert.Equal(Ko_MapShape.MAX_POINTS, map.m_Points.Count);
        Assert.NotNull(MatchWorld.SquareMap());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("devzero")]
    [InlineData("big")]
    [InlineData("folder")]
    public void OnlyRegularFilesOfASaneSizeAreReadAsMapsOrSettings(string kind)
    {
        // The "or" belongs to the pattern, so the pipe check applies to both kinds, not just to
        // "devzero".
        if (kind is "fifo" or "devzero" && !Planted.CanMakePipes) return;
        using var dir = new TempDir();
        string map = Path.Combine(dir.Path, "odd.json");
        Planted.Make(kind, map);
        var problems = new List<string>();
        using (new LogCapture())
            Planted.WithoutHanging(map, () => Assert.Empty(Ko_MapDatas.LoadAll(dir.Path, problems)));
        if (kind != "folder") Assert.Contains("odd.json", Assert.Single(problems)); // a folder is not a map file

        string settings = Path.Combine(dir.Path, "settings.json");
        Planted.Make(kind, settings);
        // The list is reused, and the map's message must not count towards the single one expected
        // for the settings.
        problems.Clear();
        GameSettings? s = null;
        using (new LogCapture())
            Planted.WithoutHanging(settings, () => s = GameSettings.Load(settings, problems));
        // With nothing readable at the path, the value must equal that of a newly made
        // GameSettings.
        Assert.Equal(new GameSettings().NbPlayers, s!.NbPlayers);
        Assert.Contains("settings.json", Assert.Single(problems));
    }

    [Theory]
    [InlineData("""{"NbPlayers": 20, "FeatureSwitches": ["Enable\ud800"]}""")]
    [InlineData("""{"NbPlayers": 20, "Arena\udc00Radius": 3}""")]
    [InlineData("""{"NbPlayers": 20, "ArenaColor": "#ab\ud800"}""")]
    [InlineData("""{"NbPlayers": 20, "PlayerSpeed": 1e999}""")]
    public void SettingsThatCannotBeReadLeaveTheBuiltInValues(string json)
    {
        var s = SettingsFiles.Load(json, out var problems);
        Assert.Equal(20, s.NbPlayers); // the readable values still count
        Assert.Contains("settings.json", Assert.Single(problems));
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(float.NaN, 5f)]
    [InlineData(-3f, 5f)]
    [InlineData(100f, float.NaN)]
    [InlineData(100f, float.PositiveInfinity)]
    [InlineData(100f, -50f)]
    public void TheArenaShareIsAlwaysAFiniteNumberFrom0To100(float arenaArea, float area)
    {
        using var w = new MatchWorld();
        // Set directly to reach values a plain division cannot handle: 5 over 0 is infinite, and
        // -50 over 100 is a negative share.
        w.Arena.aera = arenaArea;
        float share = w.Arena.GetPercent(area);
        Assert.True(float.IsFinite(share) && share is >= 0f and <= 100f, share.ToString());
    }
}
