/*
 * Builds the interface shown during play as a tree of nodes under the canvas, and stores the parts
 * that change at run time in fields of Game, through which other code reaches them. Build runs
 * from top to bottom and reads game.playerControl on the way, so the block must be built and
 * assigned first, as GameScene does. Place takes two anchor fractions, a width and height, and an
 * offset of the centre from that anchor; y grows downwards, so parts at the bottom edge have
 * anchor 1 and a negative y. Cue and Tip make the repeated message shapes.
 */
using FlipBox.Assets;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The in-play interface: level label and progress, star counter, side buttons, tips, challenge timer.</summary>
public static class GameHud
{
    /// <summary>Diameter of the challenge countdown's ring.</summary>
    public const float TimerSize = 80;

    /// <summary>
    /// Creates new nodes and overwrites the Game fields without checking for earlier ones, so it is
    /// meant to run once per canvas.
    /// </summary>
    public static void Build(Transform canvas, Game game)
    {
        var hud = Node(canvas, "HUD");

        // Level label and the progress bar of the six-level cycle
        var level = Text(hud.transform, "LevelCount", "Level 1", 46, UiTheme.Text, true);
        level.shadowColor = UiTheme.Shadow;
        Place(level, 0.5f, 0f, 420, 64, 0, 44);
        game.LevelCount = level;

        // This root and SpecialLevelRoot lie over the same strip: 34 high at y 96 it covers 79 to
        // 113, the other covers 78 to 122. Both are left active here; the choice between them is
        // made through the two Game fields.
        var normalRoot = Node(hud.transform, "NormalLevelRoot");
        Place(normalRoot, 0.5f, 0f, 330, 34, 0, 96);
        game.NormalLevelRootObj = normalRoot;
        // The last argument is half the height, 17 for 34, which makes the ends fully round.
        // Change it together with the height; the other chips follow the same rule.
        var bar = Image(normalRoot.transform, "ProgressBack", UiTheme.Chip, 17);
        bar.raycastTarget = false;
        game.ProgressImages = new UiImage[5];
        for (int i = 0; i < 5; i++)
        {
            var pill = Image(normalRoot.transform, "Progress" + (i + 1), Engine.Core.Color.white, 8);
            pill.raycastTarget = false;
            // Centres fall at 30, 82, 134, 186 and 238, so the last pill ends at 260 of the bar's
            // 330 units. The rest is for the glyph of the cycle's last level, which covers 288 to
            // 328.
            Place(pill, 0f, 0.5f, 44, 16, 30 + i * 52, 0);
            game.ProgressImages[i] = pill;
        }
        var nextChallenge = Text(normalRoot.transform, "ChallengeObjInNormalLevel", "⏱", 24, UiTheme.Accent, true);
        Place(nextChallenge, 1f, 0.5f, 40, 34, -22, 0);
        game.ChallengeObjInNormalLevel = nextChallenge.gameObject;
        // Shares its spot with the clock glyph above, and neither is hidden here, so they overlap
        // until one of the two is switched off.
        var nextReward = Text(normalRoot.transform, "RewardObjInNormalLevel", "★", 28, UiTheme.Accent, true);
        Place(nextReward, 1f, 0.5f, 40, 34, -22, 0);
        game.RewardObjInNormalLevel = nextReward.gameObject;

        var specialRoot = Node(hud.transform, "SpecialLevelRoot");
        Place(specialRoot, 0.5f, 0f, 380, 44, 0, 100);
        game.SpecialLevelRootObj = specialRoot;
        var banner = Image(specialRoot.transform, "Banner", new Engine.Core.Color(0.95f, 0.45f, 0.3f, 0.95f), 22);
        banner.raycastTarget = false;
        var rewardLabel = Text(specialRoot.transform, "RewardObjInSepecialLevel", "Collect the stars!", 26, UiTheme.Text, true, "SpecialReward");
        game.RewardObjInSepecialLevel = rewardLabel.gameObject;
        var challenge = Node(specialRoot.transform, "ChallengeObjInSpecialLevel");
        game.ChallengeObjInSpecialLevel = challenge;
        var challengeLabel = Text(challenge.transform, "Label", "Challenge!", 26, UiTheme.Text, true, "SpecialChallenge");
        _ = challengeLabel;
        // The countdown sits at the banner's right end, level with it, so it never covers the board's far rows.
        var timer = Node(challenge.transform, "ChallengeLevelTimeObj");
        // Half the ring plus 8 puts its left edge 8 units past the banner's right end, and the gap
        // holds if TimerSize changes. Centred on the root at y 100, the ring covers 60 to 140.
        Place(timer, 1f, 0.5f, TimerSize, TimerSize, TimerSize / 2 + 8, 0);
        game.ChallengeLevelTimeObj = timer;
        var ring = Image(timer.transform, "Ring", new Engine.Core.Color(1, 1, 1, 0.95f), TimerSize / 2);
        ring.ellipse = true;
        ring.shadow = true;
        ring.outlineColor = new Engine.Core.Color(0.95f, 0.45f, 0.3f, 1f);
        ring.outlineWidth = 5;
        ring.raycastTarget = false;
        var time = Text(timer.transform, "TimeCountText", "20", 40, UiTheme.TextDark, true);
        // Insets of 8 leave a 64 by 64 box inside the 80-unit ring, clear of the 5-unit outline.
        Rect(time.gameObject).Stretch(8, 8, 8, 8);
        game.TimeCountText = time;

        // Star counter
        var starChip = Node(hud.transform, "StarCounter");
        Place(starChip, 1f, 0f, 170, 56, -110, 48);
        Image(starChip.transform, "Back", UiTheme.Chip, 28).raycastTarget = false;
        var icon = Image(starChip.transform, "Icon", Engine.Core.Color.white, 0);
        icon.texture = TextureBank.CurrencyIcon;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Place(icon, 0f, 0.5f, 46, 46, 30, 0);
        var stars = Text(starChip.transform, "StarCount", "0", 32, UiTheme.Text, true);
        // The left inset of 58 clears the icon, which is 46 wide around x 30 and so ends at 53.
        // That leaves 98 of the chip's 170 units for the number.
        Rect(stars.gameObject).Stretch(58, 0, 14, 0);
        stars.align = TextAlign.Left;
        game.StarCount = stars;

        // This attempt's moves, under the two round buttons
        var movesChip = Node(hud.transform, "MovesCounter");
        Place(movesChip, 0f, 0f, 150, 40, 90, 110);
        Image(movesChip.transform, "Back", UiTheme.Chip, 20).raycastTarget = false;
        var movesLabel = Text(movesChip.transform, "Label", "Moves", UiTheme.SmallSize, UiTheme.Text, true, "Moves");
        Rect(movesLabel.gameObject).Stretch(14, 2, 52, 2);
        movesLabel.align = TextAlign.Left;
        var movesValue = Text(movesChip.transform, "Value", "0", UiTheme.SmallSize + 4, UiTheme.Accent, true);
        // In the 150-unit chip the label's box covers 14 to 98 and this one 96 to 138. The
        // opposite alignments keep the two apart, and a longer number grows to the left.
        Rect(movesValue.gameObject).Stretch(96, 2, 12, 2);
        movesValue.align = TextAlign.Right;
        var counter = movesChip.AddComponent<MovesCounter>();
        counter.valueText = movesValue;
        // Takes the value of game.playerControl at this moment; assigning another block to Game
        // later does not reach this component, nor PlayCue below.
        counter.player = game.playerControl;
        game.movesCounter = counter;

        // The word over the board after a refused roll or a fall
        var cue = hud.AddComponent<PlayCue>();
        cue.player = game.playerControl;
        cue.refusedCue = Cue(hud.transform, "RefusedCue", "Can't roll there", "CueRefused");
        cue.fellCue = Cue(hud.transform, "FellCue", "Oops! Try again", "CueFell");
        game.playCue = cue;

        // Side buttons
        game.settingBtn = Place(IconButton(hud.transform, "settingBtn", "⚙", UiTheme.ButtonBlue, 64), 0f, 0f, 64, 64, 52, 48);
        game.backBtn = Place(IconButton(hud.transform, "backBtn", "⌂", UiTheme.ButtonBlue, 64), 0f, 0f, 64, 64, 128, 48);

        game.SkinBtn = Place(Button(hud.transform, "SkinBtn", "Skins", UiTheme.Button, 150, 62, UiTheme.BodySize, "Skins"), 0f, 1f, 150, 62, 100, -150);
        game.IQBtn = Place(Button(hud.transform, "IQBtn", "IQ", UiTheme.ButtonGreen, 150, 62, UiTheme.BodySize, "IQ"), 0f, 1f, 150, 62, 100, -74);
        // Each tip repeats the y offset of its button, -150 or -74, so that its arrow points at
        // it; move them in pairs.
        game.SkinTipsUI = Tip(hud.transform, "SkinTipsUI", "New skins!", "TipSkins", 0f, 1f, 270, -150);
        game.IQTipsUI = Tip(hud.transform, "IQTipsUI", "Daily IQ tasks!", "TipIQ", 0f, 1f, 270, -74);

        // Rate, Share and Skip occupy the same spot at the bottom right. Only Rate starts visible,
        // so code that shows another of them has to hide the current one.
        game.HomeUIRateBtn = Place(Button(hud.transform, "HomeUIRateBtn", "Rate ★", UiTheme.Button, 170, 62, UiTheme.BodySize, "Rate"), 1f, 1f, 170, 62, -110, -74);
        game.HomeUIShareBtn = Place(Button(hud.transform, "HomeUIShareBtn", "Share", UiTheme.ButtonBlue, 170, 62, UiTheme.BodySize, "Share"), 1f, 1f, 170, 62, -110, -74);
        game.HomeUISkipBtn = Place(Button(hud.transform, "HomeUISkipBtn", "Skip ▶", UiTheme.ButtonGreen, 170, 62, UiTheme.BodySize, "Skip"), 1f, 1f, 170, 62, -110, -74);
        game.HomeUIShareBtn.gameObject.SetActive(false);
        game.HomeUISkipBtn.gameObject.SetActive(false);

        // Tutorial tips
        var tips = Node(hud.transform, "TipsUI");
        Place(tips, 0.5f, 1f, 600, 84, 0, -112);
        game.TipsUI = tips;
        var lr = Node(tips.transform, "LeftRightTips");
        Image(lr.transform, "Back", UiTheme.PanelDark, 26).raycastTarget = false;
        Text(lr.transform, "Text", "Swipe right  ➜  to roll the block", 30, UiTheme.Text, true, "TipSwipeRight");
        game.LeftRightTips = lr;
        var ud = Node(tips.transform, "UpDownTips");
        Image(ud.transform, "Back", UiTheme.PanelDark, 26).raycastTarget = false;
        Text(ud.transform, "Text", "Now swipe down  ⬇", 30, UiTheme.Text, true, "TipSwipeDown");
        game.UpDownTips = ud;
        // Hidden separately from its parent: switching on TipsUI alone brings up the swipe-right
        // tip, while this one waits for its own SetActive.
        ud.SetActive(false);
        tips.SetActive(false);

        // Level count of the editor (shown by the editor panel)
        var max = Text(hud.transform, "maxLevelText", "0", 20, UiTheme.Text);
        Place(max, 0f, 1f, 120, 30, 70, -20);
        max.gameObject.SetActive(false);
        game.maxLevelText = max;
    }

