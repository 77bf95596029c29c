using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Engine.Hosting;

/// <summary>
/// Runs a world without a window or a clock: each <see cref="Step"/> is one frame of a fixed length.
/// Input is injected. The same code paths as the window, so a test of a flow is a test of the game.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameLength = 1f / 60f, int width = 1280, int height = 720)
    {
        World = world;
        FrameLength = frameLength;
        Width = width;
        Height = height;
        Screen.width = width;
        Screen.height = height;
    }

    public World World { get; }
    public float FrameLength { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public long Frames { get; private set; }

    public void Step()
    {
        World.Ui.Layout(Width, Height);
        World.Tick(FrameLength);
        Frames++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameLength - 1e-6);
        Step(n);
    }

    /// <summary>Runs until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int n = (int)Math.Ceiling(maxSeconds / FrameLength);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Swipe(SwipeDirection d) => World.Swipes.Push(d);

    /// <summary>A direction key as the keyboard sends it: to the top panel when one is open, else a roll.</summary>
    public void Direction(SwipeDirection d, InputDevice device = InputDevice.Keyboard) => World.Keys.Direction(d, device);

    /// <summary>A menu key (Tab, Enter, Escape...); returns whether anything took it.</summary>
    public bool Key(UiKey key) => World.Keys.Press(key);

    /// <summary>Clicks a button as a player would; false when it is hidden or not interactable.</summary>
    public bool Click(UiButton button)
    {
        World.Ui.Layout(Width, Height);
        return World.Ui.Click(button);
    }

    /// <summary>Clicks at a window point, through hit testing.</summary>
    public bool ClickAt(float x, float y)
    {
        World.Ui.Layout(Width, Height);
        var b = World.Ui.HitTest(x, y);
        if (b == null) return false;
        World.Ui.PointerDown(x, y);
        World.Ui.PointerUp(x, y);
        return true;
    }
}
