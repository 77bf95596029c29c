/*
 * Builds the legacy scene's interface in code and hands the finished parts to GameControl and
 * Game, which hold the references. Build makes the HUD, then the tips bar, pass screen and rate
 * dialog through private helpers, and the black screen last; BuildSettings and
 * BuildCoinBagTemplate are separate entry points for the caller. No state is kept here between
 * calls: parts needed later are stored on the control or host, or returned. Tips, offers, dialogs
 * and templates are left inactive, so whoever holds them must show them. Place counts y downward
 * from its anchor, while transform offsets count y upward.
 */
using System.Numerics;
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Legacy;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The interface of the legacy scene: counters, offer buttons, tips, pass screen, rate dialog, settings.</summary>
public static class LegacyScreens
{
    /// <summary>
    /// Colours the interface's stars and sparkles and also the materials of the coin and the bag,
    /// so a change here shows in both.
    /// </summary>
    static readonly Color Gold = new(1f, 0.8f, 0.22f, 1f);

    // The pass card: 560 x 420, centred 10 above the window's centre; the reward row 170 below its top.
    const float CardW = 560, CardH = 420, CardY = -10, RewardRowY = 170;
    /// <summary>The reward coin, from the window's centre in reference units (y up): the burst's start.</summary>
    public const float CoinX = -160 + 58, CoinY = -(CardY - CardH / 2 + RewardRowY);

    /// <summary>
    /// Fills fields on both control and host, so a second call would build a second set of objects
    /// and leave those fields pointing at the new one.
    /// </summary>
    public static void Build(Transform canvas, GameControl control, Game host)
    {
        // The canvas must already carry a UiRect: the ! checks nothing, and a null would travel on
        // to the pass picture and the burst's end marker, which both take this rect.
        var canvasRect = canvas.gameObject.GetComponent<UiRect>()!;
        var hud = Node(canvas, "LegacyHUD");

        var level = Text(hud.transform, "LevelCount", "Level 1", 46, UiTheme.Text, true);
        level.shadowColor = UiTheme.Shadow;
        level.outlineColor = new Color(0.55f, 0.3f, 0.1f, 1f);
        Place(level, 0.5f, 0f, 420, 64, 0, 44);
        control.LevelCount = level;

        // Gold balance; the coin icon is where the burst flies to.
        var chip = Node(hud.transform, "GoldCounter");
        // The chip's centre is 120 in from the right edge and the chip is 200 wide, so it ends 20
        // short of the window's edge.
        Place(chip, 1f, 0f, 200, 58, -120, 48);
        Image(chip.transform, "Back", UiTheme.Chip, 29).raycastTarget = false;
        var icon = Image(chip.transform, "Icon", Color.white);
        icon.texture = TextureBank.CurrencyIcon;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Place(icon, 0f, 0.5f, 48, 48, 31, 0);
        var gold = Text(chip.transform, "GoldCount", "0", 32, UiTheme.Text, true);
        gold.align = TextAlign.Left;
        // The icon is centred 31 in and is 48 wide, so it ends at 55; the figure starts at 62 to
        // stay clear of it however many digits it has.
        Rect(gold.gameObject).Stretch(62, 0, 14, 0);
        control.GoldCount = gold;

        var settingBtn = Place(IconButton(hud.transform, "SettingBtn", "⚙", UiTheme.ButtonBlue, 64), 0f, 0f, 64, 64, 52, 48);
        settingBtn.onClick += control.OnClickSettingBtn;
        var helpBtn = Place(IconButton(hud.transform, "TipsBtn", "?", UiTheme.ButtonBlue, 64), 0f, 0f, 64, 64, 128, 48);
        // The click sound is played here, ahead of the tips; the settings button above hands its
        // click straight to the control instead.
        helpBtn.onClick += () =>
        {
            SoundManager.PlayBtnSound();
            control.TryShowTips();
        };

        // The three offer buttons share one place; at most one shows.
        control.HomeUIRateBtn = Offer(hud.transform, "HomeUIRateBtn", "Rate ★", UiTheme.ButtonGreen, "Rate");
        control.HomeUIShareBtn = Offer(hud.transform, "HomeUIShareBtn", "Share", UiTheme.ButtonBlue, "Share");
        control.HomeUISkipBtn = Offer(hud.transform, "HomeUISkipBtn", "Skip ▶", UiTheme.Button, "Skip");

        // The helpers get the HUD or the canvas as parent: tips live inside the HUD, while the
        // pass screen and rate dialog are its siblings and do not depend on the HUD being active.
        BuildTips(hud.transform, control, host);
        BuildPassScreen(canvas, canvasRect, control, icon.transform);
        BuildRateDialog(canvas, control);

        // Unlike the dialogs, this is left active. Control and host get the same object, so a
        // change made through one is seen by the other.
        var black = Image(canvas, "BlackScreen", new Color(0.05f, 0.05f, 0.08f, 1f));
        black.raycastTarget = false;
        black.gameObject.AddComponent<BlackScreenFade>();
        control.BlackScreen = black.gameObject;
        host.BlackScreen = black.gameObject;
    }

