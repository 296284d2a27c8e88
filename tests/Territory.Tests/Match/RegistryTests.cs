/*
 * Checks how a match registers, places, ranks and crowns its competitors, and how it hands out
 * names and colours. The registry tests run in a MatchWorld and overwrite shares through SetShare,
 * so a ranking does not depend on the area of a zone. The name and colour tests use either a
 * MatchWorld or a bare Scene holding just the manager under test. The managers sit in static
 * Instance slots, and language and preferences are static too, so tests restore what they replace
 * and clear their scenes.
 */
using Territory.Match;

namespace Territory.Tests.Match;

/// <summary>
/// Keeps these tests from running in parallel with others in the collection, which use the same
/// static state.
/// </summary>
[Collection(GlobalState.NAME)]
public class RegistryTests
{
    [Fact]
    public void BotsSpawnAwayFromThePlayerZonesTrailsAndTheFrame()
    {
        using var w = new MatchWorld(seed: 4);
        var local = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        for (int k = 0; k < 40; k++)
        {
            var p = w.Registry.GetAvailablePosition();
            // A zero vector is the answer for "no free place found", so it is skipped and not
            // judged as a position.
            if (MathX.ApproxEquals(p, Vec2.Zero)) continue;
            Assert.True(p.Length() > 20f);
            // The frame starts at 101, and 101 − 3 = 98; the extra 0.01 absorbs rounding.
            Assert.True(p.Length() < 98.01f, "3 units clear of the frame, which starts 1 unit outside the edge");
            foreach (var z in w.Registry.Zones) Assert.False(z.IsPointInside(new Vec3(p, 0)));
            // Each round adds a bot, so later positions must avoid a board that keeps filling up.
            w.Registry.SpawnPlayer(true);
            w.Step(2);
        }
        foreach (var z in w.Registry.Zones.Where(z => z.OwnerID != 1))
            Assert.True(z.Offset.Length() > 20f);
        Assert.NotNull(local);
    }

    [Fact]
    public void TheFirstBotIsIdTwoAndFailedSpawnsUseNoId()
    {
        using var w = new MatchWorld(map: MatchWorld.SquareMap());
        // A 10 × 10 arena: every point is within 3 units of the frame, so every bot spawn fails.
        for (int k = 0; k < 5; k++) Assert.False(w.Registry.SpawnPlayer(true));
        // Id 1 belongs to the local player, so the first bot id still being 2 proves that the five
        // failures used none.
        Assert.Equal(2, w.Registry.TakeBotId());
        // Capturing starts after the failed bot spawns, so the lines counted below come from the
        // local player's attempts.
        using var log = new LogCapture();
        Assert.False(w.Registry.SpawnPlayer(false));
        // Two frames last about 0.033 s, longer than one wait of 0.025 s, so a retry fits in.
        w.Step(2);
        Assert.Contains(log.Lines, l => l.Text == "RetrySpawn");
        Assert.True(log.Lines.Count(l => l.Text == "RetrySpawn") >= 2, "the local player is tried again every 0.025 s");
    }

    /// <summary>
    /// Disabling outranks forcing: with both set nobody wears the crown. Forcing alone gives it to
    /// the local player, although that player ranks last here.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EqualSharesRankTheLaterFirstAndTheCrownFollowsTheRules(bool disabled, bool forced)
    {
        using var w = new MatchWorld();
        w.Game.CrownDisabled = disabled;
        w.Game.ForceCrownOnPlayer = forced;
        var local = w.Zone(1, new Vec2(-40, 0), isPlayer: true).Owner!;
        var a = w.Zone(2, new Vec2(0, 40)).Owner!;
        var b = w.Zone(3, new Vec2(40, 0)).Owner!;
        w.Step(70);
        foreach (var p in new[] { local, a, b }) SetShare(p, 0.35f);
        // Ranking also hands out the crown. No frame runs between setting the shares and the
        // checks, so this call alone must bring it up to date.
        var sorted = w.Registry.GetSortedPlayerList();
        // All three shares are equal: the later registered ranks higher.
        Assert.Equal(new[] { b, a, local }, sorted);
        bool crownOnB = !disabled && !forced;
        Assert.Equal(crownOnB, b.Crown!.ActiveSelf);
        Assert.Equal(crownOnB, b.IsKing);
        Assert.Equal(!disabled && forced, local.Crown!.ActiveSelf);
        Assert.False(a.Crown!.ActiveSelf);
    }

