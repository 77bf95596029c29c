using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The home screen over the board: title, play button and the update button.</summary>
public static class HomeScreen
{
    // Title and subtitle high, play low: the board shows between them (the camera frames it there).
    public const float TitleY = 160, HomeTitleSize = 80, TitleRibbonY = 208, SubtitleY = 238, PlayY = -240;

    public static void Build(Transform canvas, Game game)
    {
        var home = Node(canvas, "homeUI");
        var shade = Image(home.transform, "Shade", new Engine.Core.Color(0.05f, 0.1f, 0.18f, 0.25f));
        shade.gradientBottom = new Engine.Core.Color(0.05f, 0.1f, 0.18f, 0.6f);
        shade.raycastTarget = false;
        game.homeUI = home;

        var en = Text(home.transform, "nameEN", "FlipBox", HomeTitleSize, UiTheme.Text, true);
        en.literal = true; // the game's name
        en.outlineColor = new Engine.Core.Color(0.1f, 0.25f, 0.45f, 1f);
        en.shadowColor = UiTheme.Shadow;
        Place(en, 0.5f, 0f, 760, 110, 0, TitleY);
        game.nameEN = en.gameObject;
        var cn = Text(home.transform, "nameCN", "翻转方块", HomeTitleSize, UiTheme.Text, true);
        cn.literal = true; // the game's Chinese name
        cn.outlineColor = new Engine.Core.Color(0.1f, 0.25f, 0.45f, 1f);
        Place(cn, 0.5f, 0f, 760, 110, 0, TitleY);
        game.nameCN = cn.gameObject;
        // The subtitle sits on a dark pill: the board's light tiles may lie behind it.
        var subBack = Image(home.transform, "SubtitleBack", new Engine.Core.Color(0.06f, 0.1f, 0.2f, 0.55f), 22);
        subBack.raycastTarget = false;
        Place(subBack, 0.5f, 0f, 560, 46, 0, SubtitleY);
        var sub = Text(home.transform, "Subtitle", "Roll the block. Stand it in the hole.", 28, UiTheme.Text, false, "Subtitle");
        sub.shadowColor = UiTheme.Shadow;
        Place(sub, 0.5f, 0f, 530, 40, 0, SubtitleY);

        var play = Button(home.transform, "playBtn", "PLAY", UiTheme.Button, 300, 96, 48, "Play");
        Place(play, 0.5f, 1f, 300, 96, 0, PlayY);
        game.playBtn = play;
        play.defaultFocus = true;

        var update = Button(home.transform, "UpdateBtn", "Update", UiTheme.ButtonGreen, 170, 56, UiTheme.BodySize, "Update");
        Place(update, 1f, 0f, 170, 56, -110, 120);
        update.gameObject.SetActive(false);
        game.UpdateBtn = update;
    }
}
