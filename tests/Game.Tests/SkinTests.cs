/*
 * Checks the skins from their table to the panel, the roulette and the block on the board.
 * ProgressionScope puts the process-wide settings back to defaults around a test, and Progression
 * holds the shared helpers for preparing saved keys and reading the panel. The tests seed
 * ownership through preferences, start a game, open the skin panel and compare three views of one
 * state: the locks and marker shown, the fields of Game, and the saved keys. A scope is declared
 * before its game, so on the way out the game is disposed first and the settings are reset after
 * it.
 */
using System.Diagnostics;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>
/// The settings of the progression, the edition and the protection service, back to their defaults
/// around a test. The time comes from the computer's clock unless a test asks for a server.
/// </summary>
internal sealed class ProgressionScope : IDisposable
{
    /// <summary>
    /// Clears before it applies its arguments, so settings left behind by an earlier test can't mix
    /// with the ones asked for. An unknown edition name fails the test here, before any game
    /// starts.
    /// </summary>
    public ProgressionScope(string? edition = null, string? timeServer = null)
    {
        Clear();
        ProgressionSettings.UseNetTime = timeServer != null;
        if (timeServer != null) ProgressionSettings.TimeServerUrl = timeServer;
        if (edition != null) Assert.True(Editions.TrySelect(edition), "unknown edition " + edition);
    }

    /// <summary>
    /// These are static and outlive a game, which is why they are reset both on entry and on
    /// disposal.
    /// </summary>
    static void Clear()
    {
        Editions.Reset();
        ProgressionSettings.Reset();
        WardgateSettings.Reset();
        WardgateSDK.ResetForTests();
        JavaRuntime.Reset();
        DravelContext.ResetForTests();
    }

    public void Dispose() => Clear();
}

/// <summary>Small helpers of the progression tests.</summary>
internal static class Progression
{
    /// <summary>Shows or hides a panel part, whether the scene gives it as an object or a component.</summary>
    public static void SetShown(object? part, bool shown)
    {
        // Sets only the part's own flag; a hidden parent still keeps it off the screen. Null or
        // any other type fails the test, so a missing panel part can't go unnoticed.
        if (part is SceneObject o) o.SetActive(shown);
        else if (part is Component c) c.gameObject.SetActive(shown);
        else Assert.Fail("no such panel part");
    }

    /// <summary>
    /// Asks whether the part is really visible, parents included. Unlike SetShown, it answers false
    /// for null or an unknown type.
    /// </summary>
    public static bool Shown(object? part) => part switch
    {
        SceneObject o => o.activeInHierarchy,
        Component c => c.gameObject.activeInHierarchy,
        _ => false,
    };

    /// <summary>The stored form of a time, as the daily check writes it.</summary>
    public static string Stored(DateTime t) => MyDailyCheck.Stored(t);

    /// <summary>Saved keys of a player who passed the day's first refresh already (no daily reset at the next one).</summary>
    public static void LoggedInToday(Engine.Storage.PreferenceStore s) => s.SetString("LastLoginTime", Stored(DateTime.Now));

    /// <summary>Owns every skin but <paramref name="except"/>.</summary>
    public static Action<Engine.Storage.PreferenceStore> OwnAllBut(params Game.TypesID[] except) => s =>
    {
        // Starter skins are passed over, and the excepted ones simply get no key, which reads as
        // locked. Called with no arguments it grants every skin that isn't a starter.
        foreach (var skin in Skins.All)
            if (!skin.Starter && Array.IndexOf(except, skin.Id) < 0) s.SetInt(SavedKeys.SkinOwned(skin).Name, 1);
    };

    public static int LockedShown(Game game)
    {
        // Counts each lock's own flag, so the number holds even while the panel around the locks
        // is hidden.
        int n = 0;
        foreach (var l in game.Page1LockBoxs) if (l.activeSelf) n++;
        return n;
    }

    /// <summary>Steps frames, with real time between them, until the condition holds (a reply from another thread).</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, int maxMillis = 8000)
    {
        // The limit is in real time, because the awaited reply comes from another thread and
        // doesn't follow the game's stepped clock. The short sleep between frames gives that
        // thread room to work.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < maxMillis)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last look after the deadline, for a reply that came during the final sleep.
        return condition();
    }

    public static int ButtonIndex(Game game, Game.TypesID t)
    {
        // The place found here also fits Page1BoxBtns and Page1LockBoxs, which run parallel to the
        // types. A skin without a button gives -1, and callers that index with it directly will
        // throw.
        for (int i = 0; i < game.Page1BoxTypes.Length; i++) if (game.Page1BoxTypes[i].typeID == t) return i;
        return -1;
    }

