using FlipBox.Engine.Core;
using FlipBox.Engine.Storage;
using FlipBox.Progression;

namespace FlipBox.Core;

/// <summary>One key of the preference store: its stored name, what it holds, and its value before anything is stored.</summary>
public abstract class SavedKey
{
    protected SavedKey(string name, string about)
    {
        Name = name;
        About = about;
    }

    /// <summary>The name in the preference file; players' files hold it, so it never changes.</summary>
    public string Name { get; }

    public string About { get; }

    /// <summary>The default, as text (for lists and the state dump).</summary>
    public abstract string DefaultText { get; }

    public override string ToString() => Name;
}

public sealed class SavedInt : SavedKey
{
    public SavedInt(string name, int defaultValue, string about, int min = int.MinValue) : base(name, about)
    {
        Default = defaultValue;
        Min = min;
    }

    public int Default { get; }

    /// <summary>The least value that makes sense; a stored value below it is read as this (with a log line).</summary>
    public int Min { get; }
    public override string DefaultText => Default.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int Get() => AtLeastMin(PlayerPrefs.GetInt(Name, Default));
    public int Get(PreferenceStore store) => AtLeastMin(store.GetInt(Name, Default));
    public void Set(int value) => PlayerPrefs.SetInt(Name, value);

    /// <summary>Reads the stored value into <paramref name="held"/>; with nothing stored, what is held stays.</summary>
    public void Refresh(ref int held) => held = AtLeastMin(PlayerPrefs.GetInt(Name, held));

    int AtLeastMin(int value)
    {
        if (value >= Min) return value;
        FlipBox.Engine.Core.Log.Warning($"Saved {Name} {value} is below {Min}; read as {Min}");
        return Min;
    }
}

public sealed class SavedFloat : SavedKey
{
    public SavedFloat(string name, float defaultValue, string about) : base(name, about) => Default = defaultValue;

    public float Default { get; }
    public override string DefaultText => Default.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public float Get() => PlayerPrefs.GetFloat(Name, Default);
    public void Set(float value) => PlayerPrefs.SetFloat(Name, value);

    /// <summary>Reads the stored value into <paramref name="held"/>; with nothing stored, what is held stays.</summary>
    public void Refresh(ref float held) => held = PlayerPrefs.GetFloat(Name, held);
}

public sealed class SavedString : SavedKey
{
    public SavedString(string name, string defaultValue, string about) : base(name, about) => Default = defaultValue;

    public string Default { get; }
    public override string DefaultText => Default;

    public string Get() => PlayerPrefs.GetString(Name, Default);
    public string Get(PreferenceStore store) => store.GetString(Name, Default);
    public void Set(string value) => PlayerPrefs.SetString(Name, value);
}

/// <summary>
/// Every key the game keeps in the preference store, with its type and default; code reads and
/// writes keys through these, never through a literal name. The skins' ownership keys ("has" +
/// skin name, 0 or 1) come from the skin table (<see cref="SkinOwned"/>).
/// </summary>
public static class SavedKeys
{
    // Progress and the home screen
    public static readonly SavedInt UIShowLevelCount = new("UIShowLevelCount", 1, "the level the counter shows and the next start loads", min: 1);
    public static readonly SavedInt PlayTimes = new("playTimes", 0, "levels passed or skipped");
    public static readonly SavedInt StarCount = new("starCount", 0, "the star balance");
    public static readonly SavedInt SpecialLevelIsReward = new("specialLevelIsReward", 1, "1: the next special level is a reward level; 0: a challenge");
    public static readonly SavedInt HasClickRate = new("hasClickRate", 0, "1 once the rate button was used");
    public static readonly SavedInt CanHaptic = new("canHaptic", 1, "1: vibration on");
    public static readonly SavedFloat SoundVolume = new("soundVolume", 1f, "sound volume, 0 (muted) to 1");
    public static readonly SavedInt MusicOn = new("musicOn", 1, "1: the music switch is on");
    public static readonly SavedFloat MusicVolume = new("musicVolume", 0.5f, "the music's volume while on, 0 to 1; until set, half the sound volume");
    public static readonly SavedInt HasRatedInPrompt = new("hasRatedInPrompt", 0, "1 once a rating was given in the rate prompt, which then never shows again");

