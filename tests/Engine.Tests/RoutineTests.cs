/*
 * Checks on which frame routines start, resume and stop. Each test builds a Sandbox, starts
 * iterators on a component and steps the host by hand, then compares the recorded Time values with
 * frame numbers worked out beforehand. The first step of a routine runs inside StartRoutine, so a
 * record can exist before the next frame. Starter and UpdateStarter start routines from within
 * frame callbacks, while the other tests start them between frames. The default Sandbox runs at 60
 * frames per second.
 */
using System.Collections;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

/// <summary>
/// Time is static and follows the Sandbox being stepped, so these tests must not run beside others
/// that step a world.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class RoutineTests
{
    public enum StartPoint { Start, FixedUpdate, Update, LateUpdate }

    /// <summary>Starts a routine from the chosen callback of the first frame that runs it.</summary>
    sealed class Starter : Component
    {
        public StartPoint at;
        public Func<IEnumerator>? body;
        public float startedAt = -1;
        public long startedFrame = -1;

        /// <summary>
        /// All four callbacks end up here, and the one matching the chosen point starts the
        /// routine. Clearing body afterwards limits it to one start, although most callbacks come
        /// again every frame.
        /// </summary>
        void Go(StartPoint here)
        {
            if (here != at || body == null) return;
            // Noted before the start, because the wait counts from this moment and the first step
            // already runs inside StartRoutine.
            startedAt = Time.time;
            startedFrame = Time.frameCount;
            StartRoutine("timed", body());
            body = null;
        }

        protected override void Start() => Go(StartPoint.Start);
        protected override void FixedUpdate() => Go(StartPoint.FixedUpdate);
        protected override void Update() => Go(StartPoint.Update);
        protected override void LateUpdate() => Go(StartPoint.LateUpdate);
    }

    static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    [Theory]
    [InlineData(0.5f, 60, StartPoint.Update)]
    [InlineData(0.5f, 60, StartPoint.Start)]
    [InlineData(0.5f, 60, StartPoint.LateUpdate)]
    [InlineData(0.5f, 30, StartPoint.Update)]
    [InlineData(0.3f, 60, StartPoint.Update)]
    [InlineData(0.25f, 30, StartPoint.Update)]
    [InlineData(1f, 60, StartPoint.Start)]
    [InlineData(0.01f, 60, StartPoint.Update)]
    [InlineData(0.1f, 60, StartPoint.FixedUpdate)]
    public void WaitSecondsResumesAtTheFirstFrameAtWhichTheTimeHasPassed(float seconds, int fps, StartPoint at)
    {
        var s = new Sandbox(1f / fps);
        s.Host.Step(7); // start away from zero
        // The body is assigned after the component is added but before the next step, so its
        // callbacks find it in place.
        var starter = s.Add<Starter>("Starter");
        starter.at = at;
        float resumedAt = -1;
        long resumedFrame = -1;
        starter.body = () => WaitThen(seconds, () => { resumedAt = Time.time; resumedFrame = Time.frameCount; });

        // The longest wait is 60 frames, so the limit of 200 is reached only if the routine fails
        // to resume.
        s.StepUntil(() => resumedFrame >= 0, 200);
        // A wait of 0.01 s is shorter than a frame of 1/60 s, yet it must not resume in the frame
        // it began in.
        Assert.True(resumedFrame > starter.startedFrame);
        // The margin of 1e-5 absorbs float rounding where a wait ends right on a frame. A wait of
        // 0.25 s at 30 frames per second is 7.5 frames, so it ends on the eighth.
        Assert.True(resumedAt >= starter.startedAt + seconds - 1e-5f, $"resumed early at {resumedAt}, started {starter.startedAt}");
        // The frame before the resume was still short of the wait.
        float previousFrameTime = resumedAt - 1f / fps;
        Assert.True(previousFrameTime < starter.startedAt + seconds - 1e-5f, $"resumed a frame late at {resumedAt}, started {starter.startedAt}");
    }

    [Fact]
    public void WaitSecondsFromTheFirstFrameCountsFramesExactly()
    {
        // 0.5 s at 60 frames per second is 30 frames after the frame it was asked in, whichever callback asked.
        foreach (var at in new[] { StartPoint.Start, StartPoint.Update, StartPoint.LateUpdate })
        {
            var s = new Sandbox();
            s.Host.Step(3);
            var starter = s.Add<Starter>("Starter");
            starter.at = at;
            long resumedFrame = -1;
            starter.body = () => WaitThen(0.5f, () => resumedFrame = Time.frameCount);
            s.StepUntil(() => resumedFrame >= 0, 100);
            // An exact count, stricter than the time window of the test above: one frame more or
            // less through rounding fails.
            Assert.Equal(30, resumedFrame - starter.startedFrame);
        }
    }

    sealed class Host : Component { }

    [Fact]
    public void DelayedCallsWithAnyDelayRunAtTheirFrameAndAllocateNothingOnceWarm()
    {
        var s = new Sandbox();
        var host = s.Add<Host>("Host");
        s.Host.Step(2);
        const int Calls = 40;
        // The arrays and the delegate are made ahead of the measurement, so that the count covers
        // the delayed calls and the frames alone.
        var askedAt = new double[Calls];
        var ranAt = new double[Calls];
        var delays = new float[Calls];
        int ran = 0;
        Action record = () => ranAt[ran++] = Time.timeAsDouble;
        // The delays run from 0.05 s to about 0.584 s, some 36 frames, which is well under the
        // limit of 200 below.
        for (int i = 0; i < Calls; i++) delays[i] = 0.05f + i * 0.0137f; // a time not asked for before, each call

        // The first call may allocate what later calls reuse, so it runs to its end before
        // counting starts.
        DelayedCall.Start(host, () => { }, 0.02f); // warm-up
        s.Host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Calls; i++)
        {
            askedAt[i] = Time.timeAsDouble;
            DelayedCall.Start(host, record, delays[i]);
            // Stops as soon as this call has run, so one call is pending at a time and ran gives
            // the index of its record.
            for (int f = 0; f < 200 && ran == i; f++) s.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Calls, ran);
        for (int i = 0; i < Calls; i++)
        {
            double due = askedAt[i] + delays[i];
            // Together the two checks allow a single frame: the time is due in it but was not yet
            // due one frame of 1/60 s earlier.
            Assert.True(ranAt[i] + 1e-6 >= due, $"call {i} ran early");
            Assert.True(ranAt[i] - 1.0 / 60 < due - 1e-6, $"call {i} ran a frame late");
        }
        Assert.Equal(0L, allocated);
        // The waits that Wait.Seconds hands out are shared by every routine that asks for that time.
        Assert.Throws<InvalidOperationException>(() => Wait.Seconds(0.5f).Rearm(1f));
    }

    [Fact]
    public void FirstStepRunsInsideStartAndNullYieldsOneFrame()
    {
        var s = new Sandbox();
        var host = s.Add<Host>("Host");
        s.Host.Step(2);
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return Wait.Seconds(0); // no time to wait still yields to the next frame
            frames.Add(Time.frameCount);
        }
        var r = host.StartRoutine("steps", Body());
        Assert.NotNull(r);
        // No step has followed the start, so this entry can only come from inside StartRoutine.
        Assert.Equal(new[] { 2 }, frames);
        s.Host.Step(5);
        // The zero wait moves from frame 4 to frame 5, just as a null does.
        Assert.Equal(new[] { 2, 3, 4, 5 }, frames);
        Assert.True(r!.IsDone);
        Assert.False(host.IsRoutineRunning("steps"));
    }

    sealed class UpdateStarter : Component
    {
        public List<int> frames = new();
        public bool go;
        protected override void Update()
        {
            if (!go) return;
            // Cleared first, so the following updates do not start a second routine.
            go = false;
            StartRoutine(Body());
        }
        IEnumerator Body()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void NullStartedInUpdateResumesInTheNextFrameNotLaterInTheSameOne()
    {
        var s = new Sandbox();
        var c = s.Add<UpdateStarter>("Starter");
        s.Host.Step(3);
        c.go = true;
        s.Host.Step(3);
        // The flag is set after frame 3, so Update starts the routine in frame 4. Resuming later
        // in that same frame would give 4 twice.
        Assert.Equal(new[] { 4, 5 }, c.frames);
    }

    [Fact]
    public void YieldedRoutinesAndIteratorsAreWaitedFor()
    {
        var s = new Sandbox();
        var host = s.Add<Host>("Host");
        s.Host.Step();
        var log = new List<string>();
        IEnumerator Inner(string tag)
        {
            log.Add(tag + " in");
            yield return Wait.Seconds(0.2f);
            log.Add(tag + " out " + Time.frameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer " + Time.frameCount);
            // Yielding an iterator directly runs it as part of this routine; the yield further
            // down waits for a separate routine with its own name.
            yield return Inner("nested");
            log.Add("after nested " + Time.frameCount);
            yield return host.StartRoutine("side", Inner("routine"));
            log.Add("after routine " + Time.frameCount);
        }
        host.StartRoutine("outer", Outer());
        // The nested iterator's first step runs in the same call as well, before any frame passes.
        Assert.Equal(new[] { "outer 1", "nested in" }, log);
        // One second is 60 frames, well beyond frame 25, where the last entry is due.
        s.Host.RunFor(1f);
        // 0.2 s is 12 frames; the outer iterator continues in the frame the nested iterator or the
        // yielded routine finished, although that routine runs after it in the frame.
        Assert.Equal(new[]
        {
            "outer 1", "nested in", "nested out 13", "after nested 13",
            "routine in", "routine out 25", "after routine 25",
        }, log);
    }

    [Fact]
    public void WaitUntilResumesAtTheFirstFrameTheConditionHolds()
    {
        var s = new Sandbox();
        var host = s.Add<Host>("Host");
        bool open = false;
        int checks = 0;
        int resumed = -1;
        IEnumerator Body()
        {
            // Counts the calls, so the test can see both that the condition is polled and when
            // polling ends.
            yield return Wait.Until(() => { checks++; return open; });
            resumed = Time.frameCount;
        }
        host.StartRoutine(Body());
        s.Host.Step(5);
        Assert.Equal(-1, resumed);
        // At least once per frame; the exact number is left open.
        Assert.True(checks >= 5);
        open = true;
        s.Host.Step();
        // The condition turns true between frames 5 and 6, so frame 6 is the first that can see
        // it.
        Assert.Equal(6, resumed);
        int after = checks;
        s.Host.Step(3);
        // A finished wait must not go on calling its condition.
        Assert.Equal(after, checks);
    }

    [Fact]
    public void StopRoutineStopsEveryInstanceOfThatNameOnThatComponentOnly()
    {
        var s = new Sandbox();
        var a = s.Add<Host>("A");
        var b = s.Add<Host>("B");
        var ticks = new Dictionary<string, int>();
        IEnumerator Count(string key)
        {
            while (true)
            {
                ticks[key] = ticks.GetValueOrDefault(key) + 1;
                yield return null;
            }
        }
        // Two routines share a name, a third has a longer name with the same beginning, and a
        // fourth has none. The one on b has the same name on another component.
        a.StartRoutine("blink", Count("a1"));
        a.StartRoutine("blink", Count("a2"));
        a.StartRoutine("blinking", Count("a3"));
        a.StartRoutine(Count("a4"));
        b.StartRoutine("blink", Count("b1"));
        s.Host.Step(2);
        a.StopRoutine("blink");
        Assert.False(a.IsRoutineRunning("blink"));
        Assert.True(a.IsRoutineRunning("blinking"));
        Assert.True(b.IsRoutineRunning("blink"));
        // A copy is needed because the running routines go on changing ticks.
        var atStop = new Dictionary<string, int>(ticks);
        s.Host.Step(3);
        Assert.Equal(atStop["a1"], ticks["a1"]);
        Assert.Equal(atStop["a2"], ticks["a2"]);
        // One tick per frame, so three steps add exactly three to the routines that were not
        // stopped.
        Assert.Equal(atStop["a3"] + 3, ticks["a3"]);
        Assert.Equal(atStop["a4"] + 3, ticks["a4"]);
        Assert.Equal(atStop["b1"] + 3, ticks["b1"]);

        // This also reaches the unnamed routine, which cannot be stopped by name, and leaves b
        // alone: its count reaches 3 + 2 = 5.
        a.StopAllRoutines();
        s.Host.Step(2);
        Assert.Equal(atStop["a3"] + 3, ticks["a3"]);
        Assert.Equal(atStop["b1"] + 5, ticks["b1"]);
    }

    public enum Ending { HideSelf, HideParent, DestroySelf, DestroyParent }

    [Theory]
    [InlineData(Ending.HideSelf)]
    [InlineData(Ending.HideParent)]
    [InlineData(Ending.DestroySelf)]
    [InlineData(Ending.DestroyParent)]
    public void HidingOrDestroyingTheObjectStopsItsRoutinesForGood(Ending ending)
    {
        var s = new Sandbox();
        var parent = s.Make("Parent");
        var host = s.Add<Host>("Child", parent.transform);
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return Wait.Seconds(0.05f); }
        }
        host.StartRoutine("count", Count());
        // A wait of 0.05 s is 3 frames, so ten frames give several ticks before the ending.
        s.Host.Step(10);
        Assert.True(ticks > 1);
        switch (ending)
        {
            case Ending.HideSelf: host.gameObject.SetActive(false); break;
            case Ending.HideParent: parent.SetActive(false); break;
            case Ending.DestroySelf: SceneObject.Destroy(host.gameObject); break;
            case Ending.DestroyParent: SceneObject.Destroy(parent); break;
        }
        // Checked without a step, so the routine has to end with the call itself and not at the
        // next frame.
        Assert.False(host.IsRoutineRunning("count"));
        int atEnd = ticks;
        s.Host.Step(10);
        // Both objects are switched on again whichever was hidden, because a hidden routine must
        // not pick up where it stopped. The destroyed cases go through the same calls.
        parent.SetActive(true);
        host.gameObject.SetActive(true);
        s.Host.Step(10);
        Assert.Equal(atEnd, ticks);
    }

    [Fact]
    public void ARoutineStartedOnAnInactiveObjectDoesNotRun()
    {
        var s = new Sandbox();
        var parent = s.Make("Parent");
        var host = s.Add<Host>("Child", parent.transform);
        // The child itself stays switched on; an inactive parent is enough to refuse the start.
        parent.SetActive(false);
        int steps = 0;
        IEnumerator Body()
        {
            while (true) { steps++; yield return null; }
        }
        // The refusal shows as a null result, and the body does not get even its first step.
        Assert.Null(host.StartRoutine("never", Body()));
        // Activating the parent later must not bring the refused routine to life.
        parent.SetActive(true);
        s.Host.Step(5);
        Assert.Equal(0, steps);
        Assert.False(host.IsRoutineRunning("never"));
    }
}
