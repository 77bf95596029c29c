/*
 * Creates two full-canvas overlays, the age notice and the black screen, and hands them to the
 * game object through its fields. Both are left inactive, so neither shows until other code
 * activates it.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The age-rating notice of the first start and the black transition screen.</summary>
public static class StartNotices
{
    public static void Build(Transform canvas, Game game)
    {
        var age = Panel(canvas, "ageTipsUI", new Engine.Core.Color(0.97f, 0.97f, 0.98f, 1f));
        var badge = Image(age.transform, "Badge", UiTheme.ButtonGreen, 24);
        Place(badge, 0.5f, 0.38f, 150, 150);
        var badgeText = Text(badge.transform, "Age", "12+", 64, UiTheme.Text, true);
        _ = badgeText;
        var note = Text(age.transform, "Notice", "Suitable for players aged 12 and over.\nPlay in moderation and take breaks.", 30, UiTheme.TextDark, false, "AgeNotice");
        // Wrapping keeps the longer sentence inside the 800-wide box set by the next call.
        note.wrap = true;
        Place(note, 0.5f, 0.62f, 800, 120);
        age.SetActive(false);
        game.ageTipsUI = age;

        var black = Panel(canvas, "BlackScreen", new Engine.Core.Color(0.03f, 0.05f, 0.09f, 1f));
        // The image stretches over the whole canvas, so as a raycast target it would take the
        // pointer input meant for the interface beneath it.
        black.GetComponent<UiImage>()!.raycastTarget = false;
        black.AddComponent<BlackScreenFade>();
        black.SetActive(false);
        game.BlackScreen = black;
    }
}
