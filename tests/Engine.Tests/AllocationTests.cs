/*
 * Checks that a busy scene, once warmed up, allocates no managed memory on the test's thread while
 * it is stepped. Small components drive transforms, triggers, swipes and a routine, and some keep
 * counters. The test builds the scene, runs it in, measures 600 steps with queries and swipes,
 * then uses the counters to prove that the work really happened, since an idle scene would also
 * allocate nothing.
 */
using System.Collections;
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class AllocationTests
{
    sealed class Spinner : Component
    {
        protected override void Update() => transform.localRotation *= MathUtil.Euler(0, 90f * Time.deltaTime, 0);
    }

    sealed class Bobber : Component
    {
        public float phase;
        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, 0.1f * MathF.Sin(Time.time * 3f + phase), p.Z);
        }
    }

    sealed class SwipeWatcher : Component
    {
        public int swipes;
        /// <summary>
        /// Counts fixed steps that see a swipe, so a swipe visible for two fixed steps would count
        /// twice and break the exact total the test expects.
        /// </summary>
        protected override void FixedUpdate() { if (gameObject.world!.Swipes.Current != SwipeDirection.None) swipes++; }
    }

    sealed class Goal : Component
    {
        public int enters, exits;
        protected override void OnTriggerEnter(BoxCollider other) => enters++;
        protected override void OnTriggerExit(BoxCollider other) => exits++;
    }

    sealed class Blinker : Component
    {
        public int ticks;
        public MeshRenderer target = null!;
        protected override void Start() => StartRoutine("blink", Blink());
        IEnumerator Blink()
        {
            while (true)
            {
                // Wait.Seconds is called again on every round, so anything it allocated would show
                // in the measured total.
                yield return Wait.Seconds(0.25f);
                target.material.color = ticks % 2 == 0 ? Color.white : Color.yellow;
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void SteadyPlayAllocatesNothingPerFrame()
    {
        var s = new Sandbox();
        var material = new Material("Floor", Color.white);
        Goal goal = null!;
        Blinker blinker = null!;
        SwipeWatcher watcher = null!;
        s.World.Build(() =>
        {
            var board = s.Make("Board");
            for (int i = 0; i < 54; i++)
            {
                var tile = s.Make("Tile" + i, board.transform);
                tile.layer = Layers.NameToLayer("Ground");
                // Lays the 54 tiles out as 9 columns by 6 rows: tile 22 sits at x = 4, z = 2,
                // right under the goal.
                tile.transform.localPosition = new Vector3(i % 9, 0, i / 9);
                tile.AddComponent<MeshRenderer>().sharedMaterial = material;
                tile.AddComponent<BoxCollider>();
                // Picks the first tile of each row, so 6 tiles move every frame, each with its own
                // phase.
                if (i % 9 == 0) tile.AddComponent<Bobber>().phase = i;
            }
            var goalObject = s.Make("PassLevel");
            goalObject.transform.position = new Vector3(4, 1, 2);
            goalObject.AddComponent<BoxCollider>().isTrigger = true;
            goal = goalObject.AddComponent<Goal>();

            var player = s.Make("Player");
            player.layer = Layers.NameToLayer("Player");
            player.transform.position = new Vector3(1, 1, 2);
            player.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            player.AddComponent<Rigidbody>();
            var look = player.AddComponent<MeshRenderer>();
            player.AddComponent<Spinner>();
            watcher = player.AddComponent<SwipeWatcher>();
            blinker = player.AddComponent<Blinker>();
            // Set only after AddComponent, which is early enough because the routine first touches
            // target after its 0.25 second wait.
            blinker.target = look;
            // Carries the player from x = 1 to x = 7 along z = 2, through the trigger at x = 4,
            // which produces the enters and exits counted below.
            player.transform.TweenLocalMoveBy(new Vector3(6, 0, 0), 0.7f).SetLoops(-1).SetEase(Ease.InOutQuad);

            var canvasObject = s.Make("Canvas");
            canvasObject.AddComponent<UiCanvas>();
            canvasObject.AddComponent<UiRect>();
            var panel = s.Add<UiRect>("Panel", canvasObject.transform).Stretch(20, 20, 20, 20);
            var button = s.Add<UiRect>("Button", panel.transform).At(0.5f, 1f, 200, 60, 0, -20, 0.5f, 1f);
            button.gameObject.AddComponent<UiImage>();
            button.gameObject.AddComponent<UiButton>();
            s.Make("Camera").AddComponent<Camera>();
        });
        // The callback above makes 61 objects: 54 tiles, the board, goal, player, canvas, panel,
        // button and camera.
        Assert.True(s.World.AllObjects().Count(o => o.activeInHierarchy) >= 60);

        // Lets one-time allocations, such as the iterator Blinker creates in Start, happen before
        // the baseline is read.
        s.Host.Step(120);
        int entersBefore = goal.enters, ticksBefore = blinker.ticks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            s.Host.Step();
            _ = PhysicsQuery.Raycast(new Vector3(4, 3, 2), -Vector3.UnitY, out _, 5f, Layers.GetMask("Ground"));
            _ = s.World.Ui.HitTest(640, 650);
            // Fires at i = 0, 50, ... 550, which makes the 12 swipes asserted below; the last
            // still has 49 steps in which to be seen.
            if (i % 50 == 0) s.Host.Swipe(SwipeDirection.Left);
        }
        // Taken before the assertions, because their interpolated messages allocate strings
        // themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The scene really was busy while measured.
        Assert.True(goal.enters - entersBefore >= 5, $"enters {goal.enters - entersBefore}");
        Assert.True(goal.exits >= 5);
        Assert.True(blinker.ticks - ticksBefore >= 30);
        Assert.Equal(12, watcher.swipes);
        // The endlessly looping move must still be running, and no other tween may have been left
        // behind.
        Assert.Equal(1, s.World.Tweens.Count);
        Assert.Equal(0L, allocated);
    }
}
