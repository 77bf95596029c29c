/*
 * Plays whole levels on the game's own clock to check when a pause may open, what it holds still,
 * how it ends and what a restart resets. Each test starts a board through Flow.Start, acts by
 * keys, swipes and clicks, runs some frames and then reads the game's state. The static
 * MyData.CanTouch has to stay false for as long as the pause lasts, whatever happens behind it,
 * and be true again after Resume. Run times go slightly past a whole second, so that the tick
 * being checked has surely happened.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Tests;

/// <summary>The pause (P, Start, focus loss), the restart key, and the level clocks holding while play stands still.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Level 6 is a special level, and setting specialLevelIsReward to 0 makes it the timed
    /// challenge of 20 seconds. Without that setting it opens as a reward level.
    /// </summary>
    static TestGame Challenge() =>
        Flow.Start(FlowBoards.Field, level: 6, prefs: s => s.SetInt("specialLevelIsReward", 0));

    [Fact]
    public void PausePanel_HoldsTheCountdownAndTheBoard_AndResumeGoesOnWhereItStopped()
    {
        using var g = Challenge();
        var pause = g.Game.pauseMenu!;
        // The first roll starts the countdown, so 5.2 seconds later it reads 20 - 5 = 15.
        g.Move('R');
        g.RunFor(5.2f);
        Assert.Equal(15, g.Game.timeLimit);

        g.World.Keys.PressPause();
        g.Step();
        Assert.True(pause.IsPaused);
        Assert.True(pause.panel.activeInHierarchy);
        Assert.False(MyData.CanTouch);
        Assert.True(g.World.Ui.PanelOpen, "the pause panel owns the keys");

        // A minute of pause: the clock stands, arrows move the focus and never the block.
        var before = g.State;
        // The same direction is sent as a key and as a swipe, since either could move the block if
        // the pause let it through.
        g.Host.Direction(SwipeDirection.Left);
        g.Host.Swipe(SwipeDirection.Left);
        g.RunFor(60f);
        Assert.Equal(15, g.Game.timeLimit);
        Assert.Equal("15", g.Game.TimeCountText!.text);
        Assert.Equal(before, g.State);
        Assert.False(g.Game.ChallengeLossUI!.activeSelf);

        // P again resumes; the clock goes on from 15.
        g.World.Keys.PressPause();
        g.Step();
        Assert.False(pause.IsPaused);
        Assert.False(pause.panel.activeInHierarchy);
        Assert.True(MyData.CanTouch);
        g.RunFor(5.1f);
        Assert.Equal(10, g.Game.timeLimit);
        // Ten seconds were left, so this run takes the clock to zero and the loss panel opens.
        g.RunFor(10.2f);
        Assert.True(g.Game.ChallengeLossUI.activeSelf);
    }

    [Fact]
    public void TimesUp_NeverOpensOverAnotherPanel_TheClockHoldsUntilItCloses()
    {
        using var g = Challenge();
        g.Move('R');
        g.RunFor(18.2f);
        Assert.Equal(2, g.Game.timeLimit);
        Assert.True(g.Click(g.Game.settingBtn!));
        // Only 2 seconds are left, so a clock still running behind the settings would have run out
        // long before these 30 are over.
        g.RunFor(30f);
        Assert.True(g.Game.settingUI.activeSelf);
        Assert.False(g.Game.ChallengeLossUI!.activeSelf);
        Assert.Equal(2, g.Game.timeLimit);

        Assert.True(g.Click(g.Game.closeSettingBtn!));
        g.RunFor(1.1f);
        Assert.Equal(1, g.Game.timeLimit);
        Assert.False(g.Game.ChallengeLossUI.activeSelf);
        // The last second passes with no panel open, and only now may the loss panel appear.
        g.RunFor(1.1f);
        Assert.True(g.Game.ChallengeLossUI.activeSelf);
    }

    [Fact]
    public void SkipOffer_CountsOnlySecondsOfPlay()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        g.RunFor(10.1f);
        Assert.Equal(10, g.Game.playSeconds);
        Assert.True(g.Game.pauseMenu!.Pause());
        g.RunFor(45f);
        Assert.Equal(10, g.Game.playSeconds);
        Assert.False(g.Game.HomeUISkipBtn!.gameObject.activeSelf);
        g.Game.pauseMenu.Resume();
        // Ten seconds of play are already counted, so about 20 remain. Had the 45 paused seconds
        // counted too, the button would show almost at once and miss the lower bound.
        double resumed = Time.timeAsDouble;
        Assert.True(g.Host.RunUntil(() => g.Game.HomeUISkipBtn.gameObject.activeSelf, 25f));
        // 30 s of play in all, the pause not counted.
        Assert.InRange(Time.timeAsDouble - resumed, 19.0, 20.05);
    }

    [Fact]
    public void Pause_OpensOnlyOverTheBoardInPlay()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var pause = g.Game.pauseMenu!;

        // Not on the home screen, nor over another panel.
        Assert.True(g.Click(g.Game.backBtn!));
        g.Step();
        Assert.False(pause.Pause());
        Assert.True(g.Click(g.Game.playBtn!));
        g.Step();
        Assert.True(g.Click(g.Game.settingBtn!));
        g.Step();
        // Losing the focus while the settings are open must not put a pause on top of them.
        g.World.Keys.LoseFocus();
        Assert.False(pause.IsPaused);
        Assert.True(g.Click(g.Game.closeSettingBtn!));
        g.Step();

        // Not while the block falls; the window losing the focus pauses in play.
        g.Move('L');
        // The first roll brings the block to the edge and this one sends it over.
        g.Host.Swipe(SwipeDirection.Left);
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 2f));
        Assert.False(pause.Pause());
        // A pause is refused during the fall, so the block must be back at rest before the focus
        // is lost again.
        Assert.True(g.WaitForRest());
        g.World.Keys.LoseFocus();
        Assert.True(pause.IsPaused);

        // Escape (the panel's cancel button) resumes, as Resume does.
        Assert.True(g.Host.Key(UiKey.Back));
        g.Step();
        Assert.False(pause.IsPaused);
        Assert.True(MyData.CanTouch);
    }

    [Fact]
    public void SettingsAndQuitFromThePause_ComeBackToIt()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var pause = g.Game.pauseMenu!;
        Assert.True(pause.Pause());
        g.Step();
        Assert.True(g.Click(pause.settingsBtn));
        g.Step();
        Assert.True(g.Game.settingUI.activeSelf);
        // The pause panel gives way to the settings while the pause itself stays on, so IsPaused
        // and the panel's visibility are separate things.
        Assert.False(pause.panel.activeSelf);
        Assert.True(pause.IsPaused);
        g.World.Keys.PressPause();
        Assert.True(pause.IsPaused, "P over the settings leaves the pause as it is");
        Assert.True(g.Click(g.Game.closeSettingBtn!));
        g.Step(2);
        Assert.True(pause.panel.activeSelf);

        Assert.True(g.Click(pause.quitBtn));
        g.Step();
        Assert.True(g.Hub.ads.QuitGameUI.activeSelf);
        Assert.True(g.Click(g.Hub.ads.noBtn));
        g.Step();
        Assert.True(pause.panel.activeSelf);
        // Back from the quit question the game is still paused, so touch must not have been given
        // back with the closing panel.
        Assert.False(MyData.CanTouch);

        Assert.True(g.Click(pause.resumeBtn));
        g.Step();
        Assert.False(pause.IsPaused);
        Assert.True(MyData.CanTouch);
    }

    [Fact]
    public void ARollThatEndsInAFallBehindThePause_KeepsTheBoardStillUntilResume()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var pause = g.Game.pauseMenu!;
        g.Move('L');
        g.Host.Swipe(SwipeDirection.Left);
        g.Step(2);
        // Makes sure that the roll is still going when the pause comes; otherwise the test would
        // not cover a fall behind it.
        Assert.True(g.Player.isTurning);
        Assert.True(pause.Pause(), "a roll under way may be paused");
        // The roll goes over the edge, the block falls and the level loads again, all behind the pause.
        g.RunFor(3f);
        Assert.Equal(1, g.Player.fallCount);
        // The fall has been counted and the block is alive again, so the level has already
        // reloaded. That reload must not switch touch back on.
        Assert.False(g.Player.isPlayerDie);
        Assert.False(MyData.CanTouch);
        // Remembered so that the swipe under the pause can be shown to start no roll, and the move
        // after Resume exactly one.
        int rolls = g.Player.rollCount;
        g.Host.Swipe(SwipeDirection.Right);
        g.RunFor(1f);
        Assert.Equal(rolls, g.Player.rollCount);

        pause.Resume();
        Assert.True(MyData.CanTouch);
        g.Move('R');
        Assert.Equal(rolls + 1, g.Player.rollCount);
    }

    [Theory]
    [InlineData(false)] // from the board
    [InlineData(true)]  // from the pause panel
    public void RestartKey_StartsTheLevelAgain_WithoutAFall(bool fromPause)
    {
        using var g = Challenge();
        var start = g.State;
        g.Moves("RD");
        g.RunFor(3.1f);
        Assert.Equal(2, g.Player.attemptMoves);
        Assert.True(g.Game.timeLimit < 20);
        // A restart puts the moves and the clock back but must not count as a fall, so the number
        // is compared afterwards.
        int falls = g.Player.fallCount;
        if (fromPause)
        {
            Assert.True(g.Game.pauseMenu!.Pause());
            Assert.True(g.Click(g.Game.pauseMenu.restartBtn));
        }
        else g.World.Keys.PressRestart();
        g.Step();
        Assert.False(g.Game.pauseMenu!.IsPaused);
        Assert.Equal(start, g.State);
        Assert.Equal(falls, g.Player.fallCount);
        Assert.Equal(0, g.Player.attemptMoves);
        Assert.Equal("Level 6", g.Game.LevelCount.text);
        Assert.Equal("20", g.Game.TimeCountText!.text);
        Assert.True(MyData.CanTouch);

        // The new attempt's first roll starts a fresh countdown of its own.
        g.Move('R');
        g.RunFor(3.1f);
        // 20 - 3 = 17. A countdown left over from the first attempt would have taken off more.
        Assert.Equal(17, g.Game.timeLimit);
    }

    [Fact]
    public void RestartKey_OnARewardLevel_MovesOnAsAFallDoes_AndDoesNothingOverAPanelOrDuringAFall()
    {
        // Skins and IQ known already, so that no tip holds the board on level 7.
        using var g = Flow.Start(FlowBoards.Field, level: 6, prefs: s => { s.SetInt("hasSkin", 2); s.SetInt("hasIQ", 2); });
        Assert.Equal(1, g.Game.specialLevelIsReward);
        g.Move('R');
        // Restarting a reward level does not replay it: the game goes on to level 7 and the reward
        // flag is cleared.
        g.World.Keys.PressRestart();
        g.Step();
        Assert.Equal("Level 7", g.Game.LevelCount.text);
        Assert.Equal(0, g.Game.specialLevelIsReward);
        Assert.True(g.WaitForRest());

        // The settings panel shown straight (its button may bring an interstitial first).
        g.Game.settingUI.SetActive(true);
        g.Step();
        g.World.Keys.PressRestart();
        g.Step();
        Assert.Equal("Level 7", g.Game.LevelCount.text);
        // Neither number can be negative, so a sum of zero shows that there was no move and no
        // fall.
        Assert.Equal(0, g.Player.attemptMoves + g.Player.fallCount);
        Assert.True(g.Click(g.Game.closeSettingBtn!));
        g.Step();

        g.Move('L');
        g.Host.Swipe(SwipeDirection.Left);
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 2f), "no fall");
        int falls = g.Player.fallCount;
        // Restart reports the refusal by returning false, and the fall goes on without being
        // counted twice.
        Assert.False(g.Game.pauseMenu!.Restart());
        Assert.True(g.Player.isPlayerDie);
        Assert.Equal(falls, g.Player.fallCount);
    }
}
