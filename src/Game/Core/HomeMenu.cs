using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// The home screen and the settings panel: play and back, the sound and haptics toggles, rate and
/// share, the update and privacy buttons, the reset of progress, the corner buttons of a level and
/// the moments that ask for a store review or may show an interstitial.
/// </summary>
public sealed class HomeMenu
{
    readonly Game game;

    public HomeMenu(Game game) => this.game = game;

    public void OnClickPlayBtn()
    {
        SoundManager.PlayBtnSound();
        game.homeUI.SetActive(false);
        MyData.CanTouch = true;
    }

    public void OnClickBackBtn()
    {
        SoundManager.PlayBtnSound();
        game.homeUI.SetActive(true);
        MyData.CanTouch = false;
        MaybeShowInterstitial();
    }

    public void OnClickSettingBtn()
    {
        SoundManager.PlayBtnSound();
        game.settingUI.SetActive(true);
        MaybeShowInterstitial();
    }

    public void OnClickCloseSettingBtn()
    {
        SoundManager.PlayBtnSound();
        game.settingUI.SetActive(false);
        game.resetConfirmUI?.SetActive(false);
    }

    /// <summary>The reset-progress button asks first; only a yes starts again from level 1.</summary>
    public void OnClickResetLevelBtn()
    {
        SoundManager.PlayBtnSound();
        if (game.resetConfirmUI != null) game.resetConfirmUI.SetActive(true);
        else ResetProgress();
    }

    public void OnClickResetYesBtn()
    {
        SoundManager.PlayBtnSound();
        ResetProgress();
    }

    public void OnClickResetNoBtn()
    {
        SoundManager.PlayBtnSound();
        game.resetConfirmUI?.SetActive(false);
    }

    /// <summary>The reset-progress button's action: level 1 saved, the game scene built anew.</summary>
    public void ResetProgress()
    {
        game.UIShowLevelCount = 1;
        SavedKeys.UIShowLevelCount.Set(1);
        game.gameObject.world?.LoadScene(game.sceneName);
    }

    /// <summary>Three times in ten, an interstitial when one is ready.</summary>
    public void MaybeShowInterstitial()
    {
        if (GameRandom.NextDouble() < 0.3)
        {
            var ads = ZOVA.instance?.ads;
            if (ads != null && ads.HasInterstitialAd()) ads.ShowInterstitialAd();
        }
    }

    public void OnClickSoundBtn()
    {
        SoundManager.PlayBtnSound();
        SoundManager.soundVolume = ToggleWidget.Flip(game.SoundLockObj) ? 1f : 0f;
        SavedKeys.SoundVolume.Set(SoundManager.soundVolume);
    }

    public void OnClickShakeBtn()
    {
        SoundManager.PlayBtnSound();
        game.canHaptic = ToggleWidget.Flip(game.ShakeLockObj) ? 1 : 0;
        MyData.CanHaptic = game.canHaptic;
        SavedKeys.CanHaptic.Set(game.canHaptic);
    }

    public void OnClickHomeUIRateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
        game.HomeUIRateBtn?.gameObject.SetActive(false);
        game.hasClickRate = 1;
        SavedKeys.HasClickRate.Set(1);
    }

    public void OnClickHomeUIShareBtn()
    {
        SoundManager.PlayBtnSound();
        try
        {
            Platform.Services.Share(Localization.GetOrSelf(ConstData.shareText), ConstData.storeURL);
            game.toast.Show(Game.ShareCopiedText);
        }
        catch (Exception e)
        {
            Log.Warning("Share failed: " + e.Message);
        }
        game.HomeUIShareBtn?.gameObject.SetActive(false);
    }

    public static void OnClickPrivacyBtn()
    {
        SoundManager.PlayBtnSound();
        ProgressionUi.Show(ZOVA.instance?.ads?.RequestPrivacy01UI, true);
    }

    public static void OnClickUpdateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
    }

    static void OpenStorePage()
    {
        if (!LinkOpener.Open(ConstData.storeURL)) Log.Warning("Store page not opened");
    }

    /// <summary>Three seconds after start-up: the update button shows while the store names another version.</summary>
    public void UpdateUpdateButton()
    {
        var version = ZOVA.instance?.myAds?.version ?? "";
        if (string.IsNullOrEmpty(version)) { game.UpdateBtn?.gameObject.SetActive(false); return; }
        game.UpdateBtn?.gameObject.SetActive(Application.version != version);
    }

    /// <summary>At every level load: from level 8 on, either the share or the rate button takes the corner.</summary>
    public void TryShowHomeBtns()
    {
        if (GameData.isRecordPackage) return;
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.currentChannel == GameData.Channel.Soliq) return;
        if (game.UIShowLevelCount <= 7) return;
        bool share = GameRandom.NextDouble() < 0.5;
        game.HomeUIShareBtn?.gameObject.SetActive(share);
        game.HomeUIRateBtn?.gameObject.SetActive(!share);
        game.HomeUISkipBtn?.gameObject.SetActive(false);
    }

    /// <summary>At every level load: asks for a store review at levels 8 and 18.</summary>
    public void TryShowRateUI()
    {
        if (game.UIShowLevelCount == 8 || game.UIShowLevelCount == 18)
            ZOVA.instance?.myReviewTool?.TryShowRequestReviews();
    }
}
