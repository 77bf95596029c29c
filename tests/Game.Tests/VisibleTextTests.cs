using System.Text;
using FlipBox.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;
using Xunit.Abstractions;

namespace FlipBox.Tests;

/// <summary>
/// Every text a player can see follows the language: it has a key of the sheet with all the sheet's
/// languages filled and shows that key's text, or it is marked as shown as it is (numbers, names).
/// </summary>
internal static class TextAudit
{
    /// <summary>The texts of the world (shown or not, so every screen built counts) that break the rule.</summary>
    public static List<string> Offenders(World world)
    {
        var found = new List<string>();
        foreach (var o in world.AllObjects())
            foreach (var t in o.Components.OfType<UiText>())
            {
                var problem = Problem(t);
                if (problem != null) found.Add(PathOf(o) + " \"" + t.text + "\": " + problem);
            }
        return found;
    }

    static string? Problem(UiText t)
    {
        // Digits, signs and symbols alone speak no language.
        if (t.literal || !t.text.Any(char.IsLetter)) return null;
        if (t.key.Length == 0) return "no key";
        if (!Localization.HasKey(t.key)) return "key \"" + t.key + "\" not in the sheet";
        foreach (var lang in Localization.Languages)
            if (!Localization.TryGetExact(t.key, lang, out _)) return "key \"" + t.key + "\" has no " + lang + " text";
        var shown = Localization.Format(Localization.Get(t.key), t.args) + t.suffix;
        return t.text == shown ? null : "shows something else than its key \"" + t.key + "\" (\"" + shown + "\")";
    }

    static string PathOf(SceneObject o)
    {
        var sb = new StringBuilder(o.name);
        for (var p = o.transform.Parent; p != null; p = p.Parent) sb.Insert(0, p.gameObject.name + "/");
        return sb.ToString();
    }
}

public sealed class VisibleTextTests
{
    readonly ITestOutputHelper output;
    public VisibleTextTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Checks every text built so far (shown or not) and remembers what broke the rule, by step.</summary>
    sealed class Walk
    {
        public readonly SortedSet<string> Found = new(StringComparer.Ordinal);
        public void Check(World world, string step)
        {
            foreach (var o in TextAudit.Offenders(world)) Found.Add(o + "   (" + step + ")");
        }
    }

    void AssertClean(Walk walk)
    {
        foreach (var line in walk.Found) output.WriteLine(line);
        Assert.True(walk.Found.Count == 0, walk.Found.Count + " texts follow no language:\n" + string.Join("\n", walk.Found));
    }

