/*
 * Fixes the order in which a scene calls its components, systems, routines, delayed calls and
 * tweens within a frame, and when creation, switching on and destruction take effect. Small
 * components write into a string list, and the tests compare that journal with the expected
 * sequence. Scene.Update runs the frame up to the late updates and EndFrame does the end-of-frame
 * work; tests that need nothing in between call Step. Other tests compare the scene's look-ups
 * with each other or with the objects known to be alive, and check the capping and scaling of
 * time.
 */
using System.Collections;

namespace Territory.Tests.Engine;

public class FrameOrderTests
{
    private const float DT = 0.1f;

    /// <summary>Writes every callback it receives, with the frame number, into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Journal = null!;
        public string Id = "R";
        public Action<Recorder>? OnUpdate;
        private void Add(string s) => Journal.Add($"{Time.FrameCount}:{Id}.{s}");
        /// <summary>
        /// Awake and OnEnable are written without a frame number, unlike the other callbacks,
        /// because they run as soon as a component is added or switched on, possibly before any
        /// frame. Expected entries therefore read "R.Awake" but "1:R.Start".
        /// </summary>
        protected internal override void Awake() => Journal?.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Journal?.Add($"{Id}.OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class PhysicsProbe(List<string> journal) : Scene.ISystem
    {
        public void FrameStart(Scene s) => journal.Add($"{s.Time.FrameCount}:frame-start");
        public void PhysicsStep(Scene s, float dt) => journal.Add($"{s.Time.FrameCount}:physics");
    }

    /// <summary>
    /// The journal is set before AddComponent because Awake and OnEnable run inside that call; set
    /// afterwards, it would miss both entries.
    /// </summary>
    private static Recorder Make(Scene scene, List<string> journal, string id = "R")
    {
        var go = new GameObject(scene, id);
        var r = new Recorder { Journal = journal, Id = id };
        go.AddComponent(r);
        return r;
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheWrittenOrder()
    {
        var scene = new Scene();
        var j = new List<string>();
        scene.AddSystem(new PhysicsProbe(j));
        var r = Make(scene, j);
        // The routine's body runs at once as far as its first yield, so "routine-begins" lands in
        // the journal before frame 1.
        r.StartRoutine(Every(j, r));
        scene.Tweens.DelayedCall(0f, () => j.Add($"{scene.Time.FrameCount}:tween"));
        r.Invoke("call", () => j.Add($"{scene.Time.FrameCount}:invoke"), 0f);
        scene.Update(DT);
        j.Add("draw");
        // Destruction is only queued here. EndFrame first resumes the routine waiting for the end
        // of the frame and then sends OnDisable and OnDestroy, so the routine still gets its last
        // step.
        r.Destroy(r.GameObject);
        scene.EndFrame();

        Assert.Equal(new[]
        {
            "R.Awake", "R.OnEnable", "routine-begins",
            "1:frame-start", "1:R.Start", "1:physics", "1:R.Update", "1:routine", "1:invoke", "1:tween",
            "1:R.LateUpdate", "draw", "1:end-of-frame", "1:R.OnDisable", "1:R.OnDestroy",
        }, j);
    }

    /// <summary>
    /// Yielding null resumes after the updates of the next frame, while WaitForEndOfFrame resumes
    /// inside EndFrame, after the drawing; the two entries show both points.
    /// </summary>
    private static IEnumerator Every(List<string> j, Component c)
    {
        j.Add("routine-begins");
        yield return null;
        j.Add($"{c.Time.FrameCount}:routine");
        yield return WaitForEndOfFrame.Instance;
        j.Add($"{c.Time.FrameCount}:end-of-frame");
    }

    [Fact]
    public void AComponentCreatedDuringAFrameStartsBeforeItsFirstUpdate()
    {
        var scene = new Scene();
        var j = new List<string>();
        var spawner = Make(scene, j, "A");
        spawner.OnUpdate = a =>
        {
            // B is made while frame 2 is in its updates, so it is awake and enabled at once, but
            // its Start and first Update wait for frame 3.
            if (a.Time.FrameCount == 2) Make(a.Scene, j, "B");
        };
        for (int i = 0; i < 3; i++) scene.Step(DT);
        var b = j.Where(s => s.Contains("B.")).ToArray();
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "3:B.Start", "3:B.Update", "3:B.LateUpdate" }, b);
        Assert.True(j.IndexOf("3:B.Start") < j.IndexOf("3:A.Update"), "start steps come before the per-frame work");
    }

