/*
 * Covers changing scenes in a Scene: a load asked for during a frame waits for EndFrame, one asked
 * for outside a frame happens at once, and an index without a builder is refused with an error.
 * TwoScenes registers two builders that note their runs in a list, so the tests can see which
 * scenes were built and in what order. Kept objects and the tweens linked to them must outlive the
 * change.
 */
namespace Territory.Tests.Engine;

public class SceneLoadingTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so it carries over between tests; compare it with a value read beforehand, not
        /// with zero.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    private static Scene TwoScenes(List<string> built)
    {
        var scene = new Scene(1);
        scene.SetBuildScenes(new Action<Scene>[]
        {
            s => { built.Add("first"); new GameObject(s, "First").AddComponent<Counter>(); },
            s => { built.Add("second"); new GameObject(s, "Second"); },
        });
        return scene;
    }

    [Fact]
    public void ALoadAskedDuringAFrameHappensAtItsEndAndKeepsOnlyTheKeptObjects()
    {
        var built = new List<string>();
        var scene = TwoScenes(built);
        scene.LoadScene(0);
        var kept = new GameObject(scene, "Kept");
        var child = new GameObject(scene, "Child", kept.Transform);
        scene.DontDestroyOnLoad(child); // a child keeps its root
        float scale = 1f;
        // This tween is linked to the kept object and the next one to nothing, which alone decides
        // which of them survives the load.
        scene.Tweens.To(() => scale, v => scale = v, 2f, 1f).SetLink(kept);
        float loose = 1f;
        scene.Tweens.To(() => loose, v => loose = v, 2f, 1f);
        int before = Counter.Destroyed;

        // Update without EndFrame leaves the frame open, so the load that follows has to wait.
        scene.Update(0.1f);
        scene.LoadScene(1);
        Assert.NotNull(scene.Find("First")); // still there until the frame ends
        scene.EndFrame();
        float looseAtChange = loose;

        Assert.Equal(new[] { "first", "second" }, built);
        Assert.Equal(1, scene.ActiveSceneIndex);
        Assert.Null(scene.Find("First"));
        Assert.Equal(before + 1, Counter.Destroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.NotNull(scene.Find("Second"));
        // Longer than the one-second tweens, so the loose one would have moved on visibly had it
        // survived.
        scene.Step(2f);
        Assert.True(scale > 1f); // the kept object's tween went on
        Assert.Equal(looseAtChange, loose); // the old scene's tween stopped where it was
    }

    [Fact]
    public void AReloadBuildsTheActiveSceneAgainAndABadIndexChangesNothing()
    {
        var built = new List<string>();
        var scene = TwoScenes(built);
        scene.LoadScene(1);
        using (var log = new LogCapture())
        {
            scene.LoadScene(2);
            scene.LoadScene(-1);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("build index")));
        }
        Assert.Equal(1, scene.ActiveSceneIndex);
        var old = scene.Find("Second");
        scene.ReloadActiveScene();
        Assert.Equal(new[] { "second", "second" }, built);
        Assert.True(old!.IsDestroyed);
        Assert.NotNull(scene.Find("Second"));
        // The first load and the reload count; the two refused ones do not.
        Assert.Equal(2, scene.ScenesLoaded);
    }
}
