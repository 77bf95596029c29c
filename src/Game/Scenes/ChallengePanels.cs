/*
 * Builds two modal panels, one for success with a gift and one for running out of time, and stores
 * on Game the objects it will need to switch or read. CompletionParts.BuildScene calls both
 * builders once it has the scene canvas, and they in turn use its Modal, Card, Ribbon and Primary
 * helpers for the shared look. No click handling or choice of outcome happens here. Both roots
 * start inactive, and the conditional pieces inside them are switched off separately, so
 * activating a root does not reveal those pieces.
 */
using FlipBox.Assets;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The success panel of a special level with its gift box, and the loss panel of a challenge.</summary>
public static class ChallengePanels
{
    /// <summary>
    /// Offsets passed to Place with anchor 0 count downward from the card's top edge to the
    /// element's centre. A button 80 high at 446 spans 406 to 486, and the "No, thanks" button 66
    /// lower spans 487 to 537, just inside the 550-high card.
    /// </summary>
    const float GiftY = 262, GiftButtonY = 446;

    /// <summary>
    /// Every possible reward is built up front and left inactive, so showing the root alone gives
    /// only the card and its ribbon. Whatever shows the panel must also activate the gift, button
    /// or IQ line that applies.
    /// </summary>
    public static void BuildSuccess(Transform canvas, Game game)
    {
        // The root is the object to switch on and off: the card inside it carries PopIn, which
        // replays each time the root becomes active.
        var root = CompletionParts.Modal(canvas, "ChallengeSuccessUI");
        var card = CompletionParts.Card(root.transform, "Card", 620, 550);
        var title = CompletionParts.Ribbon(card.transform, "ChallengeSuccessTitleText", "Challenge Success!", UiTheme.Button, 500, "Challenge Success!");
        game.ChallengeSuccessUI = root;
        game.ChallengeSuccessTitleText = title;

        // IQ line: shown after a challenge once the IQ feature is known
        var iq = Node(card.transform, "ChallengeSuccessIQShowObj");
        Place(iq, 0.5f, 0f, 280, 52, 0, 108);
        var iqBack = Image(iq.transform, "Back", new Color(0.88f, 0.96f, 0.9f, 1f), 30);
        iqBack.raycastTarget = false;
        var iqBadge = Image(iq.transform, "Badge", UiTheme.ButtonGreen, 22);
        iqBadge.raycastTarget = false;
        Place(iqBadge, 0f, 0.5f, 70, 40, 44, 0);
        Text(iqBadge.transform, "Text", "IQ", 26, UiTheme.Text, true, "IQ");
        var iqCount = Text(iq.transform, "ChallengeSuccessIQCountText", "10", 40, new Color(0.15f, 0.5f, 0.28f, 1f), true);
        Place(iqCount, 0f, 0.5f, 160, 52, 180, 0);
        iq.SetActive(false);
        game.ChallengeSuccessIQShowObj = iq;
        game.ChallengeSuccessIQCountText = iqCount;

        // The gift box area
        var gift = Node(card.transform, "GiftArea");
        Place(gift, 0.5f, 0f, 560, 420, 0, GiftY);

        var light = Node(gift.transform, "GiftBGLightObj");
        Place(light, 0.5f, 0.5f, 300, 300, 0, 0);
        var outer = Image(light.transform, "Outer", new Color(1f, 0.86f, 0.35f, 0.35f), 0);
        outer.ellipse = true;
        outer.raycastTarget = false;
        var inner = Image(light.transform, "Inner", new Color(1f, 0.93f, 0.6f, 0.7f), 0);
        inner.ellipse = true;
        inner.raycastTarget = false;
        Place(inner, 0.5f, 0.5f, 220, 220);
        // Breathe sits on the parent node so both ellipses swell together. At its default amount
        // of 0.06 the 300-wide glow moves between 282 and 318. It overwrites localScale every
        // frame, so another scale animation on this node would be lost.
        light.AddComponent<Breathe>();
        light.SetActive(false);
        game.GiftBGLightObj = light;

        game.OpenGiftBtn = GiftBox(gift.transform);

        var free = Node(gift.transform, "GiftSciBoxFree");
        Place(free, 0.5f, 0.5f, 300, 260, 0, -10);
        SkinPicture(free.transform, (int)Game.TypesID.SciBox);
        // Here localPosition counts y upward, unlike Place, so -108 puts the label below the
        // picture, whose frame ends 61 under the centre (-24 + 170 / 2).
        Text(free.transform, "Label", "Free skin: Sci Box!", 30, UiTheme.TextDark, true, "FreeSciBox").transform.localPosition = new System.Numerics.Vector3(0, -108, 0);
        free.SetActive(false);
        game.GiftSciBoxFree = free;

        var gifts = new TypeId[Skins.Count];
        for (int i = 0; i < gifts.Length; i++)
        {
            var skin = Skins.All[i];
            var pic = Node(gift.transform, "Gift" + skin.Name);
            // The skin pictures and the free Sci Box all occupy this same spot, so at most one may
            // be active at a time.
            Place(pic, 0.5f, 0.5f, 300, 260, 0, -10);
            // The texture is picked by list index while the marker below carries skin.Id, so
            // reordering Skins.All also changes which texture each entry gets.
            SkinPicture(pic.transform, i);
            // The same name as on the skin panel.
            var label = Text(pic.transform, "Label", skin.Label, 30, UiTheme.TextDark, true, skin.NameKey);
            label.transform.localPosition = new System.Numerics.Vector3(0, -108, 0);
            var marker = pic.AddComponent<TypeId>();
            marker.typeID = skin.Id;
            // Skins every gift-box player has are never on offer.
            marker.hasGetType = !skin.GiftOffer;
            pic.SetActive(false);
            gifts[i] = marker;
        }
        // Entries keep the order of Skins.All, so index i means the same skin in both.
        game.playerTypeGifts = gifts;
        // The IQ line draws over the gift's glow.
        iq.transform.SetAsLastSibling();

        // The three primary buttons share one position; showing two at once would stack them.
        game.UseSciBoxBtn = Hidden(CompletionParts.Primary(card.transform, "UseSciBoxBtn", "Use it!", UiTheme.ButtonGreen, 300, 80, GiftButtonY, "UseIt"));
        game.VideoGetGiftBtn = Hidden(CompletionParts.Primary(card.transform, "VideoGetGiftBtn", "▶  Get it", UiTheme.ButtonGreen, 300, 80, GiftButtonY, "GetItVideo"));
        game.GetStarGiftBtn = Hidden(CompletionParts.Primary(card.transform, "GetStarGiftBtn", "Collect  ★", UiTheme.Button, 300, 80, GiftButtonY, "Collect"));
        var noThanks = Button(card.transform, "NoThanksBtn", "No, thanks", UiTheme.ButtonGrey, 220, 50, UiTheme.SmallSize, "NoThanks");
        Place(noThanks, 0.5f, 0f, 220, 50, 0, GiftButtonY + 66);
        game.NoThanksBtn = Hidden(noThanks);
        noThanks.cancel = true;

        // The one-time notice that the IQ feature is open now
        var unlock = Panel(card.transform, "UnlockIQUI", UiTheme.Panel, 30);
        // Spans 115 to 535 on the card and so covers the gift area and the buttons. It is created
        // after the IQ line was moved to the end of the siblings, which keeps the notice on top of
        // that line too.
        Place(unlock, 0.5f, 0f, 560, 420, 0, 325);
        var brain = Image(unlock.transform, "Badge", UiTheme.ButtonGreen, 60);
        brain.ellipse = true;
        brain.shadow = true;
        brain.raycastTarget = false;
        Place(brain, 0.5f, 0f, 120, 120, 0, 84);
        Text(brain.transform, "Text", "IQ", 56, UiTheme.Text, true, "IQ");
        CompletionParts.Line(unlock.transform, "Title", "Daily IQ tasks unlocked!", 38, UiTheme.TextDark, true, 520, 56, 184, "IQUnlocked");
        var body = CompletionParts.Line(unlock.transform, "Body", "Pass levels and roll the block every day to raise your IQ.", 26, UiTheme.TextDim, false, 470, 80, 252, "IQUnlockedBody");
        body.wrap = true;
        game.CloseUnlockIQBtn = CompletionParts.Primary(unlock.transform, "CloseUnlockIQBtn", "Great!", UiTheme.ButtonGreen, 260, 78, 348, "Great");
        game.CloseUnlockIQBtn.cancel = true;
        unlock.AddComponent<PopIn>();
        unlock.SetActive(false);
        game.UnlockIQUI = unlock;
    }

