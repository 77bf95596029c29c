/*
 * Lets the player pick the interface language from a panel of buttons and shows the current choice
 * by colour. Awake wires the buttons to their click handlers, and each handler passes its language
 * and its own button to Choose, which switches the text, records the choice on the shared language
 * tool and moves the highlight. OnEnable rebuilds the highlight from that recorded choice, so the
 * tool, not this panel, holds the selection between showings. Painting goes through Paint, which
 * tolerates missing buttons and images.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Engine.Ui.UiWiring;
using static FlipBox.Services.MyLanguageTool;

namespace FlipBox.Services;

/// <summary>The language panel: one button per language, the current one highlighted; a click switches at once.</summary>
public sealed class LanguageSetting : Component
{
    public Color selectedColor = new(1f, 0.78f, 0.25f, 1f);
    public Color defaultColor = new(0.93f, 0.94f, 0.97f, 1f);

    /// <summary>
    /// The attribute applies to every field of this one declaration. A new language needs a field
    /// here, a handler, a line in Bind, and an entry in both ButtonOf and AllButtons; left out of
    /// AllButtons, its button would keep the selected colour after another is chosen.
    /// </summary>
    [ScenePart]
    public UiButton englishBtn = null!, persianBtn = null!, russianBtn = null!, spanishBtn = null!, uzbekBtn = null!,
        turkishBtn = null!, arabicBtn = null!, frenchBtn = null!, indonesianBtn = null!, ukrainianBtn = null!,
        vietnameseBtn = null!, thailandBtn = null!, portugueseBtn = null!, japaneseBtn = null!, koreanBtn = null!,
        chineseSimBtn = null!, chineseTraBtn = null!, germanBtn = null!;

    bool bound;

    protected override void Awake() => Bind();

    /// <summary>Binds each button to its handler (once).</summary>
    void Bind()
    {
        if (bound) return;
        // Set before the wiring starts, so a repeated call returns above and cannot attach a
        // second handler, which would run Choose twice per click.
        bound = true;
        On(englishBtn, OnClickEnglishBtn);
        On(russianBtn, OnClickRussianBtn);
        On(spanishBtn, OnClickSpanishBtn);
        On(turkishBtn, OnClickTurkishBtn);
        On(arabicBtn, OnClickArabicBtn);
        On(frenchBtn, OnClickFrenchBtn);
        On(indonesianBtn, OnClickIndonesianBtn);
        On(ukrainianBtn, OnClickUkrainianBtn);
        On(vietnameseBtn, OnClickVietnameseBtn);
        On(thailandBtn, OnClickThailandBtn);
        On(portugueseBtn, OnClickPortugueseBtn);
        On(japaneseBtn, OnClickJapaneseBtn);
        On(koreanBtn, OnClickKoreanBtn);
        On(chineseSimBtn, OnClickChineseSimBtn);
        On(chineseTraBtn, OnClickChineseTraBtn);
        On(persianBtn, OnClickPersianBtn);
        On(uzbekBtn, OnClickUzbekBtn);
        On(germanBtn, OnClickGermanBtn);
    }

    /// <summary>The panel is shown: the highlight follows the language now set.</summary>
    protected override void OnEnable()
    {
        // Clears first, because the language may have changed while the panel was hidden and the
        // old highlight would remain beside the new one.
        ResetAll();
        var tool = ZOVA.instance?.myLanguageTool;
        // Without a tool no button is highlighted; a value that ButtonOf does not know gives null,
        // which Paint ignores.
        if (tool != null) Paint(ButtonOf(tool.settingLanguage), selectedColor);
    }

    /// <summary>The button of a language.</summary>
    public UiButton? ButtonOf(Languages language) => language switch
    {
        Languages.English => englishBtn,
        Languages.Russian => russianBtn,
        Languages.Spanish => spanishBtn,
        Languages.Turkish => turkishBtn,
        Languages.Arabic => arabicBtn,
        Languages.French => frenchBtn,
        Languages.Indonesian => indonesianBtn,
        Languages.Ukrainian => ukrainianBtn,
        Languages.Vietnamese => vietnameseBtn,
        Languages.Thai => thailandBtn,
        Languages.Portuguese => portugueseBtn,
        Languages.Japanese => japaneseBtn,
        Languages.Korean => koreanBtn,
        Languages.ChineseSimplified => chineseSimBtn,
        Languages.ChineseTraditional => chineseTraBtn,
        Languages.Persian => persianBtn,
        Languages.Uzbek => uzbekBtn,
        Languages.German => germanBtn,
        _ => null,
    };

    /// <summary>The eighteen buttons in value order.</summary>
    public UiButton?[] AllButtons() => new[]
    {
        englishBtn, russianBtn, spanishBtn, turkishBtn, arabicBtn, frenchBtn, indonesianBtn, ukrainianBtn,
        vietnameseBtn, thailandBtn, portugueseBtn, japaneseBtn, koreanBtn, chineseSimBtn, chineseTraBtn,
        persianBtn, uzbekBtn, germanBtn,
    };

    /// <summary>
    /// Each handler must pair a language with its own button, since Choose does not check the
    /// match. Names can differ: OnClickThailandBtn passes Languages.Thai, so the localization
    /// receives "Thai".
    /// </summary>
    public void OnClickEnglishBtn() => Choose(Languages.English, englishBtn);
    public void OnClickRussianBtn() => Choose(Languages.Russian, russianBtn);
    public void OnClickSpanishBtn() => Choose(Languages.Spanish, spanishBtn);
    public void OnClickTurkishBtn() => Choose(Languages.Turkish, turkishBtn);
    public void OnClickArabicBtn() => Choose(Languages.Arabic, arabicBtn);
    public void OnClickFrenchBtn() => Choose(Languages.French, frenchBtn);
    public void OnClickIndonesianBtn() => Choose(Languages.Indonesian, indonesianBtn);
    public void OnClickUkrainianBtn() => Choose(Languages.Ukrainian, ukrainianBtn);
    public void OnClickVietnameseBtn() => Choose(Languages.Vietnamese, vietnameseBtn);
    public void OnClickThailandBtn() => Choose(Languages.Thai, thailandBtn);
    public void OnClickPortugueseBtn() => Choose(Languages.Portuguese, portugueseBtn);
    public void OnClickJapaneseBtn() => Choose(Languages.Japanese, japaneseBtn);
    public void OnClickKoreanBtn() => Choose(Languages.Korean, koreanBtn);
    public void OnClickChineseSimBtn() => Choose(Languages.ChineseSimplified, chineseSimBtn);
    public void OnClickChineseTraBtn() => Choose(Languages.ChineseTraditional, chineseTraBtn);
    public void OnClickPersianBtn() => Choose(Languages.Persian, persianBtn);
    public void OnClickUzbekBtn() => Choose(Languages.Uzbek, uzbekBtn);
    public void OnClickGermanBtn() => Choose(Languages.German, germanBtn);

    void Choose(Languages language, UiButton? clicked)
    {
        SoundManager.PlayBtnSound();
        // The enum member's name is itself the language key, so renaming a member changes the text
        // passed here.
        Localization.SetLanguage(language.ToString());
        var tool = ZOVA.instance?.myLanguageTool;
        // Recorded for the next OnEnable; with no tool the language still switches, but the choice
        // is not kept here.
        if (tool != null) tool.settingLanguage = language;
        ResetAll();
        // Must follow ResetAll, which paints the clicked button in the default colour too.
        Paint(clicked, selectedColor);
    }

    void ResetAll()
    {
        // Repaints all the buttons, so the previously selected one need not be remembered.
        foreach (var b in AllButtons()) Paint(b, defaultColor);
    }

    static void Paint(UiButton? b, Color c)
    {
        if (b == null) return;
        // Prefers the button's own target graphic and falls back to an image component on the
        // button; with neither, the colour is left alone.
        var img = b.targetGraphic ?? b.GetComponent<UiImage>();
        if (img != null) img.color = c;
    }
}
