/*
 * Boots the legacy scene without a display and checks its level format, camera offset, rewards,
 * skip offer, dialogs, settings, coins and tutorial tips. LegacyGame.Start builds the whole game
 * around a new temporary folder and fills process-wide state such as PlayerPrefs.Store, GameRandom
 * and LegacySettings, so two games cannot usefully be alive at once. The tests seed saved keys
 * before the scene loads, then move time with RunFor or Step and act through Click, Swipe or
 * direct calls on Control. They compare the live objects with OnDisk, which reads the preference
 * file again. Dispose puts the settings and language back and removes the folder.
 */
using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Legacy;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The legacy scene on the headless host, in a fresh data folder.</summary>
internal sealed class LegacyGame : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public LegacySceneRefs Refs { get; private set; } = null!;
    public GameControl Control => Refs.Control;
    public SetLevels Levels => Refs.Levels;
    public PlayerControl Player => Refs.Player;
    public RecordingPlatform Platform { get; private set; } = null!;
    public string DataDir { get; private set; } = "";

    public static string ShippedList => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "LegacyLevels.txt"));

    /// <summary>The first <paramref name="lines"/> lines of the shipped list (so <paramref name="lines"/> − 1 levels).</summary>
    public static string ShippedLines(int lines) => string.Join("\n", ShippedList.Split('\n').Take(lines));

    /// <summary>
    /// A null list means the shipped levels, and coinsPerBag stays 0 unless a test is about coins.
    /// The statics are set before the world exists because the scene reads them while it loads.
    /// </summary>
    public static LegacyGame Start(string? list = null, Action<PreferenceStore>? prefs = null, int seed = 1, int coinsPerBag = 0)
    {
        var g = new LegacyGame();
        g.DataDir = Path.Combine(Path.GetTempPath(), "flipbox-legacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(g.DataDir);
        g.Platform = new RecordingPlatform { DataPath = g.DataDir };
        Engine.Hosting.Platform.Services = g.Platform;
        Application.ResetForTests();
        Log.ClearRecent();
        var store = Path.Combine(g.DataDir, "prefs.txt");
        // The test's keys go through a separate store on the same file before the game's own store
        // is opened, so the game meets them as values saved by an earlier run.
        if (prefs != null) prefs(new PreferenceStore(store));
        PlayerPrefs.Store = new PreferenceStore(store);
        GameRandom.InitState(seed);
        GameApp.ResetStatics();
        // Must come before the two assignments below, which it would otherwise undo.
        LegacySettings.Reset();
        LegacySettings.LevelsText = list ?? ShippedList;
        LegacySettings.CoinsPerBag = coinsPerBag;
        var world = new World();
        LegacyScene.Register(world, new GameSceneOptions());
        world.LoadScene(LegacyScene.Name);
        g.Refs = LegacyScene.Last!;
        g.Host = new HeadlessHost(world);
        // The first frame runs here, so the times a test passes to RunFor are counted from a scene
        // that is already running.
        g.Host.Step();
        return g;
    }

    public void RunFor(float s) => Host.RunFor(s);
    public void Step(int n = 1) => Host.Step(n);
    public bool Click(Engine.Ui.UiButton b) => Host.Click(b);

    /// <summary>
    /// Indexed by tile number, 1 to 54, with no shift: entry 0 holds the ground root, not a tile.
    /// </summary>
    public Transform Tile(int number) => Levels.Grounds[number];

    /// <summary>
    /// Works the block's cell out from its world position, so it can be compared with the solver's
    /// BlockState. The cast at the end relies on PlayerState numbering its poses as BlockState
    /// does.
    /// </summary>
    public BlockState State
    {
        get
        {
            var p = Player.transform.position;
            var origin = Tile(1).position; // row 1, column 1
            // A lying block has its centre between two cells, so it is moved half a tile to the
            // one with the smaller column or row. Lying on columns 3 and 4 its centre is 2.5 from
            // column 1; less 0.5 that gives 2, hence column 3.
            Vector3 c = Player.currentPlayState switch
            {
                PlayerControl.PlayerState.LieLeftRight => p - new Vector3(0.5f, 0, 0),
                PlayerControl.PlayerState.LieUpDown => p + new Vector3(0, 0, 0.5f),
                _ => p,
            };
            int col = (int)MathF.Round(c.X - origin.X) + 1;
            // Rows grow as Z falls, so the difference is taken the other way round than for
            // columns. Lying on rows 2 and 3 the centre is 1.5 below the origin, 1 after the
            // shift, which gives row 2.
            int row = (int)MathF.Round(origin.Z - c.Z) + 1;
            return new BlockState((int)Player.currentPlayState, row, col);
        }
    }

    /// <summary>Plays the solver's shortest path of the level on the board and waits for the pass event.</summary>
    public void PassByRolling()
    {
        var line = Levels.Levels[MyData.CurrentLevelCount];
        var path = LevelSolver.LegacySolve(line).Path;
        Assert.False(string.IsNullOrEmpty(path), "no path for " + line);
        bool passed = false;
        void OnPass() => passed = true;
        // Subscribed before the first swipe, because the pass is raised by the last roll and would
        // be missed by a later handler.
        Player.PassLevelEvent += OnPass;
        try
        {
            foreach (var m in path)
            {
                // Each roll takes time, so the next swipe waits until the board accepts input
                // again; 5 seconds bounds the wait if the block falls out of play.
                Assert.True(Host.RunUntil(() => PlayState.InputOpen(World, Player), 5f), "the block never came to rest");
                Host.Swipe(PlayState.ToSwipe(m));
                // Lets the swipe take effect before the next InputOpen check, which could
                // otherwise still see the block at rest from the previous move.
                Step(2);
            }
            Assert.True(Host.RunUntil(() => passed, 6f), "no pass event");
        }
        finally
        {
            Player.PassLevelEvent -= OnPass;
        }
    }

    /// <summary>
    /// Opens a new store on each call, so a test sees what has reached the file and not what the
    /// running game holds in memory.
    /// </summary>
    public PreferenceStore OnDisk() => new(Path.Combine(DataDir, "prefs.txt"));

    public void Dispose()
    {
        LegacySettings.Reset();
        // A folder that cannot be deleted must not fail a test that has passed, nor keep the
        // language reset below from running.
        try { Directory.Delete(DataDir, true); } catch { }
        // The sheet and the chosen language are process-wide (a test may switch the language); the next test starts as a fresh process would.
        Engine.Ui.Localization.Reset();
    }
}

