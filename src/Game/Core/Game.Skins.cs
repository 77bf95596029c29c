#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Collections;
using System.Numerics;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;

namespace FlipBox.Core;

// Skins: the skin panel, selection, the video unlock with its roulette, and the free SciBox.
public sealed partial class Game
{
    /// <summary>Skins of the panel still locked, as counted by the last refresh and lowered by each random unlock.</summary>
    public int notUnlockTpyeCount;
    /// <summary>Lock overlay of each skin button; element i belongs to <see cref="Page1BoxBtns"/>[i].</summary>
    public SceneObject[] Page1LockBoxs = Array.Empty<SceneObject>();
    /// <summary>The selection marker; it sits on the selected skin's button.</summary>
    public Transform selectObj;
    public SceneObject SkinUI;

    /// <summary>Number of buttons the roulette draws from: one per skin.</summary>
    public static int SkinButtonCount => Skins.Count;

    public void OnClickSkinBtn()
    {
        SoundManager.PlayBtnSound();
        UpdateSkinUIShow();
        SkinUI.SetActive(true);
        if (SkinTipsUI != null && SkinTipsUI.activeSelf) SkinTipsUI.SetActive(false);
        MyData.CanTouch = false;
        hasSkin = 2;
        SavedKeys.HasSkin.Set(2);
        BGAudioSource?.Stop();
        MaybeShowInterstitial();
    }

    /// <summary>Refreshes owned markers, lock overlays, the selection marker and the unlock button from the saved flags.</summary>
    public void UpdateSkinUIShow()
    {
        ReadPlayerHasTypeData();
        notUnlockTpyeCount = 0;
        for (int i = 0; i < Page1BoxTypes.Length; i++)
        {
            var marker = Page1BoxTypes[i];
            if (marker == null) continue;
            var type = marker.typeID;
            if (OwnershipFlag(type) > 0)
            {
                if (currentPlayerTypeID == type) SkinShop.MoveMarker(this, i);
                SkinShop.SetLock(this, i, false);
                marker.hasGetType = true;
            }
            else
            {
                SkinShop.SetLock(this, i, true);
                marker.hasGetType = false;
                notUnlockTpyeCount++;
            }
        }
        if (notUnlockTpyeCount == 0) VideoUnlockBtn?.gameObject.SetActive(false);
    }

    /// <summary>Selects skin button <paramref name="i"/> when its skin is owned; the block changes when the panel closes.</summary>
    public void OnClickSelectThisTypeBtn(int i)
    {
        if (i < 0 || i >= Page1BoxTypes.Length) return;
        var marker = Page1BoxTypes[i];
        if (marker == null || !marker.hasGetType) return;
        SoundManager.PlayBtnSound();
        SkinShop.MoveMarker(this, i);
        currentPlayerTypeID = marker.typeID;
        SavedKeys.CurrentPlayerTypeID.Set(Skins.Of(marker.typeID).Name);
    }

    public void OnClickVideoUnlockBtn()
    {
        if (notUnlockTpyeCount == 0)
        {
            ShowVideoTips("No need unlock!");
            return;
        }
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            SoundManager.PlayBtnSound();
            GameData.CurrentRwdPlacement = GameData.AdPlacement.Unlock;
            ads.ShowRewardedAd();
            return;
        }
        ShowVideoTips("Video not ready!");
    }

    /// <summary>Called when an unlock video paid out: the roulette among the locked skins, then the grant.</summary>
    public void RandomUnlockPlayerType()
    {
        if (notUnlockTpyeCount == 0) return;
        StartRoutine("RandomGetBox", SkinShop.Roulette(this));
    }

    public void OnClickQuitSkinBtn()
    {
        SoundManager.PlayBtnSound();
        playerControl?.UpdatePlayerType();
        SkinUI.SetActive(false);
        MyData.CanTouch = true;
        BGAudioSource?.Play();
    }

    /// <summary>Accepts the free SciBox of the gift box: grants and selects it, introduces the skin feature, reloads the level.</summary>
    public void OnClickUseSciBoxBtn()
    {
        SoundManager.PlayBtnSound();
        ProgressionUi.Show(PassLevelFX1, false);
        ProgressionUi.Show(PassLevelFX2, false);
        ProgressionUi.Show(ChallengeSuccessUI, false);
        var free = Skins.Of(TypesID.SciBox);
        currentPlayerTypeID = free.Id;
        hasSciBox = 1;
        SavedKeys.SkinOwned(free).Set(1);
        SavedKeys.CurrentPlayerTypeID.Set(free.Name);
        hasSkin = 1;
        SavedKeys.HasSkin.Set(1);
        LoadLevel(UIShowLevelCount);
    }

    /// <summary>The one-line toast: shows <paramref name="text"/> for 1 s.</summary>
    void ShowVideoTips(string text)
    {
        // The toast's texts are keys of the sheet (their English text); the toast shows them in the current language.
        Localization.Show(VideoTipsText, text);
        if (VideoTipsUI == null) return;
        ProgressionUi.Show(VideoTipsUI, true);
        DelayToInvoke.DelayToInvokeDo(this, HideVideoTips, 1f);
    }

    void HideVideoTips() => ProgressionUi.Show(VideoTipsUI, false);
}
