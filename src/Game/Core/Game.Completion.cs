using System.Collections;
using FlipBox.Board;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;

namespace FlipBox.Core;

// The level completion flow's panels and the names it is driven by; the work is done by
// PassFlow, ChallengeClock, SkipOffer, RewardPayout, PlayHold (this folder) and StarBalance.
public sealed partial class Game
{
    /// <summary>Multiplier of the star reward; 1, never changed.</summary>
    public int goldMultiple = 1;

    // Pass panel of a normal level
    public SceneObject? PassLevelUI;
    public UiText? RewardCountText;
    public SceneObject? PassLevelFX1, PassLevelFX2;

    // Success panel of a special level, with its gift box and the one-time IQ notice
    public SceneObject? ChallengeSuccessUI;
    public UiText? ChallengeSuccessTitleText;
    public SceneObject? ChallengeSuccessIQShowObj;
    public UiText? ChallengeSuccessIQCountText;
    public SceneObject? UnlockIQUI, GiftBGLightObj, GiftSciBoxFree;

    // Loss panel of a challenge
    public SceneObject? ChallengeLossUI;

    // The one-line toast and the notice before an interstitial video
    public SceneObject? VideoTipsUI;
    public UiText? VideoTipsText;
    public SceneObject? showAdsTipsUI;

    public UICurrencyCollect? uICurrencyCollect;
    /// <summary>The star counter's pulse, restarted at every gain.</summary>
    public PulseAnimation? starTweenAni;

    public AudioClip? BombClip, WinClip, GoldOutClip, GoldInClip, GetStarClip;

    /// <summary>The canvas of the game scene's interface (for the back key's panel check).</summary>
    public Transform? interfaceCanvas;

    /// <summary>The star reward drawn for the pass panel.</summary>
    public int currentReward { get => passFlow.currentReward; set => passFlow.currentReward = value; }
    /// <summary>Presses of the replay button since the controller was created.</summary>
    public int replayTimes { get => challengeClock.replayTimes; set => challengeClock.replayTimes = value; }
    /// <summary>Seconds counted by the skip offer check, shared by all its running instances.</summary>
    public int playSeconds { get => skipOffer.playSeconds; set => skipOffer.playSeconds = value; }

    /// <summary>The pause of play (set by the scene).</summary>
    public PauseMenu? pauseMenu;

    // The block has risen out of the goal and left the board.
    public void OnPassLevel() => passFlow.OnPassLevel();
    public IEnumerator ShowPassLevel() => passFlow.ShowPassLevel();
    public void OnClickNextLevelBtn() => passFlow.OnClickNextLevelBtn();
    public IEnumerator ClickNextLevelBtn() => passFlow.ClickNextLevelBtn();
    public IEnumerator IEStartShowVideoAd() => passFlow.IEStartShowVideoAd();
    public IEnumerator ShowChallengeSuccess() => passFlow.ShowChallengeSuccess();

    /// <summary>The challenge countdown; the block runs it on its own component from the first roll.</summary>
    public IEnumerator StartTimeCounter() => challengeClock.Countdown();
    public IEnumerator ShowChallengeLossUI() => challengeClock.ShowChallengeLossUI();
    public void OnClickReplayBtn() => challengeClock.OnClickReplayBtn();
    public void OnClickVideoSkipBtn() => challengeClock.OnClickVideoSkipBtn();

    public void OnClickHomeUISkipBtn() => skipOffer.OnClickHomeUISkipBtn();

    public void OnRewardedAdClosed() => rewardPayout.OnRewardedAdClosed();
    public IEnumerator IECheckRewards() => rewardPayout.IECheckRewards();
    public void OnSuccessRewarded() => rewardPayout.OnSuccessRewarded();

    /// <summary>One star more; the balance is saved at once.</summary>
    public void AddStar() => stars.AddOne();

    /// <inheritdoc cref="PlayHold.IsPlayHeld"/>
    public bool IsPlayHeld() => playHold.IsPlayHeld();
}
