/*
 * Checks the board by running headless worlds for set stretches of time: how it centres its shown
 * tiles, how tiles light, fade and flip, how reward stars fly off, and how the currency burst
 * spawns and moves icons. Tests that need no block build a bare board with BoardOnly or a small
 * canvas with Burst, while those that need moves play a drawn level through BlockDriving. Time
 * advances only when a test steps or runs the host, so expected values depend on the seconds run
 * before each assertion. Random seed, MyData and GameScene.Last are static state shared between
 * tests, which is why the fixtures set the seed themselves.
 */
using System.Numerics;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The board alone in a world of its own, for what needs no controller.</summary>
internal sealed class BoardOnly
{
    public readonly World World = new();
    public readonly HeadlessHost Host;
    /// <summary>
    /// Filled inside the World.Build callback, so it is null until the constructor has got that
    /// far.
    /// </summary>
    public BoardParts Parts = null!;

    /// <summary>
    /// The seed and MyData are set before the board is built, so nothing left by an earlier test
    /// reaches it. One frame is stepped at the end, so a test starts on a world that has already
    /// run.
    /// </summary>
    public BoardOnly()
    {
        GameRandom.InitState(7);
        MyData.Reset();
        World.Build(() => Parts = BoardBuilder.Build(null));
        Host = new HeadlessHost(World);
        Host.Step();
    }

    /// <summary>Shows the tiles drawn as floor in <paramref name="art"/> and hides the others, as a level load does.</summary>
    public void Apply(string art)
    {
        // The board is switched off while its tiles change and on again afterwards, because it
        // works out its centring shift when it is shown. Toggling tiles under an active board
        // would leave the shift of the previous layout. Codes and Grounds share one index order,
        // and a tile whose code is neither 1 nor 2 ends up hidden.
        var codes = BoardArt.Codes(art);
        Parts.Board.SetActive(false);
        for (int i = 0; i < codes.Length; i++) Parts.Grounds[i].gameObject.SetActive(codes[i] == "1" || codes[i] == "2");
        Parts.Board.SetActive(true);
    }
}

public class BoardTests
{
    // Each empty outer row or column moves the board half a tile towards that side.
    [Theory]
    [InlineData("....../....../.#####/.#####/.#####/.#####/.#####/.#####/.#####", -0.5f, 1.0f)]
    [InlineData("....../....../....../....../....../....../....../....../......", 0f, 0f)]
    [InlineData("######/######/######/######/######/######/######/######/######", 0f, 0f)]
    [InlineData("....../....../....../....../....../....../....../....../.....#", -1.5f, 2.0f)]
    [InlineData("#...../....../....../....../....../....../....../....../......", 1.5f, -2.0f)]
    [InlineData("....../....../..##../..##../..##../....../....../....../......", 0f, -1.0f)]
    [InlineData("....../....../....../....../..#.../....../....../....../......", 0.5f, 0f)]
    public void The_board_centres_the_shown_floor(string art, float x, float z)
    {
        // Empty rows and columns count from both sides and cancel out, at half a unit each. In the
        // first case two empty first rows give z = 1.0 and one empty left column gives x = -0.5.
        // The count stops at half the board, four rows or three columns: a lone tile in the last
        // corner has eight empty rows before it, yet z is 2.0 and not 4.0. That cap also makes an
        // empty board come out at zero.
        var b = new BoardOnly();
        b.Apply(art);
        var p = b.Parts.Board.transform.localPosition;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(x, b.Parts.GroundPosSetting.offsetX, 4);
        Assert.Equal(z, b.Parts.GroundPosSetting.offsetZ, 4);

        // Hidden, it goes back to the origin; shown again, it computes the same shift afresh.
        b.Parts.Board.SetActive(false);
        Assert.Equal(Vector3.Zero, b.Parts.Board.transform.position);
        b.Parts.Board.SetActive(true);
        Assert.Equal(new Vector3(x, 0, z), b.Parts.Board.transform.localPosition);
    }

