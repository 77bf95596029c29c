/*
 * Plays the gift box of the success panel in a TestGame and checks which gift comes up, when its
 * buttons appear and how the panel closes. The saved preferences given to TestGame.Start steer the
 * gift: no SciBox gives that box free, a locked skin can be offered, and with nothing left to
 * offer the gift is stars. A ProgressionScope is opened before the game in each test, so the game
 * is disposed first and the scope last. Delays are pinned by one check shortly before the expected
 * moment and one at or after it.
 */
using System.Globalization;

using FlipBox.Core;
namespace FlipBox.Tests;

public class GiftTests
{
    /// <summary>The end of the success sequence: the panel with its gift button, as a won special level leaves it.</summary>
    static void OfferGiftBox(TestGame g)
    {
        // Both objects are switched on by hand, so no level has to be won; the step lets the game
        // run once with them showing before the caller clicks.
        Progression.SetShown(g.Game.ChallengeSuccessUI, true);
        g.Game.OpenGiftBtn!.gameObject.SetActive(true);
        g.Step();
    }

    /// <summary>
    /// Reads each picture's own active flag, whatever its parents do. The tests expect 0 for the
    /// free SciBox and for stars, and 1 for a skin on offer.
    /// </summary>
    static int GiftPicturesShown(Game game)
    {
        int n = 0;
        foreach (var m in game.playerTypeGifts) if (m.gameObject.activeSelf) n++;
        return n;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_without_the_SciBox_always_gets_it_free_and_its_button_after_half_a_second(int seed)
    {
        using var scope = new ProgressionScope();
        // Another box is owned but hasSciBox is not set, and the outcome must be the same for
        // every seed.
        using var g = TestGame.Start(startLevel: 7, seed: seed, prefs: s => s.SetInt("hasSpeakerBox", 1));
        g.SkipIntro();
        var game = g.Game;
        OfferGiftBox(g);
        Assert.True(g.Click(game.OpenGiftBtn!));

        Assert.True(Progression.Shown(game.GiftSciBoxFree));
        Assert.True(Progression.Shown(game.GiftBGLightObj));
        Assert.False(game.OpenGiftBtn!.gameObject.activeSelf);
        Assert.Equal(0, GiftPicturesShown(game));
        Assert.False(game.GiftStar!.activeSelf);
        // Half a second is bracketed: still hidden after 0.45 s, showing after 0.55 s.
        g.RunFor(0.45f);
        Assert.False(game.UseSciBoxBtn!.gameObject.activeSelf);
        g.RunFor(0.1f);
        Assert.True(game.UseSciBoxBtn.gameObject.activeSelf);
        Assert.False(game.VideoGetGiftBtn!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(33)]
    public void With_every_gift_skin_owned_the_gift_is_20_to_29_stars_and_each_arriving_star_adds_exactly_one(int seed)
    {
        using var scope = new ProgressionScope();
        // Called without arguments, OwnAllBut leaves no gift skin locked, so only stars remain.
        // The 40 stars are the base for the sums below.
        using var g = TestGame.Start(startLevel: 7, seed: seed, prefs: s => { Progression.OwnAllBut()(s); s.SetInt("starCount", 40); });
        g.SkipIntro();
        var game = g.Game;
        OfferGiftBox(g);
        Assert.True(g.Click(game.OpenGiftBtn!));

        int n = game.getStarCount;
        Assert.InRange(n, 20, 29);
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), game.GiftGetStarCountText!.text);
        Assert.True(game.GiftStar!.activeSelf);
        Assert.Equal(0, GiftPicturesShown(game));
        g.RunFor(0.45f);
        Assert.False(game.GetStarGiftBtn!.gameObject.activeSelf);
        g.RunFor(0.1f);
        Assert.True(game.GetStarGiftBtn.gameObject.activeSelf);

        Assert.True(g.Click(game.GetStarGiftBtn));
        Assert.False(game.GiftStar.activeSelf);
        Assert.False(Progression.Shown(game.GiftBGLightObj));
        // Counts the flying stars as active siblings of GiftStar that carry the name of
        // StarObjInUI. This is done before more time is run, while none has arrived yet.
        var parent = game.GiftStar.transform.Parent!;
        int flying = 0;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.activeSelf && parent.GetChild(i).name == game.StarObjInUI!.name) flying++;
        Assert.Equal(n, flying);

