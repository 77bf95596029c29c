using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>The one-line notice over the board (<see cref="Game.VideoTipsUI"/>), shown for 1 s.</summary>
public sealed class Toast
{
    readonly Game game;

    public Toast(Game game) => this.game = game;

    /// <summary>Shows <paramref name="text"/>, a key of the sheet (its English text), in the current language.</summary>
    public void Show(string text)
    {
        Localization.Show(game.VideoTipsText, text);
        if (game.VideoTipsUI == null) return;
        game.VideoTipsUI.SetActive(true);
        DelayToInvoke.DelayToInvokeDo(game, Hide, 1f);
    }

    void Hide() => game.VideoTipsUI?.SetActive(false);
}