    static UiButton Offer(Transform parent, string name, string label, Color color, string key)
    {
        // One fixed place for the offers: the centre is 110 in from the right and 70 up from the
        // bottom, which leaves 25 free at the right (110 - 170 / 2). It starts hidden, because two
        // visible offers would cover each other.
        var b = Place(Button(parent, name, label, color, 170, 62, UiTheme.BodySize, key), 1f, 1f, 170, 62, -110, -70);
        b.gameObject.SetActive(false);
        return b;
    }

    static void BuildTips(Transform hud, GameControl control, Game host)
    {
        // One bar holds both tip texts in the same rectangle, so just one of them may be active at
        // a time. The swipe-right text starts active and the swipe-down text inactive; the bar
        // itself is hidden, so showing it for the first time brings up the swipe-right tip.
        var tips = Node(hud, "TipsUI");
        Place(tips, 0.5f, 1f, 620, 72, 0, -120);
        var back = Image(tips.transform, "Back", new Color(0.1f, 0.15f, 0.25f, 0.72f), 36);
        back.shadow = true;
        // The whole bar acts as the button, so a click anywhere on it hides the tips; the back
        // image serves as its target graphic.
        var hide = tips.AddComponent<UiButton>();
        hide.targetGraphic = back;
        hide.onClick += control.HideTips;
        var lr = Text(tips.transform, "leftRightTips", "Swipe right  ➜  to roll the block", 30, UiTheme.Text, true, "TipSwipeRight");
        Rect(lr.gameObject).Stretch(20, 0, 20, 0);
        var ud = Text(tips.transform, "upDownTips", "Now swipe down  ⬇", 30, UiTheme.Text, true, "TipSwipeDown");
        Rect(ud.gameObject).Stretch(20, 0, 20, 0);
        ud.gameObject.SetActive(false);
        tips.SetActive(false);
        control.TipsUI = tips;
        control.leftRightTips = lr.gameObject;
        control.upDownTips = ud.gameObject;
        // The block follows the tutorial through its controller type: the level host points at the same tips.
        host.TipsUI = tips;
        host.LeftRightTips = lr.gameObject;
        host.UpDownTips = ud.gameObject;
    }

