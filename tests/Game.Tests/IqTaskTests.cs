/*
 * Checks the IQ panel and its two daily tasks: passing 12 levels and making 500 steps. A test
 * writes counts, claim flags and dates into the preferences, starts the game and opens the panel,
 * which refreshes the tasks against the daily check. Claiming a task adds ten points per day of
 * the streak, counted up over time, so those tests run the game clock before they read the total.
 * Dates are taken relative to the real current day, and MyData.CanTouch tells whether the panel
 * holds the input.
 */
using FlipBox.Core;
using FlipBox.Services;

namespace FlipBox.Tests;

public class IqTaskTests
{
    /// <summary>
    /// Starts past the first opening: hasIQ is 2, the value that opening leaves behind. The extra
    /// settings run last, so a test can override these, as the new-day test does with the login
    /// time.
    /// </summary>
    static TestGame StartWithIQ(Action<Engine.Storage.PreferenceStore>? more = null, int seed = 1) =>
        TestGame.Start(seed: seed, prefs: s =>
        {
            s.SetInt("hasSciBox", 1);
            s.SetInt("hasSkin", 2);
            s.SetInt("hasIQ", 2);
            Progression.LoggedInToday(s);
            more?.Invoke(s);
        });

    /// <summary>
    /// Seeds old counts of 7 and 90 with hasIQ at 1. The login is today's, so the zeros must come
    /// from the first opening and not from the change of day.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_IQ_10_at_the_first_opening_with_both_tasks_at_0_even_after_earlier_passes()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 9, prefs: s =>
        {
            s.SetInt("hasSciBox", 1);
            s.SetInt("hasIQ", 1);
            s.SetInt("task1CompleteLevelCount", 7);
            s.SetInt("task2CompleteStepCount", 90);
            Progression.LoggedInToday(s);
        });
        g.SkipIntro();
        var game = g.Game;
        Assert.True(game.IQTipsUI!.activeSelf);
        Assert.True(g.Click(game.IQBtn!));

        Assert.True(game.IQUI.activeInHierarchy);
        Assert.False(game.IQTipsUI.activeSelf);
        Assert.Equal("10", game.IQCountText!.text);
        Assert.Equal("( 0/12 )", game.Task1ProgressText!.text);
        Assert.Equal("( 0/500 )", game.Task2ProgressText!.text);
        Assert.Equal(0, g.Prefs.GetInt("task1CompleteLevelCount", -1));
        Assert.Equal(2, g.Prefs.GetInt("hasIQ"));
        Assert.False(MyData.CanTouch);
        // The score went to the leaderboard.
        Assert.Contains(g.Platform.Leaderboard(ProgressionSettings.IQLeaderboardId), e => e.score == 10);
    }

    /// <summary>
    /// One pass short, exactly enough, and far more: 40 passes still read 12/12, so the shown count
    /// stops at the goal. The label stays "Claim" even while the button is disabled.
    /// </summary>
    [Theory]
    [InlineData(11, "( 11/12 )", false, "Claim")]
    [InlineData(12, "( 12/12 )", true, "Claim")]
    [InlineData(40, "( 12/12 )", true, "Claim")]
    public void Task_one_reads_its_progress_and_becomes_claimable_at_twelve_passes(int passes, string progress, bool claimable, string label)
    {
        using var scope = new ProgressionScope();
        using var g = StartWithIQ(s => s.SetInt("task1CompleteLevelCount", passes));
        g.SkipIntro();
        var game = g.Game;
        game.OnClickIQBtn();
        // On a new day the seeded count would be reset, so this confirms that the progress below
        // comes from the seed.
        Assert.False(g.Hub.myDailyCheck.IsNewDay);
        Assert.Equal(progress, game.Task1ProgressText!.text);
        Assert.Equal(claimable, game.IQTask1ClaimBtn!.interactable);
        Assert.Equal(label, game.IQTask1ClaimText!.text);
        // Today's cell is marked as today's while the task is open.
        Assert.Equal(game.TodayColor, game.Task1DaysImageA[0].color);
        Assert.Equal(game.NotPassedColor, game.Task1DaysImageA[1].color);
    }

    /// <summary>
    /// Ten points at 0.3 s each take 3 s. The test stops at about 0.25, 1.02, 3.22 and 4.22 s to
    /// look at the turning cell, the running count, the end and the time after it.
    /// </summary>
    [Fact]
    public void Claiming_on_streak_day_one_adds_exactly_ten_one_point_every_three_tenths_and_saves_once_at_the_end()
    {
        using var scope = new ProgressionScope();
        using var g = StartWithIQ(s => s.SetInt("task1CompleteLevelCount", 12));
        g.SkipIntro();
        var game = g.Game;
        Assert.True(g.Click(game.IQBtn!));
        Assert.Equal(1, g.Hub.myDailyCheck.CurrentRewardDayNum);

        Assert.True(g.Click(game.IQTask1ClaimBtn!));
        Assert.False(game.IQTask1ClaimBtn!.interactable);
        Assert.Equal("Received", game.IQTask1ClaimText!.text);
        // The claim is recorded at the press, before the points have been counted up.
        Assert.Equal(1, g.Prefs.GetInt("todayTask1HasClaimIQ"));

        g.RunFor(0.25f);
        // Edge-on after the quarter turn: today's cell has turned to the passed colour.
        Assert.Equal(game.PassedColor, game.Task1DaysImageA[0].color);
        Assert.Equal(game.PassedColor, game.Task1DaysImageB[0].color);
        g.RunFor(0.77f);
        // At 1.02 s the points due at 0.3, 0.6 and 0.9 s have come: 10 + 3 = 13.
        Assert.Equal(13, game.IQCount);
        Assert.Equal("13", game.IQCountText!.text);
        // The default is 10, so this passes whether the key is missing or still holds the old
        // total; a save after each point would give 13.
        Assert.Equal(10, g.Prefs.GetInt("IQCount", 10));
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both mean that the cell is back where it began.
        Assert.True(System.Numerics.Quaternion.Dot(game.Task1DaysImageA[0].transform.localRotation, System.Numerics.Quaternion.Identity) is > 0.999f or < -0.999f,
            "the cell has made one full turn");
        g.RunFor(2.2f);
        Assert.Equal(20, game.IQCount);
        Assert.Equal(20, g.Prefs.GetInt("IQCount"));
        // A further second shows that the count has stopped, since three more points would fit
        // into it.
        g.RunFor(1f);
        Assert.Equal(20, game.IQCount);

        // The claim recorded the streak day.
        Assert.Equal(1, g.Prefs.GetInt("LastRewardDayNum"));
        Assert.True(MyDailyCheck.TryParseStored(g.Prefs.GetString("LastRewardTime"), out var rewarded));
        Assert.Equal(DateTime.Now.Date, rewarded.Date);

        // Closed and opened again the same day, the task stays received.
        Assert.True(g.Click(game.CloseIQUIBtn!));
        Assert.True(MyData.CanTouch);
        Assert.True(g.Click(game.IQBtn!));
        Assert.False(game.IQTask1ClaimBtn.interactable);
        Assert.Equal("Received", game.IQTask1ClaimText.text);
        Assert.Equal(game.PassedColor, game.Task1DaysImageA[0].color);
        Assert.Equal("20", game.IQCountText.text);
    }

    /// <summary>
    /// The last reward was yesterday, on streak day 3, so today is day 4, unless a new month has
    /// begun, which starts the streak again at 1.
    /// </summary>
    [Fact]
    public void Both_tasks_can_be_claimed_the_same_day_in_either_order_and_the_next_start_continues_the_streak()
    {
        using var scope = new ProgressionScope();
        var yesterday = DateTime.Now.AddDays(-1);
        bool sameMonth = yesterday.Month == DateTime.Now.Month;
        using var g = StartWithIQ(s =>
        {
            s.SetInt("task1CompleteLevelCount", 12);
            s.SetInt("task2CompleteStepCount", 500);
            s.SetString("LastRewardTime", Progression.Stored(yesterday));
            s.SetInt("LastRewardDayNum", 3);
        });
        g.SkipIntro();
        var game = g.Game;
        Assert.True(g.Click(game.IQBtn!));
        int day = sameMonth ? 4 : 1;
        Assert.Equal(day, g.Hub.myDailyCheck.CurrentRewardDayNum);
        Assert.True(game.IQTask2ClaimBtn!.interactable);
        Assert.True(g.Click(game.IQTask2ClaimBtn));
        Assert.True(g.Click(game.IQTask1ClaimBtn!));
        // Time enough for both tasks counted one after the other. On day 4 that is 80 points at
        // 0.3 s, 24 s plus 1 s to spare, and the total becomes 10 + 80 = 90; on day 1 it is 7 s
        // and 30.
        g.RunFor(0.3f * 20 * day + 1f);
        Assert.Equal(10 + 2 * 10 * day, game.IQCount);
        Assert.Equal(day, g.Prefs.GetInt("LastRewardDayNum"));
        // The cells up to the recorded day read as passed at the next refresh.
        Assert.True(g.Click(game.CloseIQUIBtn!));
        Assert.True(g.Click(game.IQBtn!));
        // Cells count from 0, so day - 1 is today's cell and day is tomorrow's, which must still
        // be open.
        Assert.Equal(game.PassedColor, game.Task2DaysImageA[day - 1].color);
        Assert.Equal(game.NotPassedColor, game.Task2DaysImageA[day].color);
    }

    [Fact]
    public void Opening_the_panel_closes_the_input_gate_and_only_its_close_button_opens_it()
    {
        using var scope = new ProgressionScope();
        using var g = StartWithIQ();
        g.SkipIntro();
        // Play is pressed first so that the gate is known to be open and the panel is what closes
        // it.
        g.PressPlay();
        var game = g.Game;
        Assert.True(MyData.CanTouch);
        Assert.True(g.Click(game.IQBtn!));
        Assert.False(MyData.CanTouch);
        // Lets time pass with the panel open, in case something timed would open the gate again.
        g.RunFor(1f);
        Assert.False(MyData.CanTouch);
        Assert.True(g.Click(game.CloseIQUIBtn!));
        Assert.True(MyData.CanTouch);
        Assert.False(game.IQUI.activeSelf);
    }

    /// <summary>
    /// Seeds yesterday's login with progress and a claim already made, then opens the panel twice.
    /// The first refresh clears them and reports a new day, the second does neither.
    /// </summary>
    [Fact]
    public void The_first_refresh_of_a_new_day_resets_the_tasks_and_later_refreshes_that_day_do_not()
    {
        using var scope = new ProgressionScope();
        using var g = StartWithIQ(s =>
        {
            s.SetString("LastLoginTime", Progression.Stored(DateTime.Now.AddDays(-1)));
            s.SetInt("task1CompleteLevelCount", 30);
            s.SetInt("todayTask1HasClaimIQ", 1);
            s.SetInt("task2CompleteStepCount", 200);
        });
        g.SkipIntro();
        var game = g.Game;
        Assert.True(g.Click(game.IQBtn!));
        Assert.True(g.Hub.myDailyCheck.IsNewDay);
        Assert.Equal("( 0/12 )", game.Task1ProgressText!.text);
        // The default of -1 shows that the zero was really written and the key not just removed.
        Assert.Equal(0, g.Prefs.GetInt("todayTask1HasClaimIQ", -1));
        Assert.Equal(0, g.Prefs.GetInt("task2CompleteStepCount", -1));

        // Levels passed later that day count; the next refresh keeps them.
        g.Prefs.SetInt("task1CompleteLevelCount", 3);
        Assert.True(g.Click(game.CloseIQUIBtn!));
        Assert.True(g.Click(game.IQBtn!));
        Assert.False(g.Hub.myDailyCheck.IsNewDay);
        Assert.Equal("( 3/12 )", game.Task1ProgressText.text);
    }
}