    [Fact]
    public void TheRankingKeptFromCallToCallIsTheStableSortOfTheRegistrationList()
    {
        using var w = new MatchWorld(seed: 3);
        var players = Enumerable.Range(0, 7).Select(i => w.Zone(2 + i, new Vec2(-60 + 20 * i, 30 * (i % 2))).Owner!).ToList();
        w.Step(5);
        var rng = new Random(5);
        // 0.2 is listed twice to make ties frequent. NaN sorts below every number, so after the
        // reversal it ranks last.
        float[] shares = { 0.1f, 0.2f, 0.2f, 0.35f, float.NaN, 0f };
        for (int round = 0; round < 60; round++)
        {
            foreach (var p in players)
                if (rng.NextDouble() < 0.4) SetShare(p, shares[rng.Next(shares.Length)]);
            if (round % 7 == 3)
            {
                // Leaving and coming back puts a competitor at the end of the registration list.
                var p = players[rng.Next(players.Count)];
                // In some rounds the competitor stays out, so a later round may pick one that is
                // already gone; removing it again must do no harm.
                w.Registry.DeregisterPlayer(p);
                if (rng.NextDouble() < 0.7) w.Registry.RegisterPlayer(p);
            }
            // OrderBy is stable and Reverse then flips the ties. With a = 0.2, b = 0.2 and c = 0.1
            // registered in that order, sorting gives c, a, b and reversing gives b, a, c.
            var expected = w.Registry.Players.OrderBy(p => p.ZonePercent).Reverse().ToList();
            Assert.Equal(expected, w.Registry.GetSortedPlayerList());
        }
    }

    /// <summary>
    /// Writes the private field behind ZonePercent by reflection. The tests here rank without
    /// stepping the world in between, so the value written is the value ranked.
    /// </summary>
    internal static void SetShare(Ko_Player p, float share) =>
        typeof(Ko_Player).GetField("_zonePercent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p, share);

    [Fact]
    public void ACompetitorWithoutAZoneCountsForTheCrownButIsNotListed()
    {
        using var w = new MatchWorld();
        var a = w.Zone(2, new Vec2(0, 40)).Owner!;
        var b = w.Zone(3, new Vec2(40, 0)).Owner!;
        w.Step(5);
        SetShare(a, 0.3f);
        SetShare(b, 0.4f);
        // Immediate destruction takes the zone away without a frame passing, so the ranking meets
        // a competitor that is still registered but has no zone.
        w.Scene.DestroyImmediate(b.PlayerZone!.GameObject);
        var sorted = w.Registry.GetSortedPlayerList();
        Assert.Equal(new[] { a }, sorted);
        Assert.True(b.IsKing); // it ranked first before being left out
        Assert.False(a.IsKing);
    }

    [Fact]
    public void LookupFindsTheFirstRegisteredWithThatId()
    {
        using var w = new MatchWorld();
        var a = w.Zone(2, new Vec2(0, 40)).Owner!;
        Assert.Same(a, w.Registry.GetPlayerByID(2));
        Assert.Null(w.Registry.GetPlayerByID(99));
        // Registering the same competitor again must not add a second entry.
        w.Registry.RegisterPlayer(a);
        Assert.Single(w.Registry.Players);
    }
}

[Collection(GlobalState.NAME)]
public class NamesAndColoursTests
{
    [Fact]
    public void ThePoolsHoldTheirNames()
    {
        var latin = Ko_NameManager.LIST_NAME.Split(',');
        var chinese = Ko_NameManager.LIST_NAME_CHINESE.Split(',');
        Assert.Equal(1183, latin.Length);
        Assert.Equal(432, chinese.Length);
        // Splitting does not trim, so a leading space and a trailing no-break space remain part of
        // the names.
        Assert.Single(latin, n => n.StartsWith(' '));
        Assert.Single(latin, n => n.EndsWith('\u00a0'));
        Assert.Contains(chinese, n => n.Any(c => c >= 0xAC00 && c <= 0xD7AF)); // a few Korean names
        Assert.True(latin.GroupBy(n => n).Any(g => g.Count() > 1), "some names occur twice");
        // Every name fits the name rule's length whole: a longer one was shown cut mid-word ("Gabriel the Otte").
        Assert.All(latin.Concat(chinese), n => Assert.Equal(n.Length, Territory.Services.Ko_PlayerName.Filter(n).Length));
    }

