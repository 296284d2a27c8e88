using BenchmarkDotNet.Attributes;
using Territory.Engine;
using Territory.GameFlow;
using Territory.Bots;
using Territory.Match;
using Territory.Progression;

namespace Territory.Bench;

/// <summary>
/// A zone's capture and a cut on zones that have grown (about 250 outline vertices), with the triangulation
/// collected and the meshes rebuilt each time. Their bytes per operation are what a capture costs: the zone
/// keeps its outline, merge, cut and mesh storage, and the capture's animation is made of recycled tweens, so
/// neither allocates.
/// </summary>
[MemoryDiagnoser]
public class CaptureBench
{
    private Scene _scene = null!;
    private Ko_Zone _zone = null!, _victim = null!;
    private Vec2[] _disc = Array.Empty<Vec2>(), _victimDisc = Array.Empty<Vec2>();
    private readonly List<Vec2> _trail = new(), _cut = new();
    private IJobRunner _previousRunner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _previousRunner = Jobs.Runner;
        Jobs.Runner = new ThreadPoolJobRunner(deterministic: true); // as in the headless game
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = static (_, _) => { };
        _scene = new Scene(1);
        var managers = new GameObject(_scene, "Managers");
        var game = managers.AddComponent<Ko_GameManager>();
        game.EnableNewCutAlgo = true;
        game.IsMultiGame = true;
        managers.AddComponent<Ko_MapsManager>();
        managers.AddComponent<Ko_ColorManager>();
        managers.AddComponent<Ko_NameManager>();
        var registry = managers.AddComponent<Ko_ZoneManager>();
        managers.AddComponent<Ko_PoolManager>();
        GameSceneBuilder.BuildArena(_scene);
        _scene.Step(1f / 60f);
        _zone = Grown(registry, 2, new Vec2(-25, 0));
        _victim = Grown(registry, 3, new Vec2(15, 0));
        _disc = _zone.zonePoints.ToArray();
        _victimDisc = _victim.zonePoints.ToArray();
        // A bulge out of the capturer's zone from its vertex 0 to a quarter turn on.
        for (int k = 0; k < 40; k++)
        {
            float f = k / 39f, a = MathF.Tau / 4f * f, r = 20f + 6f * MathF.Sin(MathF.PI * f) + 0.2f;
            _trail.Add(new Vec2(-25, 0) + r * new Vec2(MathF.Cos(a), MathF.Sin(a)));
        }
        // A path straight through the victim's zone, one point every half unit.
        for (float x = -10f; x <= 40f; x += 0.5f) _cut.Add(new Vec2(x, 5f));
        for (int i = 0; i < 50; i++) { Capture(); Cut(); } // grows every buffer to its size
    }

    private Ko_Zone Grown(Ko_ZoneManager registry, int owner, Vec2 at)
    {
        var z = registry.CreateZone(owner, at, false);
        z.Radius = 20f;
        for (int i = 0; i < 5; i++) _scene.Step(1f / 60f);
        return z;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Clear();
        Jobs.Runner = _previousRunner;
    }

    /// <summary>The outline back to its disc, then a capture of the bulge (both triangulations collected).</summary>
    [Benchmark]
    public int Capture()
    {
        _zone.GenerateZoneMesh(_disc);
        _zone.SetPlayerExitPosition(new Vec3(_disc[0], 0f));
        _zone.DrawZone(_trail); // its triangulations are collected by the next call's first step
        // The frame's tween and delayed-call steps, as in the game: the animation the capture replaced goes
        // back to the pool there, and the next capture's animation is made of it.
        _scene.Tweens.Step();
        _scene.Routines.Step();
        return _zone.zonePoints.Count;
    }

    /// <summary>The victim's outline back to its disc, then a cut straight through it.</summary>
    [Benchmark]
    public int Cut()
    {
        _victim.GenerateZoneMesh(_victimDisc);
        _victim.CutZone(_zone, _cut);
        return _victim.zonePoints.Count;
    }
}
