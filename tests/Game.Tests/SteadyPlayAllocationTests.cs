using System.Numerics;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Tests;

public class SteadyPlayAllocationTests
{
    [Fact]
    public void The_frame_marks_count_level_loads_level_ends_and_panels_as_the_game_and_the_world_report_them()
    {
        using var g = TestGame.Start();
        Desktop.FrameMarks.Follow(g.World);
        long loads = Desktop.FrameMarks.LevelLoading, ends = Desktop.FrameMarks.LevelEnds, panels = Desktop.FrameMarks.PanelChanges;
        g.Step(5);
        Assert.Equal(panels, Desktop.FrameMarks.PanelChanges);
        g.Game.settingUI.SetActive(true);
        Assert.True(Desktop.FrameMarks.PanelChanges > panels, "a panel shown was not counted");
        g.Game.LoadLevel(2);
        Assert.Equal(loads + 1, Desktop.FrameMarks.LevelLoading);
        g.Game.OnPassLevel();
        Assert.Equal(ends + 1, Desktop.FrameMarks.LevelEnds);
    }

    // Rows from the far edge. The block stands at S; the gaps two cells above and below it make
    // those attempts wobble (one ray hits floor, the other does not), so a cycle of R, L, U, D is two
    // rolls and two wobbles, and every roll leaves tiles that then fade back to white.
    const string Board = "....../....../##.###/######/##S###/######/##.###/######/G.....";
    const string Cycle = "RLUD";

    [Fact]
    public void Rolls_wobbles_tile_fades_and_their_sounds_allocate_nothing_once_warm()
    {
        using var g = BlockDriving.Play(Board);
        var p = g.Player;
        // The start-up's service work (sign-in, remote settings) runs on pool threads and hands its
        // result to the game on a later frame; on a busy machine that can come in the middle of the
        // measured stretch. It is one-off start-up work, not steady play: the measuring waits for it.
        Assert.True(BlockDriving.SettleStartUp(g), "the start-up never applied its remote settings");
        // The marks the frame statistics take as "not steady play" are counted as the window counts them.
        Desktop.FrameMarks.Follow(g.World);
        var previousAudio = AudioBackend.Current;
        var previousPlatform = Platform.Services;
        var audio = new SilentAudio();
        var haptics = new CountingPlatform { DataPath = g.Platform.DataPath, DeviceLanguage = g.Platform.DeviceLanguage };
        AudioBackend.Current = audio;
        Platform.Services = haptics;
        try
        {
            // Every roll saves its step counter to the preference file on disk; that save is measured too.
            // The platform only counts haptics, as the desktop platform does nothing with them (the
            // recording one keeps a list of names).
            Assert.NotNull(PlayerPrefs.Store.Path);
            int saves = PlayerPrefs.Store.WriteCount;

            // Warm-up: the first motions fill the sound pool, the tween slots and the motion bodies.
            Assert.True(Drive(g, Cycle, 3, out _, out _) > 0, "the block stopped taking input during warm-up");
            int rolls = p.rollCount, refusals = p.refusalCount, falls = p.fallCount, plays = audio.Plays, felt = haptics.Count;
            long marks = Desktop.FrameMarks.Total;
            var pool = MyPoolManager.Instance!;
            string soundObject = SoundManager.Instance!.audioSourcePrefab!.name;
            int stock = pool.StockCount(soundObject);

            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = Drive(g, Cycle, 10, out int fadingFrames, out int maxTweens);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The measured stretch really was steady play of the kind named.
            Assert.True(frames > 0, "the block stopped taking input");
            Assert.Equal(20, p.rollCount - rolls);
            Assert.Equal(20, p.refusalCount - refusals);
            Assert.Equal(falls, p.fallCount);
            Assert.Equal(marks, Desktop.FrameMarks.Total);
            Assert.Equal(40, audio.Plays - plays); // a roll sound per roll, a warning per wobble
            Assert.Equal(40, haptics.Count - felt);
            Assert.True(fadingFrames > 100, $"tiles were fading in only {fadingFrames} frames");
            Assert.True(maxTweens >= 2, $"at most {maxTweens} tweens ran at once");
            Assert.All(g.Game.Grounds, t => Assert.True(!t.gameObject.activeSelf || t.HasPlayerUp() || t.myMaterial!.color == Color.white));
            Assert.Equal(0L, allocated);
            Assert.True(PlayerPrefs.Store.WriteCount - saves >= 20, "the rolls saved nothing");
            Assert.True(stock > 0, "no sound objects in stock");
            Assert.Equal(stock, pool.StockCount(soundObject)); // the same objects came back, none were made
        }
        finally
        {
            AudioBackend.Current = previousAudio;
            Platform.Services = previousPlatform;
        }
    }

