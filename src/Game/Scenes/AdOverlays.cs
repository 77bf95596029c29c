/*
 * Builds three ad screens under a canvas and hands their working parts to a SoliqAd. Build runs
 * one builder per screen; each makes a root, fills it through the UiFactory helpers, stores in the
 * sdk what must be reached later, and leaves the root inactive. The video and the interstitial
 * share Creative for the advertised card and Badge for the label. No click handler or timer is set
 * up here, so the sdk's fields are the link between these objects and their behaviour. Vertical
 * anchors run downwards: 0 is the top edge, 1 the bottom.
 */
using FlipBox.Advertising;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The ad SDK's own screens: the full-window video and interstitial, and the banner strip.</summary>
public static class AdOverlays
{
    /// <summary>
    /// Alpha 1 hides the game completely behind the video. Inside this class the name Screen means
    /// this colour, not the type whose width and height CameraFraming reads.
    /// </summary>
    static readonly Color Screen = new(0.05f, 0.06f, 0.1f, 1f);
    static readonly Color AdYellow = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>
    /// Each call creates new objects and overwrites the sdk's references, so a second call would
    /// leave the first set in its canvas with the sdk no longer pointing at it.
    /// </summary>
    public static void Build(Transform canvas, SoliqAd sdk)
    {
        // The banner first, so that the full-window screens cover it.
        BuildBanner(canvas, sdk);
        BuildVideo(canvas, sdk);
        BuildInterstitial(canvas, sdk);
    }

