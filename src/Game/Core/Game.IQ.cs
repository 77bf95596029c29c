using System.Collections;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

// IQ tasks: the IQ panel's scene parts and names; the work is IqTasks' and IqStrips' (Progression).
public sealed partial class Game
{
    public int todayTask1HasClaimIQ, todayTask2HasClaimIQ;

    public SceneObject IQUI = null!;
    public UiText? IQCountText;
    public UiText? IQTask1ClaimText, IQTask2ClaimText;
    public UiText? Task1ProgressText, Task2ProgressText;
    /// <summary>The day strips, seven cells each, day 1 first; A and B are two layers of the same cell.</summary>
    public UiImage[] Task1DaysImageA = Array.Empty<UiImage>(), Task1DaysImageB = Array.Empty<UiImage>();
    public UiImage[] Task2DaysImageA = Array.Empty<UiImage>(), Task2DaysImageB = Array.Empty<UiImage>();
    public Color PassedColor = new(0.3f, 0.78f, 0.45f, 1f);
    public Color NotPassedColor = new(0.82f, 0.84f, 0.88f, 1f);
    public Color TodayColor = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>The leaderboard screen shown by both rank buttons.</summary>
    public LeaderboardScreen? leaderboardScreen;

    public void OnClickIQBtn() => iqTasks.OnClickIQBtn();
    /// <inheritdoc cref="IqTasks.UpdateIQUIShow"/>
    public void UpdateIQUIShow() => iqTasks.UpdateIQUIShow();
    public void OnClickIQTask1ClaimBtn() => iqTasks.OnClickIQTask1ClaimBtn();
    public void OnClickIQTask2ClaimBtn() => iqTasks.OnClickIQTask2ClaimBtn();
    /// <inheritdoc cref="IqTasks.StartAddIQInIQUI"/>
    public IEnumerator StartAddIQInIQUI(int count) => iqTasks.StartAddIQInIQUI(count);
    /// <inheritdoc cref="IqTasks.StartAddIQInChallengeSuccessUI"/>
    public IEnumerator StartAddIQInChallengeSuccessUI(int count) => iqTasks.StartAddIQInChallengeSuccessUI(count);

    public void OnClickIQRankBtn()
    {
        SoundManager.PlayBtnSound();
        iqTasks.ShowLeaderboard();
    }

    public void OnClickCloseIQUIBtn() => iqTasks.OnClickCloseIQUIBtn();
}
