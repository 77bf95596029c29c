#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Collections;
using System.Globalization;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

// The level completion flow: passes, special levels, the challenge countdown, skips and payouts.
public sealed partial class Game
{
    /// <summary>The star reward drawn for the pass panel.</summary>
    public int currentReward;
    /// <summary>Multiplier of the star reward; 1, never changed.</summary>
    public int goldMultiple = 1;
    /// <summary>Presses of the replay button since the controller was created.</summary>
    public int replayTimes;
    /// <summary>Seconds counted by the skip offer check, shared by all its running instances.</summary>
    public int playSeconds;

    // Pass panel of a normal level
    public SceneObject PassLevelUI;
    public UiText RewardCountText;
    public SceneObject PassLevelFX1, PassLevelFX2;

    // Success panel of a special level, with its gift box and the one-time IQ notice
    public SceneObject ChallengeSuccessUI;
    public UiText ChallengeSuccessTitleText;
    public SceneObject ChallengeSuccessIQShowObj;
    public UiText ChallengeSuccessIQCountText;
    public SceneObject UnlockIQUI, GiftBGLightObj, GiftSciBoxFree;

    // Loss panel of a challenge
    public SceneObject ChallengeLossUI;

    // The one-line toast and the notice before an interstitial video
    public SceneObject VideoTipsUI;
    public UiText VideoTipsText;
    public SceneObject showAdsTipsUI;

    public UICurrencyCollect uICurrencyCollect;
    /// <summary>The star counter's pulse, restarted at every gain.</summary>
    public PulseAnimation starTweenAni;

    public AudioClip BombClip, WinClip, GoldOutClip, GoldInClip, GetStarClip;

    /// <summary>The canvas of the game scene's interface (for the back key's panel check).</summary>
    public Transform interfaceCanvas;

    // Countdowns of earlier attempts see a newer number and end without counting.
    int countdownGeneration;
    // A video skip from the loss panel builds the next level behind it; its replay button then goes on.
    bool skippedBehindLossPanel;
    /// <summary>A skip was bought behind the challenge's loss panel (the panel's replay and next buttons lead on).</summary>
    internal bool SkippedBehindLossPanel => skippedBehindLossPanel;

    // ---------------------------------------------------------------- the pass

    /// <summary>The block has risen out of the goal and left the board.</summary>
    public void OnPassLevel()
    {
        GameEvents.RaiseLevelEnded();
        BGAudioSource?.Stop();
        playTimes = Counter.Add(playTimes, 1);
        UIShowLevelCount = Counter.Add(UIShowLevelCount, 1);
        SavedKeys.PlayTimes.Set(playTimes);
        SavedKeys.UIShowLevelCount.Set(UIShowLevelCount);
        if (isSpecialLevel) StartRoutine("ShowChallengeSuccess", ShowChallengeSuccess());
        else StartRoutine("ShowPassLevel", ShowPassLevel());
        HideHomeButtons();
        task1CompleteLevelCount = Counter.Add(task1CompleteLevelCount, 1);
        SavedKeys.Task1CompleteLevelCount.Set(task1CompleteLevelCount);
    }

    void HideHomeButtons()
    {
        HomeUIRateBtn?.gameObject.SetActive(false);
        HomeUIShareBtn?.gameObject.SetActive(false);
        HomeUISkipBtn?.gameObject.SetActive(false);
    }

    /// <summary>The pass panel of a normal level: the reward, two celebration effects, the win sound.</summary>
    public IEnumerator ShowPassLevel()
    {
        yield return Wait.Seconds(0.2f);
        currentReward = GameRandom.Range(10, 20);
        if (RewardCountText != null) RewardCountText.text = (currentReward * goldMultiple).ToString(CultureInfo.InvariantCulture);
        PassLevelUI?.SetActive(true);
        PassLevelFX1?.SetActive(true);
        SoundManager.PlaySound(BombClip);

        yield return Wait.Seconds(0.3f);
        // A player who pressed the next-level button already has had the effects hidden; they stay hidden.
        if (NextLevelBtn == null || NextLevelBtn.gameObject.activeSelf) PassLevelFX2?.SetActive(true);
        SoundManager.PlaySound(BombClip);

        yield return Wait.Seconds(0.5f);
        SoundManager.PlaySound(WinClip);
        if (UIShowLevelCount == 3) ZOVA.instance?.myReviewTool?.TryShowRequestReviews();
        if (UIShowLevelCount > 3)
        {
            myVideoAD?.ShowMyVideoAD();
            myIconAD?.ShowMyIconAD();
        }
    }

