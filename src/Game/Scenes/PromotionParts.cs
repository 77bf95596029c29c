using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>
/// Scene objects of remote configuration and the cross-promotion views. The services live on the
/// hub; the icon view sits at the left edge of the game canvas and the video layouts at the right
/// edge, built after the completion panels so that they draw over the pass and loss panels.
/// </summary>
public static class PromotionParts
{
    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub)
    {
        hubObject.AddComponent<GameServicesPump>();
        hubObject.AddComponent<MyConfigTool>();
    }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        game.myIconAD = BuildIconView(canvas);
        game.myVideoAD = BuildVideoView(canvas);
    }

    public const float IconCardWidth = 168, IconCardHeight = 204;

    static MyIconAD BuildIconView(Transform canvas)
    {
        var root = Node(canvas, "MyIconAD");
        var view = root.AddComponent<MyIconAD>();

        var button = Button(root.transform, "myIconADBtn", "", UiTheme.Panel, IconCardWidth, IconCardHeight);
        Place(button, 0f, 0.5f, IconCardWidth, IconCardHeight, 24 + IconCardWidth / 2, 0);
        var card = button.GetComponent<UiImage>()!;
        card.cornerRadius = 28;
        card.outlineColor = UiTheme.Button;
        card.outlineWidth = 3;

        var icon = Image(button.transform, "Icon", UiTheme.Panel, 24);
        Place(icon, 0.5f, 0f, 128, 128, 0, 16 + 64);
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var name = Text(button.transform, "Name", "", UiTheme.SmallSize, UiTheme.TextDark, true);
        Place(name, 0.5f, 1f, IconCardWidth - 20, 40, 0, -32);

        var badge = Image(button.transform, "Badge", UiTheme.Button, 12);
        Place(badge, 0f, 0f, 48, 26, 18, 8);
        badge.raycastTarget = false;
        var badgeText = Text(badge.transform, "Text", "AD", 16, UiTheme.Text, true, "AdBadge");
        Rect(badgeText.gameObject).Stretch();

        view.myIconADBtn = button;
        view.myIconADImage = icon;
        view.myIconADName = name;
        button.gameObject.SetActive(false);
        return view;
    }

    public const float HPCardWidth = 344, HPCardHeight = 330;
    public const float SPCardWidth = 300, SPCardHeight = 452;

    static MyVideoAD BuildVideoView(Transform canvas)
    {
        var root = Node(canvas, "MyVideoAD");
        var view = root.AddComponent<MyVideoAD>();

        // HP layout: a wide video with the name and title under it.
        var hp = Panel(root.transform, "HPAD", UiTheme.Panel, 28);
        hp.GetComponent<UiImage>()!.shadow = true;
        Place(hp, 1f, 0.5f, HPCardWidth, HPCardHeight, -(20 + HPCardWidth / 2), 0);
        view.HPADBtn = VideoButton(hp.transform, "HPADBtn", 312, 176, 16, 480, 270, out view.HPADVideoPlayer);
        view.HPADNameText = Place(Text(hp.transform, "HPADNameText", "", UiTheme.BodySize, UiTheme.TextDark, true), 0.5f, 0f, 312, 38, 0, 16 + 176 + 32);
        view.HPADTitleText = Place(Text(hp.transform, "HPADTitleText", "", UiTheme.SmallSize, UiTheme.TextDim), 0.5f, 0f, 312, 64, 0, 16 + 176 + 90);
        view.HPADTitleText.wrap = true;
        view.HPADTitleText.valign = TextVAlign.Top;
        view.CloseHPADBtn = Place(IconButton(hp.transform, "CloseHPADBtn", "✕", UiTheme.ButtonGrey, 48), 1f, 0f, 48, 48, -10, 10);
        view.CloseHPADBtn.cancel = true;
        hp.SetActive(false);

        // SP layout: a tall card with a square video.
        var sp = Panel(root.transform, "SPAD", UiTheme.Panel, 28);
        sp.GetComponent<UiImage>()!.shadow = true;
        Place(sp, 1f, 0.5f, SPCardWidth, SPCardHeight, -(20 + SPCardWidth / 2), 0);
        view.SPADBtn = VideoButton(sp.transform, "SPADBtn", 268, 268, 16, 360, 360, out view.SPADVideoPlayer);
        view.SPADNameText = Place(Text(sp.transform, "SPADNameText", "", UiTheme.BodySize, UiTheme.TextDark, true), 0.5f, 0f, 268, 38, 0, 16 + 268 + 34);
        view.SPADTitleText = Place(Text(sp.transform, "SPADTitleText", "", UiTheme.SmallSize, UiTheme.TextDim), 0.5f, 0f, 268, 84, 0, 16 + 268 + 104);
        view.SPADTitleText.wrap = true;
        view.SPADTitleText.valign = TextVAlign.Top;
        view.CloseSPADBtn = Place(IconButton(sp.transform, "CloseSPADBtn", "✕", UiTheme.ButtonGrey, 48), 1f, 0f, 48, 48, -10, 10);
        view.CloseSPADBtn.cancel = true;
        sp.SetActive(false);

        return view;
    }

    /// <summary>The video button of a layout: the video picture (player and its sound) and a download mark.</summary>
    static UiButton VideoButton(Transform layout, string name, float w, float h, float top, int frameW, int frameH, out VideoPlayer player)
    {
        var button = Button(layout, name, "", new Color(0.06f, 0.08f, 0.12f, 1f), w, h);
        Place(button, 0.5f, 0f, w, h, 0, top + h / 2);
        button.GetComponent<UiImage>()!.cornerRadius = 18;

        var picture = Image(button.transform, "Video", Color.white, 18);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        var audio = picture.gameObject.AddComponent<AudioSource>();
        audio.loop = true;
        audio.spatialBlend = 0;
        player = picture.gameObject.AddComponent<VideoPlayer>();
        player.targetImage = picture;
        player.frameWidth = frameW;
        player.frameHeight = frameH;
        player.isLooping = true;
        player.playOnAwake = true;
        picture.texture = VideoPoster.Default;

        // A download mark instead of a word, so it needs no translation.
        var chip = Image(button.transform, "GetIt", UiTheme.ButtonGreen, 22);
        Place(chip, 1f, 1f, 44, 44, -30, -30);
        chip.ellipse = true;
        chip.raycastTarget = false;
        chip.shadow = true;
        var chipText = Text(chip.transform, "Text", "⬇", UiTheme.BodySize, UiTheme.Text, true);
        Rect(chipText.gameObject).Stretch();
        return button;
    }
}
