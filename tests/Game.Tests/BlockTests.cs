/*
 * Plays the rolling block through a headless game and checks its moves, falls, passes, tutorial
 * scripts, colours and allocations. A test draws a small board as text, BoardArt turns it into
 * level lines, and BlockDriving.Play starts a game on it and waits until the block rests. The test
 * then swipes, steps frames and reads the block's public fields, with AudioLog standing in for the
 * sound device where sounds matter. AudioLog goes in after the game has started, so earlier sounds
 * are not counted. The last test walks at random and compares each landing with LevelSolver.
 */
using System.Numerics;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;
using static FlipBox.Block.PlayerControl;

namespace FlipBox.Tests;

/// <summary>Level layouts drawn as rows from the far edge, six characters each: '.' gap, '#' floor, 'S' start, 'G' goal.</summary>
internal static class BoardArt
{
    /// <summary>
    /// Turns a drawing into one code per tile, row after row. The array starts out as gaps, so a
    /// drawing with fewer rows leaves the rest of the board empty, and a character outside the four
    /// known ones is a gap too.
    /// </summary>
    public static string[] Codes(string art)
    {
        var codes = Enumerable.Repeat("0", LevelSolver.TileCount).ToArray();
        var rows = art.Split('/');
        for (int r = 0; r < rows.Length; r++)
        {
            // A row that is too long would otherwise lose its end without notice, and the test
            // would play another board than the one drawn.
            Assert.Equal(LevelSolver.Columns, rows[r].Length);
            for (int c = 0; c < LevelSolver.Columns; c++)
                codes[r * LevelSolver.Columns + c] = rows[r][c] switch { '#' => "1", 'S' => "2", 'G' => "3", _ => "0" };
        }
        return codes;
    }

    public static string Line(string art) => string.Join(",", Codes(art));

    /// <summary>A level text whose every line is the layout, so that any start level plays it.</summary>
    public static string Text(string art, int lines = 14) =>
        string.Concat(Enumerable.Repeat(Line(art) + "\n", lines));

    /// <summary>An open field in the middle of the board; the goal sits out of reach in a corner.</summary>
    public const string Field =
        "....../....../######/######/##S###/######/######/######/G.....";
}

/// <summary>Records what the audio device is asked to play (clip name and volume) while installed.</summary>
internal sealed class AudioLog : IAudioBackend, IDisposable
{
    /// <summary>
    /// The backend found at installation. Dispose puts it back, so each log needs a using; declared
    /// after the game, it is disposed before the game is.
    /// </summary>
    readonly IAudioBackend previous;
    public readonly List<(string clip, float volume, float blend)> Played = new();

    public AudioLog()
    {
        previous = AudioBackend.Current;
        AudioBackend.Current = this;
    }

    public int Count(string clip) => Played.Count(p => p.clip == clip);

    /// <summary>
    /// The volume is the one at the moment of playing. A source without a clip is logged under an
    /// empty name, and later volume changes are not recorded.
    /// </summary>
    public void Play(AudioSource source, float delay) => Played.Add((source.clip?.name ?? "", source.volume, source.spatialBlend));
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Dispose() => AudioBackend.Current = previous;
}

/// <summary>
/// Shared steps for the tests: starting a game on a drawn board, recording a turn frame by frame
/// and counting haptic log lines.
/// </summary>
internal static class BlockDriving
{
    /// <summary>
    /// Must match the logged line to the letter, or SettleStartUp waits out its time and returns
    /// false.
    /// </summary>
    const string StartUpDone = "No settings loaded this session; using default values.";

    /// <summary>
    /// Steps frames, with a short real pause each, until the start-up's service work (sign-in, remote
    /// settings, run on pool threads and handed to the game on a later frame) is over; 10 s of real
    /// time at most. On a busy machine that hand-over can come long after the first frames: a check
    /// that no frame allocates waits for it first.
    /// </summary>
    public static bool SettleStartUp(TestGame g) => g.StepUntil(() => PromoRun.HasLine(StartUpDone));

    /// <summary>
    /// Starts a game whose level lines all hold the same drawing, so the level number changes the
    /// rules in force but not the floor. The default, 3, lies past the two tutorial levels. The
    /// caller owns the returned game and must dispose it.
    /// </summary>
    public static TestGame Play(string art, int level = 3, Action<Engine.Storage.PreferenceStore>? prefs = null, bool editor = false, int seed = 1)
    {
        var g = TestGame.Start(levelText: BoardArt.Text(art), startLevel: level, prefs: prefs, editor: editor, seed: seed);
        g.PressPlay();
        Assert.True(g.WaitForRest(), "block never came to rest");
        return g;
    }

    /// <summary>
    /// Each direction counts its angle in its own field. A letter other than R, L or U reads the
    /// one for down.
    /// </summary>
    public static int AngleOf(PlayerControl p, char move) => move switch
    {
        'R' => p.turnRightAngle,
        'L' => p.turnLeftAngle,
        'U' => p.turnUpAngle,
        _ => p.turnDownAngle,
    };

    /// <summary>Swipes and records the direction's angle after every frame of the roll or wobble, its first step included.</summary>
    public static List<int> Record(TestGame g, char move, int maxFrames = 60)
    {
        var p = g.Player;
        g.Host.Swipe(PlayState.ToSwipe(move));
        // The swipe is taken up on a later frame, so allow up to four frames for the turn to
        // begin. The first angle is then read before any further step.
        for (int i = 0; i < 4 && !p.isTurning; i++) g.Step();
        Assert.True(p.isTurning, "the swipe started nothing");
        var angles = new List<int> { AngleOf(p, move) };
        for (int i = 0; i < maxFrames; i++)
        {
            g.Step();
            // The frame on which the turn is found over adds nothing, so a finished roll's list
            // ends with its last turning angle, 90. A fall also ends the list, because the block
            // then drops instead of turning.
            if (!p.isTurning || p.isPlayerDie) break;
            angles.Add(AngleOf(p, move));
        }
        return angles;
    }

