/*
 * Runs whole levels in a TestGame and checks what passing, failing, skipping and watching videos
 * do to the screen, the game's fields and the saved keys. FlowBoards turns drawn boards into level
 * text; Flow starts a game on it, plays the solver's path, sits through videos and rereads
 * prefs.txt from disk. Many tests check just before and just after a delay, so a changed wait in
 * the game can break either side of the pair. Some checks read static state such as MyData,
 * GameData, Time and Log rather than the TestGame.
 */
using System.Globalization;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Storage;

namespace FlipBox.Tests;

/// <summary>Boards for the completion flow, drawn as nine rows of six cells: '.' gap, '#' floor, 'S' start, 'G' goal.</summary>
internal static class FlowBoards
{
    /// <summary>Two rolls right stand the block in the goal.</summary>
    public static readonly string[] Quick =
    {
        "......", "......", "......", "......", "S##G..", "......", "......", "......", "......",
    };

    /// <summary>An open field; the goal lies out of reach. "R" then "L" rolls there and back; "LL" falls off.</summary>
    public static readonly string[] Field =
    {
        "G.....", "......", "######", "######", "##S###", "######", "######", "......", "......",
    };

    /// <summary>
    /// Writes the board row by row into one comma-separated line. The cell at row r, column c lands
    /// at r * Columns + c, so row 4 of Quick, "S##G..", becomes entries 24 to 29: 2,1,1,3,0,0. A
    /// character outside the legend counts as a gap.
    /// </summary>
    public static string Line(string[] rows)
    {
        var codes = new string[LevelSolver.TileCount];
        for (int r = 0; r < LevelSolver.Rows; r++)
            for (int c = 0; c < LevelSolver.Columns; c++)
                codes[r * LevelSolver.Columns + c] = rows[r][c] switch { '#' => "1", 'S' => "2", 'G' => "3", _ => "0" };
        return string.Join(",", codes);
    }

    /// <summary>A level text of 40 copies, so that every level up to 40 plays this board.</summary>
    public static string Text(string[] rows) => string.Concat(Enumerable.Repeat(Line(rows) + "\n", 40));
}

/// <summary>Driving the flows around a level: passing, watching videos, reading the saved keys from disk.</summary>
internal static class Flow
{
    /// <summary>A returning player (consent answered) at a level; the ad SDK is up when this returns.</summary>
    public static TestGame Start(string[] board, int level, Action<PreferenceStore>? prefs = null, bool consent = true, int seed = 1, string? dataDir = null)
    {
        // The consent keys are written before the caller's action runs, so a test can override
        // them.
        var g = TestGame.Start(levelText: FlowBoards.Text(board), startLevel: level, seed: seed, dataDir: dataDir, prefs: s =>
        {
            if (consent) { s.SetInt("showPrivacy", 1); s.SetInt("privacyConsent", 1); }
            prefs?.Invoke(s);
        });
        g.SkipIntro();
        g.PressPlay();
        if (consent) g.RunFor(0.6f);
        Assert.True(g.WaitForRest(), "the block never came to rest");
        return g;
    }

    public static SoliqAd Sdk(TestGame g) => g.Hub.GetComponent<SoliqAd>()!;

    /// <summary>Plays the shortest solution and waits for the pass event (2.3 s after the landing).</summary>
    public static void Pass(TestGame g)
    {
        bool passed = false;
        void OnPass() => passed = true;
        g.Player.PassLevelEvent += OnPass;
        try
        {
            // A copy, because the next line changes the last entry and the game's own array must
            // stay as it is.
            var codes = (string[])g.Game.GroundIDs.Clone();
            // The level text puts a line break after the last code, and the solver should see the
            // bare number.
            codes[^1] = codes[^1].Trim();
            // Solves from the block's present state, not from the start cell, so this also works
            // after earlier moves.
            var plan = LevelSolver.Solve(codes, g.State);
            Assert.True(plan.Solvable, "level not solvable from here");
            g.Moves(plan.Path);
            Assert.True(g.Host.RunUntil(() => passed, 5f), "no pass event");
        }
        finally
        {
            // Detaches even after a failed assertion; tests that pass several levels would
            // otherwise pile up handlers on one player.
            g.Player.PassLevelEvent -= OnPass;
        }
    }

