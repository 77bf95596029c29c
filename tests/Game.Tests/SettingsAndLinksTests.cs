/*
 * Plays the real game headlessly, by clicks and stepped frames, and checks the screen, the static
 * game state and the saved preferences against each other. Each test starts its own game, acts
 * through the same buttons a player would use, steps so that the effects can land, then asserts.
 * Where a setting must outlive a run, the preferences file is copied out of the first game's
 * folder and a second game is started on the copy. The desktop link opener is tested without a
 * game, by swapping the process it starts.
 */
using System.Diagnostics;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Desktop;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The reset question, links where no browser opens, the rate prompt after a rating, and videos closing at their end.</summary>
public sealed class SettingsAndLinksTests
{
    [Fact]
    public void ResetProgress_AsksFirst_NoKeepsEverything_YesStartsAgainFromLevelOne()
    {
        // Level 9 is far enough from 1 that a reset shows both in the saved counter and in the
        // label.
        using var g = Flow.Start(FlowBoards.Field, level: 9);
        var game = g.Game;
        game.settingUI.SetActive(true);
        Assert.True(g.Click(game.resetLevelBtn!));
        g.Step();
        Assert.True(game.resetConfirmUI!.activeInHierarchy);
        Assert.Equal(9, Flow.OnDisk(g).GetInt("UIShowLevelCount"));

        // Escape answers no, as the cancel button does; the settings stay open.
        Assert.True(g.Host.Key(UiKey.Back));
        g.Step();
        Assert.False(game.resetConfirmUI.activeSelf);
        Assert.True(game.settingUI.activeSelf);
        // The reset replaces the Game object, so finding the same instance here proves that
        // answering no loaded nothing.
        Assert.Same(game, Game.instance);
        Assert.Equal(9, Flow.OnDisk(g).GetInt("UIShowLevelCount"));
        Assert.True(g.Click(game.resetLevelBtn!));
        Assert.True(g.Click(game.resetNoBtn!));
        g.Step();
        Assert.False(game.resetConfirmUI.activeSelf);
        Assert.Equal("Level 9", game.LevelCount.text);

        // The two refusals above leave the question usable: it is asked a third time in the same
        // session and only now answered yes.
        Assert.True(g.Click(game.resetLevelBtn!));
        Assert.True(g.Click(game.resetYesBtn!));
        g.Step(2);
        Assert.Equal(1, Flow.OnDisk(g).GetInt("UIShowLevelCount"));
        // From here on the local variable refers to the replaced game, so the label has to be read
        // through Game.instance.
        Assert.NotSame(game, Game.instance);
        Assert.Equal("Level 1", Game.instance!.LevelCount.text);
    }

    /// <summary>A system that opens no address.</summary>
    sealed class NoBrowser : RecordingPlatform
    {
        /// <summary>
        /// False is what tells the caller that no browser took the address, which is the case that
        /// has to lead to the copy and the notice.
        /// </summary>
        public override bool OpenURL(string url) => false;
    }

