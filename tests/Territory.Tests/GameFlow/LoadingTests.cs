using Territory.GameFlow;

namespace Territory.Tests.GameFlow;

public class LoadingTests
{
    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.125f, "12 %")]
    [InlineData(0.375f, "38 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(0.994f, "99 %")]
    [InlineData(1f, "100 %")]
    public void ThePercentageIsAWholeNumberRoundedHalfToEven(float fill, string text) =>
        Assert.Equal(text, loading.PercentText(fill));

    /// <summary>The loading scene, then a stand-in game scene that counts its loads; stepped until the game
    /// scene came (or 10 s passed), with a longer frame once at <paramref name="hitchAt"/>.</summary>
    private static (int GameLoads, double LoadedAt, Scene Scene) Run(float dt, float hitchAt = -1f, float hitch = 0f)
    {
        var scene = new Scene(1);
        int gameLoads = 0;
        double loadedAt = -1;
        scene.SetBuildScenes(new Action<Scene>[]
        {
            s => loading.Build(s),
            s => { gameLoads++; loadedAt = s.Time.Time; new GameObject(s, "Game"); },
        });
        scene.LoadScene(0);
        bool hitched = false;
        while (scene.Time.Time < 10.0)
        {
            float step = dt;
            if (!hitched && hitchAt >= 0f && scene.Time.Time >= hitchAt) { step = hitch; hitched = true; }
            scene.Step(step);
        }
        return (gameLoads, loadedAt, scene);
    }

    [Theory]
    [InlineData(1f / 30f, -1f, 0f)]
    [InlineData(1f / 60f, -1f, 0f)]
    [InlineData(1f / 144f, -1f, 0f)]
    [InlineData(1f / 60f, 1.6f, 0.25f)]
    [InlineData(1f / 60f, 4.4f, 0.25f)]
    [InlineData(1f / 144f, 4.5f, 0.25f)]
    public void TheGameSceneLoadsOnceWhenTheBurstsAreOverWhateverTheFrameRate(float dt, float hitchAt, float hitch)
    {
        var (loads, at, scene) = Run(dt, hitchAt, hitch);
        Assert.Equal(1, loads);
        Assert.Equal(1, scene.ActiveSceneIndex);
        // The second burst ends at 4.8 s and its last step lands half a second later; a hitch while steps land
        // (a long frame time in each) can fill the bar a little earlier.
        Assert.InRange(at, 4.5, 5.45);
        Assert.Null(scene.Find("Canvas"));
    }

    [Fact]
    public void TheBarMovesOnlyHalfASecondAfterEachBurstFrame()
    {
        var scene = new Scene(1);
        scene.SetBuildScenes(new Action<Scene>[] { s => loading.Build(s), _ => { } });
        scene.LoadScene(0);
        var l = scene.FindObjectOfType<loading>()!;
        float At(double t)
        {
            while (scene.Time.Time < t - 1e-6) scene.Step(1f / 60f);
            return l.Fill_image!.FillAmount;
        }
        Assert.Equal(0f, At(1.45));
        Assert.InRange(At(2.0), 0.25f, 0.31f);
        // One second of steps at 0.5556 a second, then nothing until 4.5 s.
        float afterFirst = At(2.6);
        Assert.InRange(afterFirst, 0.54f, 0.57f);
        Assert.Equal(afterFirst, At(4.45));
        Assert.Equal(((int)MathF.Round(afterFirst * 100f, MidpointRounding.ToEven)) + " %", l.loadingText!.Text);
    }
}