    /// <summary>Counts haptic requests and keeps nothing, like a platform without a motor.</summary>
    sealed class CountingPlatform : RecordingPlatform
    {
        public int Count;
        public override void Vibrate() => Count++;
        public override void Haptic(HapticKind kind) => Count++;
    }

    /// <summary>
    /// Gives the moves of <paramref name="cycle"/> <paramref name="times"/> times, each once the block
    /// is at rest with input open, then lets the last motion and the fades run out. Returns the frames
    /// run, or -1 when the block did not come to rest. Allocates nothing itself.
    /// </summary>
    static int Drive(TestGame g, string cycle, int times, out int fadingFrames, out int maxTweens)
    {
        var host = g.Host;
        var world = g.World;
        var p = g.Player;
        var tiles = g.Game.Grounds;
        int frames = 0, fading = 0, most = 0;
        fadingFrames = 0;
        maxTweens = 0;
        for (int t = 0; t < times; t++)
        {
            for (int i = 0; i < cycle.Length; i++)
            {
                int waited = 0;
                while (!PlayState.InputOpen(world, p))
                {
                    if (++waited > 600) return Done(-1, out fadingFrames, out maxTweens);
                    Step();
                }
                host.Swipe(PlayState.ToSwipe(cycle[i]));
                Step();
            }
        }
        for (int i = 0; i < 90; i++) Step();
        return Done(PlayState.InputOpen(world, p) ? frames : -1, out fadingFrames, out maxTweens);

        int Done(int result, out int fadingOut, out int mostOut)
        {
            fadingOut = fading;
            mostOut = most;
            return result;
        }

        void Step()
        {
            host.Step();
            frames++;
            if (world.Tweens.Count > most) most = world.Tweens.Count;
            for (int k = 0; k < tiles.Length; k++)
            {
                var c = tiles[k].myMaterial!.color;
                if (c != Color.white && c != MyData.PlayerColor) { fading++; break; }
            }
        }
    }
}

/// <summary>The reused tween slots and routine bodies: a handle or body is never reused while someone can still reach it.</summary>
public class PooledMotionTests
{
    static (World world, HeadlessHost host) NewWorld()
    {
        var world = new World();
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void A_stale_tween_handle_never_reaches_the_tween_that_reuses_its_slot()
    {
        var (world, host) = NewWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        host.Step();

        var first = a.transform.TweenLocalMoveBy(Vector3.UnitX, 0.1f);
        var killed = a.transform.TweenScale(2f, 1f);
        killed.Kill();
        host.Step(10);
        Assert.True(first.IsComplete);
        Assert.False(killed.IsComplete);

        // Start enough tweens that both slots are certainly handed out again.
        int free = world.Tweens.FreeSlots;
        var values = new float[free + 4];
        var later = new List<Tween>();
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            later.Add(world.Tweens.Float(0f, 1f, 1f, v => values[k] = v).SetEase(Ease.Linear));
        }
        int running = world.Tweens.Count;

        // Old handles answer for their own tweens and cannot touch the new ones: a delay, endless
        // loops or a throwing callback reaching a new tween would leave its value short of 1.
        Assert.False(first.IsActive);
        Assert.True(first.IsComplete);
        Assert.False(killed.IsComplete);
        first.Kill(complete: true);
        killed.Kill();
        first.SetDelay(5f).SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale callback"));
        killed.SetDelay(5f).SetLoops(-1);
        Assert.Equal(running, world.Tweens.Count);
        Assert.All(later, t => Assert.True(t.IsActive));
        Assert.Equal(first, first);
        Assert.NotEqual(first, later[0]);

        Log.ClearRecent();
        host.Step(61);
        Assert.All(later, t => Assert.True(t.IsComplete));
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("stale callback"));
        Assert.Equal(0, world.Tweens.Count);
        Assert.Equal(new Vector3(1, 0, 0), a.transform.localPosition);
        Assert.Equal(Vector3.One, a.transform.localScale);

