/*
 * Builds three modal dialogs on the given canvas: advertising consent, quitting, and quitting
 * under the play-time limit. Each builder makes a modal root with a card, fills the card from top
 * to bottom, and then stores the root and the buttons in fields of Ads. No click handlers are
 * attached here; Ads receives the references through which the dialogs can be shown and their
 * buttons used. The consent and quit dialogs also mark which button answers a cancel and which one
 * has the focus first.
 */
using FlipBox.Advertising;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The ad controller's dialogs on the hub: the consent dialog and the two quit dialogs.</summary>
public static class HubDialogs
{
    /// <summary>
    /// The three builders share no state beyond the canvas and Ads and write different fields, so
    /// none depends on the result of another.
    /// </summary>
    public static void Build(Transform canvas, Ads ads)
    {
        BuildConsent(canvas, ads);
        BuildQuit(canvas, ads);
        BuildAgeCheckQuit(canvas, ads);
    }

    /// <summary>
    /// Positions are centres measured from the top of the 560-unit card: shield at 118, body at
    /// 252, note at 346, links at 396, buttons at 478. The body ends at 327 and the note starts at
    /// 329, so a taller body means moving everything below it.
    /// </summary>
    static void BuildConsent(Transform canvas, Ads ads)
    {
        var root = CompletionParts.Modal(canvas, "RequestPrivacy01UI");
        var card = CompletionParts.Card(root.transform, "Card", 680, 560);
        CompletionParts.Ribbon(card.transform, "Title", "Your Privacy", UiTheme.ButtonBlue, 420, "PrivacyTitle");

        var shield = Image(card.transform, "Shield", new Color(0.86f, 0.93f, 1f, 1f), 0);
        shield.ellipse = true;
        shield.raycastTarget = false;
        Place(shield, 0.5f, 0f, 96, 96, 0, 118);
        var shieldGlyph = Text(shield.transform, "Glyph", "✓", 54, UiTheme.ButtonBlue, true);
        // Keeps the tick at its given size of 54 instead of letting it be fitted to the box.
        shieldGlyph.bestFit = false;

        var body = CompletionParts.Line(card.transform, "Body",
            "FlipBox is free because it shows ads. With your consent our ad partner may use data from this device to show ads that suit you. If you decline you can still play, and the ads you see will not be personalised.",
            25, UiTheme.TextDark, false, 600, 150, 252, "PrivacyBody");
        // The text is far longer than one line of 600 units, so it has to wrap within its 150-unit
        // height. Translations share the same box.
        body.wrap = true;
        var note = CompletionParts.Line(card.transform, "Note", "You can answer again any time under Settings › Privacy.", 21, UiTheme.TextDim, false, 600, 34, 346, "PrivacyNote");
        _ = note;

        var privacy = LinkButton(card.transform, "PrivacyPolicyBtn", "Privacy Policy", "PrivacyPolicy");
        Place(privacy, 0.5f, 0f, 230, 44, -125, 396);
        var terms = LinkButton(card.transform, "TermsConditionsBtn", "Terms of Use", "TermsOfUse");
        Place(terms, 0.5f, 0f, 230, 44, 125, 396);

        var reject = Button(card.transform, "RejectBtn", "Decline", UiTheme.ButtonGrey, 250, 76, 30, "Decline");
        // Two buttons 250 wide at -140 and 140 leave a gap of 30 between them, from -15 to 15. The
        // other dialogs keep the same gap with their own widths.
        Place(reject, 0.5f, 0f, 250, 76, -140, 478);
        var enter = Button(card.transform, "EnterBtn", "Agree", UiTheme.ButtonGreen, 250, 76, 30, "Agree");
        // Relies on the factory putting the UiImage on the button's own object; if it sat on a
        // child, this would throw.
        enter.GetComponent<UiImage>()!.gradientBottom = CompletionParts.Darker(UiTheme.ButtonGreen, 0.85f);
        Place(enter, 0.5f, 0f, 250, 76, 140, 478);

        ads.RequestPrivacy01UI = root;
        ads.PrivacyPolicyBtn = privacy;
        ads.TermsConditionsBtn = terms;
        ads.RejectBtn = reject;
        // A cancel counts as declining, so leaving the dialog that way does not give consent,
        // although Agree has the first focus.
        reject.cancel = true;
        enter.defaultFocus = true;
        ads.EnterBtn = enter;
    }

