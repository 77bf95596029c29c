/*
 * Guards the names and defaults under which progress is stored. The name table is compared with a
 * fixed list, then the static PlayerPrefs.Store is swapped for an empty one to read defaults and
 * try Set and Refresh; the old store is put back at the end.
 */
using FlipBox.Core;
using FlipBox.Engine.Storage;
using FlipBox.Progression;

namespace FlipBox.Tests;

public class SavedKeysTests
{
    /// <summary>The names players' preference files hold: a renamed key would lose their progress.</summary>
    static readonly string[] StoredNames =
    {
        "UIShowLevelCount", "playTimes", "starCount", "specialLevelIsReward", "hasClickRate", "canHaptic", "soundVolume",
        "hasSkin", "currentPlayerTypeID", "hasIQ", "IQCount", "task1CompleteLevelCount", "task2CompleteStepCount",
        "todayTask1HasClaimIQ", "todayTask2HasClaimIQ", "LastLoginTime", "LastRewardTime", "LastRewardDayNum",
        "hasRatedInPrompt", "musicOn", "musicVolume",
        "privacyConsent", "showPrivacy", "GoldCount", "CanHaptic", "ClickRateBtnTimes", "PlayTimes", "totalScores",
        "hasSciBox", "hasSpeakerBox", "hasColorBox", "hasIronBox", "hasMoneyBox", "hasStoneBox", "hasWoodBox", "hasGrassBox",
    };

    [Fact]
    public void The_table_keeps_every_stored_name_once_and_a_fresh_store_reads_the_defaults()
    {
        // The skin keys are not in SavedKeys.All but come from SkinOwned. Starter skins are left
        // out, as the list holds no name for them.
        var names = SavedKeys.All.Select(k => k.Name)
            .Concat(Skins.All.Where(s => !s.Starter).Select(s => SavedKeys.SkinOwned(s).Name)).ToList();
        // Sorting makes the order irrelevant, but a missing, added or doubled name still fails.
        // The ordinal comparison keeps canHaptic and CanHaptic apart as two keys.
        Assert.Equal(StoredNames.OrderBy(n => n, StringComparer.Ordinal), names.OrderBy(n => n, StringComparer.Ordinal));

        var old = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore(null);
            Assert.Equal(1, SavedKeys.UIShowLevelCount.Get());
            Assert.Equal(10, SavedKeys.IQCount.Get());
            Assert.Equal(-1, SavedKeys.PrivacyConsent.Get());
            Assert.Equal(1f, SavedKeys.SoundVolume.Get());
            Assert.Equal("Default", SavedKeys.CurrentPlayerTypeID.Get());
            // A refresh keeps what is held while nothing is stored, and takes the stored value once there is one.
            int held = 7;
            SavedKeys.Task2CompleteStepCount.Refresh(ref held);
            Assert.Equal(7, held);
            SavedKeys.Task2CompleteStepCount.Set(3);
            SavedKeys.Task2CompleteStepCount.Refresh(ref held);
            Assert.Equal(3, held);
            // Reads the store by its raw name; -5 would mean that Set had written under another
            // one.
            Assert.Equal(3, PlayerPrefs.Store.GetInt("task2CompleteStepCount", -5));
        }
        finally
        {
            PlayerPrefs.Store = old;
        }
    }
}