    public static void BuildLoss(Transform canvas, Game game)
    {
        var root = CompletionParts.Modal(canvas, "ChallengeLossUI");
        var card = CompletionParts.Card(root.transform, "Card", 560, 470);
        CompletionParts.Ribbon(card.transform, "Title", "Time's Up!", UiTheme.ButtonRed, 400, "TimesUp");

        var clock = Image(card.transform, "Clock", new Color(1f, 0.9f, 0.88f, 1f), 0);
        clock.ellipse = true;
        clock.outlineColor = UiTheme.ButtonRed;
        clock.outlineWidth = 6;
        clock.raycastTarget = false;
        Place(clock, 0.5f, 0f, 120, 120, 0, 150);
        var glyph = Text(clock.transform, "Glyph", "⏱", 64, UiTheme.ButtonRed, true);
        glyph.bestFit = false;

        // The 20 seconds are literal text, so a change to the time limit needs this string and its
        // translations under TimesUpHint changed as well.
        var hint = CompletionParts.Line(card.transform, "Hint", "Stand the block in the hole within 20 seconds.", 26, UiTheme.TextDim, false, 520, 64, 250, "TimesUpHint");
        hint.wrap = true;

        // Stays active inside the hidden root and appears with the panel, whereas the skip button
        // below needs its own activation.
        game.ReplayBtn = CompletionParts.Primary(card.transform, "ReplayBtn", "Try again", UiTheme.Button, 320, 80, 334, "TryAgain");
        game.VideoSkipBtn = Hidden(CompletionParts.Primary(card.transform, "VideoSkipBtn", "▶  Skip level", UiTheme.ButtonGreen, 320, 66, 418, "SkipLevel"));
        game.ChallengeLossUI = root;
    }

