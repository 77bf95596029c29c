/*
 * Checks what the chosen edition changes in the running game: the two channel values, the home and
 * IQ buttons, the review request, the play-time guard and the presentation build. A test opens a
 * ProgressionScope, starts a TestGame inside it, and reads the outcome from scene objects, the
 * platform's request counters or the recent log lines. The order matters: the channels are set
 * while the scene is built, so the edition and the guard's static settings have to be in place
 * before TestGame.Start. Declared second, the game is disposed before its scope.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Services;

namespace FlipBox.Tests;

public class EditionTests
{
    /// <summary>
    /// The hub and the ads object hold separate enumerations, so each row names both. They can
    /// differ: iOS keeps its own value in the hub but maps to GooglePlay for the ads. The
    /// lower-case "dravel" row holds the rule that letter case in the name is ignored.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", ZOVA.Channel.GooglePlay, GameData.Channel.GooglePlay)]
    [InlineData("iOS", ZOVA.Channel.iOS, GameData.Channel.GooglePlay)]
    [InlineData("Kessory", ZOVA.Channel.Kessory, GameData.Channel.Kessory)]
    [InlineData("dravel", ZOVA.Channel.Dravel, GameData.Channel.Dravel)]
    [InlineData("Soliq", ZOVA.Channel.Soliq, GameData.Channel.Soliq)]
    [InlineData("Pawnet", ZOVA.Channel.Pawnet, GameData.Channel.Pawnet)]
    [InlineData("Record", ZOVA.Channel.Record, GameData.Channel.Record)]
    public void The_edition_name_sets_both_enumerations_when_the_scene_is_built(string name, ZOVA.Channel hub, GameData.Channel ads)
    {
        using var scope = new ProgressionScope(edition: name);
        using var g = TestGame.Start();
        Assert.Equal(hub, g.Hub.currentChannel);
        Assert.Equal(ads, g.Hub.ads.currentChannel);
    }

    [Fact]
    public void Without_a_choice_the_edition_is_GooglePlay_and_an_unknown_name_changes_nothing()
    {
        using var scope = new ProgressionScope();
        // A refused name has to return false and also leave the selection alone, so the name is
        // read after both refusals and the scene is then built to see that neither enumeration
        // moved.
        Assert.False(Editions.TrySelect("Steam"));
        Assert.False(Editions.TrySelect(""));
        Assert.Equal("GooglePlay", Editions.Name);
        using var g = TestGame.Start();
        Assert.Equal(ZOVA.Channel.GooglePlay, g.Hub.currentChannel);
        Assert.Equal(GameData.Channel.GooglePlay, g.Hub.ads.currentChannel);
    }

    [Theory]
    [InlineData("Soliq", false)]
    [InlineData("Kessory", false)]
    [InlineData("Dravel", false)]
    [InlineData("GooglePlay", true)]
    [InlineData("Pawnet", true)]
    public void The_IQ_rank_button_is_hidden_from_the_first_opening_in_three_editions(string edition, bool shown)
    {
        using var scope = new ProgressionScope(edition: edition);
        // The prefs go in before the scene starts, and they are the same in all rows, so a
        // difference in the rank button comes from the edition alone.
        using var g = TestGame.Start(prefs: s => { s.SetInt("hasSciBox", 1); s.SetInt("hasIQ", 2); });
        g.SkipIntro();
        Assert.True(g.Click(g.Game.IQBtn!));
        Assert.Equal(shown, g.Game.IQRankBtn!.gameObject.activeInHierarchy);
        // The panel is closed and opened again because a button hidden by the first opening could
        // be turned back on by the second.
        Assert.True(g.Click(g.Game.CloseIQUIBtn!));
        Assert.True(g.Click(g.Game.IQBtn!));
        Assert.Equal(shown, g.Game.IQRankBtn.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("GooglePlay", 1)]
    [InlineData("iOS", 0)]
    [InlineData("Kessory", 0)]
    [InlineData("Dravel", 0)]
    [InlineData("Soliq", 0)]
    [InlineData("Pawnet", 0)]
    [InlineData("Record", 0)]
    public void Only_the_GooglePlay_edition_asks_for_a_review_at_level_eight(string edition, int requests)
    {
        using var scope = new ProgressionScope(edition: edition);
        using var g = TestGame.Start(startLevel: 8);
        g.SkipIntro();
        Assert.Equal(requests, g.Platform.ReviewRequests);
        // The count doubles as the expected prompt state: 1 request means the rate prompt is open,
        // 0 means it is closed.
        Assert.Equal(requests == 1, g.Hub.myReviewTool.ratePrompt!.IsOpen);
    }

    [Fact]
    public void The_Soliq_edition_never_rotates_the_home_buttons()
    {
        using var scope = new ProgressionScope(edition: "Soliq");
        using var g = TestGame.Start(startLevel: 9);
        g.SkipIntro();
        // One call could miss a rotation that shows a button only on some turns, so eight are made
        // and both buttons are read after each. activeSelf is the button's own flag, so a hidden
        // parent cannot make the check pass.
        for (int i = 0; i < 8; i++)
        {
            g.Game.TryShowHomeBtns();
            Assert.False(g.Game.HomeUIRateBtn!.gameObject.activeSelf);
            Assert.False(g.Game.HomeUIShareBtn!.gameObject.activeSelf);
        }
    }

    /// <summary>A minor with a short day of play, no curfew, and the start-up parameters of the service set.</summary>
    static ProgressionScope DravelScope(double playSeconds = 3)
    {
        // The scope comes first and the settings are written after it; the caller owns the
        // returned scope and must dispose it after the game.
        var scope = new ProgressionScope(edition: "Dravel");
        WardgateSettings.GameId = "40213";
        WardgateSettings.DefaultPassword = "7305";
        WardgateSettings.Contact = "guard-desk@flipbox.example";
        WardgateSettings.PlayerAge = 12;
        // Equal start and end hours leave no curfew, so the result does not depend on the time of
        // day the test runs.
        WardgateSettings.CurfewStartHour = WardgateSettings.CurfewEndHour = 0;
        WardgateSettings.DailyPlayTime = TimeSpan.FromSeconds(playSeconds);
        WardgateSettings.WarningBefore = TimeSpan.FromSeconds(1);
        WardgateSettings.RecheckInterval = TimeSpan.FromSeconds(2);
        return scope;
    }

    [Fact]
    public void In_the_Dravel_edition_the_guard_signs_the_player_in_and_code_2005_shows_the_age_panel_over_an_open_panel()
    {
        using var scope = DravelScope();
        using var g = TestGame.Start(prefs: s => { s.SetInt("hasSciBox", 1); s.SetInt("hasIQ", 2); s.SetInt("hasSkin", 2); });
        // Sign-in is finished a few frames after the start, so user and log are read only after
        // three steps.
        g.Step(3);
        var main = Main.instance!;
        Assert.NotNull(main.fcmSDKClass);
        Assert.True(WardgateSDK.IsRunning);
        Assert.NotNull(main.user);
        Assert.Equal(12, main.user!.Age);
        Assert.Contains("code = 100,msg = login success", Log.Recent);

        g.SkipIntro();
        Assert.True(g.Click(g.Game.IQBtn!));
        var agePanel = g.Hub.ads.QuitPanelAgeCheckUI;
        // Read before the wait, so that the panel seen afterwards is known to have come up during
        // it. The wait can be shorter than the three-second day because the intro and the click
        // have already used part of it.
        Assert.False(Progression.Shown(agePanel));
        // The day's three seconds of play run out while the panel is open.
        g.RunFor(1.2f);
        Assert.True(Progression.Shown(g.Game.IQUI));
        Assert.True(Progression.Shown(agePanel));
        Assert.Contains(Log.Recent, l => l.StartsWith("code = 2005,msg = ", StringComparison.Ordinal));

        // Dismissed, it comes back at the next verdict.
        Progression.SetShown(agePanel, false);
        // 2.2 s is just over the 2 s recheck interval, so at least one new verdict falls inside
        // the wait.
        g.RunFor(2.2f);
        Assert.True(Progression.Shown(agePanel));
        Assert.True(Progression.Shown(g.Game.IQUI));

        // The start-up parameters never reach the log.
        foreach (var line in Log.Recent)
        {
            // With two strings this is a substring search, so a value buried in a longer message
            // fails too.
            Assert.DoesNotContain(WardgateSettings.GameId, line);
            Assert.DoesNotContain(WardgateSettings.DefaultPassword, line);
            Assert.DoesNotContain(WardgateSettings.Contact, line);
        }
    }

    [Fact]
    public void The_back_key_ends_the_Dravel_edition_at_once_and_is_left_to_the_host_elsewhere()
    {
        // An hour of play keeps the daily limit out of this test. The block form disposes the
        // first game and scope before the second pair is made.
        using (var scope = DravelScope(3600))
        using (var g = TestGame.Start())
        {
            g.Step(2);
            Assert.True(Main.BackKeyDown());
            g.Step();
            Assert.Equal(1, g.Platform.QuitRequests);
            Assert.True(DravelContext.Instance.IsFinishing);
            Assert.True(WardgateSDK.ExitRequested);
        }
        using (var scope = new ProgressionScope())
        using (var g = TestGame.Start())
        {
            g.Step(2);
            Assert.False(Main.BackKeyDown());
            // Two frames give a late quit request time to show before the count is read as 0.
            g.Step(2);
            Assert.Equal(0, g.Platform.QuitRequests);
            Assert.False(WardgateSDK.IsRunning);
        }
    }

    /// <summary>
    /// Each row spoils one value of a valid set: an identifier one digit short of the one in
    /// DravelScope, a letter in the password, a contact with no @ sign. The reported field name
    /// must match the spoiled one.
    /// </summary>
    [Theory]
    [InlineData("4021", "7305", "desk@flipbox.example", "game identifier")]
    [InlineData("40213", "73a5", "desk@flipbox.example", "default password")]
    [InlineData("40213", "7305", "no-address", "contact address")]
    public void Bad_start_up_parameters_are_reported_by_name_without_their_values(string id, string password, string contact, string field)
    {
        using var scope = DravelScope();
        WardgateSettings.GameId = id;
        WardgateSettings.DefaultPassword = password;
        WardgateSettings.Contact = contact;
        using var g = TestGame.Start();
        g.Step(3);
        Assert.False(WardgateSDK.IsRunning);
        Assert.Null(Main.instance!.user);
        Assert.Contains("code = 1002,msg = invalid parameter: " + field, Log.Recent);
        foreach (var line in Log.Recent)
        {
            Assert.DoesNotContain(id, line);
            Assert.DoesNotContain(password, line);
            Assert.DoesNotContain(contact, line);
        }
    }

    [Fact]
    public void Without_its_start_up_parameters_the_guard_is_not_started()
    {
        // A plain scope is used instead of DravelScope, so this test relies on the guard's
        // settings being unset when it begins.
        using var scope = new ProgressionScope(edition: "Dravel");
        using var g = TestGame.Start();
        g.Step(3);
        Assert.False(WardgateSDK.IsRunning);
        Assert.Null(Main.instance!.fcmSDKClass);
        Assert.Contains(Log.Recent, l => l.Contains("start-up parameters are not configured", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Record", true)]
    [InlineData("GooglePlay", false)]
    [InlineData("Dravel", false)]
    public void The_Record_edition_is_the_presentation_build_with_a_bare_board_and_star_gifts_only(string edition, bool presentation)
    {
        using var scope = new ProgressionScope(edition: edition);
        using var g = TestGame.Start(startLevel: 8, prefs: s =>
        {
            s.SetInt("hasSciBox", 1);
            s.SetInt("hasSkin", 2);
            s.SetInt("hasIQ", 2);
        });
        g.SkipIntro();
        var game = g.Game;
        Assert.Equal(presentation, GameData.isRecordPackage);
        var chrome = new (string name, SceneObject obj)[]
        {
            ("ShakeBtn", game.ShakeBtn!.gameObject), ("SoundBtn", game.SoundBtn!.gameObject),
            ("SkinBtn", game.SkinBtn!.gameObject), ("IQBtn", game.IQBtn!.gameObject),
            ("star counter", game.StarCount.transform.Parent!.gameObject), ("LevelCount", game.LevelCount.gameObject),
            ("NormalLevelRootObj", game.NormalLevelRootObj!),
        };
        // One comparison covers both directions: in the presentation build activeSelf must be
        // false, elsewhere true.
        foreach (var (name, obj) in chrome)
            Assert.True(obj.activeSelf != presentation, name + (presentation ? " shows in the presentation build" : " is hidden"));
        // Level 8 rotates one of rate and share in; the presentation build shows neither.
        Assert.Equal(!presentation, game.HomeUIRateBtn!.gameObject.activeSelf || game.HomeUIShareBtn!.gameObject.activeSelf);

        // The skip offer's count never starts there (elsewhere it runs on every level past the third).
        Assert.Equal(!presentation, game.IsRoutineRunning("ChechIfShouldShowSkipBtn"));
        // Outside the presentation build the left side is false, so this line checks nothing
        // there; the skip button may or may not be up.
        Assert.False(presentation && game.HomeUISkipBtn!.gameObject.activeSelf);

        // A gift is never a skin for a video: a SciBox owner gets stars.
        if (!presentation) return;
        // The success panel and the gift button are turned on by hand, as no level is passed here.
        // Four rounds are played because one draw could give stars by chance, and the video button
        // is read 2.6 s after the click to catch one that appears late.
        for (int i = 0; i < 4; i++)
        {
            Progression.SetShown(game.ChallengeSuccessUI, true);
            game.OpenGiftBtn!.gameObject.SetActive(true);
            g.Step();
            Assert.True(g.Click(game.OpenGiftBtn));
            Assert.True(game.GiftStar!.activeSelf);
            g.RunFor(2.6f);
            Assert.False(game.VideoGetGiftBtn!.gameObject.activeSelf);
        }
    }
}
