#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

// Home screen and settings: sound and haptics toggles, leaderboard, rate and share, the update and
// privacy buttons, and the moments that ask for a store review.
public sealed partial class Game
{
    /// <summary>The home screen's leaderboard button (bound to <see cref="OnClickRankBtn"/> by the scene).</summary>
    public UiButton RankBtn;

    /// <summary>What the toast says after a share on the desktop, where the share goes to the clipboard.</summary>
    public const string ShareCopiedText = "Copied to the clipboard!";

    public void OnClickSoundBtn()
    {
        SoundManager.PlayBtnSound();
        SoundManager.soundVolume = ToggleWidget.Flip(SoundLockObj) ? 1f : 0f;
        SavedKeys.SoundVolume.Set(SoundManager.soundVolume);
    }

    public void OnClickShakeBtn()
    {
        SoundManager.PlayBtnSound();
        canHaptic = ToggleWidget.Flip(ShakeLockObj) ? 1 : 0;
        MyData.CanHaptic = canHaptic;
        SavedKeys.CanHaptic.Set(canHaptic);
    }

    public void OnClickRankBtn()
    {
        SoundManager.PlayBtnSound();
        ShowLeaderboard();
    }

    public void OnClickHomeUIRateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
        HomeUIRateBtn?.gameObject.SetActive(false);
        hasClickRate = 1;
        SavedKeys.HasClickRate.Set(1);
    }

    public void OnClickHomeUIShareBtn()
    {
        SoundManager.PlayBtnSound();
        try
        {
            Platform.Services.Share(Localized(ConstData.shareText), ConstData.storeURL);
            ShowVideoTips(ShareCopiedText);
        }
        catch (Exception e)
        {
            Log.Warning("Share failed: " + e.Message);
        }
        HomeUIShareBtn?.gameObject.SetActive(false);
    }

    public void OnClickPrivacyBtn()
    {
        SoundManager.PlayBtnSound();
        ProgressionUi.Show(ZOVA.instance?.ads?.RequestPrivacy01UI, true);
    }

    public void OnClickUpdateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
    }

    static void OpenStorePage()
    {
        if (!LinkOpener.Open(ConstData.storeURL)) Log.Warning("Store page not opened");
    }

    /// <summary>At every level load: from level 8 on, either the share or the rate button takes the corner.</summary>
    public void TryShowHomeBtns()
    {
        if (GameData.isRecordPackage) return;
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.currentChannel == GameData.Channel.Soliq) return;
        if (UIShowLevelCount <= 7) return;
        bool share = GameRandom.NextDouble() < 0.5;
        HomeUIShareBtn?.gameObject.SetActive(share);
        HomeUIRateBtn?.gameObject.SetActive(!share);
        HomeUISkipBtn?.gameObject.SetActive(false);
    }

    /// <summary>At every level load: asks for a store review at levels 8 and 18.</summary>
    public void TryShowRateUI()
    {
        if (UIShowLevelCount == 8 || UIShowLevelCount == 18)
            ZOVA.instance?.myReviewTool?.TryShowRequestReviews();
    }
}