    static void BuildPassScreen(Transform canvas, UiRect canvasRect, GameControl control, Transform goldIcon)
    {
        // The tree is built while this root is active and is switched off at the very end, so the
        // screen later appears as a whole when the control activates it.
        var pass = Node(canvas, "PassLevelUI");
        control.PassLevelUI = pass;
        var picture = DecorParts.BackgroundPicture(pass.transform, DecorParts.Sunburst(), canvasRect, new Color(1, 1, 1, 0.92f));
        picture.gameObject.name = "PassBackground";

        // First effect: a glow behind the card; second: sparkles around it.
        var fx1 = Node(pass.transform, "passLevelFX1");
        Place(fx1, 0.5f, 0.5f, 760, 760, 0, -40);
        var glow = Image(fx1.transform, "Glow", new Color(1f, 0.85f, 0.35f, 0.28f));
        glow.ellipse = true;
        glow.raycastTarget = false;
        var glowInner = Image(fx1.transform, "GlowInner", new Color(1f, 0.92f, 0.6f, 0.3f));
        glowInner.ellipse = true;
        glowInner.raycastTarget = false;
        Rect(glowInner.gameObject).Stretch(150, 150, 150, 150);
        fx1.AddComponent<LegacyPopIn>();
        // Both effects are hidden on their own as well as through the pass screen, so activating
        // the screen does not start them; they must be activated separately.
        fx1.SetActive(false);
        control.passLevelFX1 = fx1;

        var fx2 = Node(pass.transform, "passLevelFX2");
        (float x, float y, float size)[] sparkles =
        {
            (-330, -190, 64), (318, -210, 52), (-372, 60, 44), (360, 40, 60), (-250, 200, 40), (270, 210, 46), (0, -262, 50),
        };
        for (int i = 0; i < sparkles.Length; i++)
        {
            var s = Text(fx2.transform, "Sparkle" + i, "★", sparkles[i].size, Gold, true);
            s.outlineColor = new Color(0.7f, 0.35f, 0.05f, 1f);
            // The box is 1.4 times the glyph size, so the 64 star gets 89.6. Offsets count down
            // from the centre, and the -20 lifts the whole ring: the first star lands 330 left and
            // 210 above.
            Place(s, 0.5f, 0.5f, sparkles[i].size * 1.4f, sparkles[i].size * 1.4f, sparkles[i].x, sparkles[i].y - 20);
            var pop = s.gameObject.AddComponent<LegacyPopIn>();
            pop.from = 0.1f;
            // Staggers the stars in array order: the first has no delay and the seventh waits 6 *
            // 0.04 = 0.24.
            pop.delay = i * 0.04f;
        }
        fx2.SetActive(false);
        control.passLevelFX2 = fx2;

        var card = Panel(pass.transform, "Card", UiTheme.Panel, 30);
        Place(card, 0.5f, 0.5f, CardW, CardH, 0, CardY);
        card.GetComponent<UiImage>()!.shadow = true;
        card.AddComponent<LegacyPopIn>().from = 0.7f;
        var c = card.transform;
        var title = Text(c, "Title", "Level passed!", UiTheme.HeadingSize, UiTheme.TextDark, true, "Legacy.Passed");
        Place(title, 0.5f, 0f, 500, 60, 0, 52);
        var sub = Text(c, "Sub", "Your reward", UiTheme.SmallSize, UiTheme.TextDim, false, "Legacy.Reward");
        Place(sub, 0.5f, 0f, 500, 30, 0, 100);

        var rewardRow = Node(c, "RewardRow");
        // The row is 320 wide and centred, so its left edge is at -160 and the coin's centre, 58
        // further in, is at -102. CoinX repeats that width as a plain number, so change both
        // together; CoinY follows RewardRowY by itself.
        Place(rewardRow, 0.5f, 0f, 320, 96, 0, RewardRowY);
        var rewardBack = Image(rewardRow.transform, "Back", new Color(1f, 0.93f, 0.72f, 1f), 48);
        rewardBack.raycastTarget = false;
        var reward = Text(rewardRow.transform, "RewardGold", "100", 56, new Color(0.75f, 0.45f, 0.05f, 1f), true);
        reward.align = TextAlign.Left;
        // Leaves room for the coin, which is not a child of this row but is laid over it by the
        // burst object. The coin is 76 wide around 58, so it ends at 96, and the figure begins at
        // 112.
        Rect(reward.gameObject).Stretch(112, 0, 16, 0);
        control.RewardGold = reward;

        var total = Text(c, "TotalLabel", "Total gold earned", UiTheme.SmallSize, UiTheme.TextDim, false, "Legacy.Total");
        Place(total, 0.5f, 0f, 500, 28, 0, 244);
        var totalValue = Text(c, "TotalScore", "0", 30, UiTheme.TextDark, true);
        Place(totalValue, 0.5f, 0f, 500, 36, 0, 276);
        control.TotalScoreText = totalValue;

        control.NextLevelBtn = Place(Button(c, "NextLevelBtn", "Collect", UiTheme.Button, 280, 78, 38, "Legacy.Collect"), 0.5f, 1f, 280, 78, 0, -62);

        // The coin burst: icons spring from the reward's coin and fly to the gold counter. Both ends are
        // placed by their transform offsets from the window's centre, in reference units (y up).
        var burstObj = Node(pass.transform, "uICurrencyCollect");
        Place(burstObj, 0.5f, 0.5f, 0, 0);
        // Must come after Place, which would otherwise decide the position. CoinY is -(-10 - 210 +
        // 170) = 50, so the burst starts 50 above the window's centre.
        burstObj.transform.localPosition = new Vector3(CoinX, CoinY, 0);
        var coin = Image(burstObj.transform, "Coin", Color.white);
        coin.texture = TextureBank.CurrencyIcon;
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        Place(coin, 0.5f, 0.5f, 76, 76);
        // The flying icons are made from this smaller image, 44 against the resting coin's 76; the
        // burst receives it as its prefab below.
        var iconTemplate = Image(burstObj.transform, "CoinIcon", Color.white);
        iconTemplate.texture = TextureBank.CurrencyIcon;
        iconTemplate.preserveAspect = true;
        iconTemplate.raycastTarget = false;
        Place(iconTemplate, 0.5f, 0.5f, 44, 44);
        var end = Node(pass.transform, "CurrencyEndPos");
        Place(end, 0.5f, 0.5f, 0, 0);
        // The gold counter hangs from the window's top right corner, so its distance from the
        // centre changes with the window's size. The marker is therefore given the icon's rect and
        // the canvas instead of a fixed offset.
        var marker = end.AddComponent<ScreenPointMarker>();
        marker.canvasRoot = canvasRect;
        marker.target = Rect(goldIcon.gameObject);
        var burst = burstObj.AddComponent<UICurrencyCollect>();
        burst.prefab = iconTemplate;
        burst.minIcon = 6;
        burst.maxIcon = 12;
        burst.maxCurrency = 10;
        burst.range = 120f;
        burst.timeToBoom = 0.4f;
        burst.timeToStop = 0.2f;
        burst.timeToCollect = 0.6f;
        burst.endPos = end.transform;
        control.uICurrencyCollect = burst;

        pass.SetActive(false);
    }

