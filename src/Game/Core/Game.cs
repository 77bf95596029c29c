#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Collections;
using System.Globalization;
using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Net;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Scenes;
using FlipBox.Services;
using static FlipBox.Engine.Ui.UiWiring;

namespace FlipBox.Core;

/// <summary>
/// The main controller of the game scene: start-up, the level data and the level loader.
/// Its other parts, all in this folder, hold the named handlers of the completion flow, the
/// editor, skins, gifts, IQ tasks, the home screen and the language; the work behind them sits in
/// feature objects in the subsystems' folders (for example <see cref="SkinShop"/>, <see cref="IqStrips"/>).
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
    public Transform GroundRoot;
    public SceneObject[] OutGrounds = Array.Empty<SceneObject>();
    public Transform passLevelTriggerObj;
    public PlayerControl playerControl;
    public SceneObject StarObjInLevel;
    public Transform StarsRoot;
    public bool isSpecialLevel;
    public int specialLevelIsReward = SavedKeys.SpecialLevelIsReward.Default;
    public int timeLimit = 20;
    public AudioSource BGAudioSource;
    public ColorGradingEffect colorGradingEffect;
    public string LevelConfigURL = "";
    public string configCachedPathURL = "";
    public bool hasDownloadLevelConfig;
    public bool isNewLevelConfig;
    public string fileName = "";
    public UiText maxLevelText;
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
    /// <summary>The saved ownership flag of each skin, by id (the starter skin's is always 1).</summary>
    public readonly int[] skinOwnership = Skins.NewOwnership();
    public int hasSciBox { get => skinOwnership[(int)TypesID.SciBox]; set => skinOwnership[(int)TypesID.SciBox] = value; }
    public int task1CompleteLevelCount;
    public int task2CompleteStepCount;

    // Interface objects switched at start-up and level load
    public SceneObject homeUI, settingUI, nameCN, nameEN, ageTipsUI, BlackScreen;
    public UiText LevelCount, StarCount;
    public SceneObject TipsUI, LeftRightTips, UpDownTips;
    public SceneObject NormalLevelRootObj, SpecialLevelRootObj;
    public UiImage[] ProgressImages = Array.Empty<UiImage>();
    public SceneObject ChallengeObjInNormalLevel, RewardObjInNormalLevel, ChallengeObjInSpecialLevel, RewardObjInSepecialLevel;
    public SceneObject ChallengeLevelTimeObj;
    public UiText TimeCountText;
    public UiButton SkinBtn, IQBtn, ShakeBtn, SoundBtn, HomeUIRateBtn, HomeUIShareBtn, HomeUISkipBtn, UpdateBtn;
    public SceneObject SkinTipsUI, IQTipsUI, ShakeLockObj, SoundLockObj;

    // Buttons wired at creation
    public UiButton playBtn, backBtn, closeSettingBtn, settingBtn, resetLevelBtn, privacyBtn;
    /// <summary>The HUD's moves of this attempt, the cue of a refused roll or a fall, the pass panel's moves line (set by the scene).</summary>
    public MovesCounter? movesCounter;
    public PlayCue? playCue;
    public PassMoves? passMoves;
    /// <summary>The music's switch and volume in the settings (set by the scene).</summary>
    public MusicSwitch? musicSwitch;
    /// <summary>The question the reset-progress button asks first, with its two answers.</summary>
    public SceneObject resetConfirmUI;
    public UiButton resetYesBtn, resetNoBtn;
    public UiButton CloseIQUIBtn, IQTask1ClaimBtn, IQTask2ClaimBtn, IQRankBtn;
    public UiButton QuitSkinBtn, VideoUnlockBtn, NextLevelBtn, UseSciBoxBtn;
    public UiButton VideoGetGiftBtn, NoThanksBtn, GetStarGiftBtn, OpenGiftBtn, CloseUnlockIQBtn;
    public UiButton ReplayBtn, VideoSkipBtn;

    // Skins
    public UiButton[] Page1BoxBtns = Array.Empty<UiButton>();
    public TypeId[] Page1BoxTypes = Array.Empty<TypeId>();
    public TypeId[] playerTypeGifts = Array.Empty<TypeId>();

    // Cross-promotion views
    public MyVideoAD myVideoAD;
    public MyIconAD myIconAD;

    /// <summary>The scene to reload for the reset-progress button.</summary>
    public string sceneName = "Game";

    bool listening;

    static string[] NewGroundIDs()
    {
        var a = new string[TileCount];
        for (int i = 0; i < a.Length; i++) a[i] = "";
        return a;
    }

    // ---------------------------------------------------------------- creation

    /// <summary>
    /// The scene parts the game uses without asking whether they are there; the others are optional
    /// and every use checks for them. The scene build checks these once (<see cref="MissingSceneParts"/>).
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
        fileName = Path.Combine(dataPath, "Resources", "LevelData.txt");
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

        Page1BoxTypes = new TypeId[Page1BoxBtns.Length];
        for (int i = 0; i < Page1BoxBtns.Length; i++) Page1BoxTypes[i] = Page1BoxBtns[i].GetComponent<TypeId>()!;

        ReadCurrentPlayerTypeID();
        ReadPlayerHasTypeData();
        foreach (var gift in playerTypeGifts)
        {
            if (gift == null || !Skins.Of(gift.typeID).GiftOffer) continue;
            gift.hasGetType = OwnershipFlag(gift.typeID) > 0;
        }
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
            DelayToInvoke.DelayToInvokeDo(this, UpdateUpdateButton, 3f);
    }

    void UpdateUpdateButton()
    {
        var version = ZOVA.instance?.myAds?.version ?? "";
        if (string.IsNullOrEmpty(version)) { UpdateBtn?.gameObject.SetActive(false); return; }
        UpdateBtn?.gameObject.SetActive(Application.version != version);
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
        On(playBtn, () =>
        {
            SoundManager.PlayBtnSound();
            homeUI.SetActive(false);
            MyData.CanTouch = true;
        });
        On(backBtn, () =>
        {
            SoundManager.PlayBtnSound();
            homeUI.SetActive(true);
            MyData.CanTouch = false;
            MaybeShowInterstitial();
        });
        On(ShakeBtn, OnClickShakeBtn);
        On(SoundBtn, OnClickSoundBtn);
        On(SkinBtn, OnClickSkinBtn);
        On(HomeUIRateBtn, OnClickHomeUIRateBtn);
        On(HomeUIShareBtn, OnClickHomeUIShareBtn);
        On(HomeUISkipBtn, OnClickHomeUISkipBtn);
        On(IQBtn, OnClickIQBtn);
        On(closeSettingBtn, () =>
        {
            SoundManager.PlayBtnSound();
            settingUI.SetActive(false);
            resetConfirmUI?.SetActive(false);
        });
        On(settingBtn, () =>
        {
            SoundManager.PlayBtnSound();
            settingUI.SetActive(true);
            MaybeShowInterstitial();
        });
        On(resetLevelBtn, () =>
        {
            SoundManager.PlayBtnSound();
            // Asks first; only a yes starts again from level 1.
            if (resetConfirmUI != null) resetConfirmUI.SetActive(true);
            else ResetProgress();
        });
        On(resetYesBtn, () =>
        {
            SoundManager.PlayBtnSound();
            ResetProgress();
        });
        On(resetNoBtn, () =>
        {
            SoundManager.PlayBtnSound();
            resetConfirmUI?.SetActive(false);
        });
        On(privacyBtn, OnClickPrivacyBtn);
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

    /// <summary>The reset-progress button's action: level 1 saved, the game scene built anew.</summary>
    void ResetProgress()
    {
        UIShowLevelCount = 1;
        SavedKeys.UIShowLevelCount.Set(1);
        gameObject.world?.LoadScene(sceneName);
    }

    void MaybeShowInterstitial()
    {
        if (GameRandom.NextDouble() < 0.3)
        {
            var ads = ZOVA.instance?.ads;
            if (ads != null && ads.HasInterstitialAd()) ads.ShowInterstitialAd();
        }
    }

    // ---------------------------------------------------------------- skins read at start-up

    public void ReadCurrentPlayerTypeID()
    {
        var stored = Skins.Named(SavedKeys.CurrentPlayerTypeID.Get());
        if (stored != null) currentPlayerTypeID = stored.Id;
    }

    public void ReadPlayerHasTypeData()
    {
        foreach (var skin in Skins.All)
            if (!skin.Starter) SavedKeys.SkinOwned(skin).Refresh(ref skinOwnership[(int)skin.Id]);
    }

    /// <summary>The ownership flag of a skin (the starter skin counts as owned); a skin with no row throws.</summary>
    public int OwnershipFlag(TypesID t) => skinOwnership[(int)Skins.Of(t).Id];

    // ---------------------------------------------------------------- level data

    // The downloaded cache's text as read (once, and again only after a download replaced the file).
    string? cachedLevelText;
    bool cacheRead;
    string? splitFrom;

    public void ReadLevelsData()
    {
        SettingLevelConfigString();
        if (!ReferenceEquals(splitFrom, LevelConfigString))
        {
            Levels = LevelConfigString.Split('\n');
            splitFrom = LevelConfigString;
        }
        maxLevelCount = Levels.Length - 1;
        if (maxLevelText != null) maxLevelText.text = maxLevelCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Chooses the level data source. A cached download is read once (and again after a download
    /// replaced it), so the text in use is the cached one; a cache that cannot be used (not a
    /// regular file, too large, unreadable) falls back to the shipped text after one log line.
    /// </summary>
    public void SettingLevelConfigString()
    {
        if (!cacheRead && !string.IsNullOrEmpty(configCachedPathURL) && File.Exists(configCachedPathURL))
        {
            cacheRead = true;
            cachedLevelText = LevelFiles.Read(configCachedPathURL, "Level config cache");
        }
        if (cachedLevelText != null)
        {
            LevelConfigString = cachedLevelText;
            isNewLevelConfig = hasDownloadLevelConfig;
            return;
        }
        LevelConfigString = LocalLevelDataText;
    }

    public void DownloadLevelConfigTxt()
    {
        try
        {
            Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "Config"));
        }
        catch (Exception e)
        {
            Log.Warning($"Level config folder not created: {e.Message}");
            return;
        }
        StartRoutine("DownloadTxt", DownloadTxt(LevelConfigURL));
    }

    IEnumerator DownloadTxt(string url)
    {
        var request = WebRequest.Get(url);
        yield return request;
        try
        {
            if (request.result == WebResult.Success && !IsLevelText(request.text, out var problem))
            {
                Log.Warning($"Level config download refused: {problem}");
            }
            else if (request.result == WebResult.Success)
            {
                var tmp = FlipBox.Engine.Storage.SafeFile.TempPathFor(configCachedPathURL);
                File.WriteAllText(tmp, request.text);
                File.Move(tmp, configCachedPathURL, true);
                hasDownloadLevelConfig = true;
                cacheRead = false; // the next level load reads the new file, once
                cachedLevelText = null;
            }
            else
            {
                Log.Info($"Level config download failed: {request.error}");
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Level config not saved: {e.Message}");
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// A downloaded level text replaces the shipped one only when it is one: lines of
    /// <see cref="TileCount"/> comma-separated whole numbers (a final line feed allowed).
    /// </summary>
    public static bool IsLevelText(string text, out string problem)
    {
        var lines = (text ?? "").Split('\n');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (count < 2)
        {
            problem = "fewer than two lines";
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var codes = lines[i].TrimEnd('\r').Split(',');
            if (codes.Length != TileCount)
            {
                problem = $"line {i + 1} has {codes.Length} codes, not {TileCount}";
                return false;
            }
            foreach (var c in codes)
                if (!int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    problem = $"line {i + 1} holds \"{(c.Length > 20 ? c[..20] : c)}\", not a whole number";
                    return false;
                }
        }
        problem = "";
        return true;
    }

    // ---------------------------------------------------------------- level loading

    public void LoadLevel(int level)
    {
        myVideoAD?.HideMyVideoAD();
        myIconAD?.HideMyIconAD();
        if (!isNewLevelConfig) ReadLevelsData();
        if (BGAudioSource != null && BGAudioSource.clip != null) BGAudioSource.Play();
        var board = GroundRoot.Parent?.gameObject ?? GroundRoot.gameObject;
        board.SetActive(false);

        if (level > maxLevelCount)
        {
            // With ten levels or fewer the range from 10 is empty; draw from all levels then.
            CurrentloadLevelCount = maxLevelCount > 10
                ? GameRandom.Range(10, maxLevelCount)
                : GameRandom.Range(1, maxLevelCount + 1);
        }
        else
        {
            CurrentloadLevelCount = level;
        }

        BlackScreen?.SetActive(true);
        ApplyLevelLine(CurrentloadLevelCount);
        board.SetActive(true);

        ShowGrounds.Clear();
        foreach (var cube in GroundRoot.gameObject.GetComponentsInChildren<CubeSet>())
            ShowGrounds.Add(cube);

        // "Level " in the current language, followed by the number asked for.
        LevelCount.key = "Level ";
        LevelCount.suffix = level.ToString(CultureInfo.InvariantCulture);
        Localization.Apply(LevelCount);
        StarCount.text = starCount.ToString(CultureInfo.InvariantCulture);
        ShowRandomOutGround();

        if (UIShowLevelCount == 1 || UIShowLevelCount == 2)
        {
            TipsUI?.SetActive(true);
            LeftRightTips?.SetActive(true);
            UpDownTips?.SetActive(false);
        }

        if (specialLevelIsReward == 1)
        {
            RewardObjInNormalLevel?.SetActive(true);
            RewardObjInSepecialLevel?.SetActive(true);
            ChallengeObjInNormalLevel?.SetActive(false);
            ChallengeObjInSpecialLevel?.SetActive(false);
        }
        else
        {
            ChallengeObjInNormalLevel?.SetActive(true);
            ChallengeObjInSpecialLevel?.SetActive(true);
            RewardObjInNormalLevel?.SetActive(false);
            RewardObjInSepecialLevel?.SetActive(false);
            OnChallengeLevelLoading();
            timeLimit = 20;
            playerControl.isFirstTurn = true;
            ChallengeLevelTimeObj?.SetActive(true);
            if (TimeCountText != null) TimeCountText.text = "20";
        }

        if (level % 6 != 0)
        {
            isSpecialLevel = false;
            NormalLevelRootObj?.SetActive(true);
            SpecialLevelRootObj?.SetActive(false);
            int lit = level % 6;
            for (int i = 0; i < ProgressImages.Length; i++)
                ProgressImages[i].color = i < lit ? Color.yellow : Color.white;
        }
        else
        {
            isSpecialLevel = true;
            NormalLevelRootObj?.SetActive(false);
            SpecialLevelRootObj?.SetActive(true);
        }

        TrySettingSepecialLevel();

        if (UIShowLevelCount > 3 && !GameData.isRecordPackage)
            StartRoutine("ChechIfShouldShowSkipBtn", ChechIfShouldShowSkipBtn());

        TryShowHomeBtns();
        TryShowRateUI();

        if (GameData.isRecordPackage)
        {
            hasSkin = 1;
            hasIQ = 1;
            SkinBtn?.gameObject.SetActive(false);
            IQBtn?.gameObject.SetActive(false);
            ShakeBtn?.gameObject.SetActive(false);
            SoundBtn?.gameObject.SetActive(false);
            StarCount.transform.Parent?.gameObject.SetActive(false);
            HomeUIRateBtn?.gameObject.SetActive(false);
            HomeUIShareBtn?.gameObject.SetActive(false);
            HomeUISkipBtn?.gameObject.SetActive(false);
            LevelCount.gameObject.SetActive(false);
            NormalLevelRootObj?.SetActive(false);
            SpecialLevelRootObj?.SetActive(false);
        }
        else
        {
            ApplyStage(hasSkin, SkinBtn, SkinTipsUI);
            ApplyStage(hasIQ, IQBtn, IQTipsUI);
        }
    }

    static void ApplyStage(int stage, UiButton? btn, SceneObject? tip)
    {
        switch (stage)
        {
            case 0:
                btn?.gameObject.SetActive(false);
                tip?.SetActive(false);
                break;
            case 1:
                btn?.gameObject.SetActive(true);
                tip?.SetActive(true);
                MyData.CanTouch = false;
                break;
            default:
                btn?.gameObject.SetActive(true);
                tip?.SetActive(false);
                break;
        }
    }

    /// <summary>Cuts level line <paramref name="lineNumber"/> into <see cref="GroundIDs"/> and applies each code to its tile.</summary>
    void ApplyLevelLine(int lineNumber)
    {
        if (lineNumber < 1 || lineNumber > Levels.Length)
        {
            Log.Warning($"Level {lineNumber} has no line in the level data");
            return;
        }
        var codes = Levels[lineNumber - 1].Split(',');
        if (codes.Length > Grounds.Length)
            Log.Info($"Level {lineNumber} has {codes.Length} codes for {Grounds.Length} tiles; the extra codes are ignored");
        else if (codes.Length < Grounds.Length)
            Log.Warning($"Level {lineNumber} has {codes.Length} codes for {Grounds.Length} tiles; the tiles without a code are left as they were");
        int n = Math.Min(codes.Length, Grounds.Length);
        GroundIDs = new string[codes.Length];
        Array.Copy(codes, GroundIDs, codes.Length);
        int starts = 0, goals = 0, unknown = 0, firstUnknown = -1;
        for (int i = 0; i < n; i++)
        {
            string code = codes[i];
            if (i == codes.Length - 1)
            {
                // The last code of a line is read as a number, so blanks and a carriage return are allowed.
                if (int.TryParse(code.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    code = v.ToString(CultureInfo.InvariantCulture);
                else
                {
                    Log.Info($"Level {lineNumber}: last code \"{code.Trim()}\" is not a number; treated as an unknown code");
                    continue;
                }
            }
            switch (code)
            {
                case "0": case "1": break;
                case "2": starts++; break;
                case "3": goals++; break;
                default:
                    if (unknown++ == 0) firstUnknown = i;
                    break;
            }
            ApplyCode(Grounds[i], code);
        }
        if (unknown > 0)
            Log.Warning($"Level {lineNumber} has {unknown} unknown codes (the first, \"{Shorten(codes[firstUnknown].Trim())}\", at tile {firstUnknown + 1}); those tiles are left as they were");
        if (starts == 0) Log.Warning($"Level {lineNumber} has no start tile (code 2)");
        if (goals == 0) Log.Warning($"Level {lineNumber} has no goal (code 3)");
    }

    static string Shorten(string s) => s.Length <= 20 ? s : s[..20] + "...";

    void ApplyCode(CubeSet tile, string code)
    {
        switch (code)
        {
            case "0":
                tile.gameObject.SetActive(false);
                break;
            case "1":
                tile.gameObject.SetActive(true);
                break;
            case "2":
                tile.gameObject.SetActive(true);
                playerControl.SettingPlayerPosAndState(tile.transform.position + new Vector3(0, 1.5f, 0));
                break;
            case "3":
                tile.gameObject.SetActive(false);
                passLevelTriggerObj.position = tile.transform.position;
                passLevelTriggerObj.gameObject.SetActive(true);
                break;
        }
    }

    public void ShowRandomOutGround()
    {
        if (OutGrounds.Length == 0) return;
        int pick = GameRandom.Range(0, OutGrounds.Length);
        for (int i = 0; i < OutGrounds.Length; i++) OutGrounds[i].SetActive(i == pick);
    }

    public void TrySettingSepecialLevel()
    {
        if (isSpecialLevel && specialLevelIsReward == 1)
        {
            foreach (var tile in ShowGrounds)
            {
                if (tile.HasPlayerUp()) continue;
                var star = SceneObject.Instantiate(StarObjInLevel, StarsRoot);
                star.transform.position = tile.transform.position + new Vector3(0, 1, 0);
                star.SetActive(true);
            }
        }
        else
        {
            for (int i = 0; i < StarsRoot.childCount; i++) Destroy(StarsRoot.GetChild(i).gameObject);
        }
    }

    /// <summary>Turns every tile over at the end of a level.</summary>
    public void FlipingGrounds()
    {
        for (int i = 0; i < Grounds.Length; i++) Grounds[i].FlipGround();
    }
}