    private class Stepper : Component
    {
        public List<string>? Journal;
        public string Id = "";
        protected internal override void Update() => Journal!.Add(Id + ".Update");
    }

    /// <summary>
    /// Overrides nothing itself, so it gets its Update only if the scene also looks for steps in
    /// base classes.
    /// </summary>
    private sealed class InheritsItsStep : Stepper { }

    private sealed class LateOnly : Component
    {
        public List<string>? Journal;
        protected internal override void LateUpdate() => Journal!.Add("L.LateUpdate");
    }

    private sealed class NoSteps : Component { }

    [Fact]
    public void PerFrameStepsReachEveryKindThatHasOneInheritedOrNotInTheOrderOfCreation()
    {
        // Kinds without steps of their own are left out of the frame's walk; the others keep their order.
        var scene = new Scene();
        var j = new List<string>();
        var go = new GameObject(scene, "G");
        go.AddComponent(new Stepper { Journal = j, Id = "A" });
        go.AddComponent<NoSteps>();
        go.AddComponent(new LateOnly { Journal = j });
        go.AddComponent(new InheritsItsStep { Journal = j, Id = "B" });
        go.AddComponent(new Stepper { Journal = j, Id = "C" });
        scene.Step(DT);
        // All updates come before any late update, so L is last although it was added before B and
        // C; among the updates the order of addition holds.
        Assert.Equal(new[] { "A.Update", "B.Update", "C.Update", "L.LateUpdate" }, j);
    }

    [Theory]
    [InlineData("activate")]
    [InlineData("reparent")]
    [InlineData("enable")]
    public void AWaitingComponentStartsOnTheFrameAfterItIsSwitchedOnHoweverLongItWaited(string how)
    {
        // The start pass skips its waiting list when nothing was added or switched on since the last one.
        var scene = new Scene();
        var j = new List<string>();
        var idle = new GameObject(scene, "Idle");
        idle.SetActive(false);
        // Each case keeps the component waiting in a different way: its own object is off, its
        // parent is off, or the component itself is disabled.
        var holder = new GameObject(scene, "Holder", how == "reparent" ? idle.Transform : null);
        if (how == "activate") holder.SetActive(false);
        var r = holder.AddComponent(new Recorder { Journal = j, Id = "C" });
        if (how == "enable") r.Enabled = false;
        for (int f = 0; f < 5; f++) scene.Step(DT);
        Assert.DoesNotContain(j, e => e.Contains("Start") || e.Contains("Update"));
        switch (how)
        {
            case "activate": holder.SetActive(true); break;
            case "reparent": holder.Transform.SetParent(null); break;
            case "enable": r.Enabled = true; break;
        }
        scene.Step(DT);
        // Only the last four entries count, since the set-up has already left some, such as
        // C.Awake. Five frames passed while waiting, so the first active frame is number 6.
        Assert.Equal(new[] { "C.OnEnable", "6:C.Start", "6:C.Update", "6:C.LateUpdate" }, j.TakeLast(4));
    }

    private interface IMarked { }
    private sealed class Marked : Component, IMarked { }