    [Fact]
    public void Every_screen_of_the_game_shows_only_texts_of_the_sheet_or_marked_ones()
    {
        using var scope = new ProgressionScope();
        var walk = new Walk();
        // A returning player who has met skins and IQ, consent given, in Russian: a text that stays English is easy to tell.
        using var g = Flow.Start(FlowBoards.Quick, level: 5, prefs: s =>
        {
            s.SetInt("hasSciBox", 1); s.SetInt("hasSkin", 2); s.SetInt("hasIQ", 2);
            s.SetString("currentLanguage", "Russian");
        });
        Localization.SetLanguage("Russian");
        var game = g.Game;
        walk.Check(g.World, "start");

        // A pass, the pass panel and the next level; then the special level's success panel and a star gift.
        // Two rolls right stand the block in the goal.
        g.Moves("RR");
        g.RunFor(4f);
        Assert.True(game.PassLevelUI!.activeInHierarchy, "no pass panel");
        walk.Check(g.World, "pass panel");
        if (game.NextLevelBtn!.isActiveAndEnabled) g.Click(game.NextLevelBtn);
        g.RunFor(3f);
        walk.Check(g.World, "level 6");
        // Every sixth level comes behind an interstitial video.
        if (Flow.Sdk(g).IsVideoShowing) Flow.WatchVideoToTheEnd(g);
        Assert.True(g.WaitForRest());
        g.Moves("RR");
        g.RunFor(5f);
        Assert.True(Progression.Shown(game.ChallengeSuccessUI), "no success panel");
        walk.Check(g.World, "success panel");
        game.OpenGiftBtn!.gameObject.SetActive(true);
        game.OnClickOpenGiftBtn();
        g.RunFor(3f);
        Assert.True(game.GiftStar!.activeSelf || Progression.Shown(game.GiftSciBoxFree) || game.playerTypeGifts.Any(m => m.gameObject.activeSelf), "no gift");
        walk.Check(g.World, "gift");

        // Settings, the skin panel and its toast, the IQ panel, the leaderboard.
        Assert.True(g.Click(game.settingBtn!));
        walk.Check(g.World, "settings");
        Assert.True(g.Click(game.closeSettingBtn!));
        game.OnClickSkinBtn();
        g.Step();
        game.OnClickVideoUnlockBtn();
        g.Step();
        walk.Check(g.World, "skin panel");
        game.OnClickQuitSkinBtn();
        game.OnClickIQBtn();
        g.Step();
        walk.Check(g.World, "IQ panel");
        game.OnClickCloseIQUIBtn();
        g.Platform.ReportScore(ProgressionSettings.IQLeaderboardId, 57);
        game.OnClickRankBtn();
        g.Step();
        Assert.True(game.leaderboardScreen!.IsOpen);
        walk.Check(g.World, "leaderboard");
        game.leaderboardScreen.OnClickClose();

        // A rewarded video to its end card, then an interstitial and the quit dialog.
        g.Hub.ads.ShowRewardedAd();
        g.RunFor(1.2f);
        Assert.True(Flow.Sdk(g).IsVideoShowing, "no video");
        walk.Check(g.World, "rewarded video");
        Flow.WatchVideoToTheEnd(g);
        walk.Check(g.World, "video end");
        g.Hub.ads.ShowInterstitialVideoAd();
        g.RunFor(0.5f);
        walk.Check(g.World, "interstitial video");
        Flow.WatchVideoToTheEnd(g);
        // The quit dialogs (the back key opens the plain one only over no other panel).
        Progression.SetShown(g.Hub.ads.QuitGameUI, true);
        Progression.SetShown(g.Hub.ads.QuitPanelAgeCheckUI, true);
        g.Step();
        walk.Check(g.World, "quit dialogs");
        Progression.SetShown(g.Hub.ads.QuitGameUI, false);
        Progression.SetShown(g.Hub.ads.QuitPanelAgeCheckUI, false);
        g.Hub.linkOpener?.ShowUnopened("https://flipbox.example/privacy");
        walk.Check(g.World, "link notice");

        game.pauseMenu?.TogglePause();
        g.Step();
        walk.Check(g.World, "pause");
        AssertClean(walk);
    }

    [Fact]
    public void The_editor_and_the_legacy_screens_show_only_texts_of_the_sheet_or_marked_ones()
    {
        using var scope = new ProgressionScope();
        var walk = new Walk();
        using (var e = TestGame.Start(levelText: EditorDriving.ShippedLines(10), editor: true, deviceLanguage: "ru-RU"))
        {
            e.SkipIntro();
            Localization.SetLanguage("Russian");
            var panel = EditorDriving.Panel(e);
            walk.Check(e.World, "editor");
            panel.ApplyBrushView();
            panel.LoadEditedLevel(3);
            panel.Revert();
            panel.ApplyPlayView();
            panel.SaveAs(4);
            e.Step(2);
            walk.Check(e.World, "editor actions");
        }
        using (var l = LegacyGame.Start(LegacyGame.ShippedLines(12), prefs: s => s.SetInt("UIShowLevelCount", 3)))
        {
            Localization.SetLanguage("Russian");
            l.RunFor(0.5f);
            walk.Check(l.World, "legacy");
            l.PassByRolling();
            l.RunFor(1.5f);
            walk.Check(l.World, "legacy pass");
            l.Control.OnClickSettingBtn();
            l.Step();
            walk.Check(l.World, "legacy settings");
        }
        AssertClean(walk);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("Japanese")]
    public void A_skin_has_one_name_on_the_skin_panel_and_in_the_gift_box(string language)
    {
        using var scope = new ProgressionScope();
        using var g = TestGame.Start();
        Localization.SetLanguage(language);
        g.Step();
        var game = g.Game;
        foreach (var skin in Skins.All)
        {
            var button = game.Page1BoxBtns[(int)skin.Id];
            var panelName = button.transform.Find("Name")!.gameObject.GetComponent<UiText>()!.text;
            var gift = Array.Find(game.playerTypeGifts, m => m.typeID == skin.Id)!;
            var giftName = gift.transform.Find("Label")!.gameObject.GetComponent<UiText>()!.text;
            Assert.Equal(Localization.Get(skin.NameKey), panelName);
            Assert.Equal(panelName, giftName);
        }
    }
}
