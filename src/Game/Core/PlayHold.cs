using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Core;

/// <summary>
/// Whether play stands still for the clocks of a level (the challenge countdown, the skip offer):
/// the game is paused, the home screen shows, or a panel, a dialog or an ad covers the board.
/// </summary>
public sealed class PlayHold
{
    /// <summary>Frames of 1/60 s add up to a hair under one; a second counts once that close.</summary>
    public const float HeldSecond = 1f - 1e-4f;

    readonly Game game;

    public PlayHold(Game game) => this.game = game;

    public bool IsPlayHeld()
    {
        var pause = game.pauseMenu;
        if (pause != null && pause.IsPaused) return true;
        var home = game.homeUI;
        if (home != null && home.activeSelf) return true;
        return IsCoveredByAd() || IsBoardCovered();
    }

    static bool IsCoveredByAd()
    {
        var ads = ZOVA.instance?.ads;
        return ads != null && ads.IsFullWindowAdShowing;
    }

    /// <summary>
    /// Any panel or dialog of any canvas shows a backdrop over the whole window: the game's panels,
    /// the hub's dialogs, the rate prompt, the pause panel, the ad screens.
    /// </summary>
    public bool IsBoardCovered()
    {
        var world = game.gameObject.world;
        if (world == null) return IsAnyPanelOpen();
        var canvases = world.Ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var cv = canvases[c];
            if (!cv.isActiveAndEnabled) continue;
            if (HasCoveringChild(cv.transform)) return true;
        }
        return false;
    }

    /// <summary>True while a modal panel of the game scene shows (anything with a full-window backdrop but the home screen).</summary>
    public bool IsAnyPanelOpen() => game.interfaceCanvas != null && HasCoveringChild(game.interfaceCanvas);

    bool HasCoveringChild(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].gameObject;
            if (o.activeSelf && !o.isDestroyed && o != game.homeUI && CoversWindow(o)) return true;
        }
        return false;
    }

    static bool CoversWindow(SceneObject o)
    {
        var img = o.GetComponent<UiImage>();
        var rect = o.GetComponent<UiRect>();
        if (img == null || !img.raycastTarget || rect == null) return false;
        return rect.anchorMin.X <= 0 && rect.anchorMin.Y <= 0 && rect.anchorMax.X >= 1 && rect.anchorMax.Y >= 1;
    }
}
