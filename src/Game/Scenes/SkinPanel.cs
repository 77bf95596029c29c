/*
 * Builds the skin chooser once, hidden, and hands its live parts to the Game object, which handles
 * the clicks. Build lays out a card with a title, a close button, a square grid with one button
 * per entry of Skins.All, a selection ring and an unlock button. The position in Skins.All ties
 * everything together: it picks the texture, the slot in the button and lock arrays and the number
 * sent on a click. No saved progress is read here, so which locks show and where the ring sits is
 * left to the game.
 */
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The skin panel: one button per skin in a grid, their lock overlays, the selection marker and the video unlock.</summary>
public static class SkinPanel
{
    /// <summary>
    /// Cell is the full button size, from which both the grid's side and the shrink factor of a
    /// button's contents are worked out.
    /// </summary>
    public const float Cell = 128, Gap = 14;
    /// <summary>The card's size: it fits between the top edge and the ad banner on a 16:9 window.</summary>
    public const float CardW = 520, CardH = 620;

    /// <summary>
    /// Gives the label from the skin table as it stands, without the name key that the grid's
    /// buttons also pass to their text.
    /// </summary>
    public static string DisplayName(Game.TypesID t) => Skins.Of(t).Label;

    /// <summary>The tint a tinted skin's neutral face is shown in.</summary>
    public static readonly Color DefaultSkinTint = new(1f, 0.62f, 0.3f, 1f);

    public static void Build(Transform canvas, Game game)
    {
        var root = Panel(canvas, "SkinUI", UiTheme.Backdrop);
        game.SkinUI = root;

        var card = Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        Place(card, 0.5f, 0.5f, CardW, CardH, 0, -10);

        var title = Text(card.transform, "Title", "Skins", UiTheme.HeadingSize, UiTheme.TextDark, true, "Skins");
        Place(title, 0.5f, 0f, 360, 56, 0, 42);
        var sub = Text(card.transform, "Subtitle", "Pick the look of your block", UiTheme.SmallSize, UiTheme.TextDim, false, "SkinsSubtitle");
        Place(sub, 0.5f, 0f, 400, 30, 0, 80);

        game.QuitSkinBtn = Place(IconButton(card.transform, "QuitSkinBtn", "✕", UiTheme.ButtonGrey, 56), 1f, 0f, 56, 56, -36, 36);
        game.QuitSkinBtn.cancel = true;

        var grid = Node(card.transform, "Grid");
        // Three cells of 128 and two gaps of 14 give a side of 412. With its top at 108 the grid
        // ends at 520 on the 620 high card, which leaves room for the unlock button, whose top
        // edge is at 543.
        float side = 3 * Cell + 2 * Gap;
        Place(grid, 0.5f, 0f, side, side, 0, 108 + side / 2);

        // One button per skin, in a square grid that fits the same square however many skins there are.
        int n = Skins.Count;
        int columns = UiLayout.SquareColumns(n);
        float cell = UiLayout.FitCell(side, columns, Gap, Cell);
        // What sits on a button shrinks with it, so a fuller grid keeps its names clear of the lock.
        float k = cell / Cell;
        // Both arrays are filled by skin index, so entry i of each belongs to the same button.
        var buttons = new UiButton[n];
        var locks = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var skin = Skins.All[i];
            var type = skin.Id;
            var b = Button(grid.transform, "SkinBtn" + i, "", new Color(0.93f, 0.94f, 0.97f, 1f), cell, cell);
            var at = UiLayout.GridCell(i, columns, cell, Gap);
            Rect(b.gameObject).At(0f, 0f, cell, cell, at.X, at.Y, 0f, 0f);
            b.GetComponent<UiImage>()!.cornerRadius = 22;
            // The button carries its skin's id as a component, so the skin can be read from the
            // object itself as well as from its index.
            var marker = b.gameObject.AddComponent<TypeId>();
            marker.typeID = type;

            var face = Image(b.transform, "Skin", skin.Tinted ? DefaultSkinTint : Color.white, 10);
            face.texture = TextureBank.Skin(i);
            face.preserveAspect = true;
            face.raycastTarget = false;
            // The larger bottom inset keeps the picture above the name. For a cell of 96, k is
            // 0.75 and the insets are 21, 9, 21 and 28.5.
            Rect(face.gameObject).Stretch(28 * k, 12 * k, 28 * k, 38 * k);

            // The text size stops shrinking at 14: k = 0.75 gives 14.25, but k = 0.5 would give
            // 9.5 and is raised to 14.
            var label = Text(b.transform, "Name", skin.Label, MathF.Max(14, 19 * k), UiTheme.TextDark, true, skin.NameKey);
            Rect(label.gameObject).At(0.5f, 1f, cell - 12, 28 * k, 0, -20 * k);

            locks[i] = LockOverlay(b.transform, k);

            // The handler captures this copy, since the loop variable itself would equal n by the
            // time of a click.
            int index = i;
            b.onClick += () => game.OnClickSelectThisTypeBtn(index);
            buttons[i] = b;
        }
        game.Page1BoxBtns = buttons;
        game.Page1LockBoxs = locks;