        // Stars leave after 0.5 to 1 s and take 0.5 s: none before 1 s, all by 1.5 s.
        g.RunFor(0.95f);
        Assert.Equal(40, game.starCount);
        int seen = 40, steps = 0;
        for (int i = 0; i < 40; i++)
        {
            g.Step();
            // The lower bound is the previous reading, so the total may not drop; the upper bound
            // stops overpaying. With n = 25 it climbs from 40 to 65 at most.
            Assert.InRange(game.starCount, seen, 40 + n);
            // Counts the steps in which the total changed, not the stars: two arriving in the same
            // step count once. It must be compared before seen is updated.
            if (game.starCount != seen) steps++;
            seen = game.starCount;
        }
        Assert.Equal(40 + n, game.starCount);
        Assert.True(steps > 1, "the stars arrive over time, not all at once");
        // The panel outlasts the last star and closes within the next half second.
        Assert.True(Progression.Shown(game.ChallengeSuccessUI));
        g.RunFor(0.5f);
        Assert.False(Progression.Shown(game.ChallengeSuccessUI));
    }

    [Fact]
    public void A_skin_gift_shows_its_video_button_after_half_a_second_and_the_decline_button_after_two_and_a_half()
    {
        using var scope = new ProgressionScope();
        // With two skins locked either may be drawn, so the test checks membership instead of one
        // fixed skin.
        var locked = new[] { Game.TypesID.ColorBox, Game.TypesID.MoneyBox };
        using var g = TestGame.Start(startLevel: 7, seed: 3, prefs: Progression.OwnAllBut(locked));
        g.SkipIntro();
        var game = g.Game;
        OfferGiftBox(g);
        Assert.True(g.Click(game.OpenGiftBtn!));
        Assert.False(game.GiftStar!.activeSelf);
        Assert.Equal(1, GiftPicturesShown(game));
        // currentGiftID is an index into playerTypeGifts; the skin itself is read from the entry's
        // typeID.
        var offered = game.playerTypeGifts[game.currentGiftID];
        Assert.True(offered.gameObject.activeSelf);
        Assert.Contains(offered.typeID, locked);

        g.RunFor(0.45f);
        Assert.False(game.VideoGetGiftBtn!.gameObject.activeSelf);
        g.RunFor(0.1f);
        Assert.True(game.VideoGetGiftBtn.gameObject.activeSelf);
        // The runs now add up to 2.4 s, and the next 0.1 s reaches the 2.5 s mark.
        g.RunFor(1.85f);
        Assert.False(game.NoThanksBtn!.gameObject.activeSelf);
        g.RunFor(0.1f);
        Assert.True(game.NoThanksBtn.gameObject.activeSelf);

        // The payout of the gift video grants and selects the skin on offer and closes the panel.
        game.GetGiftRewarded();
        g.Step();
        // The ownership key is "has" plus the enum name, such as hasColorBox, while the selected
        // skin is saved as the bare name, ColorBox.
        Assert.Equal(1, g.Prefs.GetInt("has" + offered.typeID));
        Assert.Equal(offered.typeID.ToString(), g.Prefs.GetString("currentPlayerTypeID"));
        Assert.Equal(offered.typeID, game.currentPlayerTypeID);
        Assert.True(Progression.Model(g.Player, offered.typeID).activeSelf);
        Assert.False(Progression.Shown(game.ChallengeSuccessUI));
    }

    [Fact]
    public void Declining_closes_the_panel_and_the_video_button_asks_for_a_gift_video()
    {
        using var scope = new ProgressionScope();
        // GrassBox is the only locked skin, so the offer is known and hasGrassBox can be checked
        // after declining.
        using var g = TestGame.Start(startLevel: 7, seed: 3, prefs: Progression.OwnAllBut(Game.TypesID.GrassBox));
        g.SkipIntro();
        var game = g.Game;
        OfferGiftBox(g);
        Assert.True(g.Click(game.OpenGiftBtn!));
        g.RunFor(2.6f);
        // The placement is static, so it is cleared first; a value left from earlier could
        // otherwise satisfy the check.
        GameData.CurrentRwdPlacement = GameData.AdPlacement.Null;
        Assert.True(g.Click(game.VideoGetGiftBtn!));
        // Either outcome is accepted, depending on whether a rewarded ad is available: the request
        // is recorded, or the player is told that there is no video.
        if (g.Hub.ads.HasRewardedAd()) Assert.Equal(GameData.AdPlacement.GetGift, GameData.CurrentRwdPlacement);
        else Assert.Equal("Video not ready!", game.VideoTipsText!.text);

        Assert.True(g.Click(game.NoThanksBtn!));
        Assert.False(Progression.Shown(game.ChallengeSuccessUI));
        Assert.Equal(0, g.Prefs.GetInt("hasGrassBox"));
        Assert.Equal("Level 7", game.LevelCount.text);
    }

    [Fact]
    public void In_the_presentation_build_a_SciBox_owner_always_gets_stars()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 7, prefs: s => s.SetInt("hasSciBox", 1));
        g.SkipIntro();
        // Static flag, set after the start and before the first gift is opened.
        GameData.isRecordPackage = true;
        var game = g.Game;
        // Repeated because a single draw could give stars by chance. The stars are never
        // collected; OfferGiftBox simply puts the panel up again.
        for (int i = 0; i < 6; i++)
        {
            OfferGiftBox(g);
            Assert.True(g.Click(game.OpenGiftBtn!));
            Assert.True(game.GiftStar!.activeSelf);
            Assert.Equal(0, GiftPicturesShown(game));
            Assert.InRange(game.getStarCount, 20, 29);
            g.RunFor(2.6f);
            Assert.False(game.VideoGetGiftBtn!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Closing_the_IQ_notice_brings_the_gift_button()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        g.SkipIntro();
        var game = g.Game;
        // OfferGiftBox is not used here: it would switch the gift button on itself and leave the
        // last check proving nothing.
        Progression.SetShown(game.ChallengeSuccessUI, true);
        Progression.SetShown(game.UnlockIQUI, true);
        Assert.True(g.Click(game.CloseUnlockIQBtn!));
        Assert.False(Progression.Shown(game.UnlockIQUI));
        Assert.True(game.OpenGiftBtn!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("stars")]
    [InlineData("decline")]
    [InlineData("video")]
    public void Every_way_out_of_the_gift_box_hides_both_pass_effects_and_the_panel(string exit)
    {
        using var scope = new ProgressionScope();
        // The stars exit needs nothing left to unlock; the other two need a skin on offer.
        var prefs = exit == "stars" ? Progression.OwnAllBut() : Progression.OwnAllBut(Game.TypesID.GrassBox);
        using var g = TestGame.Start(startLevel: 7, seed: 3, prefs: prefs);
        g.SkipIntro();
        var game = g.Game;
        OfferGiftBox(g);
        // Both effects are switched on by hand, so finding them hidden at the end is the work of
        // the exit taken.
        Progression.SetShown(game.PassLevelFX1, true);
        Progression.SetShown(game.PassLevelFX2, true);
        Assert.True(g.Click(game.OpenGiftBtn!));
        switch (exit)
        {
            case "stars":
                g.RunFor(0.6f);
                Assert.True(g.Click(game.GetStarGiftBtn!));
                // The last star lands by 1.5 s, which leaves 0.6 s for the panel to close.
                g.RunFor(2.1f);
                break;
            case "decline":
                g.RunFor(2.6f);
                Assert.True(g.Click(game.NoThanksBtn!));
                break;
            case "video":
                g.RunFor(0.6f);
                // Calls the payout directly, so the result does not depend on an ad being
                // available.
                game.GetGiftRewarded();
                break;
        }
        g.Step();
        Assert.False(Progression.Shown(game.ChallengeSuccessUI));
        Assert.False(game.PassLevelFX1!.activeSelf, "first pass effect still showing");
        Assert.False(game.PassLevelFX2!.activeSelf, "second pass effect still showing");
    }
}
