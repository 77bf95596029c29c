using System.Collections;
using System.Globalization;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// What follows a pass: the counters saved, the pass panel of a normal level with its reward and
/// the next-level button, or the success panel of a special level with its gift box and IQ count-up.
/// </summary>
public sealed class PassFlow
{
    readonly Game game;

    /// <summary>The star reward drawn for the pass panel.</summary>
    public int currentReward;

    public PassFlow(Game game) => this.game = game;

    /// <summary>The block has risen out of the goal and left the board.</summary>
    public void OnPassLevel()
    {
        var g = game;
        GameEvents.RaiseLevelEnded();
        g.BGAudioSource?.Stop();
        g.playTimes = Counter.Add(g.playTimes, 1);
        g.UIShowLevelCount = Counter.Add(g.UIShowLevelCount, 1);
        SavedKeys.PlayTimes.Set(g.playTimes);
        SavedKeys.UIShowLevelCount.Set(g.UIShowLevelCount);
        if (g.isSpecialLevel) g.StartRoutine("ShowChallengeSuccess", ShowChallengeSuccess());
        else g.StartRoutine("ShowPassLevel", ShowPassLevel());
        HideHomeButtons(g);
        g.task1CompleteLevelCount = Counter.Add(g.task1CompleteLevelCount, 1);
        SavedKeys.Task1CompleteLevelCount.Set(g.task1CompleteLevelCount);
    }

    /// <summary>The corner buttons of the home screen (rate, share, skip) go for the end of a level.</summary>
    public static void HideHomeButtons(Game g)
    {
        g.HomeUIRateBtn?.gameObject.SetActive(false);
        g.HomeUIShareBtn?.gameObject.SetActive(false);
        g.HomeUISkipBtn?.gameObject.SetActive(false);
    }

    /// <summary>The pass panel of a normal level: the reward, two celebration effects, the win sound.</summary>
    public IEnumerator ShowPassLevel()
    {
        var g = game;
        yield return Wait.Seconds(0.2f);
        currentReward = GameRandom.Range(10, 20);
        if (g.RewardCountText != null) g.RewardCountText.text = (currentReward * g.goldMultiple).ToString(CultureInfo.InvariantCulture);
        g.PassLevelUI?.SetActive(true);
        g.PassLevelFX1?.SetActive(true);
        SoundManager.PlaySound(g.BombClip);

        yield return SecondBurst(g);

        if (g.UIShowLevelCount == 3) ZOVA.instance?.myReviewTool?.TryShowRequestReviews();
        if (g.UIShowLevelCount > 3)
        {
            g.myVideoAD?.ShowMyVideoAD();
            g.myIconAD?.ShowMyIconAD();
        }
    }

    /// <summary>0.3 s after the first burst the second one, 0.5 s later the win sound.</summary>
    static IEnumerator SecondBurst(Game g)
    {
        yield return Wait.Seconds(0.3f);
        // A player who pressed the next-level button already has had the effects hidden; they stay hidden.
        if (g.NextLevelBtn == null || g.NextLevelBtn.gameObject.activeSelf) g.PassLevelFX2?.SetActive(true);
        SoundManager.PlaySound(g.BombClip);

        yield return Wait.Seconds(0.5f);
        SoundManager.PlaySound(g.WinClip);
    }

    public void OnClickNextLevelBtn()
    {
        SoundManager.PlayBtnSound();
        game.StartRoutine("ClickNextLevelBtn", ClickNextLevelBtn());
        game.PassLevelFX1?.SetActive(false);
        game.PassLevelFX2?.SetActive(false);
    }

    /// <summary>The reward flies to the counter, is added and saved, then the next level loads.</summary>
    public IEnumerator ClickNextLevelBtn()
    {
        var g = game;
        SoundManager.PlaySound(g.GoldOutClip);
        g.NextLevelBtn?.gameObject.SetActive(false);
        var collect = g.uICurrencyCollect;
        if (collect != null && collect.endPos != null)
            collect.BoombToCollectCurrency(currentReward, collect.endPos.position);

        yield return Wait.Seconds(1f);
        SoundManager.PlaySound(g.GoldInClip);
        g.stars.Add(g.goldMultiple * currentReward);

        yield return Wait.Seconds(0.5f);
        g.PassLevelUI?.SetActive(false);
        g.NextLevelBtn?.gameObject.SetActive(true);
        g.LoadLevel(g.UIShowLevelCount);

        var ads = ZOVA.instance?.ads;
        if (ads != null && ((g.UIShowLevelCount % 6 == 0 && ads.HasInterstitialVideoAd()) || (ads.ShouldShowVideoAd() && ads.HasInterstitialVideoAd())))
            g.StartRoutine("IEStartShowVideoAd", IEStartShowVideoAd());
    }

    /// <summary>A short notice, then the interstitial video.</summary>
    public IEnumerator IEStartShowVideoAd()
    {
        game.showAdsTipsUI?.SetActive(true);
        yield return Wait.Seconds(1.5f);
        ZOVA.instance?.ads?.ShowInterstitialVideoAd();
        game.showAdsTipsUI?.SetActive(false);
    }

    /// <summary>The success panel of a special level; at its end the kind of the next special level flips.</summary>
    public IEnumerator ShowChallengeSuccess()
    {
        var g = game;
        g.GiftBGLightObj?.SetActive(false);
        g.GiftSciBoxFree?.SetActive(false);
        foreach (var gift in g.playerTypeGifts) gift?.gameObject.SetActive(false);
        g.UseSciBoxBtn?.gameObject.SetActive(false);
        g.VideoGetGiftBtn?.gameObject.SetActive(false);
        g.NoThanksBtn?.gameObject.SetActive(false);
        g.OpenGiftBtn?.gameObject.SetActive(false);

        yield return Wait.Seconds(0.2f);
        Localization.Show(g.ChallengeSuccessTitleText, g.specialLevelIsReward == 1 ? "Get Rewards!" : "Challenge Success!");
        g.ChallengeSuccessIQShowObj?.SetActive(false);
        g.ChallengeSuccessUI?.SetActive(true);
        g.PassLevelFX1?.SetActive(true);
        SoundManager.PlaySound(g.BombClip);

        yield return SecondBurst(g);

        if (g.specialLevelIsReward == 0 && g.hasIQ == 2)
        {
            g.ChallengeSuccessIQShowObj?.SetActive(true);
            if (g.ChallengeSuccessIQCountText != null) g.ChallengeSuccessIQCountText.text = g.IQCount.ToString(CultureInfo.InvariantCulture);
            g.StartRoutine("StartAddIQInChallengeSuccessUI", g.StartAddIQInChallengeSuccessUI(GameRandom.Range(5, 10)));
        }
        g.specialLevelIsReward = g.specialLevelIsReward == 1 ? 0 : 1;
        SavedKeys.SpecialLevelIsReward.Set(g.specialLevelIsReward);

        if (g.hasSciBox == 0)
        {
            g.OpenGiftBtn?.gameObject.SetActive(true);
            g.UnlockIQUI?.SetActive(false);
        }
        else if (g.hasIQ != 0)
        {
            g.OpenGiftBtn?.gameObject.SetActive(true);
            if (g.UnlockIQUI != null && g.UnlockIQUI.activeSelf) g.UnlockIQUI.SetActive(false);
        }
        else
        {
            g.UnlockIQUI?.SetActive(true);
            g.hasIQ = 1;
            SavedKeys.HasIQ.Set(1);
        }
    }
}
