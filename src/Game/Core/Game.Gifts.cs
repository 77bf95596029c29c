#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;

namespace FlipBox.Core;

// Stars and gifts: the gift box of the success panel, its three gifts, and the star burst.
public sealed partial class Game
{
    /// <summary>The star gift's picture; its parent holds the flying stars.</summary>
    public SceneObject GiftStar;
    public UiText GiftGetStarCountText;
    /// <summary>Template of one flying star.</summary>
    public SceneObject StarObjInUI;
    /// <summary>Where the flying stars start and where they end (the star counter).</summary>
    public Transform StarBombFromPos, StarBombEndPos;
    /// <summary>Index into <see cref="playerTypeGifts"/> of the skin on offer.</summary>
    public int currentGiftID;
    /// <summary>Stars in the star gift on offer.</summary>
    public int getStarCount;

    public void OnClickOpenGiftBtn()
    {
        SoundManager.PlaySound(GetStarClip, 0.5f);
        ProgressionUi.Show(OpenGiftBtn, false);
        ProgressionUi.Show(GiftBGLightObj, true);
        foreach (var gift in playerTypeGifts) gift?.gameObject.SetActive(false);
        ProgressionUi.Show(GiftSciBoxFree, false);
        GiftStar?.SetActive(false);

        if (hasSciBox == 0)
        {
            ProgressionUi.Show(GiftSciBoxFree, true);
            DelayToInvoke.DelayToInvokeDo(this, ShowUseSciBoxBtn, 0.5f);
            return;
        }

        if (GameRandom.value < 0.01f || !GiftTypeAvaliable())
        {
            GiveStarGift();
            return;
        }

        do currentGiftID = GameRandom.Range(0, playerTypeGifts.Length);
        while (playerTypeGifts[currentGiftID] == null || playerTypeGifts[currentGiftID].hasGetType);

        if (GameData.isRecordPackage)
        {
            GiveStarGift();
            return;
        }
        playerTypeGifts[currentGiftID].gameObject.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(this, ShowVideoGetGiftBtn, 0.5f);
        DelayToInvoke.DelayToInvokeDo(this, ShowNoThanksBtn, 2.5f);
    }

    /// <summary>True when at least one gift skin is not owned (as known at start-up).</summary>
    public bool GiftTypeAvaliable()
    {
        foreach (var gift in playerTypeGifts)
            if (gift != null && !gift.hasGetType) return true;
        return false;
    }

    void GiveStarGift()
    {
        getStarCount = GameRandom.Range(20, 30);
        if (GiftGetStarCountText != null) GiftGetStarCountText.text = getStarCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GiftStar?.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(this, ShowGetStarGiftBtn, 0.5f);
    }

    void ShowUseSciBoxBtn() => UseSciBoxBtn?.gameObject.SetActive(true);
    void ShowVideoGetGiftBtn() => VideoGetGiftBtn?.gameObject.SetActive(true);
    void ShowNoThanksBtn() => NoThanksBtn?.gameObject.SetActive(true);
    void ShowGetStarGiftBtn() => GetStarGiftBtn?.gameObject.SetActive(true);

    /// <summary>Collects the star gift: the stars burst out and fly to the counter, one star each; then the next level.</summary>
    public void OnClickGetStarGiftBtn()
    {
        SoundManager.PlaySound(GoldOutClip);
        GetStarGiftBtn?.gameObject.SetActive(false);
        GiftStar?.SetActive(false);
        ProgressionUi.Show(GiftBGLightObj, false);

        var parent = GiftStar?.transform.Parent;
        if (StarObjInUI != null && parent != null && StarBombFromPos != null && StarBombEndPos != null)
        {
            var from = StarBombFromPos.position;
            var to = StarBombEndPos.position;
            for (int i = 0; i < getStarCount; i++) LaunchStar(parent, from, to);
        }
        else
        {
            // Without the burst's scene parts the stars still arrive, one by one.
            for (int i = 0; i < getStarCount; i++) DelayToInvoke.DelayToInvokeDo(this, AddStar, GameRandom.Range(0.5f, 1f) + 0.5f);
        }
        DelayToInvoke.DelayToInvokeDo(this, LeaveStarGift, 2f);
    }

    void LaunchStar(Transform parent, Vector3 from, Vector3 to)
    {
        float d = GameRandom.Range(0.5f, 1f);
        var star = SceneObject.Instantiate(StarObjInUI, parent);
        star.SetActive(true);
        var t = star.transform;
        t.position = from;
        t.TweenLocalMove(new Vector3(GameRandom.Range(-250, 250), GameRandom.Range(-250, 250), 0), 0.5f);
        t.TweenScale(300f, 0.3f).OnComplete(() => t.TweenScale(200f, 0.2f));
        t.TweenMove(to, 0.5f).SetDelay(d).OnComplete(AddStar);
        t.TweenScale(100f, 0.5f).SetDelay(d + 0.5f);
    }

    void LeaveStarGift()
    {
        ProgressionUi.Show(PassLevelFX1, false);
        ProgressionUi.Show(PassLevelFX2, false);
        LoadLevel(UIShowLevelCount);
        ProgressionUi.Show(ChallengeSuccessUI, false);
    }

    public void OnClickVideoGetGiftBtn()
    {
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            SoundManager.PlayBtnSound();
            GameData.CurrentRwdPlacement = GameData.AdPlacement.GetGift;
            ads.ShowRewardedAd();
            return;
        }
        ShowVideoTips("Video not ready!");
    }

    /// <summary>
    /// The gift effect of a paid-out gift video: grants and selects the skin on offer, re-dresses the
    /// block, closes the success panel and loads the level the counter names.
    /// </summary>
    public void GetGiftRewarded()
    {
        if (currentGiftID >= 0 && currentGiftID < playerTypeGifts.Length && playerTypeGifts[currentGiftID] != null)
        {
            var skin = Skins.Of(playerTypeGifts[currentGiftID].typeID);
            SavedKeys.SkinOwned(skin).Set(1);
            ReadPlayerHasTypeData();
            currentPlayerTypeID = skin.Id;
            SavedKeys.CurrentPlayerTypeID.Set(skin.Name);
            playerControl?.UpdatePlayerType();
        }
        ProgressionUi.Show(PassLevelFX1, false);
        ProgressionUi.Show(PassLevelFX2, false);
        ProgressionUi.Show(ChallengeSuccessUI, false);
        LoadLevel(UIShowLevelCount);
    }

    public void OnClickNoThanksBtn()
    {
        SoundManager.PlayBtnSound();
        ProgressionUi.Show(PassLevelFX1, false);
        ProgressionUi.Show(PassLevelFX2, false);
        ProgressionUi.Show(ChallengeSuccessUI, false);
        LoadLevel(UIShowLevelCount);
    }

    public void OnClickCloseUnlockIQBtn()
    {
        SoundManager.PlaySound(WinClip);
        ProgressionUi.Show(UnlockIQUI, false);
        ProgressionUi.Show(OpenGiftBtn, true);
    }
}
