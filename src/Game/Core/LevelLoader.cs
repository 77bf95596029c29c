/*
 * Turns a level number into a playable board and sets the interface to match. Load is the entry:
 * it picks a level line, has ApplyLevelLine cut it into codes and pass each to ApplyCode, then
 * collects the board's tiles and sets the HUD, tips, stars and buttons. The class keeps only a
 * reference to Game, where all state it reads and writes lives. Order matters: PlaceRewardStars
 * needs the tile list and the special-level flag set earlier in the same load.
 */
using System.Globalization;
using System.Numerics;
using FlipBox.Board;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Core;

/// <summary>
/// Builds a level on the board: the tiles, the start and the goal from the level line, the HUD's
/// level, stars and challenge parts, the stars of a reward level, and the buttons of the home screen.
/// </summary>
public sealed class LevelLoader
{
    readonly Game game;

    public LevelLoader(Game game) => this.game = game;

    /// <summary>
    /// The number asked for drives the label and the cycle of six, while the line actually loaded
    /// is CurrentloadLevelCount and may differ. Tips and the skip offer go by UIShowLevelCount
    /// instead.
    /// </summary>
    public void Load(int level)
    {
        var g = game;
        g.myVideoAD?.HideMyVideoAD();
        g.myIconAD?.HideMyIconAD();
        // Comes before maxLevelCount and Levels are used below, so the load works on the data just
        // read.
        if (!g.isNewLevelConfig) g.ReadLevelsData();
        if (g.BGAudioSource != null && g.BGAudioSource.clip != null) g.BGAudioSource.Play();
        // The parent of the tile root is switched off while codes are applied and on again
        // afterwards; a root without a parent is switched itself.
        var board = g.GroundRoot.Parent?.gameObject ?? g.GroundRoot.gameObject;
        board.SetActive(false);

        // Past the last level a random line is used. The upper bound is exclusive: with 8 levels,
        // asking for level 9 draws from Range(1, 9), so 1 to 8.
        if (level > g.maxLevelCount)
        {
            // With ten levels or fewer the range from 10 is empty; draw from all levels then.
            g.CurrentloadLevelCount = g.maxLevelCount > 10
                ? GameRandom.Range(10, g.maxLevelCount)
                : GameRandom.Range(1, g.maxLevelCount + 1);
        }
        else
        {
            g.CurrentloadLevelCount = level;
        }

        g.BlackScreen?.SetActive(true);
        ApplyLevelLine(g.CurrentloadLevelCount);
        board.SetActive(true);

        // Rebuilt on each load, once the codes are applied and the board is active again, because
        // PlaceRewardStars walks this list.
        g.ShowGrounds.Clear();
        foreach (var cube in g.GroundRoot.gameObject.GetComponentsInChildren<CubeSet>())
            g.ShowGrounds.Add(cube);

        // "Level " in the current language, followed by the number asked for.
        g.LevelCount.key = "Level ";
        g.LevelCount.suffix = level.ToString(CultureInfo.InvariantCulture);
        Localization.Apply(g.LevelCount);
        g.StarCount.text = g.starCount.ToString(CultureInfo.InvariantCulture);
        ShowRandomOutGround();

        if (g.UIShowLevelCount == 1 || g.UIShowLevelCount == 2)
        {
            g.TipsUI?.SetActive(true);
            g.LeftRightTips?.SetActive(true);
            g.UpDownTips?.SetActive(false);
        }

        // Both the normal-level and the special-level object of each pair are set here; which root
        // is visible is decided further down by level % 6.
        if (g.specialLevelIsReward == 1)
        {
            g.RewardObjInNormalLevel?.SetActive(true);
            g.RewardObjInSepecialLevel?.SetActive(true);
            g.ChallengeObjInNormalLevel?.SetActive(false);
            g.ChallengeObjInSpecialLevel?.SetActive(false);
        }
        else
        {
            g.ChallengeObjInNormalLevel?.SetActive(true);
            g.ChallengeObjInSpecialLevel?.SetActive(true);
            g.RewardObjInNormalLevel?.SetActive(false);
            g.RewardObjInSepecialLevel?.SetActive(false);
            g.challengeClock.OnLevelLoading();
            // The limit and the text below hold the same 20 separately, so change them together.
            g.timeLimit = 20;
            g.playerControl.isFirstTurn = true;
            g.ChallengeLevelTimeObj?.SetActive(true);
            if (g.TimeCountText != null) g.TimeCountText.text = "20";
        }

        // Each sixth level is special. Level 8 gives 8 % 6 = 2, so the first two progress images
        // turn yellow; level 12 gives 0 and shows the special root.
        if (level % 6 != 0)
        {
            g.isSpecialLevel = false;
            g.NormalLevelRootObj?.SetActive(true);
            g.SpecialLevelRootObj?.SetActive(false);
            int lit = level % 6;
            for (int i = 0; i < g.ProgressImages.Length; i++)
                g.ProgressImages[i].color = i < lit ? Color.yellow : Color.white;
        }
        else
        {
            g.isSpecialLevel = true;
            g.NormalLevelRootObj?.SetActive(false);
            g.SpecialLevelRootObj?.SetActive(true);
        }

        PlaceRewardStars();

        if (g.UIShowLevelCount > 3 && !GameData.isRecordPackage)
            g.skipOffer.Start();

        // Comes after the skip offer, since from level 8 on it can hide the skip button in favour
        // of share or rate.
        g.TryShowHomeBtns();
        g.TryShowRateUI();

        // Has to stay last: it hides objects that earlier steps, such as the level roots, have
        // just shown. ApplyStage is not called here, so no tip opens and touch is left as it was.
        if (GameData.isRecordPackage)
        {
            g.hasSkin = 1;
            g.hasIQ = 1;
            g.SkinBtn?.gameObject.SetActive(false);
            g.IQBtn?.gameObject.SetActive(false);
            g.ShakeBtn?.gameObject.SetActive(false);
            g.SoundBtn?.gameObject.SetActive(false);
            g.StarCount.transform.Parent?.gameObject.SetActive(false);
            g.HomeUIRateBtn?.gameObject.SetActive(false);
            g.HomeUIShareBtn?.gameObject.SetActive(false);
            g.HomeUISkipBtn?.gameObject.SetActive(false);
            g.LevelCount.gameObject.SetActive(false);
            g.NormalLevelRootObj?.SetActive(false);
            g.SpecialLevelRootObj?.SetActive(false);
        }
        else
        {
            ApplyStage(g.hasSkin, g.SkinBtn, g.SkinTipsUI);
            ApplyStage(g.hasIQ, g.IQBtn, g.IQTipsUI);
        }
    }

