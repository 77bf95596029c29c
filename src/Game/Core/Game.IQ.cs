#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Collections;
using System.Globalization;
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

// IQ tasks: the IQ panel with its two daily tasks, the streak strips, claims and count-ups.
public sealed partial class Game
{
    public const int Task1Target = 12;
    public const int Task2Target = 500;

    public int todayTask1HasClaimIQ, todayTask2HasClaimIQ;

    public SceneObject IQUI;
    public UiText IQCountText;
    public UiText IQTask1ClaimText, IQTask2ClaimText;
    public UiText Task1ProgressText, Task2ProgressText;
    /// <summary>The day strips, seven cells each, day 1 first; A and B are two layers of the same cell.</summary>
    public UiImage[] Task1DaysImageA = Array.Empty<UiImage>(), Task1DaysImageB = Array.Empty<UiImage>();
    public UiImage[] Task2DaysImageA = Array.Empty<UiImage>(), Task2DaysImageB = Array.Empty<UiImage>();
    public Color PassedColor = new(0.3f, 0.78f, 0.45f, 1f);
    public Color NotPassedColor = new(0.82f, 0.84f, 0.88f, 1f);
    public Color TodayColor = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>The leaderboard screen shown by both rank buttons.</summary>
    public LeaderboardScreen leaderboardScreen;

    public void OnClickIQBtn()
    {
        SoundManager.PlayBtnSound();
        if (IQTipsUI != null && IQTipsUI.activeSelf)
        {
            IQTipsUI.SetActive(false);
            task1CompleteLevelCount = 0;
            task2CompleteStepCount = 0;
            SavedKeys.Task1CompleteLevelCount.Set(0);
            SavedKeys.Task2CompleteStepCount.Set(0);
        }
        var ads = ZOVA.instance?.ads;
        if (ads != null && RankHiddenIn(ads.currentChannel)) IQRankBtn?.gameObject.SetActive(false);
        UpdateIQUIShow();
        IQUI.SetActive(true);
        hasIQ = 2;
        SavedKeys.HasIQ.Set(2);
        MyData.CanTouch = false;
        MaybeShowInterstitial();
        ReportIQScore();
    }

    /// <summary>The editions whose store has no leaderboard service.</summary>
    public static bool RankHiddenIn(GameData.Channel channel) =>
        channel == GameData.Channel.Soliq || channel == GameData.Channel.Kessory || channel == GameData.Channel.Dravel;

    void ReportIQScore()
    {
        try { Platform.Services.ReportScore(ProgressionSettings.IQLeaderboardId, IQCount); }
        catch (Exception e) { Log.Warning("IQ score not reported: " + e.Message); }
        GameServices.Leaderboard?.ReportScore(ProgressionSettings.IQLeaderboardId, IQCount);
    }

