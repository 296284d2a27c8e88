/*
 * Checks Ko_AchievementCatalogue.Load from two sides: the catalogue at DefaultPath must load
 * without problems, and a broken one must lose only what is broken. Load returns the achievements
 * it accepted and adds a message to the caller's list for what it refused, so the tests look at
 * both results together. The shipped list also goes into an AchievementWorld, where its texts are
 * read in two languages. The broken catalogues are written by the tests themselves into a TempDir.
 */
using Territory.Progression;
using Territory.Tests.Match;

namespace Territory.Tests.Progression;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// language test changes the static Localization.CurrentLanguage.
/// </summary>
[Collection(GlobalState.NAME)]
public class AchievementCatalogueTests
{
    /// <summary>
    /// Compared as a sequence, so the ids must stand in the order of the catalogue's entries; a
    /// skin added or moved there must be added or moved here too.
    /// </summary>
    private static readonly string[] SKINS =
    {
        "BALL", "PYRAMID", "GEM", "ROCKET", "SNOWMAN", "TOWER", "CAT", "ROBOT", "DONUT", "CONE", "CAPSULE", "STAR",
        "HEART", "UFO", "DUCK", "TREE", "MUSHROOM", "CASTLE", "SHIP", "CRYSTAL", "TOTEM", "PENGUIN", "TROPHY",
    };

    [Fact]
    public void TheShippedCatalogueUnlocksEveryOtherSkinOnceOverEveryNumberTheGameRecords()
    {
        var problems = new List<string>();
        var list = Ko_AchievementCatalogue.Load(Ko_AchievementCatalogue.DefaultPath, problems);
        Assert.Empty(problems);
        Assert.Equal(SKINS, list.Select(a => a.unlockableSkinId));
        var kinds = list.Select(a => a.GetType().Name).ToHashSet();
        foreach (var k in new[] { "Ko_ConsecutiveDays", "Ko_KillXPlayer", "Ko_Kingslayer", "Ko_MapXpc", "Ko_Multikill",
                     "Ko_PacificMapXpc", "Ko_Revive", "Ko_TimeOutsideZone" })
            Assert.Contains(k, kinds);
        // Within a kind the goals only grow along the list.
        foreach (var g in list.GroupBy(a => a.GetType()))
            Assert.Equal(g.Select(a => a.objective).Order(), g.Select(a => a.objective));
    }

    [Theory]
    [InlineData("English", "Cover 2% of the arena in one match")]
    [InlineData("Chinese", "在一局中占领 2%的场地")]
    public void ShippedDescriptionsAreTermsInBothLanguages(string language, string first)
    {
        // The language is static, so the finally block puts it back even after a failed assertion;
        // otherwise later tests could read Chinese texts.
        var previous = Localization.CurrentLanguage;
        try
        {
            Localization.CurrentLanguage = language;
            using var w = new AchievementWorld(Ko_AchievementCatalogue.Load(Ko_AchievementCatalogue.DefaultPath).ToArray());
            Assert.Equal(first, w.Store.achievements[0].GetDescription());
            Assert.All(w.Store.achievements, a => Assert.DoesNotContain("{X}", a.GetDescription()));
            // The description field holds a term and not the text; GetDescription turns it into
            // the text of the current language and fills in {X}.
            Assert.All(w.Store.achievements, a => Assert.StartsWith(Ko_AchievementCatalogue.TERM_PREFIX, a.description));
        }
        finally { Localization.CurrentLanguage = previous; }
    }

    /// <summary>
    /// Stands first in each catalogue with a bad entry, and is the other half of the two duplicate
    /// cases below.
    /// </summary>
    private const string GOOD = """{"class": "Ko_Revive", "objective": 1, "keys": ["Revive"], "skin": "SNOWMAN", "description": "Revive", "description_zh": "复活"}""";

    /// <summary>
    /// Each row is refused for one field, given as the second argument. "Revive" is a known key but
    /// not accepted for Ko_KillXPlayer, and "6" is refused although enum parsing as such takes
    /// numerals. The second Ko_Revive with objective 1 repeats the class and goal of GOOD, and
    /// SNOWMAN repeats its skin, so these two are wrong only beside it. An array has no fields to
    /// name, hence (entry).
    /// </summary>
    [Theory]
    [InlineData("""{"class": "Ko_Teleport", "objective": 1, "keys": ["Kill"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "class")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 0, "keys": ["Kill"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "objective")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2.5, "keys": ["Kill"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "objective")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["Kills"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "keys")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["Revive"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "keys")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["6"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "keys")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["Kill"], "skin": "../cat", "description": "a", "description_zh": "b"}""", "skin")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["Kill"], "skin": "CAT", "description": "a"}""", "description_zh")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 2, "keys": ["Kill"], "skin": "CAT", "description": " ", "description_zh": "b"}""", "description")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objectiv": 2, "keys": ["Kill"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "objectiv")]
    [InlineData("""{"class": "Ko_Revive", "objective": 1, "keys": ["Revive"], "skin": "CAT", "description": "a", "description_zh": "b"}""", "objective")]
    [InlineData("""{"class": "Ko_KillXPlayer", "objective": 3, "keys": ["Kill"], "skin": "SNOWMAN", "description": "a", "description_zh": "b"}""", "skin")]
    [InlineData("""[1, 2]""", "(entry)")]
    public void ABadEntryIsLeftOutNamingTheFileAndTheField(string entry, string field)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "achievements.json");
        // With two dollar signs only double braces insert a value; the single ones stay in the
        // text as JSON.
        File.WriteAllText(path, $$"""{"achievements": [{{GOOD}}, {{entry}}]}""");
        var problems = new List<string>();
        List<Ko_Achievement> list;
        using (new LogCapture()) list = Ko_AchievementCatalogue.Load(path, problems);
        var p = Assert.Single(problems);
        Assert.Contains("achievements.json", p);
        // Entries are counted from zero: GOOD is entry 0 and the bad one entry 1.
        Assert.Contains("entry 1", p);
        Assert.Contains("field " + field, p);
        // The good neighbour survives, so a bad entry is dropped alone.
        Assert.Equal("Ko_Revive", Assert.Single(list).GetType().Name);
    }

    /// <summary>
    /// The first text breaks off inside the array, the second is valid JSON without the expected
    /// property. Both must give an empty list and a single problem, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"achievements\": [")]
    [InlineData("{ \"achievement\": [] }")]
    public void AnUnreadableCatalogueLeavesTheGameWithoutAchievements(string text)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "achievements.json");
        File.WriteAllText(path, text);
        var problems = new List<string>();
        using (new LogCapture()) Assert.Empty(Ko_AchievementCatalogue.Load(path, problems));
        Assert.Contains("achievements.json", Assert.Single(problems));
    }
}