        var none = default(Tween);
        Assert.False(none.IsActive);
        Assert.False(none.IsComplete);
        none.Kill(complete: true);
    }

    [Fact]
    public void A_callback_that_starts_tweens_and_kills_with_completion_keep_their_order_and_timing()
    {
        var (world, host) = NewWorld();
        var box = new SceneObject("Box");
        host.Step();
        var log = new List<string>();
        Tween second = default;
        box.transform.TweenLocalMoveBy(Vector3.UnitX, 0.2f).OnComplete(() =>
        {
            log.Add("first");
            // Started inside the callback: it may take a slot, but never the one still running this callback.
            second = box.transform.TweenLocalMoveBy(Vector3.UnitZ, 0.2f).OnComplete(() => log.Add("second"));
            world.Tweens.KillAll();
            second = box.transform.TweenLocalMoveBy(Vector3.UnitZ, 0.2f).OnComplete(() => log.Add("third"));
        });
        host.Step(12);
        Assert.Equal(new[] { "first" }, log);
        Assert.True(second.IsActive);
        host.Step(12);
        Assert.Equal(new[] { "first", "third" }, log);
        Assert.Equal(new Vector3(1, 0, 1), box.transform.localPosition);
        Assert.Equal(0, world.Tweens.Count);
    }

    sealed class Steps : Component
    {
        public int ticks;

        public System.Collections.IEnumerator Tick(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Handle_less_routines_stop_by_name_reuse_their_bookkeeping_and_stop_when_hidden()
    {
        var (world, host) = NewWorld();
        var owner = new SceneObject("Owner").AddComponent<Steps>();
        host.Step();

        Assert.True(owner.StartPooledRoutine("count", owner.Tick(100)));
        Assert.Equal(1, owner.ticks); // the first step runs inside the call
        Assert.True(owner.IsRoutineRunning("count"));
        host.Step(4);
        Assert.Equal(5, owner.ticks);
        owner.StopRoutine("count");
        Assert.False(owner.IsRoutineRunning("count"));
        host.Step(4);
        Assert.Equal(5, owner.ticks);

        int free = world.Routines.FreeRoutines;
        Assert.True(owner.StartPooledRoutine(null, owner.Tick(2)));
        Assert.Equal(free - 1, world.Routines.FreeRoutines);
        host.Step(3);
        Assert.Equal(free, world.Routines.FreeRoutines);

        owner.gameObject.SetActive(false);
        Assert.False(owner.StartPooledRoutine("count", owner.Tick(3)));
        owner.gameObject.SetActive(true);
        int before = owner.ticks;
        owner.StartPooledRoutine("count", owner.Tick(50));
        owner.gameObject.SetActive(false);
        host.Step(5);
        Assert.Equal(before + 1, owner.ticks);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_and_not_at_all_when_its_owner_is_hidden_first()
    {
        var (_, host) = NewWorld();
        var owner = new SceneObject("Owner").AddComponent<Steps>();
        host.Step();
        int runs = 0;
        Action run = () => runs++;

        Assert.True(DelayedCall.Start(owner, run, 0.5f));
        host.Step(29);
        Assert.Equal(0, runs);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(60);
        Assert.Equal(1, runs);

        Assert.True(DelayedCall.Start(owner, run, -1f)); // already due: the next frame
        host.Step();
        Assert.Equal(2, runs);

        DelayedCall.Start(owner, run, 0.2f);
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        host.Step(30);
        Assert.Equal(2, runs);
        var hidden = new SceneObject("Hidden").AddComponent<Steps>();
        hidden.gameObject.SetActive(false);
        Assert.False(DelayedCall.Start(hidden, run, 0f));
        host.Step(2);
        Assert.Equal(2, runs);
    }
}
