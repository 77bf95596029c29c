using System.Collections;
using FlipBox.Block;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// The challenge: its countdown (run on the block from the first roll), the loss panel when the
/// time is up, and the panel's replay and video-skip buttons.
/// </summary>
public sealed class ChallengeClock
{
    readonly Game game;

    // Countdowns of earlier attempts see a newer number and end without counting.
    int countdownGeneration;

    /// <summary>Presses of the replay button since the controller was created.</summary>
    public int replayTimes;

    /// <summary>A video skip from the loss panel builds the next level behind it; its replay button then goes on.</summary>
    public bool SkippedBehindLossPanel { get; internal set; }

    public ChallengeClock(Game game) => this.game = game;

    /// <summary>
    /// Called by the level load on every load while challenges are next: a countdown left from an
    /// earlier attempt ends here, so that only the one the next first roll starts takes from the time.
    /// </summary>
    public void OnLevelLoading()
    {
        game.playerControl?.StopRoutine(PlayerControl.TimeCounterRoutineName);
        // A countdown started under another name sees the new number and ends at its next step.
        countdownGeneration++;
    }

    /// <summary>The challenge countdown; the block runs it on its own component from the first roll.</summary>
    public IEnumerator Countdown()
    {
        var g = game;
        int generation = countdownGeneration;
        while (g.timeLimit > 0 && (g.ChallengeSuccessUI == null || !g.ChallengeSuccessUI.activeSelf))
        {
            // A second of play: the clock holds while the game is paused, a panel, a dialog or an ad
            // covers the board, or the board takes no input (the pass sequence, a fall), so the time
            // never runs out behind another panel.
            float played = 0;
            while (played < PlayHold.HeldSecond)
            {
                yield return null;
                if (generation != countdownGeneration) yield break;
                if (MyData.CanTouch && !g.IsPlayHeld()) played += Time.deltaTime;
            }
            if (g.ChallengeSuccessUI != null && g.ChallengeSuccessUI.activeSelf) yield break;
            g.timeLimit -= 1;
            if (g.TimeCountText != null) g.TimeCountText.text = NumberText.Of(g.timeLimit);
            if (g.timeLimit <= 0)
            {
                MyData.CanTouch = false;
                g.StartRoutine("ShowChallengeLossUI", ShowChallengeLossUI());
            }
        }
    }

    /// <summary>The loss panel: replay at once; a video skip after a second for a player who has replayed before.</summary>
    public IEnumerator ShowChallengeLossUI()
    {
        var g = game;
        SkippedBehindLossPanel = false;
        g.VideoSkipBtn?.gameObject.SetActive(false);
        g.ChallengeLossUI?.SetActive(true);
        yield return Wait.Seconds(1f);
        var ads = ZOVA.instance?.ads;
        if (replayTimes > 0 && ads != null && ads.HasRewardedAd()) g.VideoSkipBtn?.gameObject.SetActive(true);
        PassFlow.HideHomeButtons(g);
        g.myVideoAD?.ShowMyVideoAD();
        g.myIconAD?.ShowMyIconAD();
    }

    public void OnClickReplayBtn()
    {
        SoundManager.PlayBtnSound();
        game.ChallengeLossUI?.SetActive(false);
        SkippedBehindLossPanel = false;
        replayTimes = Counter.Add(replayTimes, 1);
        game.LoadLevel(game.UIShowLevelCount);
    }

    public void OnClickVideoSkipBtn() => game.rewardPayout.Ask(GameData.AdPlacement.Skip);
}