    static void BuildQuit(Transform canvas, Ads ads)
    {
        var root = CompletionParts.Modal(canvas, "QuitGameUI");
        var card = CompletionParts.Card(root.transform, "Card", 500, 330);
        CompletionParts.Ribbon(card.transform, "Title", "Quit FlipBox?", UiTheme.ButtonBlue, 380, "QuitTitle");
        CompletionParts.Line(card.transform, "Body", "Your progress is saved.", 28, UiTheme.TextDark, false, 440, 50, 128, "QuitBody");
        var yes = Button(card.transform, "yesBtn", "Quit", UiTheme.ButtonRed, 190, 76, 30, "Quit");
        Place(yes, 0.5f, 0f, 190, 76, -110, 246);
        var no = Button(card.transform, "noBtn", "Stay", UiTheme.ButtonGreen, 190, 76, 30, "Stay");
        Place(no, 0.5f, 0f, 190, 76, 110, 246);
        ads.QuitGameUI = root;
        ads.yesBtn = yes;
        ads.noBtn = no;
        no.cancel = true;
        // Stay is both the cancel button and the first focus, so confirming or cancelling straight
        // after the dialog opens keeps the player in the game.
        no.defaultFocus = true;
    }

    static void BuildAgeCheckQuit(Transform canvas, Ads ads)
    {
        var root = CompletionParts.Modal(canvas, "QuitPanelAgeCheckUI");
        var card = CompletionParts.Card(root.transform, "Card", 580, 400);
        CompletionParts.Ribbon(card.transform, "Title", "Play Time Limit", UiTheme.ButtonRed, 420, "AgeCheckTitle");
        var body = CompletionParts.Line(card.transform, "Body",
            "Play-time protection is on for your account, and you cannot play right now. Please take a break and come back later.",
            26, UiTheme.TextDark, false, 500, 130, 160, "AgeCheckBody");
        // Wrapped for the same reason as the consent text. The box covers 95 to 225, which leaves
        // 47 units above the buttons, whose top is at 272.
        body.wrap = true;
        var quit = Button(card.transform, "quitGameAgeCheckBtn", "Quit game", UiTheme.ButtonRed, 220, 76, 28, "QuitGame");
        Place(quit, 0.5f, 0f, 220, 76, -125, 310);
        var recheck = Button(card.transform, "recheckAgeCheckBtn", "Check again", UiTheme.ButtonBlue, 220, 76, 28, "CheckAgain");
        Place(recheck, 0.5f, 0f, 220, 76, 125, 310);
        ads.QuitPanelAgeCheckUI = root;
        ads.quitGameAgeCheckBtn = quit;
        ads.recheckAgeCheckBtn = recheck;
    }

    /// <summary>A quiet button that reads as a link.</summary>
    static UiButton LinkButton(Transform parent, string name, string label, string key)
    {
        // Starts from a normal button, so it keeps the usual click and focus behaviour, and only
        // the look is changed below. The size of 230 by 44 is repeated in the callers' Place
        // calls.
        var b = Button(parent, name, label, new Color(0.9f, 0.94f, 1f, 1f), 230, 44, 22, key);
        var img = b.GetComponent<UiImage>()!;
        img.shadow = false;
        img.outlineColor = new Color(0.25f, 0.6f, 0.95f, 0.6f);
        img.outlineWidth = 2;
        // The argument true includes inactive children in the search. Without a label the button
        // is still returned, just without the link colours.
        var text = b.GetComponentInChildren<UiText>(true);
        if (text != null)
        {
            text.color = UiTheme.ButtonBlue;
            text.shadowColor = Color.clear;
        }
        return b;
    }
}
