using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Core;

// Home screen and settings: their names; the work is HomeMenu's (this folder).
public sealed partial class Game
{
    /// <summary>The home screen's leaderboard button (bound to <see cref="OnClickRankBtn"/> by the scene).</summary>
    public UiButton? RankBtn;

    /// <summary>What the toast says after a share on the desktop, where the share goes to the clipboard.</summary>
    public const string ShareCopiedText = "Copied to the clipboard!";

    public void OnClickSoundBtn() => homeMenu.OnClickSoundBtn();
    public void OnClickShakeBtn() => homeMenu.OnClickShakeBtn();

    public void OnClickRankBtn()
    {
        SoundManager.PlayBtnSound();
        iqTasks.ShowLeaderboard();
    }

    public void OnClickHomeUIRateBtn() => homeMenu.OnClickHomeUIRateBtn();
    public void OnClickHomeUIShareBtn() => homeMenu.OnClickHomeUIShareBtn();
    public void OnClickUpdateBtn() => HomeMenu.OnClickUpdateBtn();
    /// <inheritdoc cref="HomeMenu.TryShowHomeBtns"/>
    public void TryShowHomeBtns() => homeMenu.TryShowHomeBtns();
    /// <inheritdoc cref="HomeMenu.TryShowRateUI"/>
    public void TryShowRateUI() => homeMenu.TryShowRateUI();
}