    /// <summary>
    /// The log also holds lines from before the action under test, so callers compare the count
    /// before with the count after.
    /// </summary>
    public static int HapticLines(string kind) => Log.Recent.Count(l => l == "Haptic: " + kind);
}

public class BlockTests
{
    /// <summary>
    /// Angle per frame of a roll that starts upright: ten degrees a step, with no bounce at the
    /// end.
    /// </summary>
    static readonly int[] FromStanding = { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90 };
    /// <summary>
    /// A roll that starts lying also reaches 90 in tens, then overshoots to 96 in threes, falls
    /// back to 87 and settles at 90 in ones: 10 + 2 + 9 + 3 = 24 entries.
    /// </summary>
    static readonly int[] FromLying = { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 93, 96, 95, 94, 93, 92, 91, 90, 89, 88, 87, 88, 89, 90 };

    // Every start state and direction: the end state, how far the centre travels, and the step pattern.
    [Theory]
    [InlineData("", 'R', PlayerState.LieLeftRight, 1.5f, 0f, -0.5f)]
    [InlineData("", 'L', PlayerState.LieLeftRight, -1.5f, 0f, -0.5f)]
    [InlineData("", 'U', PlayerState.LieUpDown, 0f, 1.5f, -0.5f)]
    [InlineData("", 'D', PlayerState.LieUpDown, 0f, -1.5f, -0.5f)]
    [InlineData("R", 'R', PlayerState.Stand, 1.5f, 0f, 0.5f)]
    [InlineData("R", 'L', PlayerState.Stand, -1.5f, 0f, 0.5f)]
    [InlineData("R", 'U', PlayerState.LieLeftRight, 0f, 1f, 0f)]
    [InlineData("R", 'D', PlayerState.LieLeftRight, 0f, -1f, 0f)]
    [InlineData("D", 'R', PlayerState.LieUpDown, 1f, 0f, 0f)]
    [InlineData("D", 'L', PlayerState.LieUpDown, -1f, 0f, 0f)]
    [InlineData("D", 'U', PlayerState.Stand, 0f, 1.5f, 0.5f)]
    [InlineData("D", 'D', PlayerState.Stand, 0f, -1.5f, 0.5f)]
    public void A_roll_takes_ten_steps_from_standing_and_twenty_four_from_lying(string setup, char move, PlayerState end, float dx, float dz, float dy)
    {
        // The expected distances follow from a block of 1 by 1 by 2 units tipping over an edge.
        // Standing to lying moves the centre by half its width plus half its length, 0.5 + 1 =
        // 1.5, and lowers it from 1 to 0.5 above the floor. Rolling across the long axis moves it
        // by 1 and keeps its height.
        using var g = BlockDriving.Play(BoardArt.Field);
        // No letters leave the block standing; R lays it along x and D along z. The start values
        // below are read after these rolls, so they measure the tested move alone.
        g.Moves(setup);
        var p = g.Player;
        var start = p.currentPlayState;
        var before = p.transform.position;
        using var audio = new AudioLog();

        var angles = BlockDriving.Record(g, move);

        Assert.Equal(start == PlayerState.Stand ? FromStanding : FromLying, angles);
        Assert.False(p.isTurning);
        Assert.Equal(end, p.currentPlayState);
        Assert.Equal(end, p.nextPlayState);
        // At rest the phase flags must be back at the first phase, since the next roll starts from
        // them.
        Assert.True(p.firstTurn && !p.secondTurn && !p.thirdTurn && !p.forthTurn && !p.fivthTurn);
        var moved = p.transform.position - before;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
        Assert.Equal(dz, moved.Z, 3);
        Assert.Equal(1, audio.Count("Roll"));
    }

    [Fact]
    public void Three_rolls_right_move_the_centre_by_one_and_a_half_each_and_nudge_the_decorations_against_them()
    {
        // The start is at the left edge of a full row: the rolls lie on cells 2 and 3, stand on 4
        // and lie on 5 and 6. The two cells above those last ones carry the final roll up.
        using var g = BlockDriving.Play("....../....../....../....##/S#####/....../....../....../G.....");
        var p = g.Player;
        var outRoot = p.OutGroundRoot;
        Assert.Equal(Vector3.Zero, outRoot.localPosition);
        float x = p.transform.position.X;
        for (int i = 1; i <= 3; i++)
        {
            g.Move('R');
            g.RunFor(0.55f);
            Assert.Equal(x + 1.5f * i, p.transform.position.X, 3);
            // The decorations shift by a fifth of the block's travel, the opposite way: 1.5 * 0.2
            // = 0.3 a roll.
            Assert.Equal(-0.3f * i, outRoot.localPosition.X, 3);
            Assert.Equal(0f, outRoot.localPosition.Z, 3);
        }
        // A roll across the long axis nudges by one unit's worth only.
        g.Move('U');
        g.RunFor(0.55f);
        Assert.Equal(-0.9f, outRoot.localPosition.X, 3);
        // Rolling up moves the lying block by 1 along z, so the shift is 0.2; the x shift gathered
        // before stays as it was.
        Assert.Equal(-0.2f, outRoot.localPosition.Z, 3);
    }

