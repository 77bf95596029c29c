/*
 * Checks how the game picks, shows and changes its language, mostly by starting the whole game
 * with a made-up device language and reading the chosen setting, the current localization and the
 * texts on screen. Start writes the forcing options and then starts the game, OpenPanel clicks
 * through to the language panel, and AssertHighlighted checks its buttons. The options and
 * GameData.language are static and outlive a game, so they are put back around each test. The last
 * two tests need no game: they build a small World holding only the Language switch.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Services.MyLanguageTool;

namespace FlipBox.Tests;

/// <summary>The start-up language choice, the language panel and the two-version switch, on the whole game.</summary>
public sealed class LanguageToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so every case begins
    /// with the options reset.
    /// </summary>
    public LanguageToolTests() => LanguageSettings.Reset();

    public void Dispose()
    {
        LanguageSettings.Reset();
        // LanguageSettings.Reset is followed by this because the switch tests also set
        // GameData.language, and a value left behind would reach whatever test runs next.
        GameData.language = GameData.Language.Default;
    }

    /// <summary>
    /// The options must be set before TestGame.Start, since the language is chosen during start-up.
    /// Both are assigned each time, so a second Start in one test does not inherit the first one's
    /// values.
    /// </summary>
    static TestGame Start(string device, bool forceEnglish = false, Languages? forced = null)
    {
        LanguageSettings.ForceEnglish = forceEnglish;
        LanguageSettings.ForcedLanguage = forced;
        return TestGame.Start(deviceLanguage: device);
    }

    /// <summary>
    /// Expects a freshly started game with its intro still running. It goes the player's way,
    /// settings and then language, with a frame stepped after each click.
    /// </summary>
    static LanguageSetting OpenPanel(TestGame g)
    {
        g.SkipIntro();
        Assert.True(g.Click(g.Game.settingBtn!));
        g.Step();
        Assert.True(g.Click(g.Game.languageBtn!), "language button not clickable");
        g.Step();
        Assert.True(g.Game.languageUI!.activeInHierarchy);
        return g.Game.languageSetting!;
    }

    /// <summary>
    /// Goes through all the languages rather than just the expected one, so a highlight left on a
    /// second button fails as surely as a missing one. Each language therefore needs a button with
    /// an image.
    /// </summary>
    static void AssertHighlighted(LanguageSetting panel, Languages expected)
    {
        foreach (var lang in Enum.GetValues<Languages>())
        {
            var img = panel.ButtonOf(lang)!.GetComponent<UiImage>()!;
            Assert.Equal(lang == expected ? panel.selectedColor : panel.defaultColor, img.color);
        }
    }

    [Fact]
    public void Forced_English_wins_over_a_Japanese_device_and_the_panel_shows_English()
    {
        using var g = Start("ja-JP", forceEnglish: true);
        Assert.Equal(Languages.English, g.Hub.myLanguageTool.settingLanguage);
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Equal("PLAY", g.Game.playBtn!.GetComponentInChildren<UiText>()!.text);
        AssertHighlighted(OpenPanel(g), Languages.English);
    }

    /// <summary>
    /// Script counts before region: zh-Hant-CN gives Traditional although zh-CN gives Simplified. A
    /// bare zh names neither and falls back to English, as does the empty string. Persian and Uzbek
    /// exist as languages, yet fa-IR and uz-Latn-UZ also give English.
    /// </summary>
    [Theory]
    [InlineData("it-IT", Languages.English)]
    [InlineData("zh-TW", Languages.ChineseTraditional)]
    [InlineData("zh-Hant", Languages.ChineseTraditional)]
    [InlineData("zh-Hant-CN", Languages.ChineseTraditional)]
    [InlineData("zh_HK", Languages.ChineseTraditional)]
    [InlineData("zh-Hans", Languages.ChineseSimplified)]
    [InlineData("zh-CN", Languages.ChineseSimplified)]
    [InlineData("zh", Languages.English)]
    [InlineData("ja", Languages.Japanese)]
    [InlineData("pt-BR", Languages.Portuguese)]
    [InlineData("uk-UA", Languages.Ukrainian)]
    [InlineData("id", Languages.Indonesian)]
    [InlineData("fa-IR", Languages.English)]
    [InlineData("uz-Latn-UZ", Languages.English)]
    [InlineData("", Languages.English)]
    public void The_device_language_picks_the_start_up_choice(string device, Languages expected)
    {
        Assert.Equal(expected, FromDevice(device));
    }

    [Theory]
    [InlineData("en-GB", "English")]
    [InlineData("zh-Hans-CN", "chinese simple")]
    public void English_and_Simplified_Chinese_devices_write_their_log_line(string device, string line)
    {
        // The log is static, so lines from earlier tests are cleared first; otherwise one of them
        // could satisfy the check.
        Log.ClearRecent();
        FromDevice(device);
        Assert.Contains(line, Log.Recent);
    }

    [Theory]
    [InlineData("it-IT", Languages.English, "PLAY")]
    [InlineData("zh-TW", Languages.ChineseTraditional, "開始")]
    [InlineData("ru-RU", Languages.Russian, "ИГРАТЬ")]
    public void Without_forcing_the_scene_starts_in_the_device_language(string device, Languages expected, string play)
    {
        using var g = Start(device);
        Assert.Equal(expected, g.Hub.myLanguageTool.settingLanguage);
        Assert.Equal(play, g.Game.playBtn!.GetComponentInChildren<UiText>()!.text);
    }

    /// <summary>
    /// Both options are set here, which also shows that the forced language wins over forced
    /// English.
    /// </summary>
    [Fact]
    public void A_language_forced_for_the_run_beats_the_device_and_can_be_one_the_start_up_never_picks()
    {
        using var g = Start("de-DE", forceEnglish: true, forced: Languages.Persian);
        Assert.Equal(Languages.Persian, g.Hub.myLanguageTool.settingLanguage);
        Assert.Equal("Persian", Localization.CurrentLanguage);
    }

    [Fact]
    public void Each_click_resets_all_eighteen_buttons_before_highlighting_its_own()
    {
        using var g = Start("de-DE");
        var panel = OpenPanel(g);
        AssertHighlighted(panel, Languages.German);
        Assert.True(g.Click(panel.uzbekBtn));
        AssertHighlighted(panel, Languages.Uzbek);
        Assert.Equal(Languages.Uzbek, g.Hub.myLanguageTool.settingLanguage);
        Assert.Equal("Uzbek", Localization.CurrentLanguage);
        // The panel stays open; the texts already follow.
        Assert.True(g.Game.languageUI!.activeInHierarchy);
        Assert.Equal("Til", panel.gameObject.GetComponentsInChildren<UiText>(true).First(t => t.key == "Language").text);

        // Every button sets its own language.
        foreach (var lang in Enum.GetValues<Languages>())
        {
            // The first round has to clear Uzbek, each later one the language before it. The name
            // check ties the enum's member names to the localization's language names, so renaming
            // one side alone fails here.
            Assert.True(g.Click(panel.ButtonOf(lang)!));
            Assert.Equal(lang, g.Hub.myLanguageTool.settingLanguage);
            Assert.Equal(lang.ToString(), Localization.CurrentLanguage);
            AssertHighlighted(panel, lang);
        }
    }

    [Fact]
    public void The_highlight_survives_closing_and_reopening_but_not_a_restart()
    {
        // The block disposes the first game before the second starts, which stands for a restart.
        using (var g = Start("en-US"))
        {
            var panel = OpenPanel(g);
            Assert.True(g.Click(panel.japaneseBtn));
            Assert.True(g.Click(g.Game.closeLanguageBtn!));
            g.Step();
            Assert.False(g.Game.languageUI!.activeInHierarchy);
            // Something else changes the language while the panel is closed: the highlight follows it when shown.
            g.Hub.myLanguageTool.settingLanguage = Languages.Korean;
            Assert.True(g.Click(g.Game.languageBtn!));
            g.Step();
            AssertHighlighted(panel, Languages.Korean);
            g.Hub.myLanguageTool.settingLanguage = Languages.Japanese;
            // No frame is stepped between hiding, showing and checking, so the highlight must be
            // refreshed by the activation itself.
            g.Game.languageUI.SetActive(false);
            g.Game.languageUI.SetActive(true);
            AssertHighlighted(panel, Languages.Japanese);
            Assert.Equal("プレイ", g.Game.playBtn!.GetComponentInChildren<UiText>()!.text);

            // A scene reload keeps the choice: the duplicate hub does not choose again.
            g.World.LoadScene("Game");
            g.Step();
            Assert.Equal(Languages.Japanese, g.Hub.myLanguageTool.settingLanguage);
            Assert.Equal("プレイ", g.Game.playBtn.GetComponentInChildren<UiText>()!.text);
        }
        using (var g = Start("en-US"))
        {
            // The Japanese chosen in the first game is gone: start-up chose from en-US again.
            Assert.Equal(Languages.English, g.Hub.myLanguageTool.settingLanguage);
            AssertHighlighted(OpenPanel(g), Languages.English);
        }
    }

    /// <summary>
    /// Builds one title with two English objects, one of them hidden, and one Chinese. The null
    /// entries stand before real ones, so the switch must pass over a null and still handle what
    /// follows. The tick at the end lets the switch act before the states are read.
    /// </summary>
    static (Language sw, SceneObject en, SceneObject cn, SceneObject hiddenEn) BuildSwitch(World world)
    {
        Language sw = null!;
        SceneObject en = null!, cn = null!, hiddenEn = null!;
        world.Build(() =>
        {
            var root = new SceneObject("Title");
            en = new SceneObject("TitleEN", root.transform);
            hiddenEn = new SceneObject("TitleENSmall", root.transform);
            hiddenEn.SetActive(false);
            cn = new SceneObject("TitleCN", root.transform);
            sw = root.AddComponent<Language>();
            sw.English = new SceneObject?[] { en, null, hiddenEn };
            sw.ChineseSimplified = new SceneObject?[] { null, cn };
        });
        world.Tick(1 / 60f);
        return (sw, en, cn, hiddenEn);
    }

    /// <summary>
    /// With Default the expected states are those BuildSwitch set up, hidden object included. With
    /// English the hidden object is turned on too, so the switch sets each object's state outright.
    /// </summary>
    [Theory]
    [InlineData(GameData.Language.Default, true, false, true)]
    [InlineData(GameData.Language.English, true, true, false)]
    [InlineData(GameData.Language.ChineseSimplified, false, false, true)]
    public void The_two_version_switch_shows_the_matching_set_and_leaves_Default_alone(GameData.Language language, bool enShown, bool hiddenEnShown, bool cnShown)
    {
        GameData.language = language;
        var (_, en, cn, hiddenEn) = BuildSwitch(new World());
        Assert.Equal(enShown, en.activeSelf);
        Assert.Equal(hiddenEnShown, hiddenEn.activeSelf);
        Assert.Equal(cnShown, cn.activeSelf);
    }

    [Fact]
    public void The_switch_acts_once_before_its_first_frame()
    {
        GameData.language = GameData.Language.English;
        var world = new World();
        var (_, en, cn, _) = BuildSwitch(world);
        // BuildSwitch has already ticked once in English, so this change comes too late: after
        // another tick the English title still shows.
        GameData.language = GameData.Language.ChineseSimplified;
        world.Tick(1 / 60f);
        Assert.True(en.activeSelf);
        Assert.False(cn.activeSelf);
    }
}
