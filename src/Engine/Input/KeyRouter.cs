using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Engine.Input;

/// <summary>
/// Sends the keyboard's and the gamepad's directions and menu keys where they belong: to the top
/// panel while one is open (a modal dialog owns the input), otherwise directions roll the block and
/// Back goes to <see cref="Back"/>. Window and headless hosts both come through here.
/// </summary>
public sealed class KeyRouter
{
    readonly World world;

    internal KeyRouter(World world) => this.world = world;

    /// <summary>Back (Escape, a gamepad's B) that no panel took: the game's back key.</summary>
    public event Action? Back;

    /// <summary>The pause key (P, a gamepad's Start): the game pauses or resumes.</summary>
    public event Action? Pause;

    /// <summary>The restart key (R): the game starts the level in play again.</summary>
    public event Action? Restart;

    /// <summary>The window lost the keyboard focus (the player switched to another program).</summary>
    public event Action? FocusLost;

    /// <summary>A letter key or Space on the bare board that no panel took, for a tool on the board (the level editor's brush).</summary>
    public event Action<char>? BoardKey;

    /// <summary>A click on the board that made no swipe, at a window point in a window of the given size; the handler
    /// returns true when a tool on the board took it (the level editor paints the tile under it).</summary>
    public Func<float, float, float, float, bool>? BoardClick { get; set; }

    public void PressBoardKey(char key)
    {
        var h = BoardKey;
        if (h == null) return;
        try { h(key); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Offers a click on the board to <see cref="BoardClick"/>; true when it was taken.</summary>
    public bool ClickBoard(float x, float y, float width, float height)
    {
        var h = BoardClick;
        if (h == null) return false;
        try { return h(x, y, width, height); } catch (Exception e) { Log.Exception(e); return false; }
    }

    public void PressPause() => Raise(Pause);

    public void PressRestart() => Raise(Restart);

    public void LoseFocus() => Raise(FocusLost);

    static void Raise(Action? h)
    {
        if (h == null) return;
        try { h(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A direction key or d-pad press.</summary>
    public void Direction(SwipeDirection d, InputDevice device)
    {
        if (d == SwipeDirection.None) return;
        if (world.Ui.Key(ToUiKey(d))) return;
        world.Swipes.Push(d, device);
    }

    /// <summary>A menu key; returns whether anything took it.</summary>
    public bool Press(UiKey key)
    {
        if (world.Ui.Key(key)) return true;
        if (key != UiKey.Back) return false;
        var h = Back;
        if (h == null) return false;
        try { h(); } catch (Exception e) { Log.Exception(e); }
        return true;
    }

    static UiKey ToUiKey(SwipeDirection d) => d switch
    {
        SwipeDirection.Up => UiKey.Up,
        SwipeDirection.Down => UiKey.Down,
        SwipeDirection.Left => UiKey.Left,
        _ => UiKey.Right,
    };
}