    [Theory]
    [InlineData(1, "Warning")]
    [InlineData(0, null)]
    public void A_refused_swipe_wobbles_four_degrees_forward_and_two_back_and_ends_in_its_start_pose(int haptics, string? haptic)
    {
        // Standing next to a single floor cell with a gap after it: exactly one ray hits.
        using var g = BlockDriving.Play("....../....../....../....../.S#.../....../....../....../G.....",
            prefs: s => s.SetInt("canHaptic", haptics));
        var p = g.Player;
        var pos = p.transform.position;
        var rot = p.transform.rotation;
        // Counters are read before the swipe because the checks below are about change: a refusal
        // must not count as a step.
        int steps = g.Game.task2CompleteStepCount;
        int warnings = BlockDriving.HapticLines("warning");
        using var audio = new AudioLog();

        var angles = BlockDriving.Record(g, 'R');

        // Two degrees a step on the way out and back, then one degree a step on the other side,
        // ending at exactly 0.
        Assert.Equal(new[] { 0, 2, 4, 2, 0, -1, -2, -1, 0 }, angles);
        Assert.False(p.isTurning);
        Assert.Equal(PlayerState.Stand, p.currentPlayState);
        Assert.True(Vector3.Distance(pos, p.transform.position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, p.transform.rotation)) > 0.99999f);
        Assert.Equal(1, audio.Count("Warning"));
        Assert.Equal(0, audio.Count("Roll"));
        Assert.Equal(steps, g.Game.task2CompleteStepCount);
        Assert.Equal(haptic == null ? 0 : 1, BlockDriving.HapticLines("warning") - warnings);
        Assert.Equal(1, p.refusalCount);
        Assert.Equal(0, p.rollCount);
    }

    [Fact]
    public void A_swipe_during_a_roll_or_a_wobble_is_dropped()
    {
        using var g = BlockDriving.Play("....../....../....../.#..../.S##../....../....../....../G.....");
        var p = g.Player;
        g.Host.Swipe(SwipeDirection.Up); // refused: floor under one of the two cells only
        g.Step(3);
        Assert.True(p.isTurning);
        g.Host.Swipe(SwipeDirection.Right);
        // The wobble has nine steps, so twenty frames outlast it. A swipe that had been queued
        // rather than dropped would have started a roll by now.
        g.Step(20);
        Assert.Equal(1, p.refusalCount);
        Assert.Equal(0, p.rollCount);
        g.Host.Swipe(SwipeDirection.Right);
        g.Step(3);
        g.Host.Swipe(SwipeDirection.Left);
        g.Step(30);
        Assert.Equal(1, p.rollCount);
        Assert.Equal(1, p.refusalCount);
        Assert.Equal(PlayerState.LieLeftRight, p.currentPlayState);
    }

    /// <summary>
    /// The field has floor on all sides of the start, so these refusals come from the unknown pose
    /// and not from missing ground.
    /// </summary>
    [Fact]
    public void NotSure_refuses_every_direction()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        p.currentPlayState = PlayerState.NotSure;
        Assert.False(p.CanTurnRight());
        Assert.False(p.CanTurnLeft());
        Assert.False(p.CanTurnUp());
        Assert.False(p.CanTurnDown());
        g.Move('U');
        Assert.Equal(1, p.refusalCount);
        Assert.Equal(0, p.rollCount);
    }

    // Falls: the block turns its 90 degrees, keeps its start state, makes no roll sound and drops.
    [Theory]
    [InlineData("....../....../....../....../.#S.../....../....../....../G.....", "", 'R', PlayerState.Stand, PlayerState.LieLeftRight)]
    [InlineData("....../....../....../....../S##.../....../....../....../G.....", "R", 'R', PlayerState.LieLeftRight, PlayerState.Stand)]
    [InlineData("....../....../....../....../.....S/....../....../....../G.....", "", 'R', PlayerState.Stand, PlayerState.LieLeftRight)]
    [InlineData("....../....../..#.../..#.../..S.../....../....../....../G.....", "U", 'U', PlayerState.LieUpDown, PlayerState.Stand)]
    public void A_roll_with_no_floor_at_its_end_falls_thirty_units_in_two_seconds_and_the_level_reloads(
        string art, string setup, char move, PlayerState startState, PlayerState endState)
    {
        using var g = BlockDriving.Play(art);
        // Where the roll begins lying, this brings the block there first. Each board then has no
        // floor under the cells of the last roll, one of them by ending at the board's edge.
        g.Moves(setup);
        var p = g.Player;
        var start = LevelSolver.TryGetStart(BoardArt.Codes(art), out var s0) ? s0 : default;
        int steps = g.Game.task2CompleteStepCount;
        using var audio = new AudioLog();

        g.Host.Swipe(PlayState.ToSwipe(move));
        // Stop on the frame the fall begins: the drop is measured from this height, and the states
        // below are overwritten when the level reloads.
        Assert.True(g.Host.RunUntil(() => p.isPlayerDie, 1f));
        float y0 = p.transform.position.Y;
        Assert.Equal(90, BlockDriving.AngleOf(p, move));
        // The landing never happened, so the current state is still the old one while the next
        // state names the pose the block was turning into.
        Assert.Equal(startState, p.currentPlayState);
        Assert.Equal(endState, p.nextPlayState);
        Assert.True(p.isTurning);
        // Input stays shut for the whole drop and opens again only with the reload.
        Assert.False(MyData.CanTouch);
        Assert.Equal(1, audio.Count("Death"));
        Assert.Equal(0, audio.Count("Roll"));
        // A fall counts as a step taken, unlike a refused swipe.
        Assert.Equal(steps + 1, g.Game.task2CompleteStepCount);

        g.RunFor(1.0f);
        // Ease-out-quad: three quarters of the drop in the first half.
        Assert.Equal(y0 - 22.5f, p.transform.position.Y, 0);
        Assert.True(p.isTurning);

        // Together with the second above this makes 2.05 s, just past the two-second drop and the
        // reload that follows it.
        g.RunFor(1.05f);
        Assert.False(p.isPlayerDie);
        Assert.False(p.isTurning);
        Assert.True(MyData.CanTouch);
        Assert.Equal(PlayerState.Stand, p.currentPlayState);
        Assert.Equal(start, g.State);
        Assert.Equal(1.5f, p.transform.position.Y, 3);
        Assert.Equal(1, p.fallCount);
        // The reload is of the same level; a fall on a normal level does not move the player on.
        Assert.Equal(3, g.Game.UIShowLevelCount);
    }

    [Fact]
    public void Lying_along_z_rolling_sideways_with_floor_under_only_one_new_cell_is_refused()
    {
        // Up lays the block over the two cells above the start. To the right of those, one cell
        // has floor and the other is a gap; a fall needs both to be missing.
        using var g = BlockDriving.Play("....../....../..#.../..##../..S.../....../....../....../G.....");
        var p = g.Player;
        g.Move('U');
        Assert.Equal(PlayerState.LieUpDown, p.currentPlayState);
        g.Move('R');
        Assert.Equal(1, p.refusalCount);
        Assert.Equal(0, p.fallCount);
        Assert.Equal(PlayerState.LieUpDown, p.currentPlayState);
    }

    [Fact]
    public void Haptics_off_a_death_plays_the_die_sound_and_no_heavy_impact()
    {
        // The start tile stands alone, so a roll in any direction falls. With haptics off the
        // sound must still play, as the two settings are separate.
        using var g = BlockDriving.Play("....../....../....../....../..S.../....../....../....../G.....", prefs: s => s.SetInt("canHaptic", 0));
        using var audio = new AudioLog();
        int before = BlockDriving.HapticLines("heavy impact");
        g.Host.Swipe(SwipeDirection.Left);
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 1f));
        Assert.Equal(1, audio.Count("Death"));
        Assert.Equal(before, BlockDriving.HapticLines("heavy impact"));
    }

    [Theory]
    [InlineData(1, 7)] // a reward level forfeited by a death moves on
    [InlineData(0, 6)] // a challenge reloads the same level
    public void A_death_on_a_special_level(int reward, int expectedLevel)
    {
        using var g = BlockDriving.Play("....../....../....../....../..S.../....../....../....../G.....", level: 6,
            prefs: s => s.SetInt("specialLevelIsReward", reward));
        Assert.True(g.Game.isSpecialLevel);
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 1f));
        // The drop takes 2 s, so by now the next level, or the same one again, has been loaded.
        g.RunFor(2.1f);
        Assert.Equal(expectedLevel, g.Game.UIShowLevelCount);
        if (reward == 1)
        {
            // The reward is cleared in the running game and in the stored settings, or it would
            // come back on the next start. The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, g.Game.specialLevelIsReward);
            Assert.Equal(0, g.Prefs.GetInt("specialLevelIsReward", -1));
        }
    }

    [Theory]
    [InlineData(6, 0, false)] // challenge: the first roll starts the countdown
    [InlineData(6, 1, true)]  // reward level
    [InlineData(4, 0, true)]  // normal level
    public void Only_the_first_roll_of_a_challenge_starts_its_countdown(int level, int reward, bool firstTurnAfter)
    {
        using var g = BlockDriving.Play(BoardArt.Field, level: level, prefs: s => s.SetInt("specialLevelIsReward", reward));
        var p = g.Player;
        // On levels without a countdown this flag stays true however often the block rolls, so it
        // does not tell whether the block has moved.
        Assert.True(p.isFirstTurn);
        g.Move('U');
        Assert.Equal(firstTurnAfter, p.isFirstTurn);
        g.Move('D');
        Assert.Equal(firstTurnAfter, p.isFirstTurn);
        Assert.Equal(2, p.rollCount);
    }

    // The pass: standing in the goal after a roll from lying; the event follows 2.3 s after the landing check.
    [Fact]
    public void Standing_on_the_goal_hops_flips_the_board_launches_and_raises_the_pass_event_once()
    {
        // The first roll lies on the two floor cells and the second stands on the goal.
        using var g = BlockDriving.Play("....../....../....../....../.S##G./....../....../....../......");
        var p = g.Player;
        int raised = 0;
        double raisedAt = -1, landedAt = -1;
        // Game time, not real time, so the delay measured below does not depend on the speed of
        // the machine.
        p.PassLevelEvent += () => { raised++; raisedAt = Time.timeAsDouble; };
        using var audio = new AudioLog();
        bool tips = g.Game.TipsUI!.activeSelf;
        g.Move('R');
        Assert.Equal(0, p.passCount);
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => p.passCount == 1, 2f));
        landedAt = Time.timeAsDouble;
        float standY = p.transform.position.Y;
        Assert.True(p.canPassLevel);
        Assert.False(MyData.CanTouch);
        Assert.Equal(tips, g.Game.TipsUI.activeSelf); // only the tutorial levels hide the hint panel

        // Swipes during the sequence are ignored.
        g.Host.Swipe(SwipeDirection.Left);
        g.RunFor(1.0f);
        // Both counters stand still: a swipe in the sequence is dropped, not refused with a
        // wobble.
        Assert.Equal(2, p.rollCount);
        Assert.Equal(0, p.refusalCount);
        Assert.True(g.Game.Grounds[0].hasPassLevel, "the board flipped when the block landed back");
        Assert.True(p.trailRenderer!.enabled);

        g.RunFor(1.5f);
        Assert.Equal(1, raised);
        Assert.Equal(2.3, raisedAt - landedAt, 1);
        // The line above rounds to one decimal; this one holds the delay to two hundredths of a
        // second.
        Assert.InRange(raisedAt - landedAt, 2.3 - 0.02, 2.3 + 0.02);
        // The launch lifts the block by 30 units and leaves it there; the next placement brings it
        // down.
        Assert.Equal(standY + 30f, p.transform.position.Y, 3);
        Assert.Equal(1, audio.Count("Hop"));
        Assert.Equal(1, audio.Count("Launch"));
        Assert.Contains(audio.Played, a => a.clip == "Hop" && MathF.Abs(a.volume - 0.4f) < 1e-6f);
        Assert.Contains(audio.Played, a => a.clip == "Launch" && MathF.Abs(a.volume - 0.3f) < 1e-6f);
        g.RunFor(2f);
        // Wait well beyond the sequence to show that the event is not raised again while the block
        // stays in the passed state.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Lying_across_the_goal_never_passes()
    {
        // The first roll covers the goal and the cell after it. Touching the goal sets
        // canPassLevel, but passing also needs the block to stand.
        using var g = BlockDriving.Play("....../....../....../....../.SG##./....../....../....../......");
        var p = g.Player;
        g.Move('R');
        Assert.Equal(PlayerState.LieLeftRight, p.currentPlayState);
        Assert.True(p.canPassLevel, "the block lies inside the goal's volume");
        g.RunFor(0.5f);
        Assert.Equal(0, p.passCount);
        Assert.True(MyData.CanTouch);
        // The goal counts as floor: the block may roll on over it.
        g.Move('R');
        Assert.Equal(0, p.fallCount);
    }

    [Fact]
    public void In_editor_mode_standing_on_the_goal_does_not_pass_and_every_roll_marks_its_tiles()
    {
        using var g = BlockDriving.Play("....../....../....../....../.S##G./....../....../....../......", editor: true);
        var p = g.Player;
        // Clear the codes first, so that a 1 afterwards can only come from the roll.
        foreach (var t in g.Game.Grounds) t.ID = 0;
        g.Move('R');
        // TileIndex counts rows and columns from 1. The start is in row 5, column 2, so the roll
        // right lies on columns 3 and 4, and the start tile stays unmarked.
        Assert.Equal(1, g.Game.Grounds[LevelSolver.TileIndex(5, 3) ].ID);
        Assert.Equal(1, g.Game.Grounds[LevelSolver.TileIndex(5, 4)].ID);
        Assert.Equal(0, g.Game.Grounds[LevelSolver.TileIndex(5, 2)].ID);
        g.Move('R');
        Assert.Equal(PlayerState.Stand, p.currentPlayState);
        g.RunFor(0.5f);
        Assert.Equal(0, p.passCount);
    }

    // ---------------------------------------------------------------- tutorial levels

    [Fact]
    public void The_first_level_takes_only_right_swipes()
    {
        using var g = BlockDriving.Play(BoardArt.Field, level: 1);
        var p = g.Player;
        using var audio = new AudioLog();
        // The swipes must leave no trace at all: no roll, no wobble, no sound and no haptic. The
        // open field would let each of them roll if the level did not hold them back.
        int haptics = Log.Recent.Count(l => l.StartsWith("Haptic:", StringComparison.Ordinal));
        foreach (var m in "LUD") g.Move(m);
        Assert.Equal(0, p.rollCount + p.refusalCount);
        Assert.Empty(audio.Played);
        Assert.Equal(haptics, Log.Recent.Count(l => l.StartsWith("Haptic:", StringComparison.Ordinal)));
        g.Move('R');
        Assert.Equal(1, p.rollCount);
    }

    [Fact]
    public void In_editor_mode_the_first_level_takes_all_four_directions()
    {
        using var g = BlockDriving.Play(BoardArt.Field, level: 1, editor: true);
        // Each second roll undoes the one before it, so the block stays on the field and ends
        // where it began.
        g.Moves("LRUD");
        Assert.Equal(4, g.Player.rollCount);
    }

    [Fact]
    public void The_second_level_follows_its_script_and_switches_the_hints()
    {
        // No drawing is given: this test plays the game's own second level, whose floor fits the
        // script Right, Right, Down, Down.
        using var g = TestGame.Start(startLevel: 2);
        g.PressPlay();
        Assert.True(g.WaitForRest());
        var p = g.Player;
        var game = g.Game;
        Assert.True(game.TipsUI!.activeSelf && game.LeftRightTips!.activeSelf && !game.UpDownTips!.activeSelf);

        g.Move('D'); // not the scripted swipe
        g.Move('L');
        Assert.Equal(0, p.rollCount + p.refusalCount);
        g.Move('R');
        // The step is 1 at the start and goes up with each scripted roll: 2 and 3 after the two to
        // the right, 5 at the pass. The hints change at 3, when Down is wanted.
        Assert.Equal(2, p.level2Step);
        Assert.True(game.LeftRightTips.activeSelf);
        g.Move('R');
        Assert.Equal(3, p.level2Step);
        Assert.True(game.UpDownTips.activeSelf);
        Assert.False(game.LeftRightTips.activeSelf);
        g.Move('R'); // the script wants Down now
        Assert.Equal(2, p.rollCount);
        g.Move('D');
        Assert.True(game.TipsUI.activeSelf);
        // Swiped without Move, so that the checks run as soon as the pass is counted.
        g.Host.Swipe(SwipeDirection.Down);
        Assert.True(g.Host.RunUntil(() => p.passCount == 1, 2f));
        Assert.False(game.TipsUI.activeSelf);
        Assert.Equal(5, p.level2Step);
    }

    [Fact]
    public void A_swipe_given_while_the_second_levels_scripted_roll_runs_is_not_queued()
    {
        using var g = TestGame.Start(startLevel: 2);
        g.PressPlay();
        Assert.True(g.WaitForRest());
        var p = g.Player;
        g.Host.Swipe(SwipeDirection.Right);
        g.Step(3);
        // The script closes itself while its roll runs. A swipe in that time must be lost, or one
        // quick double swipe would use up two steps.
        Assert.False(p.level2CanMove);
        g.Host.Swipe(SwipeDirection.Right);
        g.Step(30);
        Assert.Equal(1, p.rollCount);
        Assert.True(p.level2CanMove);
        Assert.Equal(2, p.level2Step);
    }

    [Fact]
    public void A_fall_on_the_second_level_arms_its_script_again_on_the_restart()
    {
        // The third cell to the right has no floor: the scripted second roll stands on a gap and falls.
        using var g = BlockDriving.Play("....../....../S##.../....../....../....../....../....../G.....", level: 2);
        var p = g.Player;
        g.Move('R');
        g.Move('R');
        // The second roll fell and the level has reloaded, so the script must be at its first step
        // and open again, or no swipe would be taken.
        Assert.Equal(1, p.fallCount);
        Assert.Equal(1, p.level2Step);
        Assert.True(p.level2CanMove);
        g.Move('R');
        // A roll that ends in a fall is counted as well: two before the reload and one after it.
        Assert.Equal(3, p.rollCount);
        Assert.Equal(PlayerState.LieLeftRight, p.currentPlayState);
    }

    [Fact]
    public void A_refused_scripted_roll_on_the_second_level_leaves_the_level_playable()
    {
        // Only one of the two cells to the right has floor: the scripted Right is refused.
        using var g = BlockDriving.Play("....../....../S#..../#...../#...../....../....../....../G.....", level: 2);
        var p = g.Player;
        g.Move('R');
        Assert.Equal(1, p.refusalCount);
        // Down comes third in the script, yet it must be taken here. Waiting for a Right that this
        // floor cannot allow would leave the player stuck.
        g.Move('D');
        Assert.Equal(1, p.rollCount);
        Assert.Equal(PlayerState.LieUpDown, p.currentPlayState);
    }

    // ---------------------------------------------------------------- placement and looks

    [Fact]
    public void Placing_a_lying_block_leaves_it_upright_unrotated_and_ready()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        g.Move('R');
        Assert.Equal(PlayerState.LieLeftRight, p.currentPlayState);
        var tile = g.Game.Grounds[LevelSolver.TileIndex(5, 3)].transform.position;
        // Shut input by hand, so that finding it open below proves that placing the block opened
        // it.
        MyData.CanTouch = false;
        p.SettingPlayerPosAndState(tile + new Vector3(0, 1.5f, 0));
        Assert.Equal(PlayerState.Stand, p.currentPlayState);
        // The next pose is unknown until a roll begins.
        Assert.Equal(PlayerState.NotSure, p.nextPlayState);
        Assert.Equal(Quaternion.Identity, p.transform.rotation);
        Assert.Equal(tile + new Vector3(0, 1.5f, 0), p.transform.position);
        Assert.Equal(Vector3.Zero, p.OutGroundRoot.localPosition);
        Assert.True(MyData.CanTouch);
        // A real roll shows that the reset state works, beyond the fields having the right values.
        g.Move('U');
        Assert.Equal(PlayerState.LieUpDown, p.currentPlayState);
    }

    [Fact]
    public void A_level_line_without_a_start_tile_leaves_a_lying_block_lying_where_it_was()
    {
        // Level 3 has the start tile; level 4 is the same floor without one.
        var lines = Enumerable.Repeat(BoardArt.Line(BoardArt.Field), 14).ToArray();
        // Lines count from 0 and levels from 1, so index 3 is level 4. The start tile becomes
        // plain floor, which leaves nothing to place the block on.
        lines[3] = BoardArt.Line(BoardArt.Field.Replace('S', '#'));
        using var g = TestGame.Start(levelText: string.Join("\n", lines) + "\n", startLevel: 3);
        g.PressPlay();
        Assert.True(g.WaitForRest());
        var p = g.Player;
        g.Move('R');
        var lying = g.State;
        Assert.Equal(BlockState.LieLeftRight, lying.Orientation);
        var rotation = p.transform.rotation;

        g.Game.LoadLevel(4);
        g.Step(2);
        Assert.Equal(PlayerState.LieLeftRight, p.currentPlayState);
        Assert.Equal(lying, g.State);
        Assert.Equal(rotation, p.transform.rotation);
        // The next roll starts from the lying block: one roll right stands it up two cells on.
        g.Move('R');
        // The lying block's column is its left cell. It covers that and the next, so standing up
        // to the right puts it two further on.
        Assert.Equal(new BlockState(BlockState.Stand, lying.Row, lying.Col + 2), g.State);
    }

    [Fact]
    public void A_new_attempt_puts_the_decorations_back_even_while_a_nudge_is_running()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        g.Host.Swipe(SwipeDirection.Right);
        // Six frames in, both the roll and the decorations' nudge are still under way when the
        // level is loaded again.
        g.Step(6);
        Assert.True(p.isTurning);
        g.Game.LoadLevel(3);
        // A nudge that had survived the load would have moved the decorations away from zero
        // within this second.
        g.RunFor(1f);
        Assert.Equal(Vector3.Zero, p.OutGroundRoot.localPosition);
        Assert.False(p.isTurning);
        Assert.Equal(LevelSolver.TryGetStart(BoardArt.Codes(BoardArt.Field), out var s) ? s : default, g.State);
        g.Move('U');
        Assert.Equal(PlayerState.LieUpDown, p.currentPlayState);
    }

    [Fact]
    public void A_second_block_does_not_take_over_the_instance()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var first = PlayerControl.instance;
        var parts = GameScene.Last!.Board;
        // Builds a second block into the same world from the parts of the running scene.
        g.World.Build(() => BlockBuilder.Build(null, g.Game, parts));
        Assert.Same(first, PlayerControl.instance);
    }

    [Theory]
    [InlineData("game")]
    [InlineData("OutGroundRoot")]
    [InlineData("passLevelTrigger")]
    public void The_scene_check_names_each_reference_the_block_plays_with(string field)
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        // The complete scene must report nothing for the block, so that what is reported below
        // comes from the one reference removed.
        Assert.DoesNotContain(SceneParts.Missing(g.World), m => m.StartsWith("PlayerControl.", StringComparison.Ordinal));
        var (game, outRoot, goal) = (p.game, p.OutGroundRoot, p.passLevelTrigger);
        if (field == "game") p.game = null!;
        if (field == "OutGroundRoot") p.OutGroundRoot = null!;
        if (field == "passLevelTrigger") p.passLevelTrigger = null!;
        // The list is made while the reference is still missing. Left as a lazy sequence, it could
        // be read only after the references are restored below, and find nothing.
        var missing = SceneParts.Missing(g.World).ToList();
        (p.game, p.OutGroundRoot, p.passLevelTrigger) = (game, outRoot, goal);
        Assert.Equal(new[] { "PlayerControl." + field }, missing.Where(m => m.StartsWith("PlayerControl.", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_default_skin_every_placement_gives_block_goal_and_tiles_one_new_bright_colour()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        var seen = new HashSet<Color>();
        // Each load places the block anew and so picks a colour. The set refuses a colour it
        // already holds, which makes Add the check for a repeat.
        for (int i = 0; i < 6; i++)
        {
            g.Game.LoadLevel(3);
            var c = MyData.PlayerColor;
            Assert.True(seen.Add(c), "the colour was picked again");
            Color.RGBToHSV(c, out _, out float s, out float v);
            // The small margin covers rounding on the way from hue, saturation and value to RGB
            // and back.
            Assert.InRange(s, 0.6f - 1e-4f, 0.9f + 1e-4f);
            Assert.InRange(v, 0.7f - 1e-4f, 0.9f + 1e-4f);
            Assert.Equal(c, p.passLevelTriggerMaterial!.color);
            // The visible model must use the very material that is recoloured; a copy would keep
            // its old colour.
            Assert.Same(p.DefaultTypeObj!.GetComponent<Engine.Rendering.MeshRenderer>()!.material, p.playerMaterials[0]);
            Assert.All(p.playerMaterials, m => Assert.Equal(c, m.color));
            // The tiles the block rolls onto light up in the same colour (once the fades of the last attempt are over).
            g.RunFor(0.8f);
            g.Move('R');
            g.Step(2); // contacts are reported by the physics step after the last turn
            Assert.Equal(c, g.Game.Grounds[LevelSolver.TileIndex(5, 4)].myMaterial!.color);
            Assert.Equal(c, g.Game.Grounds[LevelSolver.TileIndex(5, 5)].myMaterial!.color);
        }
    }

    [Theory]
    [InlineData(Game.TypesID.MoneyBox, 1)]
    [InlineData(Game.TypesID.StoneBox, 1)]
    [InlineData(Game.TypesID.ColorBox, 5)]
    [InlineData(Game.TypesID.SciBox, 2)]
    [InlineData(Game.TypesID.GrassBox, 2)]
    public void Each_skin_shows_its_own_model_and_draws_only_its_own_colours(Game.TypesID type, int colours)
    {
        using var g = BlockDriving.Play(BoardArt.Field, prefs: s => s.SetString("currentPlayerTypeID", type.ToString()));
        var p = g.Player;
        Assert.Equal(type, g.Game.currentPlayerTypeID);
        var allowed = Skins.Of(type).Colors;
        var seen = new HashSet<Color>();
        // If five colours are equally likely, the chance that one is missing after 60 draws is
        // about 5 * 0.8^60, below one in a hundred thousand.
        for (int i = 0; i < 60; i++)
        {
            p.UpdatePlayerType();
            seen.Add(MyData.PlayerColor);
            Assert.Equal(MyData.PlayerColor, p.passLevelTriggerMaterial!.color);
            // Exactly one model may be active, since the skins' models belong to the same block
            // and would show through each other.
            var shown = Skins.All.Select(s => s.Id).Where(t => p.ModelOf(t)!.activeSelf).ToArray();
            Assert.Equal(new[] { type }, shown);
        }
        Assert.Equal(colours, seen.Count);
        Assert.All(seen, c => Assert.Contains(c, allowed));
        // The model keeps its own materials: only the Default skin's are recoloured.
        Assert.Equal(Color.white, p.ModelOf(type)!.GetComponent<Engine.Rendering.MeshRenderer>()!.material.color);
    }

    [Fact]
    public void Placing_twice_repicks_the_colour_for_the_skins_that_pick_on_reset()
    {
        using var g = BlockDriving.Play(BoardArt.Field, prefs: s => s.SetString("currentPlayerTypeID", "SpeakerBox"));
        var p = g.Player;
        var pos = p.transform.position;
        int changes = 0;
        var last = MyData.PlayerColor;
        for (int i = 0; i < 40; i++)
        {
            p.SettingPlayerPosAndState(pos);
            if (MyData.PlayerColor != last) changes++;
            last = MyData.PlayerColor;
            Assert.Contains(last, Skins.Of(Game.TypesID.SpeakerBox).Colors);
        }
        // Changes must happen on some placements but not on all, as a random pick from a short
        // list can repeat the last colour.
        Assert.InRange(changes, 5, 35);
    }

    [Fact]
    public void After_a_pass_the_next_placement_opens_input_again()
    {
        using var g = BlockDriving.Play("....../....../....../....../.S##G./....../....../....../......");
        var p = g.Player;
        g.Moves("R");
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => p.passCount == 1, 2f));
        Assert.False(MyData.CanTouch);
        // The pass sequence ends 2.3 s after the landing, so it is over before the next level
        // loads.
        g.RunFor(2.5f);
        g.Game.LoadLevel(4);
        g.Step();
        Assert.True(MyData.CanTouch);
        Assert.False(p.trailRenderer!.enabled);
        // The launch left the block 30 units up; placing it must bring it back to standing height.
        Assert.Equal(1.5f, p.transform.position.Y, 3);
    }

    [Fact]
    public void A_block_at_rest_and_the_turning_steps_of_a_roll_allocate_nothing()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var p = g.Player;
        // Caches and lists grow on first use, so these rolls take those one-off allocations before
        // anything is measured.
        g.Moves("RLR"); // every pool and list has had its first use; the block lies along x
        g.RunFor(3.5f); // past the one-off start-up notices and checks
        Assert.True(BlockDriving.SettleStartUp(g), "the start-up never applied its remote settings");
        // Flipped tiles start no fades, so what is measured is the block and the frame loop alone.
        foreach (var t in g.Game.Grounds) t.FlipGround();
        g.RunFor(0.6f);
        // Effects off: a sound effect takes and returns a pooled object, which is an event of its own.
        SoundManager.soundVolume = 0f;

        // The counter covers this thread alone, so work on pool threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Step(120);
        long atRest = GC.GetAllocatedBytesForCurrentThread() - before;

        // A roll from lying: its steps between the start and the 90-degree point, and the bounce after the feedback.
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => p.isTurning, 0.2f));
        g.Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Two steps and then six take the angle from 0 to 80, short of the frame at 90 where sound
        // and other feedback start.
        g.Step(6);
        long turning = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(g.Host.RunUntil(() => p.secondTurn, 0.5f));
        g.Step(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Fourteen steps follow the one at 90 degrees. One skipped and eleven measured stay inside
        // the bounce, which the check on isTurning below confirms.
        g.Step(11);
        long bouncing = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(p.isTurning, "the roll was still running while measured");

        Assert.Equal(0, atRest);
        Assert.Equal(0, turning);
        Assert.Equal(0, bouncing);
    }

    // ---------------------------------------------------------------- against the solver

    [Theory]
    [InlineData("....../.####./.#S##./.####./..##../..##G./..#.../....../......", 11)]
    [InlineData("....../.###../.#S##./.####./...##./...#../..###./..#G#./......", 12)]
    [InlineData("##..##/#S..##/######/.##.##/.##.../.####./...#G#/...###/......", 13)]
    public void Every_roll_lands_where_the_solver_says(string art, int seed)
    {
        var codes = BoardArt.Codes(art);
        using var g = BlockDriving.Play(art, seed: seed);
        var p = g.Player;
        Assert.True(LevelSolver.TryGetStart(codes, out var start));
        Assert.Equal(start, g.State);
        // A fixed seed makes the walk repeat, so a failure can be run again with the same moves.
        var rng = new Random(seed);
        var state = start;
        int rolls = 0, refusals = 0, falls = 0;
        for (int i = 0; i < 45; i++)
        {
            char m = LevelSolver.MoveLetters[rng.Next(4)];
            var outcome = LevelSolver.Step(codes, state, m, out var next);
            // Passing would end the level. The move is left out on both sides, so the solver's
            // state and the block stay together.
            if (outcome == MoveOutcome.Passed) continue; // keep the walk on the board
            // The longer limit leaves room for the two-second drop and the reload after a fall.
            g.Move(m, 4f);
            switch (outcome)
            {
                case MoveOutcome.Refused: refusals++; break;
                // After a fall the block is back on the start tile, so the walk goes on from there
                // and not from the solver's landing cell.
                case MoveOutcome.Fell: rolls++; falls++; next = start; break;
                default: rolls++; break;
            }
            Assert.True(next == g.State, $"move {i} '{m}' from {state}: solver {outcome} {next}, block {g.State}");
            Assert.Equal(rolls, p.rollCount);
            Assert.Equal(refusals, p.refusalCount);
            Assert.Equal(falls, p.fallCount);
            state = next;
        }
        // Without this the test could succeed on a walk of plain rolls alone and say nothing about
        // the two harder outcomes.
        Assert.True(refusals > 0 && falls > 0, $"the walk should meet refusals and falls ({refusals}, {falls})");
    }
}