    /// <summary>A feature's button and its tip by the feature's stage: 0 hidden, 1 new (the tip shows), 2 known.</summary>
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
                // One feature at stage 1 is enough to block touch, and the other feature's call
                // does not turn it back on.
                MyData.CanTouch = false;
                break;
            default:
                btn?.gameObject.SetActive(true);
                tip?.SetActive(false);
                break;
        }
    }

    /// <summary>Cuts level line <paramref name="lineNumber"/> into <see cref="Game.GroundIDs"/> and applies each code to its tile.</summary>
    void ApplyLevelLine(int lineNumber)
    {
        var levels = game.Levels;
        var grounds = game.Grounds;
        // A number without a line leaves the tiles and GroundIDs from before untouched.
        if (lineNumber < 1 || lineNumber > levels.Length)
        {
            Log.Warning($"Level {lineNumber} has no line in the level data");
            return;
        }
        var codes = levels[lineNumber - 1].Split(',');
        if (codes.Length > grounds.Length)
            Log.Info($"Level {lineNumber} has {codes.Length} codes for {grounds.Length} tiles; the extra codes are ignored");
        else if (codes.Length < grounds.Length)
            Log.Warning($"Level {lineNumber} has {codes.Length} codes for {grounds.Length} tiles; the tiles without a code are left as they were");
        int n = Math.Min(codes.Length, grounds.Length);
        // Keeps the codes as raw text, extra ones past the last tile included, so that
        // CopyTileCodes can carry those into a save.
        game.GroundIDs = new string[codes.Length];
        Array.Copy(codes, game.GroundIDs, codes.Length);
        int starts = 0, goals = 0, unknown = 0, firstUnknown = -1;
        for (int i = 0; i < n; i++)
        {
            string code = codes[i];
            // Parsing also normalises the text: "3\r" and "03" both become "3" and match the cases
            // below.
            if (i == codes.Length - 1)
            {
                // The last code of a line is read as a number, so blanks and a carriage return are allowed.
                if (int.TryParse(code.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    code = v.ToString(CultureInfo.InvariantCulture);
                else
                {
                    Log.Info($"Level {lineNumber}: last code \"{code.Trim()}\" is not a number; treated as an unknown code");
                    // Skips the tile and the unknown counter, as this code already has its own log
                    // line.
                    continue;
                }
            }
            // This switch only counts for the warnings below; ApplyCode does the work and ignores
            // unknown codes.
            switch (code)
            {
                case "0": case "1": break;
                case "2": starts++; break;
                case "3": goals++; break;
                default:
                    // The post-increment makes this true once, so the index of the first unknown
                    // code is kept.
                    if (unknown++ == 0) firstUnknown = i;
                    break;
            }
            ApplyCode(grounds[i], code);
        }
        if (unknown > 0)
            Log.Warning($"Level {lineNumber} has {unknown} unknown codes (the first, \"{Shorten(codes[firstUnknown].Trim())}\", at tile {firstUnknown + 1}); those tiles are left as they were");
        if (starts == 0) Log.Warning($"Level {lineNumber} has no start tile (code 2)");
        if (goals == 0) Log.Warning($"Level {lineNumber} has no goal (code 3)");
    }

    static string Shorten(string s) => s.Length <= 20 ? s : s[..20] + "...";

    /// <summary>
    /// Tiles are applied in line order, so with several "2" or "3" codes the last one decides where
    /// the block or the goal ends up, as LevelSolver also assumes.
    /// </summary>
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
                game.playerControl.SettingPlayerPosAndState(tile.transform.position + new Vector3(0, 1.5f, 0));
                break;
            case "3":
                // The goal's own tile is hidden and the trigger object takes its position.
                tile.gameObject.SetActive(false);
                game.passLevelTriggerObj.position = tile.transform.position;
                game.passLevelTriggerObj.gameObject.SetActive(true);
                break;
        }
    }

    /// <summary>One of the decorations around the board, drawn at random.</summary>
    public void ShowRandomOutGround()
    {
        var outGrounds = game.OutGrounds;
        if (outGrounds.Length == 0) return;
        // The upper bound is exclusive, so the pick is a valid index and exactly one decoration
        // ends up active.
        int pick = GameRandom.Range(0, outGrounds.Length);
        for (int i = 0; i < outGrounds.Length; i++) outGrounds[i].SetActive(i == pick);
    }

    /// <summary>A reward level puts a star over every shown tile but the block's; any other level clears them.</summary>
    public void PlaceRewardStars()
    {
        var starsRoot = game.StarsRoot;
        if (game.isSpecialLevel && game.specialLevelIsReward == 1)
        {
            foreach (var tile in game.ShowGrounds)
            {
                // The block's tile is found by asking the tile, so the block must already be
                // placed by its "2" code.
                if (tile.HasPlayerUp()) continue;
                var star = SceneObject.Instantiate(game.StarObjInLevel, starsRoot);
                star.transform.position = tile.transform.position + new Vector3(0, 1, 0);
                star.SetActive(true);
            }
        }
        else
        {
            for (int i = 0; i < starsRoot.childCount; i++) SceneObject.Destroy(starsRoot.GetChild(i).gameObject);
        }
    }
}
