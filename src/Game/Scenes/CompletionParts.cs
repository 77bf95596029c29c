using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>Scene objects of the level completion flow, special levels and the ad controller.</summary>
public static class CompletionParts
{
    /// <summary>Sort order of the game scene's effect layer: over the panels, under the hub's dialogs.</summary>
    public const int EffectsSortOrder = 5;
    /// <summary>Sort order of the hub's dialogs.</summary>
    public const int DialogSortOrder = 10;
    /// <summary>Sort order of the ad SDK's own screens: over everything.</summary>
    public const int AdSortOrder = 30;

    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub)
    {
        var ads = hub.ads;
        ads.mySoliqAds = hubObject.AddComponent<MySoliqAds>();
        var sdk = hubObject.AddComponent<SoliqAd>();

        var dialogs = NewCanvas("AdsCanvas", hubObject.transform, DialogSortOrder);
        HubDialogs.Build(dialogs.transform, ads);

        hub.linkOpener = LinkNotice.Build(hubObject);

        var sdkCanvas = NewCanvas("SoliqAdCanvas", hubObject.transform, AdSortOrder);
        AdOverlays.Build(sdkCanvas.transform, sdk);
    }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        game.interfaceCanvas = canvas;
        game.BombClip = SoundBank.PassEffect1;
        game.WinClip = SoundBank.Win;
        game.GoldOutClip = SoundBank.CurrencyOut;
        game.GoldInClip = SoundBank.CurrencyIn;
        game.GetStarClip = SoundBank.Star;

        PassPanel.Build(canvas, game);
        ChallengePanels.BuildSuccess(canvas, game);
        ChallengePanels.BuildLoss(canvas, game);

        // Effects and notices draw over every panel of the scene, on a layer of their own.
        var effects = NewCanvas("CompletionEffects", null, EffectsSortOrder);
        var root = effects.GetComponent<UiRect>()!;
        BuildFx(effects.transform, root, game);
        BuildCurrencyBurst(effects.transform, root, game);
        BuildNotices(effects.transform, game);

        // The star counter swells at every gain.
        var chip = game.StarCount != null ? game.StarCount.transform.Parent : null;
        if (chip != null) game.starTweenAni = chip.gameObject.AddComponent<PulseAnimation>();
    }

    public static SceneObject NewCanvas(string name, Transform? parent, int sortOrder)
    {
        var o = new SceneObject(name, parent) { layer = Layers.NameToLayer("UI") };
        var cv = o.AddComponent<UiCanvas>();
        cv.sortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    // ------------------------------------------------------------ shared looks

    /// <summary>A modal root: a dim backdrop over the whole window that swallows clicks.</summary>
    public static SceneObject Modal(Transform parent, string name)
    {
        var root = Panel(parent, name, UiTheme.Backdrop);
        root.SetActive(false);
        return root;
    }

    /// <summary>A rounded card with a shadow that pops in whenever it is shown.</summary>
    public static SceneObject Card(Transform parent, string name, float w, float h, float oy = 0)
    {
        var card = Panel(parent, name, UiTheme.Panel, 34);
        var img = card.GetComponent<UiImage>()!;
        img.shadow = true;
        img.outlineColor = new Color(1f, 1f, 1f, 0.9f);
        img.outlineWidth = 3;
        Place(card, 0.5f, 0.5f, w, h, 0, oy);
        card.AddComponent<PopIn>();
        return card;
    }

    /// <summary>A ribbon across the card's top edge with the card's title.</summary>
    public static UiText Ribbon(Transform card, string name, string title, Color color, float width, string key = "")
    {
        var ribbon = Image(card, name + "Ribbon", color, 26);
        ribbon.shadow = true;
        ribbon.gradientBottom = Darker(color, 0.82f);
        ribbon.raycastTarget = false;
        Place(ribbon, 0.5f, 0f, width, 86, 0, 0);
        var text = Text(ribbon.transform, name, title, UiTheme.HeadingSize, UiTheme.Text, true, key);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        Rect(text.gameObject).Stretch(20, 4, 20, 4);
        return text;
    }

    /// <summary>A primary button: bright, rounded, with a soft gradient.</summary>
    public static UiButton Primary(Transform parent, string name, string label, Color color, float w, float h, float ay, string key = "")
    {
        var b = Button(parent, name, label, color, w, h, 32, key);
        var img = b.GetComponent<UiImage>()!;
        img.gradientBottom = Darker(color, 0.85f);
        Place(b, 0.5f, 0f, w, h, 0, ay);
        return b;
    }

    public static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static UiText Label(Transform parent, string name, string text, float size, Color color, bool bold, float w, float h, float ay, string key = "")
    {
        var t = Text(parent, name, text, size, color, bold, key);
        Place(t, 0.5f, 0f, w, h, 0, ay);
        return t;
    }

    internal static UiText Line(Transform parent, string name, string text, float size, Color color, bool bold, float w, float h, float ay, string key = "") =>
        Label(parent, name, text, size, color, bold, w, h, ay, key);

    // ------------------------------------------------------------ effects

    static readonly Color[] confettiColors =
    {
        new(1f, 0.82f, 0.2f), new(0.3f, 0.78f, 0.45f), new(0.25f, 0.6f, 0.95f), new(0.92f, 0.35f, 0.35f), new(0.7f, 0.45f, 0.95f), new(1f, 0.62f, 0.2f),
    };

    static void BuildFx(Transform layer, UiRect root, Game game)
    {
        // First effect: stars burst out around the card's title and twinkle, in a flat ring about the
        // ribbon, so that none of them sits on the card's reward, gift or buttons.
        var fx1 = Node(layer, "PassLevelFX1");
        Place(fx1, 0.5f, 0.5f, 0, 0, 0, -250);
        var burst = fx1.AddComponent<SparkleBurstFx>();
        burst.radiusX = 400;
        burst.radiusY = 80;
        var sparkles = new UiRect[12];
        for (int i = 0; i < sparkles.Length; i++)
        {
            var star = Text(fx1.transform, "Sparkle" + i, "★", i % 3 == 0 ? 54 : 38, i % 2 == 0 ? UiTheme.Accent : new Color(1f, 0.95f, 0.7f), true);
            star.shadowColor = new Color(0.6f, 0.35f, 0f, 0.35f);
            star.bestFit = false;
            Place(star, 0.5f, 0.5f, 70, 70);
            sparkles[i] = Rect(star.gameObject);
        }
        burst.sparkles = sparkles;
        fx1.SetActive(false);
        game.PassLevelFX1 = fx1;

        // Second effect: confetti rain over the window.
        var fx2 = Node(layer, "PassLevelFX2");
        var confetti = fx2.AddComponent<ConfettiFx>();
        confetti.canvasRoot = root;
        var pieces = new UiRect[44];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = Image(fx2.transform, "Confetti" + i, confettiColors[i % confettiColors.Length], 3);
            piece.raycastTarget = false;
            Place(piece, 0.5f, 0.5f, 12 + (i % 3) * 4, 20 + (i % 4) * 3);
            pieces[i] = Rect(piece.gameObject);
        }
        confetti.pieces = pieces;
        fx2.SetActive(false);
        game.PassLevelFX2 = fx2;
    }

    static void BuildCurrencyBurst(Transform layer, UiRect root, Game game)
    {
        // The effect object's world position is its start point, in reference units from the window's
        // centre (y up): the reward figure of the pass panel.
        var fxObj = Node(layer, "uICurrencyCollect");
        fxObj.transform.localPosition = new Vector3(PassPanel.RewardIconX, PassPanel.RewardIconY, 0);
        var icon = Image(fxObj.transform, "CurrencyIcon", Color.white, 0);
        icon.texture = TextureBank.CurrencyIcon;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Place(icon, 0.5f, 0.5f, 54, 54);

        var end = Node(layer, "CurrencyEndPos");
        Place(end, 0.5f, 0.5f, 0, 0);
        var marker = end.AddComponent<ScreenPointMarker>();
        marker.canvasRoot = root;
        var chip = game.StarCount != null ? game.StarCount.transform.Parent : null;
        UiRect? target = null;
        if (chip != null)
        {
            var iconChild = chip.Find("Icon");
            target = Rect((iconChild ?? chip).gameObject);
        }
        marker.target = target!;

        var burst = fxObj.AddComponent<UICurrencyCollect>();
        burst.prefab = icon;
        burst.endPos = end.transform;
        burst.minIcon = 6;
        burst.maxIcon = 12;
        burst.maxCurrency = 10;
        burst.range = 110f;
        burst.timeToBoom = 0.35f;
        burst.timeToStop = 0.12f;
        burst.timeToCollect = 0.5f;
        game.uICurrencyCollect = burst;
    }

    static void BuildNotices(Transform layer, Game game)
    {
        var toast = Node(layer, "VideoTipsUI");
        Place(toast, 0.5f, 0.74f, 500, 76);
        var back = Image(toast.transform, "Back", UiTheme.PanelDark, 38);
        back.raycastTarget = false;
        back.shadow = true;
        var tipText = Text(toast.transform, "VideoTipsText", "Video not ready!", 30, UiTheme.Text, true, "Video not ready!");
        Rect(tipText.gameObject).Stretch(24, 4, 24, 4);
        toast.AddComponent<PopIn>().from = 0.85f;
        toast.SetActive(false);
        game.VideoTipsUI = toast;
        game.VideoTipsText = tipText;

        var adTip = Node(layer, "showAdsTipsUI");
        Place(adTip, 0.5f, 1f, 560, 84, 0, -196);
        var adBack = Image(adTip.transform, "Back", UiTheme.PanelDark, 42);
        adBack.raycastTarget = false;
        adBack.shadow = true;
        var badge = Image(adTip.transform, "Badge", UiTheme.Accent, 20);
        badge.raycastTarget = false;
        Place(badge, 0f, 0.5f, 64, 40, 52, 0);
        var badgeText = Text(badge.transform, "Text", "AD", 22, UiTheme.TextDark, true, "AdBadge");
        _ = badgeText;
        var adText = Text(adTip.transform, "Text", "A short ad starts in a moment…", 28, UiTheme.Text, true, "AdComing");
        Rect(adText.gameObject).Stretch(100, 4, 24, 4);
        adTip.AddComponent<PopIn>().from = 0.85f;
        adTip.SetActive(false);
        game.showAdsTipsUI = adTip;
    }
}