    /// <summary>
    /// 1615 is 1183 + 432: in Chinese the pool holds both lists, not just the Chinese one.
    /// </summary>
    [Theory]
    [InlineData("English", 1183, "PLAYER")]
    [InlineData("Chinese", 1615, "玩家")]
    public void TheLanguageChoosesThePoolAndTheDefaultName(string language, int count, string defaultName)
    {
        // Language and store are static, so both are saved here and put back in the finally block
        // even when an assertion fails.
        var previous = Localization.CurrentLanguage;
        var store = PlayerPrefs.Store;
        try
        {
            Localization.CurrentLanguage = language;
            // An empty store holds no saved name, which makes GetPlayerName fall back to the
            // language's default.
            PlayerPrefs.Store = new PreferenceStore();
            var scene = new Scene(3);
            var names = new GameObject(scene, "names").AddComponent<Ko_NameManager>();
            Assert.Equal(count, names.Names.Count);
            Assert.Equal(defaultName, Ko_NameManager.GetPlayerName());
            Ko_NameManager.SetPlayerName("Zoé");
            Assert.Equal("Zoé", Ko_NameManager.GetPlayerName());
            Assert.Contains(names.GetRandomName(), names.Names);
            scene.Clear();
        }
        finally
        {
            Localization.CurrentLanguage = previous;
            PlayerPrefs.Store = store;
        }
    }

