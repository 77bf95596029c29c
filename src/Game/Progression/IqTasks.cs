using System.Collections;
using System.Globalization;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>
/// The IQ panel's two daily tasks: the daily reset, the claims and their pay (10 IQ per streak
/// day, counted up), the count-up of a challenge's success panel, the score sent to the leaderboard.
/// The painting is <see cref="IqStrips"/>'.
/// </summary>
public sealed class IqTasks
{
    public const int Task1Target = 12;
    public const int Task2Target = 500;

    readonly Game game;

    public IqTasks(Game game) => this.game = game;

    public void OnClickIQBtn()
    {
        var g = game;
        SoundManager.PlayBtnSound();
        if (g.IQTipsUI != null && g.IQTipsUI.activeSelf)
        {
            g.IQTipsUI.SetActive(false);
            g.task1CompleteLevelCount = 0;
            g.task2CompleteStepCount = 0;
            SavedKeys.Task1CompleteLevelCount.Set(0);
            SavedKeys.Task2CompleteStepCount.Set(0);
        }
        var ads = ZOVA.instance?.ads;
        if (ads != null && RankHiddenIn(ads.currentChannel)) g.IQRankBtn?.gameObject.SetActive(false);
        UpdateIQUIShow();
        g.IQUI.SetActive(true);
        g.hasIQ = 2;
        SavedKeys.HasIQ.Set(2);
        MyData.CanTouch = false;
        g.homeMenu.MaybeShowInterstitial();
        ReportIQScore();
    }

    /// <summary>The editions whose store has no leaderboard service.</summary>
    public static bool RankHiddenIn(GameData.Channel channel) =>
        channel == GameData.Channel.Soliq || channel == GameData.Channel.Kessory || channel == GameData.Channel.Dravel;

    void ReportIQScore()
    {
        try { Platform.Services.ReportScore(ProgressionSettings.IQLeaderboardId, game.IQCount); }
        catch (Exception e) { Log.Warning("IQ score not reported: " + e.Message); }
        GameServices.Leaderboard?.ReportScore(ProgressionSettings.IQLeaderboardId, game.IQCount);
    }

