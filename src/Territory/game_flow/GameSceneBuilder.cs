namespace Territory.GameFlow;

/// <summary>
/// Builds the game scene into a fresh world. Until the arena and the competitors exist, the scene holds a
/// handful of drifting markers driven by the world's random generator, its routines and its tweens, so the
/// host, the replay from a seed and the figures of a run can be checked end to end.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene, GameApp app)
    {
        var root = new GameObject(scene, "Sandbox");
        var tracker = root.AddComponent<SandboxTracker>();
        for (int i = 0; i < 24; i++)
        {
            var go = new GameObject(scene, "Drifter_" + i, root.Transform);
            go.Transform.Position = new Vec3(scene.Random.Range(-50f, 50f), scene.Random.Range(-50f, 50f), 0f);
            tracker.Drifters.Add(go.AddComponent<SandboxDrifter>());
        }
    }
}

internal sealed class SandboxTracker : Component, HeadlessHost.IReportFigures
{
    public readonly List<SandboxDrifter> Drifters = new();

    public void AddFigures(RunReport report)
    {
        // A checksum of where everything ended: two runs with one seed print the same value.
        double sum = 0;
        foreach (var d in Drifters)
        {
            var p = d.Transform.Position;
            sum += p.X * 1.000003 + p.Y * 0.999997 + d.Hops;
        }
        report.Extra["state_checksum"] = Math.Round(sum, 3);
    }
}

internal sealed class SandboxDrifter : Component
{
    private Vec2 _heading;
    public int Hops;

    protected internal override void Start()
    {
        _heading = Random.OnUnitCircle();
        StartRoutine(TurnNow());
    }

    protected internal override void Update()
    {
        var p = Transform.Position;
        p += new Vec3(_heading * (8f * Time.DeltaTime), 0f);
        if (MathF.Abs(p.X) > 60f) _heading.X = -_heading.X;
        if (MathF.Abs(p.Y) > 60f) _heading.Y = -_heading.Y;
        Transform.Position = p;
    }

    private System.Collections.IEnumerator TurnNow()
    {
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(0.5f, 2f));
            _heading = Random.OnUnitCircle();
            Hops++;
            Transform.DoScale(Random.Range(0.8f, 1.2f), 0.3f).SetEase(Ease.OutBack);
        }
    }
}