        // Made after the buttons so that it draws over them. The negative insets push the ring 7
        // units past its parent's edges, half of the gap between cells, and with raycasts off on
        // its images, clicks still reach the button below.
        var select = Node(grid.transform, "selectObj");
        Rect(select).Stretch(-7, -7, -7, -7);
        var ring = select.AddComponent<UiImage>();
        ring.color = new Color(1f, 0.82f, 0.2f, 0.12f);
        ring.outlineColor = UiTheme.Accent;
        ring.outlineWidth = 6;
        ring.cornerRadius = 28;
        ring.raycastTarget = false;
        var badge = Image(select.transform, "Badge", UiTheme.ButtonGreen, 0);
        badge.ellipse = true;
        badge.outlineColor = Color.white;
        badge.outlineWidth = 3;
        badge.raycastTarget = false;
        Rect(badge.gameObject).At(1f, 0f, 34, 34, -6, 6);
        var star = Image(badge.transform, "Star", Color.white, 0);
        star.texture = TextureBank.Star;
        star.preserveAspect = true;
        star.raycastTarget = false;
        Rect(star.gameObject).Stretch(6, 6, 6, 6);
        game.selectObj = select.transform;

        // Shown when the scene loads: only the refresh and the grant hide it.
        var unlock = Button(card.transform, "VideoUnlockBtn", "", UiTheme.ButtonGreen, 380, 62);
        Place(unlock, 0.5f, 1f, 380, 62, 0, -46);
        // The button is built with an empty caption and gets this text as a child, which allows a
        // shadow and side insets of its own.
        var unlockText = Text(unlock.transform, "Text", "Unlock a random skin", UiTheme.BodySize, UiTheme.Text, true, "UnlockRandomSkin");
        unlockText.shadowColor = new Color(0, 0, 0, 0.25f);
        Rect(unlockText.gameObject).Stretch(18, 2, 18, 2);
        game.VideoUnlockBtn = unlock;

        root.SetActive(false);
    }

    /// <summary>A dimmed cover with a padlock drawn from shapes, at <paramref name="k"/> times its size on a full-sized button.</summary>
    static SceneObject LockOverlay(Transform button, float k)
    {
        var cover = Panel(button, "Lock", new Color(0.12f, 0.15f, 0.24f, 0.58f), 22);
        // The cover and its shapes take no raycasts, so a locked skin's button still receives
        // clicks and the game decides what they do.
        cover.GetComponent<UiImage>()!.raycastTarget = false;
        // A clear ellipse with a thick outline reads as a ring. It spans -44k to 0 and the body,
        // drawn later, starts at -17k, so its lower part is hidden and only an arch shows.
        var shackle = Image(cover.transform, "Shackle", Color.clear, 0);
        shackle.ellipse = true;
        shackle.outlineColor = new Color(0.96f, 0.96f, 0.98f, 1f);
        shackle.outlineWidth = 7 * k;
        shackle.raycastTarget = false;
        Rect(shackle.gameObject).At(0.5f, 0.5f, 38 * k, 44 * k, 0, -22 * k);
        var body = Image(cover.transform, "Body", new Color(0.96f, 0.96f, 0.98f, 1f), 8);
        body.shadow = true;
        body.raycastTarget = false;
        Rect(body.gameObject).At(0.5f, 0.5f, 56 * k, 42 * k, 0, 4 * k);
        var hole = Image(body.transform, "Keyhole", new Color(0.25f, 0.28f, 0.36f, 1f), 0);
        hole.ellipse = true;
        hole.raycastTarget = false;
        Rect(hole.gameObject).At(0.5f, 0.5f, 12 * k, 12 * k, 0, -3 * k);
        // Overlaps the round hole above it, from -1k to 3k, so the two shapes join into one
        // keyhole.
        var slot = Image(body.transform, "Slot", new Color(0.25f, 0.28f, 0.36f, 1f), 2);
        slot.raycastTarget = false;
        Rect(slot.gameObject).At(0.5f, 0.5f, 5 * k, 14 * k, 0, 6 * k);
        return cover;
    }
}
