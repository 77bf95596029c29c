/*
 * Checks the game's ad layer together with the simulated ad SDK it talks to. A show call only
 * hands over the request; the SDK answers through a queue that is worked off as frames run, so the
 * tests step the game before they look for a result. They compare the order of log lines, the
 * overlays on screen, the timestamps taken from a replaceable clock, and the reward flag and
 * event. SDK behaviour is varied through its settings, either on the running SDK or in a settings
 * file written before the start.
 */
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;

namespace FlipBox.Tests;

public sealed class SoliqAdTests
{
    /// <summary>
    /// The log of a video watched to its end, in the order it must appear; the tests compare it as
    /// a sequence.
    /// </summary>
    static readonly string[] VideoLines = { "show video Ad success.", "video Ad show completed.", "Get Ad reward done." };

    /// <summary>
    /// Keeps only the ad lines, in their order, so other logging can't upset the exact comparisons.
    /// Starting a game logs matching lines too, which is why tests clear the log before their first
    /// show.
    /// </summary>
    static List<string> AdLines() => Log.Recent.Where(l =>
        l.StartsWith("call ", StringComparison.Ordinal) || l.Contains("video Ad") || l.Contains("Ad reward") || l.StartsWith("interstitial ad", StringComparison.Ordinal) || l.StartsWith("init ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(true, "call ShowRewarded VideoAd method")]
    [InlineData(false, "call ShowVideoAd method")]
    public void AVideoThatPlaysToTheEnd_MovesTheVideoClock_AndOnlyARewardedOnePaysOutAndRaisesTheEventOnce(bool rewarded, string callLine)
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var ads = g.Hub.ads;
        var sdk = Flow.Sdk(g);
        var shownAt = new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Local);
        var now = shownAt;
        // The clock reads the local variable each time, so the test moves time just by assigning
        // to it.
        ads.clock = () => now;
        // Set to true beforehand so that the reset at the start of a show can be seen; with false
        // the later check would prove nothing.
        ads.shouldGetRewards = true;
        int events = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        int eventThread = -1;
        // The thread is recorded along with the count, because the event must be raised on the
        // thread that runs the game.
        ads.OnRewardedVideoClosedEvent += () => { events++; eventThread = Environment.CurrentManagedThreadId; };
        Log.ClearRecent();

        if (rewarded) ads.ShowRewardedAd(); else ads.ShowInterstitialVideoAd();
        // The SDK answers through its queue: nothing of the show has arrived inside the call.
        Assert.Equal(new[] { callLine }, AdLines());
        Assert.True(ads.shouldGetRewards);
        g.Step();
        // The video clock is set when the show is reported, and the same report drops any reward
        // flag left from before.
        Assert.Equal(shownAt, ads.date1);
        Assert.False(ads.shouldGetRewards);

        Assert.True(sdk.videoOverlay.activeInHierarchy);
        Assert.Equal("Advertisement", sdk.videoBadgeText.text);
        Assert.Equal(rewarded ? "Reward in 5 s" : "Ends in 5 s", sdk.videoCountdownText.text);
        Assert.False(MyData.CanTouch, "the board takes swipes behind a full-window ad");
        g.RunFor(2.1f);
        // The countdown rounds up: after 2.1 s of a 5 s video 2.9 s are left, shown as 3.
        Assert.Equal(rewarded ? "Reward in 3 s" : "Ends in 3 s", sdk.videoCountdownText.text);
        Assert.Equal(0, events);

        // The time moves on before the video ends, so the unchanged date1 below proves that only
        // the start of a show sets it and not its end.
        now = shownAt.AddSeconds(5);
        Flow.WatchVideoToTheEnd(g);
        Assert.Equal(new[] { callLine }.Concat(VideoLines), AdLines());
        // Both kinds of video log the same three lines, the reward line included, so the log can't
        // tell them apart; the flag and the event can.
        Assert.Equal(rewarded, ads.shouldGetRewards);
        Assert.Equal(shownAt, ads.date1);
        Assert.Equal(rewarded ? 1 : 0, events);
        if (rewarded) Assert.Equal(mainThread, eventThread);
        Assert.False(sdk.videoOverlay.activeSelf);
        Assert.True(MyData.CanTouch);
    }

    [Fact]
    public void AVideoClosedEarly_GivesNoRewardAndNoEvent_AndTheCountdownHoldsWhileItShows()
    {
        // Level 6 is started so that it runs against a time limit, which is what must hold still
        // behind the ad.
        using var g = Flow.Start(FlowBoards.Field, level: 6, prefs: s => s.SetInt("specialLevelIsReward", 0));
        var ads = g.Hub.ads;
        var sdk = Flow.Sdk(g);
        int events = 0;
        ads.OnRewardedVideoClosedEvent += () => events++;
        g.Move('R');
        g.RunFor(3.1f);
        // Read after the clock has been running for a while, as the base for both ranges below.
        int left = g.Game.timeLimit;

        ads.ShowRewardedAd();
        g.Step();
        Assert.False(ads.OnBackKey(), "the back key does not open the quit dialog over an ad");
        g.RunFor(4f);
        // Four seconds pass behind the ad, but at most one second may be lost, for a tick that was
        // already due when it opened.
        Assert.InRange(g.Game.timeLimit, left - 1, left);
        Assert.True(g.Click(sdk.videoCloseBtn));
        g.RunFor(2f);
        Assert.False(sdk.videoOverlay.activeSelf);
        Assert.False(ads.shouldGetRewards);
        Assert.Equal(0, events);
        Assert.Equal(0, Flow.Count("Get Ad reward done."));
        Assert.True(MyData.CanTouch);
        // After the close the countdown goes on: two more seconds, plus the one tick allowed
        // earlier, give a loss of one to three.
        Assert.InRange(g.Game.timeLimit, left - 3, left - 1);
    }

