/*
 * Starts the game through TestGame, skips the intro and works the home screen and settings card,
 * mostly by clicking their buttons. A press is judged by what it leaves behind: which objects are
 * active, what the preferences hold, and what the test platform recorded as shares, opened pages
 * or review requests. Toggles show their off state through a lock object that is active while the
 * setting is off. Where a ProgressionScope is used, it is opened before the game, so the reverse
 * order of disposal ends the game first and the scope after it.
 */
using FlipBox.Core;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Tests;

public class HomeSettingsTests
{
    /// <summary>
    /// Looks the row up by name on each call, so after a rebuild the same call reads the new card.
    /// Y grows downwards here: a row that moves down gets a larger value. A missing card or row
    /// fails with a null reference, not with a wrong number.
    /// </summary>
    static float RowY(Game game, string name) => game.settingUI.transform.Find("Card")!.Find(name)!.gameObject.GetComponent<Engine.Ui.UiRect>()!.anchoredPosition.Y;

    static float CardHeight(Game game) => game.settingUI.transform.Find("Card")!.gameObject.GetComponent<Engine.Ui.UiRect>()!.sizeDelta.Y;

    /// <summary>
    /// Builds a second card from a changed row list and compares it with the positions measured on
    /// the scene's own card.
    /// </summary>
    [Fact]
    public void A_toggle_added_as_one_row_takes_its_place_moves_the_rows_below_and_switches_itself()
    {
        using var g = TestGame.Start();
        g.SkipIntro();
        var game = g.Game;
        // These must be read before Build, because the later lookups by the same names are
        // expected to find the new card.
        float privacyY = RowY(game, "privacyBtn"), resetY = RowY(game, "resetLevelBtn"), soundY = RowY(game, "SoundBtn"), card = CardHeight(game);

        bool music = false;
        var switched = new List<bool>();
        // IsOn and Switched share the local music, so the row has no state outside this test. The
        // list keeps the order of the switches. The last argument, 20, is the gap that is added to
        // the toggle's height in step below.
        var row = new SettingsRow("MusicBtn", "Music", "Music", 20) { IsOn = _ => music, Switched = (_, on) => { music = on; switched.Add(on); } };
        // The row goes in at index 2, so the first two rows keep their places and those from the
        // old index 2 on move down by one step.
        var rows = SettingsPanel.Rows.Take(2).Append(row).Concat(SettingsPanel.Rows.Skip(2)).ToList();
        SettingsPanel.Build(GameScene.Last!.Canvas.transform, game, rows);

        // The new row sits below the sound toggle; everything under it moves down by its height and gap, and the card grows as much.
        float step = ToggleLook.Panel.Height + 20;
        Console.Error.WriteLine($"DBG {soundY} {privacyY} {resetY} {card} -> {RowY(game, "MusicBtn")} {RowY(game, "privacyBtn")} {RowY(game, "resetLevelBtn")} {CardHeight(game)}");
        Assert.Equal(soundY, RowY(game, "SoundBtn"));
        Assert.Equal(soundY + step, RowY(game, "MusicBtn"));
        Assert.Equal(privacyY + step, RowY(game, "privacyBtn"));
        Assert.Equal(resetY + step, RowY(game, "resetLevelBtn"));
        // The card holds the moved rows (the language row of the scene's own card is not in this one).
        Assert.Equal(resetY + step + SettingsPanel.ButtonHeight / 2 + SettingsPanel.BottomMargin, CardHeight(game));
        // With the language row absent, the new height cannot be expected to equal card + step.
        // This is a loose lower bound: the card may be shorter than the old one, but by less than
        // one toggle height.
        Assert.True(CardHeight(game) > card - ToggleLook.Panel.Height);

        var button = game.settingUI.transform.Find("Card")!.Find("MusicBtn")!.gameObject.GetComponent<Engine.Ui.UiButton>()!;
        var off = button.transform.Find("Lock")!.gameObject;
        game.settingUI.SetActive(true);
        g.Step();
        // music starts false, so the lock must be up before the first click.
        Assert.True(off.activeSelf);
        Assert.True(g.Click(button));
        Assert.False(off.activeSelf);
        Assert.True(g.Click(button));
        Assert.True(off.activeSelf);
        // Two clicks give exactly on, then off. A click that called Switched twice would leave
        // extra entries here, even where the lock looked right.
        Assert.Equal(new[] { true, false }, switched);
        Assert.False(music);
    }