    [Fact]
    public void EveryLink_WhereNoBrowserOpens_CopiesTheAddressAndSaysSoOnScreen()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 9, prefs: s => s.SetInt("hasClickRate", 0));
        // The replacement keeps the running game's data folder, so only the platform's answers
        // change and not where files live.
        var platform = new NoBrowser { DataPath = g.DataDir };
        Platform.Services = platform;
        var opener = g.Hub.linkOpener!;
        var ads = g.Hub.ads;
        // The buttons are given as functions, so each is looked up when its turn comes in the
        // loop; the addresses are read once, here.
        var links = new (string name, Func<UiButton> button, string url)[]
        {
            ("privacy page", () => ads.PrivacyPolicyBtn, ads.worldPrivacyURL),
            ("terms page", () => ads.TermsConditionsBtn, ads.worldTermsURL),
            ("rate button", () => g.Game.HomeUIRateBtn!, ConstData.storeURL),
            ("update button", () => g.Game.UpdateBtn!, ConstData.storeURL),
        };
        // Set before the first click, because the expected privacy and terms addresses in the
        // table are the world ones.
        GameData.isWorld = true;
        foreach (var (name, button, url) in links)
        {
            // Clipboard and notice are cleared for each link. The rate and update buttons share
            // one address, so without this the update button could pass on what the rate button
            // left behind.
            platform.Clipboard = "";
            opener.notice.SetActive(false);
            var b = button();
            b.gameObject.SetActive(true);
            // A button counts as visible only when all its ancestors are active, and these four
            // sit in different panels, so the whole chain up to the root is switched on before the
            // click.
            for (var p = b.transform.Parent; p != null; p = p.Parent) p.gameObject.SetActive(true);
            Assert.True(g.Click(b), name + " not clickable");
            g.Step();
            Assert.True(opener.notice.activeInHierarchy, name + ": no notice");
            Assert.Equal(url, opener.addressText.text);
            Assert.Equal(url, platform.Clipboard);
            Assert.Equal("No browser opened. The address is copied to the clipboard:", opener.messageText.text);
        }
        // The wait is counted from the last link's notice and goes 0.1 s past its display time, so
        // the notice must have closed by itself.
        g.RunFor(LinkOpener.ShowSeconds + 0.1f);
        Assert.False(opener.notice.activeSelf);
    }

    [Theory]
    [InlineData("false", false)]          // the opener found no browser
    [InlineData("true", true)]            // it handed the address on
    [InlineData("sleep", true)]           // still busy with it after the wait
    public void TheDesktopOpener_CountsAnAddressAsOpenedUnlessTheOpenerFails(string program, bool opened)
    {
        // The wait is cut to 400 ms so that the "sleep" row, which runs for 3 s, is still busy
        // when it runs out, while the other two programs have time to exit.
        var desktop = new DesktopPlatform(Path.GetTempPath()) { OpenerWaitMs = 400 };
        desktop.StartProcess = _ =>
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            if (program == "sleep") psi.ArgumentList.Add("3");
            return Process.Start(psi);
        };
        Assert.Equal(opened, desktop.OpenURL("https://flipbox-game.example.com/privacy.html"));
        // A program that can't be started at all must come back as false and not as an exception.
        // This holds in every row, also right after an address was counted as opened.
        desktop.StartProcess = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(desktop.OpenURL("https://flipbox-game.example.com/privacy.html"));
    }

    [Fact]
    public void TheRatePrompt_NeverComesBackOnceThePlayerHasRated()
    {
        // The folder is named by the test, since the preferences in it have to be found again for
        // the second game.
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-test-" + Guid.NewGuid().ToString("N"));
        using (var g = TestGame.Start(startLevel: 8, dataDir: dir))
        {
            g.SkipIntro();
            var prompt = g.Hub.myReviewTool.ratePrompt!;
            Assert.True(prompt.IsOpen);
            // The index counts from zero, so 2 is the third star.
            Assert.True(g.Click(prompt.starButtons[2]));
            Assert.True(g.Click(prompt.rateBtn));
            Assert.False(prompt.IsOpen);
            Assert.Empty(g.Platform.OpenedUrls); // three stars: no store page
            Assert.Equal(1, Flow.OnDisk(g).GetInt(SavedKeys.HasRatedInPrompt.Name));
            // The copy is made inside the using block, because the folder is removed with the game
            // when the block ends.
            Directory.CreateDirectory(dir + "-keep");
            File.Copy(Path.Combine(dir, "prefs.txt"), Path.Combine(dir + "-keep", "prefs.txt"));
        }
        // Level 18 asks again: a player who has rated is not asked.
        using (var g = TestGame.Start(startLevel: 18, dataDir: dir + "-keep"))
        {
            g.SkipIntro();
            g.Step(3);
            Assert.False(g.Hub.myReviewTool.ratePrompt!.IsOpen);
            // This keeps the check above from passing for the wrong reason: a review was requested
            // at this level, so the prompt stayed shut because of the saved rating and not because
            // nothing asked.
            Assert.True(g.Platform.ReviewRequests > 0, "the review was asked for");
        }
        // "Not now" is no rating: the prompt comes again next time.
        using (var g = TestGame.Start(startLevel: 8))
        {
            g.SkipIntro();
            var prompt = g.Hub.myReviewTool.ratePrompt!;
            Assert.True(g.Click(prompt.laterBtn));
            // The default of 0 lets this pass whether the key is missing or stored as 0; both mean
            // not rated.
            Assert.Equal(0, Flow.OnDisk(g).GetInt(SavedKeys.HasRatedInPrompt.Name, 0));
            // Asks again within the same session instead of starting another game; the frames
            // after it give the prompt time to open.
            g.Hub.myReviewTool.TryShowRequestReviews();
            g.Step(3);
            Assert.True(prompt.IsOpen);
        }
    }

    [Fact]
    public void AVideoThatPlayedToItsEnd_ClosesItself_AndPaysOut()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        var sdk = Flow.Sdk(g);
        // The skip button is switched on by hand, so the test doesn't depend on when the game
        // itself would offer it.
        g.Game.HomeUISkipBtn!.gameObject.SetActive(true);
        Assert.True(g.Click(g.Game.HomeUISkipBtn));
        g.Step();
        Assert.True(sdk.IsVideoShowing);
        // The wait ends as soon as the end card shows; the extra second is only a limit that makes
        // a stuck video fail.
        Assert.True(g.Host.RunUntil(() => sdk.videoEndCard.activeSelf, sdk.settings.VideoSeconds + 1f));
        // The two waits enclose the closing moment: 0.2 s before the end card's time the video is
        // still up, and 0.1 s after it (-0.2 + 0.3) it has gone without a click.
        g.RunFor(SoliqAd.EndCardSeconds - 0.2f);
        Assert.True(sdk.IsVideoShowing, "the end card shows a moment");
        g.RunFor(0.3f);
        Assert.False(sdk.IsVideoShowing);
        Assert.False(sdk.videoOverlay.activeSelf);
        // The payout is the skip itself, so it shows as level 4 turning into level 5 once the
        // change of level has had time to run.
        g.RunFor(1.2f);
        Assert.Equal("Level 5", g.Game.LevelCount.text);
    }
}

