/*
 * Takes the player from start-up through load, pass, payout and the next load. Start reads the
 * saved values into memory and loads a level; a pass event or a paid-out skip video then moves the
 * level number on. A pass leads to the pass screen, whose next-level button pays the gold and
 * loads again, while a skip loads at once. UIShowLevelCount is the player's place and may run
 * beyond the list; MyData.CurrentLevelCount is the listed level chosen for it. Balances and
 * settings sit in static fields shared with other classes, and LoadAllDate must fill them before
 * SaveAllData writes them back.
 */
using System.Collections;
using System.Globalization;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;
using FlipBox.Services;
using static FlipBox.Engine.Ui.UiWiring;

namespace FlipBox.Legacy;

/// <summary>
/// The legacy controller: loads the levels of the legacy list through <see cref="SetLevels"/>, pays a
/// gold reward with a coin burst for each pass, offers a skip after 30 seconds, and keeps the gold
/// balance, the total score and the sound and haptics settings in the preference store.
/// </summary>
public sealed class GameControl : Component
{
    public int UIShowLevelCount = 1;
    /// <summary>
    /// The reward drawn for the latest pass, before the gold multiple. CountRewardGold sets it and
    /// NextLevel pays it, so it must stay unchanged between the two.
    /// </summary>
    public int CurrentReward;
    /// <summary>
    /// Seconds counted towards the skip offer. It is a field, not a local of the routine, so a
    /// newly started check sets it back to 0 for any other that still runs.
    /// </summary>
    public int playSeconds;

    /// <summary>Raised at each level load; the scene adds its listeners.</summary>
    public event Action? ResetColorEvent;

    [ScenePart] public SceneObject passLevelFX1 = null!, passLevelFX2 = null!;
    public SceneObject[] OutGrounds = Array.Empty<SceneObject>();
    [ScenePart] public SceneObject TipsUI = null!, leftRightTips = null!, upDownTips = null!;
    [ScenePart] public SceneObject PassLevelUI = null!, BlackScreen = null!;
    [ScenePart] public UiText GoldCount = null!, LevelCount = null!, RewardGold = null!;
    [ScenePart] public UiButton HomeUIRateBtn = null!, HomeUIShareBtn = null!, HomeUISkipBtn = null!;
    [ScenePart] public UiButton SoundBtn = null!, ShakeBtn = null!, RankBtn = null!, NextLevelBtn = null!, RateBtn = null!, CloseRateBtn = null!;
    [ScenePart] public SceneObject SoundLockObj = null!, ShakeLockObj = null!;
    public AudioClip? ButtonClip, GoldOutClip, GoldInClip, BombClip, WinClip;
    [ScenePart] public UICurrencyCollect uICurrencyCollect = null!;

    public static GameControl? instance;

    // Scene references of this build.
    /// <summary>The level builder on the board.</summary>
    [ScenePart] public SetLevels setLevels = null!;
    /// <summary>The block whose pass event starts the pass flow.</summary>
    [ScenePart] public PlayerControl playerControl = null!;
    /// <summary>The rate dialog that comes before the pass screen now and then.</summary>
    public SceneObject? RateUI;
    /// <summary>Holder of the two settings toggles, shown by the settings button.</summary>
    public SceneObject? SettingToggles;
    /// <summary>The total score on the pass screen.</summary>
    public UiText? TotalScoreText;

    public const string PassScreenRoutine = "PassLevelUIShow";
    public const string NextLevelRoutine = "NextLevel";
    public const int SkipOfferSeconds = 30;

    /// <summary>
    /// True while the event handlers are attached; it keeps a repeated enable from adding them
    /// twice, which would advance two levels for one pass.
    /// </summary>
    bool listening;