    /// <summary>
    /// Plays two games one after the other. The first is disposed before the second starts, and the
    /// saved volume is the one value carried between them.
    /// </summary>
    [Fact]
    public void Sound_off_is_saved_shown_and_kept_after_a_restart_with_the_music_silent()
    {
        using var scope = new ProgressionScope();
        float saved;
        using (var g = TestGame.Start())
        {
            g.SkipIntro();
            Assert.True(g.Click(g.Game.settingBtn!));
            Assert.False(g.Game.SoundLockObj!.activeSelf);
            Assert.True(g.Click(g.Game.SoundBtn!));
            Assert.True(g.Game.SoundLockObj.activeSelf);
            Assert.Equal(0f, SoundManager.soundVolume);
            // The default of -1 tells a stored 0 from a key that was not written.
            saved = g.Prefs.GetFloat("soundVolume", -1);
            Assert.Equal(0f, saved);
        }
        // The restart is imitated by putting the saved value into the preferences of a new game,
        // so what follows depends on start-up reading it.
        using (var g = TestGame.Start(prefs: s => s.SetFloat("soundVolume", saved)))
        {
            g.SkipIntro();
            Assert.True(g.Game.SoundLockObj!.activeSelf);
            // Checked before any press, so the silence comes from the loaded setting and not from
            // the toggle.
            Assert.Equal(0f, g.Game.BGAudioSource!.volume);
            Assert.True(g.Click(g.Game.settingBtn!));
            Assert.True(g.Click(g.Game.SoundBtn!));
            Assert.False(g.Game.SoundLockObj.activeSelf);
            // One press from the restored off state must go to full volume, which shows that the
            // toggle started from the loaded value and not from a default of on.
            Assert.Equal(1f, g.Prefs.GetFloat("soundVolume", -1));
        }
    }