    /// <summary>
    /// FindObjectsOfKind is checked against FindObjectsOfType after every random change. The seed
    /// is fixed, so a failure comes back at the same step.
    /// </summary>
    [Fact]
    public void KindsKeptFromTheirFirstLookUpMatchAWalkOfTheWholeSceneThroughEveryChange()
    {
        var scene = new Scene();
        var rng = new Random(9);
        var objects = new List<GameObject>();
        void Make(int i)
        {
            var parent = objects.Count > 0 && rng.NextDouble() < 0.3 ? objects[rng.Next(objects.Count)].Transform : null;
            var go = new GameObject(scene, "o" + i, parent);
            switch (rng.Next(4))
            {
                case 0: go.AddComponent<MeshRenderer>(); break;
                case 1: go.AddComponent<LineRenderer>(); go.AddComponent<Marked>(); break;
                case 2: go.AddComponent<Camera>(); break;
                default: go.AddComponent<Marked>(); break;
            }
            objects.Add(go);
        }
        for (int i = 0; i < 20; i++) Make(i);
        void Same<T>() where T : class
        {
            var kept = new List<T>();
            var walked = new List<T>();
            scene.FindObjectsOfKind(kept);
            scene.FindObjectsOfType(walked);
            // The comparison is by position, so the kept list must match the walk in order as well
            // as in content.
            Assert.Equal(walked, kept);
        }
        for (int step = 0; step < 300; step++)
        {
            // Nothing is taken out of this list, so destroyed objects can be toggled, destroyed
            // again or used as parents for new ones.
            var go = objects[rng.Next(objects.Count)];
            double roll = rng.NextDouble();
            if (roll < 0.3) go.SetActive(!go.ActiveSelf);
            else if (roll < 0.45) go.Components[0].Enabled = !go.Components[0].Enabled;
            else if (roll < 0.6) scene.Destroy(go);
            else if (roll < 0.7) scene.Step(DT); // destructions take effect; the lists are compacted now and then
            else Make(100 + step);
            Same<Renderer>();
            Same<Camera>();
            if (step >= 150) Same<IMarked>(); // a kind first looked up when the scene has long been changing
        }
    }

    private sealed class Starter : Component
    {
        public List<string> Journal = null!;
        public string Id = "S";
        public Action? OnStart;
        protected internal override void Start() { Journal.Add(Id); OnStart?.Invoke(); }
    }

    [Fact]
    public void StartStepsGoInOrderOfAdditionAndOnesReadiedEarlierInThatOrderWaitForTheNextRound()
    {
        // As walks over the waiting components: a start step that readies a component added after it starts
        // that one in the same walk, and one added before it in the next walk.
        var scene = new Scene();
        var j = new List<string>();
        // The object is switched off before its component is added, so a Starter put on an
        // inactive holder is waiting from the beginning.
        GameObject Holder(string name, bool active) { var g = new GameObject(scene, name); g.SetActive(active); return g; }
        var before = Holder("before", false);
        before.AddComponent(new Starter { Journal = j, Id = "before" });
        var trigger = Holder("trigger", true);
        var after = Holder("after", false);
        var last = Holder("last", true);
        trigger.AddComponent(new Starter
        {
            Journal = j, Id = "trigger",
            OnStart = () =>
            {
                before.SetActive(true);
                after.SetActive(true);
                new GameObject(scene, "made").AddComponent(new Starter { Journal = j, Id = "made" });
            },
        });
        after.AddComponent(new Starter { Journal = j, Id = "after" });
        last.AddComponent(new Starter { Journal = j, Id = "last" });
        scene.Step(DT);
        // In the first walk trigger runs and readies the others; after, last and made lie behind
        // it and start in that walk. The component before lies ahead of trigger, so a second walk
        // picks it up, still within the same Step.
        Assert.Equal(new[] { "trigger", "after", "last", "made", "before" }, j);
    }

