/*
 * Gives Game parameterless click handlers for the progression buttons and two show hooks, all with
 * empty bodies, so a call returns at once and changes no state.
 */
namespace FlipBox;

// Handlers of the progression panels (skins, gifts, IQ tasks, home screen and settings).
public sealed partial class Game
{
    public void OnClickShakeBtn() { }
    public void OnClickSoundBtn() { }
    public void OnClickSkinBtn() { }
    public void OnClickHomeUIRateBtn() { }
    public void OnClickHomeUIShareBtn() { }
    public void OnClickIQBtn() { }
    public void OnClickPrivacyBtn() { }
    public void OnClickCloseIQUIBtn() { }
    public void OnClickIQTask1ClaimBtn() { }
    public void OnClickIQTask2ClaimBtn() { }
    public void OnClickIQRankBtn() { }
    public void OnClickQuitSkinBtn() { }
    public void OnClickVideoUnlockBtn() { }
    public void OnClickUseSciBoxBtn() { }
    public void OnClickVideoGetGiftBtn() { }
    public void OnClickNoThanksBtn() { }
    public void OnClickGetStarGiftBtn() { }
    /// <summary>
    /// Does not run the GiftBox method of the same name, so currentGiftID and getStarCount keep
    /// their values.
    /// </summary>
    public void OnClickOpenGiftBtn() { }
    public void OnClickCloseUnlockIQBtn() { }
    public void OnClickUpdateBtn() { }
    public void TryShowHomeBtns() { }
    /// <summary>
    /// Returns void, so a caller cannot branch on whether a dialog appeared.
    /// </summary>
    public void TryShowRateUI() { }
}
