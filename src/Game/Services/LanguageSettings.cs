namespace FlipBox.Services;

/// <summary>Language settings of a run, set from the command line before the scene is built.</summary>
public static class LanguageSettings
{
    /// <summary>The scene's value of <see cref="MyLanguageTool.ForceEnglish"/>: false, so the player's system language is used.</summary>
    public static bool ForceEnglish;

    /// <summary>A language forced for this run (--lang NAME); null to choose at start-up as usual.</summary>
    public static MyLanguageTool.Languages? ForcedLanguage;

    /// <summary>Reads one of the 18 language names exactly as the sheet spells them ("Thai", "ChineseSimplified").</summary>
    public static bool TryParseName(string? name, out MyLanguageTool.Languages language)
    {
        language = MyLanguageTool.Languages.English;
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var v in Enum.GetValues<MyLanguageTool.Languages>())
        {
            if (v.ToString() != name) continue;
            language = v;
            return true;
        }
        return false;
    }

    /// <summary>The names accepted by <see cref="TryParseName"/>, in value order.</summary>
    public static string Names => string.Join(", ", Enum.GetNames<MyLanguageTool.Languages>());

    public static void Reset()
    {
        ForceEnglish = false;
        ForcedLanguage = null;
    }
}
