using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Services;

/// <summary>
/// Picks the interface language when the app starts (English when forced, otherwise the device's
/// language where it is a supported one), loads the localization sheet and shows that language.
/// </summary>
public sealed class MyLanguageTool : Component
{
    /// <summary>The supported languages; a value's name is its column name in the sheet.</summary>
    public enum Languages
    {
        English = 0, Russian = 1, Spanish = 2, Turkish = 3, Arabic = 4, French = 5, Indonesian = 6,
        Ukrainian = 7, Vietnamese = 8, Thai = 9, Portuguese = 10, Japanese = 11, Korean = 12,
        ChineseSimplified = 13, ChineseTraditional = 14, Persian = 15, Uzbek = 16, German = 17,
    }

    public const string SheetName = "Localization";

    /// <summary>When true the start-up choice is English whatever the device says.</summary>
    public bool ForceEnglish = true;
    /// <summary>The language now shown.</summary>
    public Languages settingLanguage = Languages.English;

    protected override void Awake()
    {
        Localization.Load(SheetName);
        Languages choice;
        if (LanguageSettings.ForcedLanguage is Languages forced) choice = forced;
        else if (ForceEnglish) choice = Languages.English;
        else choice = FromDevice(Platform.Services.DeviceLanguage);
        Localization.SetLanguage(choice.ToString());
        settingLanguage = choice;
    }

    /// <summary>
    /// The start-up choice for a device language given as a culture name ("ja-JP", "zh-Hant", "pt_BR").
    /// Persian and Uzbek are never chosen here; Chinese needs its script or region to be marked.
    /// </summary>
    public static Languages FromDevice(string? culture)
    {
        var parts = (culture ?? "").Trim().ToLowerInvariant().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        var primary = parts.Length > 0 ? parts[0] : "";
        switch (primary)
        {
            case "en": Log.Info("English"); return Languages.English;
            case "ar": return Languages.Arabic;
            case "fr": return Languages.French;
            case "de": return Languages.German;
            case "id": case "in": return Languages.Indonesian;
            case "ja": return Languages.Japanese;
            case "ko": return Languages.Korean;
            case "pt": return Languages.Portuguese;
            case "ru": return Languages.Russian;
            case "es": return Languages.Spanish;
            case "th": return Languages.Thai;
            case "tr": return Languages.Turkish;
            case "uk": return Languages.Ukrainian;
            case "vi": return Languages.Vietnamese;
            case "zh":
                var variant = ChineseVariant(parts);
                if (variant == Languages.ChineseSimplified) Log.Info("chinese simple");
                return variant;
            default: return Languages.English;
        }
    }

    // The script subtag decides first ("zh-Hant-CN" is Traditional); otherwise the region does.
    static Languages ChineseVariant(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i] == "hans") return Languages.ChineseSimplified;
            if (parts[i] == "hant") return Languages.ChineseTraditional;
        }
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i])
            {
                case "cn": case "sg": case "my": return Languages.ChineseSimplified;
                case "tw": case "hk": case "mo": return Languages.ChineseTraditional;
            }
        }
        return Languages.English;
    }
}
