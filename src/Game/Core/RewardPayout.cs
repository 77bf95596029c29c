using System.Collections;
using FlipBox.Engine.Routines;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>A rewarded video that paid out grants what it was asked for: a skip, a skin unlock or the gift on offer.</summary>
public sealed class RewardPayout
{
    readonly Game game;

    public RewardPayout(Game game) => this.game = game;

    /// <summary>
    /// Asks for a rewarded video that pays out <paramref name="placement"/> (with the click sound
    /// when <paramref name="clickSound"/>); with none ready the toast says so.
    /// </summary>
    public void Ask(GameData.AdPlacement placement, bool clickSound = true)
    {
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            if (clickSound) SoundManager.PlayBtnSound();
            GameData.CurrentRwdPlacement = placement;
            ads.ShowRewardedAd();
            return;
        }
        game.toast.Show("Video not ready!");
    }

    /// <summary>A video closed: the payout is checked a second later.</summary>
    public void OnRewardedAdClosed() => game.StartRoutine("IECheckRewards", IECheckRewards());

    public IEnumerator IECheckRewards()
    {
        yield return Wait.Seconds(1f);
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.shouldGetRewards) OnSuccessRewarded();
    }

    /// <summary>Grants what the paid-out video was asked for.</summary>
    public void OnSuccessRewarded()
    {
        var g = game;
        switch (GameData.CurrentRwdPlacement)
        {
            case GameData.AdPlacement.Skip:
                g.playTimes = Counter.Add(g.playTimes, 1);
                g.UIShowLevelCount = Counter.Add(g.UIShowLevelCount, 1);
                SavedKeys.PlayTimes.Set(g.playTimes);
                SavedKeys.UIShowLevelCount.Set(g.UIShowLevelCount);
                if (g.ChallengeLossUI != null && g.ChallengeLossUI.activeSelf) g.challengeClock.SkippedBehindLossPanel = true;
                g.LoadLevel(g.UIShowLevelCount);
                break;
            case GameData.AdPlacement.Unlock:
                g.RandomUnlockPlayerType();
                break;
            case GameData.AdPlacement.GetGift:
                g.GetGiftRewarded();
                break;
        }
    }
}