    public void OnClickNextLevelBtn()
    {
        SoundManager.PlayBtnSound();
        StartRoutine("ClickNextLevelBtn", ClickNextLevelBtn());
        PassLevelFX1?.SetActive(false);
        PassLevelFX2?.SetActive(false);
    }

    /// <summary>The reward flies to the counter, is added and saved, then the next level loads.</summary>
    public IEnumerator ClickNextLevelBtn()
    {
        SoundManager.PlaySound(GoldOutClip);
        NextLevelBtn?.gameObject.SetActive(false);
        if (uICurrencyCollect != null && uICurrencyCollect.endPos != null)
            uICurrencyCollect.BoombToCollectCurrency(currentReward, uICurrencyCollect.endPos.position);

        yield return Wait.Seconds(1f);
        SoundManager.PlaySound(GoldInClip);
        starTweenAni?.Restart();
        starCount = Counter.Add(starCount, goldMultiple * currentReward);
        ShowStarCount();
        SavedKeys.StarCount.Set(starCount);

        yield return Wait.Seconds(0.5f);
        PassLevelUI?.SetActive(false);
        NextLevelBtn?.gameObject.SetActive(true);
        LoadLevel(UIShowLevelCount);

        var ads = ZOVA.instance?.ads;
        if (ads != null && ((UIShowLevelCount % 6 == 0 && ads.HasInterstitialVideoAd()) || (ads.ShouldShowVideoAd() && ads.HasInterstitialVideoAd())))
            StartRoutine("IEStartShowVideoAd", IEStartShowVideoAd());
    }

    /// <summary>A short notice, then the interstitial video.</summary>
    public IEnumerator IEStartShowVideoAd()
    {
        showAdsTipsUI?.SetActive(true);
        yield return Wait.Seconds(1.5f);
        ZOVA.instance?.ads?.ShowInterstitialVideoAd();
        showAdsTipsUI?.SetActive(false);
    }

    // ---------------------------------------------------------------- special levels

    /// <summary>The success panel of a special level; at its end the kind of the next special level flips.</summary>
    public IEnumerator ShowChallengeSuccess()
    {
        GiftBGLightObj?.SetActive(false);
        GiftSciBoxFree?.SetActive(false);
        foreach (var gift in playerTypeGifts) gift?.gameObject.SetActive(false);
        UseSciBoxBtn?.gameObject.SetActive(false);
        VideoGetGiftBtn?.gameObject.SetActive(false);
        NoThanksBtn?.gameObject.SetActive(false);
        OpenGiftBtn?.gameObject.SetActive(false);

        yield return Wait.Seconds(0.2f);
        Localization.Show(ChallengeSuccessTitleText, specialLevelIsReward == 1 ? "Get Rewards!" : "Challenge Success!");
        ChallengeSuccessIQShowObj?.SetActive(false);
        ChallengeSuccessUI?.SetActive(true);
        PassLevelFX1?.SetActive(true);
        SoundManager.PlaySound(BombClip);

        yield return Wait.Seconds(0.3f);
        // A player who pressed the next-level button already has had the effects hidden; they stay hidden.
        if (NextLevelBtn == null || NextLevelBtn.gameObject.activeSelf) PassLevelFX2?.SetActive(true);
        SoundManager.PlaySound(BombClip);

        yield return Wait.Seconds(0.5f);
        SoundManager.PlaySound(WinClip);
        if (specialLevelIsReward == 0 && hasIQ == 2)
        {
            ChallengeSuccessIQShowObj?.SetActive(true);
            if (ChallengeSuccessIQCountText != null) ChallengeSuccessIQCountText.text = IQCount.ToString(CultureInfo.InvariantCulture);
            StartRoutine("StartAddIQInChallengeSuccessUI", StartAddIQInChallengeSuccessUI(GameRandom.Range(5, 10)));
        }
        specialLevelIsReward = specialLevelIsReward == 1 ? 0 : 1;
        SavedKeys.SpecialLevelIsReward.Set(specialLevelIsReward);

        if (hasSciBox == 0)
        {
            OpenGiftBtn?.gameObject.SetActive(true);
            UnlockIQUI?.SetActive(false);
        }
        else if (hasIQ != 0)
        {
            OpenGiftBtn?.gameObject.SetActive(true);
            if (UnlockIQUI != null && UnlockIQUI.activeSelf) UnlockIQUI.SetActive(false);
        }
        else
        {
            UnlockIQUI?.SetActive(true);
            hasIQ = 1;
            SavedKeys.HasIQ.Set(1);
        }
    }

