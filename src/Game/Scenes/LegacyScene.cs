using System.Globalization;
using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Legacy;
using FlipBox.Services;

namespace FlipBox.Scenes;

/// <summary>
/// Builds the legacy scene in code: hub, camera rig, light, sound, the board with its level builder,
/// the block shared with the main game, the legacy controller and its interface.
/// <para>
/// The block restarts a level after a fall through the main controller type (its <c>game</c>
/// reference). The scene therefore carries a <see cref="Game"/> of its own on a hidden object, the
/// level host: it never wakes, shows nothing and listens to nothing; it only holds the board and, at
/// every legacy level load, the current layout as a level line, so that the block's restart rebuilds
/// the legacy level. Its level number stays at 1 or 2 on the two tutorial levels and 3 otherwise, so
/// the block applies its tutorial rules exactly where the legacy tips show, and no special-level rule
/// ever applies.
/// </para>
/// </summary>
public static class LegacyScene
{
    public const string Name = "Legacy";

    /// <summary>The objects of the last build, for the host, tools and tests.</summary>
    public static LegacySceneRefs? Last { get; private set; }

    public static void Register(World w, GameSceneOptions options) => w.RegisterScene(Name, () => Build(options));

    static void Build(GameSceneOptions options)
    {
        BuildHub(options);

        // Camera rig: the level builder moves the rig; the camera keeps its place on it.
        var rig = new SceneObject("CameraRig");
        var camObj = new SceneObject("Main Camera", rig.transform);
        camObj.transform.localPosition = new Vector3(0, 12.6f, -8.6f);
        camObj.transform.localEulerAngles = new Vector3(56, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 42;
        cam.backgroundColor = new Color(0.98f, 0.78f, 0.52f);
        cam.backgroundColorBottom = new Color(0.99f, 0.93f, 0.8f);

        var lightObj = new SceneObject("Directional Light");
        var light = lightObj.AddComponent<Light>();
        light.direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        light.ambient = 0.5f;

        SoundBuilder.Build(null);
        var board = BoardBuilder.Build(null);
        // The legacy builder centres the floor by moving the camera rig, not the board.
        if (board.GroundPosSetting != null) board.GroundPosSetting.enabled = false;

        var host = BuildLevelHost(board);
        var player = BlockBuilder.Build(null, host, board);
        host.playerControl = player;
        host.player = player;

        var wallRoot = new SceneObject("WallRoot");
        var levels = board.GroundRoot.gameObject.AddComponent<SetLevels>();
        levels.Grounds = TilesByNumber(board);
        levels.PassLevelTrigger = board.PassLevel;
        levels.WallRoot = wallRoot.transform;
        levels.Player = player.gameObject;
        levels.LevelsText = LegacySettings.LevelsInUse();
        levels.MainCamera = rig.transform;

        var controlObj = new SceneObject("GameControl");
        var control = controlObj.AddComponent<GameControl>();
        controlObj.AddComponent<LegacyStartUp>();
        control.setLevels = levels;
        control.playerControl = player;
        control.OutGrounds = board.OutGrounds;
        control.ButtonClip = SoundBank.Click;
        control.GoldOutClip = SoundBank.CurrencyOut;
        control.GoldInClip = SoundBank.CurrencyIn;
        control.BombClip = SoundBank.PassEffect1;
        control.WinClip = SoundBank.Win;

        var canvasObj = new SceneObject("Canvas") { layer = Layers.NameToLayer("UI") };
        canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        LegacyScreens.Build(canvasObj.transform, control, host);
        DecorParts.BuildScene(canvasObj.transform, host);
        LegacyScreens.BuildSettings(canvasObj.transform, control, canvasObj.GetComponent<UICompatibility>());

        WireLevelLoad(control, levels, host, board, player, wallRoot.transform);
        SceneParts.Check("legacy", SceneParts.Missing(controlObj.world));
        Last = new LegacySceneRefs
        {
            CameraRig = rig.transform, Camera = cam, Board = board, LevelHost = host, Player = player, Levels = levels,
            Control = control, Canvas = canvasObj,
        };
    }

    /// <summary>The board object and the 54 tiles, by tile number.</summary>
    static Transform[] TilesByNumber(BoardParts board)
    {
        var grounds = new Transform[board.Grounds.Length + 1];
        grounds[0] = board.GroundRoot;
        for (int i = 0; i < board.Grounds.Length; i++) grounds[i + 1] = board.Grounds[i].transform;
        return grounds;
    }

    /// <summary>The hidden main controller the block restarts through (see the class remarks).</summary>
    static Game BuildLevelHost(BoardParts board)
    {
        var hostObj = new SceneObject("LegacyLevelHost");
        hostObj.SetActive(false);
        var host = hostObj.AddComponent<Game>();
        host.Grounds = board.Grounds;
        host.GroundRoot = board.GroundRoot;
        host.OutGrounds = board.OutGrounds;
        host.passLevelTriggerObj = board.PassLevel.transform;
        host.StarObjInLevel = board.StarTemplate;
        host.StarsRoot = board.StarsRoot;
        host.specialLevelIsReward = 1;
        host.UIShowLevelCount = 3;
        host.LevelCount = UiFactory.Text(hostObj.transform, "LevelCount", "", 10, Color.clear);
        host.StarCount = UiFactory.Text(hostObj.transform, "StarCount", "", 10, Color.clear);
        // The block reads the player's skin and adds its rolls to the daily step count, as in the main game.
        host.ReadCurrentPlayerTypeID();
        host.ReadPlayerHasTypeData();
        host.task2CompleteStepCount = SavedKeys.Task2CompleteStepCount.Get();
        return host;
    }

    static void WireLevelLoad(GameControl control, SetLevels levels, Game host, BoardParts board, PlayerControl player, Transform wallRoot)
    {
        // Listeners of the level-load event, as the scene sets them: fresh tiles, a fresh block, the
        // level host's copy of the layout, and a bag of gold somewhere on the floor.
        var tiles = board.Grounds;
        control.ResetColorEvent += () =>
        {
            for (int i = 0; i < tiles.Length; i++) tiles[i].ResetColor();
        };
        // The block where the builder put it, with whatever it was still doing from the last attempt ended.
        control.ResetColorEvent += () => player.SettingPlayerPosAndState(player.transform.position);
        control.ResetColorEvent += () => SyncLevelHost(host, levels, control.UIShowLevelCount);
        var bagTemplate = LegacyScreens.BuildCoinBagTemplate(wallRoot);
        control.ResetColorEvent += () => PlaceCoinBag(levels, bagTemplate, control.UIShowLevelCount);
    }

    /// <summary>Gives the level host the layout on the board as a level line, so that a restart rebuilds it.</summary>
    public static void SyncLevelHost(Game host, SetLevels levels, int shownLevel)
    {
        int level = MyData.CurrentLevelCount;
        if (level < 1 || level >= levels.Levels.Length) return;
        string[] codes;
        try { codes = LegacyLevelFormat.ToCodes(levels.Levels[level]); }
        catch (FormatException) { return; }
        var line = string.Join(",", codes) + "\n";
        host.LocalLevelDataText = line + line + line;
        host.isNewLevelConfig = false;
        host.UIShowLevelCount = shownLevel is 1 or 2 ? shownLevel : 3;
        host.ReadLevelsData();
        host.GroundIDs = codes;
        host.CurrentloadLevelCount = host.UIShowLevelCount;
    }

    /// <summary>From the third level on, a bag of gold lies on a random floor tile (not the start).</summary>
    static void PlaceCoinBag(SetLevels levels, SceneObject template, int shownLevel)
    {
        if (shownLevel < 3 || LegacySettings.CoinsPerBag <= 0) return;
        var numbers = levels.CurrentNumbers;
        if (numbers.Length < 2) return;
        int candidates = 0;
        for (int t = 1; t < levels.Grounds.Length; t++) if (IsFloor(numbers, t)) candidates++;
        if (candidates == 0) return;
        int pick = GameRandom.Range(0, candidates);
        for (int t = 1; t < levels.Grounds.Length; t++)
        {
            if (!IsFloor(numbers, t)) continue;
            if (pick-- > 0) continue;
            var bag = SceneObject.Instantiate(template, levels.WallRoot);
            bag.transform.position = levels.Grounds[t].position + new Vector3(0, 0.85f, 0);
            bag.GetComponent<LegacyCoinBag>()!.coins = LegacySettings.CoinsPerBag;
            bag.SetActive(true);
            return;
        }
    }

    static bool IsFloor(int[] numbers, int tile)
    {
        for (int i = 0; i < numbers.Length; i++) if (numbers[i] == tile) return false;
        return true;
    }

    static void BuildHub(GameSceneOptions options)
    {
        if (ZOVA.instance != null && !ZOVA.instance.gameObject.isDestroyed) return;
        var hubObj = new SceneObject("ZOVA");
        var hub = hubObj.AddComponent<ZOVA>();
        hub.myShakeTool = hubObj.AddComponent<MyShakeTool>();
        hub.myReviewTool = hubObj.AddComponent<MyReviewTool>();
        hub.ads = hubObj.AddComponent<Ads>();
        hub.ads.currentChannel = options.AdsChannel;
        hub.myAds = hubObj.AddComponent<MyAds>();
        hub.myDailyCheck = hubObj.AddComponent<MyDailyCheck>();
        hub.myLanguageTool = hubObj.AddComponent<MyLanguageTool>();
        hub.currentChannel = options.HubChannel;
        CompletionParts.BuildHub(hubObj, hub);
        ProgressionParts.BuildHub(hubObj, hub);
        PromotionParts.BuildHub(hubObj, hub);
        LanguageParts.BuildHub(hubObj, hub);
        EditorParts.BuildHub(hubObj, hub);
    }
}

/// <summary>
/// The start of a run in the legacy scene: once per run, as the game scene's first-start notice
/// does, the ad controller's consent check runs (it shows the consent dialog until the player has
/// answered it once, and starts the ad service otherwise).
/// </summary>
public sealed class LegacyStartUp : Component
{
    protected override void Start()
    {
        var hub = ZOVA.instance;
        if (hub?.myAds == null || !hub.myAds.isFirstLogin) return;
        hub.myAds.isFirstLogin = false;
        hub.ads?.TryShowMyPrivacyUI();
    }
}

/// <summary>References into the last built legacy scene.</summary>
public sealed class LegacySceneRefs
{
    public required Transform CameraRig;
    public required Camera Camera;
    public required BoardParts Board;
    public required Game LevelHost;
    public required PlayerControl Player;
    public required SetLevels Levels;
    public required GameControl Control;
    public required SceneObject Canvas;
}
