/*
 * Measures one headless frame, an update at the fixed frame time followed by EndFrame, on an app
 * built once from seed 1.
 */
using BenchmarkDotNet.Attributes;
using Territory.Engine;
using Territory.GameFlow;

namespace Territory.Bench;

/// <summary>One frame of the game world in the headless host.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        var o = GameOptions.Parse(new[] { "--headless", "--seed", "1" }, out _)!;
        o.PrefsDir = Path.Combine(Path.GetTempPath(), "territory-bench");
        _app = new GameApp(o, GameSceneBuilder.Build);
        // Sixty frames run first, so start-up work stays out of the timings.
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _app.Update(GameOptions.HEADLESS_FRAME_TIME);
        _app.EndFrame();
    }
}
