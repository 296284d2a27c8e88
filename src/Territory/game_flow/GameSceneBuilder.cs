namespace Territory.GameFlow;

/// <summary>
/// Builds the game scene into a fresh world: the camera, the managers, the arena and its frame. Bots are
/// topped up by the game manager; with --play a match starts at once (the home screen comes later), in the
/// new cutting mode, and in a headless run the local player follows a scripted course.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The objects of the game scene, in the order the game relies on: camera, the game manager, the other
    /// managers and the screens, the feature host (its switches write into the managers as it is created, before
    /// any start step), the arena.</summary>
    public static void Build(Scene scene, GameApp app) => Build(scene, app, GameSettings.Load(GameSettings.DefaultPath));

    /// <summary>The game scene with the given settings instead of the shipped file's.</summary>
    public static void Build(Scene scene, GameApp app, GameSettings settings)
    {
        Ko_StoredValues.Check(app.Prefs);
        var camGo = new GameObject(scene, "Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 20f;
        cam.BackgroundColor = settings.BackgroundColor;
        cam.Tilt = settings.CameraTilt;
        // The end shape at game over is for the game-over camera only.
        cam.CullingMask = ~(1 << Ko_UIManager.END_SHAPE_LAYER);
        Ko_UIManager.PersistentDataPath = app.DataDir;
        camGo.AddComponent<Ko_FollowTarget>().references.offset = settings.CameraOffset;
        camGo.AddComponent<Ko_IPhoneXScript>();
        camGo.AddComponent<Vignette>();
        camGo.AddComponent<Ko_CameraDepth>();

        var managers = new GameObject(scene, "Managers");
        managers.AddComponent<Ko_Migration>();
        var game = managers.AddComponent<Ko_GameManager>();
        // Behind the arena, following the camera: a gradient around the settings' background colour.
        var back = new GameObject(scene, "Background", camGo.Transform);
        back.AddComponent<Backdrop>().SetColors(Rgba.Lerp(settings.BackgroundColor, Rgba.White, 0.14f),
            settings.BackgroundColor, settings.BackgroundColor * 0.9f);
        game.Background = back;
        game.NbPlayers = app.Options.Competitors ?? settings.NbPlayers;
        game.DefaultSpeeds = (settings.PlayerSpeed, settings.IASpeed, settings.PlayerRotationSpeed, settings.IARotationSpeed);
        var maps = managers.AddComponent<Ko_MapsManager>();
        maps.Maps.AddRange(Ko_MapDatas.LoadAll(Ko_MapDatas.DefaultFolder));
        managers.AddComponent<Ko_ColorManager>();
        managers.AddComponent<Ko_NameManager>();
        managers.AddComponent<Ko_ZoneManager>();
        managers.AddComponent<Ko_PoolManager>();
        // The inventory sits on an object of its own and lives across scene reloads: made once, then kept. A kept one
        // reads what the player owns again (a reset of the game may have forgotten it) and is wired to the new screens.
        var inventory = Ko_InventoryManager.instance is { IsDestroyed: false } kept && kept.Scene == scene ? kept : null;
        if (inventory != null) inventory.BuildPlayerData();
        else
        {
            inventory = new GameObject(scene, "Inventory").AddComponent(new Ko_InventoryManager { SkinParameter = Ko_SkinParameter.Load(Ko_SkinParameter.DefaultPath) });
            scene.DontDestroyOnLoad(inventory.GameObject);
        }
        var ui = Ko_UIManager.Build(scene);
        ui.QuitApplication = app.RequestQuit;
        ui.GameObject.AddComponent<Ko_CameraCanvasScaler>();
        Ko_FeatureManager.Build(scene, settings.AllSwitches());
        Ko_DebugManager.Build(scene, cam).DeveloperKeyEnabled = app.Options.Dev;
        Ko_SkinMenuWiring.Wire(inventory, ui, inventory.GetComponent<Ko_ExampleUnlocker>() ?? inventory.GameObject.AddComponent<Ko_ExampleUnlocker>());
        managers.AddComponent(new Ko_AchievementManager { references = Ko_AchievementCatalogue.Load(Ko_AchievementCatalogue.DefaultPath) });
        managers.AddComponent<Ko_PassiveDailyCheck>();
        BuildMonetization(scene, managers, settings);

        var arena = BuildArena(scene);
        arena.Radius = app.Options.ArenaRadius ?? settings.ArenaRadius;
        arena.Color = settings.ArenaColor;
        arena.ShadowColor = settings.ArenaShadowColor;

        var match = managers.AddComponent<MatchStarter>();
        match.StartAtOnce = app.Options.Play && !app.Options.Autoplay;
        match.MapOrder = app.Options.MapOrder;
        if (app.Options.Autoplay) managers.AddComponent<Ko_Autoplay>().PlayMaps = app.Options.MapOrder != null;
        else if (app.Options.Play && (app.Options.Headless || app.Options.Autopilot)) managers.AddComponent<ScriptedPilot>();
    }

    /// <summary>The advertising, remote-value and review services with the game's components that use them.</summary>
    private static void BuildMonetization(Scene scene, GameObject managers, GameSettings settings)
    {
        PublisherSdk.Of(scene).AdTrackingLimited = settings.AdTrackingLimited;
        MediationService.Create(scene, new MediationSettings { Enabled = settings.AdsEnabled, NoFillRate = settings.AdNoFillRate });
        ReviewService.Create(scene);
        managers.AddComponent<AdManagerV2>();
        // The remote values' component lives across scene reloads: made once, on an object of its own, then kept.
        if (SecureAdManagerNew.Instance is not { IsDestroyed: false } kept || kept.Scene != scene)
        {
            var remote = new GameObject(scene, "SecureAdManagerNew");
            remote.AddComponent<SecureAdManagerNew>().DatabaseAddress = settings.RemoteConfigAddress;
            scene.DontDestroyOnLoad(remote);
        }
        managers.AddComponent<ClickAds>();
        managers.AddComponent<MyReviewManager>().ProjectPageAddress = settings.ProjectPageAddress;
        var tracking = managers.AddComponent<Ko_AdTrackingConditionalUI>();
        // With tracking limited there is no ad consent to manage: the policy button goes.
        if (Ko_UIManager.Instance?.references.SettingsBar?.references.PolicyButton is { } policy)
            tracking._objectsDisabledIfAdTracking.Add(policy.GameObject);
    }

    /// <summary>The arena object: its surface, its frame collider (tag "DeathCollider", layer 11) and the
    /// helper object that marks the death outline.</summary>
    public static Ko_Playground BuildArena(Scene scene)
    {
        var arena = new GameObject(scene, "Playground") { Tag = Ko_Playground.DEATH_TAG, Layer = GridGraph.ARENA_LAYER };
        var r = arena.AddComponent<MeshRenderer>();
        r.Material = new Material("arena", Rgba.White, 2000);
        r.SortingLayer = Renderer.LAYER_GROUND;
        arena.AddComponent<PolygonCollider2D>();
        var pg = arena.AddComponent<Ko_Playground>();
        pg.DeathCollider = new GameObject(scene, "DeathCollider", arena.Transform);
        return pg;
    }
}