    /// <summary>Daily reset or reload of the task state, then paints the panel.</summary>
    public void UpdateIQUIShow()
    {
        var daily = ZOVA.instance?.myDailyCheck;
        daily?.GetCurrentRewardDayNum();
        daily?.GetLastLoginDateTime();
        if (daily != null && daily.IsNewDay)
        {
            task1CompleteLevelCount = 0;
            task2CompleteStepCount = 0;
            todayTask1HasClaimIQ = 0;
            todayTask2HasClaimIQ = 0;
            SavedKeys.Task1CompleteLevelCount.Set(0);
            SavedKeys.Task2CompleteStepCount.Set(0);
            SavedKeys.TodayTask1HasClaimIQ.Set(0);
            SavedKeys.TodayTask2HasClaimIQ.Set(0);
        }
        else
        {
            SavedKeys.Task1CompleteLevelCount.Refresh(ref task1CompleteLevelCount);
            SavedKeys.Task2CompleteStepCount.Refresh(ref task2CompleteStepCount);
            SavedKeys.TodayTask1HasClaimIQ.Refresh(ref todayTask1HasClaimIQ);
            SavedKeys.TodayTask2HasClaimIQ.Refresh(ref todayTask2HasClaimIQ);
        }

        int lastDay = daily?.LastRewardDayNum ?? 0;
        for (int i = 0; i < Task1DaysImageA.Length; i++)
        {
            var c = lastDay < i + 1 ? NotPassedColor : PassedColor;
            IqStrips.PaintCell(Task1DaysImageA, i, c);
            IqStrips.PaintCell(Task1DaysImageB, i, c);
            IqStrips.PaintCell(Task2DaysImageA, i, c);
            IqStrips.PaintCell(Task2DaysImageB, i, c);
        }
        int today = IqStrips.TodayCell();

        IqStrips.PaintTask(task1CompleteLevelCount, Task1Target, todayTask1HasClaimIQ, Task1DaysImageA, Task1DaysImageB, today,
            IQTask1ClaimBtn, IQTask1ClaimText, Task1ProgressText, TodayColor, PassedColor);
        IqStrips.PaintTask(task2CompleteStepCount, Task2Target, todayTask2HasClaimIQ, Task2DaysImageA, Task2DaysImageB, today,
            IQTask2ClaimBtn, IQTask2ClaimText, Task2ProgressText, TodayColor, PassedColor);

        if (IQCountText != null) IQCountText.text = IQCount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickIQTask1ClaimBtn()
    {
        SoundManager.PlayBtnSound();
        IqStrips.TurnTodayCell(Task1DaysImageA, Task1DaysImageB, PassedColor);
        if (IQTask1ClaimBtn != null) IQTask1ClaimBtn.interactable = false;
        IqStrips.ShowKeyed(IQTask1ClaimText, "Received");
        todayTask1HasClaimIQ = 1;
        SavedKeys.TodayTask1HasClaimIQ.Set(1);
        ClaimIQ();
    }

    public void OnClickIQTask2ClaimBtn()
    {
        SoundManager.PlayBtnSound();
        IqStrips.TurnTodayCell(Task2DaysImageA, Task2DaysImageB, PassedColor);
        if (IQTask2ClaimBtn != null) IQTask2ClaimBtn.interactable = false;
        IqStrips.ShowKeyed(IQTask2ClaimText, "Received");
        todayTask2HasClaimIQ = 1;
        SavedKeys.TodayTask2HasClaimIQ.Set(1);
        ClaimIQ();
    }

    /// <summary>Pays a claim: 10 IQ per streak day, counted up in the panel; the streak day is recorded.</summary>
    void ClaimIQ()
    {
        var daily = ZOVA.instance?.myDailyCheck;
        int day = daily?.CurrentRewardDayNum ?? 1;
        daily?.RecordRewardDay(day);
        StartRoutine("StartAddIQInIQUI", StartAddIQInIQUI(day >= 1 && day <= 7 ? 10 * day : 0));
    }

    /// <summary>Count-up in the IQ panel: one point every 0.3 s, then the score is saved and the rank button pulses.</summary>
    public IEnumerator StartAddIQInIQUI(int count)
    {
        while (count > 0)
        {
            yield return Wait.Seconds(0.3f);
            SoundManager.PlaySound(GetStarClip, 0.5f);
            count--;
            IQCount = Counter.Add(IQCount, 1);
            if (IQCountText != null)
            {
                IQCountText.text = IQCount.ToString(CultureInfo.InvariantCulture);
                IqStrips.Pulse(IQCountText.transform, 1.5f, 0.2f, 0.1f);
            }
        }
        SavedKeys.IQCount.Set(IQCount);
        if (IQRankBtn != null) IqStrips.Pulse(IQRankBtn.transform, 2f, 0.2f, 0.2f);
        SoundManager.PlaySound(WinClip);
    }

    /// <summary>Count-up on the challenge-success panel: the same steps, without the rank button.</summary>
    public IEnumerator StartAddIQInChallengeSuccessUI(int count)
    {
        while (count > 0)
        {
            yield return Wait.Seconds(0.3f);
            SoundManager.PlaySound(GetStarClip, 0.5f);
            count--;
            IQCount = Counter.Add(IQCount, 1);
            if (ChallengeSuccessIQCountText != null)
            {
                ChallengeSuccessIQCountText.text = IQCount.ToString(CultureInfo.InvariantCulture);
                IqStrips.Pulse(ChallengeSuccessIQCountText.transform, 1.5f, 0.2f, 0.1f);
            }
        }
        SavedKeys.IQCount.Set(IQCount);
        SoundManager.PlaySound(WinClip);
    }

    public void OnClickIQRankBtn()
    {
        SoundManager.PlayBtnSound();
        ShowLeaderboard();
    }

    public void OnClickCloseIQUIBtn()
    {
        SoundManager.PlayBtnSound();
        IQUI.SetActive(false);
        MyData.CanTouch = true;
    }

    void ShowLeaderboard()
    {
        if (leaderboardScreen != null) leaderboardScreen.Show(ProgressionSettings.IQLeaderboardId);
    }
}
