using FlipBox.Core;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The pause panel: resume, restart, settings and quit, on a layer over the game's panels and under the hub's dialogs.</summary>
public static class PausePanel
{
    /// <summary>Over the game scene's panels, under its effects and notices and the hub's dialogs.</summary>
    public const int SortOrder = 4;

    public static PauseMenu Build(Game game)
    {
        var layer = CompletionParts.NewCanvas("PauseCanvas", null, SortOrder);
        var root = CompletionParts.Modal(layer.transform, "PauseUI");
        var card = CompletionParts.Card(root.transform, "Card", 480, 500);
        CompletionParts.Ribbon(card.transform, "Title", "Paused", UiTheme.ButtonBlue, 360, "Paused");

        var menu = layer.AddComponent<PauseMenu>();
        menu.game = game;
        menu.panel = root;
        const float w = 340, h = 72, top = 130, step = 88;
        menu.resumeBtn = CompletionParts.Primary(card.transform, "ResumeBtn", "Resume", UiTheme.ButtonGreen, w, h, top, "Resume");
        menu.resumeBtn.cancel = true;
        menu.resumeBtn.defaultFocus = true;
        menu.restartBtn = CompletionParts.Primary(card.transform, "RestartBtn", "Restart level", UiTheme.Button, w, h, top + step, "RestartLevel");
        menu.settingsBtn = CompletionParts.Primary(card.transform, "SettingsBtn", "Settings", UiTheme.ButtonBlue, w, h, top + 2 * step, "Settings");
        menu.quitBtn = CompletionParts.Primary(card.transform, "QuitBtn", "Quit", UiTheme.ButtonRed, w, h, top + 3 * step, "Quit");
        game.pauseMenu = menu;
        return menu;
    }
}