    /// <summary>
    /// Makes one message on a dark pill and returns it still active, unlike Tip. At y 182 and 58
    /// high it starts at 153, just below the challenge ring, which ends at 140. Both cues use this
    /// same place.
    /// </summary>
    static SceneObject Cue(Transform parent, string name, string text, string key)
    {
        var cue = Node(parent, name);
        Place(cue, 0.5f, 0f, 460, 58, 0, 182);
        Image(cue.transform, "Back", UiTheme.PanelDark, 29).raycastTarget = false;
        var t = Text(cue.transform, "Text", text, 30, UiTheme.Accent, true, key);
        Rect(t.gameObject).Stretch(18, 2, 18, 2);
        return cue;
    }

    /// <summary>
    /// Makes a small hint, hidden until other code activates it. The arrow is put in front of the
    /// text here, so callers pass the text without it.
    /// </summary>
    static SceneObject Tip(Transform parent, string name, string text, string key, float ax, float ay, float ox, float oy)
    {
        var tip = Node(parent, name);
        Place(tip, ax, ay, 200, 50, ox, oy);
        var back = Image(tip.transform, "Back", UiTheme.Accent, 25);
        back.raycastTarget = false;
        var t = Text(tip.transform, "Text", "◀ " + text, 22, UiTheme.TextDark, true, key);
        _ = t;
        tip.SetActive(false);
        return tip;
    }
}