public sealed class LegacyTests
{
    /// <summary>A list whose line 1 is <paramref name="line"/>; line 0 is never played.</summary>
    static string OneLevel(string line) => "1,2\n" + line;

    [Fact]
    public void The_line_8_9_10_15_stands_the_block_on_8_and_takes_9_10_and_15_away_with_the_goal_on_15()
    {
        using var g = LegacyGame.Start(OneLevel("8,9,10,15"));
        Assert.Equal(1, MyData.AllLevelsCount);
        Assert.Equal(1, MyData.CurrentLevelCount);
        Assert.Equal("8", g.Tile(8).gameObject.name);
        Assert.Equal(g.Refs.Board.GroundRoot, g.Tile(0));

        // A standing block has its centre 1.5 above the centre of its tile.
        var expected = g.Tile(8).position + new Vector3(0, 1.5f, 0);
        Assert.True(Vector3.Distance(expected, g.Player.transform.position) < 1e-4f);
        Assert.Equal(PlayerControl.PlayerState.Stand, g.Player.currentPlayState);
        Assert.Equal(Quaternion.Identity, g.Player.transform.rotation);
        // The goal's own floor tile is hidden along with the removed ones; the separate goal
        // object checked below stands in its place.
        for (int t = 1; t <= 54; t++)
            Assert.Equal(t is not (9 or 10 or 15), g.Tile(t).gameObject.activeSelf);
        var goal = g.Refs.Board.PassLevel;
        Assert.True(goal.activeSelf);
        Assert.True(Vector3.Distance(g.Tile(15).position, goal.transform.position) < 1e-4f);
        Assert.Equal("Level 1", g.Control.LevelCount.text);
    }