    static void BuildVideo(Transform canvas, SoliqAd sdk)
    {
        var root = Panel(canvas, "SoliqVideoAd", Screen);
        sdk.videoOverlay = root;

        // The creative: a made-up game for the demo ad
        var creative = Creative(root.transform, "Creative", "Sunny Isles", "Ad.SunnyIslesTagline",
            new Color(0.35f, 0.75f, 0.98f), new Color(0.98f, 0.82f, 0.55f), "☀");
        // The button hangs from the card, not the root, so it moves with the card. It alone
        // becomes the click area; the rest of the card is not handed over. The size is given to
        // both Button and Place, so change the two together.
        var cta = Button(creative.transform, "InstallBtn", "Play free", UiTheme.ButtonGreen, 260, 70, 30, "PlayFree");
        Place(cta, 0.5f, 1f, 260, 70, 0, -70);
        sdk.videoClickArea = cta;

        var badge = Badge(root.transform, "Advertisement");
        sdk.videoBadgeText = badge;

        var countdown = Node(root.transform, "Countdown");
        Place(countdown, 1f, 0f, 250, 56, -214, 46);
        var cdBack = Image(countdown.transform, "Back", new Color(0, 0, 0, 0.55f), 28);
        cdBack.raycastTarget = false;
        var cdText = Text(countdown.transform, "Text", "Reward in 5 s", 24, UiTheme.Text, true);
        // The key holds a placeholder and the number travels in args: "Reward in {0} s" with "5"
        // reads as the initial text, "Reward in 5 s". A new count needs new args, not a new key.
        cdText.key = "Reward in {0} s";
        cdText.args = new[] { "5" };
        Rect(cdText.gameObject).Stretch(16, 2, 16, 2);
        sdk.videoCountdownText = cdText;

        var close = IconButton(root.transform, "CloseBtn", "✕", new Color(0.25f, 0.27f, 0.33f, 0.95f), 56);
        Place(close, 1f, 0f, 56, 56, -46, 46);
        sdk.videoCloseBtn = close;
        close.cancel = true;

        var hint = Text(root.transform, "Hint", "Watch to the end to get your reward", 24, new Color(1, 1, 1, 0.8f), false, "Watch to the end to get your reward");
        Place(hint, 0.5f, 1f, 700, 40, 0, -62);
        sdk.videoHintText = hint;

        var bar = Image(root.transform, "ProgressBack", new Color(1, 1, 1, 0.18f), 5);
        bar.raycastTarget = false;
        // Anchored to both bottom corners, the bar follows the window's width. The size of -80 is
        // relative to that span and leaves 40 units free at each side: a 1280-unit parent gives a
        // 1200-unit bar, 10 high and 24 above the bottom edge.
        Rect(bar.gameObject).anchorMin = new System.Numerics.Vector2(0, 1);
        Rect(bar.gameObject).anchorMax = new System.Numerics.Vector2(1, 1);
        Rect(bar.gameObject).pivot = new System.Numerics.Vector2(0.5f, 1);
        Rect(bar.gameObject).sizeDelta = new System.Numerics.Vector2(-80, 10);
        Rect(bar.gameObject).anchoredPosition = new System.Numerics.Vector2(0, -24);
        var fill = Image(bar.transform, "Fill", AdYellow, 5);
        fill.raycastTarget = false;
        var fillRect = Rect(fill.gameObject);
        // With the pivot on the left edge, a change of width or horizontal scale extends the fill
        // to the right only.
        fillRect.pivot = new System.Numerics.Vector2(0, 0.5f);
        sdk.videoProgressFill = fill;

        // Added after the other parts of the video, so that its dimming layer covers them, the
        // close button included.
        var end = Panel(root.transform, "EndCard", new Color(0.05f, 0.06f, 0.1f, 0.8f));
        var endCard = Panel(end.transform, "Card", UiTheme.Panel, 34);
        endCard.GetComponent<UiImage>()!.shadow = true;
        Place(endCard, 0.5f, 0.5f, 520, 320);
        endCard.AddComponent<PopIn>();
        var tick = Image(endCard.transform, "Tick", UiTheme.ButtonGreen, 0);
        tick.ellipse = true;
        tick.raycastTarget = false;
        Place(tick, 0.5f, 0f, 96, 96, 0, 76);
        var tickGlyph = Text(tick.transform, "Glyph", "✓", 56, UiTheme.Text, true);
        tickGlyph.bestFit = false;
        var endText = Text(endCard.transform, "Text", "Reward earned!", 36, UiTheme.TextDark, true, "Reward earned!");
        Place(endText, 0.5f, 0f, 460, 54, 0, 160);
        sdk.videoEndCardText = endText;
        var cont = Button(endCard.transform, "ContinueBtn", "Continue", UiTheme.ButtonGreen, 280, 76, 30, "Continue");
        // The arrow stays outside the key, so the label is still looked up as plain "Continue".
        cont.GetComponentInChildren<UiText>()!.suffix = "  ▶";
        cont.GetComponent<UiImage>()!.gradientBottom = CompletionParts.Darker(UiTheme.ButtonGreen, 0.85f);
        Place(cont, 0.5f, 0f, 280, 76, 0, 250);
        sdk.videoContinueBtn = cont;
        cont.defaultFocus = true;
        // The end card has its own hidden state: activating the root alone shows the video without
        // it.
        end.SetActive(false);
        sdk.videoEndCard = end;

        root.SetActive(false);
    }

    static void BuildInterstitial(Transform canvas, SoliqAd sdk)
    {
        // At alpha 0.92 the game still shows faintly through, unlike behind the video.
        var root = Panel(canvas, "SoliqInterstitialAd", new Color(0.05f, 0.06f, 0.1f, 0.92f));
        sdk.interstitialOverlay = root;
        var creative = Creative(root.transform, "Creative", "Word Orchard", "Ad.WordOrchardTagline",
            new Color(0.45f, 0.8f, 0.45f), new Color(0.95f, 0.95f, 0.6f), "♣");
        var cta = Button(creative.transform, "LearnMoreBtn", "Learn more", UiTheme.ButtonBlue, 260, 70, 30, "LearnMore");
        Place(cta, 0.5f, 1f, 260, 70, 0, -70);
        sdk.interstitialClickArea = cta;
        // The returned text is dropped, as the sdk is given a badge text for the video only.
        Badge(root.transform, "Advertisement");
        var close = IconButton(root.transform, "CloseBtn", "✕", new Color(0.25f, 0.27f, 0.33f, 0.95f), 56);
        Place(close, 1f, 0f, 56, 56, -46, 46);
        sdk.interstitialCloseBtn = close;
        close.cancel = true;
        root.SetActive(false);
    }

