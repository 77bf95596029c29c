/*
 * Asks the player for a star rating over the game and reports back through a callback. Build makes
 * the hidden view and wires its buttons; Open clears the last choice, shuts the touch gate in
 * MyData and shows the view. Tapping a star stores the choice and enables the rate button, and
 * both buttons at the bottom end in Close, which restores the gate and runs the callback. A
 * submitted rating is kept in a saved key, which PlayerHasRated reads together with the key for
 * the game's rate button.
 */
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>
/// The small rate prompt of the review service: five stars to pick, "Rate" and "Not now". A rating
/// of four or five stars opens the store page. It lives on the hub's own canvas, above the game.
/// </summary>
public sealed class RatePrompt : Component
{
    public const int Stars = 5;
    static readonly Color StarOff = new(0.5f, 0.52f, 0.58f, 0.45f);

    public UiButton[] starButtons = Array.Empty<UiButton>();
    public UiImage[] starImages = Array.Empty<UiImage>();
    [ScenePart] public UiButton rateBtn = null!, laterBtn = null!;

    /// <summary>The stars picked, 0 until the player taps one.</summary>
    public int rating;
    /// <summary>
    /// Held only while the prompt is open; Close empties it, so one Open leads to at most one call.
    /// </summary>
    Action? onClosed;
    bool gateBefore;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>Shows the prompt; <paramref name="closed"/> runs once when the player closes it.</summary>
    public void Open(Action? closed)
    {
        onClosed = closed;
        rating = 0;
        PaintStars();
        if (rateBtn != null) rateBtn.interactable = false;
        // The gate's value is read before it is shut, so Close can put back what was there: if
        // touches were already blocked, they stay blocked afterwards.
        gateBefore = MyData.CanTouch;
        MyData.CanTouch = false;
        gameObject.SetActive(true);
    }

    public void OnClickStar(int stars)
    {
        SoundManager.PlayBtnSound();
        // Clamping keeps a pick within 1 to 5, which leaves 0 to mean that nothing is chosen yet.
        rating = Math.Clamp(stars, 1, Stars);
        PaintStars();
        if (rateBtn != null) rateBtn.interactable = true;
    }

    /// <summary>The player has rated: in this prompt, or through the game's rate button (which opens the store page).</summary>
    public static bool PlayerHasRated => SavedKeys.HasRatedInPrompt.Get() == 1 || SavedKeys.HasClickRate.Get() == 1;

    public void OnClickRate()
    {
        SoundManager.PlayBtnSound();
        // The key is set for a low rating too, and before the store is tried: three stars count as
        // rated with no store visit, and five still count if the link fails to open.
        if (rating >= 1) SavedKeys.HasRatedInPrompt.Set(1);
        if (rating >= 4 && !LinkOpener.Open(ConstData.storeURL)) Log.Warning("Store page not opened");
        Close();
    }

    public void OnClickLater()
    {
        SoundManager.PlayBtnSound();
        Close();
    }

    void Close()
    {
        gameObject.SetActive(false);
        MyData.CanTouch = gateBefore;
        // The callback is taken out and cleared before it runs, so it can call Open again without
        // its new callback being wiped here.
        var done = onClosed;
        onClosed = null;
        done?.Invoke();
    }

    void PaintStars()
    {
        // A rating of 3 lights indices 0 to 2 and dims 3 and 4; a rating of 0 dims the whole row.
        for (int i = 0; i < starImages.Length; i++)
            if (starImages[i] != null) starImages[i].color = i < rating ? Color.white : StarOff;
    }

    /// <summary>Builds the prompt on a canvas of its own under <paramref name="parent"/> (the hub's object).</summary>
    public static RatePrompt Build(Transform parent, int sortOrder = 10)
    {
        var canvasObj = new SceneObject("ReviewCanvas", parent) { layer = Layers.NameToLayer("UI") };
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.sortOrder = sortOrder;
        canvasObj.AddComponent<UiRect>().Stretch();

        var root = Panel(canvasObj.transform, "RatePrompt", UiTheme.Backdrop);
        var prompt = root.AddComponent<RatePrompt>();
        var card = Panel(root.transform, "Card", UiTheme.Panel, 28);
        card.GetComponent<UiImage>()!.shadow = true;
        Place(card, 0.5f, 0.5f, 500, 330);

        var title = Text(card.transform, "Title", "Enjoying FlipBox?", 38, UiTheme.TextDark, true, "RateTitle");
        Place(title, 0.5f, 0f, 440, 50, 0, 50);
        var sub = Text(card.transform, "Subtitle", "Tap a star to rate the game", UiTheme.SmallSize, UiTheme.TextDim, false, "RateSubtitle");
        Place(sub, 0.5f, 0f, 440, 30, 0, 90);

        prompt.starButtons = new UiButton[Stars];
        prompt.starImages = new UiImage[Stars];
        const float size = 64, gap = 12;
        // Five stars of 64 and four gaps of 12 make 368; star i starts at i * 76, so the last one
        // runs from 304 to 368.
        float width = Stars * size + (Stars - 1) * gap;
        var row = Node(card.transform, "Stars");
        Rect(row).At(0.5f, 0f, width, size, 0, 160);
        for (int i = 0; i < Stars; i++)
        {
            var o = Node(row.transform, "Star" + (i + 1));
            Rect(o).At(0f, 0.5f, size, size, i * (size + gap), 0, 0f, 0.5f);
            var img = o.AddComponent<UiImage>();
            img.texture = TextureBank.Star;
            img.preserveAspect = true;
            img.color = StarOff;
            var b = o.AddComponent<UiButton>();
            b.targetGraphic = img;
            // A copy per pass is needed because the handlers would otherwise share the loop
            // variable, which is 5 once the loop ends.
            int stars = i + 1;
            b.onClick += () => prompt.OnClickStar(stars);
            prompt.starButtons[i] = b;
            prompt.starImages[i] = img;
        }

        prompt.laterBtn = Button(card.transform, "LaterBtn", "Not now", UiTheme.ButtonGrey, 180, 60, UiTheme.BodySize, "NotNow");
        Place(prompt.laterBtn, 0.5f, 1f, 180, 60, -100, -52);
        prompt.laterBtn.onClick += prompt.OnClickLater;
        prompt.laterBtn.cancel = true;
        prompt.rateBtn = Button(card.transform, "RateBtn", "Rate", UiTheme.Button, 180, 60, UiTheme.BodySize, "Rate");
        Place(prompt.rateBtn, 0.5f, 1f, 180, 60, 100, -52);
        prompt.rateBtn.onClick += prompt.OnClickRate;

        // The component sits on this root, so switching the root off makes IsOpen false until Open
        // is called.
        root.SetActive(false);
        return prompt;
    }
}