    /// <summary>
    /// Called by the level load on every load while challenges are next: a countdown left from an
    /// earlier attempt ends here, so that only the one the next first roll starts takes from the time.
    /// </summary>
    void OnChallengeLevelLoading()
    {
        playerControl?.StopRoutine(PlayerControl.TimeCounterRoutineName);
        // A countdown started under another name sees the new number and ends at its next step.
        countdownGeneration++;
    }

    /// <summary>The challenge countdown; the block runs it on its own component from the first roll.</summary>
    public IEnumerator StartTimeCounter()
    {
        int generation = countdownGeneration;
        while (timeLimit > 0 && (ChallengeSuccessUI == null || !ChallengeSuccessUI.activeSelf))
        {
            // A second of play: the clock holds while the game is paused, a panel, a dialog or an ad
            // covers the board, or the board takes no input (the pass sequence, a fall), so the time
            // never runs out behind another panel.
            float played = 0;
            while (played < HeldSecond)
            {
                yield return null;
                if (generation != countdownGeneration) yield break;
                if (MyData.CanTouch && !IsPlayHeld()) played += Time.deltaTime;
            }
            if (ChallengeSuccessUI != null && ChallengeSuccessUI.activeSelf) yield break;
            timeLimit -= 1;
            if (TimeCountText != null) TimeCountText.text = NumberText.Of(timeLimit);
            if (timeLimit <= 0)
            {
                MyData.CanTouch = false;
                StartRoutine("ShowChallengeLossUI", ShowChallengeLossUI());
            }
        }
    }

    // Frames of 1/60 s add up to a hair under one; a second counts once that close.
    const float HeldSecond = 1f - 1e-4f;

    static bool IsCoveredByAd()
    {
        var ads = ZOVA.instance?.ads;
        return ads != null && ads.IsFullWindowAdShowing;
    }

    /// <summary>The loss panel: replay at once; a video skip after a second for a player who has replayed before.</summary>
    public IEnumerator ShowChallengeLossUI()
    {
        skippedBehindLossPanel = false;
        VideoSkipBtn?.gameObject.SetActive(false);
        ChallengeLossUI?.SetActive(true);
        yield return Wait.Seconds(1f);
        var ads = ZOVA.instance?.ads;
        if (replayTimes > 0 && ads != null && ads.HasRewardedAd()) VideoSkipBtn?.gameObject.SetActive(true);
        HideHomeButtons();
        myVideoAD?.ShowMyVideoAD();
        myIconAD?.ShowMyIconAD();
    }

    public void OnClickReplayBtn()
    {
        SoundManager.PlayBtnSound();
        ChallengeLossUI?.SetActive(false);
        skippedBehindLossPanel = false;
        replayTimes = Counter.Add(replayTimes, 1);
        LoadLevel(UIShowLevelCount);
    }