    /// <summary>
    /// Turns a missing model into an error that names the skin, instead of a null reference further
    /// on.
    /// </summary>
    public static SceneObject Model(PlayerControl p, Game.TypesID t) =>
        p.ModelOf(t) ?? throw new InvalidOperationException($"the block has no model for skin {t}");
}

public class SkinTests
{
    [Fact]
    public void Every_skin_row_is_whole_and_an_id_without_a_row_fails_loudly()
    {
        // Maps each key to its first text column, the English one. Rows with a single cell are
        // dropped, and a repeated key would make ToDictionary throw.
        var sheet = Localization.ParseCsv(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Localization.csv")))
            .Where(r => r.Length > 1).ToDictionary(r => r[0], r => r[1]);
        for (int i = 0; i < Skins.Count; i++)
        {
            var skin = Skins.All[i];
            // A skin's id must equal its position in the table, because other code uses the id as
            // an index, as the texture lookups below do with i.
            Assert.Equal(i, (int)skin.Id);
            Assert.Same(skin, Skins.Of(skin.Id));
            Assert.Same(skin, Skins.Named(skin.Name));
            Assert.True(sheet.TryGetValue(skin.NameKey, out var english), $"{skin.NameKey} is not in the sheet");
            Assert.Equal(skin.Label, english);
            Assert.NotNull(TextureBank.Skin(i));
            Assert.NotNull(TextureBank.SkinTop(i));
        }
        // Every named skin has its row; no row stands in for another.
        foreach (var t in Enum.GetValues<Game.TypesID>()) Assert.Equal(t.ToString(), Skins.Of(t).Name);
        // Two rows sharing a name would make the distinct count smaller than the table.
        Assert.Equal(Skins.Count, Skins.All.Select(s => s.Name).Distinct().Count());
        // The ids just past both ends of the table must throw, whereas an unknown name only gives
        // null.
        Assert.Throws<ArgumentOutOfRangeException>(() => Skins.Of((Game.TypesID)Skins.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Skins.Of((Game.TypesID)(-1)));
        Assert.Null(Skins.Named("NoSuchBox"));
    }

    [Fact]
    public void The_scene_has_one_button_one_gift_and_one_block_model_per_skin_and_an_unknown_skin_is_refused()
    {
        using var g = TestGame.Start();
        var game = g.Game;
        // The sequences are compared in order, not just as sets, so the arrays can be indexed by
        // skin id, as the loop below does.
        Assert.Equal(Skins.All.Select(s => s.Id), game.Page1BoxTypes.Select(m => m.typeID));
        Assert.Equal(Skins.All.Select(s => s.Id), game.playerTypeGifts.Select(m => m.typeID));
        foreach (var skin in Skins.All)
        {
            Assert.Equal(skin.Name + "TypeObj", Progression.Model(g.Player, skin.Id).name);
            // A skin that is not offered as a gift is marked as already received from the start;
            // only the real offers begin open.
            Assert.Equal(!skin.GiftOffer, game.playerTypeGifts[(int)skin.Id].hasGetType);
        }
        // The two lookups refuse differently: the block answers null, the ownership flag throws.
        Assert.Null(g.Player.ModelOf((Game.TypesID)Skins.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.OwnershipFlag((Game.TypesID)Skins.Count));
    }

    [Fact]
    public void A_fresh_install_opens_the_panel_with_eight_locks_the_marker_on_Default_and_the_unlock_button()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        g.SkipIntro();
        var game = g.Game;
        // On a fresh install the skin button is still hidden, so the panel is opened by calling
        // its handler directly.
        Assert.False(game.SkinBtn!.gameObject.activeSelf);

        game.OnClickSkinBtn();

        Assert.True(game.SkinUI.activeInHierarchy);
        Assert.Equal(9, game.Page1BoxBtns.Length);
        Assert.Equal(8, Progression.LockedShown(game));
        int def = Progression.ButtonIndex(game, Game.TypesID.Default);
        Assert.False(game.Page1LockBoxs[def].activeSelf);
        // The marker is a child of the selected skin's button, so its parent tells which skin is
        // marked.
        Assert.Same(game.Page1BoxBtns[def].transform, game.selectObj!.Parent);
        Assert.True(game.VideoUnlockBtn!.gameObject.activeInHierarchy);
        Assert.Equal(8, game.notUnlockTpyeCount);
        // While the panel is open the board takes no swipes and the music is stopped.
        Assert.False(MyData.CanTouch);
        Assert.Equal(2, g.Prefs.GetInt("hasSkin"));
        Assert.False(game.BGAudioSource!.isPlaying);

        // Every button wears its own skin's face.
        for (int i = 0; i < 9; i++)
        {
            // The face is a child object found by its name, so renaming it in the scene breaks
            // this lookup.
            var face = game.Page1BoxBtns[i].transform.Find("Skin")!.gameObject.GetComponent<UiImage>()!;
            Assert.Same(TextureBank.Skin((int)game.Page1BoxTypes[i].typeID), face.texture);
        }
    }

    [Fact]
    public void Refreshing_twice_counts_the_locked_skins_once_and_tapping_a_locked_skin_changes_nothing()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(prefs: Progression.OwnAllBut(Game.TypesID.IronBox, Game.TypesID.WoodBox, Game.TypesID.GrassBox));
        g.SkipIntro();
        var game = g.Game;
        game.OnClickSkinBtn();
        // The second opening is the point: a count added to the old one instead of started afresh
        // would give 6, not 3.
        game.OnClickSkinBtn();
        Assert.Equal(3, game.notUnlockTpyeCount);
        Assert.Equal(3, Progression.LockedShown(game));

        // The marker's place is noted before the tap, so that marker, current skin and saved key
        // can all be shown to stay put.
        var before = game.selectObj!.Parent;
        Assert.True(g.Click(game.Page1BoxBtns[Progression.ButtonIndex(game, Game.TypesID.IronBox)]));
        Assert.Same(before, game.selectObj.Parent);
        Assert.Equal(Game.TypesID.Default, game.currentPlayerTypeID);
        Assert.Equal("Default", g.Prefs.GetString("currentPlayerTypeID", "Default"));
    }

    [Fact]
    public void The_roulette_with_one_locked_skin_lands_on_it_for_two_seconds_then_grants_it()
    {
        using var scope = new ProgressionScope();
        var locked = Game.TypesID.WoodBox;
        using var g = TestGame.Start(prefs: Progression.OwnAllBut(locked));
        g.SkipIntro();
        var game = g.Game;
        game.OnClickSkinBtn();
        Assert.Equal(1, game.notUnlockTpyeCount);
        var target = game.Page1BoxBtns[Progression.ButtonIndex(game, locked)].transform;

        game.RandomUnlockPlayerType();
        // The call only starts the routine; the marker moves at the first tick, not inside the
        // call.
        Assert.NotSame(target, game.selectObj!.Parent);
        // Takes the roulette past its first tick. With frames of 1/60 s the loop below covers
        // another 1.5 s, ending at about 1.75 s, still short of the two seconds at which the grant
        // is due.
        g.RunFor(0.25f);
        // From the first tick on the marker only visits the locked skin; no grant before the tenth tick.
        for (int i = 0; i < 90; i++)
        {
            Assert.Same(target, game.selectObj.Parent);
            Assert.Equal(0, g.Prefs.GetInt("hasWoodBox"));
            g.Step();
        }
        // Crosses the two-second mark; the grant must then show in the saved keys, the current
        // skin, the lock and the count together.
        g.RunFor(0.6f);
        Assert.Equal(1, g.Prefs.GetInt("hasWoodBox"));
        Assert.Equal("WoodBox", g.Prefs.GetString("currentPlayerTypeID"));
        Assert.Equal(Game.TypesID.WoodBox, game.currentPlayerTypeID);
        Assert.False(game.Page1LockBoxs[Progression.ButtonIndex(game, locked)].activeSelf);
        Assert.Equal(0, game.notUnlockTpyeCount);
        Assert.False(game.VideoUnlockBtn!.gameObject.activeSelf);

        // The button is hidden by now, so its handler is called directly to reach the answer for a
        // player with nothing left to unlock.
        game.OnClickVideoUnlockBtn();
        Assert.Equal("No need unlock!", game.VideoTipsText!.text);
        Assert.True(Progression.Shown(game.VideoTipsUI));
        g.RunFor(1.1f);
        Assert.False(Progression.Shown(game.VideoTipsUI));
    }

    [Fact]
    public void With_every_skin_owned_the_refresh_hides_the_unlock_button_and_an_unlock_payout_does_nothing()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(prefs: Progression.OwnAllBut());
        g.SkipIntro();
        var game = g.Game;
        // Ownership alone doesn't hide the button: it is still on after the start and goes only
        // when opening the panel refreshes it.
        Assert.True(game.VideoUnlockBtn!.gameObject.activeSelf);
        game.OnClickSkinBtn();
        Assert.False(game.VideoUnlockBtn.gameObject.activeSelf);
        Assert.Equal(0, Progression.LockedShown(game));
        game.RandomUnlockPlayerType();
        // With nothing locked there is no skin to land on, so the payout must not even start the
        // roulette.
        Assert.False(game.IsRoutineRunning("RandomGetBox"));
    }