    static void BuildRateDialog(Transform canvas, GameControl control)
    {
        var rate = Node(canvas, "RateUI");
        var dim = Image(rate.transform, "Backdrop", UiTheme.Backdrop);
        // The backdrop takes pointer hits, so clicks beside the card do not reach the HUD behind
        // it.
        dim.raycastTarget = true;
        var card = Panel(rate.transform, "Card", UiTheme.Panel, 28);
        Place(card, 0.5f, 0.5f, 540, 340);
        card.GetComponent<UiImage>()!.shadow = true;
        card.AddComponent<LegacyPopIn>().from = 0.7f;
        var c = card.transform;
        var title = Text(c, "Title", "Enjoying FlipBox?", UiTheme.HeadingSize - 4, UiTheme.TextDark, true, "Legacy.RateTitle");
        Place(title, 0.5f, 0f, 480, 56, 0, 50);
        var stars = Text(c, "Stars", "★★★★★", 54, Gold, true);
        stars.outlineColor = new Color(0.7f, 0.35f, 0.05f, 1f);
        Place(stars, 0.5f, 0f, 420, 70, 0, 122);
        var body = Text(c, "Body", "A rating helps other players find the game.", UiTheme.SmallSize, UiTheme.TextDim, false, "Legacy.RateBody");
        Place(body, 0.5f, 0f, 480, 34, 0, 184);
        // The two buttons mirror each other at 116 either side of the middle; at 210 wide that
        // leaves a gap of 22 between them.
        control.RateBtn = Place(Button(c, "RateBtn", "Rate ★", UiTheme.ButtonGreen, 210, 66, 30, "Rate"), 0.5f, 1f, 210, 66, 116, -58);
        control.CloseRateBtn = Place(Button(c, "CloseRateBtn", "Later", UiTheme.ButtonGrey, 210, 66, 30, "Legacy.Later"), 0.5f, 1f, 210, 66, -116, -58);
        // Marks the refusing button as the one for cancel, so backing out of the dialog counts as
        // "Later" and not as a rating.
        control.CloseRateBtn.cancel = true;
        rate.SetActive(false);
        control.RateUI = rate;
    }

