/*
 * Exercises the game manager's rules one by one: topping up bots, delayed path graph updates,
 * speed rows, saved counts and dates, coins, best scores and the revive offer. Tests build a
 * MatchWorld, change the manager's properties or call its methods, step frames where timing
 * matters, and read the result from the manager, the UI or the preferences. PlayerPrefs.Store is
 * static, so the class swaps in an empty store for each test and puts the old one back. Values a
 * world should find at its start must be stored before it is built.
 */
using Territory.Services;
using Territory.GameFlow;
using Territory.Tests.Match;

namespace Territory.Tests.GameFlow;

[Collection(GlobalState.NAME)]
public class GameManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old store before it is
    /// replaced. xUnit makes a new instance for each test case, so no case sees another's values.
    /// </summary>
    private readonly PreferenceStore _previous = PlayerPrefs.Store;

    public GameManagerTests() => PlayerPrefs.Store = new PreferenceStore();

    public void Dispose() => PlayerPrefs.Store = _previous;

    /// <summary>
    /// The target counts one more than the bots: 14 gives 13, and 1 gives none at all.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(14, 13)]
    [InlineData(5, 4)]
    public void BotsAreToppedUpOnePerFrameToTheTargetMinusOne(int target, int expected)
    {
        using var w = new MatchWorld();
        w.Game.IsMultiGame = false;
        w.Game.NbPlayers = target;
        int before = w.Registry.GetNbPlayers();
        w.Step();
        Assert.True(w.Registry.GetNbPlayers() - before <= 1, "at most one a frame");
        // At one bot a frame, 13 bots need 13 frames. The many frames left over show that the
        // count stops at the target.
        w.Step(60);
        Assert.Equal(expected, w.Registry.GetNbPlayers());
    }

    [Fact]
    public void AQueuedBoxIsMovedByTheNextStepAndUpdatedByTheOneAfter()
    {
        using var w = new MatchWorld();
        var wall = new GameObject(w.Scene, "wall") { Layer = GridGraph.ARENA_LAYER };
        var graph = PathFinder.Of(w.Scene).Graph;
        var (x, y) = graph.NodeAt(new Vec2(10, 10));
        // The node must start walkable, or the later checks could not tell an updated graph from
        // an untouched one.
        Assert.True(graph.IsWalkable(x, y));
        wall.Transform.Position = new Vec3(10, 10, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vec2(2, 2);
        // Queued outside a frame, i.e. before frame N's step.
        w.Game.AddAstarRecalculation(new Vec3(10, 10, 0), new Vec3(0.5f));
        w.Step(); // N: moved
        // The wall already stands here, but the graph learns of it only when the due box is
        // updated, so the node still reads as free.
        Assert.True(graph.IsWalkable(x, y));
        Assert.Equal(1, w.Game.DueBoxes);
        w.Step(); // N + 1: updated
        Assert.False(graph.IsWalkable(x, y));
        Assert.Equal(0, w.Game.DueBoxes);
    }

    /// <summary>Queues one box from the late step of frame N, i.e. after the game manager's step has run.</summary>
    private sealed class LateQueuer : Component
    {
        public bool Queue;

        /// <summary>
        /// Clears the mark before queuing, so one setting of Queue gives one box and later frames
        /// add none.
        /// </summary>
        protected internal override void LateUpdate()
        {
            if (!Queue) return;
            Queue = false;
            Ko_GameManager.instance!.AddAstarRecalculation(new Vec3(10, 10, 0), new Vec3(0.5f));
        }
    }

    [Fact]
    public void ABoxQueuedAfterTheStepIsUpdatedTwoFramesLater()
    {
        using var w = new MatchWorld();
        var graph = PathFinder.Of(w.Scene).Graph;
        var (x, y) = graph.NodeAt(new Vec2(10, 10));
        var wall = new GameObject(w.Scene, "wall") { Layer = GridGraph.ARENA_LAYER };
        wall.Transform.Position = new Vec3(10, 10, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vec2(2, 2);
        var q = new GameObject(w.Scene, "queuer").AddComponent<LateQueuer>();
        w.Step(); // the queuer starts
        q.Queue = true;
        w.Step(); // N: queued after the game manager's step
        // The manager's step of this frame was already over when the box was queued, so nothing is
        // due yet. That costs one frame more than a box queued between frames.
        Assert.Equal(0, w.Game.DueBoxes);
        w.Step(); // N + 1: moved
        Assert.True(graph.IsWalkable(x, y));
        Assert.Equal(1, w.Game.DueBoxes);
        w.Step(); // N + 2: updated
        Assert.False(graph.IsWalkable(x, y));
    }

    [Theory]
    [InlineData(false, false, 8f, 10.2f, 8f, 4f)]
    [InlineData(false, true, 12.5f, 12.5f, 8f, 6f)]
    [InlineData(true, false, 15f, 15f, 8f, 8f)]
    [InlineData(true, true, 15f, 15f, 8f, 8f)] // the fast row comes first
    public void SpeedRowsAndTheirPrecedenceReachTheCompetitors(bool fast, bool medium, float player, float bot, float playerTurn, float botTurn)
    {
        using var w = new MatchWorld();
        // This competitor exists before the speeds are set, so the last check shows that
        // SetSpeedValues reaches those already in the match.
        var p = w.Zone(2, new Vec2(30, 0)).Owner!;
        w.Game.EnableSpeed = fast;
        w.Game.EnableMediumSpeed = medium;
        w.Game.SetSpeedValues();
        Assert.Equal((player, bot, playerTurn, botTurn), (w.Game.PlayerSpeed, w.Game.IASpeed, w.Game.PlayerRotationSpeed, w.Game.IARotationSpeed));
        // A competitor stores the player's and the bots' values side by side, so all four are
        // compared on the same object.
        Assert.Equal((player, bot, playerTurn, botTurn), (p._baseSpeed, p._baseSpeedIA, p._baseRotationSpeed, p._baseRotationSpeedIA));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void EveryMapsGameCountsForItsMapAndClassicGamesDoNot(bool mapsGame, int count)
    {
        // The world gets the store this test reads from, so the counts saved by OnGameOver can be
        // found below.
        using var w = new MatchWorld(map: MatchWorld.SquareMap(), mapsGame: mapsGame, prefs: PlayerPrefs.Store);
        // An index of -1 means that no map is chosen, the same value Play(false) leaves behind.
        if (!mapsGame) w.Maps.CurrentIndex = -1;
        for (int k = 0; k < 3; k++) w.Game.OnGameOver(100 * k, k);
        // The key is the prefix followed by the map's m_Order, written in the invariant culture so
        // that it does not change with the machine's language.
        string key = Ko_GameManager.PLAYER_PREFS_LEVEL_GAME_COUNT + MatchWorld.SquareMap().m_Order.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(count, PlayerPrefs.GetInt(key, 0));
    }

    /// <summary>
    /// A missing date and an empty one are treated alike: today's date is written and the review
    /// value goes from 7 to 0. With a stored date both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(null, 7, false)]
    [InlineData("", 7, false)]
    [InlineData("01/02/2026 00:00:00", 7, true)]
    public void TheFirstLaunchDateIsWrittenOnlyWhenEmpty(string? stored, int review, bool kept)
    {
        if (stored != null) PlayerPrefs.SetString(Ko_GameManager.IOS_DATE, stored);
        PlayerPrefs.SetInt(Ko_GameManager.REQUEST_STORE_REVIEW, review);
        using var w = new MatchWorld(prefs: PlayerPrefs.Store);
        w.Step(3);
        string date = PlayerPrefs.GetString(Ko_GameManager.IOS_DATE, "");
        if (kept)
        {
            Assert.Equal(stored, date);
            // The fallback of -1 tells a missing key from a stored 0.
            Assert.Equal(review, PlayerPrefs.GetInt(Ko_GameManager.REQUEST_STORE_REVIEW, -1));
        }
        else
        {
            Assert.Equal(DateTime.Today.ToString(System.Globalization.CultureInfo.InvariantCulture), date);
            Assert.Equal(0, PlayerPrefs.GetInt(Ko_GameManager.REQUEST_STORE_REVIEW, -1));
        }
    }

    /// <summary>
    /// The rows fit ten coins a point, rounded to the nearest with halves going to the even number:
    /// 0.25 gives 2.5 and then 2, while 0.35 gives 3.5 and then 4. Cutting off would give 3 for
    /// 0.35, and rounding halves up would give 3 for 0.25.
    /// </summary>
    [Theory]
    [InlineData(12.34f, 123)]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 4)]
    [InlineData(0f, 0)]
    [InlineData(100f, 1000)]
    public void CoinsForAScore(float score, int coins) => Assert.Equal(coins, Ko_GameManager.GetCoinsRewardFromScore(score));

    [Fact]
    public void CoinsAreEarnedAndSpentOnlyWhenEnabled()
    {
        Assert.Equal(30, Ko_GameManager.GetCoinsRewardFromKill(3));
        PlayerPrefs.SetInt(Ko_GameManager.COINS, 50);
        using var w = new MatchWorld(prefs: PlayerPrefs.Store);
        Assert.Equal(50, w.Game.Coins);
        w.Game.AddCoins(10);
        // With coins disabled even one coin of the 50 cannot be spent, and the add before and the
        // spend after change nothing.
        Assert.False(w.Game.CanSpendCoin(1));
        w.Game.SpendCoins(10);
        Assert.Equal(50, w.Game.Coins);
        w.Game.EnableCoins = true;
        w.Game.AddCoins(10);
        // The limit is inclusive: 50 and 10 make 60, and all 60 may be spent.
        Assert.True(w.Game.CanSpendCoin(60));
        w.Game.SpendCoins(100); // too many: nothing
        w.Game.SpendCoins(25);
        // 60 less 25. The refused spend of 100 takes nothing, not even a part, and the same 35
        // must reach the store and the UI.
        Assert.Equal(35, w.Game.Coins);
        Assert.Equal(35, PlayerPrefs.GetInt(Ko_GameManager.COINS));
        Assert.Equal(35, w.Ui.CoinsShown);
    }

    [Fact]
    public void AMapsBestLeavesTheClassicBestAloneAndClassicPlayResetsTheMap()
    {
        PlayerPrefs.SetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 7f);
        using var w = new MatchWorld(map: MatchWorld.SquareMap(), prefs: PlayerPrefs.Store);
        w.Maps.CurrentIndex = 0;
        w.Game.PlayInMap();
        // In a maps game the score goes to the current map's best, so the classic 7 must survive
        // although 42 is higher.
        w.Game.SetBestScore(42f);
        Assert.Equal(7f, PlayerPrefs.GetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE));
        Assert.Equal(42f, w.Maps.GetBestForCurrentLevel());
        w.Game.Play(false);
        Assert.Equal(-1, w.Maps.CurrentIndex);
        Assert.False(w.Game.IsMapsGame);
        // The manager must show the classic best again, not the 42 left from the map.
        Assert.Equal(7f, w.Game.BestScore);
        Assert.Equal(667, w.Arena.zonePoints.Count); // the classic circle again
    }

    [Fact]
    public void DefaultsWithNoFeatureSwitch()
    {
        using var w = new MatchWorld();
        Assert.Equal((8f, 10.2f, 8f, 4f), (w.Game.PlayerSpeed, w.Game.IASpeed, w.Game.PlayerRotationSpeed, w.Game.IARotationSpeed));
        Assert.Equal((20f, 30f), (w.Game.CameraMinSize, w.Game.CameraMaxSize));
        Assert.Equal(60, w.Scene.Time.TargetFrameRate);
        Assert.False(w.Game.IsStarted); // warm-up: three ends of frame
        w.Step(2);
        Assert.True(w.Game.IsStarted);
        Assert.Equal("home", w.Ui.Screen);
        Assert.False(string.IsNullOrEmpty(PlayerPrefs.GetString(Ko_GameManager.IOS_DATE)));
        w.Game.EnableAchievements = true;
        w.Game.IsMapsGame = true;
        // Reading EnableAchievements depends on IsMapsGame as well: it was set to true, yet reads
        // false during a maps game.
        Assert.False(w.Game.EnableAchievements);
    }

    [Theory]
    [InlineData(false, false, 9f, 11f, 7f, 5f)]        // no speed switch: the scene settings' row
    [InlineData(false, true, 12.5f, 12.5f, 8f, 6f)]    // medium speeds
    [InlineData(true, true, 15f, 15f, 8f, 8f)]         // fast speeds win over medium
    public void TheSceneSettingsSpeedsAreUsedWhenNoSpeedSwitchIsOn(bool fast, bool medium, float player, float bots, float playerTurn, float botsTurn)
    {
        using var w = new MatchWorld();
        // These differ from the built-in 8, 10.2, 8 and 4, so the first row passes only if
        // SetSpeedValues reads DefaultSpeeds.
        w.Game.DefaultSpeeds = (9f, 11f, 7f, 5f);
        w.Game.EnableSpeed = fast;
        w.Game.EnableMediumSpeed = medium;
        var bot = w.Zone(2, new Vec2(30, 30)).Owner!;
        w.Game.SetSpeedValues();
        Assert.Equal((player, bots, playerTurn, botsTurn), (w.Game.PlayerSpeed, w.Game.IASpeed, w.Game.PlayerRotationSpeed, w.Game.IARotationSpeed));
        Assert.Equal((bots, botsTurn), (bot._baseSpeedIA, bot._baseRotationSpeedIA));
    }

    [Fact]
    public void TheShippedSceneSettingsSetTheGamesSpeeds()
    {
        var shipped = GameSettings.Load(GameSettings.DefaultPath);
        using var dir = new TempDir();
        // Preferences and data go to a temporary folder, so the run starts without saved values
        // and leaves none behind.
        var o = GameOptions.Parse(new[] { "--headless", "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
        var app = new GameApp(o, GameSceneBuilder.Build);
        // Quit runs even when an assertion fails, and before the folder is deleted, because dir is
        // disposed only when the method ends.
        try
        {
            app.Update(1f / 60f);
            app.EndFrame();
            var game = Ko_GameManager.instance!;
            // The expected speeds are read from the shipped settings, so changing them there needs
            // no edit here, as long as no speed switch is on.
            Assert.Equal((shipped.PlayerSpeed, shipped.IASpeed, shipped.PlayerRotationSpeed, shipped.IARotationSpeed),
                (game.PlayerSpeed, game.IASpeed, game.PlayerRotationSpeed, game.IARotationSpeed));
        }
        finally { app.Quit(); }
    }

    [Fact]
    public void ARefusedReviveEndsTheGameAndVibrationFlipsAndPersists()
    {
        using var w = new MatchWorld();
        var p = w.LocalPlayerAtReviveOffer();
        Assert.True(w.Ui.RvPanelShown);
        w.Game.DismissRewardedVideo();
        Assert.False(w.Ui.RvPanelShown);
        Assert.True(p.IsKilled);
        // The player is killed at once, but the game over screen waits: it is still hidden after
        // 29 steps and shown by the 31st.
        w.Step(29);
        Assert.False(w.Ui.GameOverShown);
        w.Step(2);
        Assert.True(w.Ui.GameOverShown);
        Assert.True(w.Game.Vibrations);
        Assert.False(w.Game.SetVibration());
        // The fallback is true, so reading false proves that the flipped value was stored.
        Assert.False(Ko_PlayerPrefsX.GetBool(Ko_GameManager.PLAYER_PREFS_VIBRATION, true));
    }

    [Fact]
    public void AWatchedAdvertisementRevivesTheLocalPlayer()
    {
        using var w = new MatchWorld();
        var p = w.LocalPlayerAtReviveOffer();
        // The revive is complete when the callback returns: the checks follow without a step.
        w.Game.Continue_Button_Callback();
        Assert.False(p.IsDead);
        Assert.False(w.Ui.RvPanelShown);
        Assert.Equal(1, w.Game.Revives);
    }
}
