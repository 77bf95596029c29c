using System.Collections;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;
using static FlipBox.Engine.Ui.UiWiring;

namespace FlipBox.Core;

/// <summary>
/// The main controller of the game scene: the scene's references, the saved state read at
/// start-up and the names the rest of the game calls. Its parts, all in this folder, hold the
/// references and names of the completion flow, the editor, skins, gifts, IQ tasks, the home
/// screen and the language; the work behind each name is done by a feature object with one job,
/// in its subsystem's folder (<see cref="LevelLoader"/>, <see cref="PassFlow"/>, <see cref="GiftBox"/>...).
/// </summary>
public sealed partial class Game : Component
{
    public enum TypesID { Default = 0, SciBox = 1, SpeakerBox = 2, ColorBox = 3, IronBox = 4, MoneyBox = 5, StoneBox = 6, WoodBox = 7, GrassBox = 8 }

    public const int TileCount = 54;

    public static Game? instance;

    // Level data
    public string LocalLevelDataText = "";
    public string LevelConfigString = "";
    public string[] Levels = Array.Empty<string>();
    public int maxLevelCount;
    public int CurrentloadLevelCount;
    public string[] GroundIDs = NewGroundIDs();
    public CubeSet[] Grounds = Array.Empty<CubeSet>();
    public List<CubeSet> ShowGrounds = new();
    public Transform GroundRoot = null!;
    public SceneObject[] OutGrounds = Array.Empty<SceneObject>();
    public Transform passLevelTriggerObj = null!;
    public PlayerControl playerControl = null!;
    public SceneObject StarObjInLevel = null!;
    public Transform StarsRoot = null!;
    public bool isSpecialLevel;
    public int specialLevelIsReward = SavedKeys.SpecialLevelIsReward.Default;
    public int timeLimit = 20;
    public AudioSource? BGAudioSource;
    public ColorGradingEffect? colorGradingEffect;
    public string LevelConfigURL = "";
    public string configCachedPathURL = "";
    public bool hasDownloadLevelConfig;
    public bool isNewLevelConfig;
    public string fileName = "";
    public UiText? maxLevelText;
    public bool isInEditorMode;

    // Saved-state mirrors
    public int hasSkin;
    public int hasIQ;
    public int IQCount = SavedKeys.IQCount.Default;
    public int playTimes;
    public int starCount;
    public int hasClickRate;
    public int UIShowLevelCount = SavedKeys.UIShowLevelCount.Default;
    public int canHaptic = SavedKeys.CanHaptic.Default;
    public TypesID currentPlayerTypeID = TypesID.Default;
    /// <summary>The SciBox's ownership flag as held (the free skin of the first gift box).</summary>
    public int hasSciBox { get => ownedSkins[TypesID.SciBox]; set => ownedSkins[TypesID.SciBox] = value; }
    public int task1CompleteLevelCount;
    public int task2CompleteStepCount;

    // Interface objects switched at start-up and level load
    public SceneObject homeUI = null!;
    public SceneObject settingUI = null!;
    public SceneObject? nameCN, nameEN, ageTipsUI, BlackScreen;
    public UiText LevelCount = null!;
    public UiText StarCount = null!;
    public SceneObject? TipsUI, LeftRightTips, UpDownTips;
    public SceneObject? NormalLevelRootObj, SpecialLevelRootObj;
    public UiImage[] ProgressImages = Array.Empty<UiImage>();
    public SceneObject? ChallengeObjInNormalLevel, RewardObjInNormalLevel, ChallengeObjInSpecialLevel, RewardObjInSepecialLevel;
    public SceneObject? ChallengeLevelTimeObj;
    public UiText? TimeCountText;
    public UiButton? SkinBtn, IQBtn, ShakeBtn, SoundBtn, HomeUIRateBtn, HomeUIShareBtn, HomeUISkipBtn, UpdateBtn;
    public SceneObject? SkinTipsUI, IQTipsUI, ShakeLockObj, SoundLockObj;