    /// <summary>
    /// The goal's own tile is hidden, so row 1 adds to the shift although the goal is drawn there.
    /// Block and goal marker are compared with tile world positions, which shows that both follow
    /// the shifted board.
    /// </summary>
    [Fact]
    public void A_goal_alone_in_an_outer_row_counts_as_empty_and_the_block_moves_with_the_board()
    {
        using var g = BlockDriving.Play("...G../...#../...#../..#S../....../....../....../....../......");
        var board = GameScene.Last!.Board;
        // Row 1 holds only the (hidden) goal tile, so five rows at the near edge and one at the far edge are empty.
        Assert.Equal(new Vector3(0, 0, 0.5f - 2.0f), board.Board.transform.localPosition);
        // Rows and columns count from 1, so the S in the fourth row and fourth column is tile (4,
        // 4).
        var start = g.Game.Grounds[LevelSolver.TileIndex(4, 4)].transform.position;
        Assert.Equal(start + new Vector3(0, 1.5f, 0), g.Player.transform.position);
        Assert.Equal(g.Game.Grounds[LevelSolver.TileIndex(1, 4)].transform.position, board.PassLevel.transform.position);
        // A standing block covers a single tile, so its neighbours to the left and above must
        // report nobody on them.
        Assert.True(g.Game.Grounds[LevelSolver.TileIndex(4, 4)].HasPlayerUp());
        Assert.False(g.Game.Grounds[LevelSolver.TileIndex(4, 3)].HasPlayerUp());
        Assert.False(g.Game.Grounds[LevelSolver.TileIndex(3, 4)].HasPlayerUp());
        // The first U lays the block over rows 3 and 2, the second stands it on row 1, which is
        // the goal, so one pass is counted.
        g.Moves("UU");
        Assert.Equal(1, g.Player.passCount);
    }

    [Fact]
    public void A_tile_lights_up_while_the_block_is_on_it_and_fades_to_white_after_it_leaves()
    {
        // The block stands on (5, 3), and a roll to the right lays it over (5, 4) and (5, 5). Tile
        // (4, 3) is never touched and serves as the control that must stay white.
        using var g = BlockDriving.Play(BoardArt.Field);
        var start = g.Game.Grounds[LevelSolver.TileIndex(5, 3)];
        var next = g.Game.Grounds[LevelSolver.TileIndex(5, 4)];
        var side = g.Game.Grounds[LevelSolver.TileIndex(4, 3)];
        var tint = MyData.PlayerColor;
        Assert.Equal(tint, start.myMaterial!.color);
        Assert.Equal(Color.white, side.myMaterial!.color);

        g.Host.Swipe(SwipeDirection.Right);
        // Waiting for the roll to reach 90 degrees starts the fade timing from the landing and not
        // from the swipe. The two extra frames let the tiles react to the block's new place.
        Assert.True(g.Host.RunUntil(() => g.Player.turnRightAngle >= 90, 1f));
        g.Step(2);
        Assert.Equal(tint, next.myMaterial!.color);
        Assert.Equal(tint, start.myMaterial!.color); // the fade waits 0.2 s
        Assert.Equal(Color.white, side.myMaterial!.color);
        // After 0.4 s the 0.2 s wait is over but the fade is not, so the colour lies strictly
        // between tint and white. Another 0.4 s is enough to finish it.
        g.RunFor(0.4f);
        var mid = start.myMaterial!.color;
        Assert.NotEqual(tint, mid);
        Assert.NotEqual(Color.white, mid);
        g.RunFor(0.4f);
        Assert.Equal(Color.white, start.myMaterial!.color);
        Assert.Equal(tint, next.myMaterial!.color);
    }

