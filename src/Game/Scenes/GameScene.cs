/*
 * Assembles the whole game scene from code when the world runs the function that Register gave it.
 * Build goes from the hub, camera and light to the sound and board, then to Game, the block, the
 * canvas with its panels and, outside editor mode, the camera framing. The order matters, because
 * later steps read what earlier ones stored: the block builder takes Game and the board, the HUD
 * reads the block from Game, and FrameBoard reads the finished interface. At the end the parts are
 * checked and references to the new scene are published in Last.
 */
using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>Builds the game scene in code: hub, camera, light, board, block, sound and the interface.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Sideways shift of the camera in editor mode (world units).</summary>
    public const float EditorCameraShift = 0.7f;

    /// <summary>The objects of the last build, for the host, tools and tests.</summary>
    public static GameSceneRefs? Last { get; private set; }

    /// <summary>
    /// Nothing is built yet: the lambda holds the options object itself, so changes made to it
    /// before the scene is built still take effect.
    /// </summary>
    public static void Register(World world, GameSceneOptions options) => world.RegisterScene(Name, () => Build(options));

    static void Build(GameSceneOptions options)
    {
        var hub = BuildHub(options);

        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0, 12.6f, -8.6f);
        // In editor mode the board moves a little to the left, clear of the editor's card at the right edge.
        if (options.EditorMode) camObj.transform.position += new Vector3(EditorCameraShift, 0, 0);
        // Pitched 56 degrees down from a height of 12.6, the view meets the ground about 8.5 units
        // ahead (12.6 / tan 56°), close to z 0 from the start at -8.6. Change height, distance and
        // angle together to stay aimed at the centre.
        camObj.transform.localEulerAngles = new Vector3(56, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 42;
        cam.backgroundColor = new Color(0.45f, 0.74f, 0.86f);
        cam.backgroundColorBottom = new Color(0.86f, 0.95f, 0.93f);
        var grading = camObj.AddComponent<ColorGradingEffect>();

        var lightObj = new SceneObject("Directional Light");
        var light = lightObj.AddComponent<Light>();
        // The raw vector is about 1.15 long; normalising it gives roughly (-0.30, -0.87, 0.39), so
        // its length does not affect the lighting.
        light.direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        light.ambient = 0.5f;

        SoundBuilder.Build(null);
        var board = BoardBuilder.Build(null);

        var gameObj = new SceneObject("Game");
        var music = gameObj.AddComponent<AudioSource>();
        music.clip = SoundBank.Get("Music");
        music.loop = true;
        var game = gameObj.AddComponent<Game>();
        // These fields are filled after AddComponent has returned, so code that Game runs during
        // AddComponent cannot see them yet.
        game.isInEditorMode = options.EditorMode;
        game.LocalLevelDataText = options.LevelText;
        game.colorGradingEffect = grading;
        game.Grounds = board.Grounds;
        game.GroundRoot = board.GroundRoot;
        game.OutGrounds = board.OutGrounds;
        game.passLevelTriggerObj = board.PassLevel.transform;
        game.StarObjInLevel = board.StarTemplate;
        game.StarsRoot = board.StarsRoot;

        var player = BlockBuilder.Build(null, game, board);
        // Has to come before GameHud.Build, which copies this reference into the moves counter and
        // the play cue.
        game.playerControl = player;

        var canvasObj = new SceneObject("Canvas") { layer = Layers.NameToLayer("UI") };
        canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        GameHud.Build(canvasObj.transform, game);
        HomeScreen.Build(canvasObj.transform, game);
        DecorParts.BuildScene(canvasObj.transform, game);
        SettingsPanel.Build(canvasObj.transform, game);
        CompletionParts.BuildScene(canvasObj.transform, game);
        ProgressionParts.BuildScene(canvasObj.transform, game);
        PromotionParts.BuildScene(canvasObj.transform, game);
        LanguageParts.BuildScene(canvasObj.transform, game);
        EditorParts.BuildScene(canvasObj.transform, game);
        StartNotices.Build(canvasObj.transform, game);
        PausePanel.Build(game);
        // The editor keeps its own fixed view beside its card.
        if (!options.EditorMode) FrameBoard(camObj, cam, game);
        // Comes after the builders so that the fields they fill are set when the check looks. If
        // it throws, Last still refers to the previous build.
        SceneParts.Check("game", game.MissingSceneParts().Concat(SceneParts.Missing(gameObj.world)));
        Last = new GameSceneRefs { Hub = hub, Camera = cam, Board = board, Game = game, Player = player, Canvas = canvasObj };
    }

    /// <summary>The camera frames the board between the interface along the top and the bottom edge.</summary>
    static void FrameBoard(SceneObject camObj, Camera cam, Game game)
    {
        var framing = camObj.AddComponent<CameraFraming>();
        framing.cam = cam;
        framing.game = game;
        var home = game.homeUI.transform;
        // The star counter is taken by its parent, the whole chip with the icon, because the
        // StarCount text covers only part of it. The moves counter needs no such step: its
        // component sits on the chip itself.
        framing.topBand = Rects(game.LevelCount, game.NormalLevelRootObj, game.SpecialLevelRootObj, game.ChallengeLevelTimeObj,
            game.StarCount?.transform.Parent?.gameObject, game.settingBtn, game.backBtn, game.movesCounter,
            game.nameEN, game.nameCN, Child(home, "SubtitleBack"), Child(home, "TitleGradient"));
        // Parts that are hidden at this point, such as Share, Skip and the tips, are collected
        // too, since Rects does not look at the active state.
        framing.bottomBand = Rects(game.SkinBtn, game.IQBtn, game.SkinTipsUI, game.IQTipsUI, game.HomeUIRateBtn, game.HomeUIShareBtn,
            game.HomeUISkipBtn, game.LeftRightTips, game.UpDownTips, game.playBtn, game.RankBtn, Child(home, "HowToStrip"));
    }

    /// <summary>
    /// Searches direct children only and returns the first match, or null. Rects then drops the
    /// null, so renaming a child such as SubtitleBack removes it from its band without any error.
    /// </summary>
    static SceneObject? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.name == name) return parent.GetChild(i).gameObject;
        return null;
    }

    static UiRect[] Rects(params object?[] parts)
    {
        var list = new List<UiRect>();
        foreach (var p in parts)
        {
            // Accepts components and scene objects side by side. Null, another type or an object
            // without a UiRect is skipped, so the result can be shorter than the argument list.
            var o = p switch { Component c => c.gameObject, SceneObject so => so, _ => null };
            var r = o?.GetComponent<UiRect>();
            if (r != null) list.Add(r);
        }
        return list.ToArray();
    }

    static ZOVA BuildHub(GameSceneOptions options)
    {
        var hubObj = new SceneObject("ZOVA");
        var hub = hubObj.AddComponent<ZOVA>();
        hub.myShakeTool = hubObj.AddComponent<MyShakeTool>();
        hub.myReviewTool = hubObj.AddComponent<MyReviewTool>();
        hub.ads = hubObj.AddComponent<Ads>();
        // The ads and the hub each keep a channel of their own enum type, filled from separate
        // options; setting one does not change the other.
        hub.ads.currentChannel = options.AdsChannel;
        hub.myAds = hubObj.AddComponent<MyAds>();
        hub.myDailyCheck = hubObj.AddComponent<MyDailyCheck>();
        hub.myLanguageTool = hubObj.AddComponent<MyLanguageTool>();
        hub.currentChannel = options.HubChannel;
        CompletionParts.BuildHub(hubObj, hub);
        ProgressionParts.BuildHub(hubObj, hub);
        PromotionParts.BuildHub(hubObj, hub);
        LanguageParts.BuildHub(hubObj, hub);
        return hub;
    }
}

/// <summary>References into the last built game scene.</summary>
public sealed class GameSceneRefs
{
    /// <summary>
    /// Being required, these must all be set in the object initializer, so a new field here stops
    /// Build from compiling until it is supplied.
    /// </summary>
    public required ZOVA Hub;
    public required Camera Camera;
    public required BoardParts Board;
    public required Game Game;
    public required PlayerControl Player;
    public required SceneObject Canvas;
}
