/*
 * Sets up the language tool on the hub and builds the language panel with the settings row that
 * opens it. BuildHub prepares the tool, while BuildScene creates the panel, hidden, and then
 * appends the row to the settings card. The panel's grid is generated from the Languages enum:
 * each value gets a button whose object name, label and LanguageSetting field come from
 * ButtonName, NativeName and Assign. A new language therefore needs an entry in NativeName and
 * Assign, and in ButtonName too if its field does not follow the usual pattern.
 */
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;
using static FlipBox.Services.MyLanguageTool;

namespace FlipBox.Scenes;

/// <summary>Scene objects of the language choice and its panel.</summary>
public static class LanguageParts
{
    /// <summary>Highlight of the current language's button.</summary>
    public static readonly Color SelectedColor = new(1f, 0.74f, 0.22f, 1f);
    /// <summary>Every other language button.</summary>
    public static readonly Color DefaultColor = new(0.9f, 0.92f, 0.96f, 1f);

    /// <summary>
    /// BuildPanel derives the card's width and height from these numbers. With 240-unit buttons, a
    /// column step of 258 leaves an 18-unit gap, and a row step of 80 leaves 14 units between
    /// buttons 66 high.
    /// </summary>
    const int Columns = 3;
    const float ButtonW = 240, ButtonH = 66, ColumnStep = 258, RowStep = 80, FirstRowY = 140;

    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub)
    {
        // Takes the tool the hub already refers to, then one found on the object, and adds a new
        // one only when both are missing. Calling this after a tool was attached elsewhere thus
        // does not create a second.
        var tool = hub.myLanguageTool ?? hubObject.GetComponent<MyLanguageTool>() ?? hubObject.AddComponent<MyLanguageTool>();
        hub.myLanguageTool = tool;
        tool.ForceEnglish = LanguageSettings.ForceEnglish;
    }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        BuildPanel(canvas, game);
        BuildSettingsButton(game);
    }

    /// <summary>The language panel: a dim backdrop, a card with a title, the 18 buttons and a close button.</summary>
    static void BuildPanel(Transform canvas, Game game)
    {
        var root = Panel(canvas, "languageUI", UiTheme.Backdrop);
        game.languageUI = root;
        var card = Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        // Integer division rounded up, so a partly filled last row still counts: 18 languages give
        // (18 + 2) / 3 = 6 rows, and 19 would give 7.
        int rows = (Enum.GetValues<Languages>().Length + Columns - 1) / Columns;
        // FirstRowY is the centre of the first row, so half a button is added below the last
        // centre, then a margin of 48. Six rows give 140 + 5 * 80 + 33 + 48 = 621.
        float cardH = FirstRowY + (rows - 1) * RowStep + ButtonH / 2 + 48;
        Place(card, 0.5f, 0.5f, ColumnStep * (Columns - 1) + ButtonW + 80, cardH);
        var title = Text(card.transform, "Title", "Language", UiTheme.HeadingSize, UiTheme.TextDark, true, "Language");
        Place(title, 0.5f, 0f, 520, 60, 0, 56);

        // The component sits on the panel's root and receives the two colours here; its button
        // fields are filled one by one in the loop below.
        var setting = root.AddComponent<LanguageSetting>();
        setting.selectedColor = SelectedColor;
        setting.defaultColor = DefaultColor;
        game.languageSetting = setting;

        var grid = Node(card.transform, "Buttons");
        foreach (var lang in Enum.GetValues<Languages>())
        {
            // The enum's numeric value picks the grid cell, so the values must run from 0 without
            // gaps or repeats for the grid to fill evenly.
            int i = (int)lang;
            // Every button starts in the default colour, with the language's own name as its text
            // and "Lang." plus the enum name as its key, for example "Lang.Thai".
            var b = Button(grid.transform, ButtonName(lang), NativeName(lang), DefaultColor, ButtonW, ButtonH, UiTheme.BodySize, "Lang." + lang);
            b.GetComponent<UiImage>()!.shadow = false;
            var label = b.GetComponentInChildren<UiText>()!;
            label.color = UiTheme.TextDark;
            label.shadowColor = Color.clear;
            // The column offset is centred on the card, giving x of -258, 0 or 258. The division i
            // / Columns is done in integers before the multiplication: value 4 lands in column 1,
            // row 1, at x 0 and y 140 + 80 = 220.
            Place(b, 0.5f, 0f, ButtonW, ButtonH, (i % Columns - (Columns - 1) / 2f) * ColumnStep, FirstRowY + i / Columns * RowStep);
            Assign(setting, lang, b);
        }

        var close = Place(IconButton(card.transform, "closeLanguageBtn", "✕", UiTheme.ButtonGrey, 56), 1f, 0f, 56, 56, -36, 36);
        game.closeLanguageBtn = close;
        close.cancel = true;
        close.onClick += () =>
        {
            SoundManager.PlayBtnSound();
            root.SetActive(false);
        };
        root.SetActive(false);
    }

    /// <summary>A "Language" row at the foot of the settings card, which grows to hold it.</summary>
    static void BuildSettingsButton(Game game) =>
        SettingsPanel.Append(game, new SettingsRow("languageBtn", "Language", "Language", 18, UiTheme.Button)
        {
            Keep = (g, b, _) =>
            {
                // The row's callback keeps the button on the controller and adds the click
                // handler. The handler looks up languageUI at the time of the click, and does
                // nothing beyond the sound if there is no panel.
                g.languageBtn = b;
                b.onClick += () =>
                {
                    SoundManager.PlayBtnSound();
                    g.languageUI?.SetActive(true);
                };
            },
        });

    /// <summary>The object name of a language's button, as its field is named.</summary>
    public static string ButtonName(Languages lang) => lang switch
    {
        Languages.Thai => "thailandBtn",
        Languages.ChineseSimplified => "chineseSimBtn",
        Languages.ChineseTraditional => "chineseTraBtn",
        _ => char.ToLowerInvariant(lang.ToString()[0]) + lang.ToString()[1..] + "Btn",
    };

    /// <summary>Each language's own name for itself; the sheet keeps it under "Lang." + the value's name.</summary>
    public static string NativeName(Languages lang) => lang switch
    {
        Languages.English => "English",
        Languages.Russian => "Русский",
        Languages.Spanish => "Español",
        Languages.Turkish => "Türkçe",
        Languages.Arabic => "العربية",
        Languages.French => "Français",
        Languages.Indonesian => "Bahasa Indonesia",
        Languages.Ukrainian => "Українська",
        Languages.Vietnamese => "Tiếng Việt",
        Languages.Thai => "ไทย",
        Languages.Portuguese => "Português",
        Languages.Japanese => "日本語",
        Languages.Korean => "한국어",
        Languages.ChineseSimplified => "简体中文",
        Languages.ChineseTraditional => "繁體中文",
        Languages.Persian => "فارسی",
        Languages.Uzbek => "Oʻzbekcha",
        Languages.German => "Deutsch",
        _ => lang.ToString(),
    };

    /// <summary>
    /// Stores the button in the field that belongs to the language. There is no default case, so a
    /// value without an entry still gets a visible button, but LanguageSetting receives no
    /// reference to it.
    /// </summary>
    static void Assign(LanguageSetting s, Languages lang, UiButton b)
    {
        switch (lang)
        {
            case Languages.English: s.englishBtn = b; break;
            case Languages.Russian: s.russianBtn = b; break;
            case Languages.Spanish: s.spanishBtn = b; break;
            case Languages.Turkish: s.turkishBtn = b; break;
            case Languages.Arabic: s.arabicBtn = b; break;
            case Languages.French: s.frenchBtn = b; break;
            case Languages.Indonesian: s.indonesianBtn = b; break;
            case Languages.Ukrainian: s.ukrainianBtn = b; break;
            case Languages.Vietnamese: s.vietnameseBtn = b; break;
            case Languages.Thai: s.thailandBtn = b; break;
            case Languages.Portuguese: s.portugueseBtn = b; break;
            case Languages.Japanese: s.japaneseBtn = b; break;
            case Languages.Korean: s.koreanBtn = b; break;
            case Languages.ChineseSimplified: s.chineseSimBtn = b; break;
            case Languages.ChineseTraditional: s.chineseTraBtn = b; break;
            case Languages.Persian: s.persianBtn = b; break;
            case Languages.Uzbek: s.uzbekBtn = b; break;
            case Languages.German: s.germanBtn = b; break;
        }
    }
}