    // Buttons wired at creation
    public UiButton? playBtn, backBtn, closeSettingBtn, settingBtn, resetLevelBtn, privacyBtn;
    /// <summary>The HUD's moves of this attempt, the cue of a refused roll or a fall, the pass panel's moves line (set by the scene).</summary>
    public MovesCounter? movesCounter;
    public PlayCue? playCue;
    public PassMoves? passMoves;
    /// <summary>The music's switch and volume in the settings (set by the scene).</summary>
    public MusicSwitch? musicSwitch;
    /// <summary>The question the reset-progress button asks first, with its two answers.</summary>
    public SceneObject? resetConfirmUI;
    public UiButton? resetYesBtn, resetNoBtn;
    public UiButton? CloseIQUIBtn, IQTask1ClaimBtn, IQTask2ClaimBtn, IQRankBtn;
    public UiButton? QuitSkinBtn, VideoUnlockBtn, NextLevelBtn, UseSciBoxBtn;
    public UiButton? VideoGetGiftBtn, NoThanksBtn, GetStarGiftBtn, OpenGiftBtn, CloseUnlockIQBtn;
    public UiButton? ReplayBtn, VideoSkipBtn;

    // Skins
    public UiButton[] Page1BoxBtns = Array.Empty<UiButton>();
    public TypeId[] Page1BoxTypes = Array.Empty<TypeId>();
    public TypeId[] playerTypeGifts = Array.Empty<TypeId>();

    // Cross-promotion views
    public MyVideoAD? myVideoAD;
    public MyIconAD? myIconAD;

    /// <summary>The scene to reload for the reset-progress button.</summary>
    public string sceneName = "Game";

    bool listening;

    // The feature objects that do the work behind the names above and in the other parts.
    internal readonly LevelSource levelSource;
    internal readonly LevelLoader levelLoader;
    internal readonly PassFlow passFlow;
    internal readonly ChallengeClock challengeClock;
    internal readonly SkipOffer skipOffer;
    internal readonly RewardPayout rewardPayout;
    internal readonly PlayHold playHold;
    internal readonly StarBalance stars;
    internal readonly Toast toast;
    internal readonly GiftBox giftBox;
    internal readonly IqTasks iqTasks;
    internal readonly SkinShop skinShop;
    internal readonly HomeMenu homeMenu;
    internal readonly LevelEditorFile editorFile;
    internal readonly SkinOwnership ownedSkins;

    public Game()
    {
        levelSource = new LevelSource(this);
        levelLoader = new LevelLoader(this);
        passFlow = new PassFlow(this);
        challengeClock = new ChallengeClock(this);
        skipOffer = new SkipOffer(this);
        rewardPayout = new RewardPayout(this);
        playHold = new PlayHold(this);
        stars = new StarBalance(this);
        toast = new Toast(this);
        giftBox = new GiftBox(this);
        iqTasks = new IqTasks(this);
        skinShop = new SkinShop(this);
        homeMenu = new HomeMenu(this);
        editorFile = new LevelEditorFile(this);
        ownedSkins = new SkinOwnership(this);
    }

    static string[] NewGroundIDs()
    {
        var a = new string[TileCount];
        for (int i = 0; i < a.Length; i++) a[i] = "";
        return a;
    }

    // ---------------------------------------------------------------- creation

    /// <summary>
    /// The scene parts the game uses without asking whether they are there (declared <c>= null!</c>);
    /// the others are declared nullable and every use checks for them. The game scene's build checks
    /// these once. They are listed here rather than marked as scene parts because the legacy scene's
    /// hidden level host is a <see cref="Game"/> without the home screen and panels.
    /// </summary>
    public IEnumerable<string> MissingSceneParts()
    {
        if (GroundRoot == null) yield return nameof(GroundRoot);
        if (passLevelTriggerObj == null) yield return nameof(passLevelTriggerObj);
        if (playerControl == null) yield return nameof(playerControl);
        if (StarObjInLevel == null) yield return nameof(StarObjInLevel);
        if (StarsRoot == null) yield return nameof(StarsRoot);
        if (homeUI == null) yield return nameof(homeUI);
        if (settingUI == null) yield return nameof(settingUI);
        if (SkinUI == null) yield return nameof(SkinUI);
        if (IQUI == null) yield return nameof(IQUI);
        if (LevelCount == null) yield return nameof(LevelCount);
        if (StarCount == null) yield return nameof(StarCount);
    }

