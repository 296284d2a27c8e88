using Territory.UI;
using Territory.GameFlow;
using Territory.Match;
using Territory.Progression;

namespace Territory.Tests.Match;

/// <summary>A small match scene: managers, the arena (classic or a map), and helpers to place zones. The game's
/// managers are process-wide singletons, so tests using this run one at a time and clear the scene after.</summary>
public sealed class MatchWorld : IDisposable
{
    public const float DT = 1f / 60f;
    private readonly IJobRunner _previousRunner = Jobs.Runner;
    private readonly PreferenceStore _previousStore = PlayerPrefs.Store;

    public Scene Scene { get; }
    public Ko_GameManager Game { get; }
    public Ko_ZoneManager Registry { get; }
    public Ko_MapsManager Maps { get; }
    public Ko_Playground Arena { get; }
    public Ko_UIManager Ui { get; }
    public InputSystem Input => InputSystem.Of(Scene);

    /// <summary>Steers the local player with the keys' axes.</summary>
    public void Steer(Vec2 axes) => Input.State.KeyAxis = axes;

    public MatchWorld(bool newCut = false, Ko_MapDatas? map = null, bool mapsGame = false, int seed = 1, bool screens = false, PreferenceStore? prefs = null)
    {
        Jobs.Runner = new ThreadPoolJobRunner(deterministic: true);
        // Every world starts from empty preferences unless the test hands it the store it prepared.
        PlayerPrefs.Store = prefs ?? new PreferenceStore();
        Scene = new Scene(seed);
        var managers = new GameObject(Scene, "Managers");
        Game = managers.AddComponent<Ko_GameManager>();
        Game.EnableNewCutAlgo = newCut;
        Game.IsMapsGame = mapsGame;
        Maps = managers.AddComponent<Ko_MapsManager>();
        if (map != null)
        {
            Maps.Maps.Add(map);
            Maps.CurrentIndex = 0;
        }
        managers.AddComponent<Ko_ColorManager>();
        managers.AddComponent<Ko_NameManager>();
        Registry = managers.AddComponent<Ko_ZoneManager>();
        managers.AddComponent<Ko_PoolManager>();
        Ui = screens ? Ko_UIManager.Build(Scene) : managers.AddComponent<Ko_UIManager>();
        managers.AddComponent<Territory.Progression.Ko_AchievementManager>();
        Game.IsMultiGame = true; // tests place their own competitors
        Arena = GameSceneBuilder.BuildArena(Scene);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(DT);
    }

    /// <summary>A zone of radius 3 at p, started and drawn.</summary>
    public Ko_Zone Zone(int owner, Vec2 p, bool isPlayer = false)
    {
        var z = Registry.CreateZone(owner, p, isPlayer);
        Step(5);
        return z;
    }

    /// <summary>The local player, at home in a zone at the centre, drives out right, then up, then straight home:
    /// a capture.</summary>
    public void OutAndHome(Ko_Player local)
    {
        Steer(new Vec2(1, 0));
        Step(50);
        Steer(new Vec2(0, 1));
        Step(60);
        for (int k = 0; k < 200 && !local.InZone; k++)
        {
            var at = local.Transform.Position;
            Steer(Vec2.Normalize(new Vec2(-at.X, -at.Y)));
            Step();
        }
    }

    /// <summary>The local player enters, dies once and the revive offer opens (the frame it opens in, or the
    /// frame after with <paramref name="frameAfter"/>).</summary>
    public Ko_Player LocalPlayerAtReviveOffer(bool frameAfter = true)
    {
        var p = Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        Step(70);
        p.Die(true);
        Step(frameAfter ? 61 : 60);
        return p;
    }

    public void Dispose()
    {
        Scene.Clear();
        Jobs.Runner = _previousRunner;
        PlayerPrefs.Store = _previousStore;
    }

    public static Ko_MapDatas SquareMap() =>
        Ko_MapDatas.TryLoad(Path.Combine(AppContext.BaseDirectory, "test_square.json"), out _)!;
}