/// <summary>The music's own switch and volume beside the sound switch.</summary>
public sealed class MusicSwitchTests
{
    [Fact]
    public void TheMusicSwitchAndVolume_ApplyAtOnce_AreSaved_AndLeaveTheSoundSwitchAlone()
    {
        // A folder chosen by the test lets the saved switches be carried into a second run.
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-test-" + Guid.NewGuid().ToString("N"));
        using (var g = TestGame.Start(dataDir: dir))
        {
            var music = g.Game.musicSwitch!;
            var source = g.Game.BGAudioSource!;
            g.Game.settingUI.SetActive(true);
            // Nothing set yet: the start-up volume, half the effects' volume.
            Assert.Equal(0.5f, source.volume, 3);
            Assert.Equal("50%", music.volumeText.text);
            Assert.False(music.lockObj.activeSelf);

            // Each click adds a tenth, so two take the volume from 0.5 to 0.7. Volumes are
            // compared to three decimals because repeated float steps need not land exactly on
            // 0.7.
            Assert.True(g.Click(music.upBtn));
            Assert.True(g.Click(music.upBtn));
            Assert.Equal(0.7f, source.volume, 3);
            Assert.Equal("70%", music.volumeText.text);
            // Switching off silences the source but keeps the chosen level: the next toggle brings
            // back 0.7, not the start-up 0.5.
            Assert.True(g.Click(music.toggleBtn));
            Assert.Equal(0f, source.volume);
            Assert.True(music.lockObj.activeSelf);
            Assert.Equal(1f, SoundManager.soundVolume);

            // The sound switch mutes the effects and leaves the music as it is set.
            Assert.True(g.Click(music.toggleBtn));
            Assert.True(g.Click(g.Game.SoundBtn!));
            Assert.Equal(0f, SoundManager.soundVolume);
            Assert.Equal(0.7f, source.volume, 3);
            // The music is left off, while its level stays 0.7, so that the second run can show
            // that switch and level are stored separately.
            Assert.True(g.Click(music.toggleBtn));
            var disk = Flow.OnDisk(g);
            // The defaults of -1 can't be mistaken for a saved value, so a key that was never
            // written fails here instead of reading as 0.
            Assert.Equal(0, disk.GetInt("musicOn", -1));
            Assert.Equal(0.7f, disk.GetFloat("musicVolume", -1f), 3);
            Assert.Equal(0f, disk.GetFloat("soundVolume", -1f));
            // The next run reads a copy (a test game removes its folder when it ends).
            Directory.CreateDirectory(dir + "-next");
            File.Copy(Path.Combine(dir, "prefs.txt"), Path.Combine(dir + "-next", "prefs.txt"));
        }
        using (var g = TestGame.Start(dataDir: dir + "-next"))
        {
            var music = g.Game.musicSwitch!;
            g.Game.settingUI.SetActive(true);
            // The source is silent although 0.7 is stored, so the saved switch is applied at
            // start-up and not only the volume.
            Assert.Equal(0f, g.Game.BGAudioSource!.volume);
            Assert.True(music.lockObj.activeSelf);
            Assert.True(g.Game.SoundLockObj!.activeSelf);
            Assert.True(g.Click(music.toggleBtn));
            Assert.Equal(0.7f, g.Game.BGAudioSource.volume, 3);
            // Seven clicks bring 0.7 down to 0; the other five check that the volume stops there.
            // The click results are not asserted, because the button stops being interactable on
            // the way.
            for (int i = 0; i < 12; i++) g.Click(music.downBtn);
            Assert.Equal(0f, g.Game.BGAudioSource.volume);
            Assert.Equal("0%", music.volumeText.text);
            Assert.False(music.downBtn.interactable);
            Assert.True(music.upBtn.interactable);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]     // sound off at the last run: the music starts silent, as before
    [InlineData(1f, 0.5f)]
    public void WithNoMusicSetting_TheMusicStartsAtHalfTheSoundVolume(float sound, float expected)
    {
        // Only the sound volume is stored, with no music key, so the start value must be derived
        // from it: 1 gives 0.5 and 0 gives 0.
        using var g = TestGame.Start(prefs: s => s.SetFloat("soundVolume", sound));
        Assert.Equal(expected, g.Game.BGAudioSource!.volume, 3);
    }
}
