using System.Numerics;
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>
/// The decorations of a scene: turning gems among the decorations around the board, and on the home
/// screen a shimmering title ribbon, a colour-changing block and a numbered how-to strip; plus the
/// swipe-compatibility switch on the canvas. Also makes the covering background pictures of panels.
/// </summary>
public static class DecorParts
{
    public const float HowToCellWidth = 236, HowToCellHeight = 116;

    static readonly (string glyph, string text, string key)[] HowTo =
    {
        ("↔", "Swipe to roll the block", "HowTo.Roll"),
        ("⚠", "Don't roll off the edge", "HowTo.Edge"),
        ("⬇", "Stand it in the hole", "HowTo.Goal"),
    };

    /// <summary>Builds the decorations of the scene of <paramref name="game"/> (the game scene, or the legacy
    /// scene's level host, which has no home screen).</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        var compat = canvas.gameObject.GetComponent<UICompatibility>() ?? canvas.gameObject.AddComponent<UICompatibility>();
        compat.swipes = canvas.gameObject.world?.Swipes;

        for (int i = 0; i < game.OutGrounds.Length; i++) AddTurningGem(game.OutGrounds[i].transform, i);

        if (game.homeUI != null) BuildHome(game.homeUI.transform);
    }

    /// <summary>A gem floating beside the board that turns about the vertical axis.</summary>
    public static SceneObject AddTurningGem(Transform parent, int variant)
    {
        var gem = new SceneObject("TurningGem", parent);
        // The corners of the scenery, clear of the 6 x 9 board; each decoration set has its own.
        float side = variant % 2 == 0 ? -1f : 1f;
        gem.transform.position = new Vector3(side * 4.4f, 1.4f, variant % 3 == 0 ? 2.6f : -1.8f);
        gem.transform.eulerAngles = new Vector3(45f, 0f, 35.26f);
        var r = gem.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.meshSize = new Vector3(0.62f, 0.62f, 0.62f);
        var hue = (0.12f + 0.23f * variant) % 1f;
        r.material = new Material("TurningGem", Color.HSVToRGB(hue, 0.55f, 0.95f)) { emission = 0.25f };
        gem.AddComponent<Rotate>();
        return gem;
    }

    static void BuildHome(Transform home)
    {
        // A ribbon under the title whose colours keep turning.
        var ribbon = Image(home, "TitleGradient", UiTheme.Accent, 5);
        ribbon.gradientBottom = new Color(0.95f, 0.4f, 0.55f, 1f);
        ribbon.raycastTarget = false;
        Place(ribbon, 0.5f, 0f, 380, 10, 0, HomeScreen.TitleRibbonY);
        ribbon.gameObject.AddComponent<GradientAni>();

        // A block model beside the board that changes colour while the home screen shows.
        var model = new SceneObject("HomeBlockModel", home);
        model.transform.position = new Vector3(-4.7f, 1.6f, 1.2f);
        model.transform.eulerAngles = new Vector3(12f, 20f, 0f);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Box;
        mr.meshSize = new Vector3(1f, 2f, 1f);
        mr.material = new Material("HomeBlockModel", new Color(0.95f, 0.95f, 0.95f, 1f), TextureBank.Skin(0));
        model.AddComponent<UIDefaultPlayerColor>();
        model.AddComponent<Rotate>();

        // How to play: a strip of numbered cards.
        var strip = Node(home, "HowToStrip");
        Place(strip, 0.5f, 1f, HowToCellWidth, HowToCellHeight, 0, -112);
        // One backing for the whole strip, so nothing behind shows between the cards.
        var backing = strip.AddComponent<UiImage>();
        backing.color = new Color(0.07f, 0.11f, 0.2f, 0.96f);
        backing.cornerRadius = 22;
        backing.raycastTarget = false;
        var grid = strip.AddComponent<GridLayout>();
        grid.cellWidth = HowToCellWidth;
        grid.cellHeight = HowToCellHeight;
        for (int i = 0; i < HowTo.Length; i++) BuildHowToCard(strip.transform, HowTo[i]);
        strip.AddComponent<Content>();
    }

    static void BuildHowToCard(Transform strip, (string glyph, string text, string key) item)
    {
        var cell = Node(strip, "Cell");
        var card = Image(cell.transform, "Card", new Color(0.16f, 0.22f, 0.36f, 1f), 18);
        card.raycastTarget = false;
        Rect(card.gameObject).Stretch(8, 4, 8, 4);
        var number = Text(cell.transform, "Number", "", 20, UiTheme.Accent, true);
        Place(number, 0f, 0f, 70, 28, 50, 24);
        number.align = TextAlign.Left;
        number.gameObject.AddComponent<MoreGamesIDValue>();
        var glyph = Text(cell.transform, "Glyph", item.glyph, 34, UiTheme.Text, true);
        Place(glyph, 0.5f, 0f, 80, 40, 0, 42);
        // Two lines when a language needs them, rather than one line shrunk out of reach.
        var text = Text(cell.transform, "Text", item.text, 20, UiTheme.Text, false, item.key);
        text.wrap = true;
        Place(text, 0.5f, 1f, 212, 48, 0, -27);
    }

    /// <summary>A picture that covers <paramref name="canvasRect"/> without distortion, behind a panel's content.</summary>
    public static UiImage BackgroundPicture(Transform parent, Texture picture, UiRect canvasRect, Color tint)
    {
        var img = Image(parent, "Background", tint);
        img.texture = picture;
        var resize = img.gameObject.AddComponent<BGResize>();
        resize.canvas = canvasRect;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A sunburst picture for covering backgrounds: warm rays on a deep blue, 2 : 1.</summary>
    public static Texture Sunburst(int width = 512, int height = 256)
    {
        var tex = new Texture("Sunburst", width, height);
        float cx = width / 2f, cy = height * 0.42f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float a = MathF.Atan2(dy, dx);
                float ray = 0.5f + 0.5f * MathF.Cos(a * 14f);
                float d = MathF.Sqrt(dx * dx + dy * dy) / width;
                float glow = MathF.Max(0f, 1f - d * 2.2f);
                float r = 0.10f + 0.10f * ray + 0.55f * glow * glow;
                float g = 0.16f + 0.10f * ray + 0.42f * glow * glow;
                float b = 0.34f + 0.12f * ray + 0.10f * glow;
                tex.SetPixel(x, y, ToByte(r), ToByte(g), ToByte(b));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