/// <summary>Starts the match once the arena exists (with --play) and reports the match's figures.</summary>
internal sealed class MatchStarter : Component, HeadlessHost.IReportFigures
{
    public bool StartAtOnce;
    public int? MapOrder;
    private float _maxShare;
    private bool _played;

    protected internal override void Start()
    {
        // --map: that map is the current one from the first frame (the arena behind the menu shows it), as after a
        // game on it: its own number of competitors and its best, and PLAY at home goes back to the classic arena.
        var maps = Ko_MapsManager.Instance;
        if (MapOrder is int order && maps != null)
        {
            int index = maps.IndexOfOrder(order);
            if (index < 0) Log.Error($"--map {order}: there is no map with that order number; the classic arena is used.");
            else
            {
                maps.SetCurrentLevel(index); // (which takes the map's best)
                if (Ko_GameManager.instance is { } game) game.IsMapsGame = true;
                // The bots play on it behind the menu from now on: the first game there gets a fresh arena.
                if (!StartAtOnce) maps.MarkArenaPlayed();
            }
        }
    }

    protected internal override void LateUpdate()
    {
        var game = Ko_GameManager.instance;
        if (StartAtOnce && !_played && game is { IsStarted: true })
        {
            _played = true;
            if (Ko_MapsManager.CurrentLevel != null) game.PlayInMap();
            else game.Play(false);
        }
        var registry = Ko_ZoneManager.instance;
        if (registry == null) return;
        foreach (var p in registry.Players) _maxShare = MathF.Max(_maxShare, p.ZonePercent);
    }

    public void AddFigures(RunReport report)
    {
        var registry = Ko_ZoneManager.instance;
        if (registry == null) return;
        report.Extra["captures"] = registry.Captures;
        report.Extra["cuts"] = registry.Cuts;
        report.Extra["kills"] = registry.Kills;
        report.Extra["deaths"] = registry.Deaths;
        report.Extra["excursions"] = registry.Excursions;
        report.Extra["self_burns"] = registry.SelfBurns;
        report.Extra["competitors_alive"] = registry.Players.Count(p => !p.IsDead);
        report.Extra["max_share"] = Math.Round(_maxShare, 3);

        double x = 0;
        foreach (var p in registry.Players) x += p.Transform.Position.X + p.ZonePercent;
        report.Extra["state_checksum"] = Math.Round(x, 3);
    }
}

/// <summary>
/// Drives the local player in a headless run: short excursions out of its zone and back, turning a quarter
/// at a time, with the seeded random generator choosing the lengths.
/// </summary>
internal sealed class ScriptedPilot : Component
{
    private float _legTime;
    private int _leg;
    private Vec2 _heading = Vec2.UnitX;

    protected internal override void Update()
    {
        var input = InputSystem.Of(Scene);
        var local = Ko_ZoneManager.instance?.GetPlayerByID(1);
        if (local == null || local.IsDead)
        {
            input.State.KeyAxis = Vec2.Zero;
            return;
        }
        _legTime -= Time.DeltaTime;
        if (_legTime <= 0f)
        {
            _leg++;
            // Out, across, back: three legs turning left, then a leg home towards the zone's start.
            if (_leg % 4 == 0 && local.PlayerZone != null)
            {
                var home = local.PlayerZone.Offset - new Vec2(local.Transform.Position.X, local.Transform.Position.Y);
                _heading = home.NormalizedOrZero();
                _legTime = MathF.Min(2.5f, home.Length() / 10f + 0.3f);
            }
            else
            {
                _heading = _leg % 4 == 1 ? Random.OnUnitCircle() : new Vec2(-_heading.Y, _heading.X);
                _legTime = Random.Range(0.6f, 1.4f);
            }
        }
        input.State.KeyAxis = _heading;
    }
}