    /// <summary>The settings toggles, opened by the settings button: sound, vibration, easy swipes, rank.</summary>
    public static void BuildSettings(Transform canvas, GameControl control, UICompatibility? compatibility)
    {
        // Build does not call this, so the caller must, with the same control. The compatibility
        // object may be null.
        var holder = Node(canvas, "SettingToggles");
        var card = Panel(holder.transform, "Card", UiTheme.PanelDark, 22);
        // Centred 182 across and 250 down from the top left corner, the card covers 91 to 409
        // vertically, just under the settings button, which ends at 80.
        Place(card, 0f, 0f, 300, 318, 182, 250);
        card.GetComponent<UiImage>()!.shadow = true;
        var c = card.transform;
        var title = Text(c, "Title", "Settings", UiTheme.BodySize, UiTheme.Text, true, "Settings");
        Place(title, 0.5f, 0f, 260, 40, 0, 32);
        var close = Place(IconButton(c, "Close", "✕", UiTheme.ButtonGrey, 40), 1f, 0f, 40, 40, -30, 30);
        close.cancel = true;
        close.onClick += () =>
        {
            SoundManager.PlayBtnSound();
            holder.SetActive(false);
        };

        var look = ToggleLook.Legacy;
        // The toggles stand 60 apart. Each build also gives out the object that marks the off
        // state; for sound and vibration the control receives button and mark, and no click
        // handler is attached here.
        control.SoundBtn = ToggleWidget.Build(c, "SoundBtn", "Sound", "Sound", 90, look, out var soundOff);
        control.SoundLockObj = soundOff;
        control.ShakeBtn = ToggleWidget.Build(c, "ShakeBtn", "Vibration", "Vibration", 150, look, out var shakeOff);
        control.ShakeLockObj = shakeOff;
        var easy = ToggleWidget.Build(c, "CompatibilityBtn", "Easy swipes", "Legacy.EasySwipes", 210, look, out var easyOff);
        // Easy swipes start as off, so the first click turns them on.
        easyOff.SetActive(true);
        easy.onClick += () =>
        {
            SoundManager.PlayBtnSound();
            // Flip changes the mark and its result is passed on. With a null compatibility the ?.
            // skips the argument too, so Flip does not run and the click just plays its sound.
            compatibility?.SetCompatibility(ToggleWidget.Flip(easyOff));
        };
        control.RankBtn = Place(Button(c, "RankBtn", "Rank 🏆", UiTheme.Button, 240, 50, 24, "Legacy.Rank"), 0.5f, 0f, 240, 50, 0, 276);
        holder.SetActive(false);
        control.SettingToggles = holder;
    }

    /// <summary>The bag of gold a level may have on its floor (hidden template; each level gets a copy).</summary>
    public static SceneObject BuildCoinBagTemplate(Transform spillRoot)
    {
        // An inactive parent keeps the templates out of play while their components are being
        // added and set up.
        var templates = new SceneObject("LegacyTemplates");
        templates.SetActive(false);

        var coin = new SceneObject("Gold", templates.transform);
        var coinRenderer = coin.AddComponent<MeshRenderer>();
        coinRenderer.mesh = MeshKind.Cylinder;
        coinRenderer.meshSize = new Vector3(0.42f, 0.08f, 0.42f);
        coinRenderer.sharedMaterial = new Material("Gold", Gold) { emission = 0.35f };
        coin.transform.eulerAngles = new Vector3(90, 0, 0);
        coin.AddComponent<MoveGold>();
        var born = coin.AddComponent<BornGoldMove>();
        born.GoldSound = SoundBank.CurrencyIn;
        coin.AddComponent<LegacyCoinArrival>();
        coin.AddComponent<Rotate>();

        var bag = new SceneObject("GoldBag", templates.transform);
        var look = new SceneObject("Look", bag.transform);
        // The tilt is on this child and not on the bag, so Rotate turns an untilted object and the
        // trigger box keeps its height along the vertical.
        look.transform.localEulerAngles = new Vector3(90, 0, 0);
        var bagRenderer = look.AddComponent<MeshRenderer>();
        bagRenderer.mesh = MeshKind.Cylinder;
        bagRenderer.meshSize = new Vector3(0.6f, 0.12f, 0.6f);
        bagRenderer.sharedMaterial = new Material("GoldBag", Gold) { emission = 0.4f };
        bag.AddComponent<Rotate>();
        var trigger = bag.AddComponent<BoxCollider>();
        // A trigger reports contact without blocking, so the block can roll through the bag.
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.6f, 0.7f, 0.6f);
        var spill = bag.AddComponent<LegacyCoinBag>();
        spill.coinTemplate = coin;
        spill.spillRoot = spillRoot;
        // Copies come out hidden, so that they are placed before they show (a coin drifts from where it shows).
        coin.SetActive(false);
        // The inactive parent alone would not hide a copy placed elsewhere, so the bag is switched
        // off itself. Whoever copies it must position the copy first and then activate it.
        bag.SetActive(false);
        return bag;
    }
}
