using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;

namespace FlipBox.Core;

// Stars and gifts: the gift box's scene parts and names; the work is GiftBox's (Progression).
public sealed partial class Game
{
    /// <summary>The star gift's picture; its parent holds the flying stars.</summary>
    public SceneObject? GiftStar;
    public UiText? GiftGetStarCountText;
    /// <summary>Template of one flying star.</summary>
    public SceneObject? StarObjInUI;
    /// <summary>Where the flying stars start and where they end (the star counter).</summary>
    public Transform? StarBombFromPos, StarBombEndPos;
    /// <summary>Index into <see cref="playerTypeGifts"/> of the skin on offer.</summary>
    public int currentGiftID { get => giftBox.currentGiftID; set => giftBox.currentGiftID = value; }
    /// <summary>Stars in the star gift on offer.</summary>
    public int getStarCount { get => giftBox.getStarCount; set => giftBox.getStarCount = value; }

    public void OnClickOpenGiftBtn() => giftBox.OnClickOpenGiftBtn();
    /// <inheritdoc cref="GiftBox.GiftTypeAvaliable"/>
    public bool GiftTypeAvaliable() => giftBox.GiftTypeAvaliable();
    /// <inheritdoc cref="GiftBox.OnClickGetStarGiftBtn"/>
    public void OnClickGetStarGiftBtn() => giftBox.OnClickGetStarGiftBtn();
    public void OnClickVideoGetGiftBtn() => giftBox.OnClickVideoGetGiftBtn();
    /// <inheritdoc cref="GiftBox.GetGiftRewarded"/>
    public void GetGiftRewarded() => giftBox.GetGiftRewarded();
    public void OnClickNoThanksBtn() => giftBox.OnClickNoThanksBtn();
    public void OnClickCloseUnlockIQBtn() => giftBox.OnClickCloseUnlockIQBtn();
}
