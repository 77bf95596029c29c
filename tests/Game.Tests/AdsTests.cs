using System.Diagnostics;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Desktop;
using FlipBox.Engine.Hosting;

namespace FlipBox.Tests;

public sealed class AdsTests
{
    /// <summary>A first launch that has just let the age notice pass.</summary>
    static TestGame FirstLaunch(string? dataDir = null, Action<Engine.Storage.PreferenceStore>? prefs = null)
    {
        // Passing an earlier game's dataDir makes this a later launch with its saved answers;
        // prefs can plant stored values for the launch.
        var g = TestGame.Start(levelText: FlowBoards.Text(FlowBoards.Field), dataDir: dataDir, prefs: prefs);
        g.SkipIntro();
        return g;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ConsentDialog_OnceAnswered_StartsTheSdkOnce_AndTheAnswerDecidesPersonalisation(bool agree, int personalised)
    {
        using var g1 = FirstLaunch();
        var ads = g1.Hub.ads;
        var sdk = Flow.Sdk(g1);
        Assert.True(ads.RequestPrivacy01UI.activeInHierarchy, "no consent dialog on the first launch");
        // Nothing may start before the player has answered.
        Assert.Equal(0, sdk.StartCalls);
        Assert.False(ads.hasInitService);

        Assert.True(g1.Click(agree ? ads.EnterBtn : ads.RejectBtn));
        Assert.False(ads.RequestPrivacy01UI.activeSelf);
        Assert.Equal(1, Flow.OnDisk(g1).GetInt("showPrivacy"));
        // The default of -1 tells a missing answer apart from a stored refusal, which is 0.
        Assert.Equal(personalised, Flow.OnDisk(g1).GetInt("privacyConsent", -1));
        Assert.Equal(1, sdk.StartCalls);
        // Lets enough game time pass for the SDK start to report back.
        g1.RunFor(0.7f);
        Assert.Equal(1, Flow.Count("init success result= ok"));
        Assert.Equal(personalised, sdk.personalizedRecommendations);
        Assert.True(sdk.IsBannerShowing);

        // The privacy button shows the dialog again; a second answer starts nothing and switches at once.
        g1.Game.settingUI.SetActive(true);
        Assert.True(g1.Click(g1.Game.privacyBtn!));
        Assert.True(ads.RequestPrivacy01UI.activeInHierarchy);
        // Presses the opposite button to the first time, so the expected value becomes 1 -
        // personalised.
        Assert.True(g1.Click(agree ? ads.RejectBtn : ads.EnterBtn));
        g1.RunFor(0.7f);
        Assert.Equal(1, sdk.StartCalls);
        Assert.Equal(1, Flow.Count("init success result= ok"));
        Assert.Equal(1 - personalised, sdk.personalizedRecommendations);

        // The next launch: no dialog, the SDK starts once after the age notice, the stored answer decides.
        using var g2 = FirstLaunch(dataDir: g1.DataDir);
        Assert.False(g2.Hub.ads.RequestPrivacy01UI.activeSelf);
        g2.RunFor(0.7f);
        Assert.Equal(1, Flow.Sdk(g2).StartCalls);
        Assert.Equal(1 - personalised, Flow.Sdk(g2).personalizedRecommendations);
    }

    [Fact]
    public void AnAnswerFromBeforeTheAnswerWasStored_KeepsPersonalisationOff()
    {
        // Plants the mark that the dialog was answered, without any privacyConsent value beside
        // it. The SDK still starts, but a missing answer counts as a refusal.
        using var g = FirstLaunch(prefs: s => s.SetInt("showPrivacy", 1));
        Assert.False(g.Hub.ads.RequestPrivacy01UI.activeSelf);
        g.RunFor(0.7f);
        Assert.Equal(1, Flow.Count("init success result= ok"));
        Assert.Equal(0, Flow.Sdk(g).personalizedRecommendations);
    }

    [Fact]
    public void InterstitialPacing_FirstPassesAtOnce_59sAfterTheCloseIsRefused_60sPasses()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var ads = g.Hub.ads;
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        // The function reads the variable on each call, so assigning now moves the ads clock.
        ads.clock = () => now;
        Assert.True(ads.HasInterstitialAd());

        ads.ShowInterstitialAd();
        g.Step();
        // The time is stamped when the ad is shown and again when it is closed, 8 s later. The 60
        // s therefore count from the close: refused at 12:01:07, allowed at 12:01:08.
        Assert.Equal(now, ads.interstitialAdDate1);
        now = now.AddSeconds(8);
        g.RunFor(1.1f);
        Assert.True(g.Click(Flow.Sdk(g).interstitialCloseBtn));
        g.Step();
        Assert.Equal(now, ads.interstitialAdDate1);

        now = now.AddSeconds(59);
        Assert.False(ads.HasInterstitialAd());
        Assert.False(ads.ShouldShowInterstitialAd());
        now = now.AddSeconds(1);
        Assert.True(ads.HasInterstitialAd());
    }