    /// <summary>Daily reset or reload of the task state, then paints the panel.</summary>
    public void UpdateIQUIShow()
    {
        var g = game;
        var daily = ZOVA.instance?.myDailyCheck;
        daily?.GetCurrentRewardDayNum();
        daily?.GetLastLoginDateTime();
        if (daily != null && daily.IsNewDay)
        {
            g.task1CompleteLevelCount = 0;
            g.task2CompleteStepCount = 0;
            g.todayTask1HasClaimIQ = 0;
            g.todayTask2HasClaimIQ = 0;
            SavedKeys.Task1CompleteLevelCount.Set(0);
            SavedKeys.Task2CompleteStepCount.Set(0);
            SavedKeys.TodayTask1HasClaimIQ.Set(0);
            SavedKeys.TodayTask2HasClaimIQ.Set(0);
        }
        else
        {
            SavedKeys.Task1CompleteLevelCount.Refresh(ref g.task1CompleteLevelCount);
            SavedKeys.Task2CompleteStepCount.Refresh(ref g.task2CompleteStepCount);
            SavedKeys.TodayTask1HasClaimIQ.Refresh(ref g.todayTask1HasClaimIQ);
            SavedKeys.TodayTask2HasClaimIQ.Refresh(ref g.todayTask2HasClaimIQ);
        }

        int lastDay = daily?.LastRewardDayNum ?? 0;
        for (int i = 0; i < g.Task1DaysImageA.Length; i++)
        {
            var c = lastDay < i + 1 ? g.NotPassedColor : g.PassedColor;
            IqStrips.PaintCell(g.Task1DaysImageA, i, c);
            IqStrips.PaintCell(g.Task1DaysImageB, i, c);
            IqStrips.PaintCell(g.Task2DaysImageA, i, c);
            IqStrips.PaintCell(g.Task2DaysImageB, i, c);
        }
        int today = IqStrips.TodayCell();

        IqStrips.PaintTask(g.task1CompleteLevelCount, Task1Target, g.todayTask1HasClaimIQ, g.Task1DaysImageA, g.Task1DaysImageB, today,
            g.IQTask1ClaimBtn, g.IQTask1ClaimText, g.Task1ProgressText, g.TodayColor, g.PassedColor);
        IqStrips.PaintTask(g.task2CompleteStepCount, Task2Target, g.todayTask2HasClaimIQ, g.Task2DaysImageA, g.Task2DaysImageB, today,
            g.IQTask2ClaimBtn, g.IQTask2ClaimText, g.Task2ProgressText, g.TodayColor, g.PassedColor);

        if (g.IQCountText != null) g.IQCountText.text = g.IQCount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickIQTask1ClaimBtn()
    {
        var g = game;
        Claim(g.Task1DaysImageA, g.Task1DaysImageB, g.IQTask1ClaimBtn, g.IQTask1ClaimText, ref g.todayTask1HasClaimIQ, SavedKeys.TodayTask1HasClaimIQ);
    }

    public void OnClickIQTask2ClaimBtn()
    {
        var g = game;
        Claim(g.Task2DaysImageA, g.Task2DaysImageB, g.IQTask2ClaimBtn, g.IQTask2ClaimText, ref g.todayTask2HasClaimIQ, SavedKeys.TodayTask2HasClaimIQ);
    }

    /// <summary>A claim: today's cell turns, the button goes off and reads "Received", the claim is saved and paid.</summary>
    void Claim(UiImage[] a, UiImage[] b, UiButton? button, UiText? label, ref int claimed, SavedInt claimedKey)
    {
        SoundManager.PlayBtnSound();
        IqStrips.TurnTodayCell(a, b, game.PassedColor);
        if (button != null) button.interactable = false;
        IqStrips.ShowKeyed(label, "Received");
        claimed = 1;
        claimedKey.Set(1);
        PayClaim();
    }

    /// <summary>Pays a claim: 10 IQ per streak day, counted up in the panel; the streak day is recorded.</summary>
    void PayClaim()
    {
        var daily = ZOVA.instance?.myDailyCheck;
        int day = daily?.CurrentRewardDayNum ?? 1;
        daily?.RecordRewardDay(day);
        game.StartRoutine("StartAddIQInIQUI", StartAddIQInIQUI(day >= 1 && day <= 7 ? 10 * day : 0));
    }

    /// <summary>Count-up in the IQ panel: one point every 0.3 s, then the score is saved and the rank button pulses.</summary>
    public IEnumerator StartAddIQInIQUI(int count)
    {
        yield return CountUp(count, game.IQCountText);
        SavedKeys.IQCount.Set(game.IQCount);
        if (game.IQRankBtn != null) IqStrips.Pulse(game.IQRankBtn.transform, 2f, 0.2f, 0.2f);
        SoundManager.PlaySound(game.WinClip);
    }

    /// <summary>Count-up on the challenge-success panel: the same steps, without the rank button.</summary>
    public IEnumerator StartAddIQInChallengeSuccessUI(int count)
    {
        yield return CountUp(count, game.ChallengeSuccessIQCountText);
        SavedKeys.IQCount.Set(game.IQCount);
        SoundManager.PlaySound(game.WinClip);
    }

    /// <summary>One point every 0.3 s with the star sound, the figure pulsing.</summary>
    IEnumerator CountUp(int count, UiText? figure)
    {
        var g = game;
        while (count > 0)
        {
            yield return Wait.Seconds(0.3f);
            SoundManager.PlaySound(g.GetStarClip, 0.5f);
            count--;
            g.IQCount = Counter.Add(g.IQCount, 1);
            if (figure != null)
            {
                figure.text = g.IQCount.ToString(CultureInfo.InvariantCulture);
                IqStrips.Pulse(figure.transform, 1.5f, 0.2f, 0.1f);
            }
        }
    }

    public void OnClickCloseIQUIBtn()
    {
        SoundManager.PlayBtnSound();
        game.IQUI.SetActive(false);
        MyData.CanTouch = true;
    }

    /// <summary>The leaderboard screen of the IQ score (both rank buttons).</summary>
    public void ShowLeaderboard()
    {
        if (game.leaderboardScreen != null) game.leaderboardScreen.Show(ProgressionSettings.IQLeaderboardId);
    }
}