    static void BuildBanner(Transform canvas, SoliqAd sdk)
    {
        // A thin strip along the bottom edge, clear of the game's bottom buttons.
        var strip = Node(canvas, "SoliqBanner");
        // Full width, 40 units high, with its lower edge on the canvas's bottom edge.
        var r = Rect(strip);
        r.anchorMin = new System.Numerics.Vector2(0, 1);
        r.anchorMax = new System.Numerics.Vector2(1, 1);
        r.pivot = new System.Numerics.Vector2(0.5f, 1);
        r.sizeDelta = new System.Numerics.Vector2(0, 40);
        r.anchoredPosition = System.Numerics.Vector2.Zero;
        var img = strip.AddComponent<UiImage>();
        img.color = new Color(0.12f, 0.14f, 0.2f, 0.94f);
        // The whole strip is one button; the tag ignores the pointer so that it does not block
        // clicks meant for the strip.
        var click = strip.AddComponent<UiButton>();
        click.targetGraphic = img;
        sdk.bannerClickArea = click;

        var tag = Image(strip.transform, "Tag", AdYellow, 6);
        tag.raycastTarget = false;
        Place(tag, 0f, 0.5f, 44, 26, 32, 0);
        Text(tag.transform, "Text", "Ad", 18, UiTheme.TextDark, true, "AdBadge");
        var text = Text(strip.transform, "Text", "Sunny Isles — the cosy island puzzle · Play free", 20, UiTheme.Text, true, "Ad.SunnyIslesBanner");
        // The insets of 70 at both ends keep the text off the tag and the close button.
        Rect(text.gameObject).Stretch(70, 2, 70, 2);
        var close = Button(strip.transform, "CloseBtn", "✕", new Color(1, 1, 1, 0.15f), 32, 32, 18);
        close.GetComponent<UiImage>()!.shadow = false;
        Place(close, 1f, 0.5f, 32, 32, -24, 0);
        sdk.bannerCloseBtn = close;
        // CameraFraming also reads this object: while the strip is active, its top edge limits the
        // space the board is framed into, so a taller strip pushes the board up.
        sdk.bannerStrip = strip;
        strip.SetActive(false);
    }

    /// <summary>
    /// The text serves both as the initial label and as its key, so callers must pass a key that
    /// reads well as it stands.
    /// </summary>
    static UiText Badge(Transform parent, string text)
    {
        var badge = Image(parent, "Badge", AdYellow, 18);
        badge.raycastTarget = false;
        Place(badge, 0f, 0f, 210, 44, 125, 46);
        var t = Text(badge.transform, "Text", text, 22, UiTheme.TextDark, true, text);
        Rect(t.gameObject).Stretch(10, 2, 10, 2);
        return t;
    }

    /// <summary>A demo ad's card: its game's name (shown as it is) and the sheet key of its tagline.</summary>
    static SceneObject Creative(Transform parent, string name, string title, string taglineKey, Color top, Color bottom, string glyph)
    {
        var card = Node(parent, name);
        Place(card, 0.5f, 0.5f, 760, 460, 0, 10);
        var img = card.AddComponent<UiImage>();
        img.color = top;
        img.gradientBottom = bottom;
        img.cornerRadius = 36;
        img.shadow = true;
        img.raycastTarget = true;
        var sun = Text(card.transform, "Glyph", glyph, 120, new Color(1f, 0.97f, 0.8f, 1f), true);
        sun.shadowColor = new Color(0, 0, 0, 0.2f);
        sun.bestFit = false;
        Place(sun, 0.5f, 0f, 200, 150, 0, 100);
        var t = Text(card.transform, "Title", title, 64, UiTheme.Text, true);
        // Marks the title as literal because it is a name, with no key; the tagline below is
        // passed as a key instead.
        t.literal = true;
        t.shadowColor = new Color(0, 0, 0, 0.3f);
        Place(t, 0.5f, 0f, 680, 80, 0, 210);
        var tag = Text(card.transform, "Tagline", taglineKey, 28, new Color(0.15f, 0.2f, 0.3f, 1f), false, taglineKey);
        Place(tag, 0.5f, 0f, 680, 44, 0, 272);
        return card;
    }
}
