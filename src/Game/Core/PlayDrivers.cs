using FlipBox.Engine;
using FlipBox.Engine.Input;

namespace FlipBox;

/// <summary>Something that plays the game from outside, one frame at a time (replays, autoplay).</summary>
public interface IPlayDriver
{
    /// <summary>Called after each frame; false ends the run.</summary>
    bool Tick(World world);
}

/// <summary>Shared checks of the drivers: when the block can take the next swipe.</summary>
public static class PlayState
{
    public static bool BlockAtRest(PlayerControl p) =>
        !p.isTurning && !p.isPlayerDie && p.firstTurn && !p.IsRoutineRunning("MovingUp");

    public static bool InputOpen(World world, PlayerControl p) =>
        MyData.CanTouch && BlockAtRest(p) && world.Swipes.Pending == 0;

    public static SwipeDirection ToSwipe(char move) => char.ToUpperInvariant(move) switch
    {
        'R' => SwipeDirection.Right,
        'L' => SwipeDirection.Left,
        'U' => SwipeDirection.Up,
        'D' => SwipeDirection.Down,
        _ => SwipeDirection.None,
    };

    /// <summary>Presses the play button when the home screen shows.</summary>
    public static bool PressPlayIfHome(World world, Game game)
    {
        if (game.homeUI == null || !game.homeUI.activeInHierarchy) return false;
        return world.Ui.Click(game.playBtn);
    }
}

/// <summary>
/// Replays a list of moves: play is pressed first, then each swipe is given when the block is at
/// rest and input is open. A fall restarts the level and the list goes on. The run ends when the
/// list is used up and nothing moves any more, or when a pass has raised its event.
/// </summary>
public sealed class MoveReplayer : IPlayDriver
{
    readonly string moves;
    int next;
    int settleFrames;
    PlayerControl? watched;
    bool passed;

    public MoveReplayer(string moves)
    {
        var clean = new System.Text.StringBuilder();
        foreach (var ch in moves)
        {
            if (char.IsWhiteSpace(ch) || ch == ',') continue;
            if (PlayState.ToSwipe(ch) == SwipeDirection.None) throw new ArgumentException($"unknown move '{ch}' (use R, L, U, D)");
            clean.Append(char.ToUpperInvariant(ch));
        }
        this.moves = clean.ToString();
    }

    public int Given => next;

    public bool Tick(World world)
    {
        var game = Game.instance;
        var player = PlayerControl.instance;
        if (game == null || player == null) return true;
        if (PlayState.PressPlayIfHome(world, game)) return true;
        if (watched != player)
        {
            watched = player;
            player.PassLevelEvent += () => passed = true;
        }
        if (passed) return false;
        if (!PlayState.InputOpen(world, player))
        {
            settleFrames = 0;
            return true;
        }
        if (next < moves.Length)
        {
            world.Swipes.Push(PlayState.ToSwipe(moves[next++]));
            settleFrames = 0;
            return true;
        }
        // List used up: wait a few frames of stillness to be sure nothing moves any more.
        return ++settleFrames < 10;
    }
}

/// <summary>
/// The solver plays level after level: at rest it solves the board from the block's pose and gives
/// the first move of a shortest path; panels are passed with their buttons as a player would.
/// </summary>
public sealed class AutoPlayer : IPlayDriver
{
    string plan = "";
    int planIndex;
    BlockState planFrom;
    int lastLoadedLevel = -1;
    string[] codes = Array.Empty<string>();

    public int LevelsStarted { get; private set; }
    public int MovesGiven { get; private set; }
    /// <summary>Stop after this many level loads (0 = never).</summary>
    public int MaxLevels { get; set; }

    public bool Tick(World world)
    {
        var game = Game.instance;
        var player = PlayerControl.instance;
        if (game == null || player == null) return true;
        if (PlayState.PressPlayIfHome(world, game)) return true;
        if (PanelButtons.PressAny(world, game)) return true;
        if (!PlayState.InputOpen(world, player)) return true;

        var state = BoardCells.StateOf(game, player);
        if (game.CurrentloadLevelCount != lastLoadedLevel || state != planFrom || planIndex >= plan.Length)
        {
            if (game.CurrentloadLevelCount != lastLoadedLevel)
            {
                lastLoadedLevel = game.CurrentloadLevelCount;
                LevelsStarted++;
                if (MaxLevels > 0 && LevelsStarted > MaxLevels) return false;
            }
            codes = Normalized(game.GroundIDs);
            var solved = SolveFrom(codes, state);
            plan = solved.Solvable ? solved.Path : "";
            planIndex = 0;
            if (plan.Length == 0) return true;
        }
        char move = plan[planIndex++];
        LevelSolver.Step(codes, state, move, out planFrom);
        world.Swipes.Push(PlayState.ToSwipe(move));
        MovesGiven++;
        return true;
    }

    static string[] Normalized(string[] ids)
    {
        var c = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++) c[i] = i == ids.Length - 1 ? ids[i].Trim() : ids[i];
        return c;
    }

    /// <summary>Breadth-first search from a given pose, with the same rules as the block.</summary>
    public static SolveResult SolveFrom(IReadOnlyList<string> codes, BlockState start)
    {
        var prev = new Dictionary<BlockState, (BlockState from, char move)>();
        var queue = new Queue<BlockState>();
        prev[start] = (start, ' ');
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (char m in LevelSolver.MoveLetters)
            {
                var outcome = LevelSolver.Step(codes, s, m, out var n);
                if (outcome == MoveOutcome.Refused || outcome == MoveOutcome.Fell) continue;
                if (prev.ContainsKey(n)) continue;
                prev[n] = (s, m);
                if (outcome == MoveOutcome.Passed)
                {
                    var path = new System.Text.StringBuilder();
                    for (var k = n; k != start; k = prev[k].from) path.Insert(0, prev[k].move);
                    return new SolveResult(true, path.Length, path.ToString());
                }
                queue.Enqueue(n);
            }
        }
        return new SolveResult(false, -1, "");
    }
}

/// <summary>The buttons a player presses to get from one level to the next.</summary>
public static class PanelButtons
{
    public static bool PressAny(World world, Game game)
    {
        foreach (var b in game.AutoPlayButtons())
        {
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                world.Ui.Click(b);
                return true;
            }
        }
        return false;
    }
}
