using System.Globalization;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>
/// The gift box of a special level's success panel: the free SciBox first, then a skin on offer for
/// a rewarded video or a star gift, and the star burst that pays the star gift out.
/// </summary>
public sealed class GiftBox
{
    readonly Game game;

    /// <summary>Index into <see cref="Game.playerTypeGifts"/> of the skin on offer.</summary>
    public int currentGiftID;
    /// <summary>Stars in the star gift on offer.</summary>
    public int getStarCount;

    public GiftBox(Game game) => this.game = game;

    public void OnClickOpenGiftBtn()
    {
        var g = game;
        SoundManager.PlaySound(g.GetStarClip, 0.5f);
        ProgressionUi.Show(g.OpenGiftBtn, false);
        ProgressionUi.Show(g.GiftBGLightObj, true);
        foreach (var gift in g.playerTypeGifts) gift?.gameObject.SetActive(false);
        ProgressionUi.Show(g.GiftSciBoxFree, false);
        g.GiftStar?.SetActive(false);

        if (g.hasSciBox == 0)
        {
            ProgressionUi.Show(g.GiftSciBoxFree, true);
            DelayToInvoke.DelayToInvokeDo(g, ShowUseSciBoxBtn, 0.5f);
            return;
        }

        if (GameRandom.value < 0.01f || !GiftTypeAvaliable())
        {
            GiveStarGift();
            return;
        }

        var gifts = g.playerTypeGifts;
        do currentGiftID = GameRandom.Range(0, gifts.Length);
        while (gifts[currentGiftID] == null || gifts[currentGiftID].hasGetType);

        if (GameData.isRecordPackage)
        {
            GiveStarGift();
            return;
        }
        gifts[currentGiftID].gameObject.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(g, ShowVideoGetGiftBtn, 0.5f);
        DelayToInvoke.DelayToInvokeDo(g, ShowNoThanksBtn, 2.5f);
    }

    /// <summary>True when at least one gift skin is not owned (as known at start-up).</summary>
    public bool GiftTypeAvaliable()
    {
        foreach (var gift in game.playerTypeGifts)
            if (gift != null && !gift.hasGetType) return true;
        return false;
    }

    void GiveStarGift()
    {
        getStarCount = GameRandom.Range(20, 30);
        if (game.GiftGetStarCountText != null) game.GiftGetStarCountText.text = getStarCount.ToString(CultureInfo.InvariantCulture);
        game.GiftStar?.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(game, ShowGetStarGiftBtn, 0.5f);
    }

    void ShowUseSciBoxBtn() => game.UseSciBoxBtn?.gameObject.SetActive(true);
    void ShowVideoGetGiftBtn() => game.VideoGetGiftBtn?.gameObject.SetActive(true);
    void ShowNoThanksBtn() => game.NoThanksBtn?.gameObject.SetActive(true);
    void ShowGetStarGiftBtn() => game.GetStarGiftBtn?.gameObject.SetActive(true);

    /// <summary>Collects the star gift: the stars burst out and fly to the counter, one star each; then the next level.</summary>
    public void OnClickGetStarGiftBtn()
    {
        var g = game;
        SoundManager.PlaySound(g.GoldOutClip);
        g.GetStarGiftBtn?.gameObject.SetActive(false);
        g.GiftStar?.SetActive(false);
        ProgressionUi.Show(g.GiftBGLightObj, false);

        var parent = g.GiftStar?.transform.Parent;
        if (g.StarObjInUI != null && parent != null && g.StarBombFromPos != null && g.StarBombEndPos != null)
        {
            var from = g.StarBombFromPos.position;
            var to = g.StarBombEndPos.position;
            for (int i = 0; i < getStarCount; i++) LaunchStar(g.StarObjInUI, parent, from, to);
        }
        else
        {
            // Without the burst's scene parts the stars still arrive, one by one.
            for (int i = 0; i < getStarCount; i++) DelayToInvoke.DelayToInvokeDo(g, g.AddStar, GameRandom.Range(0.5f, 1f) + 0.5f);
        }
        DelayToInvoke.DelayToInvokeDo(g, LeaveStarGift, 2f);
    }

    void LaunchStar(SceneObject template, Transform parent, Vector3 from, Vector3 to)
    {
        float d = GameRandom.Range(0.5f, 1f);
        var star = SceneObject.Instantiate(template, parent);
        star.SetActive(true);
        var t = star.transform;
        t.position = from;
        t.TweenLocalMove(new Vector3(GameRandom.Range(-250, 250), GameRandom.Range(-250, 250), 0), 0.5f);
        t.TweenScale(300f, 0.3f).OnComplete(() => t.TweenScale(200f, 0.2f));
        t.TweenMove(to, 0.5f).SetDelay(d).OnComplete(game.AddStar);
        t.TweenScale(100f, 0.5f).SetDelay(d + 0.5f);
    }

    void LeaveStarGift()
    {
        ProgressionUi.Show(game.PassLevelFX1, false);
        ProgressionUi.Show(game.PassLevelFX2, false);
        game.LoadLevel(game.UIShowLevelCount);
        ProgressionUi.Show(game.ChallengeSuccessUI, false);
    }

    public void OnClickVideoGetGiftBtn() => game.rewardPayout.Ask(GameData.AdPlacement.GetGift);

    /// <summary>
    /// The gift effect of a paid-out gift video: grants and selects the skin on offer, re-dresses the
    /// block, closes the success panel and loads the level the counter names.
    /// </summary>
    public void GetGiftRewarded()
    {
        var g = game;
        var gifts = g.playerTypeGifts;
        if (currentGiftID >= 0 && currentGiftID < gifts.Length && gifts[currentGiftID] != null)
        {
            var skin = Skins.Of(gifts[currentGiftID].typeID);
            SavedKeys.SkinOwned(skin).Set(1);
            g.ReadPlayerHasTypeData();
            g.currentPlayerTypeID = skin.Id;
            SavedKeys.CurrentPlayerTypeID.Set(skin.Name);
            g.playerControl?.UpdatePlayerType();
        }
        CloseSuccessPanel(g);
    }

    public void OnClickNoThanksBtn()
    {
        SoundManager.PlayBtnSound();
        CloseSuccessPanel(game);
    }

    /// <summary>The success panel and its effects close, and the level the counter names loads.</summary>
    internal static void CloseSuccessPanel(Game g)
    {
        ProgressionUi.Show(g.PassLevelFX1, false);
        ProgressionUi.Show(g.PassLevelFX2, false);
        ProgressionUi.Show(g.ChallengeSuccessUI, false);
        g.LoadLevel(g.UIShowLevelCount);
    }

    public void OnClickCloseUnlockIQBtn()
    {
        SoundManager.PlaySound(game.WinClip);
        ProgressionUi.Show(game.UnlockIQUI, false);
        ProgressionUi.Show(game.OpenGiftBtn, true);
    }
}