    /// <summary>
    /// Returns the same button it deactivates, so creating, hiding and storing fit in one
    /// expression.
    /// </summary>
    static UiButton Hidden(UiButton b)
    {
        b.gameObject.SetActive(false);
        return b;
    }

    /// <summary>The closed gift box: press it to open the gift.</summary>
    static UiButton GiftBox(Transform parent)
    {
        // The button's own transparent image takes the press; the box parts drawn over it have
        // raycastTarget off so they don't intercept it.
        var b = Button(parent, "OpenGiftBtn", "", Color.clear, 220, 220);
        Place(b, 0.5f, 0.5f, 200, 200, 0, 6);
        // An invisible press area should not cast a shadow; the body and lid have their own.
        b.GetComponent<UiImage>()!.shadow = false;
        var body = Image(b.transform, "Body", new Color(0.92f, 0.3f, 0.38f, 1f), 16);
        body.gradientBottom = new Color(0.75f, 0.18f, 0.28f, 1f);
        body.shadow = true;
        body.raycastTarget = false;
        Place(body, 0.5f, 0.5f, 150, 120, 0, 38);
        var lid = Image(b.transform, "Lid", new Color(1f, 0.4f, 0.46f, 1f), 12);
        lid.shadow = true;
        lid.raycastTarget = false;
        // The lid's lower edge is at -17 and the body's top at -22, so they overlap by 5 and no
        // gap shows.
        Place(lid, 0.5f, 0.5f, 176, 46, 0, -40);
        var ribbonV = Image(b.transform, "RibbonV", UiTheme.Accent, 4);
        ribbonV.raycastTarget = false;
        Place(ribbonV, 0.5f, 0.5f, 30, 166, 0, 20);
        // The step of 2 visits only -1 and 1, placing the bows' centres at x = -30 and 30.
        for (int side = -1; side <= 1; side += 2)
        {
            var bow = Image(b.transform, side < 0 ? "BowL" : "BowR", UiTheme.Accent, 0);
            bow.ellipse = true;
            bow.outlineColor = new Color(0.85f, 0.6f, 0.05f, 1f);
            bow.outlineWidth = 3;
            bow.raycastTarget = false;
            Place(bow, 0.5f, 0.5f, 58, 40, side * 30, -78);
        }
        var tap = Text(b.transform, "Text", "Tap to open!", 26, UiTheme.TextDim, true, "TapToOpen");
        Place(tap, 0.5f, 1f, 260, 40, 0, 4);
        // Scales the whole button, press area included: 200 units vary between 192 and 208.
        b.gameObject.AddComponent<Breathe>().amount = 0.04f;
        b.gameObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Draws a white 170-unit frame with the skin's texture inset by 12 on each side, leaving a
    /// 146-unit picture. The -24 offset raises it to make room for the label that the caller adds
    /// underneath.
    /// </summary>
    static void SkinPicture(Transform parent, int typeId)
    {
        var frame = Image(parent, "Frame", Color.white, 24);
        frame.shadow = true;
        frame.outlineColor = UiTheme.Accent;
        frame.outlineWidth = 5;
        frame.raycastTarget = false;
        Place(frame, 0.5f, 0.5f, 170, 170, 0, -24);
        var pic = Image(frame.transform, "Picture", Color.white, 16);
        pic.texture = TextureBank.Skin(typeId);
        pic.raycastTarget = false;
        Rect(pic.gameObject).Stretch(12, 12, 12, 12);
    }
}