    [Fact]
    public void InactiveObjectsGetNoFrameCallsUntilSwitchedOn()
    {
        var scene = new Scene();
        var j = new List<string>();
        var parent = new GameObject(scene, "P");
        parent.SetActive(false);
        var child = new GameObject(scene, "C", parent.Transform);
        child.AddComponent(new Recorder { Journal = j, Id = "C" });
        Assert.False(child.ActiveInHierarchy);
        scene.Step(DT);
        // Awake runs even under an inactive parent, while OnEnable and the frame calls wait for
        // the whole chain to be on.
        Assert.Equal(new[] { "C.Awake" }, j);
        parent.SetActive(true);
        scene.Step(DT);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "2:C.Start", "2:C.Update", "2:C.LateUpdate" }, j);
        parent.SetActive(false);
        // OnDisable comes inside SetActive, not at the next frame, so it still carries frame
        // number 2.
        Assert.Equal("2:C.OnDisable", j[^1]);
    }

    [Fact]
    public void ExceptionsAreCountedAndTheFrameGoesOn()
    {
        var scene = new Scene();
        var j = new List<string>();
        // A is made first and so updates first; B's entry for the same frame proves that the walk
        // went on past the throw.
        Make(scene, j, "A").OnUpdate = _ => throw new InvalidOperationException("boom");
        Make(scene, j, "B");
        scene.Step(DT);
        Assert.Equal(1, scene.ExceptionCount);
        Assert.Contains("1:B.Update", j);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndImmediateAtOnce()
    {
        var scene = new Scene();
        var j = new List<string>();
        var a = Make(scene, j, "A");
        var b = Make(scene, j, "B");
        var child = new GameObject(scene, "child", a.Transform);
        a.OnUpdate = self =>
        {
            if (self.Time.FrameCount != 1) return;
            self.Destroy(self.GameObject);
            Assert.False(self.GameObject.IsDestroyed);
            self.Scene.DestroyImmediate(b.GameObject);
            Assert.True(b.GameObject.IsDestroyed);
        };
        scene.Update(DT);
        // A updates before B and destroys it at once, so B loses its turn in the very same frame.
        // A itself was only queued for destruction and still gets its LateUpdate.
        Assert.DoesNotContain("1:B.Update", j);
        Assert.Contains("1:A.LateUpdate", j);
        scene.EndFrame();
        Assert.True(a.GameObject.IsDestroyed);
        // The child was never destroyed directly; it goes with its parent.
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(scene.Objects, o => o.IsDestroyed);
    }

    [Theory]
    [InlineData(1)]  // too few to clear the lists of them at once
    [InlineData(12)] // enough that the lists are cleared
    public void DestroyedComponentsAreNeverReachedAgainWhileTheListsStillHoldThem(int destroyed)
    {
        var scene = new Scene();
        var j = new List<string>();
        var all = Enumerable.Range(0, 40).Select(i => Make(scene, j, "C" + i)).ToList();
        scene.Update(DT);
        scene.EndFrame();
        // The first frame is already closed, so these destructions wait in the queue until the
        // next EndFrame carries them out.
        for (int i = 0; i < destroyed; i++) scene.Destroy(all[i].GameObject);
        scene.EndFrame();
        // Drops the entries of frame 1 and of the destruction, leaving only what frame 2 writes.
        j.Clear();
        scene.Update(DT);
        scene.SendApplicationPause(true);
        var found = new List<Recorder>();
        scene.FindObjectsOfType(found);
        Assert.Equal(all.Skip(destroyed), found);
        Assert.Equal(40 - destroyed, scene.ComponentCount);
        // Contains looks for a whole list entry, not part of a string, so C1 is not mistaken for
        // C10.
        for (int i = 0; i < 40; i++)
            Assert.Equal(i >= destroyed, j.Contains($"2:C{i}.Update"));
    }

    [Fact]
    public void TimeIsCappedAndScaled()
    {
        var scene = new Scene();
        scene.Time.TimeScale = 0.5f;
        scene.Step(2f);
        // The cap comes before the scale: 2 seconds are cut to MAX_DELTA_TIME and then halved.
        // Scaling first would give 1 second and a different result. The long step also counts as
        // one frame and is not split up.
        Assert.Equal(GameTime.MAX_DELTA_TIME, scene.Time.UnscaledDeltaTime);
        Assert.Equal(GameTime.MAX_DELTA_TIME * 0.5f, scene.Time.DeltaTime);
        Assert.Equal(1, scene.Time.FrameCount);
        scene.Time.TimeScale = float.NaN; // ignored
        Assert.Equal(0.5f, scene.Time.TimeScale);
    }
}
