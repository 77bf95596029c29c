using System.Collections;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>
/// The skin panel's work behind the game's skin handlers: opening and closing the panel, the
/// selection marker, the lock overlays, the video unlock with its roulette and the grant it ends in,
/// and the free SciBox of the gift box.
/// </summary>
public sealed class SkinShop
{
    readonly Game game;

    /// <summary>Skins of the panel still locked, as counted by the last refresh and lowered by each random unlock.</summary>
    public int notUnlockTpyeCount;

    public SkinShop(Game game) => this.game = game;

    public void OnClickSkinBtn()
    {
        var g = game;
        SoundManager.PlayBtnSound();
        UpdateSkinUIShow();
        g.SkinUI.SetActive(true);
        if (g.SkinTipsUI != null && g.SkinTipsUI.activeSelf) g.SkinTipsUI.SetActive(false);
        MyData.CanTouch = false;
        g.hasSkin = 2;
        SavedKeys.HasSkin.Set(2);
        g.BGAudioSource?.Stop();
        g.homeMenu.MaybeShowInterstitial();
    }

    /// <summary>Refreshes owned markers, lock overlays, the selection marker and the unlock button from the saved flags.</summary>
    public void UpdateSkinUIShow()
    {
        var g = game;
        g.ReadPlayerHasTypeData();
        notUnlockTpyeCount = 0;
        for (int i = 0; i < g.Page1BoxTypes.Length; i++)
        {
            var marker = g.Page1BoxTypes[i];
            if (marker == null) continue;
            var type = marker.typeID;
            if (g.OwnershipFlag(type) > 0)
            {
                if (g.currentPlayerTypeID == type) MoveMarker(i);
                SetLock(i, false);
                marker.hasGetType = true;
            }
            else
            {
                SetLock(i, true);
                marker.hasGetType = false;
                notUnlockTpyeCount++;
            }
        }
        if (notUnlockTpyeCount == 0) g.VideoUnlockBtn?.gameObject.SetActive(false);
    }

    /// <summary>Selects skin button <paramref name="i"/> when its skin is owned; the block changes when the panel closes.</summary>
    public void OnClickSelectThisTypeBtn(int i)
    {
        var g = game;
        if (i < 0 || i >= g.Page1BoxTypes.Length) return;
        var marker = g.Page1BoxTypes[i];
        if (marker == null || !marker.hasGetType) return;
        SoundManager.PlayBtnSound();
        MoveMarker(i);
        g.currentPlayerTypeID = marker.typeID;
        SavedKeys.CurrentPlayerTypeID.Set(Skins.Of(marker.typeID).Name);
    }

    public void OnClickVideoUnlockBtn()
    {
        if (notUnlockTpyeCount == 0)
        {
            game.toast.Show("No need unlock!");
            return;
        }
        game.rewardPayout.Ask(GameData.AdPlacement.Unlock);
    }

    /// <summary>Called when an unlock video paid out: the roulette among the locked skins, then the grant.</summary>
    public void RandomUnlockPlayerType()
    {
        if (notUnlockTpyeCount == 0) return;
        game.StartRoutine("RandomGetBox", Roulette());
    }

    public void OnClickQuitSkinBtn()
    {
        var g = game;
        SoundManager.PlayBtnSound();
        g.playerControl?.UpdatePlayerType();
        g.SkinUI.SetActive(false);
        MyData.CanTouch = true;
        g.BGAudioSource?.Play();
    }

    /// <summary>Accepts the free SciBox of the gift box: grants and selects it, introduces the skin feature, reloads the level.</summary>
    public void OnClickUseSciBoxBtn()
    {
        var g = game;
        SoundManager.PlayBtnSound();
        ProgressionUi.Show(g.PassLevelFX1, false);
        ProgressionUi.Show(g.PassLevelFX2, false);
        ProgressionUi.Show(g.ChallengeSuccessUI, false);
        var free = Skins.Of(Game.TypesID.SciBox);
        g.currentPlayerTypeID = free.Id;
        g.hasSciBox = 1;
        SavedKeys.SkinOwned(free).Set(1);
        SavedKeys.CurrentPlayerTypeID.Set(free.Name);
        g.hasSkin = 1;
        SavedKeys.HasSkin.Set(1);
        g.LoadLevel(g.UIShowLevelCount);
    }

    /// <summary>The unlock roulette: the marker hops among the locked skins ten times, 0.2 s apart, then the skin it rests on is granted.</summary>
    IEnumerator Roulette()
    {
        var types = game.Page1BoxTypes;
        float t = 5f;
        yield return Wait.Seconds(0.2f);
        while (true)
        {
            // Markers may have changed since the count was taken; with none locked there is nothing to draw.
            if (!AnyLocked()) yield break;
            int index;
            do index = GameRandom.Range(0, Skins.Count);
            while (index >= types.Length || types[index] == null || types[index].hasGetType);
            SoundManager.PlayBtnSound();
            MoveMarker(index);
            t -= 0.5f;
            if (t > 0f)
            {
                yield return Wait.Seconds(0.2f);
                continue;
            }
            GrantFromPanel(index);
            yield break;
        }
    }

    bool AnyLocked()
    {
        var types = game.Page1BoxTypes;
        int n = Math.Min(Skins.Count, types.Length);
        for (int i = 0; i < n; i++)
            if (types[i] != null && !types[i].hasGetType) return true;
        return false;
    }

    void GrantFromPanel(int index)
    {
        var g = game;
        var marker = g.Page1BoxTypes[index];
        var skin = Skins.Of(marker.typeID);
        marker.hasGetType = true;
        SetLock(index, false);
        SavedKeys.SkinOwned(skin).Set(1);
        g.currentPlayerTypeID = skin.Id;
        SavedKeys.CurrentPlayerTypeID.Set(skin.Name);
        notUnlockTpyeCount--;
        if (notUnlockTpyeCount <= 0) g.VideoUnlockBtn?.gameObject.SetActive(false);
    }

    /// <summary>Puts the selection marker on skin button <paramref name="i"/>.</summary>
    void MoveMarker(int i)
    {
        var g = game;
        if (g.selectObj == null || i < 0 || i >= g.Page1BoxBtns.Length || g.Page1BoxBtns[i] == null) return;
        g.selectObj.SetParent(g.Page1BoxBtns[i].transform, false);
        g.selectObj.localPosition = Vector3.Zero;
        g.selectObj.SetAsLastSibling();
    }

    /// <summary>Shows or hides the lock overlay of skin button <paramref name="i"/>.</summary>
    void SetLock(int i, bool locked)
    {
        if (i < game.Page1LockBoxs.Length) game.Page1LockBoxs[i]?.SetActive(locked);
    }
}