    [Fact]
    public void AnInterstitial_ShowsAndCloses_MovingItsClockTwice_AndAFailedOneMovesNothing()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var ads = g.Hub.ads;
        var sdk = Flow.Sdk(g);
        var t0 = new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Local);
        var now = t0;
        ads.clock = () => now;
        Log.ClearRecent();

        ads.ShowInterstitialAd();
        g.Step();
        Assert.Equal(t0, ads.interstitialAdDate1);
        Assert.True(sdk.interstitialOverlay.activeInHierarchy);
        // The close button is held back at first; after 1.1 s it can be clicked.
        Assert.False(sdk.interstitialCloseBtn.gameObject.activeSelf);
        g.RunFor(1.1f);
        // A click on the ad is only logged; the ad stays open until its close button is used.
        Assert.True(g.Click(sdk.interstitialClickArea));
        now = t0.AddSeconds(12);
        Assert.True(g.Click(sdk.interstitialCloseBtn));
        g.Step();
        // The interstitial's clock moves at the close as well as at the show, here from t0 to t0 +
        // 12 s, unlike the video clock.
        Assert.Equal(t0.AddSeconds(12), ads.interstitialAdDate1);
        Assert.Equal(new[] { "call ShowInterstitialAd method", "interstitial ad show", "interstitial ad click", "interstitial ad close" }, AdLines());

        // The setting is read at the next show, so the running SDK can be made to fail without a
        // new game.
        sdk.settings.FailShow = true;
        now = t0.AddSeconds(100);
        ads.ShowInterstitialAd();
        g.Step();
        Assert.Equal(1, Flow.Count("interstitial ad show fail"));
        // The time was moved to 100 s before the failed show, so a clock still at 12 s proves that
        // the failure left it alone.
        Assert.Equal(t0.AddSeconds(12), ads.interstitialAdDate1);
        Assert.False(sdk.interstitialOverlay.activeSelf);
    }

    [Fact]
    public void AFailedStart_IsLoggedWithCodeAndMessage_LeavesTheBannerOff_AndLaterShowsStillGoToTheSdk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipbox-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the game starts, as the failure has to be in place when the SDK is
        // initialised.
        File.WriteAllText(Path.Combine(dir, SoliqAdSettings.FileName), "FailStart=true\nFailStartMessage=store unreachable\n");
        using var g = TestGame.Start(levelText: FlowBoards.Text(FlowBoards.Field), dataDir: dir, prefs: s => s.SetInt("showPrivacy", 1));
        g.SkipIntro();
        g.RunFor(1f);
        // The file gives a message but no code, so 1003 is the code used when none is set.
        Assert.Equal(1, Flow.Count("init error result=1003,msg=store unreachable"));
        Assert.Equal(0, Flow.Count("init success result= ok"));
        // The banner isn't even requested after a failed start, which is stricter than being
        // requested and failing.
        Assert.Equal(0, Flow.Count("call ShowBannerAd method"));
        Assert.False(Flow.Sdk(g).IsBannerShowing);

        // In the Soliq edition the game asks no readiness: the show goes out and fails quietly.
        g.Hub.ads.currentChannel = GameData.Channel.Soliq;
        Assert.True(g.Hub.ads.HasRewardedAd());
        g.Hub.ads.ShowRewardedAd();
        g.RunFor(1f);
        // The request is logged and then nothing follows: no success line and no overlay.
        Assert.Equal(1, Flow.Count("call ShowRewarded VideoAd method"));
        Assert.Equal(0, Flow.Count("show video Ad success."));
        Assert.False(Flow.Sdk(g).IsVideoShowing);
        Assert.False(Flow.Sdk(g).IsBannerShowing);
    }

    [Theory]
    [InlineData(GameData.Channel.Soliq, false, true)]
    [InlineData(GameData.Channel.Soliq, true, true)]
    [InlineData(GameData.Channel.GooglePlay, false, true)]
    [InlineData(GameData.Channel.GooglePlay, true, false)]
    [InlineData(GameData.Channel.Dravel, true, false)]
    public void VideoReadiness_IsAlwaysYesInTheSoliqEdition_AndTheSdksStockElsewhere(GameData.Channel channel, bool noFill, bool ready)
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        g.Hub.ads.currentChannel = channel;
        // Without stock the SDK reports no video; the Soliq rows must still answer yes, because
        // readiness isn't asked there.
        Flow.Sdk(g).settings.NoFill = noFill;
        Assert.Equal(ready, g.Hub.ads.HasRewardedAd());
        Assert.Equal(ready, g.Hub.ads.HasInterstitialVideoAd());
    }

    [Fact]
    public void BeforeTheConsentIsAnswered_OtherEditionsHaveNoVideo()
    {
        // Started without the showPrivacy key that the failed-start test sets, so the consent is
        // still open.
        using var g = TestGame.Start(levelText: FlowBoards.Text(FlowBoards.Field));
        g.SkipIntro();
        Assert.False(g.Hub.ads.HasRewardedAd());
        // Only the channel changes, in the same running game, so the different answer comes from
        // the edition alone.
        g.Hub.ads.currentChannel = GameData.Channel.Soliq;
        Assert.True(g.Hub.ads.HasRewardedAd());
    }

    [Fact]
    public void SlowCallbacks_ArriveLateAndInOrder()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var sdk = Flow.Sdk(g);
        // Set after the start, so that only the callbacks of this show are slowed and not those of
        // the start-up.
        sdk.settings.CallbackDelaySeconds = 0.5f;
        sdk.settings.VideoSeconds = 1f;
        Log.ClearRecent();
        g.Hub.ads.ShowRewardedAd();
        g.RunFor(0.4f);
        Assert.Equal(0, Flow.Count("show video Ad success."));
        // The checks at 0.4 s and 0.6 s lie on either side of the 0.5 s delay.
        g.RunFor(0.2f);
        Assert.Equal(1, Flow.Count("show video Ad success."));
        // At 1.2 s in all, the 1 s video can be over but its reward is still on the way: 1 s plus
        // the 0.5 s delay gives 1.5 s, which the next wait passes at 1.7 s.
        g.RunFor(0.6f);
        Assert.Equal(0, Flow.Count("Get Ad reward done."));
        g.RunFor(0.5f);
        Assert.Equal(new[] { "call ShowRewarded VideoAd method" }.Concat(VideoLines), AdLines());
    }

    [Fact]
    public void Banner_ShowsAlongTheBottomOnceTheSdkIsUp_LogsItsEvents_AndHides()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var sdk = Flow.Sdk(g);
        Assert.True(sdk.IsBannerShowing);
        Assert.Equal(1, Flow.Count("ShowBannerAd ad show"));
        var strip = sdk.bannerStrip.GetComponent<Engine.Ui.UiRect>()!;
        // The strip's lower edge must meet the window's, and its width must fill it, each to one
        // decimal.
        Assert.Equal(g.Host.Height, strip.y + strip.height, 1);
        Assert.Equal(g.Host.Width, strip.width, 1);

        Assert.True(g.Click(sdk.bannerClickArea));
        g.Step();
        Assert.Equal(1, Flow.Count("ShowBannerAd ad click"));
        Assert.True(g.Click(sdk.bannerCloseBtn));
        g.Step();
        Assert.Equal(1, Flow.Count("ShowBannerAd ad close"));
        Assert.False(sdk.IsBannerShowing);

        g.Hub.ads.ShowBannerAd();
        g.Step();
        Assert.True(sdk.IsBannerShowing);
        g.Hub.ads.HideBannerAd();
        // Hiding takes effect inside the call, so no frame is stepped here, whereas the result of
        // a show arrives with the next frame.
        Assert.False(sdk.IsBannerShowing);
        sdk.settings.FailBanner = true;
        g.Hub.ads.ShowBannerAd();
        g.Step();
        Assert.Equal(1, Flow.Count("ShowBannerAd ad show fail"));
        Assert.False(sdk.IsBannerShowing);
    }

    [Fact]
    public void SettingsFile_TakesGoodLines_AndLogsAndSkipsBadOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipbox-adsdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, SoliqAdSettings.FileName), string.Join("\n",
                "# test settings",
                "FailShow = yes",
                "VideoSeconds=abc",
                "nonsense",
                "StartDelaySeconds=2.5",
                "StartDelaySeconds=-1",
                "Colour=blue",
                "",
                "FailStartCode=42\r"));
            Log.ClearRecent();
            var s = SoliqAdSettings.Load(dir);
            Assert.True(s.FailShow);
            // A value that can't be read leaves the default of 5 in place.
            Assert.Equal(5f, s.VideoSeconds);
            // The later line with -1 is rejected and doesn't undo the good 2.5 before it.
            Assert.Equal(2.5f, s.StartDelaySeconds);
            Assert.Equal(42, s.FailStartCode);
            var warnings = Log.Recent.Where(l => l.StartsWith("Warning: adsdk.txt line", StringComparison.Ordinal)).ToList();
            Assert.Equal(4, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("line 3") && w.Contains("abc"));
            Assert.Contains(warnings, w => w.Contains("line 4"));
            Assert.Contains(warnings, w => w.Contains("line 6"));
            Assert.Contains(warnings, w => w.Contains("line 7") && w.Contains("Colour"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