    protected override void Awake()
    {
        if (instance == null || instance.gameObject.isDestroyed) instance = this;
        StartRoutine("IEStartShowAgeUI", IEStartShowAgeUI());
        homeUI.SetActive(true);
        bool chinese = IsChinese(Platform.Services.DeviceLanguage);
        nameCN?.SetActive(chinese);
        nameEN?.SetActive(!chinese);
        var dataPath = Application.persistentDataPath;
        fileName = LevelEditorFile.PathUnder(dataPath);
        configCachedPathURL = Path.Combine(dataPath, "Config", "LevelConfig.txt");
        ReadLevelsData();

        hasSkin = SavedKeys.HasSkin.Get();
        hasIQ = SavedKeys.HasIQ.Get();
        SavedKeys.IQCount.Refresh(ref IQCount);
        playTimes = SavedKeys.PlayTimes.Get();
        starCount = SavedKeys.StarCount.Get();
        hasClickRate = SavedKeys.HasClickRate.Get();
        UIShowLevelCount = SavedKeys.UIShowLevelCount.Get();
        SavedKeys.CanHaptic.Refresh(ref canHaptic);
        SavedKeys.SoundVolume.Refresh(ref SoundManager.soundVolume);
        SavedKeys.SpecialLevelIsReward.Refresh(ref specialLevelIsReward);
        MyData.CanHaptic = canHaptic;

        BGAudioSource = GetComponent<AudioSource>()!;
        if (BGAudioSource != null) BGAudioSource.volume = SoundManager.soundVolume * 0.5f;

        ownedSkins.ReadAtStart();
        ShakeLockObj?.SetActive(canHaptic != 1);
        SoundLockObj?.SetActive(SoundManager.soundVolume == 0);
        WireButtons();
    }

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        if (playerControl != null) playerControl.PassLevelEvent += OnPassLevel;
        var ads = ZOVA.instance?.ads;
        if (ads != null) ads.OnRewardedVideoClosedEvent += OnRewardedAdClosed;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        listening = false;
        if (playerControl != null) playerControl.PassLevelEvent -= OnPassLevel;
        var ads = ZOVA.instance?.ads;
        if (ads != null) ads.OnRewardedVideoClosedEvent -= OnRewardedAdClosed;
    }

    protected override void Start()
    {
        LoadLevel(UIShowLevelCount);
        // With a services server the level text is fetched from it (unless the build names its own
        // address); the copy is used from the next level load on.
        if (ServicesSettings.Enabled)
        {
            if (string.IsNullOrEmpty(LevelConfigURL)) LevelConfigURL = ServicesSettings.LevelConfigUrl;
            DownloadLevelConfigTxt();
        }
        if (!GameData.isRecordPackage)
            DelayToInvoke.DelayToInvokeDo(this, homeMenu.UpdateUpdateButton, 3f);
    }

    public static bool IsChinese(string? culture)
    {
        if (string.IsNullOrEmpty(culture)) return false;
        var c = culture.Replace('_', '-');
        return c.Equals("zh", StringComparison.OrdinalIgnoreCase) || c.StartsWith("zh-", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The first-start notice: the age rating shows for 2 s, then the consent check runs.</summary>
    IEnumerator IEStartShowAgeUI()
    {
        var myAds = ZOVA.instance?.myAds;
        if (myAds == null || !myAds.isFirstLogin) yield break;
        if (colorGradingEffect != null) colorGradingEffect.enabled = false;
        ageTipsUI?.SetActive(true);
        yield return Wait.Seconds(2f);
        ageTipsUI?.SetActive(false);
        if (colorGradingEffect != null) colorGradingEffect.enabled = true;
        myAds.isFirstLogin = false;
        ZOVA.instance?.ads?.TryShowMyPrivacyUI();
    }

    void WireButtons()
    {
        var home = homeMenu;
        On(playBtn, home.OnClickPlayBtn);
        On(backBtn, home.OnClickBackBtn);
        On(ShakeBtn, OnClickShakeBtn);
        On(SoundBtn, OnClickSoundBtn);
        On(SkinBtn, OnClickSkinBtn);
        On(HomeUIRateBtn, OnClickHomeUIRateBtn);
        On(HomeUIShareBtn, OnClickHomeUIShareBtn);
        On(HomeUISkipBtn, OnClickHomeUISkipBtn);
        On(IQBtn, OnClickIQBtn);
        On(closeSettingBtn, home.OnClickCloseSettingBtn);
        On(settingBtn, home.OnClickSettingBtn);
        On(resetLevelBtn, home.OnClickResetLevelBtn);
        On(resetYesBtn, home.OnClickResetYesBtn);
        On(resetNoBtn, home.OnClickResetNoBtn);
        On(privacyBtn, HomeMenu.OnClickPrivacyBtn);
        On(CloseIQUIBtn, OnClickCloseIQUIBtn);
        On(IQTask1ClaimBtn, OnClickIQTask1ClaimBtn);
        On(IQTask2ClaimBtn, OnClickIQTask2ClaimBtn);
        On(IQRankBtn, OnClickIQRankBtn);
        On(QuitSkinBtn, OnClickQuitSkinBtn);
        On(VideoUnlockBtn, OnClickVideoUnlockBtn);
        On(NextLevelBtn, OnClickNextLevelBtn);
        On(UseSciBoxBtn, OnClickUseSciBoxBtn);
        On(VideoGetGiftBtn, OnClickVideoGetGiftBtn);
        On(NoThanksBtn, OnClickNoThanksBtn);
        On(GetStarGiftBtn, OnClickGetStarGiftBtn);
        On(OpenGiftBtn, OnClickOpenGiftBtn);
        On(CloseUnlockIQBtn, OnClickCloseUnlockIQBtn);
        On(ReplayBtn, OnClickReplayBtn);
        On(VideoSkipBtn, OnClickVideoSkipBtn);
        On(UpdateBtn, OnClickUpdateBtn);
    }

    // ---------------------------------------------------------------- skins read at start-up

    /// <inheritdoc cref="SkinOwnership.ReadWorn"/>
    public void ReadCurrentPlayerTypeID() => ownedSkins.ReadWorn();

    /// <inheritdoc cref="SkinOwnership.ReadOwned"/>
    public void ReadPlayerHasTypeData() => ownedSkins.ReadOwned();

    /// <inheritdoc cref="SkinOwnership.Flag"/>
    public int OwnershipFlag(TypesID t) => ownedSkins.Flag(t);

    // ---------------------------------------------------------------- level data (LevelSource)

    public void ReadLevelsData() => levelSource.Read();

    /// <inheritdoc cref="LevelSource.Choose"/>
    public void SettingLevelConfigString() => levelSource.Choose();

    public void DownloadLevelConfigTxt() => levelSource.Download();

    // ---------------------------------------------------------------- level loading

    public void LoadLevel(int level) => levelLoader.Load(level);

    public void ShowRandomOutGround() => levelLoader.ShowRandomOutGround();

    public void TrySettingSepecialLevel() => levelLoader.PlaceRewardStars();

    /// <summary>Turns every tile over at the end of a level.</summary>
    public void FlipingGrounds()
    {
        for (int i = 0; i < Grounds.Length; i++) Grounds[i].FlipGround();
    }
}