    [Fact]
    public void The_video_unlock_asks_for_an_unlock_video_while_skins_are_locked()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(prefs: Progression.OwnAllBut(Game.TypesID.StoneBox));
        g.SkipIntro();
        var game = g.Game;
        game.OnClickSkinBtn();
        // Emptied first, so that Unlock can only have been set by this click.
        GameData.CurrentRwdPlacement = GameData.AdPlacement.Null;
        Assert.True(g.Click(game.VideoUnlockBtn!));
        // Either outcome is accepted, depending on whether the ad side has a video ready: the
        // request carries the unlock placement, or the player is told there is none.
        if (g.Hub.ads.HasRewardedAd()) Assert.Equal(GameData.AdPlacement.Unlock, GameData.CurrentRwdPlacement);
        else Assert.Equal("Video not ready!", game.VideoTipsText!.text);
    }

    [Fact]
    public void A_selection_is_saved_at_once_and_the_block_changes_when_the_panel_closes()
    {
        using var scope = new ProgressionScope();
        // Iron is owned and the skin button's introduction already done, so the button can be
        // clicked like any other.
        using var g = TestGame.Start(prefs: s => { s.SetInt("hasIronBox", 1); s.SetInt("hasSkin", 2); });
        g.SkipIntro();
        g.PressPlay();
        var game = g.Game;
        Assert.True(g.Click(game.SkinBtn!));
        Assert.False(MyData.CanTouch);
        var iron = Progression.ButtonIndex(game, Game.TypesID.IronBox);
        Assert.True(g.Click(game.Page1BoxBtns[iron]));
        Assert.Equal("IronBox", g.Prefs.GetString("currentPlayerTypeID"));
        Assert.Same(game.Page1BoxBtns[iron].transform, game.selectObj!.Parent);
        // A frame passes and the old model must still be in place: the choice is already on
        // record, but the block waits for the panel to close.
        g.Step();
        Assert.False(Progression.Model(g.Player, Game.TypesID.IronBox).activeSelf);

        Assert.True(g.Click(game.QuitSkinBtn!));
        g.Step();
        Assert.True(Progression.Model(g.Player, Game.TypesID.IronBox).activeSelf);
        Assert.False(Progression.Model(g.Player, Game.TypesID.Default).activeSelf);
        Assert.False(game.SkinUI.activeSelf);
        Assert.True(MyData.CanTouch);
        Assert.True(game.BGAudioSource!.isPlaying);
    }

    [Fact]
    public void Accepting_the_free_SciBox_grants_and_selects_it_and_the_reload_introduces_the_skin_button_with_its_tip()
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start(startLevel: 7);
        g.SkipIntro();
        g.PressPlay();
        var game = g.Game;
        // No challenge was won here, so the panel with the offer is shown by hand before its
        // handler is called.
        Progression.SetShown(game.ChallengeSuccessUI, true);
        game.OnClickUseSciBoxBtn();
        g.Step();

        Assert.Equal(1, g.Prefs.GetInt("hasSciBox"));
        Assert.Equal("SciBox", g.Prefs.GetString("currentPlayerTypeID"));
        // The value 1 means the skin button has been introduced but the panel not yet opened; the
        // first opening moves it to 2, as checked at the end.
        Assert.Equal(1, g.Prefs.GetInt("hasSkin"));
        Assert.False(Progression.Shown(game.ChallengeSuccessUI));
        Assert.True(game.SkinBtn!.gameObject.activeSelf);
        Assert.True(game.SkinTipsUI!.activeSelf);
        Assert.False(MyData.CanTouch);

        // The tip stage ends with the first opening of the panel; closing it opens the gate again.
        Assert.True(g.Click(game.SkinBtn));
        Assert.False(game.SkinTipsUI.activeSelf);
        Assert.True(g.Click(game.QuitSkinBtn!));
        Assert.True(MyData.CanTouch);
        Assert.Equal(2, g.Prefs.GetInt("hasSkin"));
    }
}