    public void OnClickVideoSkipBtn()
    {
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            SoundManager.PlayBtnSound();
            GameData.CurrentRwdPlacement = GameData.AdPlacement.Skip;
            ads.ShowRewardedAd();
            return;
        }
        ShowToast("Video not ready!");
    }

    // ---------------------------------------------------------------- skipping

    /// <summary>
    /// The skip offer: every running instance adds one second to the shared count; at 30 the skip
    /// button shows if a video is ready, else the count drops by 10 for another try.
    /// </summary>
    IEnumerator ChechIfShouldShowSkipBtn()
    {
        playSeconds = 0;
        while (HomeUISkipBtn != null && !HomeUISkipBtn.gameObject.activeSelf)
        {
            // Seconds of play only: the count holds while the game is paused or something covers the board.
            float played = 0;
            while (played < HeldSecond)
            {
                yield return null;
                if (!IsPlayHeld()) played += Time.deltaTime;
            }
            if (HomeUISkipBtn == null || HomeUISkipBtn.gameObject.activeSelf) yield break;
            playSeconds += 1;
            if (playSeconds == 30)
            {
                var ads = ZOVA.instance?.ads;
                if (ads != null && ads.HasRewardedAd())
                {
                    HomeUIRateBtn?.gameObject.SetActive(false);
                    HomeUIShareBtn?.gameObject.SetActive(false);
                    HomeUISkipBtn.gameObject.SetActive(true);
                    StopRoutine("ChechIfShouldShowSkipBtn");
                    yield break;
                }
                playSeconds -= 10;
            }
        }
    }

    public void OnClickHomeUISkipBtn()
    {
        SoundManager.PlayBtnSound();
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            GameData.CurrentRwdPlacement = GameData.AdPlacement.Skip;
            ads.ShowRewardedAd();
            return;
        }
        ShowToast("Video not ready!");
    }

    /// <summary>The one-line notice, for 1 s.</summary>
    void ShowToast(string text)
    {
        Localization.Show(VideoTipsText, text);
        if (VideoTipsUI == null) return;
        VideoTipsUI.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(this, HideToast, 1f);
    }

    void HideToast() => VideoTipsUI?.SetActive(false);

    /// <summary>A text the code writes, in the current language when the sheet has it (its English text is its key).</summary>
    static string Localized(string text) => Localization.IsLoaded && Localization.HasKey(text) ? Localization.Get(text) : text;

    // ---------------------------------------------------------------- rewarded videos

    /// <summary>A video paid out: the payout is checked a second later.</summary>
    public void OnRewardedAdClosed() => StartRoutine("IECheckRewards", IECheckRewards());

    public IEnumerator IECheckRewards()
    {
        yield return Wait.Seconds(1f);
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.shouldGetRewards) OnSuccessRewarded();
    }

    /// <summary>Grants what the paid-out video was asked for.</summary>
    public void OnSuccessRewarded()
    {
        switch (GameData.CurrentRwdPlacement)
        {
            case GameData.AdPlacement.Skip:
                playTimes = Counter.Add(playTimes, 1);
                UIShowLevelCount = Counter.Add(UIShowLevelCount, 1);
                SavedKeys.PlayTimes.Set(playTimes);
                SavedKeys.UIShowLevelCount.Set(UIShowLevelCount);
                if (ChallengeLossUI != null && ChallengeLossUI.activeSelf) skippedBehindLossPanel = true;
                LoadLevel(UIShowLevelCount);
                break;
            case GameData.AdPlacement.Unlock:
                RandomUnlockPlayerType();
                break;
            case GameData.AdPlacement.GetGift:
                GetGiftRewarded();
                break;
        }
    }

    // ---------------------------------------------------------------- stars

    /// <summary>One star more; the balance is saved at once.</summary>
    public void AddStar()
    {
        SoundManager.PlaySound(GetStarClip, 0.5f);
        starTweenAni?.Restart();
        starCount = Counter.Add(starCount, 1);
        ShowStarCount();
        SavedKeys.StarCount.Set(starCount);
    }

    void ShowStarCount()
    {
        if (StarCount != null) StarCount.text = NumberText.Of(starCount);
    }

    // ---------------------------------------------------------------- panels

    /// <summary>The pause of play (set by the scene).</summary>
    public PauseMenu? pauseMenu;

    /// <summary>
    /// Play stands still for the clocks of a level (the challenge countdown, the skip offer): the game
    /// is paused, the home screen shows, or a panel, a dialog or an ad covers the board.
    /// </summary>
    public bool IsPlayHeld()
    {
        if (pauseMenu != null && pauseMenu.IsPaused) return true;
        if (homeUI != null && homeUI.activeSelf) return true;
        return IsCoveredByAd() || IsBoardCovered();
    }

    /// <summary>
    /// Any panel or dialog of any canvas shows a backdrop over the whole window: the game's panels,
    /// the hub's dialogs, the rate prompt, the pause panel, the ad screens.
    /// </summary>
    public bool IsBoardCovered()
    {
        var world = gameObject.world;
        if (world == null) return IsAnyPanelOpen();
        var canvases = world.Ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var cv = canvases[c];
            if (!cv.isActiveAndEnabled) continue;
            var children = cv.transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var o = children[i].gameObject;
                if (o.activeSelf && !o.isDestroyed && o != homeUI && CoversWindow(o)) return true;
            }
        }
        return false;
    }

    static bool CoversWindow(SceneObject o)
    {
        var img = o.GetComponent<UiImage>();
        var rect = o.GetComponent<UiRect>();
        if (img == null || !img.raycastTarget || rect == null) return false;
        return rect.anchorMin.X <= 0 && rect.anchorMin.Y <= 0 && rect.anchorMax.X >= 1 && rect.anchorMax.Y >= 1;
    }

    /// <summary>True while a modal panel of the game scene shows (anything with a full-window backdrop but the home screen).</summary>
    public bool IsAnyPanelOpen()
    {
        if (interfaceCanvas == null) return false;
        var children = interfaceCanvas.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].gameObject;
            if (!o.activeSelf || o.isDestroyed || o == homeUI) continue;
            if (CoversWindow(o)) return true;
        }
        return false;
    }
}