    protected override void Awake()
    {
        // The first live controller of a world keeps the place; one that is destroyed or belongs
        // to another world gives way, so a rebuilt scene does not talk to its predecessor.
        if (instance == null || instance.gameObject.isDestroyed || instance.gameObject.world != gameObject.world) instance = this;
        On(ShakeBtn, OnClickShakeBtn);
        On(SoundBtn, OnClickSoundBtn);
        On(RankBtn, OnClickRankBtn);
        On(HomeUIRateBtn, OnClickHomeUIRateBtn);
        On(HomeUIShareBtn, OnClickHomeUIShareBtn);
        On(HomeUISkipBtn, OnClickHomeUISkipBtn);
        On(NextLevelBtn, OnClickNextLevelBtn);
        On(RateBtn, OnClickRateBtn);
        On(CloseRateBtn, OnClickCloseRateBtn);
    }

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        if (playerControl != null) playerControl.PassLevelEvent += OnPassLevel;
        // The ad service is looked up at this moment, so the hub must exist by now for the closing
        // of a video to be heard.
        var ads = ZOVA.instance?.ads;
        if (ads != null) ads.OnRewardedVideoClosedEvent += OnRewardedVideoClosed;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        listening = false;
        if (playerControl != null) playerControl.PassLevelEvent -= OnPassLevel;
        var ads = ZOVA.instance?.ads;
        if (ads != null) ads.OnRewardedVideoClosedEvent -= OnRewardedVideoClosed;
    }

    protected override void Start()
    {
        // The saved values come first: the label, the gold text and the choice of level below are
        // all made from them.
        LoadAllDate();
        ShowLevelCount();
        RefreshGold();
        LoadLevel();
    }

    // ---------------------------------------------------------------- saved keys

    public void LoadAllDate()
    {
        // Refresh leaves a field as it is when nothing is stored, so the initial values in memory
        // serve as defaults on a first run. A stored level below 1 is read as 1.
        SavedKeys.UIShowLevelCount.Refresh(ref UIShowLevelCount);
        SavedKeys.GoldCount.Refresh(ref MyData.GoldCount);
        SavedKeys.LegacyCanHaptic.Refresh(ref MyData.CanHaptic);
        SavedKeys.SoundVolume.Refresh(ref SoundManager.soundVolume);
        SavedKeys.ClickRateBtnTimes.Refresh(ref MyData.ClickRateBtnTimes);
        SavedKeys.LegacyPlayTimes.Refresh(ref MyData.PlayTimes);
        SavedKeys.TotalScores.Refresh(ref GameData.totalScores);
        // The lock marks show the off state, so they are active when haptics are not 1 or the
        // volume is exactly 0.
        ShakeLockObj?.SetActive(MyData.CanHaptic != 1);
        SoundLockObj?.SetActive(SoundManager.soundVolume == 0);
    }

    /// <summary>
    /// Writes all seven values from memory, whichever of them changed. Called before LoadAllDate,
    /// it would put the initial values over the player's stored progress.
    /// </summary>
    public void SaveAllData()
    {
        SavedKeys.UIShowLevelCount.Set(UIShowLevelCount);
        SavedKeys.GoldCount.Set(MyData.GoldCount);
        SavedKeys.LegacyCanHaptic.Set(MyData.CanHaptic);
        SavedKeys.SoundVolume.Set(SoundManager.soundVolume);
        SavedKeys.ClickRateBtnTimes.Set(MyData.ClickRateBtnTimes);
        SavedKeys.LegacyPlayTimes.Set(MyData.PlayTimes);
        SavedKeys.TotalScores.Set(GameData.totalScores);
    }

    // ---------------------------------------------------------------- levels

    /// <summary>A level from 10 to the last but one, for the levels past the end of the list.</summary>
    static int RandomLevelPastTheEnd()
    {
        // The upper bound of Range is exclusive: with 30 levels the draw gives 10 to 29, with 11
        // just 10, and with 8 the other branch gives 1 to 8.
        int all = MyData.AllLevelsCount;
        // A list of ten levels or fewer has no such range; any listed level serves then.
        return all > 10 ? GameRandom.Range(10, all) : GameRandom.Range(1, all + 1);
    }

    public void LoadLevel()
    {
        if (OutGrounds.Length > 0)
        {
            // Exactly one ground is left active, as the loop also switches off the one picked for
            // the level before.
            int pick = GameRandom.Range(0, OutGrounds.Length);
            for (int i = 0; i < OutGrounds.Length; i++) OutGrounds[i].SetActive(i == pick);
        }

        // Chosen before SettingLevels, which is given no level number. With 30 levels, a count of
        // 30 loads level 30 and a count of 31 loads a random one, while the label still shows 31.
        MyData.CurrentLevelCount = UIShowLevelCount > MyData.AllLevelsCount ? RandomLevelPastTheEnd() : UIShowLevelCount;

        BlackScreen?.SetActive(true);
        setLevels.SettingLevels();
        ResetColorEvent?.Invoke();
        MyData.CanTouch = true;

        // No offer is made from the last listed level on: with 30 levels, level 29 starts the
        // check and level 30 does not.
        if (UIShowLevelCount < MyData.AllLevelsCount)
            StartRoutine("ChechIfShouldShowSkipBtn", ChechIfShouldShowSkipBtn());

        TryShowTips();
    }

    public void TryShowTips()
    {
        // Later levels leave the tips as they are; putting them away is up to HideTips.
        if (UIShowLevelCount != 1 && UIShowLevelCount != 2) return;
        TipsUI?.SetActive(true);
        leftRightTips?.SetActive(true);
        upDownTips?.SetActive(false);
    }

    public void HideTips() => TipsUI?.SetActive(false);

    /// <summary>
    /// Counts one-second waits while the skip button is hidden, and ends without an offer if the
    /// button is shown by other means. The offer appears whether or not a video is ready; that is
    /// checked at the click.
    /// </summary>
    IEnumerator ChechIfShouldShowSkipBtn()
    {
        playSeconds = 0;
        while (!HomeUISkipBtn.gameObject.activeSelf)
        {
            yield return Wait.Seconds(1f);
            playSeconds++;
            if (playSeconds == SkipOfferSeconds)
            {
                ShowHomeUISkipBtn();
                StopRoutine("ChechIfShouldShowSkipBtn");
                yield break;
            }
        }
    }

    // ---------------------------------------------------------------- passing a level

    void AdvanceLevel()
    {
        int old = UIShowLevelCount;
        UIShowLevelCount = Counter.Add(UIShowLevelCount, 1);
        // Comparing the old number with >= matches LoadLevel's test of the new one with >: of 30
        // levels, passing the 30th gives 31 and a random pick. LoadLevel sets this value again, so
        // a number drawn here lasts until then.
        MyData.CurrentLevelCount = old >= MyData.AllLevelsCount ? RandomLevelPastTheEnd() : UIShowLevelCount;
    }

    /// <summary>
    /// Advances and saves before any screen shows, so quitting on the pass screen keeps the level
    /// passed. The gold is not part of that save; NextLevel pays it.
    /// </summary>
    public void OnPassLevel()
    {
        GameEvents.RaiseLevelEnded();
        AdvanceLevel();
        MyData.PlayTimes++;
        SaveAllData();
        // Now and then the rate dialog comes first; its two buttons go on to the pass screen.
        int every = LegacySettings.RateDialogEvery;
        // Zero or less turns the dialog off; with 3 it comes when the count reaches 3, 6, 9. The
        // count is saved and includes skips, so a skip that lands on 3 uses up that turn without a
        // dialog.
        if (RateUI != null && every > 0 && MyData.PlayTimes % every == 0)
        {
            RateUI.SetActive(true);
            return;
        }
        StartPassScreen();
    }

    void StartPassScreen() => StartRoutine(PassScreenRoutine, PassLevelUIShow());

    IEnumerator PassLevelUIShow()
    {
        yield return Wait.Seconds(0.2f);
        // The reward is drawn before the panel opens, so its text is ready. The total set next
        // does not yet include this reward.
        CountRewardGold();
        if (TotalScoreText != null) TotalScoreText.text = GameData.totalScores.ToString(CultureInfo.InvariantCulture);
        PassLevelUI.SetActive(true);
        passLevelFX1.SetActive(true);
        PlayBombSound();
        yield return Wait.Seconds(0.3f);
        passLevelFX2.SetActive(true);
        PlayBombSound();
        yield return Wait.Seconds(0.5f);
        SoundManager.PlaySound(WinClip);
    }

    /// <summary>Draws the pass reward, 10 to 19, and shows it times the gold multiple.</summary>
    public void CountRewardGold()
    {
        // Kept without the multiple, which is applied once here for the text and once in NextLevel
        // for the payment. With a multiple of 10, a draw of 14 shows and pays 140.
        CurrentReward = GameRandom.Range(10, 20);
        RewardGold.text = (CurrentReward * MyData.GoldMultiple).ToString(CultureInfo.InvariantCulture);
    }

    public void PlayBombSound() => SoundManager.PlaySound(BombClip);

    public void OnClickNextLevelBtn()
    {
        SoundManager.PlayBtnSound();
        passLevelFX1.SetActive(false);
        passLevelFX2.SetActive(false);
        StartRoutine(NextLevelRoutine, NextLevel());
    }

    IEnumerator NextLevel()
    {
        SoundManager.PlaySound(GoldOutClip);
        // Hidden until the payout is over, so the player cannot press it again and be paid twice
        // for one pass.
        NextLevelBtn.gameObject.SetActive(false);
        // The burst is for show and gets the reward without the multiple; if the collector or its
        // target is missing, the gold is still paid below.
        if (uICurrencyCollect != null && uICurrencyCollect.endPos != null)
            uICurrencyCollect.BoombToCollectCurrency(CurrentReward, uICurrencyCollect.endPos.position);
        yield return Wait.Seconds(1.5f);
        SoundManager.PlaySound(GoldInClip);
        int paid = CurrentReward * MyData.GoldMultiple;
        MyData.GoldCount = Counter.Add(MyData.GoldCount, paid);
        GameData.totalScores += paid;
        RefreshGold();
        // Saved as soon as the gold is paid, so leaving during the last half second does not lose
        // it.
        SaveAllData();
        yield return Wait.Seconds(0.5f);
        PassLevelUI.SetActive(false);
        // Has to come before LoadLevel: it hides the skip button, and the skip check started there
        // ends at once while that button is active.
        ShowHomeUIRandomBtn();
        NextLevelBtn.gameObject.SetActive(true);
        ShowLevelCount();
        RefreshGold();
        LoadLevel();
        SaveAllData();
    }

    /// <summary>"Level " in the current language, followed by the number shown, as the main game labels it.</summary>
    void ShowLevelCount()
    {
        if (LevelCount == null) return;
        // The number goes into the suffix, so the key keeps one fixed text, trailing space
        // included, for the lookup in every language.
        LevelCount.key = "Level ";
        LevelCount.suffix = UIShowLevelCount.ToString(CultureInfo.InvariantCulture);
        Localization.Apply(LevelCount);
    }

    public void RefreshGold() => GoldCount.text = MyData.GoldCount.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- offer buttons

    public void ShowHomeUIRandomBtn()
    {
        if (GameRandom.NextDouble() < 0.5) ShowHomeUIShareBtn();
        else ShowHomeUIRateBtn();
    }

    public void ShowHomeUIRateBtn() => ShowOnly(HomeUIRateBtn);
    public void ShowHomeUIShareBtn() => ShowOnly(HomeUIShareBtn);
    public void ShowHomeUISkipBtn() => ShowOnly(HomeUISkipBtn);

    /// <summary>
    /// Sets all three buttons, so showing one takes the others away and they never share the
    /// corner.
    /// </summary>
    void ShowOnly(UiButton shown)
    {
        HomeUIRateBtn.gameObject.SetActive(shown == HomeUIRateBtn);
        HomeUIShareBtn.gameObject.SetActive(shown == HomeUIShareBtn);
        HomeUISkipBtn.gameObject.SetActive(shown == HomeUISkipBtn);
    }

    public void HideHomeUIRandomBtns()
    {
        HomeUIRateBtn.gameObject.SetActive(false);
        HomeUIShareBtn.gameObject.SetActive(false);
        HomeUISkipBtn.gameObject.SetActive(false);
    }

    static void OpenStorePage()
    {
        if (!LinkOpener.Open(ConstData.storeURL)) Log.Warning("Store page not opened");
    }

    public void OnClickHomeUIRateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
        HideHomeUIRandomBtns();
    }

    public void OnClickHomeUIShareBtn()
    {
        SoundManager.PlayBtnSound();
        Platform.Services.Share(Localization.GetOrSelf(ConstData.shareText), ConstData.storeURL);
        HideHomeUIRandomBtns();
    }

    public void OnClickHomeUISkipBtn()
    {
        SoundManager.PlayBtnSound();
        // Noted before the video starts, because OnSuccessRewarded reads it to learn what was paid
        // for. With no video ready the button stays up for another try.
        GameData.CurrentRwdPlacement = GameData.AdPlacement.Skip;
        var ads = ZOVA.instance?.ads;
        if (ads != null && ads.HasRewardedAd())
        {
            ads.ShowRewardedAd();
            HideHomeUIRandomBtns();
        }
    }

    /// <summary>
    /// Has to start the pass screen itself, since OnPassLevel returned after opening the dialog;
    /// without this the player would be left with no way to the next level. OnClickCloseRateBtn
    /// does the same.
    /// </summary>
    public void OnClickRateBtn()
    {
        SoundManager.PlayBtnSound();
        OpenStorePage();
        RateUI?.SetActive(false);
        StartPassScreen();
    }

    public void OnClickCloseRateBtn()
    {
        SoundManager.PlayBtnSound();
        RateUI?.SetActive(false);
        StartPassScreen();
    }

    // ---------------------------------------------------------------- settings

    public void OnClickSettingBtn()
    {
        SoundManager.PlayBtnSound();
        // The marks are set from the values again, as the volume and haptics fields are static and
        // may have changed since they were loaded.
        ShakeLockObj?.SetActive(MyData.CanHaptic != 1);
        SoundLockObj?.SetActive(SoundManager.soundVolume == 0);
        ShakeBtn.gameObject.SetActive(true);
        SoundBtn.gameObject.SetActive(true);
        SettingToggles?.SetActive(true);
    }

    public void OnClickShakeBtn()
    {
        SoundManager.PlayBtnSound();
        MyData.CanHaptic = ToggleWidget.Flip(ShakeLockObj) ? 1 : 0;
        SaveAllData();
    }

    public void OnClickSoundBtn()
    {
        SoundManager.PlayBtnSound();
        // The switch knows just full and mute, so a volume of 0.5 comes back as 1 after being
        // turned off and on. The click sound above still plays at the old volume.
        SoundManager.soundVolume = ToggleWidget.Flip(SoundLockObj) ? 1f : 0f;
        SaveAllData();
    }

    public void OnClickRankBtn() => SoundManager.PlayBtnSound();

    // ---------------------------------------------------------------- rewarded skip

    void OnRewardedVideoClosed()
    {
        var ads = ZOVA.instance?.ads;
        if (ads == null || ads.shouldGetRewards) OnSuccessRewarded();
    }

    /// <summary>A rewarded video has paid out: a skip moves on to the next level, without gold.</summary>
    public void OnSuccessRewarded()
    {
        // The closing event is not tied to one placement, so a video watched for something else
        // must not move the level.
        if (GameData.CurrentRwdPlacement != GameData.AdPlacement.Skip) return;
        AdvanceLevel();
        ShowLevelCount();
        RefreshGold();
        MyData.PlayTimes++;
        // Hides the skip button before LoadLevel, so the next level's check can count from 0.
        ShowHomeUIRandomBtn();
        LoadLevel();
        SaveAllData();
    }
}
