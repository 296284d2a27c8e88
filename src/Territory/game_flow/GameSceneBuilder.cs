namespace Territory.GameFlow;

/// <summary>
/// Builds the game scene into a fresh world: the camera, the managers, the arena and its frame, and the
/// opening zones (the local player's and a few bots').
/// </summary>
public static class GameSceneBuilder
{
    public const int OPENING_BOTS = 6;

    public static void Build(Scene scene, GameApp app)
    {
        var camGo = new GameObject(scene, "Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 20f;
        cam.BackgroundColor = Rgba.FromHex(0x9AA6B6);

        var managers = new GameObject(scene, "Managers");
        managers.AddComponent<Ko_GameManager>();
        var maps = managers.AddComponent<Ko_MapsManager>();
        maps.Maps.AddRange(Ko_MapDatas.LoadAll(Ko_MapDatas.DefaultFolder));
        managers.AddComponent<Ko_ColorManager>();
        managers.AddComponent<Ko_ZoneManager>();

        BuildArena(scene);

        managers.AddComponent<OpeningZones>().Bots = OPENING_BOTS;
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

/// <summary>Places the opening zones once the arena exists: the local player's at a free point, then bots'.</summary>
internal sealed class OpeningZones : Component, HeadlessHost.IReportFigures
{
    public int Bots;

    protected internal override void Start()
    {
        var registry = Ko_ZoneManager.instance;
        var arena = Ko_Playground.Instance;
        if (registry == null || arena == null) return;
        var home = arena.GetAvailablePosition();
        registry.CreateZone(1, home, isPlayer: true);
        var cam = Scene.MainCamera;
        if (cam != null) cam.Transform.Position = new Vec3(home, -10f);
        for (int k = 0; k < Bots; k++)
        {
            var p = arena.GetAvailablePosition();
            if (MathX.ApproxEquals(p, Vec2.Zero)) continue;
            registry.CreateZone(registry.TakeBotId(), p, isPlayer: false);
        }
    }

    public void AddFigures(RunReport report)
    {
        var registry = Ko_ZoneManager.instance;
        if (registry == null) return;
        report.Extra["zones"] = registry.Zones.Count;
        report.Extra["competitors"] = registry.Players.Count;
        double share = 0, x = 0;
        foreach (var p in registry.Players)
        {
            share += p.ZonePercent;
            x += p.Transform.Position.X;
        }
        report.Extra["total_share"] = Math.Round(share, 4);
        report.Extra["state_checksum"] = Math.Round(x, 3);
    }
}
