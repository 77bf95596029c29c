/*
 * Pins down the order of work inside a World frame and at its edges: Start, fixed steps with their
 * triggers, Update, routines, tweens, LateUpdate, then the scene loads and shutdowns that wait for
 * the frame's end. The tests build a Sandbox, attach probe components, step the headless host and
 * compare the log or a counter with exact expectations. Probes derived from Recorder write to the
 * static sink that the newest Sandbox set. Others carry their own log field, which has to be
 * filled after AddComponent and before the step that runs their callbacks.
 */
using System.Collections;
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class FrameLoopTests
{
    /// <summary>A body that logs each phase of the frame it takes part in.</summary>
    sealed class PhaseProbe : Component
    {
        /// <summary>
        /// Null until the creator assigns it after AddComponent. That is early enough, because the
        /// callbacks writing here run inside a later Step.
        /// </summary>
        public List<string> log = null!;
        public int fixedSteps;
        /// <summary>
        /// Called after the step has been counted and logged, so a hook can compare fixedSteps with
        /// the number of the step it is in.
        /// </summary>
        public Action<PhaseProbe>? onFixed;

        protected override void Start()
        {
            log.Add("start");
            // The routine advances to its first yield during the start phase, so "routine-first"
            // is logged before the first fixed step.
            StartRoutine("loop", Loop());
            // Lasting 100 seconds, the tween outlives the two short frames and logs once in both.
            // It already ticks in the frame that created it, while the routine resumes only in the
            // next one.
            gameObject.world!.Tweens.Float(0, 1, 100f, _ => log.Add("tween"), gameObject);
        }

        IEnumerator Loop()
        {
            log.Add("routine-first");
            while (true)
            {
                // Waits for the routine phase of the next frame, which falls between Update and
                // the tweens.
                yield return null;
                log.Add("routine");
            }
        }

        protected override void FixedUpdate()
        {
            fixedSteps++;
            log.Add("fixed");
            onFixed?.Invoke(this);
        }

        protected override void Update() => log.Add("update");
        protected override void LateUpdate() => log.Add("late");
        protected override void OnTriggerEnter(BoxCollider other) => log.Add("enter");
        protected override void OnTriggerExit(BoxCollider other) => log.Add("exit");
    }

    /// <summary>
    /// Both colliders start at the origin, so they overlap and the first fixed step reports the
    /// enter. A frame of 33.3 ms holds one 20 ms step and leaves 13.3 ms; the second frame then has
    /// 46.7 ms to spend and runs two.
    /// </summary>
    [Fact]
    public void OneFrameRunsFixedStepsAndTriggersThenUpdateRoutinesTweensLate()
    {
        var s = new Sandbox(1f / 30f);
        var trigger = s.Add<BoxCollider>("Trigger");
        trigger.isTrigger = true;
        var body = s.Make("Body");
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>();
        var probe = body.AddComponent<PhaseProbe>();
        probe.log = s.Log;
        // Leave the trigger during the first fixed step of the second frame.
        probe.onFixed = p => { if (p.fixedSteps == 2) p.transform.position = new Vector3(5, 0, 0); };

        s.Host.Step();
        Assert.Equal(new[] { "start", "routine-first", "fixed", "enter", "update", "tween", "late" }, s.Log);

        s.Log.Clear();
        s.Host.Step(); // 1/30 s frames alternate one and two fixed steps: this one has two
        // "exit" stands between the two "fixed" entries because triggers are resolved after each
        // fixed step, not once per frame. The move made in the first step is therefore noticed
        // before the second begins.
        Assert.Equal(new[] { "fixed", "exit", "fixed", "update", "routine", "tween", "late" }, s.Log);
    }

    sealed class FixedCounter : Component
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// The bounds follow from the 20 ms step: a 16.7 ms frame holds none or one, a 33.3 ms frame
    /// one or two. Checking single frames catches bursts that a correct total per second would
    /// hide.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 1)]
    [InlineData(30, 1, 2)]
    public void FixedStepsOfTwentyMillisecondsAddUpToFiftyPerSecond(int framesPerSecond, int fewest, int most)
    {
        var s = new Sandbox(1f / framesPerSecond);
        var counter = s.Add<FixedCounter>("Counter");
        s.Host.Step(); // Start runs in the first frame; count whole seconds after it
        int before = counter.steps;
        for (int second = 0; second < 3; second++)
        {
            int atSecond = counter.steps;
            for (int f = 0; f < framesPerSecond; f++)
            {
                int prev = counter.steps;
                s.Host.Step();
                Assert.InRange(counter.steps - prev, fewest, most);
            }
            // One second divided by 20 ms gives 50 steps, whatever the frame rate. Checking each
            // second apart shows that the time left over between frames is carried on and not
            // dropped.
            Assert.Equal(50, counter.steps - atSecond);
        }
        Assert.Equal(150, counter.steps - before);
    }

    sealed class StartProbe : Component
    {
        public List<string> log = null!;
        public int starts;
        protected override void Start() { starts++; log.Add("start"); }
        /// <summary>
        /// Logs only if a fixed step reaches the component before its Start, which would break the
        /// exact entry count the test expects.
        /// </summary>
        protected override void FixedUpdate() { if (starts == 0) log.Add("fixed-before-start"); }
        /// <summary>
        /// The entry text depends on the start count, so a missing or repeated Start shows up as a
        /// wrong log line.
        /// </summary>
        protected override void Update() => log.Add(starts == 1 ? "update" : "update-bad-start-count");
    }

    sealed class Spawner : Component
    {
        public List<string> log = null!;
        public StartProbe? spawned;
        protected override void Update()
        {
            // Spawns in the first Update only; without this guard each later frame would add
            // another object.
            if (spawned != null) return;
            spawned = new SceneObject("Spawned").AddComponent<StartProbe>();
            // Assigned after AddComponent, which works because StartProbe has no Awake and its
            // Start waits for the next frame.
            spawned.log = log;
        }
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstFrameOfTheComponent()
    {
        var s = new Sandbox();
        var spawner = s.Add<Spawner>("Spawner");
        spawner.log = s.Log;
        s.Host.Step();
        Assert.NotNull(spawner.spawned);
        Assert.Empty(s.Log); // created during Update: its first frame is the next one

        s.Host.Step(10);
        Assert.Equal("start", s.Log[0]);
        Assert.Equal(10, s.Log.Count(l => l == "update"));
        // One "start" and ten "update" entries make 11, so no "fixed-before-start" or bad-count
        // entry slipped in.
        Assert.Equal(11, s.Log.Count);

        spawner.spawned!.gameObject.SetActive(false);
        s.Host.Step(3);
        spawner.spawned.gameObject.SetActive(true);
        s.Host.Step(3);
        // Hiding and showing again does not repeat Start: it belongs to the component's whole
        // life, not to each time it is enabled.
        Assert.Equal(1, spawner.spawned.starts);

        // A component created hidden starts only when first shown.
        var hidden = s.Make("Hidden");
        hidden.SetActive(false);
        var late = hidden.AddComponent<StartProbe>();
        // A list of its own keeps the entries of the spawned probe, which is still running, out of
        // this check.
        late.log = new List<string>();
        s.Host.Step(5);
        Assert.Equal(0, late.starts);
        hidden.SetActive(true);
        s.Host.Step();
        Assert.Equal(new[] { "start", "update" }, late.log);
    }

    sealed class Wired : Recorder
    {
        public Wired? partner;
        /// <summary>
        /// Stays at -1 if partner was still null when Awake ran, which tells an early Awake from
        /// one that saw the finished wiring.
        /// </summary>
        public int seenPartnerValue = -1;
        public int value;
        protected override void Awake()
        {
            base.Awake();
            seenPartnerValue = partner?.value ?? -1;
        }
    }

    [Fact]
    public void BuildHoldsAwakeAndOnEnableBackUntilItEnds()
    {
        var s = new Sandbox();
        Wired a = null!, b = null!;
        // The partners are linked after both AddComponent calls, so neither Awake could see the
        // other object's value unless the build held it back. When the build ends, all held Awakes
        // run first and then all OnEnables, in the order the components were added.
        s.World.Build(() =>
        {
            a = s.Add<Wired>("A");
            b = s.Add<Wired>("B");
            a.partner = b;
            b.partner = a;
            a.value = 1;
            b.value = 2;
            Assert.Empty(s.Log);
        });
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable" }, s.Log);
        Assert.Equal(2, a.seenPartnerValue);
        Assert.Equal(1, b.seenPartnerValue);

        // Outside a build, Awake and OnEnable run inside AddComponent.
        s.Log.Clear();
        s.Make("C").AddComponent<Recorder>();
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, s.Log);

        // Hidden when the build ends: nothing until it is shown.
        s.Log.Clear();
        var d = s.Make("D");
        d.SetActive(false);
        s.World.Build(() => d.AddComponent<Recorder>());
        Assert.Empty(s.Log);
        d.SetActive(true);
        Assert.Equal(new[] { "D.Awake", "D.OnEnable" }, s.Log);

        // Made hidden outside a build and shown by one: it wakes when that build ends.
        s.Log.Clear();
        var e = s.Make("E");
        e.SetActive(false);
        e.AddComponent<Recorder>();
        s.World.Build(() =>
        {
            s.Add<Recorder>("F");
            e.SetActive(true);
            Assert.Empty(s.Log);
        });
        // E was created before F but wakes after it: its place in the queue comes from when it was
        // shown inside the build, not from when it was made.
        Assert.Equal(new[] { "F.Awake", "E.Awake", "F.OnEnable", "E.OnEnable" }, s.Log);
    }

    sealed class SpawnsInAwake : Recorder
    {
        public SceneObject template = null!;
        /// <summary>
        /// The two entries bracket the Instantiate call, so whatever is logged between them came
        /// from the copy being woken inside this Awake.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            SceneObject.Instantiate(template);
            Write("Awake-end");
        }
    }

    [Fact]
    public void AnInstantiateInsideAwakeOfABuildKeepsTheBuildsOrder()
    {
        var s = new Sandbox();
        var template = s.Make("Template");
        template.SetActive(false);
        template.AddComponent<Recorder>();
        var copyChild = s.Make("Part", template.transform);
        copyChild.AddComponent<Recorder>();
        s.World.Build(() =>
        {
            // The template can be set after Add because the build delays Awake, which needs it,
            // until the callback has returned.
            s.Add<SpawnsInAwake>("A").template = template;
            s.Add<Recorder>("B");
        });
        // The copy is hidden like its template: its part is not awoken yet.
        Assert.Equal(new[] { "A.Awake", "A.Awake-end", "B.Awake", "A.OnEnable", "B.OnEnable" }, s.Log);

        s.Log.Clear();
        template.SetActive(true);
        s.World.Build(() =>
        {
            s.Add<SpawnsInAwake>("C").template = template;
            s.Add<Recorder>("D");
        });
        // Showing an existing tree outside a build wakes it object by object, Awake and OnEnable
        // together. An Instantiate finishes all Awakes of the copy before its OnEnables, and
        // completes both within C's Awake, ahead of D. The copy keeps the template's name, hence
        // the second set of "Template" and "Part" entries.
        Assert.Equal(new[]
        {
            "Template.Awake", "Template.OnEnable", "Part.Awake", "Part.OnEnable", // showing the template
            "C.Awake", "Template.Awake", "Part.Awake", "Template.OnEnable", "Part.OnEnable", "C.Awake-end", // its copy
            "D.Awake", "C.OnEnable", "D.OnEnable",
        }, s.Log);
    }

    [Fact]
    public void ShowingAndHidingAParentEnablesAndDisablesTheShownSubtree()
    {
        var s = new Sandbox();
        SceneObject parent = null!, hiddenChild = null!;
        s.World.Build(() =>
        {
            parent = s.Make("P");
            var child = s.Make("C", parent.transform);
            var grandChild = s.Make("G", child.transform);
            hiddenChild = s.Make("H", parent.transform);
            hiddenChild.SetActive(false);
            foreach (var o in new[] { parent, child, grandChild, hiddenChild }) o.AddComponent<Recorder>();
        });
        // H has a Recorder too but is hidden, so it leaves no entry until it is first shown.
        Assert.Equal(new[] { "P.Awake", "C.Awake", "G.Awake", "P.OnEnable", "C.OnEnable", "G.OnEnable" }, s.Log);

        s.Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "G.OnDisable" }, s.Log);
        // Hiding an object that is already hidden changes nothing, so the log keeps its three
        // entries.
        parent.SetActive(false);
        Assert.Equal(3, s.Log.Count);

        s.Log.Clear();
        parent.SetActive(true);
        // No Awake here: it ran when the tree was first shown, and later showings bring only
        // OnEnable, parents before children.
        Assert.Equal(new[] { "P.OnEnable", "C.OnEnable", "G.OnEnable" }, s.Log);

        s.Log.Clear();
        hiddenChild.SetActive(true);
        Assert.Equal(new[] { "H.Awake", "H.OnEnable" }, s.Log);
    }

    sealed class SceneSwitcher : Component
    {
        public List<string> log = null!;
        public string? switchTo;
        protected override void Update()
        {
            if (switchTo == null) return;
            gameObject.world!.LoadScene(switchTo);
            // Cleared at once, so that a switcher surviving the load would not ask for the same
            // scene again in its next Update.
            switchTo = null;
            log.Add("requested");
        }
        protected override void LateUpdate() => log.Add("late " + gameObject.name);
        protected override void OnDestroy() => log.Add("destroyed " + gameObject.name);
    }

    [Fact]
    public void SceneLoadRequestedInAFrameHappensAtItsEndAndKeepsOnlySurvivors()
    {
        var s = new Sandbox();
        SceneSwitcher keeper = null!, switcher = null!;
        SceneObject keeperChild = null!;
        s.World.RegisterScene("First", () =>
        {
            switcher = s.Add<SceneSwitcher>("Switcher");
            switcher.log = s.Log;
            var child = s.Make("SwitcherChild", switcher.transform);
            child.AddComponent<Recorder>();
        });
        s.World.RegisterScene("Second", () => s.Make("SecondThing").AddComponent<Recorder>());
        s.World.Build(() =>
        {
            keeper = s.Add<SceneSwitcher>("Hub");
            keeper.log = s.Log;
            keeperChild = s.Make("HubChild", keeper.transform);
            SceneObject.DontDestroyOnLoad(keeperChild); // marks the whole root
        });
        // This first load is asked for outside a frame. After the following Step the scene's
        // callback has run, so switcher is set.
        s.World.LoadScene("First");
        s.Host.Step();
        s.Log.Clear();

        switcher.switchTo = "Second";
        s.Host.Step();
        Assert.Equal("Second", s.World.ActiveScene);
        int requested = s.Log.IndexOf("requested");
        Assert.True(requested >= 0);
        // Both objects still had their LateUpdate in the frame of the request.
        Assert.Contains("late Switcher", s.Log);
        Assert.True(s.Log.IndexOf("late Switcher") > requested);
        // Together with the check above, this gives the order request, LateUpdate, destruction:
        // objects of the old scene complete the frame in which the load was requested.
        Assert.True(s.Log.IndexOf("destroyed Switcher") > s.Log.IndexOf("late Switcher"));
        Assert.Contains("SwitcherChild.OnDestroy", s.Log);
        Assert.Contains("SecondThing.Awake", s.Log);
        Assert.DoesNotContain("destroyed Hub", s.Log);

        Assert.True(switcher.gameObject.isDestroyed);
        Assert.False(keeper.gameObject.isDestroyed);
        // The mark was put on the child, yet parent and child both survive and stay linked.
        Assert.Same(keeperChild.transform, keeper.transform.GetChild(0));
        Assert.NotNull(s.World.Find("SecondThing"));
        Assert.Null(s.World.Find("Switcher"));
        // Only roots are compared, sorted by name so that the check does not depend on the order
        // in which AllObjects lists them.
        Assert.Equal(new[] { "Hub", "SecondThing" }, s.World.AllObjects().Where(o => o.transform.Parent == null).Select(o => o.name).OrderBy(n => n));
    }

    [Fact]
    public void ShutdownDisablesAndDestroysEveryLiveObjectSurvivorsIncludedInTheOrderOfASceneLoad()
    {
        var s = new Sandbox();
        s.World.RegisterScene("Level", () =>
        {
            var board = s.Add<Recorder>("Board");
            s.Make("Tile", board.transform).AddComponent<Recorder>();
            var hidden = s.Make("HiddenTile", board.transform);
            hidden.AddComponent<Recorder>();
            hidden.SetActive(false);
        });
        s.World.Build(() =>
        {
            var hub = s.Add<Recorder>("Hub");
            SceneObject.DontDestroyOnLoad(hub.gameObject);
        });
        s.World.LoadScene("Level");
        s.Host.Step();
        s.Log.Clear();

        s.World.Shutdown();
        // Roots from the last to the first, each tree from its leaves up; an object never shown never woke and has nothing to end.
        Assert.Equal(new[]
        {
            "Tile.OnDisable", "Tile.OnDestroy", "Board.OnDisable", "Board.OnDestroy",
            "Hub.OnDisable", "Hub.OnDestroy",
        }, s.Log);
        Assert.Empty(s.World.AllObjects());

        // A second Shutdown and further steps must leave the log empty, so objects are not ended
        // twice and frames no longer run.
        s.Log.Clear();
        s.World.Shutdown();
        s.Host.Step(3);
        Assert.Empty(s.Log);
    }

    sealed class Quitter : Recorder
    {
        protected override void Update()
        {
            // Written before the Shutdown call; if that call tore the world down at once,
            // OnDisable would still follow this entry, but inside Update instead of after the
            // frame.
            Write("Update");
            gameObject.world!.Shutdown();
        }
    }

    [Fact]
    public void ShutdownAskedInsideAFrameHappensAtItsEnd()
    {
        var s = new Sandbox();
        s.World.Build(() => s.Add<Quitter>("Quitter"));
        s.Host.Step();
        Assert.True(s.World.IsShutDown);
        // The frame ran to its end; the teardown came after it, and no frame runs afterwards.
        s.Host.Step(2);
        // A single "Update" entry shows that the two extra steps ran no frame, and the closing
        // pair that the object was ended once.
        Assert.Equal(new[] { "Quitter.Awake", "Quitter.OnEnable", "Quitter.Start", "Quitter.Update", "Quitter.OnDisable", "Quitter.OnDestroy" }, s.Log);
    }
}