    [Fact]
    public void A_block_that_rolls_off_and_back_within_the_fade_is_left_on_a_white_tile()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var start = g.Game.Grounds[LevelSolver.TileIndex(5, 3)];
        var tint = MyData.PlayerColor;
        // R lays the block over (5, 4) and (5, 5), and L stands it back on (5, 3), where the fade
        // begun by leaving is still running. The tile therefore ends white with the block on it.
        g.Move('R');
        g.Move('L');
        Assert.Equal((PlayerControl.PlayerState.Stand, 5, 3), PlayerState(g));
        // Back on the tile the fade has not finished: the return lit it again, the old fade ends white.
        g.RunFor(0.6f);
        Assert.Equal(Color.white, start.myMaterial!.color);
        Assert.NotEqual(tint, start.myMaterial!.color);
    }

    /// <summary>
    /// Joins the live control's pose with the row and column of the test game's state, so one
    /// assertion covers both.
    /// </summary>
    static (PlayerControl.PlayerState, int, int) PlayerState(TestGame g) => (g.Player.currentPlayState, g.State.Row, g.State.Col);

    [Fact]
    public void A_flip_turns_the_tile_over_and_shows_the_pass_look_in_the_block_colour()
    {
        var b = new BoardOnly();
        b.Apply(BoardArt.Field);
        var tile = b.Parts.Grounds[LevelSolver.TileIndex(5, 4)];
        // The colour is changed after the board was shown, so the later match proves that the flip
        // reads the current player colour.
        MyData.PlayerColor = new Color(0.2f, 0.6f, 0.9f, 1f);
        tile.FlipGround();
        Assert.True(tile.hasPassLevel);
        // hasPassLevel is true as soon as FlipGround is called, but the texture changes only
        // during the turn: still the default at 0.25 s, the pass texture by 0.55 s.
        b.Host.RunFor(0.25f);
        Assert.Same(TextureBank.TileDefault, tile.myMaterial!.mainTexture);
        b.Host.RunFor(0.3f);
        Assert.Same(TextureBank.TilePass, tile.myMaterial!.mainTexture);
        Assert.Equal(MyData.PlayerColor, tile.myMaterial!.color);
        // Half a turn about its own z axis: its up points down, its position and volume stay.
        Assert.True(Vector3.Distance(tile.transform.up, -Vector3.UnitY) < 1e-4f);
        Assert.True(Vector3.Distance(tile.transform.right, -Vector3.UnitX) < 1e-4f);
        Assert.Equal(BoardBuilder.TilePosition(5, 4), tile.transform.localPosition);

        // Hidden and shown again: white, default look, unflipped, but still turned over.
        tile.gameObject.SetActive(false);
        tile.gameObject.SetActive(true);
        Assert.False(tile.hasPassLevel);
        Assert.Equal(Color.white, tile.myMaterial!.color);
        Assert.Same(TextureBank.TileDefault, tile.myMaterial!.mainTexture);
        Assert.True(Vector3.Distance(tile.transform.up, -Vector3.UnitY) < 1e-4f);

        // A second flip brings it back the right way up.
        tile.FlipGround();
        b.Host.RunFor(0.55f);
        Assert.True(Vector3.Distance(tile.transform.up, Vector3.UnitY) < 1e-4f);
    }

    [Fact]
    public void A_flipped_tile_is_not_recoloured_by_the_block()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var next = g.Game.Grounds[LevelSolver.TileIndex(5, 4)];
        next.FlipGround();
        // The flip has to finish before the player colour changes, otherwise the tile could pick
        // up the new colour from the flip itself. R then lays the block across the flipped tile
        // and L takes it off. The last second outlasts a normal fade, so a tile that still reacted
        // would have become white.
        g.RunFor(0.6f);
        MyData.PlayerColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        g.Move('R');
        g.Step(2);
        g.Move('L');
        g.RunFor(1f);
        Assert.NotEqual(MyData.PlayerColor, next.myMaterial!.color);
        Assert.NotEqual(Color.white, next.myMaterial!.color);
    }

    [Fact]
    public void The_pass_flips_every_tile_shown_or_hidden()
    {
        using var g = BlockDriving.Play("....../....../....../....../.S##G./....../....../....../......");
        // From S in column 2, the first R lays the block over columns 3 and 4, and the swipe
        // stands it on the goal in column 5. That last roll is driven by hand so the test can wait
        // for the pass itself.
        g.Moves("R");
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => g.Player.passCount == 1, 2f));
        g.RunFor(1.5f);
        // A hidden tile is allowed to lack the flag, but the next check has no such exception:
        // hidden tiles must have turned over too.
        Assert.All(g.Game.Grounds, t => Assert.True(t.hasPassLevel || !t.gameObject.activeInHierarchy));
        Assert.All(g.Game.Grounds, t => Assert.True(Vector3.Distance(t.transform.up, -Vector3.UnitY) < 1e-4f));
        var shown = g.Game.Grounds[LevelSolver.TileIndex(5, 3)];
        Assert.Same(TextureBank.TilePass, shown.myMaterial!.mainTexture);
        Assert.Equal(MyData.PlayerColor, shown.myMaterial!.color);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 1f, 1f, 1f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(3, 0f, 1f, 0f)]
    public void SetID_shows_the_editor_colour_of_each_code(int id, float r, float gr, float bl)
    {
        var b = new BoardOnly();
        var tile = b.Parts.Grounds[0];
        // Grey matches none of the expected colours, so a SetID that left the colour alone would
        // fail for each code.
        tile.myMaterial!.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        tile.SetID(id);
        Assert.Equal(id, tile.ID);
        Assert.Equal(new Color(r, gr, bl, 1f), tile.myMaterial!.color);
    }

    [Fact]
    public void SetID_with_an_unknown_code_changes_the_code_only()
    {
        var b = new BoardOnly();
        var tile = b.Parts.Grounds[0];
        var c = new Color(0.3f, 0.4f, 0.5f, 1f);
        tile.myMaterial!.color = c;
        tile.SetID(7);
        Assert.Equal(7, tile.ID);
        Assert.Equal(c, tile.myMaterial!.color);
    }

    [Fact]
    public void The_goal_counts_as_floor_for_every_floor_test()
    {
        // The block lies across the goal and a tile, rolls over the goal sideways, and stands on it at last.
        using var g = BlockDriving.Play("....../....../....../....../.SG#../..##../....../....../......");
        var p = g.Player;
        // R lays the block across the goal (5, 3) and tile (5, 4). D rolls it sideways onto (6, 3)
        // and (6, 4), and U brings it back over the goal. Lying there is neither a fall nor a
        // refusal nor a pass. L then stands it on (5, 2), where it started.
        g.Move('R');
        Assert.Equal(PlayerControl.PlayerState.LieLeftRight, p.currentPlayState);
        g.Move('D');
        Assert.Equal(PlayerControl.PlayerState.LieLeftRight, p.currentPlayState);
        g.Move('U');
        Assert.Equal(0, p.refusalCount + p.fallCount + p.passCount);
        g.Move('L');
        Assert.Equal(0, p.refusalCount + p.fallCount);
        Assert.Equal(BlockState.Standing(5, 2), g.State);
    }

    // ---------------------------------------------------------------- stars

    [Fact]
    public void A_reward_level_puts_a_star_over_every_floor_tile_but_the_start_and_a_touched_star_flies_up_and_goes()
    {
        using var g = BlockDriving.Play(BoardArt.Field, level: 6, prefs: s => s.SetInt("specialLevelIsReward", 1));
        var root = GameScene.Last!.Board.StarsRoot;
        // Counts the tiles with code 1, which leaves out the start, and that is the number of
        // stars expected.
        int floor = BoardArt.Codes(BoardArt.Field).Count(c => c == "1");
        Assert.Equal(floor, root.childCount);
        var over = g.Game.Grounds[LevelSolver.TileIndex(5, 4)].transform.position + new Vector3(0, 1, 0);
        SceneObject? star = null;
        // The star is found by its place, one unit above tile (5, 4), so the test does not depend
        // on the order of the children.
        for (int i = 0; i < root.childCount; i++)
            if (Vector3.Distance(root.GetChild(i).position, over) < 1e-3f) star = root.GetChild(i).gameObject;
        Assert.NotNull(star);

        using var audio = new AudioLog();
        int stars = g.Game.starCount;
        // Only Star clips played at the full sound volume count as touches.
        int Touches() => audio.Played.Count(a => a.clip == "Star" && a.volume == SoundManager.soundVolume);
        g.Host.Swipe(SwipeDirection.Right);
        Assert.True(g.Host.RunUntil(() => Touches() > 0, 1f));
        float y0 = star!.transform.position.Y;
        Assert.Equal(stars, g.Game.starCount); // counted on arrival, not at the touch
        // At 0.3 s the star is still in flight, more than 5 units up, and by 0.6 s it has been
        // destroyed. The counter has grown by two once the last 0.3 s have passed.
        g.RunFor(0.3f);
        Assert.False(star.isDestroyed);
        Assert.True(star.transform.position.Y > y0 + 5f);
        g.RunFor(0.3f);
        Assert.True(star.isDestroyed);
        g.RunFor(0.3f);
        Assert.Equal(2, Touches()); // both tiles under the lying block had one
        Assert.Equal(stars + 2, g.Game.starCount);
        Assert.Equal(floor - 2, root.childCount);
    }

    [Fact]
    public void A_star_ignores_everything_but_the_block()
    {
        var b = new BoardOnly();
        SceneObject star = null!;
        b.World.Build(() =>
        {
            // The other object has a body and a trigger collider at the star's own position, so
            // the two overlap from the start. One second is longer than a touched star lives, so a
            // wrong reaction would show as a moved or destroyed star.
            star = SceneObject.Instantiate(b.Parts.StarTemplate, b.Parts.StarsRoot);
            star.SetActive(true);
            var other = new SceneObject("NotPlayer");
            other.AddComponent<Engine.Physics.Rigidbody>();
            other.AddComponent<Engine.Physics.BoxCollider>().isTrigger = true;
            other.transform.position = star.transform.position;
        });
        var at = star.transform.position;
        b.Host.RunFor(1f);
        Assert.False(star.isDestroyed);
        Assert.Equal(at, star.transform.position);
    }

    // ---------------------------------------------------------------- currency burst

    sealed class Burst
    {
        public readonly World World = new();
        public readonly HeadlessHost Host;
        public UICurrencyCollect Effect = null!;
        public Transform Target = null!;

        /// <summary>
        /// Builds a canvas with the effect on Reward, its icon template as a child and the counter
        /// as target. A burst lasts 0.3 s spreading, 0.2 s pausing and 0.5 s collecting, 1.0 s in
        /// all, and the run times in the tests below rest on that sum.
        /// </summary>
        public Burst()
        {
            GameRandom.InitState(3);
            World.Build(() =>
            {
                var canvas = new SceneObject("Canvas") { layer = Layers.NameToLayer("UI") };
                canvas.AddComponent<UiCanvas>();
                canvas.AddComponent<UiRect>().Stretch();
                var from = new SceneObject("Reward", canvas.transform);
                from.AddComponent<UiRect>().At(0.5f, 0.5f, 10, 10);
                from.transform.localPosition = new Vector3(0, -40, 0);
                var icon = new SceneObject("Icon", from.transform);
                icon.AddComponent<UiRect>().At(0.5f, 0.5f, 48, 48);
                icon.AddComponent<UiImage>().texture = TextureBank.CurrencyIcon;
                var end = new SceneObject("StarCounter", canvas.transform);
                end.AddComponent<UiRect>().At(0.5f, 0.5f, 10, 10);
                end.transform.localPosition = new Vector3(420, 300, 0);
                Effect = from.AddComponent<UICurrencyCollect>();
                Effect.maxIcon = 20;
                Effect.minIcon = 5;
                Effect.maxCurrency = 100;
                Effect.range = 120;
                Effect.timeToBoom = 0.3f;
                Effect.timeToStop = 0.2f;
                Effect.timeToCollect = 0.5f;
                Effect.prefab = icon.GetComponent<UiImage>()!;
                Effect.endPos = end.transform;
                Target = end.transform;
            });
            Host = new HeadlessHost(World);
            Host.Step();
        }

        /// <summary>
        /// The holder exists only while a burst runs, so null before or after one reads as zero
        /// icons.
        /// </summary>
        public int Icons => Effect.parentOfCurrency == null ? 0 : Effect.parentOfCurrency.childCount;
    }

    [Theory]
    [InlineData(15, 5)]
    [InlineData(0, 5)]
    [InlineData(100, 20)]
    [InlineData(250, 20)]
    [InlineData(199, 20)]
    public void The_burst_shows_icons_by_the_amount(int amount, int icons)
    {
        var b = new Burst();
        // The template icon must be hidden by then, or it would be seen beside the burst.
        Assert.False(b.Effect.prefab.gameObject.activeSelf);
        b.Effect.BoombToCollectCurrency(amount, b.Target.position);
        Assert.True(b.Effect.isPlaying);
        Assert.Equal(icons, b.Icons);
    }

    [Fact]
    public void The_burst_spreads_pauses_flies_to_the_target_and_cleans_up()
    {
        var b = new Burst();
        var start = b.Effect.transform.position;
        b.Effect.BoombToCollectCurrency(100, b.Target.position);
        var holder = b.Effect.parentOfCurrency!;
        Assert.Equal(start, holder.position);
        // 0.4 s falls in the pause between 0.3 s and 0.5 s, when the icons have spread out but not
        // yet set off.
        b.Host.RunFor(0.4f);
        // Spread: every icon inside the disc around the start, not all at the centre.
        float far = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var d = holder.GetChild(i).position - start;
            Assert.Equal(0f, d.Z, 4);
            Assert.True(d.Length() <= 120f + 1e-3f);
            far = MathF.Max(far, d.Length());
        }
        Assert.True(far > 30f);
        // A second start while the first runs is ignored.
        b.Effect.BoombToCollectCurrency(5, Vector3.Zero);
        Assert.Same(holder, b.Effect.parentOfCurrency);
        Assert.Equal(20, b.Icons);
        // This makes 1.4 s in all, past the 1.0 s a burst takes, so the holder must be gone and
        // its reference cleared.
        b.Host.RunFor(1.0f);
        Assert.False(b.Effect.isPlaying);
        Assert.True(holder.gameObject.isDestroyed);
        Assert.Null(b.Effect.parentOfCurrency);
    }

    [Fact]
    public void Icons_arrive_on_the_target_in_a_straight_line()
    {
        var b = new Burst();
        var to = b.Target.position;
        b.Effect.BoombToCollectCurrency(15, to);
        var holder = b.Effect.parentOfCurrency!;
        b.Host.RunFor(0.52f); // spread and pause over
        var from = new Vector3[holder.childCount];
        for (int i = 0; i < from.Length; i++) from[i] = holder.GetChild(i).position;
        // The icons have now flown for about 0.27 s of their 0.5 s, so roughly half the way is
        // expected, with a wide margin for easing.
        b.Host.RunFor(0.25f);
        for (int i = 0; i < from.Length; i++)
        {
            var p = holder.GetChild(i).position;
            var along = Vector3.Normalize(to - from[i]);
            // Taking away the part of the movement that points at the target leaves the sideways
            // drift, which must be close to zero.
            var off = (p - from[i]) - along * Vector3.Dot(p - from[i], along);
            Assert.True(off.Length() < 1e-2f, "the icon left the line to the target");
            Assert.InRange(Vector3.Dot(p - from[i], along) / (to - from[i]).Length(), 0.3f, 0.7f);
        }
    }

    [Fact]
    public void StopAni_removes_the_icons_at_once_and_the_next_burst_works()
    {
        var b = new Burst();
        b.Effect.BoombToCollectCurrency(100, b.Target.position);
        // At 0.6 s the icons are on their way to the target, so the stop interrupts a flight. The
        // 2 s that follow would let any leftover step of the old burst show itself before the next
        // one starts.
        b.Host.RunFor(0.6f);
        var holder = b.Effect.parentOfCurrency!;
        b.Effect.StopAni();
        Assert.False(b.Effect.isPlaying);
        Assert.True(holder.gameObject.isDestroyed);
        b.Host.RunFor(2f);
        b.Effect.BoombToCollectCurrency(30, b.Target.position);
        Assert.True(b.Effect.isPlaying);
        // An amount of 30 gives the minimum of 5 icons, not the 6 that a proportional share of 20
        // would be.
        Assert.Equal(5, b.Icons);
        b.Host.RunFor(1.1f);
        Assert.False(b.Effect.isPlaying);
    }
}