    /// <summary>Runs until the video on screen has played to the end and presses its continue button.</summary>
    public static void WatchVideoToTheEnd(TestGame g)
    {
        // The video must already be showing when this is called. Its end is recognised by the
        // continue button becoming active, with one second allowed beyond the configured length.
        var sdk = Sdk(g);
        Assert.True(sdk.IsVideoShowing, "no video on screen");
        Assert.True(g.Host.RunUntil(() => sdk.videoContinueBtn.isActiveAndEnabled, sdk.settings.VideoSeconds + 1f), "the video never ended");
        Assert.True(g.Click(sdk.videoContinueBtn));
        g.Step();
    }

    /// <summary>The saved keys as a fresh process would read them from disk.</summary>
    public static PreferenceStore OnDisk(TestGame g) => new(Path.Combine(g.DataDir, "prefs.txt"));

    /// <summary>
    /// Whole lines are compared, so the text must equal the logged line exactly; a fragment counts
    /// as zero.
    /// </summary>
    public static int Count(string line) => Log.Recent.Count(l => l == line);

    /// <summary>Runs until <paramref name="seconds"/> of play have passed since the play button (the home screen holds the level's clocks).</summary>
    public static void RunUntilPlayed(TestGame g, double seconds) => RunUntilTime(g, g.PlayPressedAt + seconds);

    /// <summary>Runs until the game clock reads <paramref name="seconds"/> (the first level loads in the first frame).</summary>
    public static void RunUntilTime(TestGame g, double seconds)
    {
        // The target is a point on the game clock, so small overshoots of earlier waits do not add
        // up. A target already passed fails here instead of giving a check at the wrong moment.
        Assert.True(Time.timeAsDouble <= seconds, "already past that time");
        g.Host.RunUntil(() => Time.timeAsDouble >= seconds, (float)(seconds - Time.timeAsDouble) + 1f);
    }
}