    // Skins
    public static readonly SavedInt HasSkin = new("hasSkin", 0, "skin button: 0 hidden, 1 introduced (tip shown), 2 seen");
    public static readonly SavedString CurrentPlayerTypeID = new("currentPlayerTypeID", "Default", "the selected skin's name");

    // IQ tasks and the daily check
    public static readonly SavedInt HasIQ = new("hasIQ", 0, "IQ button: 0 hidden, 1 introduced (tip shown), 2 seen");
    public static readonly SavedInt IQCount = new("IQCount", 10, "the IQ score");
    public static readonly SavedInt Task1CompleteLevelCount = new("task1CompleteLevelCount", 0, "levels passed today (task 1)");
    public static readonly SavedInt Task2CompleteStepCount = new("task2CompleteStepCount", 0, "rolls today (task 2)");
    public static readonly SavedInt TodayTask1HasClaimIQ = new("todayTask1HasClaimIQ", 0, "1 once today's task 1 reward was claimed");
    public static readonly SavedInt TodayTask2HasClaimIQ = new("todayTask2HasClaimIQ", 0, "1 once today's task 2 reward was claimed");
    public static readonly SavedString LastLoginTime = new("LastLoginTime", "", "the time of the last daily refresh");
    public static readonly SavedString LastRewardTime = new("LastRewardTime", "", "the time of the last daily reward");
    public static readonly SavedInt LastRewardDayNum = new("LastRewardDayNum", 0, "the day of the strip the last reward was for");

    // Ads
    public static readonly SavedInt PrivacyConsent = new("privacyConsent", -1, "-1 not asked, 0 refused, 1 given");
    public static readonly SavedInt ShowPrivacy = new("showPrivacy", 0, "1 once the privacy notice was shown");

    // The legacy controller
    public static readonly SavedInt GoldCount = new("GoldCount", 0, "legacy: the coin balance");
    public static readonly SavedInt LegacyCanHaptic = new("CanHaptic", 1, "legacy: 1 vibration on");
    public static readonly SavedInt ClickRateBtnTimes = new("ClickRateBtnTimes", 1, "legacy: rate prompt counter");
    public static readonly SavedInt LegacyPlayTimes = new("PlayTimes", 0, "legacy: levels played");
    public static readonly SavedInt TotalScores = new("totalScores", 0, "legacy: the score total");

    /// <summary>Every key of the table above (the skins' ownership keys not among them).</summary>
    public static readonly IReadOnlyList<SavedKey> All = new SavedKey[]
    {
        UIShowLevelCount, PlayTimes, StarCount, SpecialLevelIsReward, HasClickRate, CanHaptic, SoundVolume, MusicOn, MusicVolume, HasRatedInPrompt,
        HasSkin, CurrentPlayerTypeID,
        HasIQ, IQCount, Task1CompleteLevelCount, Task2CompleteStepCount, TodayTask1HasClaimIQ, TodayTask2HasClaimIQ,
        LastLoginTime, LastRewardTime, LastRewardDayNum,
        PrivacyConsent, ShowPrivacy,
        GoldCount, LegacyCanHaptic, ClickRateBtnTimes, LegacyPlayTimes, TotalScores,
    };

    static readonly SavedInt[] skinOwned = MakeSkinKeys();

    static SavedInt[] MakeSkinKeys()
    {
        var keys = new SavedInt[Skins.Count];
        foreach (var skin in Skins.All) keys[(int)skin.Id] = new SavedInt("has" + skin.Name, 0, "1 once the " + skin.Name + " skin is owned");
        return keys;
    }

    /// <summary>The ownership key of a skin ("has" + its name).</summary>
    public static SavedInt SkinOwned(SkinRow skin) => skinOwned[(int)skin.Id];
}