    [Fact]
    public void NoTwoCompetitorsOnTheBoardShareAName()
    {
        using var w = new MatchWorld(seed: 4);
        Ko_NameManager.SetPlayerName("Marine"); // a name from the bots' pool
        w.Registry.CreateZone(1, new Vec2(0, 0), isPlayer: true);
        int id = 2;
        // The grid has 11 × 11 = 121 places. Without the centre, and stopping at id 80, it yields
        // 79 bots, which makes 80 competitors with the local player.
        for (int x = -60; x <= 60; x += 12)
            for (int y = -60; y <= 60; y += 12)
                if ((x != 0 || y != 0) && id <= 80) w.Registry.CreateZone(id++, new Vec2(x, y), isPlayer: false);
        w.Step();
        // Names are compared trimmed and in lower case, so two that differ only in case or outer
        // spaces count as the same.
        var names = w.Registry.Players.Select(p => p.PlayerName.Trim().ToLowerInvariant()).ToList();
        Assert.Equal(80, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void FreeSpawnPointsKeepTheirClearanceFromTrails()
    {
        using var w = new MatchWorld(seed: 6);
        var segments = new[] { (new Vec2(-90, 0), new Vec2(90, 0)), (new Vec2(0, -90), new Vec2(0, 90)), (new Vec2(-60, 40), new Vec2(60, 40)) };
        foreach (var (a, b) in segments)
        {
            // A trail built by hand: the tag and the edge collider are enough for the spawn search
            // to keep away from it, with no competitor behind it.
            var go = new GameObject(w.Scene, "TrailCollider_3") { Tag = Ko_Player.TRAIL_TAG };
            var e = go.AddComponent<EdgeCollider2D>();
            e.EdgeRadius = 0.5f;
            e.SetPoints(new[] { a, b });
        }
        w.Step();
        int found = 0;
        for (int k = 0; k < 400; k++)
        {
            var p = w.Registry.GetAvailablePosition();
            if (MathX.ApproxEquals(p, Vec2.Zero)) continue;
            found++;
            foreach (var (a, b) in segments)
            {
                var ab = b - a;
                // Finds the nearest point of the segment by projecting p on it and clamping to its
                // ends. For a = (−90, 0), b = (90, 0) and p = (45, 10), t = 135 / 180 = 0.75, the
                // nearest point is (45, 0) and the distance is 10.
                float t = Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                // The collider is 0.5 thick on each side of its line, so that radius is added to
                // the clearance.
                Assert.True(Vec2.Distance(p, a + t * ab) > Ko_ZoneManager.SPAWN_CLEARANCE + 0.5f, $"{p} is too close to a trail");
            }
        }
        // Guards against an empty pass: if every search failed, the distance check above would
        // never run.
        Assert.True(found > 50, $"only {found} free points");
    }

    [Fact]
    public void TheFirstNameAndColourManagersStayTheInstancesUntilTheyAreGone()
    {
        var scene = new Scene(2);
        var names = new GameObject(scene, "names").AddComponent<Ko_NameManager>();
        var colors = new GameObject(scene, "colors").AddComponent<Ko_ColorManager>();
        var laterNames = new GameObject(scene, "names 2").AddComponent<Ko_NameManager>();
        var laterColors = new GameObject(scene, "colors 2").AddComponent<Ko_ColorManager>();
        Assert.Same(names, Ko_NameManager.Instance);
        Assert.Same(colors, Ko_ColorManager.Instance);
        // A later manager keeps its hands off the shared slot, even when it goes away.
        scene.DestroyImmediate(laterNames.GameObject);
        scene.DestroyImmediate(laterColors.GameObject);
        Assert.Same(names, Ko_NameManager.Instance);
        Assert.Same(colors, Ko_ColorManager.Instance);
        // Clearing the scene destroys the first managers as well, and only then do the shared
        // slots become empty.
        scene.Clear();
        Assert.Null(Ko_NameManager.Instance);
        Assert.Null(Ko_ColorManager.Instance);
    }

    [Fact]
    public void PaletteAndFreeSet()
    {
        Assert.Equal(new Rgba(0x3E / 255f, 0xA8 / 255f, 0xFB / 255f), Ko_ColorManager.GetColorForIndex(0));
        Assert.Equal(Rgba.Black, Ko_ColorManager.GetScoreColorForIndex(1));
        Assert.Equal(new Rgba(0x26 / 255f, 0x87 / 255f, 0x4B / 255f), Ko_ColorManager.GetScoreColorForIndex(13));
        var scene = new Scene(8);
        var colors = new GameObject(scene, "c").AddComponent<Ko_ColorManager>();
        // Indices run from 0 to 13, so there are 14 colours; the local player holds one and 13
        // stay free.
        Assert.Equal(13, colors.AvailableIndexes.Count);
        Assert.DoesNotContain(colors.PlayerColorIndex, colors.AvailableIndexes);
        var taken = new HashSet<int>();
        // Add returns false for a repeat, so this demands 13 different colours.
        for (int k = 0; k < 13; k++) Assert.True(taken.Add(colors.GetRandomColorIndex()));
        Assert.Equal(0, colors.GetRandomColorIndex()); // none left: colour 0 is shared
        colors.DeregisterColorIndex(5);
        // Giving back a colour that is already free must not list it twice, or two bots could draw
        // it.
        colors.DeregisterColorIndex(5);
        Assert.Single(colors.AvailableIndexes);
        Assert.Equal(13, colors.SetPlayerSpecificColor(40)); // clamped
        scene.Clear();
    }

    [Fact]
    public void TheLocalPlayersNewColourRemovesTheBotHoldingIt()
    {
        using var w = new MatchWorld();
        var bot = w.Zone(2, new Vec2(30, 30));
        // Taking the bot's own colour has to kill it within this call, since no frame runs before
        // the check.
        Ko_ColorManager.Instance!.SetPlayerSpecificColor(bot.IndexColor);
        Assert.True(bot.Owner!.IsDead);
    }
}