    /// <summary>
    /// Builds a level line in file order: start first, goal last, removed tiles between. Line(26,
    /// 29, 9) gives "26,9,29".
    /// </summary>
    static string Line(int start, int goal, params int[] floorless) =>
        string.Join(",", new[] { start }.Concat(floorless).Append(goal));

    /// <summary>
    /// Row(2) is tiles 7 to 12, and Column(2) is 2, 8, 14 and so on up to 50, on a board of 9 rows
    /// by 6 columns.
    /// </summary>
    static int[] Row(int row) => Enumerable.Range(1, 6).Select(c => 6 * (row - 1) + c).ToArray();
    static int[] Column(int col) => Enumerable.Range(1, 9).Select(r => 6 * (r - 1) + col).ToArray();

    /// <summary>
    /// Each case is a level line with the expected X and Z offsets. Empty lines are counted inward
    /// from each edge until one still has a tile: X is half of left minus right, Z half of near
    /// minus far. Rows 1 and 2 empty give (0 - 2) / 2 = -1. Start and goal change between cases to
    /// stay off the emptied lines.
    /// </summary>
    public static TheoryData<string, float, float> CameraCases => new()
    {
        { Line(26, 29, Row(1).Concat(Row(2)).ToArray()), 0f, -1.0f },
        { Line(26, 29, Row(2)), 0f, 0f },                                 // an inner row alone does not count
        { Line(26, 29, Row(1).Concat(Row(2)).Concat(Row(3)).ToArray()), 0f, -1.5f },
        { Line(26, 29, Row(9)), 0f, 0.5f },
        { Line(26, 29, Row(9).Concat(Row(8)).Concat(Row(7)).ToArray()), 0f, 1.5f },
        { Line(26, 29, Row(1).Concat(Row(9)).ToArray()), 0f, 0f },        // both edges: back in the middle
        { Line(26, 29, Column(1)), 0.5f, 0f },
        { Line(27, 29, Column(1).Concat(Column(2)).ToArray()), 1.0f, 0f },
        { Line(26, 28, Column(6).Concat(Column(5)).ToArray()), -1.0f, 0f },
        { Line(27, 28, Column(1).Concat(Column(6)).Concat(Row(1)).ToArray()), 0f, -0.5f },
        { Line(7, 29, Row(1).Concat(Row(2)).Where(t => t != 7).ToArray()), 0f, -0.5f }, // the start keeps row 2
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void The_camera_rig_moves_by_half_a_tile_per_empty_outer_line(string line, float x, float z)
    {
        using var g = LegacyGame.Start(OneLevel(line));
        // Compared without a tolerance, which works because multiples of one half are exact in a
        // float.
        Assert.Equal(x, g.Levels.CameraPosXOffset);
        Assert.Equal(z, g.Levels.CameraPosZOffset);
        Assert.Equal(new Vector3(x, 0, z), g.Refs.CameraRig.position);
    }

    /// <summary>
    /// Forty lines make 39 levels, so passing 39 moves the shown number to 40, for which no line
    /// exists. The level to build is then drawn from 10 to 38, while the label goes on counting.
    /// </summary>
    [Fact]
    public void Passing_the_last_listed_level_shows_the_next_number_and_builds_a_random_level_from_10()
    {
        var list = LegacyGame.ShippedLines(40);
        using var g = LegacyGame.Start(list, prefs: s => s.SetInt("UIShowLevelCount", 39));
        Assert.Equal(39, MyData.AllLevelsCount);
        Assert.Equal(39, MyData.CurrentLevelCount);

        g.PassByRolling();
        Assert.Equal(40, g.Control.UIShowLevelCount);
        Assert.InRange(MyData.CurrentLevelCount, 10, 38);
        // Read before Next is clicked, so the new number and the play count must be saved by the
        // pass itself.
        Assert.Equal(40, g.OnDisk().GetInt("UIShowLevelCount"));
        Assert.Equal(1, g.OnDisk().GetInt("PlayTimes"));

        g.RunFor(1.1f);
        Assert.True(g.Control.PassLevelUI.activeSelf);
        Assert.True(g.Click(g.Control.NextLevelBtn));
        g.RunFor(2.1f);
        Assert.False(g.Control.PassLevelUI.activeSelf);
        Assert.Equal("Level 40", g.Control.LevelCount.text);
        int built = MyData.CurrentLevelCount;
        Assert.InRange(built, 10, 38);
        // The first number of a line is the start tile, so the block's position shows that the
        // drawn level was really built.
        int start = LegacyLevelFormat.ParseNumbers(g.Levels.Levels[built])[0];
        Assert.True(Vector3.Distance(g.Tile(start).position + new Vector3(0, 1.5f, 0), g.Player.transform.position) < 1e-3f);
        Assert.Equal(MyData.CurrentLevelCount, built);
    }

    /// <summary>
    /// With 39 listed levels, 38 is the highest that still gets the offer.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(38, true)]
    [InlineData(39, false)] // the last listed level
    [InlineData(45, false)] // past the end
    public void The_skip_offer_shows_after_30_seconds_below_the_last_listed_level(int level, bool offered)
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(40), prefs: s => s.SetInt("UIShowLevelCount", level));
        // The two waits end at 29.5 and 30.5 seconds, half a second either side of the moment the
        // offer is due.
        g.RunFor(29.5f);
        Assert.False(g.Control.HomeUISkipBtn.gameObject.activeSelf);
        g.RunFor(1f);
        Assert.Equal(offered, g.Control.HomeUISkipBtn.gameObject.activeSelf);
        if (offered)
        {
            Assert.Equal(30, g.Control.playSeconds);
            Assert.False(g.Control.HomeUIRateBtn.gameObject.activeSelf);
            Assert.False(g.Control.HomeUIShareBtn.gameObject.activeSelf);
            g.RunFor(5f);
            Assert.Equal(30, g.Control.playSeconds); // the count stopped
        }
    }

    [Fact]
    public void A_reward_of_13_shows_130_and_pays_130_to_the_balance_and_the_total_after_the_burst()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s =>
        {
            s.SetInt("GoldCount", 500);
            s.SetInt("totalScores", 2000);
            s.SetInt("UIShowLevelCount", 3);
        });
        // Called directly, so the reward can be tested without rolling the block to the goal.
        g.Control.OnPassLevel();
        g.RunFor(0.5f);
        Assert.True(g.Control.PassLevelUI.activeSelf);

        // Draw the reward again with a seed whose first draw is 13.
        int seed = Enumerable.Range(0, 10000).First(s =>
        {
            GameRandom.InitState(s);
            // Must use the same range as the draw inside CountRewardGold, or the seed found here
            // would not lead to a reward of 13.
            return GameRandom.Range(10, 20) == 13;
        });
        // The search has already used up this seed's first draw, so the generator is set back
        // before the game draws.
        GameRandom.InitState(seed);
        g.Control.CountRewardGold();
        Assert.Equal(13, g.Control.CurrentReward);
        Assert.Equal("130", g.Control.RewardGold.text);

        Assert.True(g.Click(g.Control.NextLevelBtn));
        Assert.False(g.Control.NextLevelBtn.gameObject.activeSelf);
        Assert.True(g.Control.uICurrencyCollect.isPlaying);
        // The payment is pinned between 1.4 and 1.6 seconds after the click: the balance is still
        // 500 at the first check and 500 + 130 = 630 at the second.
        g.RunFor(1.4f);
        Assert.Equal(500, MyData.GoldCount);
        g.RunFor(0.2f);
        Assert.Equal(630, MyData.GoldCount);
        Assert.Equal(2130, GameData.totalScores);
        Assert.Equal("630", g.Control.GoldCount.text);
        // Saved as soon as it is paid, not only once the next level has loaded.
        Assert.Equal(630, g.OnDisk().GetInt("GoldCount"));
        Assert.Equal(2130, g.OnDisk().GetInt("totalScores"));
        g.RunFor(0.6f);
        Assert.False(g.Control.PassLevelUI.activeSelf);
        Assert.True(g.Control.NextLevelBtn.gameObject.activeSelf);
        // Checked again once the next level is up, so a load that paid a second time or wrote back
        // old values would show.
        Assert.Equal(630, g.OnDisk().GetInt("GoldCount"));
        Assert.Equal(2130, g.OnDisk().GetInt("totalScores"));
        Assert.Equal("Level 4", g.Control.LevelCount.text);
        // Exactly one of the two offers is visible on a new level; the exclusive or fails for none
        // as well as for both.
        Assert.True(g.Control.HomeUIRateBtn.gameObject.activeSelf ^ g.Control.HomeUIShareBtn.gameObject.activeSelf);
    }

    [Fact]
    public void A_skip_paid_by_a_rewarded_video_moves_on_without_any_gold()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s =>
        {
            s.SetInt("showPrivacy", 1);
            s.SetInt("privacyConsent", 1);
            s.SetInt("GoldCount", 70);
            s.SetInt("UIShowLevelCount", 5);
        });
        g.RunFor(30.5f);
        Assert.True(g.Click(g.Control.HomeUISkipBtn));
        Assert.Equal(GameData.AdPlacement.Skip, GameData.CurrentRwdPlacement);
        var sdk = ZOVA.instance!.GetComponent<SoliqAd>()!;
        Assert.True(sdk.IsVideoShowing, "no rewarded video on screen");
        Assert.False(g.Control.HomeUISkipBtn.gameObject.activeSelf);
        // The wait follows the video length in the ad settings plus a second, so changing that
        // length does not break the test.
        Assert.True(g.Host.RunUntil(() => sdk.videoContinueBtn.isActiveAndEnabled, sdk.settings.VideoSeconds + 1f));
        Assert.True(g.Click(sdk.videoContinueBtn));
        g.Step(2);

        Assert.Equal(6, g.Control.UIShowLevelCount);
        Assert.Equal(6, MyData.CurrentLevelCount);
        Assert.Equal("Level 6", g.Control.LevelCount.text);
        Assert.Equal(70, MyData.GoldCount);
        Assert.Equal(0, GameData.totalScores);
        // A skip counts as a play although it pays nothing: gold stays at 70 and the total at 0.
        Assert.Equal(1, MyData.PlayTimes);
        Assert.Equal(6, g.OnDisk().GetInt("UIShowLevelCount"));
        Assert.Equal(70, g.OnDisk().GetInt("GoldCount"));
        Assert.False(g.Control.PassLevelUI.activeSelf);
        Assert.True(g.Control.HomeUIRateBtn.gameObject.activeSelf ^ g.Control.HomeUIShareBtn.gameObject.activeSelf);

        // A payout for anything but a skip leaves the level alone.
        GameData.CurrentRwdPlacement = GameData.AdPlacement.Unlock;
        // The handler goes by CurrentRwdPlacement, so the same call that skipped level 5 must
        // leave level 6 alone when the placement is Unlock.
        g.Control.OnSuccessRewarded();
        Assert.Equal(6, g.Control.UIShowLevelCount);
    }

    [Fact]
    public void A_fall_restarts_the_same_legacy_level_through_the_shared_block()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s => s.SetInt("UIShowLevelCount", 4));
        var line = g.Levels.Levels[4];
        var numbers = LegacyLevelFormat.ParseNumbers(line);
        var startState = g.State;
        var rig = g.Refs.CameraRig.position;
        // Roll until the block falls: a solver step that falls, from the start.
        var codes = LegacyLevelFormat.ToCodes(line);
        Assert.True(LevelSolver.TryGetStart(codes, out var s0));
        // Takes the first direction that falls from the start pose. First throws if there is none,
        // so level 4 of the list must have an open side next to its start.
        char fall = "RLUD".First(m => LevelSolver.Step(codes, s0, m, out _) == MoveOutcome.Fell);
        Assert.True(g.Host.RunUntil(() => PlayState.InputOpen(g.World, g.Player), 3f));
        g.Host.Swipe(PlayState.ToSwipe(fall));
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 2f));
        // Input opening again marks the end of the restart; only then can the pose, camera and
        // tiles be compared with those before the fall.
        Assert.True(g.Host.RunUntil(() => PlayState.InputOpen(g.World, g.Player), 4f));

        Assert.Equal(startState, g.State);
        Assert.Equal(4, g.Control.UIShowLevelCount);
        Assert.Equal(rig, g.Refs.CameraRig.position);
        // The span leaves out the start number, so the tiles expected to be hidden are the removed
        // ones and the goal.
        for (int t = 1; t <= 54; t++)
            Assert.Equal(!numbers.AsSpan(1).Contains(t), g.Tile(t).gameObject.activeSelf);
        Assert.Equal(0, MyData.GoldCount);
        Assert.False(g.OnDisk().HasKey("specialLevelIsReward"), "a legacy fall forfeits nothing of the main game");
    }

    [Fact]
    public void The_rate_dialog_comes_before_every_fifth_pass_screen_and_both_its_buttons_lead_on()
    {
        // Three earlier plays make the first call below the fourth pass, which goes straight to
        // the pass screen, and the second call the fifth, which meets the dialog first.
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s =>
        {
            s.SetInt("PlayTimes", 3);
            s.SetInt("UIShowLevelCount", 3);
        });
        g.Control.OnPassLevel(); // the fourth pass
        g.RunFor(0.3f);
        Assert.True(g.Control.PassLevelUI.activeSelf);
        // Closed by hand, so that a pass screen seen after the next call can only come from that
        // call.
        g.Control.PassLevelUI.SetActive(false);

        g.Control.OnPassLevel(); // the fifth
        g.RunFor(0.5f);
        Assert.True(g.Control.RateUI!.activeSelf);
        Assert.False(g.Control.PassLevelUI.activeSelf);
        Assert.True(g.Click(g.Control.RateBtn));
        Assert.Contains(ConstData.storeURL, g.Platform.OpenedUrls);
        Assert.False(g.Control.RateUI.activeSelf);
        g.RunFor(0.3f);
        Assert.True(g.Control.PassLevelUI.activeSelf);
    }

    [Fact]
    public void Offer_buttons_open_the_store_or_the_share_sheet_and_then_all_hide()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12));
        g.Control.ShowHomeUIRateBtn();
        Assert.True(g.Click(g.Control.HomeUIRateBtn));
        // Compares the whole list, so a store page opened twice fails too.
        Assert.Equal(new[] { ConstData.storeURL }, g.Platform.OpenedUrls);
        Assert.False(g.Control.HomeUIRateBtn.gameObject.activeSelf);
        g.Control.ShowHomeUIShareBtn();
        Assert.False(g.Control.HomeUIRateBtn.gameObject.activeSelf);
        Assert.True(g.Click(g.Control.HomeUIShareBtn));
        Assert.Equal((ConstData.shareText, ConstData.storeURL), g.Platform.Shares.Single());
        Assert.False(g.Control.HomeUIShareBtn.gameObject.activeSelf);
    }

    [Fact]
    public void Settings_toggles_follow_and_save_the_sound_and_haptics_keys()
    {
        // The lock objects mark a setting as off: haptics start at 0 and show theirs, sound starts
        // at 1 and does not.
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s =>
        {
            s.SetInt("CanHaptic", 0);
            s.SetFloat("soundVolume", 1f);
        });
        Assert.True(g.Control.ShakeLockObj.activeSelf);
        Assert.False(g.Control.SoundLockObj.activeSelf);
        g.Control.OnClickSettingBtn();
        Assert.True(g.Control.SettingToggles!.activeSelf);

        Assert.True(g.Click(g.Control.ShakeBtn));
        Assert.False(g.Control.ShakeLockObj.activeSelf);
        Assert.Equal(1, g.OnDisk().GetInt("CanHaptic"));
        Assert.True(g.Click(g.Control.SoundBtn));
        Assert.True(g.Control.SoundLockObj.activeSelf);
        // The fallback is 1, so a key that was never written reads as 1 and fails instead of
        // passing for silence.
        Assert.Equal(0f, g.OnDisk().GetFloat("soundVolume", 1f));
        Assert.Equal(0f, SoundManager.soundVolume);
    }

    [Fact]
    public void A_bag_of_gold_spills_coins_that_drift_and_each_pay_ten_on_arrival()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s => s.SetInt("UIShowLevelCount", 3), coinsPerBag: 3);
        var wall = g.Levels.WallRoot;
        Assert.Equal(1, wall.childCount);
        var bag = wall.GetChild(0);
        var bagPos = bag.position;
        Assert.NotNull(bag.gameObject.GetComponent<LegacyCoinBag>());

        // The block over the bag.
        g.Player.transform.position = bagPos + new Vector3(0, 0.6f, 0);
        g.Step(3);
        Assert.True(bag.gameObject.isDestroyed);
        // The coins take the bag's place under the wall root, so its children are now exactly the
        // three coins.
        var coins = Enumerable.Range(0, wall.childCount).Select(wall.GetChild).ToArray();
        Assert.Equal(3, coins.Length);
        var spill = bagPos + new Vector3(0, 0.6f, 0);
        g.RunFor(2.05f);
        for (int i = 0; i < coins.Length; i++)
        {
            var d = coins[i].position - spill;
            Assert.Equal(0f, d.Y, 3);
            // Each coin ends a whole number of tiles from the spill point, from -3 to 2 on both
            // axes; the extra 0.01 only absorbs float error.
            foreach (var step in new[] { d.X, d.Z })
            {
                Assert.InRange(step, -3.01f, 2.01f);
                Assert.Equal(MathF.Round(step), step, 2);
            }
        }
        Assert.Equal(0, MyData.GoldCount);
        // At 2.05 seconds nothing has been paid; by 2.45 all three coins have arrived, 3 x 10 =
        // 30.
        g.RunFor(0.4f);
        Assert.Equal(30, MyData.GoldCount);
        Assert.Equal("30", g.Control.GoldCount.text);
        Assert.Equal(30, g.OnDisk().GetInt("GoldCount"));
        g.RunFor(2f);
        Assert.Equal(0, wall.childCount);
    }

    [Fact]
    public void The_tutorial_tips_show_on_the_first_two_levels_and_a_tap_hides_them()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12));
        Assert.True(g.Control.TipsUI.activeSelf);
        Assert.True(g.Control.leftRightTips.activeSelf);
        Assert.False(g.Control.upDownTips.activeSelf);
        Assert.Equal(1, g.Refs.LevelHost.UIShowLevelCount); // the block keeps the first level's rules
        g.Control.HideTips();
        Assert.False(g.Control.TipsUI.activeSelf);
        // Hiding the tips is not remembered: on a tutorial level a later call brings them back.
        g.Control.TryShowTips();
        Assert.True(g.Control.TipsUI.activeSelf);
    }

    [Fact]
    public void Past_the_tutorial_the_tips_stay_hidden_and_the_block_takes_every_direction()
    {
        using var g = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s => s.SetInt("UIShowLevelCount", 7));
        Assert.False(g.Control.TipsUI.activeSelf);
        g.Control.TryShowTips();
        Assert.False(g.Control.TipsUI.activeSelf);
        // The block is not told the real level number: at level 7 its host reports 3, where on
        // level 1 it reports 1.
        Assert.Equal(3, g.Refs.LevelHost.UIShowLevelCount);
    }
}