    /// <summary>
    /// The setting lives in three places, the game's field, MyData and the preferences, as 1 for on
    /// and 0 for off. They must agree right after the click, with no step run in between by the
    /// test.
    /// </summary>
    [Fact]
    public void Haptics_off_is_saved_and_shared_with_the_block_at_once()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        g.SkipIntro();
        Assert.True(g.Click(g.Game.settingBtn!));
        Assert.True(g.Click(g.Game.ShakeBtn!));
        Assert.True(g.Game.ShakeLockObj!.activeSelf);
        Assert.Equal(0, g.Game.canHaptic);
        Assert.Equal(0, MyData.CanHaptic);
        Assert.Equal(0, g.Prefs.GetInt("canHaptic", -1));
        Assert.True(g.Click(g.Game.ShakeBtn!));
        Assert.Equal(1, MyData.CanHaptic);
        Assert.Equal(1, g.Prefs.GetInt("canHaptic", -1));
    }

    /// <summary>
    /// Level 7 is the last level below the limit; the next test takes level 8, the first one past
    /// it.
    /// </summary>
    [Fact]
    public void Level_seven_shows_neither_rate_nor_share_and_asks_for_no_review()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 7);
        g.SkipIntro();
        Assert.False(g.Game.HomeUIRateBtn!.gameObject.activeSelf);
        Assert.False(g.Game.HomeUIShareBtn!.gameObject.activeSelf);
        Assert.Equal(0, g.Platform.ReviewRequests);
    }

    /// <summary>
    /// Which of the two buttons appears may differ with the seed, so several seeds are tried and
    /// the test asks for one of them without saying which.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Level_eight_shows_exactly_one_of_rate_and_share_and_asks_for_a_review(int seed)
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 8, seed: seed);
        g.SkipIntro();
        var game = g.Game;
        // Two booleans that differ mean that exactly one button is active; both shown or both
        // hidden would fail.
        Assert.NotEqual(game.HomeUIRateBtn!.gameObject.activeSelf, game.HomeUIShareBtn!.gameObject.activeSelf);
        Assert.False(game.HomeUISkipBtn!.gameObject.activeSelf);
        Assert.Equal(1, g.Platform.ReviewRequests);
        // The review service's prompt is up in the window.
        Assert.True(g.Hub.myReviewTool.ratePrompt!.IsOpen);
    }

    [Fact]
    public void Share_hides_only_the_share_button_and_rate_only_the_rate_button()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 9);
        g.SkipIntro();
        var game = g.Game;
        // Both buttons are forced on, since the home screen by itself may show just one, and then
        // a press that hid both could not be told from a correct one.
        game.HomeUIRateBtn!.gameObject.SetActive(true);
        game.HomeUIShareBtn!.gameObject.SetActive(true);

        Assert.True(g.Click(game.HomeUIShareBtn));
        Assert.False(game.HomeUIShareBtn.gameObject.activeSelf);
        Assert.True(game.HomeUIRateBtn.gameObject.activeSelf);
        // Assert.Single also fails on a second share, so this checks the count as well as the
        // content.
        Assert.Equal((ConstData.shareText, ConstData.storeURL), Assert.Single(g.Platform.Shares));
        Assert.Contains(ConstData.shareText, g.Platform.Clipboard);
        Assert.Equal(Game.ShareCopiedText, game.VideoTipsText!.text);
        Assert.True(Progression.Shown(game.VideoTipsUI));

        // Share is shown again so that the rate press has a visible neighbour it must leave alone.
        game.HomeUIShareBtn.gameObject.SetActive(true);
        Assert.True(g.Click(game.HomeUIRateBtn));
        Assert.False(game.HomeUIRateBtn.gameObject.activeSelf);
        Assert.True(game.HomeUIShareBtn.gameObject.activeSelf);
        Assert.Equal(ConstData.storeURL, Assert.Single(g.Platform.OpenedUrls));
        Assert.Equal(1, g.Prefs.GetInt("hasClickRate"));
    }

    [Fact]
    public void The_update_button_opens_the_store_page_and_the_privacy_button_the_consent_dialog()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        g.SkipIntro();
        var game = g.Game;
        // Calls the handler directly, so this part does not depend on the update button being
        // visible.
        game.OnClickUpdateBtn();
        Assert.Equal(ConstData.storeURL, Assert.Single(g.Platform.OpenedUrls));

        // The dialog is hidden first; if start-up had left it open, the last check would pass
        // without the privacy button doing anything.
        Progression.SetShown(g.Hub.ads.RequestPrivacy01UI, false);
        Assert.True(g.Click(game.settingBtn!));
        Assert.True(g.Click(game.privacyBtn!));
        Assert.True(Progression.Shown(g.Hub.ads.RequestPrivacy01UI));
    }

    [Fact]
    public void The_presentation_build_never_rotates_the_home_buttons()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 9);
        g.SkipIntro();
        // Set after the intro, when a button may already be showing, which is why the loop hides
        // both before each call.
        GameData.isRecordPackage = true;
        var game = g.Game;
        // Repeated because the choice of button can vary between calls; a single quiet call would
        // prove little.
        for (int i = 0; i < 8; i++)
        {
            game.HomeUIRateBtn!.gameObject.SetActive(false);
            game.HomeUIShareBtn!.gameObject.SetActive(false);
            game.TryShowHomeBtns();
            Assert.False(game.HomeUIRateBtn.gameObject.activeSelf);
            Assert.False(game.HomeUIShareBtn.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_home_leaderboard_button_shows_the_scores_the_platform_keeps()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(prefs: s => s.SetInt("IQCount", 57));
        g.SkipIntro();
        var game = g.Game;
        // The score is given to the platform before the board opens, and the first row must then
        // show it with rank 1.
        g.Platform.ReportScore(ProgressionSettings.IQLeaderboardId, 57);
        Assert.True(game.homeUI.activeSelf);
        Assert.True(g.Click(game.RankBtn!));
        var board = game.leaderboardScreen!;
        Assert.True(board.IsOpen);
        Assert.False(MyData.CanTouch);
        Assert.True(board.rows[0].activeSelf);
        Assert.Equal("1", board.rankTexts[0].text);
        Assert.Equal("57", board.scoreTexts[0].text);
        Assert.False(board.emptyText.gameObject.activeSelf);
        Assert.True(g.Click(board.closeBtn));
        Assert.False(board.IsOpen);
    }

    /// <summary>
    /// Follows the prompt that level 8 brings up: it holds the input while open, and its rate
    /// button stays disabled until a star is chosen.
    /// </summary>
    [Fact]
    public void The_rate_prompt_opens_the_store_page_for_a_good_rating_and_gives_the_input_back()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 8);
        g.SkipIntro();
        var prompt = g.Hub.myReviewTool.ratePrompt!;
        Assert.True(prompt.IsOpen);
        Assert.False(MyData.CanTouch);
        Assert.False(prompt.rateBtn.interactable);
        // Index 4 is the fifth star. The next click succeeds because this one has enabled the rate
        // button.
        Assert.True(g.Click(prompt.starButtons[4]));
        Assert.True(g.Click(prompt.rateBtn));
        Assert.False(prompt.IsOpen);
        Assert.Equal(ConstData.storeURL, Assert.Single(g.Platform.OpenedUrls));
        Assert.True(MyData.CanTouch);
        // The review info need not be gone at the press itself; it has three steps to be cleared.
        g.Step(3);
        Assert.Null(g.Hub.myReviewTool._playReviewInfo);
    }

    [Fact]
    public void Play_back_settings_close_and_reset_each_play_one_click()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        g.SkipIntro();
        // Opened after the intro, so clicks are counted from here on.
        using var audio = new AudioLog();
        var game = g.Game;
        // The order is a walk through the screens: play has to come before back, and settings is
        // opened a second time because closing it would leave reset out of reach. The buttons are
        // functions, so each is read from the game when its turn comes.
        var presses = new (string name, Func<Engine.Ui.UiButton> button)[]
        {
            ("playBtn", () => game.playBtn!),
            ("backBtn", () => game.backBtn!),
            ("settingBtn", () => game.settingBtn!),
            ("closeSettingBtn", () => game.closeSettingBtn!),
            ("settingBtn", () => game.settingBtn!),
            ("resetLevelBtn", () => game.resetLevelBtn!),
        };
        foreach (var (name, button) in presses)
        {
            int before = audio.Count("Click");
            Assert.True(g.Click(button()), name + " not clickable");
            // Compares with the count taken just before this press, so two clicks fail as well as
            // none, and the message names the button.
            Assert.True(audio.Count("Click") == before + 1, name + " played no click");
            g.Step();
        }
    }
}