    [Fact]
    public void AdsRate120_APassAt60sBringsNoVideoUnlessTheLevelIsAMultipleOf6_AndARewardedVideoRestartsTheClock()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 4);
        var ads = g.Hub.ads;
        var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        var now = start;
        ads.clock = () => now;
        ads.adsRate = 120;
        // Sets the last video to the start, so with a rate of 120 a time-paced one is not due at
        // 60 s.
        ads.date1 = start;

        now = start.AddSeconds(60);
        Flow.Pass(g);
        g.RunFor(1.1f);
        Assert.True(g.Click(g.Game.NextLevelBtn!));
        g.RunFor(1.6f);
        Assert.Equal("Level 5", g.Game.LevelCount.text);
        Assert.False(g.Game.showAdsTipsUI!.activeSelf);
        Assert.False(g.Game.IsRoutineRunning("IEStartShowVideoAd"));

        Assert.True(g.WaitForRest());
        // The clock still stands at 60 s, so the video that follows can only come from the rule
        // for every sixth level.
        Flow.Pass(g);
        g.RunFor(1.1f);
        Assert.True(g.Click(g.Game.NextLevelBtn!));
        g.RunFor(1.6f);
        Assert.Equal("Level 6", g.Game.LevelCount.text);
        Assert.True(g.Game.showAdsTipsUI.activeSelf, "every sixth level gets its video");
        g.RunFor(1.6f);
        Flow.WatchVideoToTheEnd(g);

        // A rewarded video shown at 100 s moves the next time-paced video to 220 s.
        now = start.AddSeconds(100);
        ads.ShowRewardedAd();
        g.Step();
        // Stamped as the video is shown, before it has been watched to the end. With the rate of
        // 120 the next one is due at 100 + 120 = 220 s.
        Assert.Equal(now, ads.date1);
        Flow.WatchVideoToTheEnd(g);
        now = start.AddSeconds(219);
        Assert.False(ads.ShouldShowVideoAd());
        now = start.AddSeconds(220);
        Assert.True(ads.ShouldShowVideoAd());
        // With a rate of 0 a video is due even when no time has passed since the last one.
        ads.adsRate = 0;
        now = start.AddSeconds(100);
        Assert.True(ads.ShouldShowVideoAd());
    }

    [Theory]
    [InlineData(true, GameData.Channel.GooglePlay, "https://flipbox-game.example.com/privacy.html", "https://flipbox-game.example.com/terms.html")]
    [InlineData(false, GameData.Channel.Soliq, "https://flipbox-game.example.com/cn/privacy-soliq.html", "https://flipbox-game.example.com/cn/terms.html")]
    [InlineData(false, GameData.Channel.Dravel, "https://flipbox-game.example.com/cn/privacy.html", "https://flipbox-game.example.com/cn/terms.html")]
    public void PrivacyAndTermsButtons_OpenTheEditionsPage(bool world, GameData.Channel channel, string privacy, string terms)
    {
        using var g = FirstLaunch();
        // Edition and channel change after the launch, so the address must be chosen at the click
        // and not at start-up.
        GameData.isWorld = world;
        g.Hub.ads.currentChannel = channel;
        Assert.True(g.Click(g.Hub.ads.PrivacyPolicyBtn));
        Assert.True(g.Click(g.Hub.ads.TermsConditionsBtn));
        Assert.Equal(new[] { privacy, terms }, g.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("xdg-open; rm -rf ~")]
    [InlineData("")]
    public void OnlyWebAddressesReachTheSystemsOpener_AsOneArgumentWithoutAShell(string bad)
    {
        using var g = FirstLaunch();
        var desktop = new DesktopPlatform(g.DataDir);
        var started = new List<ProcessStartInfo>();
        // Records the start request instead of launching a program.
        desktop.StartProcess = psi => { started.Add(psi); return null; };
        Platform.Services = desktop;
        var ads = g.Hub.ads;

        ads.chinaPrivacyURL = bad;
        Assert.True(g.Click(ads.PrivacyPolicyBtn));
        // A refused address must not reach the process starter at all, though the button itself
        // still takes the click.
        Assert.Empty(started);

        // Holds characters a shell would act on. The address must arrive whole as the single
        // argument, with no shell in between.
        ads.chinaTermsURL = "https://flipbox-game.example.com/cn/terms.html?a=1&b=$(whoami)";
        Assert.True(g.Click(ads.TermsConditionsBtn));
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { ads.chinaTermsURL }, psi.ArgumentList);
    }

    [Fact]
    public void QuitDialogs_AnswerAsTheyRead_AndEscapeOpensThePlainOneOnlyWhenNothingElseIsOpen()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var ads = g.Hub.ads;

        g.Game.settingUI.SetActive(true);
        // False means the key opened nothing, because the settings window is already up.
        Assert.False(ads.OnBackKey());
        Assert.False(ads.QuitGameUI.activeSelf);
        g.Game.settingUI.SetActive(false);

        Assert.True(ads.OnBackKey());
        Assert.True(ads.QuitGameUI.activeInHierarchy);
        Assert.True(g.Click(ads.noBtn));
        Assert.False(ads.QuitGameUI.activeSelf);
        Assert.Equal(0, g.Platform.QuitRequests);

        Assert.True(ads.OnBackKey());
        // The second press closes the dialog the first one opened, and it too reports the key as
        // handled.
        Assert.True(ads.OnBackKey());
        Assert.False(ads.QuitGameUI.activeSelf);
        Assert.True(ads.OnBackKey());
        Assert.True(g.Click(ads.yesBtn));
        // The test platform only counts quit requests, so the game goes on and the second dialog
        // can be tried in the same run.
        Assert.Equal(1, g.Platform.QuitRequests);

        // Clears the plain dialog, leaving the age check alone to block the back key.
        ads.QuitGameUI.SetActive(false);
        ads.QuitPanelAgeCheckUI.SetActive(true);
        Assert.False(ads.OnBackKey());
        Assert.True(g.Click(ads.recheckAgeCheckBtn));
        Assert.False(ads.QuitPanelAgeCheckUI.activeSelf);
        ads.QuitPanelAgeCheckUI.SetActive(true);
        Assert.True(g.Click(ads.quitGameAgeCheckBtn));
        Assert.Equal(2, g.Platform.QuitRequests);
    }

    [Fact]
    public void Creation_AsksFor60FramesAndKeepsTheScreenOn()
    {
        // Sets both to other values first, so the checks below can pass only if the launch changes
        // them.
        Application.targetFrameRate = 30;
        Application.keepScreenOn = false;
        using var g = FirstLaunch();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Application.keepScreenOn);
        Assert.Same(g.Hub.GetComponent<MySoliqAds>(), g.Hub.ads.mySoliqAds);
        Assert.True(GameAnalytics.Initialized);
    }
}