public sealed class CompletionTests
{
    [Fact]
    public void PassingLevel5_SavesLevel6FirstThenTheNextButtonLoadsItBehindTheVideoNotice()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 5);
        // All three start at values the assertions reject, so a handler that never ran would fail
        // the test.
        int savedLevel = 0, savedTimes = -1;
        bool panelAtPass = true;
        // Reads the file while the event is being raised, which proves that level 5 + 1 = 6 was
        // saved before the panel appeared.
        g.Player.PassLevelEvent += () =>
        {
            savedLevel = Flow.OnDisk(g).GetInt("UIShowLevelCount");
            savedTimes = Flow.OnDisk(g).GetInt("playTimes");
            panelAtPass = g.Game.PassLevelUI!.activeSelf;
        };
        Flow.Pass(g);
        Assert.Equal(6, savedLevel);
        Assert.Equal(1, savedTimes);
        Assert.False(panelAtPass);
        Assert.Equal(1, g.Prefs.GetInt("task1CompleteLevelCount"));

        g.RunFor(1.1f);
        Assert.True(g.Game.PassLevelUI!.activeInHierarchy);
        Assert.True(g.Click(g.Game.NextLevelBtn!));
        // By now level 6 is loaded and the notice is up, but no video has been requested; the
        // request comes within the next 1.55 s.
        g.RunFor(1.55f);
        Assert.Equal("Level 6", g.Game.LevelCount.text);
        Assert.True(g.Game.isSpecialLevel);
        Assert.True(g.Game.showAdsTipsUI!.activeInHierarchy, "no notice before the video");
        Assert.Equal(0, Flow.Count("call ShowVideoAd method"));

        g.RunFor(1.55f);
        Assert.Equal(1, Flow.Count("call ShowVideoAd method"));
        Assert.False(g.Game.showAdsTipsUI.activeSelf);
        Assert.True(Flow.Sdk(g).IsVideoShowing);
    }

    /// <summary>
    /// The amount on the panel is read first, then the star count on disk is checked 0.9 s and 1.1
    /// s after the click. With 20 stars saved and 14 shown, the file must still hold 20 at the
    /// first check and 34 at the second.
    /// </summary>
    [Fact]
    public void LevelReward_IsTenToNineteen_AndSavedWhenTheNextButtonsSecondStepRuns()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 1, seed: 3);
        var rewards = new List<int>();
        for (int level = 1; level <= 4; level++)
        {
            Flow.Pass(g);
            g.RunFor(1.1f);
            int shown = int.Parse(g.Game.RewardCountText!.text, CultureInfo.InvariantCulture);
            Assert.InRange(shown, 10, 19);
            rewards.Add(shown);
            int before = Flow.OnDisk(g).GetInt("starCount");
            int pulses = g.Game.starTweenAni!.Restarts;
            Assert.True(g.Click(g.Game.NextLevelBtn!));
            g.RunFor(0.9f);
            Assert.Equal(before, Flow.OnDisk(g).GetInt("starCount"));
            g.RunFor(0.2f);
            Assert.Equal(before + shown, Flow.OnDisk(g).GetInt("starCount"));
            Assert.Equal((before + shown).ToString(CultureInfo.InvariantCulture), g.Game.StarCount.text);
            Assert.Equal(pulses + 1, g.Game.starTweenAni.Restarts);
            g.RunFor(0.5f);
            Assert.False(g.Game.PassLevelUI!.activeSelf);
            Assert.Equal("Level " + (level + 1), g.Game.LevelCount.text);
            Assert.True(g.WaitForRest());
        }
        // A constant such as 12 would pass the range check; the four draws under the fixed seed
        // must also differ somewhere.
        Assert.True(rewards.Distinct().Count() > 1, "the reward is not drawn");
    }

    [Fact]
    public void NextLevelPressedBeforeTheSecondEffect_LeavesBothEffectsHiddenOnTheNextLevel()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 1, seed: 3);
        Flow.Pass(g);
        // The panel shows 0.2 s after the pass; the second effect would follow 0.3 s later.
        Assert.True(g.Host.RunUntil(() => g.Game.NextLevelBtn!.isActiveAndEnabled, 1f));
        Assert.True(g.Click(g.Game.NextLevelBtn!));
        // Runs well past the moment the second effect was due, so one that still fired would be
        // seen.
        g.RunFor(2.5f);
        Assert.False(g.Game.PassLevelUI!.activeSelf);
        Assert.False(g.Game.PassLevelFX1!.activeSelf);
        Assert.False(g.Game.PassLevelFX2!.activeSelf);
    }

    /// <summary>
    /// Passing a special level flips the kind flag, which decides the next one: 6 starts as a
    /// reward (1) and saves 0, 12 is therefore a challenge and saves 1, 24 is a reward again and
    /// saves 0. That gives the kinds 0, 1, 0 expected at the end.
    /// </summary>
    [Fact]
    public void SpecialLevels_AlternateRewardChallengeReward_AndOnlyAChallengeRaisesIQ()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 6, prefs: s => { s.SetInt("hasIQ", 2); s.SetInt("hasSciBox", 1); s.SetInt("IQCount", 40); });
        var titles = new List<string>();
        var kinds = new List<int>();
        // 6, 12 and 24: three special levels in a row (level 18 brings the review prompt, not wanted here).
        foreach (int special in new[] { 6, 12, 24 })
        {
            if (special > 6)
            {
                // Hides the panel from the previous pass, or the later check that it is showing
                // could succeed on the leftover.
                g.Game.ChallengeSuccessUI!.SetActive(false);
                g.Game.UIShowLevelCount = special;
                g.Game.LoadLevel(special);
                Assert.True(g.WaitForRest());
            }
            // Must be read before the pass, which changes the flag.
            bool challenge = g.Game.specialLevelIsReward != 1;
            Assert.Equal(challenge, g.Game.ChallengeObjInSpecialLevel!.activeSelf);
            int iqBefore = g.Game.IQCount;
            Flow.Pass(g);
            g.RunFor(1.1f);
            Assert.True(g.Game.ChallengeSuccessUI!.activeSelf);
            titles.Add(g.Game.ChallengeSuccessTitleText!.text);
            // The default of -1 tells a missing key apart from a saved 0.
            kinds.Add(Flow.OnDisk(g).GetInt("specialLevelIsReward", -1));
            Assert.Equal(challenge, g.Game.ChallengeSuccessIQShowObj!.activeSelf);
            g.RunFor(3.5f);
            if (challenge) Assert.InRange(g.Game.IQCount - iqBefore, 5, 9);
            else Assert.Equal(iqBefore, g.Game.IQCount);
            Assert.True(g.Game.OpenGiftBtn!.gameObject.activeSelf);
        }
        Assert.Equal(new[] { "Get Rewards!", "Challenge Success!", "Get Rewards!" }, titles);
        Assert.Equal(new[] { 0, 1, 0 }, kinds);
    }

    /// <summary>
    /// A fall in a reward level is not replayed: level 7 loads by itself and the saved flag goes
    /// from 1 to 0, so level 7 already announces a challenge.
    /// </summary>
    [Fact]
    public void FallingInARewardLevel_MovesOnAndMakesTheNextSpecialLevelAChallenge()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 6);
        Assert.True(g.Game.isSpecialLevel);
        Assert.Equal(1, g.Game.specialLevelIsReward);
        g.Moves("LL");
        Assert.True(g.Host.RunUntil(() => g.Game.LevelCount.text == "Level 7", 4f));
        Assert.Equal(0, Flow.OnDisk(g).GetInt("specialLevelIsReward", -1));
        Assert.True(g.Game.ChallengeObjInNormalLevel!.activeSelf);
        Assert.False(g.Game.RewardObjInNormalLevel!.activeSelf);
    }

    [Fact]
    public void TimeUp_ShowsOnlyReplay_ThenAfterAReplayAlsoTheVideoSkip_WhichSkipsWithoutAPass()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 6, prefs: s => s.SetInt("specialLevelIsReward", 0));
        Assert.Equal("20", g.Game.TimeCountText!.text);
        // The waits are counted from this move: 18.5 s without a loss, then 18.5 + 1.5 = 20 s with
        // the loss panel up.
        g.Move('R');
        g.RunFor(18.5f);
        Assert.False(g.Game.ChallengeLossUI!.activeSelf);
        g.RunFor(1.5f);
        Assert.True(g.Game.ChallengeLossUI.activeSelf);
        Assert.False(MyData.CanTouch);
        g.RunFor(1.2f);
        Assert.False(g.Game.VideoSkipBtn!.gameObject.activeSelf);
        Assert.True(g.Game.ReplayBtn!.isActiveAndEnabled);

        Assert.True(g.Click(g.Game.ReplayBtn));
        g.Step();
        Assert.False(g.Game.ChallengeLossUI.activeSelf);
        Assert.Equal("Level 6", g.Game.LevelCount.text);
        Assert.Equal("20", g.Game.TimeCountText.text);
        Assert.True(g.WaitForRest());
        g.Move('R');
        g.RunFor(20.2f);
        Assert.True(g.Game.ChallengeLossUI.activeSelf);
        // The skip button follows the panel with a delay, so it is hidden now and active 1.1 s
        // later.
        Assert.False(g.Game.VideoSkipBtn.gameObject.activeSelf);
        g.RunFor(1.1f);
        Assert.True(g.Game.VideoSkipBtn.isActiveAndEnabled, "a player who replayed is offered the video skip");

        // Taken before the skip, because a skip must leave this count alone, whereas a pass raises
        // it.
        int tasks = g.Prefs.GetInt("task1CompleteLevelCount");
        Assert.True(g.Click(g.Game.VideoSkipBtn));
        Assert.Equal(GameData.AdPlacement.Skip, GameData.CurrentRwdPlacement);
        Flow.WatchVideoToTheEnd(g);
        g.RunFor(1.1f);
        Assert.Equal("Level 7", g.Game.LevelCount.text);
        Assert.Equal(7, Flow.OnDisk(g).GetInt("UIShowLevelCount"));
        Assert.Equal(1, Flow.OnDisk(g).GetInt("playTimes"));
        Assert.Equal(tasks, g.Prefs.GetInt("task1CompleteLevelCount"));
        Assert.False(g.Game.PassLevelUI!.activeSelf);
        Assert.True(g.Game.ChallengeLossUI.activeSelf, "the skip builds the next level behind the loss panel");
        // Here the replay button must keep level 7, which the skip has already loaded, and not
        // return to level 6.
        Assert.True(g.Click(g.Game.ReplayBtn));
        g.Step();
        Assert.Equal("Level 7", g.Game.LevelCount.text);
    }

    [Fact]
    public void AReloadStopsTheEarlierCountdown_SoTheNewAttemptGetsItsFullTwentySeconds()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 6, prefs: s => s.SetInt("specialLevelIsReward", 0));
        // The countdown runs on the block. Here the level reload hides the board and the block with it,
        // which stops the block's routines anyway; a block kept outside the board is not hidden, and its
        // countdown from the failed attempt would run on beside the new one.
        g.Player.transform.SetParent(null, true);
        g.Move('R');
        g.RunFor(5.2f);
        // Five full seconds have gone: 20 - 5 = 15.
        Assert.Equal(15, g.Game.timeLimit);
        // The first L undoes the R, and the other two roll off the board.
        g.Moves("LLL");
        Assert.True(g.Host.RunUntil(() => g.Game.TimeCountText!.text == "20" && g.AtRest && MyData.CanTouch, 5f), "no reload after the fall");
        g.Move('R');
        g.RunFor(10.2f);
        // One countdown leaves about 20 - 10 = 10. If the old one ran on beside it, two would be
        // taken each second and the limit would be near 0.
        Assert.InRange(g.Game.timeLimit, 10, 11);
        g.RunFor(10f);
        Assert.True(g.Game.ChallengeLossUI!.activeSelf);
        Assert.Equal(0, g.Game.timeLimit);
    }

    [Fact]
    public void SkipOffer_ShowsAfter30s_AndItsPaidVideoSkipsTheLevel_ButAnUnpaidOneDoesNot()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        Flow.RunUntilPlayed(g, 29.8);
        Assert.False(g.Game.HomeUISkipBtn!.gameObject.activeSelf);
        Flow.RunUntilPlayed(g, 30.2);
        Assert.True(g.Game.HomeUISkipBtn.gameObject.activeSelf);
        Assert.False(g.Game.HomeUIRateBtn!.gameObject.activeSelf);
        Assert.False(g.Game.HomeUIShareBtn!.gameObject.activeSelf);

        // Closed early: no reward, nothing changes.
        Assert.True(g.Click(g.Game.HomeUISkipBtn));
        g.RunFor(1f);
        Assert.True(g.Click(Flow.Sdk(g).videoCloseBtn));
        g.RunFor(2f);
        Assert.False(g.Hub.ads.shouldGetRewards);
        Assert.Equal("Level 4", g.Game.LevelCount.text);
        Assert.Equal(4, Flow.OnDisk(g).GetInt("UIShowLevelCount"));

        Assert.True(g.Click(g.Game.HomeUISkipBtn));
        Flow.WatchVideoToTheEnd(g);
        // The paid skip takes effect between 0.9 s and 1.1 s after the continue button.
        g.RunFor(0.9f);
        Assert.Equal("Level 4", g.Game.LevelCount.text);
        g.RunFor(0.2f);
        Assert.Equal("Level 5", g.Game.LevelCount.text);
        Assert.Equal(5, Flow.OnDisk(g).GetInt("UIShowLevelCount"));
        Assert.Equal(0, g.Prefs.GetInt("task1CompleteLevelCount"));
        Assert.False(g.Game.PassLevelUI!.activeSelf);
    }

    [Theory]
    [InlineData(GameData.AdPlacement.Skip)]
    [InlineData(GameData.AdPlacement.Unlock)]
    [InlineData(GameData.AdPlacement.GetGift)]
    public void An_interstitial_video_watched_to_the_end_pays_nothing_whatever_the_last_rewarded_video_was_for(GameData.AdPlacement last)
    {
        using var g = Flow.Start(FlowBoards.Field, level: 6, prefs: s => { s.SetInt("hasSciBox", 1); s.SetInt("hasSkin", 2); });
        var game = g.Game;
        // The last rewarded request left its purpose behind (it is never cleared).
        GameData.CurrentRwdPlacement = last;
        // What each purpose pays for stands ready: a skin on offer in the gift box, the skin panel open.
        game.currentGiftID = Array.FindIndex(game.playerTypeGifts, m => m.typeID == Game.TypesID.GrassBox);
        // Unlock needs an open panel with at least one skin still locked, or an unwanted payout
        // would have nothing to change.
        if (last == GameData.AdPlacement.Unlock)
        {
            Assert.True(g.Click(game.SkinBtn!));
            Assert.True(game.notUnlockTpyeCount > 0);
        }
        // Joins the level, the current player type, the saved keys and the ownership flags into
        // one string, so a single comparison shows a change in one of them. Being a local
        // function, it reads the values afresh on both calls.
        string State() => string.Join(" ", game.LevelCount.text, game.currentPlayerTypeID,
            Flow.OnDisk(g).GetInt("UIShowLevelCount"), Flow.OnDisk(g).GetString("currentPlayerTypeID", "Default"),
            string.Join(",", Enum.GetValues<Game.TypesID>().Select(t => game.OwnershipFlag(t))));
        var before = State();

        g.Hub.ads.ShowInterstitialVideoAd();
        g.Step();
        Flow.WatchVideoToTheEnd(g);
        // Six seconds exceed the roughly one second after which a paid skip takes effect, so a
        // late payout would be caught.
        g.RunFor(6f);
        Assert.Equal(before, State());
        Assert.False(g.Hub.ads.shouldGetRewards);
    }

    [Fact]
    public void SkipOffer_WithoutAVideo_ChecksAgainEvery10s()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        Flow.Sdk(g).settings.NoFill = true;
        Flow.RunUntilPlayed(g, 30.3);
        Assert.False(g.Game.HomeUISkipBtn!.gameObject.activeSelf);
        // With no video to offer, the counter drops from 30 back to 20, so the next check comes
        // ten seconds later, at 40.
        Assert.Equal(20, g.Game.playSeconds);
        Flow.RunUntilPlayed(g, 39.8);
        Assert.False(g.Game.HomeUISkipBtn.gameObject.activeSelf);
        Flow.Sdk(g).settings.NoFill = false;
        Flow.RunUntilPlayed(g, 40.3);
        Assert.True(g.Game.HomeUISkipBtn.gameObject.activeSelf);
    }

    /// <summary>
    /// LoadLevel resets the counter, but the check started by the first load keeps running, so two
    /// of them add to playSeconds: 2 x 14.8 = 29.6 gives 28 or 29, and 30 is reached at about 15 s.
    /// </summary>
    [Fact]
    public void SkipOffer_TwoRunningChecks_ReachThirtyAfter15s()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 5);
        g.RunFor(4.5f);
        g.Game.LoadLevel(5);
        Assert.Equal(0, g.Game.playSeconds);
        g.RunFor(14.8f);
        Assert.False(g.Game.HomeUISkipBtn!.gameObject.activeSelf);
        Assert.InRange(g.Game.playSeconds, 28, 29);
        g.RunFor(0.3f);
        Assert.True(g.Game.HomeUISkipBtn.gameObject.activeSelf);
    }

    [Fact]
    public void CollectedStars_AreOnDiskAtOnce()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 6);
        int before = g.Game.starCount;
        g.Move('R');
        g.Move('L');
        g.Move('D');
        Assert.True(g.Game.starCount > before, "no star collected");
        // No wait is added between the last move and this read, so a save put off to a later
        // moment would fail.
        Assert.Equal(g.Game.starCount, Flow.OnDisk(g).GetInt("starCount"));
        Assert.Equal(g.Game.starCount.ToString(CultureInfo.InvariantCulture), g.Game.StarCount.text);
    }

    [Fact]
    public void SkipWithoutAVideo_ShowsTheToastForOneSecond()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        Flow.Sdk(g).settings.NoFill = true;
        g.Game.HomeUISkipBtn!.gameObject.SetActive(true);
        Assert.True(g.Click(g.Game.HomeUISkipBtn));
        Assert.True(g.Game.VideoTipsUI!.activeSelf);
        Assert.Equal("Video not ready!", g.Game.VideoTipsText!.text);
        Assert.Equal(0, Flow.Count("call ShowRewarded VideoAd method"));
        g.RunFor(1.1f);
        Assert.False(g.Game.VideoTipsUI.activeSelf);
    }
}
